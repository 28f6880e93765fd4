using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// Dents and repairs of the player's car in the single-player city. The restore runs every frame over the frame's
/// game time. The repair offer's controls call <see cref="TamirEt"/> (paid) and <see cref="ReklamIzleTamirEt"/>
/// (the reward of a watched video); both show the repairing popup for 3 s of game time.
/// </summary>
public sealed class DamageSystemManager : CarDamage
{
    /// <summary>The repairing popup.</summary>
    public GameObject? tamirEdiliyorPopup;

    /// <summary>The not-enough-money popup.</summary>
    public GameObject? paranYetersiz_popup;

    /// <summary>The repair offer.</summary>
    public GameObject? tamirEt_popup;

    private int money_damage;

    /// <summary>The repair price (the scene sets it).</summary>
    public int tamirUcreti;

    /// <summary>The balance shown on the not-enough-money popup.</summary>
    public Text? tamir_yetersiz_txt;

    /// <summary>The balance as last read from "Money".</summary>
    public int MoneyDamage => money_damage;

    /// <summary>The restore step over this frame's game time.</summary>
    public void RestoreMesh() => RestoreStep(Runtime.Time.FrameDelta);

    /// <summary>Pays for a repair: refused while one runs or when the balance is below the price.</summary>
    public void TamirEt()
    {
        var result = PayForRepair(tamirUcreti, ref money_damage, OnButtonClick);
        if (result == PaidRepair.TooPoor)
        {
            ShowBalance(tamir_yetersiz_txt, money_damage);
            paranYetersiz_popup?.SetActive(true);
        }
        else if (result == PaidRepair.Paid)
        {
            tamirEt_popup?.SetActive(false);
        }
    }

    /// <summary>The repair a watched video pays for: no money moves and nothing is tested.</summary>
    public void ReklamIzleTamirEt() => GrantVideoRepair(tamirEt_popup, OnButtonClick);

    /// <summary>Shows the repairing popup and closes it after 3 s of game time.</summary>
    public void OnButtonClick() => ShowRepairing(tamirEdiliyorPopup);

    protected override void OnRepairStart() => money_damage = Runtime.Store.GetInt(PlayerKeys.Money);

    protected override void OnFrame() => RestoreMesh();

    protected override void CloseRepairPopups() => ClosePopup();

    private void ClosePopup()
    {
        tamirEdiliyorPopup?.SetActive(false);
        tamirEt_popup?.SetActive(false);
        paranYetersiz_popup?.SetActive(false);
    }
}
