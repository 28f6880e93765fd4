using System.Numerics;
using System.Reflection;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Timing;

namespace CityDrive.Game.Tests;

/// <summary>
/// Delivers trigger and collision notifications to a behaviour the way the physics world does, for fixtures of a
/// few plain objects; and steps a host by whole physics steps.
/// </summary>
internal static class Contacts
{
    private static readonly MethodInfo TriggerEnterHook = Hook(nameof(TriggerEnter), typeof(Collider));
    private static readonly MethodInfo TriggerStayHook = Hook(nameof(TriggerStay), typeof(Collider));
    private static readonly MethodInfo TriggerExitHook = Hook(nameof(TriggerExit), typeof(Collider));
    private static readonly MethodInfo CollisionBeginHook = Hook(nameof(CollisionBegin), typeof(Collision));

    public static void TriggerEnter(Behaviour zone, Collider other) => TriggerEnterHook.Invoke(zone, [other]);

    public static void TriggerStay(Behaviour zone, Collider other) => TriggerStayHook.Invoke(zone, [other]);

    public static void TriggerExit(Behaviour zone, Collider other) => TriggerExitHook.Invoke(zone, [other]);

    public static void CollisionBegin(Behaviour b, Collider other) =>
        CollisionBeginHook.Invoke(b, [new Collision(other, new Vector3(0f, 0f, -8f), [other.Transform.Position])]);

    /// <summary>A box collider on a new object with the tag.</summary>
    public static BoxCollider Box(Scene scene, string name, string tag)
    {
        var go = scene.CreateObject(name);
        go.Tag = tag;
        return go.AddComponent(new BoxCollider { Size = Vector3.One });
    }

    /// <summary>Runs exactly <paramref name="steps"/> physics steps, one a frame.</summary>
    public static void PhysicsSteps(this HeadlessHost host, int steps = 1) => host.Step(steps, GameTime.FixedDeltaTime);

    private static MethodInfo Hook(string name, Type argument) =>
        typeof(Behaviour).GetMethod("On" + name, BindingFlags.Instance | BindingFlags.NonPublic, [argument])
        ?? throw new MissingMethodException(nameof(Behaviour), "On" + name);
}
