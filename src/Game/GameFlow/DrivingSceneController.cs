namespace CityDrive.Game.GameFlow;

/// <summary>
/// What the controllers of the driving scenes share (<see cref="GameManager"/> alone, <see cref="MultiplayerManager"/>
/// online): at start the stored frame rate is applied and the balance shown; the pause stops game time and the
/// radio; the 30/60 fps buttons, the play reward and the store page serve the pause menu.
/// </summary>
public abstract class DrivingSceneController : Behaviour
{
    /// <summary>What the play reward adds to the balance.</summary>
    public const int PlayReward = 250;

    private int balance;
    private string storeLink = "";

    /// <summary>The scene's balance label.</summary>
    public abstract Text? BalanceText { get; set; }

    /// <summary>The car radio the pause stops.</summary>
    protected abstract RadioScript? Radio { get; }

    /// <summary>The balance read when the scene started (and after a play reward); it fills the label.</summary>
    protected int Balance => balance;

    /// <summary>Pause: game time stops (physics, fuel, timed waits), then the radio falls silent.</summary>
    public void Pause()
    {
        Runtime.Time.TimeScale = 0f;
        Radio?.StopAllMusic();
    }

    /// <summary>Resume: game time runs again; the radio stays off until a track is played.</summary>
    public void Resume() => Runtime.Time.TimeScale = 1f;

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
    public void OdulluReklamGeliri_() => balance = new Wallet(Runtime.Store).Credit(PlayReward);

    /// <summary>Opens the maker's page in the app store.</summary>
    public void BannerAds_() => WebLink.Open(Runtime, storeLink);

    protected override void OnLoad() => storeLink = SettingKeys.Read(Runtime, SettingKeys.StorePageAddress);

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
        balance = store.GetInt(PlayerKeys.Money);
        BalanceText?.Value = Wallet.MoneyText(balance);
    }
}
