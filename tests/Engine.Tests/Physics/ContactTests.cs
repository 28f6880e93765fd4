/*
 * Checks which contact notifications objects receive and what they carry, using ContactRecorder
 * components in small physics scenes. The recorder logs begins and exits in order as "Kind:name"
 * and counts stays apart from them, so a log with a single entry proves that a contact did not
 * break and start again. One test covers layers that ignore each other, and Grid builds the
 * triangle mesh for the sliding test.
 */
using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;

namespace CityDrive.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void ABodyDrivingIntoAWall_BeginsOnceOnBothSides_WithThePreImpactRelativeVelocityAndContactPoints()
    {
        ContactRecorder? car = null, carRoot = null, wall = null;
        var host = PhysicsFixture.Host(scene =>
        {
            var wallBox = PhysicsFixture.StaticBox(scene, "wall", new Vector3(0f, 1f, 10f), new Vector3(10f, 2f, 1f));
            wall = wallBox.GameObject.AddComponent(new ContactRecorder());
            var root = scene.CreateObject("car");
            root.Transform.Position = new Vector3(0f, 1f, 0f);
            var shell = scene.CreateObject("shell", root); // the collider sits on a child, the body on the root
            shell.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.2f, 4f) });
            car = shell.AddComponent(new ContactRecorder());
            carRoot = root.AddComponent(new ContactRecorder());
            root.AddComponent(new Rigidbody { Mass = 1200f, UseGravity = false, LinearDamping = 0f, Velocity = new Vector3(0f, 0f, 12f) });
        });

        host.Steps(60);

        Assert.Equal(1, car!.Count("CollisionBegin:wall"));
        // Both the collider's own object and the body's root are told of the hit, once each.
        Assert.Equal(1, carRoot!.Count("CollisionBegin:wall"));
        // The wall is given the collider's object, the shell, and not the root that carries the
        // body.
        Assert.Equal(1, wall!.Count("CollisionBegin:shell"));
        var hit = car.Begins[0];
        // The value is the other side's velocity minus one's own, taken before the impact: 0 - 12
        // = -12 for the car, and +12 as the wall sees it.
        Assert.InRange(hit.RelativeVelocity.Z, -12.5f, -11f); // the wall comes at the car: against its travel
        Assert.True(MathF.Abs(hit.RelativeVelocity.X) < 0.1f && MathF.Abs(hit.RelativeVelocity.Y) < 0.1f);
        Assert.InRange(wall.Begins[0].RelativeVelocity.Z, 11f, 12.5f);
        Assert.NotEmpty(hit.ContactPoints);
        // The wall is 1 m deep and centred on z = 10, so its near face lies at 9.5.
        Assert.All(hit.ContactPoints, p => Assert.InRange(p.Z, 9.3f, 9.7f));
        // After the hit the car may stay against the wall or bounce off it; either outcome passes.
        Assert.True(car.Stays.GetValueOrDefault("CollisionStay:wall") > 0 || car.Count("CollisionExit:wall") == 1);
    }

    [Fact]
    public void ABoxSlidingOverAMeshBeginsOnce_StaysEveryStep_AndNeverFlickers()
    {
        ContactRecorder? box = null;
        var host = PhysicsFixture.Host(scene =>
        {
            var ground = scene.CreateObject("road");
            // The box crosses many triangle edges of one collider, and moving from triangle to
            // triangle must not end the contact.
            ground.AddComponent(new MeshCollider { Mesh = Grid(40, 1f), Friction = 0.05f });
            var go = scene.CreateObject("box");
            go.Transform.Position = new Vector3(-15f, 0.5f, 0.3f);
            go.AddComponent(new BoxCollider());
            box = go.AddComponent(new ContactRecorder());
            go.AddComponent(new Rigidbody { Mass = 10f, Friction = 0.05f, Velocity = new Vector3(8f, 0f, 0f) });
        });

        host.Steps(150);

        Assert.Equal(["CollisionBegin:road"], box!.Log);
        // At most one stay is counted per step, so 150 is the ceiling; the lower bound allows a
        // few steps for the contact to begin.
        Assert.InRange(box.Stays["CollisionStay:road"], 140, 150);
        Assert.True(box.Transform.Position.X > -10f, "it slid");
    }

    [Fact]
    public void ContactsEndWithAnExitWhenTheBodiesPart_OrTheOtherSideIsDestroyed()
    {
        ContactRecorder? ball = null;
        GameObject? shelf = null;
        var host = PhysicsFixture.Host(scene =>
        {
            shelf = PhysicsFixture.StaticBox(scene, "shelf", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f)).GameObject;
            var go = scene.CreateObject("ball");
            go.Transform.Position = new Vector3(0f, 0.5f, 0f);
            go.AddComponent(new SphereCollider { Radius = 0.5f });
            ball = go.AddComponent(new ContactRecorder());
            go.AddComponent(new Rigidbody());
        });
        host.Steps(20);
        Assert.Equal(["CollisionBegin:shelf"], ball!.Log);

        GameObject.Destroy(shelf);
        host.Steps(1);
        // One step is enough to report the exit, and the destroyed shelf can still be named in it.
        Assert.Equal(["CollisionBegin:shelf", "CollisionExit:shelf"], ball.Log);
    }

    [Fact]
    public void LayersThatMayNotCollidePassThroughEachOther()
    {
        Rigidbody? box = null;
        var host = PhysicsFixture.Host(scene =>
        {
            PhysicsFixture.Ground(scene).Layer = 3;
            box = PhysicsFixture.Body(scene, "box", new Vector3(0f, 2f, 0f));
            box.GetComponent<BoxCollider>()!.Layer = 5;
        });
        host.Runtime.Physics!.SetLayerCollision(3, 5, false);
        // The setting holds for the pair in either order: it is written as (3, 5) and read as (5,
        // 3).
        Assert.False(host.Runtime.Physics.GetLayerCollision(5, 3));
        host.Steps(60);
        // The ground slab reaches down to y = -1, so a box centred below -2 has passed right
        // through it.
        Assert.True(box!.Position.Y < -2f);
    }

    /// <summary>A flat square grid of 2·n² triangles centred on the origin, facing up.</summary>
    internal static Mesh Grid(int n, float cell)
    {
        // Row by row, so the corner (x, z) has index z · (n + 1) + x. A grid of n cells has n + 1
        // corners along each side.
        var vertices = new Vector3[(n + 1) * (n + 1)];
        float half = n * cell / 2f;
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
                vertices[(z * (n + 1)) + x] = new Vector3((x * cell) - half, 0f, (z * cell) - half);
        }
        var triangles = new List<int>();
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // The cell's four corners: b is next to a in x, and c and d are the same two one
                // row further in z. With n = 2, the cell x = 1, z = 0 has a = 1, b = 2, c = 4, d =
                // 5.
                int a = (z * (n + 1)) + x, b = a + 1, c = a + n + 1, d = c + 1;
                triangles.AddRange([a, c, b, b, c, d]); // counter-clockwise seen from above
            }
        }
        return new Mesh("grid") { Vertices = vertices, Triangles = [.. triangles] };
    }
}
