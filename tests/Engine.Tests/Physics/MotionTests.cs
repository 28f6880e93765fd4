/*
 * Checks how bodies are set in motion: by impulses, forces and damping, by kinematic moves, and by
 * gaining or losing a Rigidbody while the scene runs. Each test builds a scene, changes a body
 * between steps and reads the result after them. The last test measures that steady frames
 * allocate no managed memory, which needs a long warm-up before the counter is read.
 */
using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;

namespace CityDrive.Engine.Tests.Physics;

public class MotionTests
{
    /// <summary>
    /// The first word of each name selects what the test does to the body, so renaming a case can
    /// change its meaning. By the numbers: 4 / 2 = 2 m/s, 10 / 2 · 0.02 = 0.1 m/s per step, fifty
    /// of those make 5, and 5 · e⁻¹ is about 1.84.
    /// </summary>
    public static TheoryData<string, int, float> Pushes() => new()
    {
        // case, steps, expected speed along +x afterwards (2 kg body, no gravity)
        { "impulse of 4 N·s", 1, 2f },
        { "force of 10 N for one step", 1, 0.1f },
        { "force of 10 N for fifty steps", 50, 5f },
        { "damping of 1 per second over 1 s from 5 m/s", 50, 5f * MathF.Exp(-1f) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void ImpulsesForcesAndDampingChangeTheVelocityAsStated(string name, int steps, float expected)
    {
        Rigidbody? body = null;
        var host = PhysicsFixture.Host(scene =>
        {
            var go = scene.CreateObject("ball");
            go.AddComponent(new SphereCollider());
            body = go.AddComponent(new Rigidbody { Mass = 2f, UseGravity = false, AngularDamping = 0f });
        });
        if (name.StartsWith("damping", StringComparison.Ordinal))
        {
            body!.LinearDamping = 1f;
            body.Velocity = new Vector3(5f, 0f, 0f);
        }
        // The force is added again before each step, since one call acts for a single step. The
        // impulse case has one step and so gets one impulse.
        for (int i = 0; i < steps; i++)
        {
            if (name.StartsWith("impulse", StringComparison.Ordinal))
                body!.AddImpulse(new Vector3(4f, 0f, 0f));
            else if (name.StartsWith("force", StringComparison.Ordinal))
                body!.AddForce(new Vector3(10f, 0f, 0f));
            host.Steps(1);
        }

        Assert.Equal(expected, body!.Velocity.X, 2);
    }

    [Fact]
    public void AKinematicBodyReachesItsMoveTargetByTheNextStep_AndPushesADynamicBody()
    {
        Rigidbody? pusher = null, crate = null;
        var host = PhysicsFixture.Host(scene =>
        {
            PhysicsFixture.Ground(scene);
            // At y = 0.6 a pusher 1 m high hangs 0.1 m above the ground, so it meets only the
            // crate.
            pusher = PhysicsFixture.Body(scene, "pusher", new Vector3(-3f, 0.6f, 0f), new Vector3(1f, 1f, 3f));
            pusher.IsKinematic = true;
            crate = PhysicsFixture.Body(scene, "crate", new Vector3(0f, 0.5f, 0f), mass: 5f);
        });
        host.Steps(10);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        pusher!.MoveKinematic(new Vector3(-2.9f, 0.6f, 0f), turn);
        host.Steps(1);
        Assert.True(Vector3.Distance(new Vector3(-2.9f, 0.6f, 0f), pusher.Position) < 1e-3f);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, pusher.Rotation)) > 0.9999f);
        // The move does not leave a velocity behind once the target is reached.
        Assert.Equal(Vector3.Zero, pusher.Velocity);

        for (int i = 1; i <= 100; i++)
        {
            // 0.04 m per step is a steady 2 m/s. The pusher's front face meets the crate at about
            // x = -1 for its own centre, and the last target is -2.9 + 4 = 1.1.
            pusher.MoveKinematic(new Vector3(-2.9f + (i * 0.04f), 0.6f, 0f), Quaternion.Identity);
            host.Steps(1);
        }
        Assert.True(crate!.Position.X > 0.5f, "the crate was pushed");
        Assert.Equal(1.1f, pusher.Position.X, 2);
    }

    [Fact]
    public void ABodyAddedAtRunTimeTakesTheCollidersUnderIt_AndTheyTurnStaticWhenItGoes()
    {
        GameObject? crate = null;
        var host = PhysicsFixture.Host(scene =>
        {
            PhysicsFixture.Ground(scene);
            crate = PhysicsFixture.StaticBox(scene, "crate", new Vector3(0f, 3f, 0f), Vector3.One).GameObject;
        });
        host.Steps(10);
        // Without a body the collider is static, so the height has not changed at all after ten
        // steps.
        Assert.Equal(3f, crate!.Transform.Position.Y);

        // From here the existing collider belongs to the new body, and the crate falls from 3 to
        // rest at 0.5.
        var body = crate.AddComponent(new Rigidbody());
        host.Steps(100);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.Same(body, crate.GetComponent<BoxCollider>()!.AttachedRigidbody);

        // Destroys the component alone. The object and its collider stay, and the ray below must
        // still find them.
        GameObject.Destroy(body);
        host.Steps(1);
        Assert.Null(crate.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(host.Runtime.Physics!.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("crate", hit.Collider.Name);
    }

    [Fact]
    public void ASteadyStepAllocatesNothing()
    {
        var host = PhysicsFixture.Host(scene =>
        {
            PhysicsFixture.Ground(scene).Friction = 0f;
            PhysicsFixture.StaticBox(scene, "zone", new Vector3(0f, 1f, 0f), new Vector3(20f, 2f, 20f), trigger: true)
                .GameObject.AddComponent(new ContactRecorder());
            for (int i = 0; i < 4; i++)
                PhysicsFixture.Body(scene, $"box{i}", new Vector3(i * 2f, 0.5f, 0f)).GameObject.AddComponent(new ContactRecorder());
            var go = scene.CreateObject("slider"); // glides on frictionless ground: a contact that stays awake
            go.Transform.Position = new Vector3(-5f, 0.5f, 5f);
            go.AddComponent(new BoxCollider());
            go.AddComponent(new Rigidbody { Friction = 0f, LinearDamping = 0f, Velocity = new Vector3(0.5f, 0f, 0f) });
        });
        var physics = host.Runtime.Physics!;
        host.Steps(150); // past the boxes falling asleep (the library's islands grow their lists the first time)
        var recorders = host.Runtime.Scene!.FindAll<ContactRecorder>();
        foreach (var r in recorders)
            r.Enabled = false; // their string building is not the world's
        // Moves to the frame time used for measuring. At 1/60 s a frame does not line up with the
        // 0.02 s step, so some frames run no step and only blend poses.
        host.Step(10, 1f / 60f);

        // A steady allocation shows in every window of 60 frames; a one-off (the library growing a list the first
        // time a pair meets, or a method finishing its warm-up on a busy machine) in one at most.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            // This counter covers the current thread only, so allocations made on other threads do
            // not show in the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                host.Step(1, 1f / 60f);
                physics.Raycast(new Vector3(0f, 5f, 3f), -Vector3.UnitY, 10f, out _);
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
    }
}
