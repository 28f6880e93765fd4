using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Garage;

/// <summary>
/// The spoiler shop: previews one of sixteen spoilers or none (16) on the garage car and buys the choice for
/// <see cref="SpoilerPrice"/>, no spoiler included; stored under "Spoiler", of which it is the only reader. No sound.
/// </summary>
public sealed class SpoilerSelectManager : Behaviour, IPartShop
{
    public const int SpoilerCount = 16;

    /// <summary>The choice that means no spoiler.</summary>
    public const int None = 16;

    /// <summary>Spoiler models on the car; element k is spoiler k.</summary>
    public GameObject[] spoilers = [];

    /// <summary>The shop's not-enough-money popup.</summary>
    public GameObject? paraYetersiz_spoiler;

    /// <summary>The confirm popup.</summary>
    public GameObject? spoilerApplyPopup;

    /// <summary>The already-selected popup.</summary>
    public GameObject? zatenSeciliPopup_spo;

    /// <summary>The shop's balance label.</summary>
    public Text? moneyTxt_spoiler;

    /// <summary>The price of any choice, no spoiler included.</summary>
    public int SpoilerPrice;

    private ShopPattern? shop;

    public ShopPattern Shop => shop ??= new ShopPattern(PlayerKeys.Spoiler, ShowChoice);

    public int money_spoiler => Shop.Balance;

    public int spoiler_no => Shop.Preview;

    public int spoiler_n => Shop.Stored;

    public void Spoiler_0() => Preview(0);

    public void Spoiler_1() => Preview(1);

    public void Spoiler_2() => Preview(2);

    public void Spoiler_3() => Preview(3);

    public void Spoiler_4() => Preview(4);

    public void Spoiler_5() => Preview(5);

    public void Spoiler_6() => Preview(6);

    public void Spoiler_7() => Preview(7);

    public void Spoiler_8() => Preview(8);

    public void Spoiler_9() => Preview(9);

    public void Spoiler_10() => Preview(10);

    public void Spoiler_11() => Preview(11);

    public void Spoiler_12() => Preview(12);

    public void Spoiler_13() => Preview(13);

    public void Spoiler_14() => Preview(14);

    public void Spoiler_15() => Preview(15);

    /// <summary>Previews no spoiler (all hidden).</summary>
    public void Spoiler_No() => Preview(None);

    /// <summary>Previews choice <paramref name="choice"/> (0 to 15, or 16 for none).</summary>
    public void Preview(int choice) => Shop.Show(choice);

    /// <summary>Confirm: buys the preview (no spoiler is bought like a spoiler), or refuses.</summary>
    public void SpoilerSelection()
    {
        Wire();
        Shop.Confirm(Runtime.Store);
    }

    /// <summary>Cancel: shows the stored choice again.</summary>
    public void SpoilerApplyPopupCancel() => Shop.Cancel(Runtime.Store);

    /// <summary>Charges <see cref="SpoilerPrice"/> and refreshes the shop's balance label.</summary>
    public void SpoilerUcreti()
    {
        Wire();
        Shop.Charge(Runtime.Store);
    }

    void IPartShop.Confirm() => SpoilerSelection();

    void IPartShop.Cancel() => SpoilerApplyPopupCancel();

    void IPartShop.UseScreen(GameObject notEnoughMoney, GameObject alreadySelected, GameObject confirm, Text balance)
    {
        paraYetersiz_spoiler = notEnoughMoney;
        zatenSeciliPopup_spo = alreadySelected;
        spoilerApplyPopup = confirm;
        moneyTxt_spoiler = balance;
    }

    protected override void OnStart()
    {
        Wire();
        Shop.Start(Runtime.Store, () =>
        {
            Runtime.Store.SetInt(PlayerKeys.Spoiler, None);
            Spoiler_No();
        });
    }

    private void ShowChoice(int choice) => _ = PartModels.ShowChoice(spoilers, choice, None);

    private void Wire()
    {
        var s = Shop;
        s.Price = SpoilerPrice;
        s.NotEnoughMoneyPopup = paraYetersiz_spoiler;
        s.ConfirmPopup = spoilerApplyPopup;
        s.AlreadySelectedPopup = zatenSeciliPopup_spo;
        s.BalanceLabel = moneyTxt_spoiler;
    }
}
