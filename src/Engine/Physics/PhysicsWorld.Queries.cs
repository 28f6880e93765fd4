/*
 * Answers ray, sphere and box questions about the Jitter2 shapes and gives back the game's
 * colliders. Each query rejects unusable input, calls Flush so that queued collider changes count,
 * and lets the library's tree narrow the search. Raycast hands its settings to RayPreFilter
 * through fields, so one ray must finish before the next begins. The two overlap queries build a
 * support shape and its world bounds, then share Overlap for the exact tests. Layers and trigger
 * flags are those recorded when a collider was last built.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityDrive.Engine.Physics;

// Ray and overlap queries. The filters are made once per world and read the current query from fields, so a query
// allocates nothing. Queries run on the game thread, between steps.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Sideways nudge of every ray's origin. A ray running exactly along an edge between two mesh triangles misses
    /// both; roads built on a round grid make such rays likely, and a nudge this small changes no result that matters.
    /// </summary>
    private const float RayNudge = 2e-5f;

    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    /// <summary>
    /// Set by Raycast just before the tree walk and read by RayPreFilter. Bit n lets layer n
    /// through, so a mask of 5 admits layers 0 and 2.
    /// </summary>
    private int rayMask;
    private bool rayTriggers;
    private JBody? rayIgnore;
    private int queryStamp;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = Physics.AllLayers, Rigidbody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        // The negated comparison refuses NaN along with zero and negative distances.
        if (IsDisposed || !(maxDistance > 0f))
            return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length))
            return false;
        Flush();
        var dir = direction / length;
        // The helper axis is never close to parallel with dir: while X is below 0.9 the cross
        // product is at least 0.43 long, so normalising it cannot divide by zero.
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var up = Vector3.Cross(dir, side);
        var from = origin + (side * RayNudge) + (up * (RayNudge * 0.618f));
        rayMask = layerMask;
        rayTriggers = hitTriggers;
        rayIgnore = ignore?.Body;
        bool found = world.DynamicTree.RayCast(JitterMath.ToJ(from), JitterMath.ToJ(dir), maxDistance, rayPre, rayPost,
            out var proxy, out var normal, out float lambda);
        rayIgnore = null;
        if (!found || ShapeOwner.Of(proxy!) is not { } collider)
            return false;
        // The point is measured from the caller's origin, not the nudged one. As dir has unit
        // length, lambda is the distance: direction (0,0,10) with lambda 3 gives a point 3 units
        // ahead.
        hit = new RaycastHit(collider, origin + (dir * lambda), JitterMath.ToVector(normal), lambda);
        return true;
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (IsDisposed || !(radius >= 0f))
            return 0;
        Flush();
        var support = SupportPrimitives.CreateSphere(radius);
        var c = JitterMath.ToJ(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        return Overlap(ref support, JQuaternion.Identity, c, box, results, layerMask, includeTriggers);
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (IsDisposed)
            return 0;
        Flush();
        // A negative extent would put the local box's minimum above its maximum.
        var half = Vector3.Abs(halfExtents);
        var support = SupportPrimitives.CreateBox(JitterMath.ToJ(half));
        var q = JitterMath.ToJ(Quaternion.Normalize(rotation));
        var c = JitterMath.ToJ(center);
        var local = new JBoundingBox(JitterMath.ToJ(-half), JitterMath.ToJ(half));
        var m = JMatrix.CreateFromQuaternion(q);
        var box = JBoundingBox.CreateTransformed(local, m);
        // The matrix only turns the box about the origin, so the centre is added afterwards.
        box.Min += c;
        box.Max += c;
        return Overlap(ref support, q, c, box, results, layerMask, includeTriggers);
    }

    private int Overlap<T>(ref T support, JQuaternion orientation, JVector position, JBoundingBox box, List<Collider> results,
        int layerMask, bool includeTriggers) where T : struct, ISupportMappable
    {
        int stamp = ++queryStamp;
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        for (int i = 0; i < candidates.Count; i++)
        {
            var owner = ShapeOwner.Of(candidates[i]);
            // A mesh has one shape per triangle, so its owner can come up many times. The stamp is
            // set on a hit alone, which lets the next triangle be tried after a miss.
            if (owner is null || owner.QueryStamp == stamp)
                continue;
            if ((layerMask & (1 << owner.BuiltLayer)) == 0 || (owner.BuiltTrigger && !includeTriggers))
                continue;
            var shape = (RigidBodyShape)candidates[i];
            var body = shape.RigidBody;
            var bo = body.Orientation;
            var bp = body.Position;
            if (!NarrowPhase.Overlap(support, shape, orientation, bo, position, bp))
                continue;
            owner.QueryStamp = stamp;
            results.Add(owner);
        }
        candidates.Clear();
        return results.Count;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        var owner = ShapeOwner.Of(proxy);
        if (owner is null)
            return false;
        if ((rayMask & (1 << owner.BuiltLayer)) == 0 || (owner.BuiltTrigger && !rayTriggers))
            return false;
        // Compares library bodies, so the shapes of the ignored body are all skipped, whichever
        // collider they came from.
        return rayIgnore is null || ((RigidBodyShape)proxy).RigidBody != rayIgnore;
    }

    /// <summary>A ray that starts inside a shape reports it at distance 0 with no normal: not a hit.</summary>
    private static bool RayPostFilter(DynamicTree.RayCastResult result) =>
        result.Lambda > 0f || result.Normal.LengthSquared() > 1e-12f;
}
