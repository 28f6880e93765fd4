/*
 * Tests how the garage market opens and closes its buttons by the player's balance and how it
 * takes payment. The Market helper stores a balance, builds a scene with all buttons open and the
 * popup hidden, and steps once. MoneySorgula then copies the balance, sets the gates and may raise
 * the popup; each charge method subtracts its price and gates again. After the first check the
 * gates also follow the store on every step, without touching that copy.
 */
using CityDrive.Engine.Hosting;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Garage;

namespace CityDrive.Game.Tests.Garage;

public class MarketManagerTests
{
    /// <summary>
    /// The rows sit on each level and one below it: 2000 for wheels, 1500 for spoilers, 1000 for
    /// stickers and 250 for paint. One closed group is enough for the popup, so 1999 already shows
    /// it.
    /// </summary>
    [Theory]
    [InlineData(2000, true, true, true, true, false)]
    [InlineData(1999, false, true, true, true, true)]
    [InlineData(1500, false, true, true, true, true)]
    [InlineData(1499, false, false, true, true, true)]
    [InlineData(1000, false, false, true, true, true)]
    [InlineData(999, false, false, false, true, true)]
    [InlineData(250, false, false, false, true, true)]
    [InlineData(249, false, false, false, false, true)]
    [InlineData(-250, false, false, false, false, true)]
    public void MoneySorgula_gates_each_group_at_its_level_and_shows_the_popup_whenever_one_is_closed(
        int balance, bool wheels, bool spoilers, bool stickers, bool paint, bool popup)
    {
        var (host, market) = Market(balance);

        market.MoneySorgula();

        Assert.Equal((wheels, spoilers, stickers, paint, popup), Gates(market));
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Log.Lines[^1].Text);
    }

    /// <summary>
    /// The prices follow from the rows: wheels 2000, spoiler 1000, sticker 1000, paint 250. The
    /// spoiler gate at 1500 is higher than its price, so 500 is left over. The last row takes 2000
    /// from 1000 and ends at -1000.
    /// </summary>
    [Theory]
    [InlineData("wheels", 2000, 0, "0")]
    [InlineData("spoiler", 1500, 500, "500")]
    [InlineData("sticker", 1000, 0, "0")]
    [InlineData("paint", 250, 0, "0")]
    [InlineData("wheels", 1000, -1000, "-1000")] // no test of its own: a balance that fell since the gate goes below zero
    public void Each_charge_takes_its_amount_without_a_test_shows_the_bare_balance_and_gates_again(string charge, int balance, int left, string label)
    {
        var (host, market) = Market(balance);
        market.MoneySorgula();
        // Opening these buttons and hiding the popup wipes the result of the first check, so what
        // is read later must come from the gating inside the charge method.
        foreach (var b in market.WheelsBtn.Concat(market.SpoilerBtn).Concat(market.StickerBtn))
            b.Interactable = true;
        market.ParaYetersizPopup!.SetActive(false);

        Action run = charge switch
        {
            "wheels" => market.WheelsUcreti,
            "spoiler" => market.SpoilerUcreti,
            "sticker" => market.StickerUcreti,
            _ => market.PaintUcreti,
        };
        run();

        Assert.Equal((left, left, label), (host.Store.GetInt(PlayerKeys.Money), market.MoneyMarket, market.moneyTxt_!.Value));
        var (wheels, spoilers, _, _, popup) = Gates(market);
        Assert.Equal((left >= 2000, left >= 1500, true), (wheels, spoilers, popup));
    }

    /// <summary>
    /// A balance of 0 would close every group, so open buttons here show that no check has run yet.
    /// </summary>
    [Fact]
    public void Buttons_keep_their_scene_state_until_the_first_check()
    {
        var (_, market) = Market(0);
        Assert.Equal((true, true, true, true, false), Gates(market));
        Assert.Equal(0, market.MoneyMarket);
    }

    [Fact]
    public void After_a_check_the_gates_follow_the_stored_balance_without_the_popup_or_a_log_line()
    {
        var (host, market) = Market(1000);
        host.Store.SetInt(PlayerKeys.Money, 3000);
        host.Step();
        Assert.Equal((true, true, true, true, false), Gates(market)); // not before the first check

        // This check takes the market's copy of the balance at 3000 and turns on the following of
        // the store that the steps below rely on.
        market.MoneySorgula();
        market.ParaYetersizPopup!.SetActive(false);
        int lines = host.Log.Lines.Count;
        host.Store.SetInt(PlayerKeys.Money, 1500); // a video paid in a shop, say, the other way round
        host.Step();
        Assert.Equal((false, true, true, true, false), Gates(market));
        host.Store.SetInt(PlayerKeys.Money, 2000);
        host.Step();
        Assert.Equal((true, true, true, true, false), Gates(market));
        Assert.Equal((lines, 3000), (host.Log.Lines.Count, market.MoneyMarket)); // the market's own copy is the check's
    }

    private static (bool Wheels, bool Spoilers, bool Stickers, bool Paint, bool Popup) Gates(MarketManager m) =>
        (Same(m.WheelsBtn), Same(m.SpoilerBtn), Same(m.StickerBtn), m.paintApplyBtn!.Interactable, m.ParaYetersizPopup!.ActiveSelf);

    /// <summary>
    /// Requires a whole group to share one state, after which the first button can answer for all.
    /// An empty group fails too, since it has no single distinct value.
    /// </summary>
    private static bool Same(Button[] buttons)
    {
        Assert.Single(buttons.Select(b => b.Interactable).Distinct());
        return buttons[0].Interactable;
    }

    private static (HeadlessHost Host, MarketManager Market) Market(int balance)
    {
        var (host, market) = TestScenes.One<MarketManager>((scene, m) =>
        {
            Button[] Buttons(string name, int count) =>
                [.. Enumerable.Range(0, count).Select(i => scene.CreateObject($"{name} {i}").AddComponent<Button>())];
            m.WheelsBtn = Buttons("wheel", 8);
            m.SpoilerBtn = Buttons("spoiler", 3);
            m.StickerBtn = Buttons("sticker", 2);
            m.paintApplyBtn = scene.CreateObject("apply").AddComponent<Button>();
            m.moneyTxt_ = scene.CreateObject("balance").AddComponent<Text>();
            m.ParaYetersizPopup = scene.CreateObject("popup");
            // The popup starts hidden, so finding it active later means that a check raised it.
            m.ParaYetersizPopup.SetActive(false);
        }, beforeLoad: h => h.Store.SetInt(PlayerKeys.Money, balance));
        host.Step();
        return (host, market);
    }
}
