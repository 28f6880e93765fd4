using CityDrive.Engine.Physics;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// The fuel of the local player's car in the online city: the same level, thresholds and step as single player, but
/// the moving flag is the online scene controller's (<see cref="MultiplayerManager.CarIsMoving_"/>, found by its
/// object's name), the body is set by the scene, and the out-of-fuel panel's balance label shows the balance read at
/// start on every step with fuel left. At start it makes sure the repair shop and the gas can are shown.
/// </summary>
public sealed class MultiplayerFuelSystem : CarFuel
{
    /// <summary>The online fuel system of the scene running on this thread, filled when it starts; the stations refill through it.</summary>
    [ThreadStatic]
    public static MultiplayerFuelSystem? multiplayer_fs;

    /// <summary>Shown while the tank is empty.</summary>
    public GameObject? _outOfFuelPanel;

    /// <summary>The gauge needle; may be left unset.</summary>
    public GameObject? _fuelNeedle;

    /// <summary>The fuel level (the needle's angle counted negative).</summary>
    public float _fuelNeedleRotation;

    /// <summary>The car's physics body (set by the scene).</summary>
    public Rigidbody? _Player_Car_;

    private int moneypoint_f;

    /// <summary>The object named "RepairObject", found at start.</summary>
    public GameObject? repairShopObject_;

    /// <summary>The object named "Bidon" (the gas can), found at start.</summary>
    public GameObject? gasStationObject1_;

    /// <summary>The object named "MULTIPLAYER MANAGER", found at start.</summary>
    public GameObject? MultiplayerManagr;

    /// <summary>The low-fuel warning.</summary>
    public GameObject? benzinBitiyorUyariPopup;

    /// <summary>A balance label on the out-of-fuel panel.</summary>
    public Text? benzinBittiPopupMoneyTxt;

    /// <summary>The online scene controller, whose moving flag drains the fuel.</summary>
    public MultiplayerManager? mp_manager;

    /// <summary>The name of the repair shop object looked up at start.</summary>
    public const string RepairShopName = "RepairObject";

    /// <summary>The name of the gas can object looked up at start.</summary>
    public const string GasCanName = "Bidon";

    /// <summary>The balance read at start, for the out-of-fuel panel's label.</summary>
    public int MoneypointF => moneypoint_f;

    public override float Level
    {
        get => _fuelNeedleRotation;
        set => _fuelNeedleRotation = value;
    }

    public override GameObject? OutOfFuelPanel
    {
        get => _outOfFuelPanel;
        set => _outOfFuelPanel = value;
    }

    public override GameObject? LowFuelWarning
    {
        get => benzinBitiyorUyariPopup;
        set => benzinBitiyorUyariPopup = value;
    }

    public override GameObject? Needle
    {
        get => _fuelNeedle;
        set => _fuelNeedle = value;
    }

    public override bool IsCarMoving => mp_manager is { CarIsMoving_: true };

    protected override Rigidbody? CarBody => _Player_Car_;

    protected override void OnStart()
    {
        multiplayer_fs = this;
        var scene = GameObject.Scene;
        repairShopObject_ = scene.Find(RepairShopName, includeInactive: true);
        gasStationObject1_ = scene.Find(GasCanName, includeInactive: true);
        repairShopObject_?.SetActive(true);
        gasStationObject1_?.SetActive(true);
        moneypoint_f = Runtime.Store.GetInt(PlayerKeys.Money);
        benzinBittiPopupMoneyTxt?.Value = Wallet.MoneyText(moneypoint_f);
        _fuelNeedleRotation = StoredLevel();
        MultiplayerManagr = scene.Find(MultiplayerManager.ObjectName, includeInactive: true);
        mp_manager = MultiplayerManagr?.GetComponent<MultiplayerManager>();
    }

    protected override void AfterStep(bool empty)
    {
        if (!empty)
            benzinBittiPopupMoneyTxt?.Value = Wallet.MoneyText(moneypoint_f);
    }

    protected override void OnDestroy()
    {
        if (multiplayer_fs == this)
            multiplayer_fs = null;
    }
}
