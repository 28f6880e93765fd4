using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityDrive.Engine.Physics;

/// <summary>A convex shape of one collider, placed in its host body's frame.</summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix linear)
    : TransformedShape(shape, translation, linear)
{
    public readonly Collider Owner = owner;
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    public readonly Collider Owner = owner;
}

internal static class ShapeOwner
{
    /// <summary>The collider a broadphase proxy belongs to, or null for anything else.</summary>
    public static Collider? Of(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape s => s.Owner,
        ColliderTriangle t => t.Owner,
        _ => null,
    };
}

/// <summary>
/// Decides which shape pairs may touch: never a trigger, and only layers the world's matrix lets collide. Reads only
/// data that changes between steps, so it is safe on the solver's threads.
/// </summary>
internal sealed class LayerFilter(int[] layerMasks) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ShapeOwner.Of(proxyA);
        var b = ShapeOwner.Of(proxyB);
        if (a is null || b is null)
            return true;
        if (a.BuiltTrigger || b.BuiltTrigger)
            return false;
        return (layerMasks[a.BuiltLayer] & (1 << b.BuiltLayer)) != 0;
    }
}
