using System.Numerics;
using CityDrive.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityDrive.Engine.Physics;

// Contacts and trigger overlaps of each step, and their delivery to behaviours.
//
// Solid contacts are kept per collider pair. The library's contacts are per shape pair and can vanish for a step
// while two things still touch, so a pair ends only after it was missing for ExitDelaySteps steps in a row. The
// relative velocity of a begin is taken inside the library's begin-contact event, where the velocities are still
// those before the impact.
//
// Triggers are not simulated: after each step the broadphase tree is queried (sleeping and kinematic bodies
// included) and each candidate is tested exactly. A pair reports when at least one side is on a body: body colliders
// (solid or trigger) against any trigger, and triggers on a body against static colliders, solid or trigger. Two
// static colliders never report. The layer matrix applies to triggers too. Triggers on a body query with their own
// shapes. Static zones are found from the other side: each body collider whose layer some static zone accepts
// queries with its shapes, and keeps the static zones among the candidates. A city has hundreds of static zones
// and a few dozen bodies, and a static zone's own query would mostly return the static scenery round it.
public sealed partial class PhysicsWorld
{
    /// <summary>Steps a contact may be missing before it counts as ended.</summary>
    internal const int ExitDelaySteps = 3;

    /// <summary>
    /// Two colliders closer than this (metres) still touch when the library has no contact for them, so a begun pair
    /// ends only once they are really apart.
    /// </summary>
    internal const float TouchMargin = 0.05f;

    private readonly Action<Arbiter> beginCollide;
    // Sized so that a scene's usual traffic of contacts never grows them during play.
    private readonly Dictionary<ulong, Collider> shapeOwners = new(1024);
    // A city's zones and the movers walking and driving through them keep hundreds of pairs and notices at once.
    private readonly Dictionary<long, ContactPair> contactPairs = new(256);
    private readonly Dictionary<long, TriggerPair> triggerPairs = new(1024);
    private readonly List<Collider> triggers = new(1024);
    private readonly List<Notice> queue = new(2048);
    private readonly List<long> scratchKeys = new(256);
    private readonly List<IDynamicTreeProxy> candidates = new(256);

    // Pairs that ended go back to these pools once their last notifications were delivered, so touching and parting
    // allocates nothing once the pools hold enough.
    private const int ReadyTriggerPairs = 128;
    private readonly Stack<ContactPair> contactPool = new(256);
    private readonly Stack<TriggerPair> triggerPool = new(1024);
    private readonly List<ContactPair> endedContacts = new(256);
    private readonly List<TriggerPair> endedTriggers = new(1024);

