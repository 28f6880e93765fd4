using System.Numerics;

namespace CityDrive.Engine.Physics;

/// <summary>A solid contact as a behaviour sees it: the other collider, how fast they met and where.</summary>
public sealed class Collision(Collider other, Vector3 relativeVelocity, IReadOnlyList<Vector3> contactPoints)
{
    public Collider Other { get; } = other;

    public Vector3 RelativeVelocity { get; } = relativeVelocity;

    public IReadOnlyList<Vector3> ContactPoints { get; } = contactPoints;
}
