/*
 * Checks how a car's panels dent under collisions, ease back during a repair, and how the paid and
 * video repairs handle money, flags and popups. Build makes a small scene with an in-memory store,
 * and a test then calls the car's collision hook by reflection, steps frames of fixed length and
 * reads meshes, flags and popups. No physical contact is needed, so speed, contact point and time
 * are exact. Hits meant to dent one after the other need more than 0.1 s between them, which is
 * why three frames often follow a hit.
 */
using System.Numerics;
using System.Reflection;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Vehicle;
using CityDrive.Platform.Network;

namespace CityDrive.Game.Tests.Vehicle;

/// <summary>Dents and repairs on cars made of one or two small grid panels, hit by collisions handed straight to the car.</summary>
public class DamageTests
{
    // Frames of a twentieth of a second: 0.05 s and 0.1 s are then whole frames, and 0.1 is exactly two of them.
    private const float Frame = 0.05f;

    /// <summary>
    /// The hooks are not public, so they are looked up once on the base class. Invoking them on a
    /// component runs that component's own override.
    /// </summary>
    private static readonly MethodInfo CollisionBeginHook = Hook("OnCollisionBegin", typeof(Collision));
    private static readonly MethodInfo TriggerStayHook = Hook("OnTriggerStay", typeof(Collider));
    private static readonly MethodInfo TriggerExitHook = Hook("OnTriggerExit", typeof(Collider));

    private sealed class Car
    {
        public required CarDamage Damage;
        public required MeshRenderer[] Parts;
        public required Collider Wall;

        /// <summary>
        /// Reads the renderer's mesh at the moment of the call, so it shows the car's own mesh and
        /// not the one the panel was built from.
        /// </summary>
        public Mesh Mesh(int part = 0) => Parts[part].Mesh!;

        public (bool Repairing, bool Repaired) Flags => (Damage.isRepairing, Damage.isRepaired);

        /// <summary>A collision beginning against the wall, with the other side's velocity relative to the car.</summary>
        public void Hit(Vector3 relativeVelocity, params Vector3[] points) =>
            CollisionBeginHook.Invoke(Damage, [new Collision(Wall, relativeVelocity, points)]);

        /// <summary>
        /// Strikes the world origin along -z, the middle of the first car's front panel. A car
        /// further along the row would be out of reach.
        /// </summary>
        public void Hit(float speed = 10f) => Hit(new Vector3(0f, 0f, -speed), Vector3.Zero);
    }

    private sealed class World
    {
        public required HeadlessHost Host;
        public required Car[] Cars;
        /// <summary>
        /// The very instance given to each panel. It must keep its shape, whatever happens to a
        /// car.
        /// </summary>
        public required Mesh Shared;
        /// <summary>
        /// A copy of the undented vertices, so that a change written into the shared mesh can be
        /// told from the start shape.
        /// </summary>
        public required Vector3[] Template;

        public IPlayerStore Store => Host.Store;

        public Car Car => Cars[0];

        /// <summary>
        /// Works for the offline car only: with an online car the cast throws.
        /// </summary>
        public DamageSystemManager Manager => (DamageSystemManager)Car.Damage;

        public void Frames(int n = 1) => Host.Step(n, Frame);
    }

