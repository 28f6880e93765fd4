using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Garage;

/// <summary>
/// The neon shop: previews one of six neon lights or none and buys the choice for <see cref="NeonPrice"/>, no neon
/// included; stored under "Neon", of which it is the only reader. Its array starts with the no-neon object, so
/// neon k is element k + 1. No sound.
/// </summary>
public sealed class NeonSelectedManager : Behaviour, IPartShop
{
    public const int NeonCount = 6;

    /// <summary>The choice that means no neon.</summary>
    public const int None = 6;

    /// <summary>Element 0: the object shown for no neon; element k + 1: neon k.</summary>
    public GameObject[] neonLights = [];

    /// <summary>The shop's not-enough-money popup.</summary>
    public GameObject? paraYetersiz_neon;

    /// <summary>The confirm popup.</summary>
    public GameObject? neonApplyPopup;

    /// <summary>The already-selected popup.</summary>
    public GameObject? zatenSeciliPopup_neon;

    /// <summary>The shop's balance label.</summary>
    public Text? moneyTxt_neon;

    /// <summary>The price of any choice, no neon included.</summary>
    public int NeonPrice;

    private ShopPattern? shop;

    public ShopPattern Shop => shop ??= new ShopPattern(PlayerKeys.Neon, ShowChoice);

    public int money_neon => Shop.Balance;

    public int neon_no => Shop.Preview;

    public int neon_n => Shop.Stored;

    /// <summary>The element of <see cref="neonLights"/> that shows choice <paramref name="choice"/>; -1 for a value outside 0 to 6.</summary>
    public static int ElementOf(int choice) => choice switch
    {
        >= 0 and < NeonCount => choice + 1,
        None => 0,
        _ => -1,
    };

    public void Neon_0() => Preview(0);

    public void Neon_1() => Preview(1);

    public void Neon_2() => Preview(2);

    public void Neon_3() => Preview(3);

    public void Neon_4() => Preview(4);

    public void Neon_5() => Preview(5);

    /// <summary>Previews no neon (element 0).</summary>
    public void Neon_No() => Preview(None);

    /// <summary>Previews choice <paramref name="choice"/> (0 to 5, or 6 for none).</summary>
    public void Preview(int choice) => Shop.Show(choice);

    /// <summary>Confirm: buys the preview (no neon is bought like a neon), or refuses.</summary>
    public void NeonSelection()
    {
        Wire();
        Shop.Confirm(Runtime.Store);
    }

    /// <summary>Cancel: shows the stored choice again with the same mapping.</summary>
    public void NeonApplyPopupCancel() => Shop.Cancel(Runtime.Store);

    /// <summary>Charges <see cref="NeonPrice"/> and refreshes the shop's balance label.</summary>
    public void NeonUcreti()
    {
        Wire();
        Shop.Charge(Runtime.Store);
    }

    void IPartShop.Confirm() => NeonSelection();

    void IPartShop.Cancel() => NeonApplyPopupCancel();

    void IPartShop.UseScreen(GameObject notEnoughMoney, GameObject alreadySelected, GameObject confirm, Text balance)
    {
        paraYetersiz_neon = notEnoughMoney;
        zatenSeciliPopup_neon = alreadySelected;
        neonApplyPopup = confirm;
        moneyTxt_neon = balance;
    }

    protected override void OnStart()
    {
        Wire();
        Shop.Start(Runtime.Store, () =>
        {
            Runtime.Store.SetInt(PlayerKeys.Neon, None);
            Neon_No();
        });
    }

    // Any stored value other than 0 to 6 leaves the array as the scene holds it.
    private void ShowChoice(int choice) => PartModels.ShowOnly(neonLights, ElementOf(choice));

    private void Wire()
    {
        var s = Shop;
        s.Price = NeonPrice;
        s.NotEnoughMoneyPopup = paraYetersiz_neon;
        s.ConfirmPopup = neonApplyPopup;
        s.AlreadySelectedPopup = zatenSeciliPopup_neon;
        s.BalanceLabel = moneyTxt_neon;
    }
}
