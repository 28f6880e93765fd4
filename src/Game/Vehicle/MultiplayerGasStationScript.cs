using CityDrive.Engine.Physics;
using CityDrive.Game.GameFlow;
using CityDrive.Platform.Network;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// The gas-station offer of a networked car in the online city. While the car overlaps a zone tagged "Benzinlik",
/// every physics step shows the popup of the current state (tank full, not enough money, the offer), but only on
/// the local player's own car; leaving such a zone hides all three.
/// Its out-of-fuel refill goes through <see cref="BenzinDoldur"/>.
/// </summary>
public sealed class MultiplayerGasStationScript : FuelStation
{
    /// <summary>Tag of the stations' zones.</summary>
    public const string StationTag = "Benzinlik";

    /// <summary>The online fuel system of the local car.</summary>
    public MultiplayerFuelSystem? MultiplayerFuelSystemObj;

    /// <summary>The balance label of the not-enough-money popup.</summary>
    public Text? money_show_txt;

    private int moneypoint_g;

    /// <summary>The network identity of this car, taken at start.</summary>
    public NetworkIdentity? pw_gas;

    /// <summary>The balance as last read from the store.</summary>
    public int MoneypointG => moneypoint_g;

    public override CarFuel? Fuel => MultiplayerFuelSystemObj;

    public override Text? BalanceText
    {
        get => money_show_txt;
        set => money_show_txt = value;
    }

    protected override int Balance
    {
        get => moneypoint_g;
        set => moneypoint_g = value;
    }

    /// <summary>Fills the tank, charges 250 with no balance test and hides the out-of-fuel panel.</summary>
    public void BenzinDoldur()
    {
        Fill(MultiplayerFuelSystemObj);
        GasFillMoney();
        MultiplayerFuelSystemObj?._outOfFuelPanel?.SetActive(false);
    }

    /// <summary>The refill paid by a rewarded video: fills the tank and closes the offer; no money moves.</summary>
    public void Reklam_BenzinDoldur() => VideoRefill(MultiplayerFuelSystemObj);

    public override void PayWithVideo() => Reklam_BenzinDoldur();

    protected override void RefillFromEmptyPanel() => BenzinDoldur();

    protected override void OnStart() => pw_gas = GetComponent<NetworkIdentity>();

    protected override void OnTriggerStay(Collider other)
    {
        moneypoint_g = Runtime.Store.GetInt(PlayerKeys.Money);
        if (!other.CompareTag(StationTag) || !IsLocalCar)
            return;
        ShowStatePopup(hideRefusalFirst: false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(StationTag) && IsLocalCar)
            HideAllPopups();
    }

    private bool IsLocalCar => pw_gas is { IsMine: true };
}
