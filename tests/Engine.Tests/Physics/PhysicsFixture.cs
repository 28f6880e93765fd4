using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;

namespace CityDrive.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes: a ground, boxes, bodies, and a recorder of notifications.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    /// <summary>A host whose scene 0 is built by the delegate, stepped past the starts.</summary>
    public static HeadlessHost Host(Action<Scene> build)
    {
        var host = SceneFixture.Host(build);
        return host;
    }

    /// <summary>Runs exactly <paramref name="steps"/> physics steps (one per frame).</summary>
    public static void Steps(this HeadlessHost host, int steps) => host.Step(steps, Step);

    /// <summary>A static box whose top face lies at y = <paramref name="top"/>.</summary>
    public static BoxCollider Ground(Scene scene, float top = 0f, float size = 40f)
    {
        var go = scene.CreateObject("ground");
        go.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = go.AddComponent(new BoxCollider { Size = new Vector3(size, 1f, size) });
        return box;
    }

    public static BoxCollider StaticBox(Scene scene, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        return go.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
    }

    /// <summary>A dynamic body with one box collider on its own object.</summary>
    public static Rigidbody Body(Scene scene, string name, Vector3 position, Vector3? size = null, float mass = 1f)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent(new BoxCollider { Size = size ?? Vector3.One });
        return go.AddComponent(new Rigidbody { Mass = mass });
    }
}

/// <summary>Writes every trigger and collision notification it gets as "Kind:other".</summary>
internal sealed class ContactRecorder : Behaviour
{
    public List<string> Log { get; } = [];

    public List<Collision> Begins { get; } = [];

    public Dictionary<string, int> Stays { get; } = [];

    /// <summary>Runs inside the first trigger enter, for tests that change the world from a handler.</summary>
    public Action<Collider>? OnEnter { get; set; }

    public int Count(string entry) => Log.Count(e => e == entry);

    protected internal override void OnTriggerEnter(Collider other)
    {
        Log.Add($"TriggerEnter:{other.Name}");
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerStay(Collider other) => Stay($"TriggerStay:{other.Name}");

    protected internal override void OnTriggerExit(Collider other) => Log.Add($"TriggerExit:{other.Name}");

    protected internal override void OnCollisionBegin(Collision collision)
    {
        Log.Add($"CollisionBegin:{collision.Other.Name}");
        Begins.Add(new Collision(collision.Other, collision.RelativeVelocity, collision.ContactPoints.ToArray()));
    }

    protected internal override void OnCollisionStay(Collision collision) => Stay($"CollisionStay:{collision.Other.Name}");

    protected internal override void OnCollisionExit(Collision collision) => Log.Add($"CollisionExit:{collision.Other.Name}");

    private void Stay(string key) => Stays[key] = Stays.GetValueOrDefault(key) + 1;
}
