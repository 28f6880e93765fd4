using CityDrive.Engine.Physics;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// The fuel of the player's car in single player. The level is also the gauge needle's angle, counted negative:
/// -310 is a full tank, -500 empty. While the car counts as moving every physics step drains 0.02 and writes the
/// level to "TNFuel". A short warning shows at -467, and an empty tank freezes the car's body behind the
/// out-of-fuel panel until a refill. It keeps its own moving flag and takes the body of its own object.
/// </summary>
public sealed class FuelSystem : CarFuel
{
    /// <summary>
    /// The fuel system of the scene running on this thread, filled when it starts; the gas stations refill through
    /// it. Each runtime runs on one thread, so two runtimes side by side (tests) never see each other's.
    /// </summary>
    [ThreadStatic]
    public static FuelSystem? tfs;

    /// <summary>Shown while the tank is empty; its buy control is served by a gas station.</summary>
    public GameObject? outOfFuelPanel;

    /// <summary>The low-fuel warning.</summary>
    public GameObject? benzinBitiyorUyari_Popup;

    /// <summary>The gauge needle, turned about its z axis to minus the level; may be left unset.</summary>
    public GameObject? fuelNeedle;

    /// <summary>The fuel level (the needle's angle counted negative).</summary>
    public float fuelNeedleRotation;

    /// <summary>The car's physics body, taken from this object when the component starts.</summary>
    public Rigidbody? Player_Car_;

    private bool CarIsMoving;

    public override float Level
    {
        get => fuelNeedleRotation;
        set => fuelNeedleRotation = value;
    }

    public override GameObject? OutOfFuelPanel
    {
        get => outOfFuelPanel;
        set => outOfFuelPanel = value;
    }

    public override GameObject? LowFuelWarning
    {
        get => benzinBitiyorUyari_Popup;
        set => benzinBitiyorUyari_Popup = value;
    }

    public override GameObject? Needle
    {
        get => fuelNeedle;
        set => fuelNeedle = value;
    }

    /// <summary>True while the car counts as moving.</summary>
    public override bool IsCarMoving => CarIsMoving;

    protected override Rigidbody? CarBody => Player_Car_;

    /// <summary>The car counts as moving from now on (bound to the start of driving).</summary>
    public void setCarMovement() => CarIsMoving = true;

    /// <summary>The car no longer counts as moving (bound to the end of driving).</summary>
    public void setCarMovementExit() => CarIsMoving = false;

    protected override void OnStart()
    {
        tfs = this;
        fuelNeedleRotation = StoredLevel();
        Player_Car_ = GetComponent<Rigidbody>();
    }

    protected override void OnDestroy()
    {
        if (tfs == this)
            tfs = null;
    }
}
