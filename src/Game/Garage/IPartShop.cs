namespace CityDrive.Game.Garage;

/// <summary>
/// What a garage screen needs of a parts shop, whichever it is: preview, confirm, cancel, the shop's pattern (preview,
/// stored choice, balance as last read), and the screen's popups and balance label put into the shop's own fields.
/// </summary>
public interface IPartShop
{
    ShopPattern Shop { get; }

    /// <summary>The store key of the bought choice.</summary>
    string Key => Shop.Key;

    void Preview(int choice);

    /// <summary>Confirm: buys the preview or refuses.</summary>
    void Confirm();

    /// <summary>Cancel: shows the stored choice again.</summary>
    void Cancel();

    /// <summary>Puts a screen's refusal popups, confirm bar and balance label into the shop's fields.</summary>
    void UseScreen(GameObject notEnoughMoney, GameObject alreadySelected, GameObject confirm, Text balance);
}
