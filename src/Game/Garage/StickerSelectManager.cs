using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Garage;

/// <summary>
/// The sticker shop: previews one of six body stickers and buys it for <see cref="StickerPrice"/> (stored under
/// "Sticker"). Removing the sticker is not sold: <see cref="Sticker_No"/> stores "no sticker" (6) at once, free.
/// No sound.
/// </summary>
public sealed class StickerSelectManager : Behaviour, IPartShop
{
    public const int StickerCount = 6;

    /// <summary>The choice that means no sticker.</summary>
    public const int None = 6;

    /// <summary>Sticker models on the car; element k is sticker k.</summary>
    public GameObject[] stickers = [];

    /// <summary>The shop's not-enough-money popup.</summary>
    public GameObject? paraYetersiz_sticker;

    /// <summary>The confirm popup.</summary>
    public GameObject? stickerApplyPopup;

    /// <summary>The already-selected popup.</summary>
    public GameObject? zatenSeciliSticker;

    /// <summary>The shop's balance label.</summary>
    public Text? moneyTxt_sticker;

    /// <summary>The price of any sticker.</summary>
    public int StickerPrice;

    private ShopPattern? shop;

    public ShopPattern Shop => shop ??= new ShopPattern(PlayerKeys.Sticker, ShowChoice);

    public int money_sticker => Shop.Balance;

    public int sticker_no => Shop.Preview;

    public int stickers_n => Shop.Stored;

    public void Sticker_0() => Preview(0);

    public void Sticker_1() => Preview(1);

    public void Sticker_2() => Preview(2);

    public void Sticker_3() => Preview(3);

    public void Sticker_4() => Preview(4);

    public void Sticker_5() => Preview(5);

    /// <summary>Previews sticker <paramref name="sticker"/> (0 to 5): nothing is stored or charged.</summary>
    public void Preview(int sticker) => Shop.Show(sticker);

    /// <summary>No sticker: stored at once and free, no confirm needed.</summary>
    public void Sticker_No()
    {
        Runtime.Store.SetInt(PlayerKeys.Sticker, None);
        Shop.Show(None);
    }

    /// <summary>Confirm: buys the previewed sticker, or refuses.</summary>
    public void StickerSelection()
    {
        Wire();
        Shop.Confirm(Runtime.Store);
    }

    /// <summary>Cancel: shows the stored sticker again.</summary>
    public void StickerApplyPopupCancel() => Shop.Cancel(Runtime.Store);

    /// <summary>Charges <see cref="StickerPrice"/> and refreshes the shop's balance label.</summary>
    public void StickerUcreti()
    {
        Wire();
        Shop.Charge(Runtime.Store);
    }

    void IPartShop.Confirm() => StickerSelection();

    void IPartShop.Cancel() => StickerApplyPopupCancel();

    void IPartShop.UseScreen(GameObject notEnoughMoney, GameObject alreadySelected, GameObject confirm, Text balance)
    {
        paraYetersiz_sticker = notEnoughMoney;
        zatenSeciliSticker = alreadySelected;
        stickerApplyPopup = confirm;
        moneyTxt_sticker = balance;
    }

    protected override void OnStart()
    {
        Wire();
        Shop.Start(Runtime.Store, () =>
        {
            Runtime.Store.SetInt(PlayerKeys.Sticker, None);
            Sticker_No();
        });
    }

    private void ShowChoice(int choice) => _ = PartModels.ShowChoice(stickers, choice, None);

    private void Wire()
    {
        var s = Shop;
        s.Price = StickerPrice;
        s.NotEnoughMoneyPopup = paraYetersiz_sticker;
        s.ConfirmPopup = stickerApplyPopup;
        s.AlreadySelectedPopup = zatenSeciliSticker;
        s.BalanceLabel = moneyTxt_sticker;
    }
}
