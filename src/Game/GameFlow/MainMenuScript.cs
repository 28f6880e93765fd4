using CityDrive.Platform.Analytics;

namespace CityDrive.Game.GameFlow;

/// <summary>
/// Serves the main menu's controls: the mode buttons store how the next drive is played, the garage arrow
/// leads a new player to the garage, and three links open web pages. Requests 60 frames per second.
/// </summary>
public sealed class MainMenuScript : Behaviour
{
    /// <summary>The arrow that points at the garage button.</summary>
    public GameObject? GarageArrowObject;

    private string banner_game_link = "";
    private string instagram_page_link = "";
    private string privacy_policy_link = "";

    public void FreeMode() => StoreMode(0, 0, "free");

    public void MissionMode() => StoreMode(1, 0, "mission");

    public void DriftMode() => StoreMode(2, 2, "drift");

    /// <summary>Stops the garage arrow from being shown from the next time the menu starts.</summary>
    public void Garage_Arrow_Animation() => Runtime.Store.SetInt(PlayerKeys.GarageArrow, 0);

    public void BannerAds() => WebLink.Open(Runtime, banner_game_link);

    public void InstagramPage() => WebLink.Open(Runtime, instagram_page_link);

    public void PrivacyPolicy() => WebLink.Open(Runtime, privacy_policy_link);

    public void QuitGame() => Runtime.Quit();

    protected override void OnLoad()
    {
        banner_game_link = SettingKeys.Read(Runtime, SettingKeys.StorePageAddress);
        instagram_page_link = SettingKeys.Read(Runtime, SettingKeys.SocialPageAddress);
        privacy_policy_link = SettingKeys.Read(Runtime, SettingKeys.PrivacyPolicyAddress);
    }

    protected override void OnStart()
    {
        Runtime.Time.TargetFrameRate = 60;
        var store = Runtime.Store;
        bool hidden = store.HasKey(PlayerKeys.GarageArrow) && store.GetInt(PlayerKeys.GarageArrow) == 0;
        GarageArrowObject?.SetActive(!hidden);
    }

    private void StoreMode(int modeControl, int modeSelect, string mode)
    {
        Runtime.Store.SetInt(PlayerKeys.ModeControl, modeControl);
        Runtime.Store.SetInt(PlayerKeys.ModeSelect, modeSelect);
        GameEvents.Record(Runtime, GameEvents.ModeChosen, ("mode", mode));
    }
}
