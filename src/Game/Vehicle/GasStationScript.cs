using System.Globalization;
using CityDrive.Engine.Physics;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// A gas station's trigger zone in single player. The player's car driving in gets the refill offer for 250, or the
/// tank-full or not-enough-money popup; the car driving off closes all three, any other collider leaving the one
/// that matches the state. It also serves the out-of-fuel panel's buy control and the refill paid by a rewarded video.
/// </summary>
public sealed class GasStationScript : FuelStation
{
    /// <summary>Tag of the player's car.</summary>
    public const string PlayerTag = "Player";

    /// <summary>The fuel system of the player's car.</summary>
    public FuelSystem? FuelSystemObj;

    /// <summary>The balance shown on the not-enough-money popup.</summary>
    public Text? yetersizpara_txt;

    private int moneypoint;

    /// <summary>The balance as last read from the store.</summary>
    public int Moneypoint => moneypoint;

    public override CarFuel? Fuel => FuelSystemObj;

    public override Text? BalanceText
    {
        get => yetersizpara_txt;
        set => yetersizpara_txt = value;
    }

    protected override int Balance
    {
        get => moneypoint;
        set => moneypoint = value;
    }

    /// <summary>The refill paid by a rewarded video: fills the tank and closes the offer; no money moves.</summary>
    public void ReklamIzleDepoyuDoldur() => VideoRefill(FuelSystem.tfs);

    public override void PayWithVideo() => ReklamIzleDepoyuDoldur();

    protected override void BalanceRead(int balance) => Runtime.Log.Info(balance.ToString(CultureInfo.InvariantCulture));

    protected override void RefillFromEmptyPanel()
    {
        var fuel = FuelSystem.tfs;
        Fill(fuel);
        GasFillMoney();
        fuel?.outOfFuelPanel?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        moneypoint = Runtime.Store.GetInt(Game.GameFlow.PlayerKeys.Money);
        if (!other.CompareTag(PlayerTag))
            return;
        ShowStatePopup(hideRefusalFirst: true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        moneypoint = Runtime.Store.GetInt(Game.GameFlow.PlayerKeys.Money);
        if (other.CompareTag(PlayerTag))
            HideAllPopups();
        else
            HideStatePopup();
    }
}
