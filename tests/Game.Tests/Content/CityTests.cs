/*
 * Checks the city at two levels: as plain data from CityLayout.Create, and as the objects and
 * colliders that CityBuilder makes from that data. The layout tests need no host and create a
 * fresh layout each time. The build tests share one BuiltCity, which lays out, builds and steps
 * the scene in its constructor, and they mostly cast short rays down through it and judge the
 * ground by the tag they hit. Layout positions are often Vector2 with world z in Y, so conversions
 * between the two run through both test classes.
 */
using System.Numerics;
using CityDrive.Content.City;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Scenes;

namespace CityDrive.Game.Tests.Content;

/// <summary>The city laid out and built once, live in a headless host, for the tests that ask its colliders.</summary>
public sealed class BuiltCity
{
    /// <summary>
    /// The order matters: the builder runs inside the scene's own callback, so built stays null
    /// until the host has loaded and stepped the scene. Reading Objects any earlier would store
    /// null behind the null-forgiving operator. The layout is created first because the callback
    /// captures the property and the tests compare the scene against that same instance.
    /// </summary>
    public BuiltCity()
    {
        Layout = CityLayout.Create();
        CityObjects? built = null;
        var catalog = new SceneCatalog().Add(0, new TestScene("city", scene => built = CityBuilder.Build(scene, Layout)));
        Host = new HeadlessHost(catalog);
        Host.LoadScene(0);
        Host.Step();
        Objects = built!;
    }

    public CityLayout Layout { get; }

    public HeadlessHost Host { get; }

    public CityObjects Objects { get; }

    public IPhysicsWorld Physics => Host.Runtime.Physics!;

    public Scene Scene => Host.Runtime.Scene!;

    /// <summary>What a ray straight down from the point hits first, if anything within 3 m.</summary>
    public RaycastHit? Down(Vector3 from) => Physics.Raycast(from, -Vector3.UnitY, 3f, out var hit) ? hit : null;
}

public class CityLayoutTests
{
    /// <summary>
    /// Two runs with the default seed must agree item by item and in the same order. Junctions are
    /// compared through a projection: an ordinary list inside a tuple would be compared by
    /// reference, so the street ids are joined into a string, and approaches count only by their
    /// number.
    /// </summary>
    [Fact]
    public void TheSameSeedLaysOutTheSameCity()
    {
        var a = CityLayout.Create();
        var b = CityLayout.Create();

        Assert.Equal(a.Streets, b.Streets);
        Assert.Equal(a.Junctions.Select(j => (j.Position, j.Kind, string.Join(",", j.Streets), j.Approaches.Count)),
            b.Junctions.Select(j => (j.Position, j.Kind, string.Join(",", j.Streets), j.Approaches.Count)));
        Assert.Equal(a.Crosswalks, b.Crosswalks);
        Assert.Equal(a.Buildings, b.Buildings);
        Assert.Equal(a.Sidewalks, b.Sidewalks);
        Assert.Equal(a.Lamps, b.Lamps);
        Assert.Equal(a.Trees, b.Trees);
        Assert.Equal(a.Props, b.Props);
        Assert.Equal(a.CarStart, b.CarStart);
        Assert.Equal(a.GasStations, b.GasStations);
        // A different seed must give different buildings, otherwise a layout that ignored its seed
        // would pass everything above.
        Assert.NotEqual(a.Buildings, CityLayout.Create(seed: 7).Buildings);
    }

    [Fact]
    public void TheCitySpansTheRouteWithAMarginAndHoldsEveryKindOfJunction()
    {
        var city = CityLayout.Create();
        // The route is walked in pairs, leg n running from point n to point n + 1, so 31 points
        // allow at most 30 legs.
        Assert.Equal(31, city.RoutePoints.Count);
        Assert.All(city.RoutePoints, p => Assert.Equal(14.28f, p.Y));
        // The negative margin shrinks the bounds, so a point has to lie at least 40 m inside. With
        // an edge at x = 500, a point at x = 470 fails. World z goes in as the vector's Y.
        foreach (var p in city.RoutePoints)
            Assert.True(city.Bounds.Contains(new Vector2(p.X, p.Z), -40f), $"{p} is within 40 m of the city's edge");

        var kinds = city.Junctions.Select(j => j.Kind).ToHashSet();
        Assert.Contains(JunctionKind.Cross, kinds);
        Assert.Contains(JunctionKind.T, kinds);
        Assert.Contains(JunctionKind.OneWay, kinds);
        Assert.True(city.GasStations.Count >= 3);
        Assert.Equal(2, city.RepairShops.Count);
    }

