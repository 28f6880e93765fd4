using CityDrive.Engine.Physics;

namespace CityDrive.Platform.Vehicle;

/// <summary>
/// One wheel of a car: where its suspension is mounted on the body, how far it travels, the tyre's radius, and
/// the drawn parts. The vehicle controller fills the state half (contact, load, slip) on every physics step.
/// </summary>
public sealed class WheelSetup
{
    public string Name { get; set; } = "Wheel";

    /// <summary>
    /// Mount point in the car's local space: the wheel centre with the suspension fully compressed. The wheel
    /// hangs below it by the suspension's current length.
    /// </summary>
    public Vector3 Attach { get; set; }

    public float Radius { get; set; } = 0.33f;

    /// <summary>Suspension travel from full compression to full droop, metres.</summary>
    public float SuspensionLength { get; set; } = 0.3f;

    /// <summary>Front wheels steer and carry the front share of the brakes.</summary>
    public bool Front { get; set; }

    /// <summary>Driven wheels carry the engine's force.</summary>
    public bool Driven { get; set; }

    /// <summary>The drawn wheel: it spins about its local x axis. Its origin is the wheel centre.</summary>
    public Transform? Visual { get; set; }

    /// <summary>The part that turns with the steering about its local y axis (the visual's parent, or the visual itself when unset).</summary>
    public Transform? SteerPivot { get; set; }

    // State, written by the controller -----------------------------------------------------------------

    public bool IsGrounded { get; internal set; }

    /// <summary>How far the spring is compressed from full droop, metres.</summary>
    public float Compression { get; internal set; }

    /// <summary>Current suspension length: the wheel centre sits this far below <see cref="Attach"/>.</summary>
    public float CurrentLength { get; internal set; }

    public Vector3 ContactPoint { get; internal set; }

    public Vector3 ContactNormal { get; internal set; }

    public Collider? Ground { get; internal set; }

    /// <summary>Spring force pressing the tyre on the ground, newtons.</summary>
    public float Load { get; internal set; }

    /// <summary>Angle between where the tyre points and where it travels, degrees.</summary>
    public float SlipAngle { get; internal set; }

    /// <summary>True when the tyre asks the road for more than it grips: a slide or a wheelspin.</summary>
    public bool IsSliding { get; internal set; }

    /// <summary>Current steering angle, degrees, positive to the right.</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Rolling angle of the drawn wheel, radians.</summary>
    public float SpinAngle { get; internal set; }

    // Per-step scratch of the controller.
    internal float PreviousCompression;
    internal Vector3 Mount;
    internal Vector3 SuspensionImpulse;
    internal Vector3 TyreImpulse;
    internal Vector3 TyrePoint;
    internal Rigidbody? GroundBody;
    internal Vector3 VisualRestPosition;
    internal Quaternion VisualRestRotation;
    internal Vector3 PivotRestPosition;
    internal Quaternion PivotRestRotation;
    internal bool RestRecorded;
}
