using CityDrive.Engine.Core;
using CityDrive.Engine.UI;

namespace CityDrive.Game.GameFlow;

/// <summary>
/// The controller of the single-player driving scene: when the scene loads it switches the checkpoint mission on
/// if the stored mode asks for it; when it starts it applies the stored frame rate and shows the balance. Its
/// operations serve the pause menu: pause and resume, the 30/60 fps buttons, the play reward and the store page.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>Mode stored under "ModeControl" that plays the checkpoint mission.</summary>
    public const int MissionMode = 1;

    /// <summary>What the play reward adds to the balance.</summary>
    public const int PlayReward = 250;

    /// <summary>The balance label of the scene.</summary>
    public Text? money_text_g;

    /// <summary>The checkpoint mission's object; it carries the mission's manager component.</summary>
    public GameObject? CheckPoint_Manager;

    /// <summary>The car radio, stopped by the pause.</summary>
    public RadioScript? radio_script;

    private int mevcutPara;
    private string banner_game_link_ = "";

    /// <summary>The balance read when the scene started (and after a play reward); it fills the label.</summary>
    public int MevcutPara => mevcutPara;

    /// <summary>Pause: game time stops (physics, fuel, timed waits), then the radio falls silent.</summary>
    public void Durdur()
    {
        Runtime.Time.TimeScale = 0f;
        radio_script?.StopAllMusic();
    }

    /// <summary>Resume: game time runs again; the radio stays off until a track is played.</summary>
    public void DevamEt() => Runtime.Time.TimeScale = 1f;

    /// <summary>Remembers 30 frames per second for the driving scenes and applies it at once.</summary>
    public void TargetFps30()
    {
        Runtime.Store.SetInt(PlayerKeys.Fps, 0);
        Runtime.Time.TargetFrameRate = 30;
    }

    /// <summary>Remembers 60 frames per second for the driving scenes and applies it at once.</summary>
    public void TargetFps60()
    {
        Runtime.Store.SetInt(PlayerKeys.Fps, 1);
        Runtime.Time.TargetFrameRate = 60;
    }

    /// <summary>The play reward: +250 to the stored balance. The label keeps what it showed.</summary>
    public void OdulluReklamGeliri_() => mevcutPara = new Wallet(Runtime.Store).Credit(PlayReward);

    /// <summary>Opens the maker's page in the app store.</summary>
    public void BannerAds_() => WebLink.Open(Runtime, banner_game_link_);

    protected override void OnLoad()
    {
        banner_game_link_ = SettingKeys.Read(Runtime, SettingKeys.StorePageAddress);
        // Runs before any component of the scene starts, so the mission finds itself switched on at its own start.
        if (Runtime.Store.GetInt(PlayerKeys.ModeControl) == MissionMode && CheckPoint_Manager is not null)
        {
            CheckPoint_Manager.SetActive(true);
            foreach (var component in CheckPoint_Manager.Components)
            {
                if (component is Behaviour manager)
                    manager.Enabled = true;
            }
        }
    }

    protected override void OnStart()
    {
        var store = Runtime.Store;
        if (!store.HasKey(PlayerKeys.Fps))
        {
            Runtime.Time.TargetFrameRate = 60;
        }
        else
        {
            switch (store.GetInt(PlayerKeys.Fps))
            {
                case 0:
                    Runtime.Time.TargetFrameRate = 30;
                    break;
                case 1:
                    Runtime.Time.TargetFrameRate = 60;
                    break;
            }
        }
        mevcutPara = store.GetInt(PlayerKeys.Money);
        money_text_g?.Value = Wallet.MoneyText(mevcutPara);
    }
}