    [Fact]
    public void SignalledJunctionsHaveStopLinesAndCrosswalksOnTheirOwnArms()
    {
        var city = CityLayout.Create();
        foreach (var j in city.Junctions.Where(j => j.IsSignalled))
        {
            // One approach per street, so no arm of a signalled junction goes without its own
            // record. The lanes below are summed over the arms instead of checked singly, which
            // allows an arm that no traffic arrives on.
            Assert.Equal(j.Streets.Count, j.Approaches.Count);
            Assert.True(j.Approaches.Sum(a => a.LanesIn) > 0, $"junction {j.Id} has arriving lanes");
            // The last check in this loop projects the stop line onto the street: the dot product
            // with Direction gives the distance along it, PointAt turns that into a point on the
            // centre line, and the offset from there must point to the right of Inward. One-way
            // streets skip that check.
            foreach (var a in j.Approaches)
            {
                // The street id doubles as the index into Streets, so reordering that list without
                // renumbering would break this lookup and the one for crosswalks.
                var street = city.Streets[a.StreetId];
                Assert.Contains(a.StreetId, j.Streets);
                // AtStreetEnd picks which end of the street touches this junction: its ToJunction
                // when true, its FromJunction when false.
                Assert.Equal(a.AtStreetEnd ? street.ToJunction : street.FromJunction, j.Id);
                Assert.True(street.DistanceTo(a.StopLineCenter) <= street.HalfWidth, $"stop line of street {street.Id} at junction {j.Id} lies on it");
                // Distances are taken from the centre line, so the signal post must stand on the
                // pavement strip. With a half width of 5 m and a pavement of 3 m, it has to be 5
                // to 8 m out.
                Assert.InRange(street.DistanceTo(a.SignalPost), street.HalfWidth, street.HalfWidth + CityLayout.SidewalkWidth);
                // Arriving traffic keeps right: the stop line sits on the right of its travel direction.
                if (!street.IsOneWay)
                    Assert.True(Vector2.Dot(a.StopLineCenter - street.PointAt(Vector2.Dot(a.StopLineCenter - street.From, street.Direction)), Geometry.RightOf(a.Inward)) > 0f);
            }
            // A negative crosswalk id counts as no crosswalk. One arm with a crossing is enough
            // for the junction to pass.
            Assert.Contains(j.Approaches, a => a.CrosswalkId >= 0);
        }
        foreach (var c in city.Crosswalks)
            Assert.True(city.Streets[c.StreetId].DistanceTo(c.Center) < 0.01f);
    }

    [Fact]
    public void EveryLegIsAShortDriveAlongConnectedStreets()
    {
        var city = CityLayout.Create();
        // 50 km/h divided by 3.6 is about 13.9 m/s, the steady speed at which each leg is timed.
        const float cityMetresPerSecond = 50f / 3.6f;
        for (int leg = 0; leg < city.RouteLegs.Count; leg++)
        {
            var path = city.LegPath(leg);
            var end = city.RoutePoints[leg + 1];
            Assert.True(Vector2.Distance(path[^1], new Vector2(end.X, end.Z)) < 0.01f, $"leg {leg} ends at point {leg + 1}");
            // Pairing the path with itself shifted by one gives each segment's two ends, so n
            // points yield n - 1 lengths to add up.
            float length = path.Zip(path.Skip(1), Vector2.Distance).Sum();
            float seconds = leg == 0 ? CheckpointRoute.FirstLegSeconds : CheckpointRoute.LegSeconds;
            // Only 80% of the allowed time may be used at that steady speed, which leaves slack
            // for turns and braking. A limit of 30 s, for instance, would leave 24 s, or about 333
            // m.
            Assert.True(length / cityMetresPerSecond < seconds * 0.8f, $"leg {leg} is {length:F0} m");
        }
    }
}

/// <summary>
/// xUnit creates the fixture once for the class and passes it to the constructor for each test. The
/// scene is therefore shared, and a test that moved or removed objects would change what the others
/// see.
/// </summary>
public class CityBuildTests(BuiltCity city) : IClassFixture<BuiltCity>
{
    [Fact]
    public void ARayDownFromEveryRoutePointHitsTheRoadJustBelowIt()
    {
        foreach (var p in city.Layout.RoutePoints)
        {
            var hit = city.Down(p);
            Assert.True(hit is not null, $"nothing under {p}");
            Assert.Equal(CityBuilder.RoadTag, hit.Value.Collider.Tag);
            // The surface has to be 5 to 50 cm under the route height: a hit nearer than that, or
            // a deeper one, fails even when it carries the road tag.
            Assert.InRange(hit.Value.Point.Y, CheckpointRoute.Height - 0.5f, CheckpointRoute.Height - 0.05f);
        }
    }

