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

/// <summary>A box collider that sits at its body's origin, unturned.</summary>
internal sealed class ColliderBox(Collider owner, JVector size) : BoxShape(size)
{
    public readonly Collider Owner = owner;
}

/// <summary>A sphere collider at its body's origin.</summary>
internal sealed class ColliderSphere(Collider owner, float radius) : SphereShape(radius)
{
    public readonly Collider Owner = owner;
}

/// <summary>A capsule collider at its body's origin, along its y axis.</summary>
internal sealed class ColliderCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length)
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
        ColliderBox b => b.Owner,
        ColliderTriangle t => t.Owner,
        ColliderShape s => s.Owner,
        ColliderSphere s => s.Owner,
        ColliderCapsule c => c.Owner,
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
