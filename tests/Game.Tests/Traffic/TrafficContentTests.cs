/*
 * Checks the traffic content on the whole city layout: which walkers the crossing zones list,
 * which signal lamps the batch lights, and how many movers each density gives. Each test builds
 * its own scene and host, steps it for a while and compares two views of the same state, such as
 * the lamp materials against the batch meshes. Only the layout is shared between them.
 */
using CityDrive.Content.City;
using CityDrive.Content.Features.Traffic;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;
using CityDrive.Game.Settings;
using CityDrive.Platform.Traffic;

namespace CityDrive.Game.Tests.Traffic;

public class TrafficContentTests
{
    /// <summary>
    /// Created on first use and kept for the whole class, so a test that altered it would affect
    /// the others.
    /// </summary>
    private static readonly Lazy<CityLayout> layout = new(() => CityLayout.Create());

    [Fact]
    public void CrossingZonesListThePedestriansOnTheirCrosswalkNearThePlayer()
    {
        TrafficSystem system = null!;
        GameObject player = null!;
        var host = TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s =>
            {
                player = s.CreateObject("Player");
                system = TrafficSetup.Install(s, layout.Value, player, TrafficDensity.High);
            },
        }, 0);
        var zones = host.Runtime.Scene!.FindAll<Game.Traffic.SemaphoreMovementSide>();
        var junctions = layout.Value.Junctions.Where(j => j.IsSignalled).ToList();
        int listed = 0;
        // The player stands at one signalled junction after another, so the walkers round it have bodies.
        for (int step = 0; step < 4000 && listed < 3; step++)
        {
            // Division comes before the remainder: steps 0 to 249 use junction 0, 250 to 499
            // junction 1, and so on round the list. That is 5 s at each, and 80 s at most.
            player.Transform.Position = Geometry.At(junctions[step / 250 % junctions.Count].Position, CityLayout.RoadY + 1f);
            host.Step(1, 0.02f);
            foreach (var z in zones)
            {
                foreach (var w in z.passersbies)
                {
                    // Listed means really on or at that crosswalk, as the traffic itself knows it.
                    Assert.True(w.InsideJunction, "a listed walker carries the inside flag");
                    // Counts sightings, not different people: one walker listed for three frames
                    // is enough to end the search.
                    listed++;
                }
            }
        }
        Assert.True(listed >= 3, $"the crossing zones listed {listed} walkers");
    }

    [Fact]
    public void TheLampBatchGlowsExactlyTheLampsWhoseGlassIsLit()
    {
        SignalLampBatch batch = null!;
        var host = TestScenes.Host(new Dictionary<int, Action<Scene>> { [0] = s => batch = JunctionSignals.Build(s, layout.Value).Lamps }, 0);
        host.Step(60, 0.05f);
        // Materials[1] is the glass, and its emission keyword is the lamp's real state, against
        // which the batch is measured.
        int lit = batch.Lamps.Count(l => l.Renderer!.Materials[1].IsKeywordEnabled(Material.EmissionKeyword));
        Assert.True(lit > 100);
        Assert.Equal(lit, batch.LitCount);
        // Every lamp renderer is the heads' state only; the cell meshes draw them.
        Assert.All(batch.Lamps, l => Assert.False(l.Renderer!.Enabled));
        var glowing = batch.GameObject.GetComponentsInChildren<MeshRenderer>()
            .Sum(r => r.Mesh!.UVs.Count(uv => uv.X > 1f / 8f));
        // Each lit lamp must add as many glowing vertices as its own mesh has: two lit lamps of 24
        // vertices would give 48. This also catches a dark lamp drawn as glowing, which a correct
        // LitCount alone would not show.
        int expected = batch.Lamps.Where(l => l.Renderer!.Materials[1].IsKeywordEnabled(Material.EmissionKeyword)).Sum(l => l.Renderer!.Mesh!.Vertices.Length);
        Assert.Equal(expected, glowing);
    }

    [Theory]
    [InlineData(null, TrafficDensity.Medium)]
    [InlineData(TrafficDensity.Low, TrafficDensity.Low)]
    [InlineData(TrafficDensity.High, TrafficDensity.High)]
    public void TheSettingsDensityChoosesHowManyMoversTheCityGets(TrafficDensity? setting, TrafficDensity expected)
    {
        TrafficSystem system = null!;
        TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s =>
            {
                // The null case leaves the settings untouched, which pins the default to Medium.
                if (setting is { } level)
                    s.Runtime.Get<GameSettings>().Traffic = level;
                var player = s.CreateObject("Player");
                player.Transform.Position = layout.Value.CarStart.Position;
                // No density is passed here, unlike in the crossing test, so it comes from the
                // settings, which must be written before this call.
                system = TrafficSetup.Install(s, layout.Value, player);
            },
        }, 0).Step(2, 0.02f);
        var want = TrafficCounts.For(expected);
        Assert.Equal(want, system.Counts);
        // Counts holds what was asked for; CountOf shows that as many movers of each kind really
        // exist.
        Assert.Equal(want.Cars, system.CountOf(MoverKind.Car));
        Assert.Equal(want.Bicycles, system.CountOf(MoverKind.Bicycle));
        Assert.Equal(want.Pedestrians, system.CountOf(MoverKind.Pedestrian));
        if (expected == TrafficDensity.Medium)
            Assert.True(want is { Cars: >= 60, Bicycles: >= 15, Pedestrians: >= 120 }, "the default city looks alive");
    }
}
