using System.Numerics;
using CityDrive.Engine.Core;

namespace CityDrive.Engine.Physics;

/// <summary>
/// A shape on an object that the physics world tests for contacts; a trigger only reports overlaps and never pushes.
/// Under a <see cref="Rigidbody"/> (on this object or a parent) it is a shape of that body, placed by its transform
/// relative to the body's object; with no body above it, it is static scenery.
/// </summary>
public abstract class Collider : Component
{
    private static int nextId;

    private bool isTrigger;
    private Vector3 center;
    private int layer;
    private float friction = 0.8f;

    /// <summary>Set while the collider is live in a world.</summary>
    internal PhysicsWorld? World;

    /// <summary>The body whose shapes this collider's shapes are (null: a static body of its own); set by the world.</summary>
    internal Rigidbody? Body;

    /// <summary>Stamp of the last overlap query that took this collider, so mesh colliders count once.</summary>
    internal int QueryStamp;

    /// <summary>The shapes built for this collider (one, or one per triangle of a static mesh).</summary>
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> Shapes = new(1);

    /// <summary>The world body holding <see cref="Shapes"/>: the attached body's, or a static body of its own.</summary>
    internal Jitter2.Dynamics.RigidBody? Host;

    /// <summary>The static body this collider owns (null when its shapes belong to a <see cref="Rigidbody"/>).</summary>
    internal Jitter2.Dynamics.RigidBody? OwnStaticBody;

    /// <summary>Waiting in the world's list of colliders to build.</summary>
    internal bool Pending;

    /// <summary>True once the world decided which body this collider belongs to.</summary>
    internal bool BodyResolved;

    /// <summary>Index in the world's trigger list, -1 when not a built trigger.</summary>
    internal int TriggerSlot = -1;

    /// <summary>Layer and trigger flag as the shapes were built (read by the broadphase filter).</summary>
    internal int BuiltLayer;
    internal bool BuiltTrigger;

    /// <summary>A number for ordering collider pairs.</summary>
    internal readonly int Id = Interlocked.Increment(ref nextId);

    /// <summary>A trigger reports enter, stay and exit instead of pushing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Offset of the shape from its object's origin, in the object's local axes.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value)
                return;
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>Collision layer, 0 to 31; the world's layer matrix and query masks use it.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            int clamped = Math.Clamp(value, 0, Physics.LayerCount - 1);
            if (layer == clamped)
                return;
            layer = clamped;
            ShapeChanged();
        }
    }

    /// <summary>Friction of a static collider (bodies use <see cref="Rigidbody.Friction"/>); default 0.8, like asphalt.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0f, value);
            World?.StaticMaterialChanged(this);
        }
    }

    /// <summary>The <see cref="Rigidbody"/> on this object or the nearest parent that has one.</summary>
    public Rigidbody? AttachedRigidbody => BodyResolved ? Body : (IsAttached ? GameObject.GetComponentInParent<Rigidbody>() : null);

    /// <summary>
    /// Builds the shape again from the current transforms at the next step or query. Shapes are placed when built:
    /// call this after moving a static collider's object, or a child collider's object relative to its body.
    /// </summary>
    public void Refresh() => ShapeChanged();

    /// <summary>Tells the world to build this collider's shape again at the next step or query.</summary>
    protected void ShapeChanged() => World?.ColliderChanged(this);

    internal override void HierarchyActiveChanged(bool active)
    {
        if (active)
            Runtime.PhysicsFor(GameObject.Scene)?.AddCollider(this);
        else
            World?.RemoveCollider(this);
    }

    internal override void DestroyNow()
    {
        World?.RemoveCollider(this);
        base.DestroyNow();
    }
}

/// <summary>A box of the given full size, centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full extents in metres along the object's local axes (default 1 × 1 × 1).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            var v = Vector3.Max(value, new Vector3(1e-4f));
            if (size == v)
                return;
            size = v;
            ShapeChanged();
        }
    }
}

/// <summary>A ball of the given radius, centred on <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            float v = MathF.Max(value, 1e-4f);
            if (radius == v)
                return;
            radius = v;
            ShapeChanged();
        }
    }
}

/// <summary>A capsule along the object's local y axis: <see cref="Height"/> is the total height, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            float v = MathF.Max(value, 1e-4f);
            if (radius == v)
                return;
            radius = v;
            ShapeChanged();
        }
    }

    /// <summary>Total height in metres; never less than twice the radius.</summary>
    public float Height
    {
        get => height;
        set
        {
            float v = MathF.Max(value, 0f);
            if (height == v)
                return;
            height = v;
            ShapeChanged();
        }
    }
}

/// <summary>
/// A collider from a mesh. Without a body above it, or when not <see cref="Convex"/>, it is a static triangle mesh
/// whose counter-clockwise faces are the front (backs neither push nor stop rays). Convex on a body, it is the hull of
/// the mesh's vertices. Setting <see cref="Mesh"/> again builds the shape again (a dented car body does this) and keeps
/// the body's mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Rendering.Mesh? mesh;
    private bool convex;

    public Rendering.Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            World?.MeshChanged(this);
        }
    }

    public bool Convex
    {
        get => convex;
        set
        {
            if (convex == value)
                return;
            convex = value;
            ShapeChanged();
        }
    }
}
