using CityDrive.Content;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Platform;
using CityDrive.Platform.Consent;

namespace CityDrive.Game.Tests.Content;

/// <summary>The shipped menu scene, built as the game builds it, driven through its own buttons.</summary>
public class MainMenuSceneTests
{
    private static HeadlessHost Menu(IPlayerStore? store = null, bool consentGiven = true)
    {
        var host = new HeadlessHost(GameScenes.CreateCatalog(), store, settings: new Dictionary<string, string> { [SettingKeys.AdFillRate] = "0" });
        if (consentGiven)
            PlatformServices.For(host.Runtime).Consent = new LocalConsentService(host.Runtime, new MemoryConsentStorage(personalisedAds: false));
        host.LoadScene(SceneIndices.MainMenu);
        return host;
    }

    private static Button ButtonNamed(HeadlessHost host, string name) => host.Runtime.Scene!.Find(name, includeInactive: true)!.GetComponent<Button>()!;

    [Fact]
    public void LaunchPanelCoversTheMenuForEightSeconds_ThenTheMenuTakesClicks()
    {
        var host = Menu();
        var panel = host.Runtime.Scene!.Find("Launch Canvas", includeInactive: true)!;
        var free = ButtonNamed(host, "Free Mode Button");

        host.StepSeconds(7.5f);
        Assert.True(panel.ActiveSelf);
        Assert.False(host.Click(free)); // the panel is on top

        host.StepSeconds(1f);
        Assert.False(panel.ActiveSelf);
        Assert.True(host.Click(free));
    }

    [Theory]
    [InlineData("Free Mode Button", 0, 0)]
    [InlineData("Mission Mode Button", 1, 0)]
    [InlineData("Drift Mode Button", 2, 2)]
    public void AModeCardStoresTheModeAndLoadsTheCityBehindTheLoadingBar(string card, int modeControl, int modeSelect)
    {
        var host = Menu();
        host.StepSeconds(8.5f);
        Assert.True(host.Click(ButtonNamed(host, card)));

        Assert.Equal(modeControl, host.Store.GetInt(PlayerKeys.ModeControl));
        Assert.Equal(modeSelect, host.Store.GetInt(PlayerKeys.ModeSelect));
        var loading = host.Runtime.Scene!.Find("Loading Canvas", includeInactive: true)!;
        Assert.True(loading.ActiveSelf);
        Assert.Equal("Main menu", host.Runtime.Scene.Name);

        Assert.True(host.StepUntil(() => host.Runtime.Scene!.BuildIndex == SceneIndices.City, maxFrames: 240));
    }

    [Fact]
    public void MuteAndRainAreRememberedWhenTheMenuIsBuiltAgain()
    {
        var store = new MemoryPlayerStore();
        var host = Menu(store);
        host.StepSeconds(8.5f);
        Assert.True(host.Click(ButtonNamed(host, "Sound Toggle")));
        Assert.True(host.Click(ButtonNamed(host, "Rain On Button")));
        Assert.Equal(1, store.GetInt(PlayerKeys.IsMuted));
        Assert.Equal(1, store.GetInt(PlayerKeys.RainSelect));

        var again = Menu(store);
        again.Step();
        Assert.True(again.Runtime.Audio.Paused);
        Assert.True(again.Runtime.Scene!.Find("Rain Off Button", includeInactive: true)!.ActiveSelf);
        Assert.False(again.Runtime.Scene.Find("Rain On Button", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void AFreshInstallAsksForConsentOverTheLaunchPanel()
    {
        var host = Menu(consentGiven: false);
        host.StepSeconds(1f);
        Assert.NotNull(host.Runtime.Scene!.Find("Consent"));
    }
}
