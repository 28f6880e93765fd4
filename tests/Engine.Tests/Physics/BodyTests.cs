/*
 * Runs rigid bodies and colliders in small headless scenes and checks where they end up, how their
 * transforms follow them and what raycasts hit. The physics step is 0.02 s: Steps advances by
 * whole steps, while Step takes a frame time and may leave a part of a step over. That remainder
 * matters because a transform shows a pose between the last two steps while the body holds the
 * true one, and several tests choose frame times that pull the two apart. The remaining tests
 * cover shapes built from child colliders and convex meshes, and the lifetime of each scene's
 * physics world.
 */
using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;

namespace CityDrive.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void ABoxFallsAndComesToRestOnAStaticBox_TransformAndBodyAgree()
    {
        Rigidbody? box = null;
        var host = PhysicsFixture.Host(scene =>
        {
            PhysicsFixture.Ground(scene);
            box = PhysicsFixture.Body(scene, "box", new Vector3(0f, 3f, 0f), mass: 20f);
        });

        // Half a second of falling, enough to drop well below 2.5 m but not to be at rest yet.
        host.Steps(25);
        Assert.True(box!.Transform.Position.Y < 2.5f, "it falls");
        host.Steps(150);

        // The box rests with its centre about 0.5 m above the ground. The range allows for slight
        // sinking at the contact.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f);
        // Compared without a tolerance: once the box has settled, the transform has to show the
        // body's very pose.
        Assert.Equal(box.Position, box.Transform.Position);
        Assert.Equal(20f, box.Mass);
    }

    [Fact]
    public void TheKinematicFlagFreezesABodyAtRunTime_AndReleasingItLetsItFall()
    {
        Rigidbody? box = null;
        var host = PhysicsFixture.Host(scene =>
        {
            PhysicsFixture.Ground(scene);
            box = PhysicsFixture.Body(scene, "box", new Vector3(0f, 3f, 0f));
        });
        host.Steps(10);
        float y = box!.Position.Y;
        Assert.True(y < 3f);

        box.IsKinematic = true;
        // Checked before any further step, so setting the flag must clear the velocity at once.
        Assert.Equal(Vector3.Zero, box.Velocity);
        host.Steps(50);
        Assert.Equal(y, box.Position.Y, 4);

        box.IsKinematic = false;
        // Three seconds let the released box fall the rest of the way and settle.
        host.Steps(150);
        Assert.InRange(box.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void SettingTheTransformOfABodyTeleportsIt_AndVelocitySurvivesATeleportCall()
    {
        Rigidbody? box = null;
        var host = PhysicsFixture.Host(scene =>
        {
            PhysicsFixture.Ground(scene);
            box = PhysicsFixture.Body(scene, "box", new Vector3(0f, 0.5f, 0f));
        });
        host.Steps(5);

        // Only the transform is written. The next step has to take this as a move of the body and
        // not overwrite it with the old pose.
        box!.Transform.Position = new Vector3(10f, 0.5f, 4f);
        host.Steps(1);
        Assert.Equal(10f, box.Position.X, 2);
        Assert.Equal(4f, box.Position.Z, 2);

        // Without gravity the velocity set next stays purely horizontal.
        box.UseGravity = false;
        box.Velocity = new Vector3(2f, 0f, 0f);
        box.Teleport(new Vector3(-5f, 3f, 0f), Quaternion.Identity);
        // No step has run since the call, so Teleport must move the transform itself.
        Assert.Equal(new Vector3(-5f, 3f, 0f), box.Transform.Position);
        host.Steps(1);
        // At 2 m/s one 0.02 s step covers 0.04 m. A teleport that cleared the velocity would leave
        // the body at -5.
        Assert.InRange(box.Position.X, -5f + 0.03f, -5f + 0.05f);
    }

    [Fact]
    public void TheDrawnPoseLiesBetweenTheLastTwoSteps_WhilePhysicsCodeReadsTheTruePose()
    {
        Rigidbody? body = null;
        var reads = new List<float>();
        var host = PhysicsFixture.Host(scene =>
        {
            var go = scene.CreateObject("mover");
            go.AddComponent(new SphereCollider { Radius = 0.5f });
            // With neither gravity nor damping, 1 m/s makes x equal to the simulated time, so the
            // expected positions below can be read as seconds.
            body = go.AddComponent(new Rigidbody { UseGravity = false, LinearDamping = 0f, Velocity = new Vector3(1f, 0f, 0f) });
            go.AddComponent(new PoseReader { Reads = reads });
        });

        host.Step(1, 0.03f); // one step (x = 0.02), a half step left over
        Assert.Equal(0.02f, body!.Position.X, 4);
        Assert.Equal(0.5f, host.Runtime.Time.InterpolationFactor, 3);
        // Halfway between the last two poses, 0 and 0.02.
        Assert.Equal(0.01f, body.Transform.Position.X, 4);

        host.Step(1, 0.031f); // two steps due: physics code sees the true pose, not the drawn one
        // The second entry from the end is the first of this frame's two steps. The transform was
        // last drawn at 0.01, so it has to be put back to the true 0.02 before the hook runs.
        Assert.Equal(0.02f, reads[^2], 4);
        Assert.Equal(0.06f, body.Position.X, 4);
        // The 0.01 s left over plus 0.031 s pays for two steps and leaves 0.001 s, a twentieth of
        // a step: 0.04 + 0.05 × 0.02 = 0.041.
        Assert.Equal(0.041f, body.Transform.Position.X, 4);

        // With interpolation off the transform shows the last step's pose, even in a frame without
        // a step.
        body.Interpolate = false;
        host.Step(1, 0.005f); // no step: an interpolating body would show 0.0415
        Assert.Equal(0.06f, body.Transform.Position.X, 4);
    }

    [Fact]
    public void InputAndFrameCallsReadTheDrawnPose_PhysicsStepsTheTrueOne()
    {
        HookPoses? poses = null;
        var host = PhysicsFixture.Host(scene =>
        {
            var go = scene.CreateObject("mover");
            go.AddComponent(new SphereCollider { Radius = 0.5f });
            go.AddComponent(new Rigidbody { UseGravity = false, LinearDamping = 0f, Velocity = new Vector3(1f, 0f, 0f) });
            poses = go.AddComponent<HookPoses>();
        });
        host.Step(1, 0.03f); // one step, half a step left over: drawn at 0.01
        host.Step(1, 0.031f); // two steps, a twentieth left over: drawn at 0.041

        // Input comes before the frame's own steps, so it still sees what the previous frame drew:
        // the starting point, then 0.01.
        Assert.Equal([0f, 0.01f], poses!.Input, Close);
        // The hook runs before the world moves the body, so three steps read 0, 0.02 and 0.04, and
        // 0.06 does not appear.
        Assert.Equal([0f, 0.02f, 0.04f], poses.Step, Close);
        Assert.Equal([0.01f, 0.041f], poses.Frame, Close);
    }

    [Fact]
    public void TimeScaleZeroFreezesBodies()
    {
        Rigidbody? box = null;
        var host = PhysicsFixture.Host(scene => box = PhysicsFixture.Body(scene, "box", new Vector3(0f, 10f, 0f)));
        host.Steps(10);
        var drawn = box!.Transform.Position;
        host.Runtime.Time.TimeScale = 0f;
        // Sixty frames pass without simulated time. The drawn pose may not creep either, hence the
        // exact comparison.
        host.Step(60);
        Assert.Equal(drawn, box.Transform.Position);
        // Resuming shows that the body was only held and has kept its ability to fall.
        host.Runtime.Time.TimeScale = 1f;
        host.Steps(5);
        Assert.True(box.Transform.Position.Y < drawn.Y);
    }

    [Fact]
    public void CollidersOnChildObjectsAreShapesOfTheBody_PlacedByTheirTransforms()
    {
        Rigidbody? body = null;
        var host = PhysicsFixture.Host(scene =>
        {
            PhysicsFixture.Ground(scene);
            var root = scene.CreateObject("cart");
            root.Transform.Position = new Vector3(0f, 1f, 0f);
            // A quarter turn about y takes +z to +x. The mast's local offset (0, 1, 1.5) then
            // stands at x = 1.5, z = 0 from the cart.
            root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            root.AddComponent(new BoxCollider { Size = new Vector3(2f, 0.5f, 4f) });
            var mast = scene.CreateObject("mast", root);
            mast.Transform.LocalPosition = new Vector3(0f, 1f, 1.5f); // ahead along the cart's +z, which now points along +x
            mast.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 1.5f, 0.2f) });
            body = root.AddComponent(new Rigidbody { Mass = 50f });
        });
        host.Steps(100);
        var physics = host.Runtime.Physics!;

        Assert.True(physics.Raycast(new Vector3(1.5f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        // The hit names the child's collider, while its Rigidbody is the one on the parent.
        Assert.Equal("mast", hit.Collider.Name);
        Assert.Same(body, hit.Rigidbody);
        // resting on the 0.5 m slab, the cart's origin is 0.25 m up and the mast's top 1 + 0.75 m above that
        Assert.Equal(2f, hit.Point.Y, 1);
        // From y = 10 the ray ends at y = 1.5. That is below the mast's top at 2 m and above the
        // ground, so it could only hit a mast placed without the turn.
        Assert.False(physics.Raycast(new Vector3(0f, 10f, 1.5f), -Vector3.UnitY, 8.5f, out _), "nothing stands where the mast would be unrotated");
    }

    [Fact]
    public void AColliderAddedUnderAMovingBodyBetweenSteps_IsPlacedByItsLocalPoseNotByTheDrawnOne()
    {
        Rigidbody? body = null;
        var host = PhysicsFixture.Host(scene =>
        {
            var go = scene.CreateObject("truck");
            go.AddComponent(new BoxCollider());
            body = go.AddComponent(new Rigidbody { UseGravity = false, LinearDamping = 0f, Velocity = new Vector3(10f, 0f, 0f) });
        });
        host.Step(1, 0.03f); // drawn half a step (0.1 m) behind the body
        // Makes sure the two poses really differ, or the test would pass whichever one the
        // collider used.
        Assert.NotEqual(body!.Position.X, body.Transform.Position.X);

        var post = body.GameObject.Scene.CreateObject("post", body.GameObject);
        post.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        // Only 0.05 m wide, so it reaches 0.025 m to each side. Placed by the drawn pose it would
        // stand 0.1 m behind, and the ray would miss it.
        post.AddComponent(new BoxCollider { Size = new Vector3(0.05f, 1f, 0.05f) });
        var physics = host.Runtime.Physics!;

        // Aimed from the body's true position. No step runs between adding the collider and the
        // raycast, so the shape must be in place already.
        var above = body.Position + new Vector3(0f, 5f, 3f);
        Assert.True(physics.Raycast(above, -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("post", hit.Collider.Name);
    }

    [Fact]
    public void AConvexMeshOnABodyIsBuiltAgainWhenItsMeshIsSet_KeepingTheMass()
    {
        MeshCollider? hull = null;
        Rigidbody? body = null;
        var host = PhysicsFixture.Host(scene =>
        {
            var go = scene.CreateObject("car");
            hull = go.AddComponent(new MeshCollider { Mesh = Cube(1f), Convex = true });
            body = go.AddComponent(new Rigidbody { Mass = 1200f, UseGravity = false });
        });
        host.Steps(1);
        var physics = host.Runtime.Physics!;
        Assert.True(physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var before));
        Assert.Equal(0.5f, before.Point.Y, 2);

        // Twice the size is eight times the volume, so a mass worked out again from the shape
        // would not stay at 1200.
        hull!.Mesh = Cube(2f);
        host.Steps(1);

        Assert.True(physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var after));
        // The top has moved from 0.5 to 1 m, which shows that the old hull was replaced.
        Assert.Equal(1f, after.Point.Y, 2);
        // Reads the physics engine's own body, not the component's stored value.
        Assert.Equal(1200f, body!.Body!.Mass, 1);
    }

    [Fact]
    public void ADetailedConvexMeshIsThinnedToAHullThatKeepsItsExtent()
    {
        var host = PhysicsFixture.Host(scene =>
        {
            var go = scene.CreateObject("ball");
            go.Transform.Position = new Vector3(0f, 5f, 0f);
            // 41 rings of 40 points give 1640 vertices, far more than a hull needs.
            go.AddComponent(new MeshCollider { Mesh = Ball(1f, 40), Convex = true });
            go.AddComponent(new Rigidbody { UseGravity = false });
        });
        host.Steps(1);
        var physics = host.Runtime.Physics!;
        // The mesh has to become one convex shape and not be broken into several.
        Assert.Single(host.Runtime.Scene!.Find("ball")!.GetComponent<MeshCollider>()!.Shapes);

        // The diagonal direction tests the hull between the axes, where a hull built only from the
        // extreme points along x, y and z would fall short.
        foreach (var from in new[] { Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ, Vector3.Normalize(new Vector3(1f, 1f, 1f)) })
        {
            Assert.True(physics.Raycast(new Vector3(0f, 5f, 0f) + (from * 4f), -from, 10f, out var hit));
            // The rays start 4 m from the centre of a 1 m ball. A hull made from its points can't
            // reach outside the ball, so the distance is at least 3, and thinning may take off no
            // more than 0.05 m.
            Assert.InRange(hit.Distance, 3f, 3.05f);
        }
    }

    [Fact]
    public void EachLiveSceneHasItsOwnWorld_DisposedWhenTheSceneUnloads()
    {
        var host = SceneFixture.Host(
            scene => PhysicsFixture.Body(scene, "a", new Vector3(0f, 5f, 0f)),
            scene => PhysicsFixture.Body(scene, "b", new Vector3(0f, 5f, 0f)));
        host.Steps(2);
        // Held across the scene change so that its disposal can be checked afterwards.
        var first = (PhysicsWorld)host.Runtime.Physics!;
        Assert.Same(host.Runtime.Scene, first.Scene);

        host.LoadScene(1);
        host.Steps(2);

        var second = (PhysicsWorld)host.Runtime.Physics!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDisposed);
        Assert.False(second.IsDisposed);
        // The new world must also be running: its body has begun to fall from 5 m.
        Assert.True(host.Runtime.Scene!.Find("b")!.GetComponent<Rigidbody>()!.Position.Y < 5f);
    }

    /// <summary>
    /// Centred on the origin, so the top face lies at half the size. The triangles are wound so
    /// that their cross products point outwards.
    /// </summary>
    internal static Mesh Cube(float size)
    {
        float h = size / 2f;
        var mesh = new Mesh("cube")
        {
            Vertices =
            [
                new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h),
                new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h),
            ],
            Triangles = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 6, 2, 3, 7, 6, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5],
        };
        return mesh;
    }

    /// <summary>A latitude-longitude ball of the given radius, about segments² vertices.</summary>
    private static Mesh Ball(float radius, int segments)
    {
        var vertices = new List<Vector3>();
        // Inclusive, so that both poles are reached. The inner loop stops one short because a full
        // turn would repeat its first point.
        for (int i = 0; i <= segments; i++)
        {
            float lat = MathF.PI * i / segments;
            for (int j = 0; j < segments; j++)
            {
                float lon = MathF.Tau * j / segments;
                vertices.Add(new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon)) * radius);
            }
        }
        // One triangle is enough here, since the test is about a convex hull, which is found from
        // the points.
        return new Mesh("ball") { Vertices = [.. vertices], Triangles = [0, 1, 2] };
    }

    /// <summary>
    /// The tolerance is well below 0.001, the smallest gap between poses the test must tell apart.
    /// Values that are close but not equal can't be given matching hashes in a useful way, so all
    /// share one.
    /// </summary>
    private static readonly IEqualityComparer<float> Close = EqualityComparer<float>.Create((a, b) => MathF.Abs(a - b) < 1e-4f, _ => 0);

    /// <summary>Where its object stands when each hook reads it.</summary>
    private sealed class HookPoses : Behaviour
    {
        public List<float> Input { get; } = [];

        public List<float> Step { get; } = [];

        public List<float> Frame { get; } = [];

        protected internal override void OnInput() => Input.Add(Transform.Position.X);

        protected internal override void OnPhysicsStep() => Step.Add(Transform.Position.X);

        protected internal override void OnFrame() => Frame.Add(Transform.Position.X);
    }

    private sealed class PoseReader : Behaviour
    {
        /// <summary>
        /// The test passes in its own list so that it can read the poses afterwards.
        /// </summary>
        public List<float> Reads { get; set; } = [];

        protected internal override void OnPhysicsStep() => Reads.Add(Transform.Position.X);
    }
}
