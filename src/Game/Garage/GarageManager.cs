using CityDrive.Engine.Audio;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Garage;

/// <summary>
/// The garage hub. When the garage starts it writes the first-run wallet, plate and name, shows the plate on
/// the garage car and the menus, shows the name and the balance, and registers itself as the current hub
/// (<see cref="garageScript"/>). It stores the typed plate and name, and pays the rewarded video (+500).
/// </summary>
public sealed class GarageManager : Behaviour
{
    public const string DefaultPlate = "VELORANKA";
    public const string DefaultPlayerName = "Player";
    public const int StartingBalance = 1000;
    public const int VideoReward = 500;

    /// <summary>Plate text on the garage car's front plate.</summary>
    public Text? MainFrontPlate;

    /// <summary>Plate text on the garage car's rear plate.</summary>
    public Text? MainRearPlate;

    /// <summary>Plate text in the garage menu.</summary>
    public Text? PlakaText;

    /// <summary>Plate text in the plate-change panel.</summary>
    public Text? plateChangeTxt;

    /// <summary>Plate text on the plate button.</summary>
    public Text? plateBtnTxt;

    /// <summary>The player's name in the name popup.</summary>
    public Text? PlayerNamePopupText;

    /// <summary>The player's name in the top bar.</summary>
    public Text? PlayerNameTopbarText;

    /// <summary>The garage's money popup; the video reward hides it.</summary>
    public GameObject? enoughMoney;

    /// <summary>The name-change popup.</summary>
    public GameObject? PlayerNameDegistirPopup;

    /// <summary>Where the player types a new plate text.</summary>
    public InputField? PlakaInput;

    /// <summary>Where the player types a new name.</summary>
    public InputField? PlayerNameInput;

    /// <summary>The balance read when the garage started (labels only; money decisions read the store).</summary>
    public int Money;

    /// <summary>The garage's balance label.</summary>
    public Text? moneyTxt;

    /// <summary>Played when the video reward is paid.</summary>
    public AudioSource? RewardMoneySound;

    /// <summary>
    /// The current garage hub: the instance that started last. Never cleared, so it may name a hub whose scene
    /// has ended; <see cref="OdulluReklamGeliri"/> on such a hub still pays but leaves its labels alone.
    /// </summary>
    public static GarageManager? garageScript;

    /// <summary>True while this hub's scene is the live one and the hub has not been destroyed.</summary>
    public bool IsLive => IsAttached && !IsDestroyed && GameObject.Scene.IsLive;

    /// <summary>Stores the typed plate text unchanged (empty too) and shows it on the five plate labels; the panel stays open.</summary>
    public void PlakaDegistir()
    {
        string plate = PlakaInput?.Text ?? "";
        Runtime.Store.SetString(PlayerKeys.Plaka, plate);
        ShowPlate(plate);
    }

    /// <summary>Closes the name popup, stores the typed name unchanged and shows it on the two name labels.</summary>
    public void PlayerNameDegistir()
    {
        PlayerNameDegistirPopup?.SetActive(false);
        string name = PlayerNameInput?.Text ?? "";
        Runtime.Store.SetString(PlayerKeys.PlayerName, name);
        ShowPlayerName(name);
    }

    /// <summary>
    /// The rewarded video's pay-out: adds 500 to the stored balance, then (while this hub's scene is live) shows
    /// the new balance, hides the money popup and plays the reward sound. <see cref="Money"/> keeps the start value.
    /// A hub whose scene has ended only credits the wallet: the player did watch the video.
    /// </summary>
    public void OdulluReklamGeliri()
    {
        var wallet = new Wallet(Runtime.Store);
        wallet.Credit(VideoReward);
        if (!IsLive)
            return;
        moneyTxt?.Value = Wallet.MoneyText(wallet.Balance);
        enoughMoney?.SetActive(false);
        RewardMoneySound?.Play();
    }

    protected override void OnStart()
    {
        garageScript = this;
        var store = Runtime.Store;

        string plate = ReadOrWrite(PlayerKeys.Plaka, DefaultPlate);
        ShowPlate(plate);

        string name = ReadOrWrite(PlayerKeys.PlayerName, DefaultPlayerName);
        ShowPlayerName(name);

        if (store.HasKey(PlayerKeys.Money))
        {
            Money = store.GetInt(PlayerKeys.Money);
        }
        else
        {
            Money = StartingBalance;
            store.SetInt(PlayerKeys.Money, StartingBalance);
        }
        moneyTxt?.Value = Wallet.MoneyText(Money);

        Runtime.Time.TargetFrameRate = 60;
    }

    private string ReadOrWrite(string key, string fallback)
    {
        var store = Runtime.Store;
        if (store.HasKey(key))
            return store.GetString(key);
        store.SetString(key, fallback);
        return fallback;
    }

    private void ShowPlate(string plate)
    {
        MainFrontPlate?.Value = plate;
        MainRearPlate?.Value = plate;
        PlakaText?.Value = plate;
        plateChangeTxt?.Value = plate;
        plateBtnTxt?.Value = plate;
    }

    private void ShowPlayerName(string name)
    {
        PlayerNamePopupText?.Value = name;
        PlayerNameTopbarText?.Value = name;
    }
}
