using CityDrive.Content.City;
using CityDrive.Content.Scenes.City;
using CityDrive.Content.Traffic;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Settings;
using CityDrive.Platform.Traffic;

namespace CityDrive.Game.Tests.Traffic;

public class TrafficContentTests
{
    private static readonly Lazy<CityLayout> layout = new(() => CityLayout.Create());

    [Fact]
    public void TheLampBatchGlowsExactlyTheLampsWhoseGlassIsLit()
    {
        SignalLampBatch batch = null!;
        var host = TestScenes.Host(new Dictionary<int, Action<Scene>> { [0] = s => batch = JunctionSignals.Build(s, layout.Value).Lamps }, 0);
        host.Step(60, 0.05f);
        int lit = batch.Lamps.Count(l => l.Renderer!.Materials[1].IsKeywordEnabled(Material.EmissionKeyword));
        Assert.True(lit > 100);
        Assert.Equal(lit, batch.LitCount);
        // Every lamp renderer is the heads' state only; the cell meshes draw them.
        Assert.All(batch.Lamps, l => Assert.False(l.Renderer!.Enabled));
        var glowing = batch.GameObject.GetComponentsInChildren<MeshRenderer>()
            .Sum(r => r.Mesh!.UVs.Count(uv => uv.X > 1f / 8f));
        int expected = batch.Lamps.Where(l => l.Renderer!.Materials[1].IsKeywordEnabled(Material.EmissionKeyword)).Sum(l => l.Renderer!.Mesh!.Vertices.Length);
        Assert.Equal(expected, glowing);
    }

    [Theory]
    [InlineData(null, TrafficDensity.Medium)]
    [InlineData(TrafficLevel.Low, TrafficDensity.Low)]
    [InlineData(TrafficLevel.High, TrafficDensity.High)]
    public void TheSettingsDensityChoosesHowManyMoversTheCityGets(TrafficLevel? setting, TrafficDensity expected)
    {
        TrafficSystem system = null!;
        TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s =>
            {
                if (setting is { } level)
                    GameSettings.For(s.Runtime).Traffic = level;
                var player = s.CreateObject("Player");
                player.Transform.Position = layout.Value.CarStart.Position;
                system = TrafficSetup.Install(s, layout.Value, player);
            },
        }, 0).Step(2, 0.02f);
        var want = TrafficCounts.For(expected);
        Assert.Equal(want, system.Counts);
        Assert.Equal(want.Cars, system.CountOf(MoverKind.Car));
        Assert.Equal(want.Bicycles, system.CountOf(MoverKind.Bicycle));
        Assert.Equal(want.Pedestrians, system.CountOf(MoverKind.Pedestrian));
        if (expected == TrafficDensity.Medium)
            Assert.True(want is { Cars: >= 60, Bicycles: >= 15, Pedestrians: >= 120 }, "the default city looks alive");
    }
}
