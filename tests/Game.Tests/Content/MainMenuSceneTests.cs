/*
 * Builds the shipped main menu on a headless host and plays it through button clicks and simulated
 * time. A test gets its host from Menu, which puts the platform services in place before the scene
 * loads, then steps frames and reads scene objects, the player store or the recorded analytics
 * lines. Timing matters throughout: the launch panel still takes clicks at 7.5 s and is gone by
 * 8.5 s, so a test that presses menu buttons steps past it first. Hosts share state only when a
 * test hands the same store to two of them.
 */
using CityDrive.Content;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Platform;
using CityDrive.Platform.Analytics;
using CityDrive.Platform.Consent;

namespace CityDrive.Game.Tests.Content;

/// <summary>The shipped menu scene, built as the game builds it, driven through its own buttons.</summary>
public class MainMenuSceneTests
{
    /// <summary>
    /// The defaults describe a returning player who has answered the consent question without
    /// personalised ads and for whom no advert loads, so a test names only what it changes.
    /// </summary>
    private static HeadlessHost Menu(IPlayerStore? store = null, bool consentGiven = true, string fillRate = "0", IAnalyticsSink? events = null, bool firstStart = false)
    {
        // The fill rate is a setting in text form: "0" leaves every advert request unfilled, while
        // tests that need adverts pass "1".
        var host = new HeadlessHost(GameScenes.CreateCatalog(), store, settings: new Dictionary<string, string> { [SettingKeys.AdFillRate] = fillRate });
        // These services are set before LoadScene so that the menu finds them from its first
        // frame.
        host.Runtime.Get<PlatformServices>().FirstStart = firstStart;
        // When this is skipped the host keeps the consent service it came with, and the consent
        // card then comes up over the menu.
        if (consentGiven)
            host.Runtime.Get<PlatformServices>().Consent = new LocalConsentService(host.Runtime, new MemoryConsentStorage(personalisedAds: false));
        if (events is not null)
            host.Runtime.Get<PlatformServices>().Analytics = new LocalAnalytics(events, host.Clock);
        host.LoadScene(SceneIndices.MainMenu);
        return host;
    }

    /// <summary>The event names recorded so far, each with its parameters as "name key=value ...".</summary>
    private static List<string> Events(MemoryAnalyticsSink sink) => [.. sink.Lines.Select(line =>
    {
        // An event "mode_chosen" with the parameter mode set to "drift" comes out as "mode_chosen
        // mode=drift". The document is disposed on return, so the text has to be finished inside
        // this lambda.
        using var json = System.Text.Json.JsonDocument.Parse(line);
        var e = json.RootElement;
        // Formatting a JSON true through JsonElement gives "True" with a capital, which is why the
        // expected lines read personalised_ads=True. The query is lazy and runs in string.Concat
        // below, while the document is still open.
        var parameters = e.GetProperty("params").EnumerateObject().Select(p => $" {p.Name}={p.Value}");
        return e.GetProperty("event").GetString() + string.Concat(parameters);
    })];

    /// <summary>
    /// Searches inactive objects too, so a button can be fetched while its parent is hidden. A
    /// missing name ends the test with a null reference.
    /// </summary>
    private static Button ButtonNamed(HeadlessHost host, string name) => host.Runtime.Scene!.Find(name, includeInactive: true)!.GetComponent<Button>()!;

    /// <summary>A memory store that says the save could not be read at start.</summary>
    private sealed class RecoveredStore(StoreRecovery recovery) : IPlayerStore
    {
        private readonly MemoryPlayerStore values = new();

        /// <summary>
        /// The one answer that differs from a plain memory store. It stays the same for the store's
        /// whole life, also after the notice has been dismissed.
        /// </summary>
        public StoreRecovery? Recovery => recovery;

        public bool HasKey(string key) => values.HasKey(key);