    private enum NoticeKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionBegin,
        CollisionStay,
        CollisionExit,
    }

    /// <summary>Number of collider pairs touching now (for diagnostics and tests).</summary>
    internal int ContactPairCount => contactPairs.Count;

    /// <summary>Number of trigger overlaps now.</summary>
    internal int TriggerPairCount => triggerPairs.Count;

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private ContactPair GetContactPair(Collider c1, Collider c2)
    {
        long key = PairKey(c1, c2);
        if (!contactPairs.TryGetValue(key, out var pair))
        {
            pair = contactPool.Count > 0 ? contactPool.Pop() : new ContactPair();
            if (c1.Id < c2.Id)
                pair.Reset(c1, c2);
            else
                pair.Reset(c2, c1);
            contactPairs.Add(key, pair);
        }
        return pair;
    }

    /// <summary>Inside the step, on first contact of two shapes: remember how fast they met, before the solver acts.</summary>
    private void OnBeginCollide(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2) || c1 == c2)
            return;
        var pair = GetContactPair(c1, c2);
        if (pair.Begun || pair.HasPreImpact)
            return;
        var point = AverageContactPoint(arb, ref cd, out bool any);
        if (!any)
            point = (JitterMath.ToVector(arb.Body1.Position) + JitterMath.ToVector(arb.Body2.Position)) * 0.5f;
        pair.PreImpact = RelativeVelocity(pair, point);
        pair.HasPreImpact = true;
    }

    /// <summary>
    /// Contact slots in use: bits 0-3 of the usage mask are the slots valid now, bits 4-7 those the last solve used
    /// (after a step the first set is often empty while the bodies still touch).
    /// </summary>
    private static uint Slots(uint usageMask) => (usageMask | (usageMask >> 4)) & ContactData.MaskContactAll;

    private static Vector3 AverageContactPoint(Arbiter arb, ref ContactData cd, out bool any)
    {
        uint mask = Slots(cd.UsageMask);
        var sum = Vector3.Zero;
        int n = 0;
        var origin = JitterMath.ToVector(arb.Body1.Position);
        if ((mask & ContactData.MaskContact0) != 0)
        {
            sum += origin + JitterMath.ToVector(cd.Contact0.RelativePosition1);
            n++;
        }
        if ((mask & ContactData.MaskContact1) != 0)
        {
            sum += origin + JitterMath.ToVector(cd.Contact1.RelativePosition1);
            n++;
        }
        if ((mask & ContactData.MaskContact2) != 0)
        {
            sum += origin + JitterMath.ToVector(cd.Contact2.RelativePosition1);
            n++;
        }
        if ((mask & ContactData.MaskContact3) != 0)
        {
            sum += origin + JitterMath.ToVector(cd.Contact3.RelativePosition1);
            n++;
        }
        any = n > 0;
        return n > 0 ? sum / n : Vector3.Zero;
    }

    /// <summary>Velocity of B's host relative to A's host at a world point.</summary>
    private static Vector3 RelativeVelocity(ContactPair pair, Vector3 point) =>
        PointVelocity(pair.B.Host, point) - PointVelocity(pair.A.Host, point);

    private static Vector3 PointVelocity(JBody? body, Vector3 point)
    {
        if (body is null || !body.IsValid || body.MotionType == MotionType.Static)
            return Vector3.Zero;
        var v = JitterMath.ToVector(body.Velocity);
        var w = JitterMath.ToVector(body.AngularVelocity);
        return v + Vector3.Cross(w, point - JitterMath.ToVector(body.Position));
    }

    /// <summary>After the step: which collider pairs touch now, which began, which ended.</summary>
    private void CollectContacts()
    {
        long step = StepCount;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.Body!;
            foreach (var arb in jb.Contacts)
            {
                var other = arb.Body1 == jb ? arb.Body2 : arb.Body1;
                // An arbiter between two bodies is in both bodies' sets; take it once.
                if (other.Tag is Rigidbody orb && orb.Slot >= 0 && orb.Slot < rb.Slot)
                    continue;
                ref var cd = ref arb.Handle.Data;
                if (Slots(cd.UsageMask) == 0)
                    continue;
                if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2) || c1 == c2)
                    continue;
                var pair = GetContactPair(c1, c2);
                if (pair.SeenStep != step)
                {
                    pair.SeenStep = step;
                    pair.Missing = 0;
                    pair.Points.Clear();
                }
                AddContactPoints(arb, ref cd, pair.Points);
            }
        }

        scratchKeys.Clear();
        foreach (var (key, pair) in contactPairs)
        {
            if (pair.SeenStep == step)
            {
                var rel = !pair.Begun && pair.HasPreImpact ? pair.PreImpact : RelativeVelocity(pair, Average(pair.Points));
                pair.ForA.RelativeVelocity = rel;
                pair.ForB.RelativeVelocity = -rel;
                var kind = pair.Begun ? NoticeKind.CollisionStay : NoticeKind.CollisionBegin;
                pair.Begun = true;
                QueueBoth(kind, pair.A, pair.B, pair.ForA, pair.ForB);
            }
            else if (pair.Begun && StillTouching(pair))
            {
                // The library dropped the contact for this step (a resting contact flickers, a shape was swapped or
                // built again under the touch, a kinematic body meets no static one) while the two still touch.
                pair.Missing = 0;
            }
            else if (++pair.Missing >= ExitDelaySteps)
            {
                EndContact(key, pair);
            }
        }
        for (int i = 0; i < scratchKeys.Count; i++)
            contactPairs.Remove(scratchKeys[i]);
        scratchKeys.Clear();
    }

    /// <summary>
    /// Whether a pair the library reports no contact for still touches: two shapes of its colliders overlap or lie
    /// within <see cref="TouchMargin"/>, the layers still collide, neither is a trigger and one is on a body.
    /// </summary>
    private bool StillTouching(ContactPair pair)
    {
        var a = pair.A;
        var b = pair.B;
        if (a.Host is null || b.Host is null || a.BuiltTrigger || b.BuiltTrigger || (a.Body is null && b.Body is null))
            return false;
        if ((layerMasks[a.BuiltLayer] & (1 << b.BuiltLayer)) == 0)
            return false;
        // Walk the side with fewer shapes (a hull, a box) and find the other's near it (a mesh has one per triangle).
        var (few, many) = a.Shapes.Count <= b.Shapes.Count ? (a, b) : (b, a);
        var tree = world.DynamicTree;
        var margin = new JVector(TouchMargin, TouchMargin, TouchMargin);
        for (int s = 0; s < few.Shapes.Count; s++)
        {
            var shape = few.Shapes[s];
            var box = shape.WorldBoundingBox;
            candidates.Clear();
            tree.Query(candidates, new JBoundingBox(box.Min - margin, box.Max + margin));
            for (int k = 0; k < candidates.Count; k++)
            {
                if (ShapeOwner.Of(candidates[k]) != many || candidates[k] is not RigidBodyShape other)
                    continue;
                if (Near(shape, other))
                {
                    candidates.Clear();
                    return true;
                }
            }
        }
        candidates.Clear();
        return false;
    }

    private static bool Near(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        if (!NarrowPhase.Distance(a, b, oa, ob, pa, pb, out _, out _, out _, out float distance))
            return true; // they overlap
        return distance <= TouchMargin;
    }

    private static void AddContactPoints(Arbiter arb, ref ContactData cd, List<Vector3> points)
    {
        uint mask = Slots(cd.UsageMask);
        var origin = JitterMath.ToVector(arb.Body1.Position);
        if ((mask & ContactData.MaskContact0) != 0)
            points.Add(origin + JitterMath.ToVector(cd.Contact0.RelativePosition1));
        if ((mask & ContactData.MaskContact1) != 0)
            points.Add(origin + JitterMath.ToVector(cd.Contact1.RelativePosition1));
        if ((mask & ContactData.MaskContact2) != 0)
            points.Add(origin + JitterMath.ToVector(cd.Contact2.RelativePosition1));
        if ((mask & ContactData.MaskContact3) != 0)
            points.Add(origin + JitterMath.ToVector(cd.Contact3.RelativePosition1));
    }

    private static Vector3 Average(List<Vector3> points)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < points.Count; i++)
            sum += points[i];
        return points.Count > 0 ? sum / points.Count : Vector3.Zero;
    }

    /// <summary>After the step: which triggers overlap what, by exact tests of the broadphase candidates.</summary>
    private void UpdateTriggers()
    {
        long step = StepCount;
        var tree = world.DynamicTree;
        // Layers that some static zone accepts: a body collider on none of them has no static zone to find.
        int staticZoneAccepts = 0;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            int mask = layerMasks[trigger.BuiltLayer];
            if (trigger.Body is null)
            {
                // A static zone: found from the bodies' side below.
                staticZoneAccepts |= mask;
                continue;
            }
            for (int s = 0; s < trigger.Shapes.Count; s++)
            {
                var shape = trigger.Shapes[s];
                var box = shape.WorldBoundingBox;
                candidates.Clear();
                tree.Query(candidates, box);
                for (int k = 0; k < candidates.Count; k++)
                {
                    var proxy = candidates[k];
                    var other = ShapeOwner.Of(proxy);
                    if (other is null || other == trigger || other.Host is null)
                        continue;
                    if (other.Body == trigger.Body)
                        continue;
                    if ((mask & (1 << other.BuiltLayer)) == 0)
                        continue;
                    long key = PairKey(trigger, other);
                    if (triggerPairs.TryGetValue(key, out var pair) && pair.SeenStep == step)
                        continue;
                    if (!Overlaps(shape, (RigidBodyShape)proxy))
                        continue;
                    if (pair is null)
                    {
                        pair = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
                        pair.Reset(trigger, other);
                        triggerPairs.Add(key, pair);
                    }
                    pair.SeenStep = step;
                }
            }
        }
        candidates.Clear();
        if (staticZoneAccepts != 0)
            FindStaticZones(step, staticZoneAccepts);

        scratchKeys.Clear();
        foreach (var (key, pair) in triggerPairs)
        {
            if (pair.SeenStep == step)
            {
                var kind = pair.Entered ? NoticeKind.TriggerStay : NoticeKind.TriggerEnter;
                pair.Entered = true;
                QueueBoth(kind, pair.Zone, pair.Other, null, null);
            }
            else
            {
                EndTrigger(key, pair);
            }
        }
        for (int i = 0; i < scratchKeys.Count; i++)
            triggerPairs.Remove(scratchKeys[i]);
        scratchKeys.Clear();
    }

    /// <summary>
    /// Static zones that overlap a body's colliders, found by the body colliders' queries. Finds the same pairs as
    /// each static zone querying for itself would, with the same exact test, for a fraction of the candidates.
    /// </summary>
    private void FindStaticZones(long step, int staticZoneAccepts)
    {
        var tree = world.DynamicTree;
        for (int i = 0; i < bodies.Count; i++)
        {
            var colliders = bodies[i].Colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                var other = colliders[c];
                if (other.Host is null || (staticZoneAccepts & (1 << other.BuiltLayer)) == 0)
                    continue;
                for (int s = 0; s < other.Shapes.Count; s++)
                {
                    var shape = other.Shapes[s];
                    candidates.Clear();
                    tree.Query(candidates, shape.WorldBoundingBox);
                    for (int k = 0; k < candidates.Count; k++)
                    {
                        var proxy = candidates[k];
                        var zone = ShapeOwner.Of(proxy);
                        if (zone is null || !zone.BuiltTrigger || zone.Body is not null || zone.TriggerSlot < 0 || zone.Host is null)
                            continue;
                        if ((layerMasks[zone.BuiltLayer] & (1 << other.BuiltLayer)) == 0)
                            continue;
                        long key = PairKey(zone, other);
                        if (triggerPairs.TryGetValue(key, out var pair) && pair.SeenStep == step)
                            continue;
                        if (!Overlaps((RigidBodyShape)proxy, shape))
                            continue;
                        if (pair is null)
                        {
                            pair = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
                            pair.Reset(zone, other);
                            triggerPairs.Add(key, pair);
                        }
                        pair.SeenStep = step;
                    }
                }
            }
        }
        candidates.Clear();
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>Marks a contact pair ended (its key is removed after the loop) and queues its exit if it had begun.</summary>
    private void EndContact(long key, ContactPair pair)
    {
        scratchKeys.Add(key);
        endedContacts.Add(pair);
        if (pair.Begun)
        {
            pair.Points.Clear();
            QueueBoth(NoticeKind.CollisionExit, pair.A, pair.B, pair.ForA, pair.ForB);
        }
    }

    /// <summary>Marks a trigger pair ended (its key is removed after the loop) and queues its exit if it had entered.</summary>
    private void EndTrigger(long key, TriggerPair pair)
    {
        scratchKeys.Add(key);
        endedTriggers.Add(pair);
        if (pair.Entered)
            QueueBoth(NoticeKind.TriggerExit, pair.Zone, pair.Other, null, null);
    }

    /// <summary>A collider leaves the world: its contacts and overlaps end now (exits are queued).</summary>
    private void EndPairsOf(Collider c)
    {
        scratchKeys.Clear();
        foreach (var (key, pair) in contactPairs)
        {
            if (pair.A != c && pair.B != c)
                continue;
            EndContact(key, pair);
        }
        for (int i = 0; i < scratchKeys.Count; i++)
            contactPairs.Remove(scratchKeys[i]);
        scratchKeys.Clear();
        foreach (var (key, pair) in triggerPairs)
        {
            if (pair.Zone != c && pair.Other != c)
                continue;
            EndTrigger(key, pair);
        }
        for (int i = 0; i < scratchKeys.Count; i++)
            triggerPairs.Remove(scratchKeys[i]);
        scratchKeys.Clear();
    }

    private void QueueBoth(NoticeKind kind, Collider a, Collider b, Collision? forA, Collision? forB)
    {
        queue.Add(new Notice(kind, a, a.Body?.GameObject, b, forA));
        queue.Add(new Notice(kind, b, b.Body?.GameObject, a, forB));
    }

    /// <summary>Delivers the queued notifications on the game thread; exits caused by handlers are delivered too.</summary>
    private void Dispatch()
    {
        for (int i = 0; i < queue.Count; i++)
        {
            var n = queue[i];
            if (!n.Self.IsAttached)
                continue;
            var own = n.Self.GameObject;
            DeliverTo(own, in n);
            if (n.BodyObject is { } bodyObject && bodyObject != own)
                DeliverTo(bodyObject, in n);
            if (IsDisposed)
                break;
        }
        queue.Clear();
        for (int i = 0; i < endedContacts.Count; i++)
            contactPool.Push(endedContacts[i].Release());
        endedContacts.Clear();
        for (int i = 0; i < endedTriggers.Count; i++)
            triggerPool.Push(endedTriggers[i].Release());
        endedTriggers.Clear();
    }

    private void DeliverTo(GameObject go, in Notice n)
    {
        var components = go.Components;
        var profiler = Runtime.Profiler;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsActiveAndEnabled)
                continue;
            long t = profiler is null ? 0 : Diagnostics.UpdateProfiler.Now;
            try
            {
                switch (n.Kind)
                {
                    case NoticeKind.TriggerEnter:
                        b.OnTriggerEnter(n.Other);
                        break;
                    case NoticeKind.TriggerStay:
                        b.OnTriggerStay(n.Other);
                        break;
                    case NoticeKind.TriggerExit:
                        b.OnTriggerExit(n.Other);
                        break;
                    case NoticeKind.CollisionBegin:
                        b.OnCollisionBegin(n.Collision!);
                        break;
                    case NoticeKind.CollisionStay:
                        b.OnCollisionStay(n.Collision!);
                        break;
                    case NoticeKind.CollisionExit:
                        b.OnCollisionExit(n.Collision!);
                        break;
                }
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"{b.GetType().Name} on \"{(b.IsDestroyed ? "(destroyed)" : b.Name)}\" failed in On{n.Kind}: {e}");
            }
            profiler?.Add(b.GetType(), NoticeNames[(int)n.Kind], t);
        }
    }

    private static readonly string[] NoticeNames = ["OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnCollisionBegin", "OnCollisionStay", "OnCollisionExit"];

    private readonly record struct Notice(NoticeKind Kind, Collider Self, GameObject? BodyObject, Collider Other, Collision? Collision);

    private sealed class ContactPair
    {
        public ContactPair()
        {
            ForA = new Collision(null!, Vector3.Zero, Points);
            ForB = new Collision(null!, Vector3.Zero, Points);
        }

        public Collider A { get; private set; } = null!;

        public Collider B { get; private set; } = null!;

        public List<Vector3> Points { get; } = new(4);

        /// <summary>What A's behaviours get (Other = B) and what B's get (Other = A).</summary>
        public Collision ForA { get; }

        public Collision ForB { get; }

        public long SeenStep = -1;
        public int Missing;
        public bool Begun;
        public bool HasPreImpact;

        /// <summary>B's velocity relative to A at first contact, before the solver resolved the impact.</summary>
        public Vector3 PreImpact;

        public void Reset(Collider a, Collider b)
        {
            A = a;
            B = b;
            ForA.Other = b;
            ForB.Other = a;
            SeenStep = -1;
            Missing = 0;
            Begun = false;
            HasPreImpact = false;
            PreImpact = Vector3.Zero;
            Points.Clear();
        }

        public ContactPair Release()
        {
            A = null!;
            B = null!;
            Points.Clear();
            return this;
        }
    }

    private sealed class TriggerPair
    {
        public Collider Zone { get; private set; } = null!;

        public Collider Other { get; private set; } = null!;

        public long SeenStep = -1;
        public bool Entered;

        public void Reset(Collider zone, Collider other)
        {
            Zone = zone;
            Other = other;
            SeenStep = -1;
            Entered = false;
        }

        public TriggerPair Release()
        {
            Zone = null!;
            Other = null!;
            return this;
        }
    }
}