    [Fact]
    public void EveryLegIsRoadAllTheWayBothAlongItsStreetsAndOnTheStraightLine()
    {
        for (int leg = 0; leg < city.Layout.RouteLegs.Count; leg++)
        {
            var path = city.Layout.LegPath(leg);
            var a = city.Layout.RoutePoints[leg];
            var b = city.Layout.RoutePoints[leg + 1];
            var samples = new List<Vector2>();
            for (int k = 1; k < path.Count; k++)
            {
                // Each segment is divided into steps of 1/40 whatever its length, so the spacing
                // grows with it: a 200 m segment is probed every 5 m.
                for (float t = 0f; t <= 1f; t += 1f / 40f)
                    samples.Add(Vector2.Lerp(path[k - 1], path[k], t));
            }
            for (float t = 0f; t <= 1f; t += 1f / 40f)
                samples.Add(Vector2.Lerp(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), t));
            // The sideways offset comes from the straight line between the leg's two points, and
            // is used for the samples on the street path as well. Normalizing requires those
            // points to differ, since a zero vector would turn into NaN.
            foreach (var s in samples)
            {
                // A car's width either side of the line is road too.
                var across = Geometry.RightOf(Vector2.Normalize(new Vector2(b.X - a.X, b.Z - a.Z))) * 1.2f;
                foreach (var q in new[] { s, s + across, s - across })
                {
                    var hit = city.Down(new Vector3(q.X, CheckpointRoute.Height, q.Y));
                    // A miss makes the left side null, which never equals the tag, so a hole in
                    // the ground fails just as a pavement does. The message tells the two apart.
                    Assert.True(hit?.Collider.Tag == CityBuilder.RoadTag, $"leg {leg}: {q} is {hit?.Collider.Tag ?? "nothing"}, not road");
                }
            }
        }
    }

    [Fact]
    public void EveryRoutePointHasRoomToTurnOnTheRoad()
    {
        // The sharpest turns of the route are hairpins: a car needs a paved circle of about its turning radius.
        foreach (var p in city.Layout.RoutePoints)
        {
            // Sixteen probes, 22.5 degrees apart, on a circle of 5.5 m. At k = 4 the angle is a
            // quarter turn and the offset is 5.5 m along z. Only the rim is tested here, not the
            // area inside it.
            for (int k = 0; k < 16; k++)
            {
                float a = MathF.Tau * k / 16f;
                var q = p + new Vector3(MathF.Cos(a) * 5.5f, 0f, MathF.Sin(a) * 5.5f);
                var hit = city.Down(q);
                Assert.True(hit?.Collider.Tag == CityBuilder.RoadTag, $"{q} by route point {p} is {hit?.Collider.Tag ?? "nothing"}, not road");
            }
        }
    }

    [Fact]
    public void NoBuildingStandsOnARoad()
    {
        var found = new List<Collider>();
        var buildings = city.Scene.AllObjects.Where(o => o.CompareTag(CityBuilder.BuildingTag)).ToList();
        // Without this count, a renamed tag would leave the list empty and the loop below would
        // pass without testing anything.
        Assert.True(buildings.Count > 500, $"{buildings.Count} buildings");
        foreach (var b in buildings)
        {
            var box = b.GetComponent<BoxCollider>()!;
            // The overlap query takes half extents, hence the factor 0.5, and it is centred on the
            // object's transform, so the test relies on building boxes that have no centre offset.
            city.Physics.OverlapBox(b.Transform.Position, box.Size * 0.5f, b.Transform.Rotation, found);
            Assert.DoesNotContain(found, c => c.CompareTag(CityBuilder.RoadTag));
        }
    }

    [Fact]
    public void TheSceneHoldsTheZonesTheDrivingScenesLookFor()
    {
        var o = city.Objects;
        Assert.True(o.StationZones.Count >= 3);
        Assert.All(o.StationZones, z => Assert.True(z.CompareTag(CityBuilder.StationTag) && z.GetComponent<BoxCollider>()!.IsTrigger));
        Assert.Equal(2, o.RepairZones.Count);
        Assert.All(o.RepairZones, z => Assert.True(z.Name == "RepairObject" && z.CompareTag("RepairObject") && z.GetComponent<BoxCollider>()!.IsTrigger));
        // Counting by name over the whole scene catches an extra object that the builder's own
        // RepairZones list would not show.
        Assert.Equal(2, city.Scene.AllObjects.Count(g => g.Name == "RepairObject"));
        Assert.Same(o.GasCan, city.Scene.Find("Bidon"));
        // Find by name can only be relied on while the name is unique, so a second object called
        // the same must fail here.
        Assert.Single(city.Scene.AllObjects, g => g.Name == "Bidon");
        Assert.True(o.WaterZone.GetComponent<BoxCollider>()!.IsTrigger);

        // Each station zone lies over its forecourt, which is solid under a car driving in from the street.
        foreach (var z in o.StationZones)
            Assert.NotNull(city.Down(z.Transform.Position with { Y = CityLayout.RoadY + 0.3f }));
        // The ray starts 0.3 m above the start position, so that it does not begin at or under the
        // road surface.
        var start = city.Down(o.CarStart.Position + new Vector3(0f, 0.3f, 0f));
        Assert.Equal(CityBuilder.RoadTag, start?.Collider.Tag);
    }

    [Fact]
    public void SmallSceneryIsLeftOutFarAwayWhileBuildingsAndGlowingLampHeadsAreNot()
    {
        var scenery = city.Scene.Find("City Scenery")!.Transform.Children.Select(t => t.GameObject.GetComponent<MeshRenderer>()!).ToList();
        Assert.All(scenery, r => Assert.True(r.IsStatic));
        Assert.All(scenery.Where(r => r.GameObject.Name.StartsWith("City Trees ", StringComparison.Ordinal)), r => Assert.Equal(CityBuilder.TreeRange, r.CullDistance));
        Assert.All(scenery.Where(r => r.GameObject.Name.StartsWith("City Furniture ", StringComparison.Ordinal)), r => Assert.Equal(CityBuilder.FurnitureRange, r.CullDistance));
        Assert.All(scenery.Where(r => r.GameObject.Name.StartsWith("City Markings ", StringComparison.Ordinal)), r => Assert.Equal(CityBuilder.MarkingRange, r.CullDistance));
        // A cull distance of 0 marks scenery without a range of its own, which is drawn out to the
        // far plane.
        var always = scenery.Where(r => r.CullDistance == 0f).ToList();
        // Assert.All passes on an empty selection, so this count makes sure that a good number of
        // renderers do have a cull distance.
        Assert.True(scenery.Count(r => r.CullDistance > 0f) > 20);
        // The lamp heads glow at night (a low vertex alpha marks them), so they stay with the scenery drawn to the far plane.
        Assert.Contains(always, r => r.Mesh!.Colors.Any(c => c.A <= 0.75f));
        Assert.DoesNotContain(scenery.Where(r => r.CullDistance > 0f), r => r.Mesh!.Colors.Any(c => c.A <= 0.75f));
    }

    [Fact]
    public void ACarCanDriveFromTheStreetDownTheBeachIntoThePond()
    {
        var lake = city.Layout.Lake;
        var b = lake.Basin;
        // Picks the driveway in line with the pond, its centre within 1 m in x, on the side with
        // the larger z. First throws if the layout has none.
        var gate = city.Layout.Driveways.First(d => MathF.Abs(d.Center.X - b.Center.X) < 1f && d.Center.Y > b.Center.Y);
        // From the street's edge, across the gap in the pavement and the park, down the beach to the water's zone.
        float zStreet = gate.Center.Y + gate.HalfSize.Y + 0.5f, zZone = lake.Zone.Center.Y + lake.Zone.HalfSize.Y - 1f;
        // Starting at the largest float lets the first sample pass the check against climbing.
        float previous = float.MaxValue;
        for (float z = zStreet; z >= zZone; z -= 0.5f)
        {
            // The ray starts 0.2 m above the route height and reaches 3 m, so ground lower than
            // 2.8 m below that height reads as nothing.
            var hit = city.Down(new Vector3(b.Center.X, CheckpointRoute.Height + 0.2f, z));
            Assert.True(hit is not null, $"nothing under z = {z}");
            Assert.NotEqual(CityBuilder.SidewalkTag, hit.Value.Collider.Tag);
            Assert.True(hit.Value.Point.Y <= previous + 0.05f, $"the way to the water climbs at z = {z}");
            previous = hit.Value.Point.Y;
        }
        // After the loop, previous holds the ground height of the last sample, less than half a
        // metre from the target point in the zone.
        Assert.True(previous < lake.WaterY, "the track ends under the water");
        var inZone = new List<Collider>();
        // The water zone is a trigger, so the query has to ask for triggers or it would not report
        // it.
        city.Physics.OverlapSphere(new Vector3(b.Center.X, lake.WaterY, zZone), 0.5f, inZone, includeTriggers: true);
        Assert.Contains(city.Objects.WaterZone.GetComponent<BoxCollider>()!, inZone);
    }
}
