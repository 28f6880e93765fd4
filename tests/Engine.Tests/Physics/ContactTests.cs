/*
 * Runs small physics scenes on a headless host and checks which collision notifications reach the
 * objects in them, and when. Each test builds its scene in a delegate that fills captured locals,
 * then steps the host at 0.02 s a step and asserts on those locals. ContactRecorder logs begins
 * and exits but only counts stays, so an exact comparison with its Log also rules out a stray exit
 * or second begin. Hull and Grid supply the meshes for the convex car and the flat road.
 */
using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;

namespace CityDrive.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The nose starts at z = 2 and the wall's face is at z = 9.5: 7.5 m at 12 m/s takes about 0.63
    /// s, some 31 of the 60 steps. Gravity and damping are off, so the car still does 12 m/s when
    /// it hits.
    /// </summary>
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

        // Both the child with the collider and the root with the body hear of the hit, once each.
        // The wall is told the name of the collider's object, "shell", not that of the body's.
        Assert.Equal(1, car!.Count("CollisionBegin:wall"));
        Assert.Equal(1, carRoot!.Count("CollisionBegin:wall"));
        Assert.Equal(1, wall!.Count("CollisionBegin:shell"));
        var hit = car.Begins[0];
        // The velocity is the other side's minus one's own: 0 - 12 = -12 for the car, 12 - 0 = 12
        // for the wall. Reading it after the impact is solved would give a value outside these
        // ranges.
        Assert.InRange(hit.RelativeVelocity.Z, -12.5f, -11f); // the wall comes at the car: against its travel
        Assert.True(MathF.Abs(hit.RelativeVelocity.X) < 0.1f && MathF.Abs(hit.RelativeVelocity.Y) < 0.1f);
        Assert.InRange(wall.Begins[0].RelativeVelocity.Z, 11f, 12.5f);
        Assert.NotEmpty(hit.ContactPoints);
        Assert.All(hit.ContactPoints, p => Assert.InRange(p.Z, 9.3f, 9.7f));
        // Whether the car stays against the wall or rebounds is left open; one of the two must
        // have been reported.
        Assert.True(car.Stays.GetValueOrDefault("CollisionStay:wall") > 0 || car.Count("CollisionExit:wall") == 1);
    }

    /// <summary>
    /// The road spans x = -20 to 20. From x = -15 at 8 m/s the box covers at most 24 m in 3 s, to x
    /// = 9, so it crosses many triangle edges but never the road's own edge, where a real exit
    /// would come.
    /// </summary>
    [Fact]
    public void ABoxSlidingOverAMeshBeginsOnce_StaysEveryStep_AndNeverFlickers()
    {
        ContactRecorder? box = null;
        var host = PhysicsFixture.Host(scene =>
        {
            var ground = scene.CreateObject("road");
            ground.AddComponent(new MeshCollider { Mesh = Grid(40, 1f), Friction = 0.05f });
            var go = scene.CreateObject("box");
            go.Transform.Position = new Vector3(-15f, 0.5f, 0.3f);
            go.AddComponent(new BoxCollider());
            box = go.AddComponent(new ContactRecorder());
            go.AddComponent(new Rigidbody { Mass = 10f, Friction = 0.05f, Velocity = new Vector3(8f, 0f, 0f) });
        });

        host.Steps(150);

        Assert.Equal(["CollisionBegin:road"], box!.Log);
        // Stays are counted apart from the Log, at most one a step here; the lower bound leaves
        // ten steps for the begin and for settling.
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
        // One step is enough for the exit, and it still carries the name of the destroyed shelf.
        host.Steps(1);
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
        // Asked with the layers swapped, to check that the setting holds for the pair in either
        // order.
        Assert.False(host.Runtime.Physics.GetLayerCollision(5, 3));
        host.Steps(60);
        // The slab fills y = -1 to 0, and a box held up by it would rest at y = 0.5. Below -2 it
        // has left the slab altogether.
        Assert.True(box!.Position.Y < -2f);
    }

    /// <summary>What happens to a hull-shaped car on the ground near a wall, in the steps after it is set up.</summary>
    public enum Touch
    {
        /// <summary>Resting against the wall while its hull is swapped for dented ones and built again.</summary>
        HullSwaps,

        /// <summary>Resting against the wall, pushed into it, for 60 s.</summary>
        Resting,

        /// <summary>Frozen (kinematic) against the wall for a second, then let go.</summary>
        FrozenAndReleased,

        /// <summary>Driven at the wall at 11 m/s and held against it.</summary>
        Ram,

        /// <summary>Driven along the wall at 11 m/s, 10° into it: it scrapes along and away.</summary>
        SideSwipe,
    }

    /// <summary>
    /// The second value counts the begins after the 30 settling steps. A car already at the wall
    /// must get no new one, while a car that still has to reach it gets exactly one.
    /// </summary>
    [Theory]
    [InlineData(Touch.HullSwaps, 0)]
    [InlineData(Touch.Resting, 0)]
    [InlineData(Touch.FrozenAndReleased, 0)]
    [InlineData(Touch.Ram, 1)]
    [InlineData(Touch.SideSwipe, 1)]
    public void A_touch_begins_once_and_ends_once_whatever_happens_to_the_shapes_meanwhile(Touch touch, int begins)
    {
        ContactRecorder? car = null;
        Rigidbody? body = null;
        MeshCollider? hull = null;
        bool touching = touch is Touch.HullSwaps or Touch.Resting or Touch.FrozenAndReleased;
        var host = PhysicsFixture.Host(scene =>
        {
            // The swiping car can get far beyond x = 20, where the default 40 m ground ends, so
            // the ground is widened to reach x = 100. Low friction keeps the car moving.
            PhysicsFixture.Ground(scene, size: 200f).Friction = 0.05f;
            // 40 m long, from x = -30 to 10; a swiping car leaves it past its end.
            PhysicsFixture.StaticBox(scene, "wall", new Vector3(-10f, 2f, 10.5f), new Vector3(40f, 4f, 1f));
            // The hull's underside is 0.6 m below its centre, so y = 0.61 starts it 1 cm above the
            // ground. Its nose reaches 2.1 m ahead, so from z = 8 it overlaps the wall's face
            // slightly and touches from the start.
            var go = scene.CreateObject("car");
            // Touching: the nose (2 m ahead of the centre) at the wall's face, z = 10.
            go.Transform.Position = touch switch
            {
                Touch.SideSwipe => new Vector3(-28f, 0.61f, 8.3f),
                _ when touching => new Vector3(0f, 0.61f, 8f),
                _ => new Vector3(0f, 0.61f, 0f),
            };
            // Turning by 80° points the nose along (0.98, 0, 0.17). At 11 m/s that is about 10.8
            // m/s along the wall and 1.9 m/s into it.
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, touch == Touch.SideSwipe ? MathF.PI / 2f - (10f * MathF.PI / 180f) : 0f);
            hull = go.AddComponent(new MeshCollider { Convex = true, Mesh = Hull(0f), Friction = 0.05f });
            car = go.AddComponent(new ContactRecorder());
            body = go.AddComponent(new Rigidbody { Mass = 1200f, Friction = 0.05f, AngularDamping = 2f });
        });
        host.Steps(30); // settled on the ground (against the wall when touching)
        // Taken as a baseline, so that the begin of the settling phase is not counted again at the
        // end.
        int before = car!.Count("CollisionBegin:wall");
        Assert.Equal(touching ? 1 : 0, before);

        var push = Vector3.UnitZ * 3000f;
        switch (touch)
        {
            case Touch.HullSwaps:
                for (int i = 0; i < 200; i++)
                {
                    body!.AddForce(push);
                    // Even steps cycle the dent through 0, 0.04, 0.08, 0.12 and 0.16 m. Only the x
                    // < 0 side of the nose moves, so the other side still reaches the wall and the
                    // touch has no reason to end.
                    if (i % 2 == 0)
                        hull!.Mesh = Hull(0.04f * ((i / 2) % 5)); // a dent pushed in and restored, swapped in place
                    // Falls on i = 25, 75, 125 and 175, odd steps, so a rebuild never shares a
                    // step with a mesh swap.
                    if (i % 50 == 25)
                        hull!.Refresh(); // built again from scratch
                    host.Steps(1);
                }
                break;
            case Touch.Resting:
                for (int i = 0; i < 3000; i++)
                {
                    // The factor is 0 for i = 0 to 99, 1 for 100 to 199 and so on: the push
                    // changes every 100 steps, which is 2 s.
                    body!.AddForce(push * ((i / 100) % 2)); // on and off, second by second
                    host.Steps(1);
                }
                break;
            case Touch.FrozenAndReleased:
                body!.IsKinematic = true;
                host.Steps(50);
                body.IsKinematic = false;
                host.Steps(100);
                break;
            case Touch.Ram:
                body!.Velocity = Vector3.UnitZ * 11f;
                // The push goes on after the impact, 2.5 m/s² on 1200 kg, to hold the car there; a
                // rebound that parted them would show up as an exit.
                for (int i = 0; i < 300; i++)
                {
                    body.AddForce(push);
                    host.Steps(1);
                }
                break;
            case Touch.SideSwipe:
                body!.Velocity = body.Transform.Forward * 11f;
                host.Steps(300);
                // The wall ends at x = 10 and the hull reaches about 2.1 m behind its centre, so
                // beyond 14 the car is clear of it and the exit must have come.
                Assert.True(body.Position.X > 14f, $"it scraped past the end: {body.Position}");
                break;
        }

        Assert.Equal(begins, car.Count("CollisionBegin:wall") - before);
        Assert.Equal(touch == Touch.SideSwipe ? 1 : 0, car.Count("CollisionExit:wall"));
    }

    /// <summary>A car-sized hull (4.2 × 1.2 × 1.8 m) whose nose is pushed in by <paramref name="dent"/> metres.</summary>
    private static Mesh Hull(float dent)
    {
        var points = new List<Vector3>();
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            foreach (float y in new[] { -0.6f, 0.6f })
            {
                points.Add(new Vector3(x, y, -2.1f));
                // The nose is 10 % narrower and lower than the tail, and the dent shortens it on
                // the x < 0 side alone.
                points.Add(new Vector3(x * 0.9f, y * 0.9f, 2.1f - (x < 0f ? dent : 0f)));
            }
        }
        return new Mesh("hull") { Vertices = [.. points] };
    }

    /// <summary>A flat square grid of 2·n² triangles centred on the origin, facing up.</summary>
    internal static Mesh Grid(int n, float cell)
    {
        // Each row holds n + 1 vertices, one more than its cells, so the vertex at (x, z) has
        // index z * (n + 1) + x. Grid(40, 1f) has 41 × 41 = 1681.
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
                // For n = 40 the first cell has a = 0, b = 1, c = 41, d = 42, and its two
                // triangles share the edge b-c. Reversing the index order would turn the faces
                // downwards.
                int a = (z * (n + 1)) + x, b = a + 1, c = a + n + 1, d = c + 1;
                triangles.AddRange([a, c, b, b, c, d]); // counter-clockwise seen from above
            }
        }
        return new Mesh("grid") { Vertices = vertices, Triangles = [.. triangles] };
    }
}
