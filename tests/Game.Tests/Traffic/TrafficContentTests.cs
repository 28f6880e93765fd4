using CityDrive.Content.City;
using CityDrive.Content.Scenes.City;
using CityDrive.Content.Traffic;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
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
    [InlineData(0, TrafficDensity.Low)]
    [InlineData(2, TrafficDensity.High)]
    public void TheStoredDensityChoosesHowManyMoversTheCityGets(int? stored, TrafficDensity expected)
    {
        var store = new MemoryPlayerStore(new MemoryLog());
        if (stored is { } d)
            store.SetInt(TrafficCounts.SettingKey, d);
        TrafficSystem system = null!;
        TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s =>
            {
                var player = s.CreateObject("Player");
                player.Transform.Position = layout.Value.CarStart.Position;
                system = TrafficSetup.Install(s, layout.Value, player);
            },
        }, 0, store: store).Step(2, 0.02f);
        var want = TrafficCounts.For(expected);
        Assert.Equal(want, system.Counts);
        Assert.Equal(want.Cars, system.CountOf(MoverKind.Car));
        Assert.Equal(want.Pedestrians, system.CountOf(MoverKind.Pedestrian));
    }
}
