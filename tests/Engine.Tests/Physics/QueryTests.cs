/*
 * Checks the ray and overlap queries of the physics world against small scenes whose answers can
 * be worked out by hand. The two theories take their rows from Rays and Overlaps and build a new
 * Yard for each row, so the numbers in the rows hold only while Yard keeps its positions and
 * sizes. A separate fact builds its own scene to check static colliders under rotation and scale.
 * In both kinds of test the queries run after one physics step.
 */
using System.Numerics;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using Layers = CityDrive.Engine.Physics.Physics;

namespace CityDrive.Engine.Tests.Physics;

public class QueryTests
{
    private const int CrateLayer = 2;

    /// <summary>
    /// Distances follow from the tops of the colliders in Yard: from y = 10 the ground at 0 is 10
    /// away, the crate at 1 is 9, the zone at 2 is 8 and the road at 0.2 is 9.8. Distance counts in
    /// world units, not in lengths of the direction vector, and a ray that starts inside the crate
    /// passes on to the ground.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, bool, bool, string?, float> Rays() => new()
    {
        // case, origin, direction, max distance, layer mask, ignore the crate, hit triggers, expected collider, distance
        { "down onto the ground", new(0f, 10f, -10f), -Vector3.UnitY, 20f, Layers.AllLayers, false, false, "ground", 10f },
        { "a long direction vector", new(0f, 10f, -10f), new(0f, -5f, 0f), 20f, Layers.AllLayers, false, false, "ground", 10f },
        { "up into the sky", new(0f, 10f, -10f), Vector3.UnitY, 20f, Layers.AllLayers, false, false, null, 0f },
        { "too short to reach", new(0f, 10f, -10f), -Vector3.UnitY, 5f, Layers.AllLayers, false, false, null, 0f },
        { "onto a body", new(5f, 10f, 0f), -Vector3.UnitY, 20f, Layers.AllLayers, false, false, "crate", 9f },
        { "ignoring that body", new(5f, 10f, 0f), -Vector3.UnitY, 20f, Layers.AllLayers, true, false, "ground", 10f },
        { "a mask without its layer", new(5f, 10f, 0f), -Vector3.UnitY, 20f, ~Layers.LayerMask(CrateLayer), false, false, "ground", 10f },
        { "a mask of its layer only", new(0f, 10f, -10f), -Vector3.UnitY, 20f, Layers.LayerMask(CrateLayer), false, false, null, 0f },
        { "through a trigger", new(-5f, 10f, 0f), -Vector3.UnitY, 20f, Layers.AllLayers, false, false, "ground", 10f },
        { "stopped by a trigger when asked", new(-5f, 10f, 0f), -Vector3.UnitY, 20f, Layers.AllLayers, false, true, "zone", 8f },
        { "exactly along mesh edges", new(0f, 10f, 12f), -Vector3.UnitY, 20f, Layers.AllLayers, false, false, "road", 9.8f },
        { "starting inside a box", new(5f, 0.5f, 0f), -Vector3.UnitY, 20f, Layers.AllLayers, false, false, "ground", 0.5f },
        { "up from under a road (back faces)", new(0f, 0.1f, 12f), Vector3.UnitY, 20f, Layers.AllLayers, false, false, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void ARayReportsTheNearestColliderItMayHit(string name, Vector3 origin, Vector3 direction, float maxDistance,
        int mask, bool ignoreCrate, bool hitTriggers, string? expected, float distance)
    {
        var (host, crate) = Yard();
        bool hit = host.Runtime.Physics!.Raycast(origin, direction, maxDistance, out var result, mask, ignoreCrate ? crate : null, hitTriggers);

        Assert.True(hit == (expected is not null), $"{name}: hit {hit} ({(hit ? result.Collider.Name : "-")})");
        // A miss has no collider, point or normal to compare.
        if (expected is null)
            return;
        Assert.Equal(expected, result.Collider.Name);
        Assert.Equal(distance, result.Distance, 2);
        // Normalised because one row passes a vector of length 5: 10 - 1 * 10 puts the point on
        // the ground at y = 0, while the raw vector would give 10 - 5 * 10 = -40.
        Assert.True(Vector3.Distance(origin + (Vector3.Normalize(direction) * distance), result.Point) < 0.01f, name);
        // Every row that expects a hit casts straight down onto an upward face, so the normal is
        // +y in all of them.
        Assert.True(Vector3.Distance(Vector3.UnitY, result.Normal) < 0.01f, $"{name}: normal {result.Normal}");
        // Only the crate has a Rigidbody; the ground, road and zone are static and must report
        // null.
        Assert.Equal(expected == "crate" ? crate : null, result.Rigidbody);
    }

    /// <summary>
    /// Expected names must be in alphabetical order, because the test sorts what it finds. In the
    /// last row the turn by 45° matters: half extents of 0.5 reach 0.5 * √2 ≈ 0.71 along x, so the
    /// box at x = 6.4 begins near 5.69 and must still clear the crate.
    /// </summary>
    public static TheoryData<string, bool, Vector3, Vector3, int, bool, string[]> Overlaps() => new()
    {
        // case, a sphere (else a box turned 45° about y), centre, half extents (x = radius), mask, triggers, expected
        { "sphere in a body", true, new(5f, 0.5f, 0f), new(0.3f), Layers.AllLayers, false, ["crate"] },
        { "sphere in the air", true, new(0f, 3f, -10f), new(0.5f), Layers.AllLayers, false, [] },
        { "sphere on the ground and a road", true, new(0f, 0.1f, 7.5f), new(0.6f), Layers.AllLayers, false, ["ground", "road"] },
        { "sphere in a zone", true, new(-5f, 1f, 0f), new(0.2f), Layers.AllLayers, false, [] },
        { "sphere in a zone, triggers too", true, new(-5f, 1f, 0f), new(0.2f), Layers.AllLayers, true, ["zone"] },
        { "box in a body", false, new(5f, 0.5f, 0f), new(1.2f, 0.2f, 0.1f), Layers.AllLayers, false, ["crate"] },
        { "box across body and ground", false, new(5f, 0.2f, 0f), new(1f, 0.3f, 1f), Layers.AllLayers, false, ["crate", "ground"] },
        { "box, the body's layer masked out", false, new(5f, 0.2f, 0f), new(1f, 0.3f, 1f), ~Layers.LayerMask(CrateLayer), false, ["ground"] },
        { "box just beside the body", false, new(6.4f, 0.5f, 0f), new(0.5f, 0.2f, 0.5f), Layers.AllLayers, false, [] },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void OverlapQueriesListEachTouchingColliderOnce(string name, bool sphere, Vector3 center, Vector3 half,
        int mask, bool triggers, string[] expected)
    {
        var (host, _) = Yard();
        var results = new List<Collider> { null! }; // cleared by the query
        var physics = host.Runtime.Physics!;
        // A sphere takes only the x part of the half extents as its radius.
        int n = sphere
            ? physics.OverlapSphere(center, half.X, results, mask, triggers)
            : physics.OverlapBox(center, half, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), results, mask, triggers);

        Assert.True(expected.Length == n, $"{name}: {n} colliders");
        // A null left in the list would throw here at c.Name, so this line also checks that the
        // query cleared it.
        Assert.Equal(expected, results.Select(c => c.Name).Order(), StringComparer.Ordinal);
    }

    [Fact]
    public void AStaticColliderOnATurnedScaledObjectSitsWhereItsTransformPutsIt()
    {
        var host = PhysicsFixture.Host(scene =>
        {
            var go = scene.CreateObject("beam");
            go.Transform.Position = new Vector3(0f, 1f, 0f);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // local +x points along world -z
            go.Transform.LocalScale = new Vector3(2f, 1f, 1f);
            // The box covers local x from 0 to 1; the scale makes that 0 to 2, and the turn lays
            // it along world z from 0 to -2.
            go.AddComponent(new BoxCollider { Size = Vector3.One, Center = new Vector3(0.5f, 0f, 0f) });
            var ball = scene.CreateObject("egg");
            ball.Transform.Position = new Vector3(10f, 1f, 0f);
            ball.Transform.LocalScale = new Vector3(1f, 3f, 1f);
            ball.AddComponent(new SphereCollider { Radius = 0.5f });
        });
        host.Steps(1);
        var physics = host.Runtime.Physics!;

        // the beam spans world z from -2 to 0 and y from 0.5 to 1.5
        Assert.True(physics.Raycast(new Vector3(0f, 5f, -1.9f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(1.5f, hit.Point.Y, 2);
        // Just past the pivot: a beam turned the wrong way would cover z from 0 to 2 and be hit
        // here.
        Assert.False(physics.Raycast(new Vector3(0f, 5f, 0.3f), -Vector3.UnitY, 10f, out _));
        // The beam reaches 0.5 to each side in x, so a ray at 0.6 passes beside it; the scale of 2
        // must not widen it this way.
        Assert.False(physics.Raycast(new Vector3(0.6f, 5f, -1f), -Vector3.UnitY, 10f, out _));
        // the ball stretched three times along y reaches 1.5 m above and below its centre
        Assert.True(physics.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, 10f, out var top));
        Assert.Equal(2.5f, top.Point.Y, 2);
    }

    /// <summary>A ground, a crate body on layer 2 at (5, 0.5, 0), a trigger zone at (-5, 1, 0), a road mesh around z = 12.</summary>
    private static (HeadlessHost Host, Rigidbody Crate) Yard()
    {
        // Filled in by the delegate while the host builds the scene, so it is set by the time Yard
        // returns it.
        Rigidbody? crate = null;
        var host = PhysicsFixture.Host(scene =>
        {
            PhysicsFixture.Ground(scene);
            crate = PhysicsFixture.Body(scene, "crate", new Vector3(5f, 0.5f, 0f));
            // Kinematic, so gravity and contacts do not shift the crate from the height that the
            // expected distances rely on.
            crate.IsKinematic = true;
            crate.GetComponent<BoxCollider>()!.Layer = CrateLayer;
            PhysicsFixture.StaticBox(scene, "zone", new Vector3(-5f, 1f, 0f), new Vector3(2f), trigger: true);
            var road = scene.CreateObject("road");
            road.Transform.Position = new Vector3(0f, 0.2f, 12f);
            road.AddComponent(new MeshCollider { Mesh = ContactTests.Grid(10, 1f) });
        });
        host.Steps(1);
        return (host, crate!);
    }
}
