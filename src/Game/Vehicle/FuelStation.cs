using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// What both gas stations share (<see cref="GasStationScript"/> on a station's zone alone, <see cref="MultiplayerGasStationScript"/>
/// on the networked car online): the three popups, the choice between them (tank full, not enough money, the
/// offer), the refill bought from the offer for 250, the refill bought on the out-of-fuel panel, and the refill a
/// rewarded video pays for. Every refill fills the tank.
/// </summary>
public abstract class FuelStation : Behaviour
{
    public const int RefillPrice = 250;

    /// <summary>The refill offer (buy and video controls).</summary>
    public GameObject? DepoyuDoldurPopup;

    /// <summary>The not-enough-money popup.</summary>
    public GameObject? notEnoughMoney;

    /// <summary>The tank-already-full popup.</summary>
    public GameObject? tankFull;

    /// <summary>The fuel system the offer's refill fills.</summary>
    public abstract CarFuel? Fuel { get; }

    /// <summary>The balance shown on the not-enough-money popup.</summary>
    public abstract Text? BalanceText { get; set; }

    /// <summary>The balance as last read from the store (or left by a charge).</summary>
    protected abstract int Balance { get; set; }

    /// <summary>The offer's buy control: refuses a full tank, else fills, closes the offer and charges 250.</summary>
    public void GasFill()
    {
        if (TankIsFull)
        {
            tankFull?.SetActive(true);
            return;
        }
        Fill(Fuel);
        DepoyuDoldurPopup?.SetActive(false);
        GasFillMoney();
    }

    /// <summary>Charges 250 with no balance test (the offer only opened at 250 or more).</summary>
    public void GasFillMoney() => Balance = new Wallet(Runtime.Store).Charge(RefillPrice);

    /// <summary>The out-of-fuel panel's buy control: fills the tank for 250 if the balance allows.</summary>
    public void OutOfGasFillMoney()
    {
        Balance = Runtime.Store.GetInt(PlayerKeys.Money);
        BalanceRead(Balance);
        if (Balance < RefillPrice)
        {
            notEnoughMoney?.SetActive(true);
            return;
        }
        RefillFromEmptyPanel();
    }

    /// <summary>The refill a rewarded video pays for, as the scene's video control calls it.</summary>
    public abstract void PayWithVideo();

    /// <summary>The out-of-fuel panel's refill once the balance allows it: fill, charge 250, hide the panel.</summary>
    protected abstract void RefillFromEmptyPanel();

    /// <summary>Told the balance the out-of-fuel refill read.</summary>
    protected virtual void BalanceRead(int balance)
    {
    }

    /// <summary>True when the tank of <see cref="Fuel"/> is full.</summary>
    protected bool TankIsFull => Fuel is { TankIsFull: true };

    /// <summary>Fills <paramref name="fuel"/> and writes the full level.</summary>
    protected void Fill(CarFuel? fuel)
    {
        fuel?.Level = CarFuel.FullLevel;
        Runtime.Store.SetFloat(PlayerKeys.TNFuel, CarFuel.FullLevel);
    }

    /// <summary>The video refill: fills <paramref name="fuel"/> and closes the offer and the refusal; no money moves.</summary>
    protected void VideoRefill(CarFuel? fuel)
    {
        Fill(fuel);
        DepoyuDoldurPopup?.SetActive(false);
        notEnoughMoney?.SetActive(false);
    }

    /// <summary>Shows the popup of the current state: tank full, else not enough money (with its balance), else the offer.</summary>
    protected void ShowStatePopup(bool hideRefusalFirst)
    {
        if (TankIsFull)
        {
            tankFull?.SetActive(true);
            return;
        }
        if (Balance < RefillPrice)
        {
            notEnoughMoney?.SetActive(true);
            BalanceText?.Value = Wallet.MoneyText(Balance);
            return;
        }
        if (hideRefusalFirst)
            notEnoughMoney?.SetActive(false);
        DepoyuDoldurPopup?.SetActive(true);
    }

    /// <summary>
    /// The car drives off: whatever the station showed goes, even a popup the state no longer matches (the balance
    /// changed inside), so nothing of the station stays up on the street.
    /// </summary>
    protected void HideAllPopups()
    {
        tankFull?.SetActive(false);
        notEnoughMoney?.SetActive(false);
        DepoyuDoldurPopup?.SetActive(false);
    }

    /// <summary>Hides the one popup the current state would show.</summary>
    protected void HideStatePopup()
    {
        if (TankIsFull)
            tankFull?.SetActive(false);
        else if (Balance < RefillPrice)
            notEnoughMoney?.SetActive(false);
        else
            DepoyuDoldurPopup?.SetActive(false);
    }
}
