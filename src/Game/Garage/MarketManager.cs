using System.Globalization;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Garage;

/// <summary>
/// The garage market: gates the shop buttons by fixed balance levels whenever it is asked to check the balance,
/// and offers four fixed charges. It refuses nothing itself: a charge relies on the gate of its buttons. Once it
/// has checked, the gates follow the stored balance whenever it changes (a video paid with a shop open), without
/// the popup or the log line of a check.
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
    private bool gated;
    private int gatedAt;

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
        SetGates(money_market, popup: true);
    }

    public void WheelsUcreti() => Charge(WheelsCharge);

    public void SpoilerUcreti() => Charge(SpoilerCharge);

    public void StickerUcreti() => Charge(StickerCharge);

    public void PaintUcreti() => Charge(PaintCharge);

    protected override void OnStart() => money_market = Runtime.Store.GetInt(PlayerKeys.Money);

    protected override void OnFrame()
    {
        if (!gated)
            return;
        int balance = Runtime.Store.GetInt(PlayerKeys.Money);
        if (balance != gatedAt)
            SetGates(balance, popup: false);
    }

    /// <summary>Wheels, spoilers and stickers, then the paint apply button, each open from its level; a shut one shows the popup when asked to.</summary>
    private void SetGates(int balance, bool popup)
    {
        gated = true;
        gatedAt = balance;
        Gate(WheelsBtn, WheelsLevel, balance, popup);
        Gate(SpoilerBtn, SpoilerLevel, balance, popup);
        Gate(StickerBtn, StickerLevel, balance, popup);
        bool paint = balance >= PaintLevel;
        paintApplyBtn?.Interactable = paint;
        if (!paint && popup)
            ParaYetersizPopup?.SetActive(true);
    }

    private void Gate(Button[] buttons, int level, int balance, bool popup)
    {
        bool open = balance >= level;
        foreach (var button in buttons)
            button?.Interactable = open;
        if (!open && popup)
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
