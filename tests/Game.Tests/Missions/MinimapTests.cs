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
        Assert.InRange(map.Refreshes - before, 4, 6);

        // Point 0 stands 28 m straight ahead of the car's start: up the map from the middle.
        float half = Minimap.Size / 2f;
        int y = (int)(half - (28f / Minimap.MetresPerPixel));
        Assert.Equal(Color.FromBytes(40, 255, 170), map.Map.GetPixel((int)half, y));

        host.Input.SetKey(Key.M, true);
        host.Step();
        host.Input.SetKey(Key.M, false);
        host.Step();
        Assert.False(host.Object("Minimap")!.ActiveSelf);
        before = map.Refreshes;
        host.StepSeconds(1f);
        Assert.Equal(before, map.Refreshes);
    }

    [Fact]
    public void The_setting_0_starts_the_map_hidden() => Assert.False(City("0").Object("Minimap")!.ActiveSelf);
}
