using System.Globalization;

namespace CityDrive.Game.GameFlow;

/// <summary>
/// Makes a label show the stored balance ("Money") at all times: the balance on screen is what the wallet holds,
/// the moment it changes. Components keep writing their own copies into the label as they always did (and keep them
/// in their own fields), but what the label reads and draws comes from the store, so a stale copy written in the same
/// frame never shows. Put one on each balance label with <see cref="Show"/>.
/// </summary>
public sealed class BalanceLabel : Component
{
    private int shownBalance;
    private string? shownText;

    /// <summary>The label kept on the balance.</summary>
    public Text? Label { get; private set; }

    /// <summary>True for the bare number ("1000"); false for the money text ("$1000").</summary>
    public bool Bare { get; private set; }

    /// <summary>
    /// Keeps <paramref name="label"/> on the stored balance, as money text or as the bare number. A label that already
    /// has one keeps it (and takes the new format). Returns the label's <see cref="BalanceLabel"/>.
    /// </summary>
    public static BalanceLabel Show(Text label, bool bare = false)
    {
        ArgumentNullException.ThrowIfNull(label);
        var keeper = label.GetComponent<BalanceLabel>() ?? label.GameObject.AddComponent(new BalanceLabel());
        keeper.Label = label;
        keeper.Bare = bare;
        keeper.shownText = null;
        label.Source = keeper.Text;
        return keeper;
    }

    /// <summary>The text the label shows: the balance as stored now, made again only when it changed.</summary>
    private string? Text()
    {
        if (IsDestroyed || !IsAttached)
            return null;
        int balance = Runtime.Store.GetInt(PlayerKeys.Money);
        if (shownText is null || balance != shownBalance)
        {
            shownBalance = balance;
            shownText = Bare ? balance.ToString(CultureInfo.InvariantCulture) : Wallet.MoneyText(balance);
        }
        return shownText;
    }
}
