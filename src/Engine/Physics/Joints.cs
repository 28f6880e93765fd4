using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace CityDrive.Engine.Physics;

/// <summary>
/// A joint between two bodies of the live world: a ball socket whose swing is held inside a cone (and whose
/// twist about the axis is limited), as ragdoll shoulders, hips and necks need. Made with <see cref="Joint.BallSocket"/>;
/// it goes when either body leaves the world, or by <see cref="Remove"/>.
/// </summary>
public sealed class Joint
{
    private readonly PhysicsWorld world;
    private readonly Constraint[] parts;

    private Joint(PhysicsWorld world, Rigidbody a, Rigidbody b, Constraint[] parts)
    {
        this.world = world;
        this.parts = parts;
        BodyA = a;
        BodyB = b;
    }

    public Rigidbody BodyA { get; }

    public Rigidbody BodyB { get; }

    /// <summary>True while both bodies are in the world and the joint was not removed.</summary>
    public bool IsActive => !removed && BodyA.Body is not null && BodyB.Body is not null && BodyA.World == world && BodyB.World == world;

    private bool removed;

    /// <summary>
    /// Joins two bodies that are both in the live world at <paramref name="anchor"/> (world space, at their current
    /// poses). The swing of <paramref name="b"/> relative to <paramref name="a"/> away from <paramref name="axis"/> stays
    /// within <paramref name="coneDegrees"/>, its twist about it within ±<paramref name="twistDegrees"/>.
    /// </summary>
    public static Joint BallSocket(Rigidbody a, Rigidbody b, Vector3 anchor, Vector3 axis, float coneDegrees, float twistDegrees)
    {
        if (a.World is not { } world || b.World != world || a.Body is null || b.Body is null)
            throw new InvalidOperationException("Both bodies of a joint must be in the live world.");
        var w = world.Jitter;
        var j = JitterMath.ToJ(Vector3.Normalize(axis));
        var ball = w.CreateConstraint<BallSocket>(a.Body, b.Body);
        ball.Initialize(JitterMath.ToJ(anchor));
        var cone = w.CreateConstraint<ConeLimit>(a.Body, b.Body);
        cone.Initialize(j, AngularLimit.FromDegree(0f, coneDegrees));
        var twist = w.CreateConstraint<TwistAngle>(a.Body, b.Body);
        twist.Initialize(j, j, AngularLimit.FromDegree(-twistDegrees, twistDegrees));
        return new Joint(world, a, b, [ball, cone, twist]);
    }

    public void Remove()
    {
        if (!IsActive)
        {
            removed = true;
            return;
        }
        removed = true;
        foreach (var c in parts)
            world.Jitter.Remove(c);
    }
}
