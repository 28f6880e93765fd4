/*
 * Pins down Wallet over an in-memory player store: how an amount is written, when a charge is
 * refused, and what a credit does at the ends of the int range. Balances are placed under
 * PlayerKeys.Money, and results are read back from that key or from the wallet itself, so the
 * store is the state the two sides share.
 */
using CityDrive.Engine.Storage;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Tests.GameFlow;

public class WalletTests
{
    [Theory]
    [InlineData(0, "$0")]
    [InlineData(1000, "$1000")]
    [InlineData(1234567, "$1234567")]
    [InlineData(-250, "$-250")]
    public void Money_text_is_a_dollar_sign_then_the_plain_number(int amount, string text) =>
        Assert.Equal(text, Wallet.MoneyText(amount));

    /// <summary>
    /// The refusal compares balance with price, so 250 against 250 passes and leaves 0, while -250
    /// is refused even at a price of 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 250, true, 750)]
    [InlineData(250, 250, true, 0)]
    [InlineData(249, 250, false, 249)]
    [InlineData(-250, 0, false, -250)]
    public void A_charge_with_a_test_refuses_below_the_price_and_changes_nothing(int balance, int price, bool charged, int after)
    {
        var store = new MemoryPlayerStore();
        store.SetInt(PlayerKeys.Money, balance);
        var wallet = new Wallet(store);

        Assert.Equal(charged, wallet.TryCharge(price));
        Assert.Equal(after, store.GetInt(PlayerKeys.Money));
    }

    [Fact]
    public void Every_operation_reads_the_store_at_that_moment()
    {
        var store = new MemoryPlayerStore();
        var wallet = new Wallet(store);
        Assert.Equal("$0", wallet.Text);

        store.SetInt(PlayerKeys.Money, 1000);
        Assert.True(wallet.TryCharge(250));
        Assert.Equal(750, wallet.Balance);
        store.SetInt(PlayerKeys.Money, 500); // another component spent in between
        // 500 + 250 gives 750; a wallet that had kept its earlier 750 would return 1000 here.
        Assert.Equal(750, wallet.Credit(250));
        Assert.Equal(-250, wallet.Charge(1000));
        Assert.Equal("$-250", wallet.Text);
    }

    [Theory]
    [InlineData(int.MaxValue - 10, 250, int.MaxValue)]
    [InlineData(int.MinValue + 10, -250, int.MinValue)]
    public void Credits_saturate_instead_of_wrapping_round(int balance, int credit, int after)
    {
        // Plain int addition would wrap int.MaxValue - 10 + 250 round to a negative number, so the
        // expected result is the limit itself.
        var store = new MemoryPlayerStore();
        store.SetInt(PlayerKeys.Money, balance);
        Assert.Equal(after, new Wallet(store).Credit(credit));
    }
}
