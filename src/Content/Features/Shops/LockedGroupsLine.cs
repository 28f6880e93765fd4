using System.Text;
using CityDrive.Game.Garage;

namespace CityDrive.Content.Features.Shops;

/// <summary>
/// The line of the market's "NEED MORE MONEY?" popup, true wherever it opens: the balance, and which groups of the
/// garage are still shut and from what balance each opens (the market's gates). Made again only when the balance
/// changes.
/// </summary>
public sealed class LockedGroupsLine : Behaviour
{
    private static readonly (string Name, int Level)[] Groups =
    [
        ("wheels", MarketManager.WheelsLevel),
        ("spoilers", MarketManager.SpoilerLevel),
        ("stickers", MarketManager.StickerLevel),
        ("paint", MarketManager.PaintLevel),
    ];

    /// <summary>The popup's line.</summary>
    public Text? Line { get; set; }

    private int shownBalance = int.MinValue;

    /// <summary>What the line says at a balance.</summary>
    public static string For(int balance)
    {
        var shut = Groups.Where(g => balance < g.Level).ToArray();
        var text = new StringBuilder($"You have {Wallet.MoneyText(balance)}. ");
        if (shut.Length == 0)
            return text.Append($"Everything here is open to you. Watch a short video for ${GarageManager.VideoReward} more.").ToString();
        for (int i = 0; i < shut.Length; i++)
        {
            string name = i == 0 ? char.ToUpperInvariant(shut[i].Name[0]) + shut[i].Name[1..] : shut[i].Name;
            string separator = i == 0 ? "" : i == shut.Length - 1 ? " and " : ", ";
            text.Append(separator).Append(name).Append(i == 0 ? " open at " : " at ").Append(Wallet.MoneyText(shut[i].Level));
        }
        return text.Append($". Watch a short video for ${GarageManager.VideoReward}.").ToString();
    }

    protected override void OnFrame()
    {
        int balance = Runtime.Store.GetInt(PlayerKeys.Money);
        if (balance == shownBalance || Line is null)
            return;
        shownBalance = balance;
        Line.Value = For(balance);
    }
}
