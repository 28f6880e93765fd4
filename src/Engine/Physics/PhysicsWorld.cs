using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Timing;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityDrive.Engine.Physics;

/// <summary>
/// The physics simulation of one live scene, on Jitter2. Bodies and colliders enter and leave it as their objects go
/// live, switch off or are destroyed; their shapes are (re)built lazily before the next step or query. One step:
/// build what changed, take poses that game code set on transforms (teleports), apply queued forces and kinematic
/// moves, run the solver (single-threaded, two substeps), write the body poses back to the transforms, then find the
/// contacts and trigger overlaps of the step and deliver them to behaviours.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsWorld, IDisposable
{
    private readonly World world;
    /// <summary>
    /// Entry a holds one bit for each layer that a collides with. The table is kept symmetric: bit
    /// b of entry a equals bit a of entry b.
    /// </summary>
    private readonly int[] layerMasks = new int[Physics.LayerCount];
    /// <summary>
    /// A body's Slot is its index here, which lets RemoveBody find it without a search. The order
    /// changes on removal.
    /// </summary>
    private readonly List<Rigidbody> bodies = [];
    /// <summary>
    /// Colliders waiting for Flush. The Pending flag on the collider keeps it from being queued
    /// twice.
    /// </summary>
    private readonly List<Collider> pending = [];
    private readonly List<Collider> scratchColliders = [];
    private readonly List<JVector> scratchPoints = [];
    /// <summary>
    /// Starts outside the 0 to 1 range of a clamped alpha, so it can match no real value before the
    /// first showing.
    /// </summary>
    private float lastAlpha = -1f;
    private bool steppedSinceShown = true;

    internal PhysicsWorld(GameRuntime runtime, Scene scene)
    {
        Runtime = runtime;
        Scene = scene;
        // -1 has all 32 bits set, so at first each layer collides with each other layer.
        Array.Fill(layerMasks, -1);
        world = new World
        {
            SubstepCount = 2,
            SolveMode = SolveMode.Regular,
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = new LayerFilter(layerMasks),
        };
        // One stored delegate serves all bodies, so adding and removing a body creates no new one.
        beginCollide = OnBeginCollide;
        // Pairs ready for the first crowds through the zones, so that play does not grow the pools as it goes.
        for (int i = 0; i < ReadyTriggerPairs; i++)
            triggerPool.Push(new TriggerPair());
        rayPre = RayPreFilter;
        rayPost = RayPostFilter;
    }

    public GameRuntime Runtime { get; }

    /// <summary>The scene this world belongs to.</summary>
    public Scene Scene { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Number of steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>The library world, for benchmarks and diagnostics.</summary>
    internal World Jitter => world;

    public Vector3 Gravity
    {
        get => JitterMath.ToVector(world.Gravity);
        set => world.Gravity = JitterMath.ToJ(value);
    }

    /// <summary>
    /// Layer numbers wrap to 0..31, so 33 means layer 1. Both entries are changed to keep the table
    /// symmetric: switching off layers 1 and 3 clears bit 3 of entry 1 and bit 1 of entry 3.
    /// </summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        a &= 31;
        b &= 31;
        if (collide)
        {
            layerMasks[a] |= 1 << b;
            layerMasks[b] |= 1 << a;
        }
        else
        {
            layerMasks[a] &= ~(1 << b);
            layerMasks[b] &= ~(1 << a);
        }
        // Contacts that already exist outlive a filter change; drop them so the new rule holds from the next step.
        if (!IsDisposed)
        {
            for (int i = 0; i < bodies.Count; i++)
                bodies[i].Body?.ClearContactCache();
        }
    }

    /// <summary>
    /// Reading one side is enough, because SetLayerCollision writes both.
    /// </summary>
    public bool GetLayerCollision(int a, int b) => (layerMasks[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>
    /// Cuts the links from the bodies directly instead of calling RemoveBody for each. A later
    /// RemoveBody returns at once, as World no longer matches; a later RemoveCollider still clears
    /// the collider's own state but makes no library calls.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        // Set first, so that anything called from here on already sees the world as closed.
        IsDisposed = true;
        foreach (var rb in bodies)
        {
            rb.Body = null;
            rb.World = null;
            rb.Slot = -1;
        }
        bodies.Clear();
        pending.Clear();
        triggers.Clear();
        contactPairs.Clear();
        triggerPairs.Clear();
        queue.Clear();
        world.Dispose();
    }

    /// <summary>Advances the world by one fixed step and delivers the notifications of that step.</summary>
    public void Step(float seconds)
    {
        if (IsDisposed || seconds <= 0f)
            return;
        var profiler = Runtime.Profiler;
        long t = profiler is null ? 0 : Diagnostics.UpdateProfiler.Now;
        // Builds before the bodies are prepared, so that new shapes take part in this step and
        // impulses act on up-to-date masses.
        Flush();
        // Raised before the callbacks run, so they read the number of the step they belong to.
        StepCount++;
        for (int i = 0; i < bodies.Count; i++)
            BeforeStep(bodies[i], seconds);
        profiler?.Add("physics: flush and before step", t);
        t = profiler is null ? 0 : Diagnostics.UpdateProfiler.Now;
        world.Step(seconds, false);
        profiler?.Add("physics: solver (Jitter2 step)", t);
        t = profiler is null ? 0 : Diagnostics.UpdateProfiler.Now;
        // All poses are written back before any notification goes out, so a callback sees every
        // body where this step left it.
        for (int i = 0; i < bodies.Count; i++)
            AfterStep(bodies[i]);
        steppedSinceShown = true;
        profiler?.Add("physics: after step (sync)", t);
        t = profiler is null ? 0 : Diagnostics.UpdateProfiler.Now;
        CollectContacts();
        profiler?.Add("physics: collect contacts", t);
        t = profiler is null ? 0 : Diagnostics.UpdateProfiler.Now;
        UpdateTriggers();
        profiler?.Add("physics: trigger overlaps", t);
        t = profiler is null ? 0 : Diagnostics.UpdateProfiler.Now;
        // Game callbacks come last, when no loop over the bodies is running, so one that adds or
        // removes a body cannot upset the loops above.
        Dispatch();
        profiler?.Add("physics: dispatch (incl. callbacks)", t);
    }

    /// <summary>
    /// Before the physics steps of a frame: transforms that show an interpolated pose take the pose of the last
    /// step again, so physics-step code reads the true pose. A transform moved by game code meanwhile teleports.
    /// </summary>
    internal void RestoreStepPoses()
    {
        if (IsDisposed)
            return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // A move by game code wins over the stored pose: once it is taken, there is nothing to
            // restore.
            if (TakeTransformMove(rb) || !rb.ShowsInterpolated)
                continue;
            WritePose(rb, rb.CurrPosition, rb.CurrRotation);
            rb.ShowsInterpolated = false;
        }
    }

    /// <summary>After the physics steps of a frame: moving bodies show the pose between the last two steps.</summary>
    internal void ShowInterpolated(float alpha)
    {
        if (IsDisposed)
            return;
        alpha = Math.Clamp(alpha, 0f, 1f);
        // With no new step and the same alpha the blend would come out the same, so the transforms
        // are left alone.
        if (!steppedSinceShown && alpha == lastAlpha)
            return;
        steppedSinceShown = false;
        lastAlpha = alpha;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (TakeTransformMove(rb))
                continue;
            // A body at rest, or one that does not interpolate, needs the current pose written
            // once at most. After that its transform is not touched, and its version does not
            // change for nothing.
            if (!rb.Interpolate || (rb.PrevPosition == rb.CurrPosition && rb.PrevRotation == rb.CurrRotation))
            {
                if (rb.ShowsInterpolated)
                {
                    WritePose(rb, rb.CurrPosition, rb.CurrRotation);
                    rb.ShowsInterpolated = false;
                }
                continue;
            }
            // With x at 2 after the step before last, 3 after the last one and alpha 0.25, the
            // body is drawn at 2.25. What is shown thus trails the simulation by up to one step.
            var p = Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, alpha);
            var q = Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, alpha);
            WritePose(rb, p, q);
            rb.ShowsInterpolated = true;
        }
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        // A body belongs to one world at a time; adding it again, or while another world holds it,
        // does nothing.
        if (IsDisposed || rb.World is not null)
            return;
        rb.World = this;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var jb = world.CreateRigidBody();
        jb.Tag = rb;
        // The library's position is the centre of mass. An object at (0,1,0) with no turn and
        // CenterOfMass (0,0.5,0) gives a library body at (0,1.5,0).
        jb.Position = JitterMath.ToJ(pos + Vector3.Transform(rb.CenterOfMass, rot));
        jb.Orientation = JitterMath.ToJ(rot);
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.UseGravity;
        jb.Friction = rb.Friction;
        jb.Restitution = rb.Restitution;
        jb.Velocity = JitterMath.ToJ(rb.StoredVelocity);
        jb.AngularVelocity = JitterMath.ToJ(rb.StoredAngularVelocity);
        jb.BeginCollide += beginCollide;
        rb.Body = jb;
        ApplyDamping(rb);
        // The colliders are attached later, by Flush, so this normally sets the stand-by inertia
        // of a ball; Build then marks the mass for a new calculation.
        SetMass(rb);
        // Equal previous and current poses keep the first frame from blending in from some older
        // place.
        rb.PrevPosition = rb.CurrPosition = pos;
        rb.PrevRotation = rb.CurrRotation = rot;
        // Without this, the first step would take the transform's present version for a move by
        // game code.
        rb.WrittenVersion = t.Version;
        rb.ShowsInterpolated = false;
        rb.Slot = bodies.Count;
        bodies.Add(rb);
        // Colliders already live under this body were static until now (or belong to a body further up).
        RequeueCollidersUnder(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.World != this)
            return;
        // Runs backwards because DropShapes takes each collider out of this same list.
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
            DropShapes(rb.Colliders[i]);
        rb.Colliders.Clear();
        if (!IsDisposed && rb.Body is { } jb)
        {
            // The velocities are read while the library body still exists, so the component keeps
            // them after it is gone.
            rb.Velocity = JitterMath.ToVector(jb.Velocity);
            rb.AngularVelocity = JitterMath.ToVector(jb.AngularVelocity);
            jb.BeginCollide -= beginCollide;
            rb.Body = null;
            world.Remove(jb);
        }
        rb.Body = null;
        int slot = rb.Slot;
        if (slot >= 0 && slot < bodies.Count && bodies[slot] == rb)
        {
            int last = bodies.Count - 1;
            // The last body fills the gap, so nothing else shifts: with five bodies, removing slot
            // 1 moves the body in slot 4 to slot 1.
            bodies[slot] = bodies[last];
            bodies[slot].Slot = slot;
            bodies.RemoveAt(last);
        }
        // Must follow the swap: when the removed body is itself the last one, the swap has just
        // written its old slot back.
        rb.Slot = -1;
        rb.World = null;
        rb.ShowsInterpolated = false;
        // Colliders still live under it belong to a body further up now, or turn static.
        if (!IsDisposed && rb.IsAttached)
            RequeueCollidersUnder(rb);
    }

    internal void MassChanged(Rigidbody rb)
    {
        if (rb.World == this && !IsDisposed)
            SetMass(rb);
    }

    internal void MotionChanged(Rigidbody rb)
    {
        if (rb.Body is not { } jb || IsDisposed)
            return;
        if (rb.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            // The solver moves a kinematic body by its velocity, so a leftover one would make it
            // drift on.
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            // The colliders may have changed the mass picture meanwhile, and the body must be
            // awake for gravity to act on it from the next step.
            SetMass(rb);
            jb.SetActivationState(true);
        }
    }

    internal void CenterOfMassChanged(Rigidbody rb)
    {
        if (rb.Body is not { } jb || IsDisposed)
            return;
        // The object stays where it is and only the library body's origin shifts. The step pose is
        // used, not the transform, which may show a blend.
        jb.Position = JitterMath.ToJ(rb.CurrPosition + Vector3.Transform(rb.CenterOfMass, rb.CurrRotation));
        // The shapes sit around the centre of mass: place them again.
        for (int i = 0; i < rb.Colliders.Count; i++)
            MarkPending(rb.Colliders[i]);
    }

    internal void DampingChanged(Rigidbody rb)
    {
        if (rb.Body is not null && !IsDisposed)
            ApplyDamping(rb);
    }

    internal void TeleportBody(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        if (rb.Body is not { } jb || IsDisposed)
            return;
        // Moves the body without touching its velocity, so it carries on from the new place at the
        // old speed.
        jb.Position = JitterMath.ToJ(position + Vector3.Transform(rb.CenterOfMass, rotation));
        jb.Orientation = JitterMath.ToJ(rotation);
        // Both poses get the new place; otherwise the next frames would draw the body sliding
        // across the gap.
        rb.PrevPosition = rb.CurrPosition = position;
        rb.PrevRotation = rb.CurrRotation = rotation;
        // A kinematic target set earlier would pull the body away again in the next step.
        rb.HasKinematicTarget = false;
        WritePose(rb, position, rotation);
        rb.ShowsInterpolated = false;
    }

    /// <summary>
    /// The share is worked out for GameTime.FixedDeltaTime, whatever time Step is given. With a
    /// damping of 0.5 and a step of 0.02 s it is 1 - e^-0.01, about 0.00995; a damping of 0 gives
    /// 0.
    /// </summary>
    private static void ApplyDamping(Rigidbody rb)
    {
        // The library takes the share of velocity lost per step; the game gives it per second.
        float linear = 1f - MathF.Exp(-rb.LinearDamping * GameTime.FixedDeltaTime);
        float angular = 1f - MathF.Exp(-rb.AngularDamping * GameTime.FixedDeltaTime);
        rb.Body!.Damping = (linear, angular);
    }

    /// <summary>Mass and inertia from the solid convex shapes (unit density), scaled to the body's mass.</summary>
    private static void SetMass(Rigidbody rb)
    {
        var jb = rb.Body!;
        if (jb.MotionType == MotionType.Static)
            return;
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            // Triggers take up no solid space, so they add no mass.
            if (c.BuiltTrigger)
                continue;
            for (int s = 0; s < c.Shapes.Count; s++)
            {
                var shape = c.Shapes[s];
                // A triangle is a bare surface with no volume to weigh.
                if (shape is TriangleShape)
                    continue;
                // The centre of mass the library finds is discarded, because the body uses the
                // CenterOfMass set on the component.
                shape.CalculateMassInertia(out var si, out _, out float sm);
                // Passes over a shape whose volume is zero, NaN or infinite, since one such value
                // would spoil the sums for the whole body.
                if (!(sm > 0f) || !float.IsFinite(sm))
                    continue;
                inertia = JSymmetricMatrix.Add(inertia, si);
                volume += sm;
            }
        }
        float mass = rb.Mass;
        if (volume <= 1e-9f)
        {
            // No solid shape: the inertia of a 1 m ball of the body's mass.
            float k = 0.4f * mass * 0.25f;
            // This is 2/5 of mass times radius squared with a radius of 0.5: a 10 kg body gets 1
            // on each axis.
            inertia = JSymmetricMatrix.CreateScale(k, k, k);
        }
        else
        {
            // At unit density the summed mass equals the volume. Shapes of volume 2 and 3 on a 10
            // kg body give a factor of 10 / 5 = 2.
            inertia = JSymmetricMatrix.Multiply(inertia, mass / volume);
        }
        jb.SetMassInertia(inertia, mass, false);
    }

    private void BeforeStep(Rigidbody rb, float dt)
    {
        var jb = rb.Body!;
        // Comes first, so that the velocity towards a kinematic target is measured from the place
        // game code has just set.
        TakeTransformMove(rb);
        if (rb.HasKinematicTarget)
        {
            // A target serves one step, and is dropped even when the body is no longer kinematic.
            rb.HasKinematicTarget = false;
            if (jb.MotionType == MotionType.Kinematic)
            {
                var target = rb.KinematicPosition + Vector3.Transform(rb.CenterOfMass, rb.KinematicRotation);
                // The body is driven to its target by velocity instead of being placed there, so
                // contacts feel its motion. Covering 0.1 m in a 0.02 s step takes 5 m/s.
                jb.Velocity = JitterMath.ToJ((target - JitterMath.ToVector(jb.Position)) / dt);
                var current = JitterMath.ToQuaternion(jb.Orientation);
                // The turn that takes the current orientation to the target, in world axes.
                var delta = Quaternion.Normalize(rb.KinematicRotation * Quaternion.Conjugate(current));
                // A quaternion and its negative are the same turn. A positive W picks the shorter
                // way round, so 350 degrees one way becomes 10 degrees the other way.
                if (delta.W < 0f)
                    delta = -delta;
                float sinHalf = MathF.Sqrt((delta.X * delta.X) + (delta.Y * delta.Y) + (delta.Z * delta.Z));
                var angular = Vector3.Zero;
                // For almost no turn the axis is undefined and the division below would blow up,
                // so the angular velocity stays zero.
                if (sinHalf > 1e-7f)
                {
                    float angle = 2f * MathF.Atan2(sinHalf, delta.W);
                    // Dividing by sinHalf gives the unit axis and angle / dt the speed about it. A
                    // quarter turn in 0.02 s is 1.571 / 0.02, about 78.5 rad/s.
                    angular = new Vector3(delta.X, delta.Y, delta.Z) * (angle / (sinHalf * dt));
                }
                jb.AngularVelocity = JitterMath.ToJ(angular);
                // Tells AfterStep to take these velocities away again once the target is reached.
                rb.KinematicMoving = true;
            }
        }
        if (rb.PendingForce != Vector3.Zero)
        {
            // Forces act within the coming step (the library's own force accumulator lags a step behind).
            if (jb.MotionType == MotionType.Dynamic)
            {
                // Force times step time: 100 N over 0.02 s is an impulse of 2 N·s, which adds 0.5
                // m/s to a 4 kg body.
                var impulse = JitterMath.ToJ(rb.PendingForce * dt);
                jb.ApplyImpulse(impulse, true);
            }
            // Cleared for kinematic bodies too, so forces do not pile up and burst out when the
            // body turns dynamic.
            rb.PendingForce = Vector3.Zero;
        }
    }

    private void AfterStep(Rigidbody rb)
    {
        var jb = rb.Body!;
        var rot = JitterMath.ToQuaternion(jb.Orientation);
        // Undoes the centre-of-mass offset, using the new orientation, to get back to the object's
        // origin.
        var pos = JitterMath.ToVector(jb.Position) - Vector3.Transform(rb.CenterOfMass, rot);
        // The velocity was meant for one step only; left in place it would carry the body past its
        // target.
        if (rb.KinematicMoving)
        {
            rb.KinematicMoving = false;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        rb.PrevPosition = rb.CurrPosition;
        rb.PrevRotation = rb.CurrRotation;
        rb.CurrPosition = pos;
        rb.CurrRotation = rot;
        // A resting body's transform is left alone, unless it still shows a blended pose.
        if (rb.ShowsInterpolated || pos != rb.PrevPosition || rot != rb.PrevRotation)
        {
            WritePose(rb, pos, rot);
            rb.ShowsInterpolated = false;
        }
    }

    /// <summary>If game code moved the body's transform since the world last wrote it, teleports the body there.</summary>
    private bool TakeTransformMove(Rigidbody rb)
    {
        var t = rb.Transform;
        // WritePose records the version after each write by the world, so a difference means that
        // something else changed the transform.
        if (t.Version == rb.WrittenVersion)
            return false;
        var pos = t.Position;
        var rot = t.Rotation;
        var jb = rb.Body!;
        jb.Position = JitterMath.ToJ(pos + Vector3.Transform(rb.CenterOfMass, rot));
        jb.Orientation = JitterMath.ToJ(rot);
        // Both poses take the new place, so the move is shown as a jump and not as a slide.
        // Returning true tells the frame methods to skip their own pose write.
        rb.PrevPosition = rb.CurrPosition = pos;
        rb.PrevRotation = rb.CurrRotation = rot;
        rb.WrittenVersion = t.Version;
        rb.ShowsInterpolated = false;
        return true;
    }

    private static void WritePose(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var t = rb.Transform;
        t.Position = position;
        t.Rotation = rotation;
        // Read after both setters, as either may raise the version; an earlier reading would make
        // the world's own write look like a move by game code.
        rb.WrittenVersion = t.Version;
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (IsDisposed || c.World is not null)
            return;
        // No shapes are made here. The collider is only queued, so several changes before the next
        // step or query cost one build.
        c.World = this;
        c.BodyResolved = false;
        MarkPending(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this)
            return;
        // Needs the collider's host, body and shape list as the last build left them.
        DropShapes(c);
        if (c.Pending)
        {
            c.Pending = false;
            pending.Remove(c);
        }
        c.World = null;
        c.BodyResolved = false;
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.World == this && !IsDisposed)
            MarkPending(c);
    }

    internal void MeshChanged(MeshCollider c)
    {
        if (c.World != this || IsDisposed)
            return;
        // A convex hull on a body swaps in place and keeps the body's mass; anything else builds again.
        if (!c.Pending && c.Convex && c.Body is { Body: { } jb } && c.Shapes.Count == 1 && c.Mesh is { Vertices.Length: >= 4 })
        {
            // The new hull is made before the old one is taken out, so if it fails the body keeps
            // its old shape until Flush builds the collider again.
            var old = c.Shapes[0];
            var shape = BuildConvexShape(c, c.Body);
            if (shape is null)
            {
                MarkPending(c);
                return;
            }
            jb.RemoveShape(old, MassInertiaUpdateMode.Preserve);
            // The owner table is keyed by shape id, so it must follow the swap or contacts and
            // queries could not find the collider. Unlike a full build, this path ends no running
            // pairs.
            shapeOwners.Remove(old.ShapeId);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapeOwners[shape.ShapeId] = c;
            c.Shapes[0] = shape;
            return;
        }
        MarkPending(c);
    }

    internal void StaticMaterialChanged(Collider c)
    {
        // Applies to a collider with a static body of its own. On a Rigidbody the friction comes
        // from that component.
        if (c.OwnStaticBody is { } sb && !IsDisposed)
            sb.Friction = c.Friction;
    }

    private void MarkPending(Collider c)
    {
        if (c.Pending || c.World != this)
            return;
        c.Pending = true;
        // The collider may have moved to another body, so the stored answer no longer counts until
        // Build looks again.
        c.BodyResolved = false;
        pending.Add(c);
    }

    private void RequeueCollidersUnder(Rigidbody rb)
    {
        scratchColliders.Clear();
        // This also finds colliders of bodies further down. FindBody stops at the nearest
        // Rigidbody, so they are built again on the same body.
        rb.GameObject.GetComponentsInChildren(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            if (scratchColliders[i].World == this)
                MarkPending(scratchColliders[i]);
        }
        scratchColliders.Clear();
    }

    /// <summary>Builds the colliders that changed since the last step or query.</summary>
    private void Flush()
    {
        if (pending.Count == 0)
            return;
        // Building may queue nothing new, but iterate by index in case it does.
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            // Cleared before building, so a change made meanwhile can queue the collider again;
            // the loop reads Count afresh and reaches the new entry.
            c.Pending = false;
            if (c.World != this || c.IsDestroyed)
                continue;
            Build(c);
        }
        pending.Clear();
        // Masses wait until all colliders are built, so a body with five changed colliders is
        // calculated once, not five times.
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].MassDirty)
            {
                bodies[i].MassDirty = false;
                SetMass(bodies[i]);
            }
        }
    }

    private void Build(Collider c)
    {
        // Built again (a new shape, a new place on its body): its contacts and overlaps carry on and end by the usual
        // rules, so a touch that goes on across the rebuild stays one touch.
        DropShapes(c, endPairs: false);
        var rb = FindBody(c);
        c.Body = rb;
        c.BodyResolved = true;
        c.BuiltLayer = c.Layer;
        c.BuiltTrigger = c.IsTrigger;
        JBody host;
        if (rb is not null)
        {
            host = rb.Body!;
            var rel = RelativeToBody(c, rb);
            AddShapesFor(c, rel, rb);
            if (c.Shapes.Count == 0)
                return;
            host.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            rb.Colliders.Add(c);
            rb.MassDirty = true;
        }
        else
        {
            // A static body of its own at the shape's centre, so a plain box or ball needs no transformed shape.
            var t = c.Transform;
            var rot = t.Rotation;
            var at = c is MeshCollider ? t.Position : t.TransformPoint(c.Center);
            var rel = t.LocalToWorld * InverseRigid(at, rot);
            AddShapesFor(c, rel, null);
            if (c.Shapes.Count == 0)
                return;
            host = world.CreateRigidBody();
            host.Tag = c;
            host.Position = JitterMath.ToJ(at);
            host.Orientation = JitterMath.ToJ(rot);
            host.MotionType = MotionType.Static;
            host.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            host.Friction = c.Friction;
            host.Restitution = 0f;
            c.OwnStaticBody = host;
        }
        c.Host = host;
        for (int i = 0; i < c.Shapes.Count; i++)
            shapeOwners[c.Shapes[i].ShapeId] = c;
        if (c.BuiltTrigger)
        {
            c.TriggerSlot = triggers.Count;
            triggers.Add(c);
        }
    }

    /// <summary>The live body this collider belongs to: on its object or the nearest parent.</summary>
    private Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            // The nearest Rigidbody ends the search even when it is not live here. The collider is
            // then static and does not join a body further up.
            if (rb is not null)
                return rb.World == this && rb.Body is not null ? rb : null;
        }
        return null;
    }

    /// <summary>The collider object's matrix in its body's frame (origin at the centre of mass, body axes).</summary>
    private static Matrix4x4 RelativeToBody(Collider c, Rigidbody rb)
    {
        // Both from the transforms as they stand (drawn or true pose alike), so only the relative placement counts.
        var body = rb.Transform;
        // Matrices apply from left to right: collider space to world, then world to the body's
        // frame.
        var rel = c.Transform.LocalToWorld * InverseRigid(body.Position, body.Rotation);
        // Shapes are placed from the centre of mass. With CenterOfMass (0,0.5,0), a collider at
        // the object's origin lands at (0,-0.5,0).
        rel.Translation -= rb.CenterOfMass;
        return rel;
    }

    /// <summary>
    /// Undoes position and rotation but not scale, so the scale of the objects stays in the product
    /// and reaches the shapes.
    /// </summary>
    private static Matrix4x4 InverseRigid(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    private void AddShapesFor(Collider c, Matrix4x4 rel, Rigidbody? rb)
    {
        var linear = JitterMath.ToJLinear(rel);
        var center = Vector3.Transform(c.Center, rel);
        var offset = JitterMath.ToJ(center);
        // Unmoved and unturned (scaled along its axes at most), a primitive keeps the library's own shape, whose ray
        // and contact tests are exact and faster than those of a transformed shape.
        bool centred = center.LengthSquared() < 1e-10f;
        // The diagonal is the true scale only while axisAligned holds; a turned matrix mixes the
        // axes, and a mirrored one has a negative entry and fails the test.
        var scale = new Vector3(rel.M11, rel.M22, rel.M33);
        bool axisAligned = MathF.Abs(rel.M12) + MathF.Abs(rel.M13) + MathF.Abs(rel.M21) + MathF.Abs(rel.M23) + MathF.Abs(rel.M31) + MathF.Abs(rel.M32) < 1e-5f
            && scale.X > 0f && scale.Y > 0f && scale.Z > 0f;
        switch (c)
        {
            case BoxCollider box:
                if (centred && axisAligned)
                    c.Shapes.Add(new ColliderBox(c, JitterMath.ToJ(box.Size * scale)));
                else
                    c.Shapes.Add(new ColliderShape(c, new BoxShape(JitterMath.ToJ(box.Size)), offset, linear));
                break;
            case SphereCollider sphere:
                // A ball scaled unevenly is an ellipsoid, which a single radius cannot describe,
                // so it goes through the transformed shape.
                if (centred && axisAligned && Uniform(scale.X, scale.Y) && Uniform(scale.X, scale.Z))
                    c.Shapes.Add(new ColliderSphere(c, sphere.Radius * scale.X));
                else
                    c.Shapes.Add(new ColliderShape(c, new SphereShape(sphere.Radius), offset, linear));
                break;
            case CapsuleCollider capsule:
                // The length between the two round ends. Height 2 with radius 0.5 gives 1; height
                // 1 gives 0, and the capsule becomes a plain ball.
                float length = capsule.Height - (2f * capsule.Radius);
                if (centred && axisAligned && Uniform(scale.X, scale.Y) && Uniform(scale.X, scale.Z))
                {
                    if (length > 1e-4f)
                        c.Shapes.Add(new ColliderCapsule(c, capsule.Radius * scale.X, length * scale.X));
                    else
                        c.Shapes.Add(new ColliderSphere(c, capsule.Radius * scale.X));
                    break;
                }
                RigidBodyShape inner = length > 1e-4f ? new CapsuleShape(capsule.Radius, length) : new SphereShape(capsule.Radius);
                c.Shapes.Add(new ColliderShape(c, inner, offset, linear));
                break;
            case MeshCollider meshCollider:
                // A hull is made only for a convex mesh on a body. A static mesh uses its
                // triangles even when marked convex.
                if (rb is not null && meshCollider.Convex)
                {
                    var hull = BuildConvexShape(meshCollider, rb);
                    if (hull is not null)
                        c.Shapes.Add(hull);
                }
                else
                {
                    AddTriangles(meshCollider, rel);
                }
                break;
        }
    }

    /// <summary>
    /// The tolerance is 1e-5 up to a scale of 1 and grows with larger scales, where float rounding
    /// is coarser.
    /// </summary>
    private static bool Uniform(float a, float b) => MathF.Abs(a - b) <= 1e-5f * MathF.Max(1f, MathF.Abs(a));

    private ColliderShape? BuildConvexShape(MeshCollider c, Rigidbody rb)
    {
        var mesh = c.Mesh;
        // Fewer than four points cannot enclose a volume.
        if (mesh is null || mesh.Vertices.Length < 4)
            return null;
        // Worked out here because MeshChanged calls this method without a matrix.
        var rel = RelativeToBody(c, rb);
        scratchPoints.Clear();
        foreach (var v in mesh.Vertices)
            scratchPoints.Add(JitterMath.ToJ(Vector3.Transform(v + c.Center, rel)));
        HullPoints.Reduce(scratchPoints);
        try
        {
            // The points are already in the body's frame, scale included, so the wrapper adds no
            // offset and no turn. The span looks straight into the scratch list, which must not
            // change during the call.
            return new ColliderShape(c, new PointCloudShape(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scratchPoints)), JVector.Zero, JMatrix.Identity);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // One bad mesh is logged and left without a hull, so the other queued colliders still
            // get built.
            Runtime.Log.Error($"Physics: no hull for the mesh of \"{c.Name}\": {e.Message}");
            return null;
        }
    }

    private void AddTriangles(MeshCollider c, Matrix4x4 rel)
    {
        var mesh = c.Mesh;
        if (mesh is null || mesh.Triangles.Length < 3 || mesh.Vertices.Length < 3)
            return;
        var vertices = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = JitterMath.ToJ(Vector3.Transform(mesh.Vertices[i] + c.Center, rel));
        // Leftover indices that make no full triangle are cut off: 10 indices become 9.
        int count = mesh.Triangles.Length / 3 * 3;
        TriangleMesh triangles;
        try
        {
            triangles = new TriangleMesh(vertices, mesh.Triangles.AsSpan(0, count), true);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or TriangleMesh.DegenerateTriangleException)
        {
            Runtime.Log.Error($"Physics: the mesh of \"{c.Name}\" has no usable triangles: {e.Message}");
            return;
        }
        // Counts the triangles the library kept, which can be fewer than were passed in, as
        // degenerate ones are skipped.
        int n = triangles.Indices.Length;
        for (int i = 0; i < n; i++)
            c.Shapes.Add(new ColliderTriangle(c, triangles, i));
    }

    /// <summary>Takes the collider's shapes out of the world; unless it is only being built again, its contacts and overlaps end.</summary>
    private void DropShapes(Collider c, bool endPairs = true)
    {
        if (endPairs)
            EndPairsOf(c);
        if (c.TriggerSlot >= 0)
        {
            int slot = c.TriggerSlot;
            int last = triggers.Count - 1;
            if (slot <= last && triggers[slot] == c)
            {
                triggers[slot] = triggers[last];
                triggers[slot].TriggerSlot = slot;
                triggers.RemoveAt(last);
            }
            c.TriggerSlot = -1;
        }
        for (int i = 0; i < c.Shapes.Count; i++)
            shapeOwners.Remove(c.Shapes[i].ShapeId);
        if (!IsDisposed)
        {
            if (c.OwnStaticBody is { } sb)
            {
                world.Remove(sb);
            }
            else if (c.Host is { IsValid: true } host && c.Shapes.Count > 0)
            {
                host.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            }
        }
        if (c.Body is { } rb)
        {
            rb.Colliders.Remove(c);
            rb.MassDirty = true;
        }
        c.Shapes.Clear();
        c.OwnStaticBody = null;
        c.Host = null;
    }
}
