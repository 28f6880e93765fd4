/*
 * Builds the city's signals and walking network in a headless scene and measures them against the
 * street layout, gathering faults as text so that one run reports up to forty of them. The layout
 * is created once and shared by all tests, while Signals builds a new scene per call. Covers and
 * WaitingSpots turn zones and stop lines into point tests: sample points are laid over a road or
 * crosswalk, and each is checked against the trigger colliders. Each test also demands a minimum
 * number of heads, zones or paths, since an empty city would otherwise pass without a fault.
 */
using System.Numerics;
using CityDrive.Content.City;
using CityDrive.Content.Features.Traffic;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;
using CityDrive.Game.Traffic;
using CityDrive.Platform.Traffic;

namespace CityDrive.Game.Tests.Traffic;

/// <summary>
/// Where the city's traffic furniture and paths lie in the world, checked over every junction, crosswalk and walking
/// path: what a driver and a walker see, and what the zones cover.
/// </summary>
public class CityPlacementTests
{
    /// <summary>
    /// Created on first use and then reused; the tests only read it, so they do not depend on their
    /// order.
    /// </summary>
    private static readonly Lazy<CityLayout> layout = new(() => CityLayout.Create());

    /// <summary>
    /// Drops the height, so the Y of a ground vector is the world's Z.
    /// </summary>
    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// The locals are filled by the scene delegate, which runs while Host loads scene 0. Both are
    /// therefore set by the time they are returned.
    /// </summary>
    private static (Scene Scene, List<JunctionSignalSet> Sets) Signals()
    {
        Scene scene = null!;
        List<JunctionSignalSet> sets = null!;
        TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s =>
            {
                scene = s;
                sets = JunctionSignals.Build(s, layout.Value).Sets;
            },
        }, 0);
        return (scene, sets);
    }

    /// <summary>Is the world point inside the trigger collider?</summary>
    private static bool Covers(Collider c, Vector3 p)
    {
        // Working in the collider's own space lets the box and capsule tests below ignore how the
        // object is turned in the world.
        var local = c.Transform.InverseTransformPoint(p) - c.Center;
        switch (c)
        {
            case BoxCollider b:
                var h = b.Size * 0.5f;
                return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
            case CapsuleCollider k:
                // Half the length of the capsule's inner segment, as Height includes both round
                // ends. With height 2 and radius 0.5 it is 0.5: a point 0.9 up the axis is clamped
                // to 0.5, lies 0.4 away and is inside. A capsule shorter than its diameter gives 0
                // and is treated as a sphere.
                float half = MathF.Max(0f, (k.Height * 0.5f) - k.Radius);
                return (local - new Vector3(0f, Math.Clamp(local.Y, -half, half), 0f)).Length() <= k.Radius;
            case SphereCollider s:
                return local.Length() <= s.Radius;
            default:
                // An unknown shape fails loudly, because answering "not covered" would let the
                // stop line checks pass without having looked.
                throw new InvalidOperationException($"no footprint for {c.GetType().Name}");
        }
    }

    /// <summary>Points over the road of each arm where a car waits at the stop line: from just short of the line to a car length beyond.</summary>
    private static IEnumerable<(int Arm, Vector3 Point)> WaitingSpots(Junction j)
    {
        for (int a = 0; a < j.Approaches.Count; a++)
        {
            var ap = j.Approaches[a];
            var street = layout.Value.Streets[ap.StreetId];
            var outward = -ap.Inward;
            var right = Geometry.RightOf(outward);
            // Distances run outward from the junction's middle. With the stop line at 10 m the
            // samples go from 9.6 to 14.6 m in half-metre steps, across both halves of the road
            // and 0.2 m in from its edges.
            for (float along = ap.StopDistance - 0.4f; along <= ap.StopDistance + 5f; along += 0.5f)
            {
                for (float side = -street.HalfWidth + 0.2f; side <= street.HalfWidth - 0.2f; side += 0.5f)
                    yield return (a, Geometry.At(j.Position + (outward * along) + (right * side), CityLayout.RoadY + 0.8f));
            }
        }
    }

    [Fact]
    public void EverySignalHeadSitsInItsHousingOnAPoleAndFacesTheTrafficItGoverns()
    {
        var (scene, sets) = Signals();
        // The housings are static scenery; what a driver sees lit are the lamp transforms, which the lamp batch draws.
        var housing = new Dictionary<(int, int, int), List<Vector3>>();
        // The housings have no objects of their own to look up, so their vertices are picked out
        // of the scenery meshes by this colour, with a small tolerance summed over the three
        // channels.
        var housingColour = new Color(0.09f, 0.1f, 0.1f);
        foreach (var r in scene.AllObjects.First(o => o.Name == "Signal Scenery").GetComponentsInChildren<MeshRenderer>())
        {
            var m = r.Mesh!;
            for (int v = 0; v < m.Vertices.Length; v++)
            {
                var c = m.Colors![v];
                if (MathF.Abs(c.R - housingColour.R) + MathF.Abs(c.G - housingColour.G) + MathF.Abs(c.B - housingColour.B) > 0.02f)
                    continue;
                var p = m.Vertices[v];
                // Vertices are sorted into one-metre cells so that a lookup need not scan them
                // all. Floor, unlike a plain cast, keeps -0.5 and 0.5 in different cells. The mesh
                // vertices are used as world positions without a transform.
                var key = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
                if (!housing.TryGetValue(key, out var list))
                    housing[key] = list = [];
                list.Add(p);
            }
        }
        // Looks in the point's own cell and the 26 around it. Any vertex within 1 m is sure to be
        // found; farther ones may be missed, leaving float.MaxValue. That is enough for the 0.65 m
        // limit used below, but a limit above 1 m would need a wider search.
        float NearestHousing(Vector3 p)
        {
            float best = float.MaxValue;
            for (int x = -1; x <= 1; x++)
            {
                for (int y = -1; y <= 1; y++)
                {
                    for (int z = -1; z <= 1; z++)
                    {
                        if (housing.TryGetValue(((int)MathF.Floor(p.X) + x, (int)MathF.Floor(p.Y) + y, (int)MathF.Floor(p.Z) + z), out var list))
                            best = MathF.Min(best, list.Min(h => Vector3.Distance(h, p)));
                    }
                }
            }
            return best;
        }
        var poles = scene.AllObjects.Where(o => o.Name == "Signal Pole").Select(o => Ground(o.Transform.Position)).ToList();
        float NearestPole(Vector3 p) => poles.Min(q => Vector2.Distance(q, Ground(p)));

        var faults = new List<string>();
        int heads = 0;
        // The facing argument is the unit direction in which the head ought to look. It serves car
        // heads with four lamps and walkers' heads with two.
        void Check(TLGraphicsControl head, Vector2 facing, string what)
        {
            heads++;
            var lamps = head is ViewCarSemaphore car ? new[] { car.mshR!, car.mshY!, car.mshG!, car.mshA! } : [head.mshR!, head.mshG!];
            // The worst lamp decides, so one lamp adrift from its housing is enough for a fault.
            float worst = lamps.Max(l => NearestHousing(l.Transform.Position));
            if (worst > 0.65f)
                faults.Add($"{what}: a lamp {worst:F1} m from any housing");
            var forward = Vector2.Normalize(Ground(head.Transform.Forward));
            // A dot product of 0.98 between unit vectors allows about 11 degrees of error.
            if (Vector2.Dot(forward, facing) < 0.98f)
                faults.Add($"{what}: faces {Geometry.YawOf(forward):F0}°, the traffic it governs comes from {Geometry.YawOf(facing):F0}°");
            if (NearestPole(head.Transform.Position) > 0.6f)
                faults.Add($"{what}: {NearestPole(head.Transform.Position):F1} m from the nearest pole");
        }
        foreach (var set in sets)
        {
            var j = set.Junction;
            for (int a = 0; a < j.Approaches.Count; a++)
            {
                var ap = j.Approaches[a];
                // A car head faces the drivers arriving on its arm.
                foreach (var (head, where) in new[] { (set.CarHeads[a], "near"), (set.FarCarHeads[a], "far") })
                {
                    // An arm may have no near or no far head; the null is skipped and not counted.
                    if (head is not null)
                        Check(head, -ap.Inward, $"junction {j.Id} ({set.Plan}) arm {a} {where} car head");
                }
                // A negative id means the arm has no crosswalk, so it has no walkers' heads to
                // check.
                if (ap.CrosswalkId < 0)
                    continue;
                // A walker's head stands beyond an end of its crosswalk and faces along it, towards the walkers at the other end.
                var cw = layout.Value.Crosswalks[ap.CrosswalkId];
                foreach (var head in set.PeopleHeads[a])
                {
                    var offset = Ground(head.Transform.Position) - cw.Center;
                    float across = Vector2.Dot(offset, cw.Across);
                    // The sign tells which end the head stands at, and the head must look back the
                    // other way. A head 6 m along +Across has to face -Across.
                    Check(head, -MathF.Sign(across) * cw.Across, $"junction {j.Id} arm {a} walk head");
                    // The head must stand past the end of the crosswalk but no more than 3 m past
                    // it: for a 10 m crosswalk, between 5 and 8 m from its middle.
                    if (MathF.Abs(across) < cw.Length * 0.5f || MathF.Abs(across) > (cw.Length * 0.5f) + 3f)
                        faults.Add($"junction {j.Id} arm {a} walk head: {MathF.Abs(across):F1} m from the middle of a {cw.Length:F1} m crosswalk");
                }
            }
        }
        Assert.True(heads > 500, $"only {heads} heads");
        Assert.True(faults.Count == 0, $"{faults.Count} faults in {heads} heads:\n{string.Join("\n", faults.Take(40))}");
    }

    [Fact]
    public void EveryCrossingZoneLiesOverItsOwnCrosswalkAndEveryJunctionZoneCoversItsMiddleAndStopsShortOfEveryStopLine()
    {
        var (_, sets) = Signals();
        var faults = new List<string>();
        int zones = 0;
        foreach (var set in sets)
        {
            var j = set.Junction;
            // Collected so that the junction's own trigger can be told apart from crossing
            // triggers found under the same controller. Without this, a crossing zone could be
            // mistaken for the junction zone. OfType also drops the null entries of arms without a
            // crossing.
            var crossingZones = set.Crossings.OfType<SemaphoreMovementSide>().Select(z => z.GameObject).ToHashSet();
            var junctionZone = set.Controller.GameObject.GetComponentsInChildren<Collider>()
                .Where(c => c.IsTrigger && !crossingZones.Contains(c.GameObject)).ToList();
            zones++;
            if (!junctionZone.Any(c => Covers(c, Geometry.At(j.Position, CityLayout.RoadY + 0.8f))))
                faults.Add($"junction {j.Id} ({j.Kind}): its zone does not cover its middle");
            // Distinct reduces the many sample points to one fault per arm.
            foreach (var arm in WaitingSpots(j).Where(s => junctionZone.Any(c => Covers(c, s.Point))).Select(s => s.Arm).Distinct())
                faults.Add($"junction {j.Id} ({j.Kind}): its zone reaches over the stop line of arm {arm}, where cars wait");

            for (int a = 0; a < j.Approaches.Count; a++)
            {
                if (set.Crossings[a] is not { } zone || j.Approaches[a].CrosswalkId < 0)
                    continue;
                zones++;
                var cw = layout.Value.Crosswalks[j.Approaches[a].CrosswalkId];
                // Across points the way people walk, so its perpendicular runs along the road and
                // measures the crosswalk's width.
                var along = Geometry.RightOf(cw.Across);
                var colliders = zone.GameObject.GetComponents<Collider>().Where(c => c.IsTrigger).ToList();
                int missed = 0;
                for (float u = -0.5f; u <= 0.5f; u += 0.1f)
                {
                    for (float w = -0.5f; w <= 0.5f; w += 0.25f)
                    {
                        // The samples stay 0.2 m inside the crosswalk's edges, so a zone that ends
                        // a little early still passes. On a 10 m crosswalk they reach 4.8 m to
                        // either side of the middle.
                        var p = Geometry.At(cw.Center + (cw.Across * u * (cw.Length - 0.4f)) + (along * w * (cw.Width - 0.4f)), CityLayout.RoadY + 0.9f);
                        if (!colliders.Any(c => Covers(c, p)))
                            missed++;
                    }
                }
                if (missed > 0)
                    faults.Add($"junction {j.Id} arm {a}: {missed} of 55 points of crosswalk {cw.Id} lie outside its crossing zone");
                // The spots of all the junction's arms are tested, not just this one's, as a
                // crossing zone could also reach over a neighbouring arm's stop line.
                foreach (var arm in WaitingSpots(j).Where(s => colliders.Any(c => Covers(c, s.Point))).Select(s => s.Arm).Distinct())
                    faults.Add($"junction {j.Id} arm {a}: the crossing zone reaches over the stop line of arm {arm}");
            }
        }
        Assert.True(zones > 300, $"only {zones} zones");
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n{string.Join("\n", faults.Take(40))}");
    }

    [Fact]
    public void EveryWalkingPathKeepsOffTheAsphaltExceptOverItsCrosswalk()
    {
        var city = layout.Value;
        TrafficNetwork net = null!;
        TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s => net = CityTraffic.BuildNetwork(city, JunctionSignals.Build(s, city).Sets, () => 0.0),
        }, 0);
        var faults = new List<string>();
        bool OnAsphalt(Vector2 p) => city.IsOnRoad(p, -0.25f);
        // Allows 0.3 m beyond either end of the crosswalk, where a path steps on or off the kerb,
        // but nothing beyond its width.
        bool OnACrosswalk(Vector2 p) => city.Crosswalks.Any(cw =>
            MathF.Abs(Vector2.Dot(p - cw.Center, cw.Across)) <= (cw.Length * 0.5f) + 0.3f
            && MathF.Abs(Vector2.Dot(p - cw.Center, Geometry.RightOf(cw.Across))) <= cw.Width * 0.5f);
        foreach (var e in net.Walks)
        {
            var a = Ground(e.A);
            var b = Ground(e.B);
            // The tiny offset keeps a path whose ends coincide from normalising a zero vector,
            // which would give NaN and make the comparisons below meaningless.
            var dir = Vector2.Normalize(b - a + new Vector2(1e-5f, 0f));
            var right = Geometry.RightOf(dir);
            float worst = 0f;
            var at = Vector2.Zero;
            float length = Vector2.Distance(a, b);
            // Seventeen samples from end to end. On a 12 m path, sample 1 is 0.75 m from the end,
            // half of the 1.5 m run-in, so walkers may be 0.4 m off the line; from sample 2 the
            // full 0.8 m applies.
            for (int i = 0; i <= 16; i++)
            {
                // The walkers keep up to 0.8 m to either side of the path, coming in to it within 1.5 m of its ends.
                float spread = 0.8f * Math.Clamp(MathF.Min(i, 16 - i) / 16f * length / 1.5f, 0f, 1f);
                // Tests the middle line and both outer edges of the strip that walkers use.
                foreach (float side in (ReadOnlySpan<float>)[-spread, 0f, spread])
                {
                    var p = Vector2.Lerp(a, b, i / 16f) + (right * side);
                    // The crosswalk excuses crossing paths alone: a pavement path that strays over
                    // one is still a fault.
                    if (!OnAsphalt(p) || (e.IsCrossing && OnACrosswalk(p)))
                        continue;
                    // Where streets overlap, the one the point lies deepest in counts. Keeping the
                    // deepest sample gives one message per path, with its worst spot.
                    float depth = city.Streets.Max(s => s.HalfWidth + 0.25f - s.DistanceTo(p));
                    if (depth > worst)
                        (worst, at) = (depth, p);
                }
            }
            if (worst > 0f)
                faults.Add($"{(e.IsCrossing ? "crossing" : "pavement")} path {e.Id} from ({a.X:F0}, {a.Y:F0}) to ({b.X:F0}, {b.Y:F0}) runs {worst:F1} m onto the asphalt at ({at.X:F0}, {at.Y:F0})");
        }
        Assert.True(net.Walks.Count > 900, $"only {net.Walks.Count} walking paths");
        Assert.True(faults.Count == 0, $"{faults.Count} of {net.Walks.Count} walking paths:\n{string.Join("\n", faults.Take(40))}");
    }
}
