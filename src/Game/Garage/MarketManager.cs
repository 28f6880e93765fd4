using System.Globalization;
using CityDrive.Engine.Core;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Garage;

/// <summary>
/// The garage market: gates the shop buttons by fixed balance levels whenever it is asked to check the balance,
/// and offers four fixed charges. It refuses nothing itself: a charge relies on the gate of its buttons.
/// </summary>
public sealed class MarketManager : Behaviour
{
    public const int WheelsLevel = 2000;
    public const int SpoilerLevel = 1500;
    public const int StickerLevel = 1000;
    public const int PaintLevel = 250;

    public const int WheelsCharge = 2000;

    /// <summary>The spoiler charge is 1000, below its gate of 1500.</summary>
    public const int SpoilerCharge = 1000;

    public const int StickerCharge = 1000;
    public const int PaintCharge = 250;

    private int money_market;

    /// <summary>The wheel shop's buttons.</summary>
    public Button[] WheelsBtn = [];

    /// <summary>The spoiler shop's buttons.</summary>
    public Button[] SpoilerBtn = [];

    /// <summary>The sticker shop's buttons.</summary>
    public Button[] StickerBtn = [];

    /// <summary>The paint shop's apply button.</summary>
    public Button? paintApplyBtn;

    /// <summary>The market's balance label: the bare number, without "$".</summary>
    public Text? moneyTxt_;

    /// <summary>The market's not-enough-money popup; shown at any balance that disables a group, never hidden here.</summary>
    public GameObject? ParaYetersizPopup;

    /// <summary>The balance the market read last.</summary>
    public int MoneyMarket => money_market;

    /// <summary>Reads the balance, logs it, and gates the wheel, spoiler and sticker buttons and the paint apply button.</summary>
    public void MoneySorgula()
    {
        money_market = Runtime.Store.GetInt(PlayerKeys.Money);
        Runtime.Log.Info(money_market.ToString(CultureInfo.InvariantCulture));
        Gate(WheelsBtn, WheelsLevel);
        Gate(SpoilerBtn, SpoilerLevel);
        Gate(StickerBtn, StickerLevel);
        if (money_market >= PaintLevel)
        {
            paintApplyBtn?.Interactable = true;
        }
        else
        {
            paintApplyBtn?.Interactable = false;
            ParaYetersizPopup?.SetActive(true);
        }
    }

    public void WheelsUcreti() => Charge(WheelsCharge);

    public void SpoilerUcreti() => Charge(SpoilerCharge);

    public void StickerUcreti() => Charge(StickerCharge);

    public void PaintUcreti() => Charge(PaintCharge);

    protected override void OnStart() => money_market = Runtime.Store.GetInt(PlayerKeys.Money);

    private void Gate(Button[] buttons, int level)
    {
        bool open = money_market >= level;
        foreach (var button in buttons)
            button?.Interactable = open;
        if (!open)
            ParaYetersizPopup?.SetActive(true);
    }

    // No balance test: the balance may go below zero when it fell since the last check.
    private void Charge(int amount)
    {
        var wallet = new Wallet(Runtime.Store);
        money_market = wallet.Charge(amount);
        money_market = wallet.Balance;
        moneyTxt_?.Value = money_market.ToString(CultureInfo.InvariantCulture);
        MoneySorgula();
    }
}
