using System.Globalization;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// A gas station's trigger zone. The player's car driving in gets the refill offer for 250, or the tank-full or
/// not-enough-money popup; the car leaving closes all three, any other collider leaving the one that matches the state. It also serves the
/// out-of-fuel panel's buy control and the refill paid by a rewarded video. Every refill fills the tank.
/// </summary>
public sealed class GasStationScript : Behaviour
{
    public const int RefillPrice = 250;

    /// <summary>Tag of the player's car.</summary>
    public const string PlayerTag = "Player";

    /// <summary>The refill offer (buy and video controls).</summary>
    public GameObject? DepoyuDoldurPopup;

    /// <summary>The not-enough-money popup.</summary>
    public GameObject? notEnoughMoney;

    /// <summary>The tank-already-full popup.</summary>
    public GameObject? tankFull;

    /// <summary>The fuel system of the player's car.</summary>
    public FuelSystem? FuelSystemObj;

    /// <summary>The balance shown on the not-enough-money popup.</summary>
    public Text? yetersizpara_txt;

    private int moneypoint;

    /// <summary>The balance as last read from the store.</summary>
    public int Moneypoint => moneypoint;

    /// <summary>The offer's buy control: refuses a full tank, else fills, closes the offer and charges 250.</summary>
    public void GasFill()
    {
        if (TankIsFull)
        {
            tankFull?.SetActive(true);
            return;
        }
        Fill(FuelSystemObj);
        DepoyuDoldurPopup?.SetActive(false);
        GasFillMoney();
    }

    /// <summary>Charges 250 with no balance test (the offer only opened at 250 or more).</summary>
    public void GasFillMoney() => moneypoint = new Wallet(Runtime.Store).Charge(RefillPrice);

    /// <summary>The out-of-fuel panel's buy control: fills the tank for 250 if the balance allows.</summary>
    public void OutOfGasFillMoney()
    {
        moneypoint = Runtime.Store.GetInt(PlayerKeys.Money);
        Runtime.Log.Info(moneypoint.ToString(CultureInfo.InvariantCulture));
        if (moneypoint < RefillPrice)
        {
            notEnoughMoney?.SetActive(true);
            return;
        }
        var fuel = FuelSystem.tfs;
        Fill(fuel);
        moneypoint = new Wallet(Runtime.Store).Charge(RefillPrice);
        fuel?.outOfFuelPanel?.SetActive(false);
    }

    /// <summary>The refill paid by a rewarded video: fills the tank and closes the offer; no money moves.</summary>
    public void ReklamIzleDepoyuDoldur()
    {
        Fill(FuelSystem.tfs);
        DepoyuDoldurPopup?.SetActive(false);
        notEnoughMoney?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        moneypoint = Runtime.Store.GetInt(PlayerKeys.Money);
        if (!other.CompareTag(PlayerTag))
            return;
        if (TankIsFull)
        {
            tankFull?.SetActive(true);
            return;
        }
        if (moneypoint < RefillPrice)
        {
            notEnoughMoney?.SetActive(true);
            yetersizpara_txt?.Value = Wallet.MoneyText(moneypoint);
            return;
        }
        notEnoughMoney?.SetActive(false);
        DepoyuDoldurPopup?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        moneypoint = Runtime.Store.GetInt(PlayerKeys.Money);
        if (other.CompareTag(PlayerTag))
        {
            // The player drives off: whatever the station showed goes, even a popup the state no longer matches
            // (the balance changed inside), so nothing of the station stays up on the street.
            tankFull?.SetActive(false);
            notEnoughMoney?.SetActive(false);
            DepoyuDoldurPopup?.SetActive(false);
            return;
        }
        if (TankIsFull)
            tankFull?.SetActive(false);
        else if (moneypoint < RefillPrice)
            notEnoughMoney?.SetActive(false);
        else
            DepoyuDoldurPopup?.SetActive(false);
    }

    private bool TankIsFull => FuelSystemObj is not null && FuelSystemObj.fuelNeedleRotation >= FuelSystem.FullLevel;

    private void Fill(FuelSystem? fuel)
    {
        fuel?.fuelNeedleRotation = FuelSystem.FullLevel;
        Runtime.Store.SetFloat(PlayerKeys.TNFuel, FuelSystem.FullLevel);
    }
}