        public int GetInt(string key, int defaultValue = 0) => values.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue = 0f) => values.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue = "") => values.GetString(key, defaultValue);

        public void SetInt(string key, int value) => values.SetInt(key, value);

        public void SetFloat(string key, float value) => values.SetFloat(key, value);

        public void SetString(string key, string value) => values.SetString(key, value);

        public void DeleteKey(string key) => values.DeleteKey(key);

        /// <summary>
        /// Values live only in memory, so there is nothing to write out.
        /// </summary>
        public void Save()
        {
        }
    }

    [Theory]
    [InlineData(true, "SAVE RESTORED", "Your save was damaged; progress from 14 Mar 2025, 18:42 was restored.")]
    [InlineData(false, "SAVE DAMAGED", "Your save was damaged and no good copy of it was left; the game started with fresh save data.")]
    public void ARestoredSaveIsToldOnTheMenuOnceAfterTheLaunchPanel(bool restored, string title, string line)
    {
        // A time means an older copy was restored from then; null means no good copy was left,
        // which selects the second title and line.
        var host = Menu(new RecoveredStore(new StoreRecovery(restored ? new DateTime(2025, 3, 14, 18, 42, 0) : null)));
        var notice = host.Runtime.Scene!.Find("Save Recovery Notice", includeInactive: true)!;
        host.Step(1);
        Assert.Equal(title, notice.Transform.Find("Card")!.Find("Title")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(line, notice.Transform.Find("Card")!.Find("Line")!.GameObject.GetComponent<Text>()!.Value);

        // With the single step before it this is just over 7.5 s, so the notice is already active
        // but the launch panel above it still takes the click.
        host.StepSeconds(7.5f);
        var ok = ButtonNamed(host, "OK Button");
        Assert.True(notice.ActiveSelf);
        Assert.False(host.Click(ok)); // under the launch panel
        host.StepSeconds(1f);
        Assert.True(host.Click(ok));
        Assert.False(notice.ActiveSelf);

        // The store still reports its recovery on this second load, so the notice stays hidden
        // only because the same running game has already shown it.
        host.LoadScene(SceneIndices.MainMenu); // back on the menu later: told once is enough
        host.Step(2);
        Assert.False(host.Runtime.Scene!.Find("Save Recovery Notice", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void ASoundSaveShowsNoRecoveryNotice()
    {
        // The notice object is part of the menu even when there is nothing to tell; it is merely
        // inactive, hence the lookup with includeInactive.
        var host = Menu();
        host.Step(2);
        Assert.False(host.Runtime.Scene!.Find("Save Recovery Notice", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void LaunchPanelCoversTheMenuForEightSeconds_ThenTheMenuTakesClicks()
    {
        var host = Menu();
        var panel = host.Runtime.Scene!.Find("Launch Canvas", includeInactive: true)!;
        var free = ButtonNamed(host, "Free Mode Button");

        // The checks at 7.5 s and 8.5 s bracket the eight seconds with half a second on either
        // side, so the test does not depend on the exact closing frame.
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

        // Both values are in the store straight after the click, before the city loads. Drift, for
        // example, stores 2 under both keys, while missions store 1 and 0.
        Assert.Equal(modeControl, host.Store.GetInt(PlayerKeys.ModeControl));
        Assert.Equal(modeSelect, host.Store.GetInt(PlayerKeys.ModeSelect));
        var loading = host.Runtime.Scene!.Find("Loading Canvas", includeInactive: true)!;
        Assert.True(loading.ActiveSelf);
        // The click only raises the loading canvas; the menu remains the current scene until the
        // load completes, for which the test allows 240 frames.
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

        // A second host has its own runtime, so the store is the only thing that can carry the
        // mute and rain choices over.
        var again = Menu(store);
        again.Step();
        Assert.True(again.Runtime.Audio.Paused);
        // The two rain buttons swap places: while rain is on, the button that turns it off is the
        // one showing.
        Assert.True(again.Runtime.Scene!.Find("Rain Off Button", includeInactive: true)!.ActiveSelf);
        Assert.False(again.Runtime.Scene.Find("Rain On Button", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void OnAFirstStartNoAdvertComesUpUntilConsentIsAnswered_ThenTheAppOpenAdvertOpens()
    {
        var events = new MemoryAnalyticsSink();
        var host = Menu(consentGiven: false, fillRate: "1", events: events);
        var launch = host.Object("Launch Canvas")!;

        // Past the app-open advert's 5 s: only the consent card is up.
        host.StepSeconds(6f);
        Assert.NotNull(host.Object("Consent"));
        Assert.Null(host.Object("Advert"));
        Assert.Null(host.Object("Banner"));

        // Single also fails the test if the card ever holds two buttons with the accept name.
        var accept = host.Object("Consent")!.GetComponentsInChildren<Button>().Single(b => b.Name == LocalConsentForm.AcceptButtonName);
        Assert.True(host.Click(accept));
        host.StepSeconds(1f);
        Assert.Null(host.Object("Consent"));
        Assert.NotNull(host.Object("Advert"));
        // The banner has loaded but waits for the launch panel to go.
        Assert.True(launch.ActiveSelf);
        // Passes both when the banner object does not exist yet and when it exists but is
        // inactive.
        Assert.False(host.Object("Banner")?.ActiveSelf ?? false);

        // Steps of 6, 1 and 2 s add up to 9 s, past the panel's eight, so the banner may now show.
        host.StepSeconds(2f);
        Assert.False(launch.ActiveSelf);
        Assert.True(host.Object("Banner")!.ActiveSelf);
        // The comparison covers order and count, so any extra event breaks it, apart from
        // interstitial showings, which are filtered out first.
        Assert.Equal(
            ["scene_loaded index=0 name=Main menu", "consent_answer personalised_ads=True", "ad_shown format=app_open unit=citydrive-app-open", "ad_shown format=banner unit=citydrive-banner"],
            Events(events).Where(e => !e.StartsWith("ad_shown format=interstitial", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, "ADVERT - WELCOME TO CITYDRIVE")]
    [InlineData(false, "ADVERT - WELCOME BACK")]
    public void TheAppOpenAdvertWelcomesOnlyAReturningPlayerBack(bool firstStart, string kicker)
    {
        // Consent is already given here, so nothing holds the advert back and it is up at 6 s,
        // after its 5 s wait.
        var host = Menu(fillRate: "1", firstStart: firstStart);
        host.StepSeconds(6f);
        var advert = host.Object("Advert")!;
        Assert.Equal(kicker, advert.GetComponentsInChildren<Text>().Single(t => t.Name == "Kicker").Value);
    }

    [Fact]
    public void AReturningPlayersLaunchCounterIsNotCoveredByTheBanner()
    {
        var host = Menu(fillRate: "1");
        // Two seconds is before the app-open advert's 5 s, so the advert cannot be what lies over
        // the counter.
        host.StepSeconds(2f);
        var at = host.Object("Percent")!.GetComponent<RectTransform>()!.GetScreenCenter();
        var top = host.Runtime.Ui.RaycastTop(at)!.Transform;
        // The raycast returns whichever element is topmost at that point; climbing to its root
        // tells which canvas owns it. A banner over the counter would end at a different root.
        while (top.Parent is not null)
            top = top.Parent;
        Assert.Equal("Launch Canvas", top.GameObject.Name);
        Assert.NotNull(host.Object("Banner")); // loaded, and kept hidden
        Assert.False(host.Object("Banner")!.ActiveSelf);
    }

    [Fact]
    public void AModeChoiceAndTheSceneItLoadsAreRecorded()
    {
        var events = new MemoryAnalyticsSink();
        var host = Menu(events: events);
        host.StepSeconds(8.5f);
        Assert.True(host.Click(ButtonNamed(host, "Drift Mode Button")));
        Assert.True(host.StepUntil(() => host.Runtime.Scene!.BuildIndex == SceneIndices.City, maxFrames: 240));

        var recorded = Events(events);
        // Advert events are dropped because they can fall between the others; what is left must
        // start with the menu load, the mode choice and the city load.
        var flow = recorded.Where(e => !e.StartsWith("ad_", StringComparison.Ordinal)).ToList();
        Assert.Equal(["scene_loaded index=0 name=Main menu", "mode_chosen mode=drift"], flow.Take(2));
        // Only the index is compared, so the name and any further parameters of the city event may
        // change freely.
        Assert.StartsWith("scene_loaded index=2", flow[2], StringComparison.Ordinal);
        // Nothing fills at this fill rate, and every failed request is recorded.
        Assert.Contains("ad_failed format=interstitial unit=citydrive-interstitial stage=load code=3", recorded);
        Assert.Contains("ad_failed format=app_open unit=citydrive-app-open stage=load code=3", recorded);
    }

    [Fact]
    public void AFreshInstallAsksForConsentOverTheLaunchPanel()
    {
        var host = Menu(consentGiven: false);
        // One second is well inside the panel's eight, so the card has to appear without waiting
        // for the panel to close.
        host.StepSeconds(1f);
        Assert.NotNull(host.Runtime.Scene!.Find("Consent"));
    }
}
