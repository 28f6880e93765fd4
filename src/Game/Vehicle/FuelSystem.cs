using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// The fuel of the player's car. The level is also the gauge needle's angle, counted negative: -310 is a full
/// tank, -500 empty. While the car counts as moving every physics step drains 0.02 and writes the level to
/// "TNFuel". A short warning shows at -467, and an empty tank freezes the car's body behind the out-of-fuel panel
/// until a refill. This component sets the body's kinematic flag on every step, so nothing else owns it.
/// </summary>
public sealed class FuelSystem : Behaviour
{
    public const float FullLevel = -310f;
    public const float EmptyLevel = -500f;
    public const float WarningOnLevel = -467f;
    public const float WarningOffLevel = -468f;

    /// <summary>Level used per moving physics step.</summary>
    public const float DrainPerStep = 0.02f;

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

    /// <summary>True while the car counts as moving.</summary>
    public bool IsCarMoving => CarIsMoving;

    /// <summary>The car counts as moving from now on (bound to the start of driving).</summary>
    public void setCarMovement() => CarIsMoving = true;

    /// <summary>The car no longer counts as moving (bound to the end of driving).</summary>
    public void setCarMovementExit() => CarIsMoving = false;

    protected override void OnStart()
    {
        tfs = this;
        var store = Runtime.Store;
        fuelNeedleRotation = store.HasKey(PlayerKeys.TNFuel) ? store.GetFloat(PlayerKeys.TNFuel) : FullLevel;
        Player_Car_ = GetComponent<Rigidbody>();
    }

    protected override void OnPhysicsStep()
    {
        if (CarIsMoving)
        {
            fuelNeedleRotation -= DrainPerStep;
            Runtime.Store.SetFloat(PlayerKeys.TNFuel, fuelNeedleRotation);
        }
        if (fuelNeedle is not null)
        {
            var angles = fuelNeedle.Transform.EulerAngles;
            fuelNeedle.Transform.EulerAngles = angles with { Z = -fuelNeedleRotation };
        }
        if (fuelNeedleRotation <= WarningOnLevel)
            benzinBitiyorUyari_Popup?.SetActive(true);
        if (fuelNeedleRotation <= WarningOffLevel)
            benzinBitiyorUyari_Popup?.SetActive(false);
        bool empty = fuelNeedleRotation <= EmptyLevel;
        outOfFuelPanel?.SetActive(empty);
        Player_Car_?.IsKinematic = empty;
    }

    protected override void OnDestroy()
    {
        if (tfs == this)
            tfs = null;
    }
}