    /// <summary>A flat square panel in its xy plane facing +z, centred on its origin, vertices every <paramref name="step"/> m.</summary>
    private static Mesh Grid(float size = 1.2f, float step = 0.05f)
    {
        // 1.2 m in steps of 0.05 m gives 24 squares and so 25 vertices a side, 625 in all.
        // Rounding keeps a quotient just below 24 from losing a row.
        int n = (int)MathF.Round(size / step) + 1;
        var v = new Vector3[n * n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
                v[(y * n) + x] = new Vector3((x * step) - (size / 2f), (y * step) - (size / 2f), 0f);
        }
        var t = new List<int>();
        for (int y = 0; y + 1 < n; y++)
        {
            for (int x = 0; x + 1 < n; x++)
            {
                int a = (y * n) + x;
                // Two triangles per square, wound counter-clockwise as seen from +z, which makes
                // the computed normals point along +z.
                t.AddRange([a, a + 1, a + n + 1, a, a + n + 1, a + n]);
            }
        }
        var mesh = new Mesh("panel") { Vertices = v, Triangles = [.. t] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Cars of one panel at the origin (optionally a second panel, turned and scaled, 3 m to the side), all built from
    /// the same mesh instance so that a dent leaking into a shared mesh would show. Money, if given, is stored first.
    /// </summary>
    private static World Build(int cars = 1, int? money = null, bool online = false, bool secondPart = false, bool shareCollider = false,
        Action<Scene, CarDamage>? setUp = null)
    {
        var store = new MemoryPlayerStore();
        // Without an amount the key stays absent, which is not the same as storing 0.
        if (money is not null)
            store.SetInt(PlayerKeys.Money, money.Value);
        var shared = Grid();
        var built = new List<Car>();
        var host = TestScenes.Host(new()
        {
            [0] = scene =>
            {
                // Popups start inactive, so a test can tell that one was opened.
                GameObject Hidden(string name)
                {
                    var go = scene.CreateObject(name);
                    go.SetActive(false);
                    return go;
                }
                var wall = scene.CreateObject("Wall").AddComponent(new BoxCollider());
                for (int c = 0; c < cars; c++)
                {
                    var root = scene.CreateObject($"Car {c}");
                    // Cars stand 20 m apart, far beyond the half metre a dent reaches, so a hit on
                    // one cannot touch the next by distance.
                    root.Transform.Position = new Vector3(c * 20f, 0f, 0f);
                    var parts = new List<MeshRenderer> { Part(scene, root, "Panel", shared) };
                    if (secondPart)
                    {
                        // The turn and the scale are there to expose a hit point or a push
                        // converted into the wrong space; with the plain front panel alone such a
                        // mistake would not show.
                        var side = Part(scene, root, "Side", shared);
                        side.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
                        side.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
                        side.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                        parts.Add(side);
                    }
                    MeshCollider?[] colliders = [];
                    if (shareCollider)
                    {
                        var hull = root.AddComponent(new MeshCollider { Convex = true });
                        // The colliders run parallel to the parts, so the one hull is entered once
                        // for each part it covers.
                        colliders = [.. parts.Select(_ => hull)];
                    }
                    CarDamage damage;
                    if (online)
                    {
                        damage = root.AddComponent(new MultiplayerDamageSystem
                        {
                            meshFilters = [.. parts],
                            colliders = colliders,
                            tamirUcreti_ = 300,
                            tamirEdiliyorPopup_ = Hidden("Repairing"),
                            paranYetersiz_popup_ = Hidden("Poor"),
                            tamir_et_popup_ = Hidden("Offer"),
                            mevcut_param = scene.CreateObject("Balance").AddComponent<Text>(),
                        });
                    }
                    else
                    {
                        damage = root.AddComponent(new DamageSystemManager
                        {
                            meshFilters = [.. parts],
                            colliders = colliders,
                            tamirUcreti = 300,
                            tamirEdiliyorPopup = Hidden("Repairing"),
                            paranYetersiz_popup = Hidden("Poor"),
                            tamirEt_popup = Hidden("Offer"),
                            tamir_yetersiz_txt = scene.CreateObject("Balance").AddComponent<Text>(),
                        });
                    }
                    // Called after the car has its component but before the first frame, so a test
                    // can still swap colliders or attach services.
                    setUp?.Invoke(scene, damage);
                    built.Add(new Car { Damage = damage, Parts = [.. parts], Wall = wall });
                }
            },
        }, start: 0, store: store);
        // The template is copied before the first frame and before a test can hit anything.
        var world = new World { Host = host, Cars = [.. built], Shared = shared, Template = [.. shared.Vertices] };
        world.Frames();
        return world;
    }

    private static MeshRenderer Part(Scene scene, GameObject root, string name, Mesh mesh)
    {
        var r = scene.CreateObject(name, root).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    /// <summary>
    /// Finds a vertex by its place in the part's own space. Tests mostly ask before the hit and
    /// keep the index, because a dent moves the vertices.
    /// </summary>
    private static int Nearest(Mesh mesh, Vector3 local)
    {
        int best = 0;
        for (int i = 1; i < mesh.Vertices.Length; i++)
        {
            if (Vector3.DistanceSquared(mesh.Vertices[i], local) < Vector3.DistanceSquared(mesh.Vertices[best], local))
                best = i;
        }
        return best;
    }

    /// <summary>
    /// Zero frames means that no earlier dent was made, so the first two rows test the speed alone
    /// and the others the delay alone.
    /// </summary>
    [Theory]
    [InlineData(2f, 0, false)] // exactly the minimum speed: no dent
    [InlineData(2.01f, 0, true)]
    [InlineData(10f, 1, false)] // 0.05 s after a dent
    [InlineData(10f, 2, false)] // exactly 0.1 s after a dent
    [InlineData(10f, 3, true)] // 0.15 s after a dent
    public void A_collision_dents_only_above_the_minimum_speed_and_after_the_delay(float speed, int framesAfterFirstDent, bool dents)
    {
        var w = Build();
        // With the frame run by Build, the clock stands at about 0.5 s, well away from the start,
        // when the first hit comes.
        w.Frames(9);
        if (framesAfterFirstDent > 0)
        {
            w.Car.Hit();
            w.Frames(framesAfterFirstDent);
        }
        // Set by hand after any first dent, so that its value at the end shows what the tested hit
        // did to it.
        w.Car.Damage.isRepaired = true;
        // Taken after the first dent, so only the tested hit is measured.
        float before = w.Car.Damage.LargestOffset();
        int dentsBefore = w.Car.Damage.DentCount;

        w.Car.Hit(speed);

        // Holds in both directions: a hit that should dent adds exactly one, and one that should
        // not must leave the count.
        Assert.Equal(dents, w.Car.Damage.DentCount == dentsBefore + 1);
        Assert.Equal(dents, w.Car.Damage.LargestOffset() > before);
        // A collision that does not dent leaves the restored flag alone; one that dents clears it.
        Assert.Equal(!dents, w.Car.Damage.isRepaired);
    }

    [Fact]
    public void Collisions_that_do_not_dent_do_not_delay_the_next_dent()
    {
        var w = Build();
        w.Car.Hit(2f);
        w.Car.Hit(new Vector3(0f, 0f, -10f)); // no contact point
        Assert.Equal(0, w.Car.Damage.DentCount);
        // The time of the next allowed dent is still at its start value, so the two refused hits
        // did not set the delay. The real hit below comes in the same frame and would fail if they
        // had.
        Assert.Equal(0f, w.Car.Damage.nextTimeDeform);

        w.Car.Hit(10f);
        Assert.Equal(1, w.Car.Damage.DentCount);
    }

    [Fact]
    public void The_dent_falls_off_linearly_to_zero_at_the_radius_in_the_part_space()
    {
        var w = Build(secondPart: true);
        var front = w.Car.Mesh(0);
        var side = w.Car.Mesh(1);
        // The four places lie on the 0.05 m grid, so each finds an exact vertex: at the contact,
        // halfway to the radius of 0.5 m, on it, and one step past it.
        int centre = Nearest(front, Vector3.Zero), inside = Nearest(front, new Vector3(0.25f, 0f, 0f)),
            rim = Nearest(front, new Vector3(0.5f, 0f, 0f)), outside = Nearest(front, new Vector3(0.55f, 0f, 0f));
        // Mesh versions taken before the hit tell whether a mesh was written, even where its
        // values stayed equal.
        int frontVersion = front.Version, sideVersion = side.Version;

        // 10 m/s against the panel's face: the impact is 0.2 m per metre of the radius left.
        w.Car.Hit(new Vector3(0f, 0f, -10f), Vector3.Zero);

        var o = w.Car.Damage.originalVertices[0];
        // At the contact the full radius is left, 0.2 × 0.5 = 0.1 m. Halfway 0.25 m is left, which
        // gives 0.05 m.
        Assert.Equal(-0.1f, front.Vertices[centre].Z - o[centre].Z, 5);
        Assert.Equal(-0.05f, front.Vertices[inside].Z - o[inside].Z, 5);
        Assert.Equal(o[rim], front.Vertices[rim]);
        Assert.Equal(o[outside], front.Vertices[outside]);
        // The vertex at the rim moved by nothing, yet the panel counts as changed and is written again.
        Assert.True(front.Version > frontVersion);
        // The side panel lies 3 m away: untouched and not rewritten.
        Assert.Equal(sideVersion, side.Version);
        Assert.Equal(w.Car.Damage.originalVertices[1], side.Vertices);

        // The side panel is turned a quarter round and scaled 2×: 0.8 m from its centre in the world is 0.4 in its
        // own space (inside the radius), and the push turns into its axes without the scale.
        w.Frames(3);
        var sideCentre = new Vector3(3f, 0f, 0f);
        w.Car.Hit(new Vector3(-10f, 0f, 0f), sideCentre + new Vector3(0f, 0.8f, 0f));
        // Searched after the dent, and still the right vertex: it moved 0.1 m away, while its
        // neighbour is 0.05 m aside and moved 0.09 m, about 0.103 m in all.
        int top = Nearest(side, new Vector3(0f, 0.4f, 0f));
        var moved = side.Vertices[top] - w.Car.Damage.originalVertices[1][top];
        // A push divided by the part's scale of 2 would give -0.05 here and fail.
        Assert.Equal(new Vector3(0f, 0f, -0.2f * 0.5f), moved, new Vec3Tolerance(1e-4f));
        // The bounds must follow the dent: the flat panel had no depth before.
        Assert.Equal(-0.1f, side.Bounds.Min.Z, 4);
    }

    [Fact]
    public void No_vertex_ends_further_than_the_limit_however_often_the_same_spot_is_hit()
    {
        var w = Build();
        for (int i = 0; i < 40; i++)
        {
            // The push is oblique, so the limit has to hold for the length of the whole offset and
            // not for each axis by itself.
            w.Car.Hit(new Vector3(3f, -2f, -40f), new Vector3(0.05f, 0f, 0f));
            // 0.15 s is longer than the delay, so each of the 40 hits makes a dent.
            w.Frames(3);
        }
        Assert.Equal(40, w.Car.Damage.DentCount);
        float largest = w.Car.Damage.LargestOffset();
        // The narrow range proves two things: the limit of 0.5 m is reached, and it is not passed
        // beyond rounding.
        Assert.InRange(largest, 0.5f - 1e-4f, 0.5f + 1e-5f);
    }

    [Fact]
    public void Two_cars_from_the_same_mesh_dent_independently()
    {
        var w = Build(cars: 2);

        w.Cars[0].Hit();

        Assert.NotSame(w.Cars[0].Mesh(), w.Cars[1].Mesh());
        Assert.True(w.Cars[0].Damage.LargestOffset() > 0.09f);
        Assert.Equal(0f, w.Cars[1].Damage.LargestOffset());
        // Exact equality with the template: the second car's vertices and the shared mesh must not
        // have been written at all.
        Assert.Equal(w.Template, w.Cars[1].Mesh().Vertices);
        Assert.Equal(w.Template, w.Shared.Vertices);
    }

    [Fact]
    public void A_repair_eases_the_deepest_dent_back_within_the_tolerance_in_about_2_7_seconds()
    {
        var w = Build();
        for (int i = 0; i < 10; i++)
        {
            w.Car.Hit(new Vector3(0f, 0f, -60f), Vector3.Zero);
            w.Frames(3);
        }
        // The repair has to start from the deepest possible dent, or the time measured below would
        // mean little.
        Assert.InRange(w.Car.Damage.LargestOffset(), 0.4999f, 0.5001f);

        w.Manager.ReklamIzleTamirEt();
        Assert.Equal((true, false), w.Car.Flags);
        double start = w.Host.Runtime.Time.Time;
        // 60 frames a second, as in the window.
        Assert.True(w.Host.StepUntil(() => !w.Car.Damage.isRepairing, maxFrames: 400, delta: 1f / 60f));
        double took = w.Host.Runtime.Time.Time - start;

        // From 0.5 m to 0.002 m is a factor of 250. An easing of about 2 per second needs ln 250 /
        // 2, roughly 2.76 s, which lies inside the range.
        Assert.InRange(took, 2.5, 2.9);
        Assert.Equal((false, true), w.Car.Flags);
        Assert.InRange(w.Car.Damage.LargestOffset(), 0f, 0.002f);
        // The normals come back to the panel's own.
        Assert.All(w.Car.Mesh().Normals, n => Assert.True(Vector3.Dot(n, Vector3.UnitZ) > 0.9999f));

        // Restored: further frames change nothing.
        int version = w.Car.Mesh().Version;
        w.Frames(5);
        Assert.Equal(version, w.Car.Mesh().Version);
    }

    /// <summary>
    /// Walks one car through its states in order, so each step starts from the flags the step
    /// before left behind.
    /// </summary>
    [Fact]
    public void The_flags_follow_the_state_table()
    {
        var w = Build();
        var car = w.Car;
        Assert.Equal((false, false), car.Flags); // as the scene starts

        // The flag is set directly and not through the manager, so price and popups play no part.
        car.Damage.isRepairing = true; // a repair request
        Assert.Equal((true, false), car.Flags);
        w.Frames(); // restoring a car with no dent ends at once
        Assert.Equal((false, true), car.Flags);

        car.Hit();
        Assert.Equal((false, false), car.Flags); // a dent

        // Lets the delay after the previous dent run out; otherwise the next hit would be ignored.
        w.Frames(3);
        car.Hit();
        car.Damage.isRepairing = true;
        // The result is not checked here: if 200 frames (10 s) are not enough, the next assertion
        // fails.
        w.Host.StepUntil(() => car.Flags == (false, true), maxFrames: 200, delta: Frame);
        Assert.Equal((false, true), car.Flags);

        car.Damage.isRepairing = true; // a request on a restored car: pending
        Assert.Equal((true, true), car.Flags);
        w.Frames(10);
        Assert.Equal((true, true), car.Flags);

        car.Hit(); // a dent while pending: the pending restore runs at once
        Assert.Equal((true, false), car.Flags);
        float dented = car.Damage.LargestOffset();
        w.Frames();
        // One frame must take off more than 5 %, which shows that the restore is running and not
        // still pending.
        Assert.True(car.Damage.LargestOffset() < dented * 0.95f);
    }

    [Fact]
    public void A_collision_during_a_restore_still_dents_and_the_restore_keeps_on_until_all_are_back()
    {
        var w = Build();
        w.Car.Hit();
        w.Manager.ReklamIzleTamirEt();
        // 0.2 s of easing, which also carries the car past the delay so that the next hit can
        // dent.
        w.Frames(4);
        float before = w.Car.Damage.LargestOffset();
        // A harder hit than the first, so the offset ends above its value before the hit although
        // easing has begun.
        w.Car.Hit(30f);
        Assert.True(w.Car.Damage.LargestOffset() > before);
        // The new dent must not end or reset the restore: the car is still repairing and not yet
        // repaired.
        Assert.Equal((true, false), w.Car.Flags);
        Assert.True(w.Host.StepUntil(() => w.Car.Flags == (false, true), maxFrames: 400, delta: Frame));
        Assert.InRange(w.Car.Damage.LargestOffset(), 0f, 0.002f);
    }

    [Fact]
    public void The_online_car_restores_per_physics_step_whatever_the_frame_rate()
    {
        var w = Build(online: true);
        w.Car.Hit();
        ((MultiplayerDamageSystem)w.Car.Damage).ReklamIzle_TamirEt();
        float before = w.Car.Damage.LargestOffset();
        // Counted from the runtime, because 0.05 s holds two and a half steps and the number run
        // depends on the time carried over.
        long steps = w.Host.Runtime.Time.PhysicsStepCount;
        // A frame of 0.05 s runs two or three physics steps of 0.02 s; each takes 4 % of the offset off.
        w.Frames();
        int taken = (int)(w.Host.Runtime.Time.PhysicsStepCount - steps);
        Assert.InRange(taken, 2, 3);
        // From a dent of 0.1 m, two steps leave 0.1 × 0.96² = 0.0922 m and three leave 0.0885 m.
        Assert.Equal(before * MathF.Pow(0.96f, taken), w.Car.Damage.LargestOffset(), 5);
    }

    [Fact]
    public void A_shared_convex_collider_gets_the_outermost_points_of_its_parts_and_follows_the_dent()
    {
        var w = Build(secondPart: true, shareCollider: true);
        // Both entries of the array hold this same hull, so the first stands for the two parts.
        var hull = w.Car.Damage.colliders[0]!;
        var points = w.Car.Damage.CollisionMeshOf(hull)!;
        Assert.Same(points, hull.Mesh);
        // Four points are the fewest that enclose a volume. The upper bound is one point for each
        // direction searched.
        Assert.InRange(points.Vertices.Length, 4, CarDamage.CollisionPointDirections);
        // Points come from both panels: the side panel (3 m out along x) is the outermost along +x.
        Assert.Contains(points.Vertices, p => p.X > 2.9f);
        Assert.Contains(points.Vertices, p => p.X < -0.5f);
        // The corner of the front panel, looked up before the hit so that its new place can be
        // predicted.
        var corner = points.Vertices.OrderBy(p => Vector3.Distance(p, new Vector3(-0.6f, -0.6f, 0f))).First();
        int version = points.Version;

        w.Car.Hit(new Vector3(0f, 0f, -10f), new Vector3(-0.6f, -0.6f, 0f));

        Assert.True(points.Version > version);
        // The contact is at the corner itself, so that point moves by the full 0.1 m along -z.
        Assert.Contains(points.Vertices, p => Vector3.Distance(p, corner + new Vector3(0f, 0f, -0.1f)) < 1e-4f);
    }

    [Fact]
    public void A_non_convex_collider_is_given_the_dented_part_mesh_itself()
    {
        MeshCollider? plain = null;
        // The car is built without colliders, and the set-up callback then gives it one that is
        // not convex.
        var w = Build(setUp: (scene, d) =>
        {
            plain = d.GameObject.AddComponent(new MeshCollider());
            d.colliders = [plain];
        });
        w.Car.Hit();
        Assert.Same(w.Car.Mesh(), plain!.Mesh);
        // A separate point mesh exists for convex colliders only; this one shares the part's mesh
        // instance, as the line above shows.
        Assert.Null(w.Car.Damage.CollisionMeshOf(plain));
    }

    [Theory]
    [InlineData(300, true)] // a balance equal to the price buys and ends at 0
    [InlineData(299, false)] // one less: refused, nothing charged
    public void A_paid_repair_needs_the_price(int money, bool buys)
    {
        var w = Build(money: money);
        var m = w.Manager;
        // Opened by hand, since no shop zone is involved, so that a purchase can be seen to close
        // it and a refusal to leave it open.
        m.tamirEt_popup!.SetActive(true);
        // There must be a dent, or the request would be turned down before the price matters.
        w.Car.Hit();

        m.TamirEt();

        Assert.Equal(buys ? 0 : 299, w.Store.GetInt(PlayerKeys.Money));
        Assert.Equal(buys, m.isRepairing);
        Assert.Equal(buys, m.tamirEdiliyorPopup!.ActiveSelf);
        Assert.Equal(!buys, m.paranYetersiz_popup!.ActiveSelf);
        Assert.Equal(!buys, m.tamirEt_popup.ActiveSelf);
        // The balance is written to the label only on a refusal. After a purchase it is still
        // empty.
        Assert.Equal(buys ? "" : "$299", m.tamir_yetersiz_txt!.Value);
        Assert.Equal(buys ? 0 : 299, m.MoneyDamage);
    }

    [Fact]
    public void A_paid_request_with_nothing_dented_or_while_a_repair_runs_charges_nothing()
    {
        var w = Build(money: 1000);
        var m = w.Manager;
        // Shows that having the money is not enough: without a dent no money, flag or popup
        // changes.
        m.TamirEt(); // never dented: nothing to pay for, nothing starts
        Assert.Equal((1000, false, false), (w.Store.GetInt(PlayerKeys.Money), w.Car.Flags.Repairing, m.tamirEdiliyorPopup!.ActiveSelf));

        w.Car.Hit();
        Assert.True(w.Car.Damage.NeedsRepair);
        m.TamirEt();
        Assert.Equal(700, w.Store.GetInt(PlayerKeys.Money));
        // The second request comes before any frame has passed, so the first repair is surely
        // still running and must not be charged twice.
        m.TamirEt(); // under way
        Assert.Equal(700, w.Store.GetInt(PlayerKeys.Money));
        Assert.True(w.Host.StepUntil(() => w.Car.Flags == (false, true), maxFrames: 400, delta: Frame));
        Assert.False(w.Car.Damage.NeedsRepair);

        m.TamirEt(); // restored, no dent since: nothing charged again
        Assert.Equal((700, (false, true)), (w.Store.GetInt(PlayerKeys.Money), w.Car.Flags));

        // A video repair of a restored car stays pending, and the next dent is undone by it.
        m.ReklamIzleTamirEt();
        Assert.Equal((true, true), w.Car.Flags);
        // A pending request does not lapse: after a second of frames it still undoes the next
        // dent, and free of charge.
        w.Frames(20);
        w.Car.Hit();
        Assert.True(w.Host.StepUntil(() => w.Car.Flags == (false, true), maxFrames: 400, delta: Frame));
        Assert.InRange(w.Car.Damage.LargestOffset(), 0f, 0.002f);
        Assert.Equal(700, w.Store.GetInt(PlayerKeys.Money));
    }

    [Fact]
    public void A_video_repair_is_granted_whatever_the_balance_and_state_and_each_call_schedules_a_closing()
    {
        var w = Build(money: 0);
        var m = w.Manager;
        m.tamirEt_popup!.SetActive(true);
        // Both popups are opened by hand: the offer should close at once, the one about too little
        // money only with the closing call.
        m.paranYetersiz_popup!.SetActive(true);

        m.ReklamIzleTamirEt();
        Assert.True(m.isRepairing);
        Assert.False(m.tamirEt_popup.ActiveSelf);
        Assert.True(m.tamirEdiliyorPopup!.ActiveSelf);
        w.Frames(20); // 1 s
        // Made 1 s after the first call, so its own closing is due 4 s after the first. It must
        // not push the first closing back.
        m.ReklamIzleTamirEt();
        Assert.Equal(0, w.Store.GetInt(PlayerKeys.Money));

        w.Frames(41); // 3.05 s after the first: the first closing call
        Assert.False(m.tamirEdiliyorPopup.ActiveSelf);
        Assert.False(m.paranYetersiz_popup.ActiveSelf);
        // Opened again by hand, as otherwise the second closing would have nothing visible to do.
        m.tamirEdiliyorPopup.SetActive(true);
        w.Frames(20); // the second call's closing, 3 s after it
        Assert.False(m.tamirEdiliyorPopup.ActiveSelf);
    }

    [Fact]
    public void The_repairing_popup_waits_for_game_time()
    {
        var w = Build(money: 500);
        var m = w.Manager;
        w.Car.Hit();
        m.TamirEt();
        // Stopped in the same frame as the purchase, so no game time has passed for the repair or
        // for the closing.
        w.Host.Runtime.Time.TimeScale = 0f; // paused
        int version = w.Car.Mesh().Version;
        // 10 s of frames, more than three times the popup's 3 s, so a timer running on real time
        // would have closed it.
        w.Frames(200);
        Assert.True(m.tamirEdiliyorPopup!.ActiveSelf);
        // Nothing moves while paused, so nothing is rewritten either; the repair waits.
        Assert.Equal(version, w.Car.Mesh().Version);
        Assert.Equal((true, false), w.Car.Flags);

        w.Host.Runtime.Time.TimeScale = 1f;
        // 58 frames stay just short of 3 s and the three after them go past it, which brackets the
        // closing between 2.9 s and 3.05 s.
        w.Frames(58); // 2.9 s
        Assert.True(m.tamirEdiliyorPopup.ActiveSelf);
        w.Frames(3);
        Assert.False(m.tamirEdiliyorPopup.ActiveSelf);
    }

    [Fact]
    public void The_online_car_refreshes_its_balance_label_on_every_paid_request_and_keeps_the_offer_until_the_closing()
    {
        // Assigned inside the set-up callback while the scene is built, hence null here and the
        // null-forgiving marks below.
        var service = default(MultiplayerRepairService);
        var w = Build(money: 450, online: true, setUp: (scene, d) =>
        {
            var offer = scene.CreateObject("Service Offer");
            offer.SetActive(false);
            scene.Runtime.Get<NetworkSession>().Spawn(d.GameObject, "car"); // the local player's own car
            service = d.GameObject.AddComponent(new MultiplayerRepairService { tamirEtPopup = offer });
            ((MultiplayerDamageSystem)d).multi_repair_serv_ = service;
        });
        var m = (MultiplayerDamageSystem)w.Car.Damage;
        var zone = Contacts.Box(w.Host.Runtime.Scene!, "Repair Zone", MultiplayerRepairService.RepairZoneTag);

        // Online the service sits on the car and the zone is what it meets, the reverse of the
        // shop, where the visitor is passed in.
        TriggerStayHook.Invoke(service!, [zone]);
        Assert.True(service!.tamirEtPopup!.ActiveSelf);
        w.Car.Hit();
        m.TamirEt();
        // The label shows the balance from before the charge: $450, although 150 is already in the
        // store. The refused request below then brings it up to $150.
        Assert.Equal("$450", m.mevcut_param!.Value);
        Assert.Equal(150, w.Store.GetInt(PlayerKeys.Money));
        Assert.True(service.tamirEtPopup.ActiveSelf);
        m.TamirEt(); // under way: refused, the label still refreshed
        Assert.Equal("$150", m.mevcut_param.Value);
        Assert.Equal(150, w.Store.GetInt(PlayerKeys.Money));

        // 61 frames are 3.05 s, just past the closing that the successful request scheduled.
        w.Frames(61);
        Assert.False(service.tamirEtPopup.ActiveSelf);
        Assert.False(m.tamirEdiliyorPopup_!.ActiveSelf);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Car", false)]
    public void The_shop_zone_offers_a_repair_while_the_player_stays(string tag, bool offered)
    {
        var w = Build();
        var scene = w.Host.Runtime.Scene!;
        var offer = scene.CreateObject("Shop Offer");
        offer.SetActive(false);
        var shop = scene.CreateObject("RepairObject").AddComponent(new RepairService { tamirEtPopup = offer });
        var visitor = Contacts.Box(scene, "Visitor", tag);

        TriggerStayHook.Invoke(shop, [visitor]);
        Assert.Equal(offered, offer.ActiveSelf);
        // Forced open so that the exit has something to close: the player leaving closes it, while
        // another visitor leaving must not.
        offer.SetActive(true);
        TriggerExitHook.Invoke(shop, [visitor]);
        Assert.Equal(!offered, offer.ActiveSelf);

        // Online the offer is on the car, and another player's car never shows it.
        var remote = scene.CreateObject("Remote Offer");
        remote.SetActive(false);
        var remoteCar = scene.CreateObject("Remote Car");
        // The identity is added by hand and not spawned as the local player's, which makes this
        // somebody else's car.
        remoteCar.AddComponent<NetworkIdentity>();
        var car = remoteCar.AddComponent(new MultiplayerRepairService { tamirEtPopup = remote });
        TriggerStayHook.Invoke(car, [Contacts.Box(scene, "Zone", MultiplayerRepairService.RepairZoneTag)]);
        Assert.False(remote.ActiveSelf);
    }

    /// <summary>
    /// Matches the exact argument type and throws with the name if a hook is missing, which is
    /// clearer than a null failing later inside a test.
    /// </summary>
    private static MethodInfo Hook(string name, Type argument) =>
        typeof(Behaviour).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, [argument])
        ?? throw new MissingMethodException(nameof(Behaviour), name);

    /// <summary>
    /// Lets Assert.Equal compare vectors by distance, since the turned panel's result carries
    /// rounding errors.
    /// </summary>
    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must have equal hashes, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
