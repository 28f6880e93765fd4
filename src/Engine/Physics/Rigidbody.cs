using System.Numerics;
using CityDrive.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityDrive.Engine.Physics;

/// <summary>
/// Makes an object (and the colliders on it and under it) a simulated body: dynamic, or kinematic when moved by code.
/// Put it on the root object of a moving thing. After each physics step its transform takes the body's pose; while
/// drawing, <see cref="Interpolate"/> shows the pose between the last two steps. Setting the transform teleports it.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private Vector3 centerOfMass;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private float linearDamping;
    private float angularDamping = 0.05f;
    private float friction = 0.5f;
    private float restitution;

    /// <summary>The world body; null while the object is not live in a scene with physics.</summary>
    internal JBody? Body;

    internal PhysicsWorld? World;

    /// <summary>Object pose after the last two steps (previous, current), for drawing between them.</summary>
    internal Vector3 PrevPosition, CurrPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;

    /// <summary>Transform version after the world last wrote it; any other version means game code moved the object.</summary>
    internal int WrittenVersion = -1;

    /// <summary>True while the transform shows the interpolated pose instead of the current one.</summary>
    internal bool ShowsInterpolated;

    internal Vector3 PendingForce;
    internal bool HasKinematicTarget;
    internal Vector3 KinematicPosition;
    internal Quaternion KinematicRotation;

    /// <summary>Index in the world's body list, -1 when not in one.</summary>
    internal int Slot = -1;

    /// <summary>The colliders whose shapes are this body's.</summary>
    internal readonly List<Collider> Colliders = [];

    /// <summary>The colliders changed since mass and inertia were last set.</summary>
    internal bool MassDirty;

    /// <summary>Moving to a <see cref="MoveKinematic"/> target during the current step.</summary>
    internal bool KinematicMoving;

    /// <summary>Mass in kilograms (default 1).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 1e-4f);
            World?.MassChanged(this);
        }
    }

    /// <summary>A kinematic body moves only by code and pushes dynamic bodies; switching to kinematic zeroes the velocities.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            if (value)
            {
                velocity = Vector3.Zero;
                angularVelocity = Vector3.Zero;
            }
            World?.MotionChanged(this);
        }
    }

    /// <summary>Whether the world's gravity pulls this body (default true).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is not null)
                Body.AffectedByGravity = value;
        }
    }

    /// <summary>Offset of the centre of mass from the object's origin, in the object's local axes (default the origin).</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (centerOfMass == value)
                return;
            centerOfMass = value;
            World?.CenterOfMassChanged(this);
        }
    }

    /// <summary>Velocity of the centre of mass, world space, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body is not null ? JitterMath.ToVector(Body.Velocity) : velocity;
        set
        {
            velocity = value;
            if (Body is not null && Body.MotionType != Jitter2.Dynamics.MotionType.Static)
                Body.Velocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>Angular velocity, world space, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null ? JitterMath.ToVector(Body.AngularVelocity) : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Body is not null && Body.MotionType != Jitter2.Dynamics.MotionType.Static)
                Body.AngularVelocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>Share of the linear velocity lost per second (0: none; 1 loses about 63 % a second).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = MathF.Max(0f, value);
            World?.DampingChanged(this);
        }
    }

    /// <summary>Share of the angular velocity lost per second (default 0.05).</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = MathF.Max(0f, value);
            World?.DampingChanged(this);
        }
    }

    /// <summary>Friction of the body's surfaces (default 0.5); a contact uses the larger of the two sides.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0f, value);
            if (Body is not null)
                Body.Friction = friction;
        }
    }

    /// <summary>Bounciness, 0 to 1 (default 0); a contact uses the larger of the two sides.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = Math.Clamp(value, 0f, 1f);
            if (Body is not null)
                Body.Restitution = restitution;
        }
    }

    /// <summary>Draw the pose interpolated between the last two physics steps (default true).</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>Position of the object after the last physics step (the transform may show an interpolated one).</summary>
    public Vector3 Position => World is not null ? CurrPosition : (IsAttached ? Transform.Position : Vector3.Zero);

    /// <summary>Rotation of the object after the last physics step.</summary>
    public Quaternion Rotation => World is not null ? CurrRotation : (IsAttached ? Transform.Rotation : Quaternion.Identity);

    /// <summary>World position of the centre of mass after the last physics step.</summary>
    public Vector3 WorldCenterOfMass => Position + Vector3.Transform(centerOfMass, Rotation);

    /// <summary>True while the body is asleep (at rest, not simulated until something wakes it).</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>Changes the velocity at once by impulse / mass (N·s).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Body is not null && Body.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
        {
            var j = JitterMath.ToJ(impulse);
            Body.ApplyImpulse(j, true);
        }
    }

    /// <summary>An impulse at a world point: changes the velocity and the spin at once.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (Body is not null && Body.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
        {
            var j = JitterMath.ToJ(impulse);
            var p = JitterMath.ToJ(worldPoint);
            Body.ApplyImpulse(j, p, true);
        }
    }

    /// <summary>A force (N) at the centre of mass, applied over the next physics step.</summary>
    public void AddForce(Vector3 force) => PendingForce += force;

    /// <summary>Velocity of the body at a world point (linear plus spin), m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves body and transform to the pose at once (no interpolation from the old pose); velocities are kept.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (World is null)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            return;
        }
        World.TeleportBody(this, position, Quaternion.Normalize(rotation));
    }

    /// <summary>For kinematic bodies: reach this pose by the end of the next physics step, pushing what is in the way.</summary>
    public void MoveKinematic(Vector3 position, Quaternion rotation)
    {
        if (World is null)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            return;
        }
        HasKinematicTarget = true;
        KinematicPosition = position;
        KinematicRotation = Quaternion.Normalize(rotation);
    }

    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal override void HierarchyActiveChanged(bool active)
    {
        if (active)
            Runtime.PhysicsFor(GameObject.Scene)?.AddBody(this);
        else
            World?.RemoveBody(this);
    }

    internal override void DestroyNow()
    {
        World?.RemoveBody(this);
        base.DestroyNow();
    }
}
