using CityDrive.Engine.Physics;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// What the fuel systems of single player (<see cref="FuelSystem"/>) and online (<see cref="MultiplayerFuelSystem"/>)
/// share: the level, which is also the gauge needle's angle counted negative (-310 a full tank, -500 empty), its
/// units and thresholds, and the step that drains it while the car counts as moving, turns the needle, shows the
/// low-fuel warning in its one-degree band and freezes the car's body behind the out-of-fuel panel when the tank is
/// empty. Each step sets the body's kinematic flag, so nothing else owns it while a fuel system runs.
/// </summary>
public abstract class CarFuel : Behaviour
{
    public const float FullLevel = -310f;
    public const float EmptyLevel = -500f;
    public const float WarningOnLevel = -467f;
    public const float WarningOffLevel = -468f;

    /// <summary>Level used per moving physics step.</summary>
    public const float DrainPerStep = 0.02f;

    /// <summary>The fuel level (the needle's angle counted negative).</summary>
    public abstract float Level { get; set; }

    /// <summary>The panel shown while the tank is empty; a gas station serves its buy control.</summary>
    public abstract GameObject? OutOfFuelPanel { get; set; }

    /// <summary>The low-fuel warning.</summary>
    public abstract GameObject? LowFuelWarning { get; set; }

    /// <summary>The gauge needle; may be left unset.</summary>
    public abstract GameObject? Needle { get; set; }

    /// <summary>True while the car counts as moving (fuel drains only then).</summary>
    public abstract bool IsCarMoving { get; }

    /// <summary>The car's body, made kinematic while the tank is empty.</summary>
    protected abstract Rigidbody? CarBody { get; }

    /// <summary>A tank at or above the full level cannot be refilled.</summary>
    public bool TankIsFull => Level >= FullLevel;

    /// <summary>Fills the tank: the level becomes full and "TNFuel" is written.</summary>
    public void Refill()
    {
        Level = FullLevel;
        Runtime.Store.SetFloat(PlayerKeys.TNFuel, FullLevel);
    }

    /// <summary>The stored level, or a full tank when the store has none.</summary>
    protected float StoredLevel()
    {
        var store = Runtime.Store;
        return store.HasKey(PlayerKeys.TNFuel) ? store.GetFloat(PlayerKeys.TNFuel) : FullLevel;
    }

    /// <summary>Called after each step with whether the tank is empty.</summary>
    protected virtual void AfterStep(bool empty)
    {
    }

    protected override void OnPhysicsStep()
    {
        if (IsCarMoving)
        {
            Level -= DrainPerStep;
            Runtime.Store.SetFloat(PlayerKeys.TNFuel, Level);
        }
        if (Needle is { } needle)
        {
            var angles = needle.Transform.EulerAngles;
            needle.Transform.EulerAngles = angles with { Z = -Level };
        }
        float level = Level;
        if (level <= WarningOnLevel)
            LowFuelWarning?.SetActive(true);
        if (level <= WarningOffLevel)
            LowFuelWarning?.SetActive(false);
        bool empty = level <= EmptyLevel;
        OutOfFuelPanel?.SetActive(empty);
        CarBody?.IsKinematic = empty;
        AfterStep(empty);
    }
}
