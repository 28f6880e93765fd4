using CityDrive.Game.GameFlow;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Game.Garage;

/// <summary>
/// The spoiler upgrade button: one tap tests the balance against <see cref="UpgradePrice"/>, asks the car's
/// customisation to fit spoiler <see cref="index"/> and charges the same price, so a balance of exactly the
/// price ends at 0 and the button never takes the balance below zero. What it fits lasts as a bought spoiler
/// does: it is stored under "Spoiler" (so the spoiler shop tags it fitted and the city car wears it), and a tap
/// while that spoiler is already stored is refused with the already-fitted popup instead of charging again.
/// </summary>
public sealed class VKT_UI_Spoiler : Behaviour
{
    /// <summary>The one price the button tests and charges: the garage market's spoiler gate.</summary>
    public const int DefaultUpgradePrice = MarketManager.SpoilerLevel;

    /// <summary>The spoiler index handed to the customisation.</summary>
    public int index;

    /// <summary>Its not-enough-money popup.</summary>
    public GameObject? paraYetersiz_spoiler;

    /// <summary>Shown (nothing fitted or charged) when spoiler <see cref="index"/> is already the stored spoiler.</summary>
    public GameObject? alreadyFittedPopup;

    /// <summary>Its balance label.</summary>
    public Text? money_text_spo;

    /// <summary>The customisation of the player's car.</summary>
    public VehicleCustomization? Customization;

    /// <summary>The price the tap tests and charges.</summary>
    public int UpgradePrice = DefaultUpgradePrice;

    private int money_spoiler;

    public int MoneySpoiler => money_spoiler;

    /// <summary>The button: refuses with the popup below the price, else fits the spoiler and pays.</summary>
    public void SpoilerUpgrade()
    {
        money_spoiler = Runtime.Store.GetInt(PlayerKeys.Money);
        if (money_spoiler < UpgradePrice)
        {
            paraYetersiz_spoiler?.SetActive(true);
            return;
        }
        if (Runtime.Store.HasKey(PlayerKeys.Spoiler) && Runtime.Store.GetInt(PlayerKeys.Spoiler) == index)
        {
            alreadyFittedPopup?.SetActive(true);
            return;
        }
        Upgrade();
        SpoilerUcreti();
    }

    /// <summary>Asks the customisation to fit spoiler <see cref="index"/> and stores it as the bought spoiler.</summary>
    public void Upgrade()
    {
        Customization?.FitSpoiler(index);
        Runtime.Store.SetInt(PlayerKeys.Spoiler, index);
    }

    /// <summary>Charges the upgrade price from the balance read by the same tap and shows the balance read back.</summary>
    public void SpoilerUcreti()
    {
        var store = Runtime.Store;
        store.SetInt(PlayerKeys.Money, money_spoiler - UpgradePrice);
        money_spoiler = store.GetInt(PlayerKeys.Money);
        money_text_spo?.Value = Wallet.MoneyText(money_spoiler);
    }

    protected override void OnStart() => money_spoiler = Runtime.Store.GetInt(PlayerKeys.Money);
}
