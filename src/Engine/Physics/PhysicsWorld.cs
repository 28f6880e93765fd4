using System.Numerics;
using CityDrive.Engine.Core;

namespace CityDrive.Engine.Physics;

/// <summary>The physics simulation of one live scene.</summary>
public sealed class PhysicsWorld : IPhysicsWorld, IDisposable
{
    private readonly bool[,] layerCollision = new bool[Physics.LayerCount, Physics.LayerCount];

    internal PhysicsWorld(GameRuntime runtime, Scene scene)
    {
        Runtime = runtime;
        Scene = scene;
        for (int a = 0; a < Physics.LayerCount; a++)
        {
            for (int b = 0; b < Physics.LayerCount; b++)
                layerCollision[a, b] = true;
        }
    }

    public GameRuntime Runtime { get; }

    public Scene Scene { get; }

    public bool IsDisposed { get; private set; }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public void Step(float seconds)
    {
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = Physics.AllLayers, Rigidbody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        results.Clear();
        return 0;
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        results.Clear();
        return 0;
    }

    public void SetLayerCollision(int a, int b, bool collide)
    {
        layerCollision[a & 31, b & 31] = collide;
        layerCollision[b & 31, a & 31] = collide;
    }

    public bool GetLayerCollision(int a, int b) => layerCollision[a & 31, b & 31];

    public void Dispose() => IsDisposed = true;

    internal void AddCollider(Collider c) => c.World = this;

    internal void RemoveCollider(Collider c) => c.World = null;

    internal void ColliderChanged(Collider c)
    {
    }

    internal void MeshChanged(MeshCollider c)
    {
    }

    internal void StaticMaterialChanged(Collider c)
    {
    }

    internal void AddBody(Rigidbody rb) => rb.World = this;

    internal void RemoveBody(Rigidbody rb) => rb.World = null;

    internal void MassChanged(Rigidbody rb)
    {
    }

    internal void MotionChanged(Rigidbody rb)
    {
    }

    internal void CenterOfMassChanged(Rigidbody rb)
    {
    }

    internal void DampingChanged(Rigidbody rb)
    {
    }

    internal void TeleportBody(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        rb.Transform.Position = position;
        rb.Transform.Rotation = rotation;
    }
}
