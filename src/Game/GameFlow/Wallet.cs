using System.Globalization;
using CityDrive.Engine.Storage;

namespace CityDrive.Game.GameFlow;

/// <summary>
/// The wallet under "Money": every operation reads the balance from the store at that moment and writes the
/// new balance back in the same call. Nothing is cached, so two components never act on a stale balance.
/// Sums saturate at the limits of a 32-bit integer instead of wrapping round to the other sign.
/// </summary>
public readonly struct Wallet(IPlayerStore store)
{
    /// <summary>The balance as stored now (0 when "Money" is absent).</summary>
    public int Balance => store.GetInt(PlayerKeys.Money);

    /// <summary>Charges the price if the balance is at least the price; a refusal changes nothing.</summary>
    /// <returns>True when charged.</returns>
    public bool TryCharge(int price)
    {
        int balance = Balance;
        if (balance < price)
            return false;
        store.SetInt(PlayerKeys.Money, Saturate((long)balance - price));
        return true;
    }

    /// <summary>Charges without a balance test (the balance may go below zero).</summary>
    /// <returns>The new balance.</returns>
    public int Charge(int amount)
    {
        int balance = Saturate((long)Balance - amount);
        store.SetInt(PlayerKeys.Money, balance);
        return balance;
    }

    /// <summary>Adds to the balance.</summary>
    /// <returns>The new balance.</returns>
    public int Credit(int amount)
    {
        int balance = Saturate((long)Balance + amount);
        store.SetInt(PlayerKeys.Money, balance);
        return balance;
    }

    /// <summary>The money text of the current balance.</summary>
    public string Text => MoneyText(Balance);

    /// <summary>"$" then the amount in decimal, no grouping; a minus sign follows the "$" ($-250).</summary>
    public static string MoneyText(int amount) => "$" + amount.ToString(CultureInfo.InvariantCulture);

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
