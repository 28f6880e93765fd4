using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Tests.GameFlow;

public class BalanceLabelTests
{
    /// <summary>Keeps the balance it read at start and writes it into its label every frame and from a routine.</summary>
    private sealed class StaleCopy : Behaviour
    {
        public Text? Label;
        public int Copy;

        protected override void OnStart()
        {
            Copy = Runtime.Store.GetInt(PlayerKeys.Money);
            StartRoutine(Write());
        }

        protected override void OnFrame() => Label!.Value = Wallet.MoneyText(Copy);

        private System.Collections.IEnumerator Write()
        {
            while (true)
            {
                Label!.Value = Wallet.MoneyText(Copy); // after every frame call of the frame
                yield return null;
            }
        }
    }

    private static Text Label(GameObject canvas, string name, float y)
    {
        var go = canvas.Scene.CreateObject(name, canvas);
        go.AddComponent<RectTransform>().SetAnchor(UiAnchor.TopLeft, new Vector2(20f, y), new Vector2(300f, 60f));
        return go.AddComponent(new Text());
    }

    private static string[] Drawn(HeadlessHost host)
    {
        var list = new UiDrawList();
        host.Runtime.Ui.BuildDrawList(list);
        return [.. list.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text!)];
    }

    [Fact]
    public void A_balance_label_draws_the_stored_balance_the_frame_it_changes_whatever_stale_copies_are_written_into_it()
    {
        Text? hud = null, bare = null, plain = null;
        StaleCopy? stale = null;
        Button? buy = null;
        var host = TestScenes.Host(new()
        {
            [0] = scene =>
            {
                var canvas = scene.CreateObject("canvas");
                canvas.AddComponent(new Canvas());
                hud = Label(canvas, "hud", -20f);
                bare = Label(canvas, "market", -100f);
                plain = Label(canvas, "title", -180f);
                plain.Value = "GARAGE";
                var button = scene.CreateObject("buy", canvas);
                button.AddComponent<RectTransform>().SetAnchor(UiAnchor.Center, Vector2.Zero, new Vector2(200f, 100f));
                button.AddComponent(new Image());
                buy = button.AddComponent(new Button());
                buy.OnClick.AddListener(() => new Wallet(scene.Runtime.Store).Charge(250));
                stale = scene.CreateObject("shop").AddComponent(new StaleCopy { Label = hud });
                BalanceLabel.Show(hud);
                BalanceLabel.Show(bare, bare: true);
            },
        }, start: 0, store: StoreWith(1000));
        host.Input.ScreenSize = new Vector2(1920f, 1080f);
        host.Step(2);
        Assert.Equal(["$1000", "1000", "GARAGE"], Drawn(host));

        // A click in the frame spends; the shop writes its start copy into the label in the same frame.
        Assert.True(host.Click(buy!));
        Assert.Equal(["$750", "750", "GARAGE"], Drawn(host));
        Assert.Equal(("$750", 1000), (hud!.Value, stale!.Copy)); // the component keeps its own copy

        // A write to the store from anywhere shows at once, a negative balance too.
        host.Store.SetInt(PlayerKeys.Money, -250);
        Assert.Equal(["$-250", "-250", "GARAGE"], Drawn(host));

        // Showing again switches the format; the label without a keeper shows what was written into it.
        BalanceLabel.Show(hud, bare: true);
        Assert.Single(hud.GameObject.Components.OfType<BalanceLabel>());
        Assert.Equal("-250", hud.Value);
        GameObject.Destroy(hud.GetComponent<BalanceLabel>());
        host.Step();
        Assert.Equal("$1000", hud.Value);
    }

    private static Engine.Storage.MemoryPlayerStore StoreWith(int money)
    {
        var store = new Engine.Storage.MemoryPlayerStore();
        store.SetInt(PlayerKeys.Money, money);
        return store;
    }
}
