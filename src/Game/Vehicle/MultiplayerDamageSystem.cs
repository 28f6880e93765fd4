using CityDrive.Engine.Timing;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// Dents and repairs of a car in the online city: the same dents as single player (each device dents its own copies
/// of the cars from its own physics; nothing is sent), with the restore run every physics step. The balance label
/// is refreshed on every paid request, and the offer stays up until the repairing popup closes.
/// </summary>
public sealed class MultiplayerDamageSystem : CarDamage
{
    private int money_damage_;

    /// <summary>The repair price (the scene sets it).</summary>
    public int tamirUcreti_;

    /// <summary>The offer component whose popup closes after a repair.</summary>
    public MultiplayerRepairService? multi_repair_serv_;

    /// <summary>The repairing popup.</summary>
    public GameObject? tamirEdiliyorPopup_;

    /// <summary>The not-enough-money popup.</summary>
    public GameObject? paranYetersiz_popup_;

    /// <summary>The repair offer.</summary>
    public GameObject? tamir_et_popup_;

    /// <summary>The current balance.</summary>
    public Text? mevcut_param;

    /// <summary>The balance as last read from "Money".</summary>
    public int MoneyDamage => money_damage_;

    /// <summary>The restore step over one physics step.</summary>
    public void RestoreMesh() => RestoreStep(GameTime.FixedDeltaTime);

    /// <summary>Pays for a repair: refused while one runs or when the balance is below the price.</summary>
    public void TamirEt()
    {
        if (PayForRepair(tamirUcreti_, ref money_damage_, OnButtonClick) == PaidRepair.TooPoor)
            paranYetersiz_popup_?.SetActive(true);
    }

    /// <summary>The repair a watched video pays for: no money moves and nothing is tested.</summary>
    public void ReklamIzle_TamirEt() => GrantVideoRepair(tamir_et_popup_, OnButtonClick);

    /// <summary>Shows the repairing popup and closes it after 3 s of game time.</summary>
    public void OnButtonClick() => ShowRepairing(tamirEdiliyorPopup_);

    protected override void OnRepairStart() => money_damage_ = Runtime.Store.GetInt(PlayerKeys.Money);

    protected override void BalanceRead(int balance) => ShowBalance(mevcut_param, balance);

    protected override void OnPhysicsStep() => RestoreMesh();

    protected override void CloseRepairPopups() => ClosePopup();

    private void ClosePopup()
    {
        tamirEdiliyorPopup_?.SetActive(false);
        multi_repair_serv_?.tamirEtPopup?.SetActive(false);
    }
}
