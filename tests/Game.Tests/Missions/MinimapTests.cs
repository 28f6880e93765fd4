using System.Numerics;
using CityDrive.Content;
using CityDrive.Content.Features.Map;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Input;
using CityDrive.Engine.Rendering;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Tests.Missions;

[Collection(CrashRuleState.Name)]
public class MinimapTests
{
    private static HeadlessHost City(string? shown = null)
    {
        var settings = TestScenes.AdSettings(0);
        // With null the setting stays absent and the map takes its own default, which the first
        // test relies on to find it visible.
        if (shown is not null)
            settings[Minimap.ShownSetting] = shown;
        var host = new HeadlessHost(GameScenes.CreateCatalog(), settings: settings);
        host.Store.SetInt(PlayerKeys.ModeControl, 1);
        host.LoadScene(SceneIndices.City);
        host.Step(10);
        return host;
    }

    [Fact]
    public void The_map_marks_the_checkpoint_ahead_of_the_player_and_M_hides_it()
    {
        var host = City();
        var map = host.Runtime.Scene!.FindFirst<Minimap>()!;
        int before = map.Refreshes;
        host.StepSeconds(1f);
        // About five redraws a second, with one either way for where the timer stood when counting
        // began.
        Assert.InRange(map.Refreshes - before, 4, 6);

        // Point 0 stands 28 m straight ahead of the car's start: up the map from the middle.
        float half = Minimap.Size / 2f;
        // Rows count downward, so a point ahead lies at half the map size minus 28 m converted to
        // pixels.
        int y = (int)(half - (28f / Minimap.MetresPerPixel));
        Assert.Equal(Color.FromBytes(40, 255, 170), map.Map.GetPixel((int)half, y));

        host.Input.SetKey(Key.M, true);
        host.Step();
        host.Input.SetKey(Key.M, false);
        host.Step();
        Assert.False(host.Object("Minimap")!.ActiveSelf);
        // A hidden map must also stop drawing, so the count may not move at all during the next
        // second.
        before = map.Refreshes;
        host.StepSeconds(1f);
        Assert.Equal(before, map.Refreshes);
    }

    [Fact]
    public void Stations_and_repair_shops_show_as_icons_within_the_map_and_as_rim_arrows_beyond_it()
    {
        var host = City();
        var scene = host.Runtime.Scene!;
        var map = scene.FindFirst<Minimap>()!;
        var body = scene.Find("Player Car")!.GetComponent<CityDrive.Engine.Physics.Rigidbody>()!;
        var layout = CityDrive.Content.City.CityLayout.Create();
        float half = Minimap.Size / 2f;

        // 40 m south of the first station, facing north: its icon 25 map pixels up from the middle.
        var station = layout.GasStations[0].Forecourt.Center;
        PutCar(host, body, new Vector3(station.X, body.Position.Y, station.Y - 40f));
        Assert.Equal(Minimap.StationColor, map.Map.GetPixel((int)half + 4, (int)(half - (40f / Minimap.MetresPerPixel))));

        // Every repair shop is beyond the map from there: an arrow at the rim towards the nearest.
        var shop = layout.RepairShops.Select(s => s.Yard.Center).MinBy(p => Vector2.Distance(p, station with { Y = station.Y - 40f }));
        Assert.True(Vector2.Distance(shop, station with { Y = station.Y - 40f }) > half * Minimap.MetresPerPixel);
        var dir = Vector2.Normalize(shop - new Vector2(station.X, station.Y - 40f)); // facing +z: up the map is +z, right is -x
        var rim = new Vector2(half - (dir.X * (half - 11f)), half - (dir.Y * (half - 11f)));
        Assert.Equal(Minimap.RepairColor, map.Map.GetPixel((int)rim.X, (int)rim.Y));

        // The checkpoint beyond the map gets its arrow too.
        var gate = CityDrive.Game.Missions.CheckpointManager.Route[0];
        var far = new Vector2(gate.X, gate.Z) + (Vector2.Normalize(new Vector2(station.X, station.Y) - new Vector2(gate.X, gate.Z)) * 400f);
        PutCar(host, body, new Vector3(far.X, body.Position.Y, far.Y));
        var toGate = Vector2.Normalize(new Vector2(gate.X, gate.Z) - far);
        var gateRim = new Vector2(half - (toGate.X * (half - 11f)), half - (toGate.Y * (half - 11f)));
        Assert.Equal(Minimap.GateColor, map.Map.GetPixel((int)gateRim.X, (int)gateRim.Y));
    }

    /// <summary>Puts the car facing north (+z) at the point and redraws the map.</summary>
    private static void PutCar(HeadlessHost host, CityDrive.Engine.Physics.Rigidbody body, Vector3 at)
    {
        body.Teleport(at, Quaternion.Identity);
        body.IsKinematic = true;
        host.Step(2);
        host.Runtime.Scene!.FindFirst<Minimap>()!.Refresh();
    }

    [Fact]
    public void The_setting_0_starts_the_map_hidden() => Assert.False(City("0").Object("Minimap")!.ActiveSelf);
}
