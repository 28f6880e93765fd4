/*
 * Checks the main menu's script: the mode buttons, the garage arrow, the frame rate, quitting and
 * the web links. Each test creates the menu in a headless host, steps one frame so that its start
 * runs, calls the operations a button would call, and then reads the store, the runtime or the
 * list of opened addresses. State that should outlive a menu is checked by starting a second menu
 * on the same store.
 */
using CityDrive.Engine.Storage;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Tests.GameFlow;

/// <summary>
/// Only the tests that go through Menu assign an arrow object; the others start the script with
/// GarageArrowObject left unset.
/// </summary>
public class MainMenuScriptTests
{
    /// <summary>
    /// Each button has to write both keys. DriftMode stores 2 in ModeSelect, so a following
    /// MissionMode that wrote only ModeControl would leave 1 and 2 instead of 1 and 0.
    /// </summary>
    [Theory]
    [InlineData("FreeMode", 0, 0)]
    [InlineData("MissionMode", 1, 0)]
    [InlineData("DriftMode", 2, 2)]
    [InlineData("MissionMode DriftMode", 2, 2)]
    [InlineData("DriftMode FreeMode", 0, 0)]
    [InlineData("DriftMode MissionMode", 1, 0)]
    public void The_last_mode_button_pressed_decides_both_mode_keys(string presses, int modeControl, int modeSelect)
    {
        var (host, menu) = TestScenes.One<MainMenuScript>();
        host.Step();
        // The buttons are found by name through reflection, so renaming a mode method breaks this
        // test when it runs, not when it compiles.
        foreach (string press in presses.Split(' '))
            typeof(MainMenuScript).GetMethod(press)!.Invoke(menu, null);

        Assert.Equal(modeControl, host.Store.GetInt(PlayerKeys.ModeControl));
        Assert.Equal(modeSelect, host.Store.GetInt(PlayerKeys.ModeSelect));
    }

    /// <summary>
    /// A missing key shows the arrow while a stored 0 hides it, so the menu cannot rely on GetInt
    /// alone, which gives 0 for both. Start-up leaves a missing key missing.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void The_garage_arrow_shows_unless_zero_is_stored(int? stored, bool shown)
    {
        var store = new MemoryPlayerStore();
        if (stored is not null)
            store.SetInt(PlayerKeys.GarageArrow, stored.Value);
        var (host, menu) = Menu(store);

        Assert.Equal(shown, menu.GarageArrowObject!.ActiveSelf);
        Assert.Equal(stored is not null, store.HasKey(PlayerKeys.GarageArrow));
    }

    [Fact]
    public void The_garage_arrow_stays_until_the_menu_starts_again_then_is_hidden_for_good()
    {
        var store = new MemoryPlayerStore();
        var (_, menu) = Menu(store);
        // The call changes only what the next start reads; the arrow in the running menu is not
        // touched.
        menu.Garage_Arrow_Animation();
        Assert.True(menu.GarageArrowObject!.ActiveSelf);

        var (_, again) = Menu(store);
        Assert.False(again.GarageArrowObject!.ActiveSelf);
    }

    [Fact]
    public void The_menu_asks_for_60_frames_per_second_whatever_fps_holds_and_quits_on_request()
    {
        var store = new MemoryPlayerStore();
        store.SetInt(PlayerKeys.Fps, 0);
        // Both the stored 0, which the driving scene takes as 30, and the clock's earlier 30 would
        // give 30, so 60 can only be the menu's own choice.
        var (host, menu) = TestScenes.One<MainMenuScript>(store: store, beforeLoad: h => h.Runtime.Time.TargetFrameRate = 30);
        host.Step();
        Assert.Equal(60, host.Runtime.Time.TargetFrameRate);

        menu.QuitGame();
        Assert.True(host.Runtime.QuitRequested);
    }

    /// <summary>
    /// The last three rows hold an address with another scheme or with none at all. These must open
    /// nothing and leave an error that quotes the address.
    /// </summary>
    [Theory]
    [InlineData("BannerAds", SettingKeys.StorePageAddress, "https://store.example.org/citydrive", true)]
    [InlineData("InstagramPage", SettingKeys.SocialPageAddress, "http://social.example.org/citydrive", true)]
    [InlineData("PrivacyPolicy", SettingKeys.PrivacyPolicyAddress, "https://example.org/privacy?lang=en", true)]
    [InlineData("PrivacyPolicy", SettingKeys.PrivacyPolicyAddress, "file:///etc/passwd", false)]
    [InlineData("BannerAds", SettingKeys.StorePageAddress, "javascript:alert(1)", false)]
    [InlineData("InstagramPage", SettingKeys.SocialPageAddress, "--help", false)]
    public void Web_links_open_only_http_and_https_addresses_from_the_settings(string operation, string setting, string address, bool opens)
    {
        var (host, menu) = TestScenes.One<MainMenuScript>(settings: new Dictionary<string, string> { [setting] = address });
        host.Step();
        typeof(MainMenuScript).GetMethod(operation)!.Invoke(menu, null);

        Assert.Equal(opens ? [address] : [], host.Web.Opened);
        // Checked in both directions: a refused address has to appear in an error, and an opened
        // one must not.
        Assert.Equal(!opens, host.Log.Errors.Any(e => e.Contains(address, StringComparison.Ordinal)));
    }

    [Fact]
    public void Unset_web_links_open_the_build_defaults()
    {
        var (host, menu) = TestScenes.One<MainMenuScript>();
        host.Step();
        menu.BannerAds();
        menu.InstagramPage();
        menu.PrivacyPolicy();

        // Opened keeps the order of the calls, so the expected defaults are listed in the order
        // the links were pressed.
        Assert.Equal(
            [SettingKeys.Defaults[SettingKeys.StorePageAddress], SettingKeys.Defaults[SettingKeys.SocialPageAddress], SettingKeys.Defaults[SettingKeys.PrivacyPolicyAddress]],
            host.Web.Opened);
    }

    private static (Engine.Hosting.HeadlessHost, MainMenuScript) Menu(MemoryPlayerStore store)
    {
        var (host, menu) = TestScenes.One<MainMenuScript>((scene, m) => m.GarageArrowObject = scene.CreateObject("Garage arrow"), store: store);
        host.Step();
        return (host, menu);
    }
}
