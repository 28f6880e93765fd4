using System.Numerics;

namespace CityDrive.Engine.Physics;

/// <summary>
/// A solid contact as a behaviour sees it: the other collider, how fast they met and where. The world reuses one
/// object per touching pair and side from step to step, so copy what must outlive the call.
/// </summary>
public sealed class Collision(Collider other, Vector3 relativeVelocity, IReadOnlyList<Vector3> contactPoints)
{
    /// <summary>The collider on the other side of the contact.</summary>
    public Collider Other { get; internal set; } = other;

    /// <summary>
    /// Velocity of the other side relative to this one at the contact, world space, m/s. At the begin it is measured
    /// before the impact is resolved: for a car driving into a still wall it points against the car's travel.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; } = relativeVelocity;

    /// <summary>World points of the contact this step (empty only when the solver kept none).</summary>
    public IReadOnlyList<Vector3> ContactPoints { get; internal set; } = contactPoints;

    /// <summary>The body on the other side, or null for static scenery.</summary>
    public Rigidbody? OtherRigidbody => Other.AttachedRigidbody;
}
