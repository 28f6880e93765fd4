/*
 * Plays the shipped garage scene in a headless host: tests click widgets by name, then check the
 * player store and what the car shows. Open loads the scene from the game's own catalog and wraps
 * the host in Garage, whose lookups go to the scene loaded at that moment. Some tests move on to
 * the city or the fortune wheel in the same host, where the store carries the choices across.
 * Others cover huge saved texts, camera input and allocation. The class belongs to the
 * GarageHubSlot collection, so xunit does not run it in parallel with other classes of that
 * collection.
 */
using CityDrive.Content;
using CityDrive.Content.Features.Weather;
using CityDrive.Content.Models;
using CityDrive.Content.Props;
using CityDrive.Content.Scenes;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Garage;
using CityDrive.Game.Tests.Garage;

namespace CityDrive.Game.Tests.Content;

/// <summary>The shipped garage scene, built as the game builds it and played through its own widgets.</summary>
[Collection(GarageHubSlot.Name)]
public class GarageSceneTests
{
    /// <summary>
    /// Keeps only the host and looks everything else up on each call, so one instance stays usable
    /// after another scene is loaded. Car finds the garage's own car, so it works only while the
    /// garage is the current scene; the tests look up "Player Car" themselves in the city.
    /// </summary>
    private sealed class Garage(HeadlessHost host)
    {
        public HeadlessHost Host { get; } = host;

        public Scene Scene => Host.Runtime.Scene!;

        public IPlayerStore Store => Host.Store;

        public CarRig Car => Scene.Find("Garage Car")!.GetComponent<CarRig>()!;

        /// <summary>
        /// Inactive objects are included because closed shops and popups are inactive, and the
        /// tests must find them to check that they are closed.
        /// </summary>
        public GameObject Named(string name) => Scene.Find(name, includeInactive: true)!;

        /// <summary>
        /// The parent narrows the search because names such as "OK Button" and "Buy Button" occur
        /// in several panels. First throws if the panel has no button of that name.
        /// </summary>
        public Button ButtonIn(string parent, string name) =>
            Named(parent).GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Name == name);

        public bool Click(string parent, string name) => Host.Click(ButtonIn(parent, name));

        /// <summary>
        /// Gives, for each wheel, the index of its first active variant, or -1 if none is active.
        /// [1, 1, 1, 1] therefore means that four wheels all wear set 1.
        /// </summary>
        public int[] WheelSetsShown => [.. Car.Wheels.Select(w => Array.FindIndex(w.Variants, v => v.ActiveSelf))];

        /// <summary>
        /// Stops at the first active sticker, and is -1 when none is active.
        /// </summary>
        public int StickerShown => Array.FindIndex(Car.Stickers, s => s.ActiveSelf);
    }

    private static Garage Open(IPlayerStore? store = null, int? money = null)
    {
        store ??= new MemoryPlayerStore();
        // The money has to be in the store before the scene loads, since the garage reads its
        // balance as it starts. With null the key stays unwritten and the first-start default of
        // 1000 applies.
        if (money is { } m)
            store.SetInt(PlayerKeys.Money, m);
        var host = new HeadlessHost(GameScenes.CreateCatalog(), store, settings: new Dictionary<string, string> { [SettingKeys.AdFillRate] = "0" });
        host.LoadScene(SceneIndices.Garage);
        host.Step(2);
        return new Garage(host);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_door_windows_show_rain_running_down_the_panes_only_when_rain_is_chosen(int? stored, bool rain)
    {
        var store = new MemoryPlayerStore();
        if (stored is int v)
            store.SetInt(PlayerKeys.RainSelect, v);
        var g = Open(store);
        var streaks = g.Named("Window Rain");
        Assert.Equal(rain, streaks.ActiveSelf);
        if (!rain)
            return;

        // One mesh for all the streaks, every one inside a pane, and they move down as time passes.
        Assert.Single(streaks.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        var mesh = streaks.GetComponent<MeshRenderer>()!.Mesh!;
        // A copy is needed: if the mesh rewrites its vertices in place, a kept reference would be
        // compared with itself and never differ.
        var before = mesh.Vertices.ToArray();
        g.Host.StepSeconds(0.1f);
        Assert.NotEqual(before, mesh.Vertices);
        // Each streak is a quad of four vertices, and the streaks are stored pane by pane. The
        // integer division gives the pane: the first StreaksPerPane streaks belong to pane 0, the
        // next ones to pane 1.
        for (int s = 0; s < mesh.Vertices.Length / 4; s++)
        {
            int pane = s / GarageRain.StreaksPerPane;
            foreach (var p in mesh.Vertices.AsSpan(s * 4, 4))
            {
                Assert.InRange(p.X, GarageRain.PaneLeft(pane), GarageRain.PaneLeft(pane) + GarageRain.PaneWidth);
                Assert.InRange(p.Y, GarageRain.Bottom, GarageRain.Top);
            }
        }
    }

    [Fact]
    public void First_start_in_the_garage_writes_every_default_to_the_real_store_and_letters_the_plates()
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        // This store is disposed before the same file is opened again below, so the values read
        // there come from disk and not from memory.
        using (var store = SqlitePlayerStore.Open(folder.File(StoreLocation.FileName), log))
        {
            var g = Open(store);
            Assert.Equal("$1000", g.Named("Balance Chip").GetComponentInChildren<Text>()!.Value);
            Assert.All([g.Car.FrontPlate, g.Car.RearPlate], plate => Assert.Equal("VELORANKA", plate.GetComponent<PlateText>()!.Shown));
            Assert.True(g.Named("Garage Sound").GetComponent<GarageSoundManager>()!.GarageSoundMusic!.IsPlaying);
            // The button on show offers the opposite of the current state: music is playing, so
            // only the off button is visible.
            Assert.Equal((false, true), (g.Named("Music On Button").ActiveSelf, g.Named("Music Off Button").ActiveSelf));
        }
        using (var reopened = SqlitePlayerStore.Open(folder.File(StoreLocation.FileName), log))
        {
            Assert.Equal((1000, "VELORANKA", "Player"), (reopened.GetInt(PlayerKeys.Money), reopened.GetString(PlayerKeys.Plaka), reopened.GetString(PlayerKeys.PlayerName)));
            Assert.Equal((0, 16, 6, 6), (reopened.GetInt(PlayerKeys.Wheels), reopened.GetInt(PlayerKeys.Spoiler), reopened.GetInt(PlayerKeys.Sticker), reopened.GetInt(PlayerKeys.Neon)));
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Bought_wheels_sticker_and_plate_show_in_the_garage_and_on_the_driven_car_in_the_city()
    {
        var store = new MemoryPlayerStore();
        var g = Open(store, money: 5000);

        Assert.True(g.Click("Shop Tabs", "WHEELS Tab"));
        Assert.False(g.Named("Money Popup").ActiveSelf); // 5000 passes every gate
        // Tapping a card only previews the part, on all four wheels at once, and brings up the
        // confirm bar. The purchase comes with the Buy button, which takes 2000 from the 5000 and
        // stores the set.
        Assert.True(g.Click("Wheel Shop", "Card 10-SPOKE"));
        Assert.Equal([1, 1, 1, 1], g.WheelSetsShown);
        Assert.True(g.Named("Wheel Shop").Transform.Find("Confirm Bar")!.GameObject.ActiveSelf);
        Assert.True(g.Click("Wheel Shop", "Buy Button"));
        Assert.Equal((1, 3000), (store.GetInt(PlayerKeys.Wheels), store.GetInt(PlayerKeys.Money)));
        Assert.Equal("$3000", g.Named("Wheel Shop").Transform.Find("Header")!.Find("Balance")!.GameObject.GetComponent<Text>()!.Value);
        Assert.True(g.Named("Fitting Sound").GetComponent<CityDrive.Engine.Audio.AudioSource>()!.IsPlaying);

        Assert.True(g.Click("Shop Tabs", "STICKERS Tab"));
        Assert.False(g.Named("Wheel Shop").ActiveSelf); // one side panel at a time
        Assert.True(g.Click("Sticker Shop", "Card NUMBER"));
        Assert.Equal(2, g.StickerShown);
        Assert.True(g.Click("Sticker Shop", "Buy Button"));
        // The sticker costs 1000, so the 3000 left after the wheels becomes 2000.
        Assert.Equal((2, 2000), (store.GetInt(PlayerKeys.Sticker), store.GetInt(PlayerKeys.Money)));

        Assert.True(g.Click("Shop Tabs", "Plate Tab"));
        var field = g.Named("Plate Input").GetComponent<InputField>()!;
        Assert.Equal(10, field.CharacterLimit);
        // The field keeps the first ten characters, spaces included, which cuts the text to "CD
        // 2026 TO". Enter is not pressed, so it is the Apply button that commits the plate.
        Assert.True(g.Host.TypeInto(field, "CD 2026 TOO LONG", pressEnter: false));
        Assert.True(g.Click("Plate Panel", "Apply Plate Button"));
        Assert.Equal("CD 2026 TO", store.GetString(PlayerKeys.Plaka));
        g.Host.Step();
        Assert.Equal("CD 2026 TO", g.Car.RearPlate.GetComponent<PlateText>()!.Shown);

        // The host and its store stay the same, so the city car has to dress itself from what the
        // garage saved.
        g.Host.LoadScene(SceneIndices.City);
        g.Host.Step(2);
        var city = g.Host.Runtime.Scene!.Find("Player Car")!.GetComponent<CarRig>()!;
        Assert.All(city.Wheels, w => Assert.Equal(1, Array.FindIndex(w.Variants, v => v.ActiveSelf)));
        // Collects the index of every active sticker, so a second one left on beside number 2
        // would fail the test; StickerShown would miss it.
        Assert.Equal([2], city.Stickers.Select((s, i) => (s, i)).Where(p => p.s.ActiveSelf).Select(p => p.i));
        Assert.All([city.FrontPlate, city.RearPlate], plate => Assert.Equal("CD 2026 TO", plate.GetComponent<PlateText>()!.Shown));
    }

    [Fact]
    public void Short_money_gates_the_shops_and_every_refusal_popup_closes_with_its_button()
    {
        var store = new MemoryPlayerStore();
        var g = Open(store, money: 1000);
        Assert.True(g.Click("Shop Tabs", "WHEELS Tab"));
        Assert.True(g.Named("Money Popup").ActiveSelf); // the market: below 2000 some group is shut
        Assert.All(g.Named("Wheel Shop").GetComponentsInChildren<Button>(includeInactive: true).Where(b => b.Name.StartsWith("Card", StringComparison.Ordinal)),
            card => Assert.False(card.Interactable));
        Assert.True(g.Click("Money Popup", "OK Button"));
        Assert.False(g.Named("Money Popup").ActiveSelf);

        // Neon has no gate: 1000 buys one at 750, then 250 is refused.
        Assert.True(g.Click("Shop Tabs", "NEON Tab"));
        // With 1000 in hand the market popup opens on this tab as well, and is closed here before
        // the neon cards are used.
        Assert.True(g.Click("Money Popup", "OK Button"));
        Assert.True(g.Click("Neon Shop", "Card RED"));
        Assert.True(g.Car.Neons[1].ActiveSelf);
        Assert.True(g.Click("Neon Shop", "Buy Button"));
        Assert.Equal((1, 250), (store.GetInt(PlayerKeys.Neon), store.GetInt(PlayerKeys.Money)));
        // The 250 left is short of the 750 price, so Buy must raise the shop's own refusal popup
        // rather than the market's.
        Assert.True(g.Click("Neon Shop", "Card BLUE"));
        Assert.True(g.Click("Neon Shop", "Buy Button"));
        Assert.True(g.Named("Neon Shop Not Enough Money").ActiveSelf);
        Assert.True(g.Click("Neon Shop Not Enough Money", "OK Button"));
        Assert.False(g.Named("Neon Shop Not Enough Money").ActiveSelf);
        Assert.True(g.Click("Neon Shop", "Card RED"));
        Assert.True(g.Click("Neon Shop", "Buy Button"));
        Assert.True(g.Named("Neon Shop Not Enough Money").ActiveSelf); // money first, even for the fitted neon

        // Closing the shop puts the stored neon back on the car.
        Assert.True(g.Click("Neon Shop Not Enough Money", "OK Button"));
        // GREEN is only previewed, never bought. Closing must drop the preview and return to index
        // 1, the RED neon in the store.
        Assert.True(g.Click("Neon Shop", "Card GREEN"));
        Assert.True(g.Click("Neon Shop", "Close Button"));
        g.Host.Step();
        Assert.Equal([false, true, false], g.Car.Neons.Take(3).Select(n => n.ActiveSelf));
    }

    /// <summary>Every balance on screen: the top bar, the open shop's header and footer, the market's bare number.</summary>
    private static string[] BalancesOnScreen(Garage g)
    {
        // The step gives the labels a frame to take up a balance that was changed just before the
        // call.
        g.Host.Step();
        // Labels inside closed shops are left out through ActiveInHierarchy, because their text is
        // not on screen and may be old.
        var labels = new[] { g.Named("Balance Chip").GetComponentInChildren<Text>()!, g.Named("Market Balance").GetComponent<Text>()! }
            .Concat(g.Scene.FindAll<Text>().Where(t => t.Name is "Balance" or "Upgrade Balance" && t.GameObject.ActiveInHierarchy));
        // The dollar sign is stripped so that the market's bare number compares equal to the
        // others. Distinct then leaves one entry when all labels agree; a label that lags behind
        // shows up as a second entry and fails the caller's comparison.
        return [.. labels.Select(t => t.Value.TrimStart('$')).Distinct()];
    }

    [Fact]
    public void Every_balance_on_screen_is_the_stored_one_and_locked_cards_say_why_and_follow_it()
    {
        var store = new MemoryPlayerStore();
        var g = Open(store, money: 1100);
        Assert.True(g.Click("Shop Tabs", "SPOILERS Tab"));
        // Spoilers cost $1000 but open from $1500: each shut card says so, and a tap on it opens the market's popup.
        var cards = g.Named("Spoiler Shop").GetComponentsInChildren<Button>(includeInactive: true).Where(b => b.Name.StartsWith("Card", StringComparison.Ordinal)).ToArray();
        g.Host.Step();
        Assert.All(cards, c => Assert.False(c.Interactable));
        var locks = cards.Select(c => c.Transform.Find("Lock")!.GameObject).ToArray();
        Assert.All(locks, l => Assert.True(l.ActiveSelf));
        // Spoilers open at 1500 and the player has 1100, hence 400 more.
        Assert.Equal("NEED $400 MORE", locks[0].Transform.Find("Need")!.GameObject.GetComponent<Text>()!.Value);
        Assert.True(g.Click("Money Popup", "OK Button"));
        // The lock carries a button of its own, so a tap on it can open the popup although the
        // card beneath is not interactable.
        Assert.True(g.Host.Click(locks[3].GetComponent<Button>()!));
        Assert.True(g.Named("Money Popup").ActiveSelf);
        g.Host.Step();
        string line = g.Named("Money Popup").Transform.Find("Card")!.Find("Line")!.GameObject.GetComponent<Text>()!.Value;
        // Stickers are not mentioned because they open at 1000, which 1100 already passes.
        Assert.Equal("You have $1100. Wheels open at $2000 and spoilers at $1500. Watch a short video for $500.", line);

        // The upgrade, then a video with the shop open: one balance everywhere, and the locks follow it.
        Assert.True(g.Click("Money Popup", "OK Button"));
        // Written straight to the store, behind the garage's back. The upgrade then takes 1500,
        // and the 2500 that remains must reach every label.
        store.SetInt(PlayerKeys.Money, 4000);
        Assert.True(g.Click("Spoiler Shop", "Spoiler Upgrade Button"));
        Assert.Equal(["2500"], BalancesOnScreen(g));
        store.SetInt(PlayerKeys.Money, 1000);
        // Adds the 500 of the video reward to the stored 1000. The result is exactly the spoiler
        // gate, so the asserts below also show that a balance equal to the gate opens the cards.
        g.Named("Garage Manager").GetComponent<GarageManager>()!.OdulluReklamGeliri();
        Assert.Equal(["1500"], BalancesOnScreen(g));
        Assert.All(cards, c => Assert.True(c.Interactable));
        Assert.All(locks, l => Assert.False(l.ActiveSelf));
        Assert.True(g.Click("Shop Tabs", "WHEELS Tab"));
        g.Host.Step();
        // Wheels open at 2000, so at 1500 their cards remain locked and ask for the 500
        // difference.
        Assert.Equal("NEED $500 MORE", g.Named("Wheel Shop").GetComponentsInChildren<Text>().First(t => t.Name == "Need").Value);
        Assert.Equal(["1500"], BalancesOnScreen(g));
    }

    [Fact]
    public void The_money_popup_in_the_paint_shop_names_only_what_is_shut()
    {
        var g = Open(money: 750);
        Assert.True(g.Click("Shop Tabs", "PAINT Tab"));
        Assert.True(g.Named("Money Popup").ActiveSelf); // below $2000 it opens on every tab
        g.Host.Step();
        // 750 is below all three gates, so stickers join the sentence; with 1100 that part is
        // absent.
        Assert.Equal("You have $750. Wheels open at $2000, spoilers at $1500 and stickers at $1000. Watch a short video for $500.",
            g.Named("Money Popup").Transform.Find("Card")!.Find("Line")!.GameObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_spoiler_upgrade_button_tests_and_charges_one_price()
    {
        var store = new MemoryPlayerStore();
        // Starting with exactly the price pins both halves: a higher tested price would refuse the
        // click, and a different charge would not leave 0.
        var g = Open(store, money: VKT_UI_Spoiler.DefaultUpgradePrice);
        Assert.True(g.Click("Shop Tabs", "SPOILERS Tab"));
        Assert.True(g.Click("Money Popup", "OK Button"));
        Assert.True(g.Click("Spoiler Shop", "Spoiler Upgrade Button"));
        Assert.Equal(0, store.GetInt(PlayerKeys.Money));
        Assert.True(g.Car.Spoilers[3].ActiveSelf);
        // The wing is already fitted, but with 0 in hand the refusal is about money: that check
        // comes before the one for an already selected part.
        Assert.True(g.Click("Spoiler Shop", "Spoiler Upgrade Button"));
        Assert.True(g.Named("Spoiler Shop Not Enough Money").ActiveSelf);
        Assert.Equal(0, store.GetInt(PlayerKeys.Money));
    }

    [Fact]
    public void The_upgraded_spoiler_is_kept_like_a_bought_one_tagged_fitted_and_worn_in_the_city()
    {
        var store = new MemoryPlayerStore();
        var g = Open(store, money: 5000);
        Assert.True(g.Click("Shop Tabs", "SPOILERS Tab"));
        Assert.True(g.Click("Spoiler Shop", "Spoiler Upgrade Button"));
        // The upgrade is saved under the same key as a spoiler bought from a card, which is why
        // the card's tag, the city and the next garage visit can all pick it up.
        Assert.Equal((GarageSceneBuilder.UpgradeSpoiler, 5000 - VKT_UI_Spoiler.DefaultUpgradePrice), (store.GetInt(PlayerKeys.Spoiler), store.GetInt(PlayerKeys.Money)));
        g.Host.Step();
        // The card is found by the upper-case name of the mesh at the upgrade's index. Single
        // fails the test if no card or more than one carries that name.
        var wing = g.Named("Spoiler Shop").GetComponentsInChildren<Button>(includeInactive: true)
            .Single(b => b.Name == $"Card {SpoilerMeshes.All[GarageSceneBuilder.UpgradeSpoiler].Name.ToUpperInvariant()}");
        Assert.True(wing.Transform.Find("Owned")!.GameObject.ActiveSelf);

        // The same wing again is refused, not charged twice.
        Assert.True(g.Click("Spoiler Shop", "Spoiler Upgrade Button"));
        // Enough money is left for a second wing here, so the refusal is the already-selected one
        // and the balance does not move.
        Assert.True(g.Named("Spoiler Shop Already Selected").ActiveSelf);
        Assert.Equal(5000 - VKT_UI_Spoiler.DefaultUpgradePrice, store.GetInt(PlayerKeys.Money));

        // The next garage visit and the city both show it.
        g.Host.LoadScene(SceneIndices.City);
        g.Host.Step(2);
        var city = g.Host.Runtime.Scene!.Find("Player Car")!.GetComponent<CarRig>()!;
        // Lists all active spoilers, so the wing must be the only one worn.
        Assert.Equal([GarageSceneBuilder.UpgradeSpoiler], Enumerable.Range(0, city.Spoilers.Length).Where(i => city.Spoilers[i].ActiveSelf));
        g.Host.LoadScene(SceneIndices.Garage);
        g.Host.Step(2);
        Assert.True(g.Car.Spoilers[GarageSceneBuilder.UpgradeSpoiler].ActiveSelf);
    }

    /// <summary>The headless text estimate, counting the characters it is asked to lay out.</summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        private readonly EstimatedTextMeasurer inner = new();

        /// <summary>
        /// A running total over all calls: a label measured again in a later frame is counted
        /// again.
        /// </summary>
        public long Characters { get; private set; }

        public System.Numerics.Vector2 Measure(string text, float fontSize, bool bold)
        {
            // Only the count is added; the size comes from the inner estimate, so the layout is
            // the same as without the counter.
            Characters += text.Length;
            return inner.Measure(text, fontSize, bold);
        }
    }

    [Fact]
    public void A_plate_and_a_name_of_megabytes_from_the_save_cost_the_garage_and_the_city_only_what_they_draw()
    {
        var store = new MemoryPlayerStore();
        // The plate is 9 × 1,200,000 = 10.8 million characters and the name 10 million. Measuring
        // either of them whole even once would go far past the limit of 200,000 below.
        string plate = string.Concat(Enumerable.Repeat("34 AB 12 ", 1_200_000)), name = new('N', 10_000_000);
        store.SetString(PlayerKeys.Plaka, plate);
        store.SetString(PlayerKeys.PlayerName, name);
        // 5000 is above the market's 2000, so no money popup covers the panel.
        var g = Open(store, money: 5000);
        Assert.True(g.Click("Shop Tabs", "Plate Tab")); // the plate panel's labels on screen too

        foreach (int scene in new[] { SceneIndices.Garage, SceneIndices.City })
        {
            if (scene == SceneIndices.City)
            {
                g.Host.LoadScene(SceneIndices.City);
                g.Host.Step(2);
            }
            // A new counter for each scene, put in after loading, so the limit applies to the
            // three frames below and not to the load.
            var measurer = new CountingMeasurer();
            g.Host.Runtime.Ui.TextMeasurer = measurer;
            var list = new UiDrawList();
            for (int frame = 0; frame < 3; frame++)
            {
                g.Host.Step();
                // Without clearing, the list would gather commands from all three frames; this way
                // it holds those of the last one.
                list.Clear();
                g.Host.Runtime.Ui.BuildDrawList(list);
            }
            Assert.True(measurer.Characters < 200_000, $"{measurer.Characters} characters laid out in scene {scene}");
            var drawn = list.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Text).ToArray();
            Assert.All(drawn, c => Assert.True(c.Text!.Length < 1000, $"{c.Text.Length} characters drawn"));
            // Skips any car whose front plate has no PlateText, since only a lettered plate can
            // show the saved text.
            var car = g.Host.Runtime.Scene!.FindAll<CarRig>().First(r => r.FrontPlate.GetComponent<PlateText>() is not null);
            // Same compares references, so this also proves that the long string reaches the plate
            // without being copied.
            Assert.Same(plate, car.FrontPlate.GetComponent<PlateText>()!.Shown); // painted from the whole text, its start lettered
        }
        Assert.Equal((plate, name), (store.GetString(PlayerKeys.Plaka), store.GetString(PlayerKeys.PlayerName))); // the save keeps them whole
    }

    [Fact]
    public void The_name_popup_the_music_buttons_and_the_way_to_the_fortune_wheel_and_back()
    {
        var store = new MemoryPlayerStore();
        var g = Open(store);
        Assert.True(g.Click("Top Left", "Player Name Button"));
        var name = g.Named("Player Name Input").GetComponent<InputField>()!;
        Assert.Equal(16, name.CharacterLimit);
        Assert.True(g.Host.TypeInto(name, "Deniz", pressEnter: false));
        Assert.True(g.Click("Player Name Popup", "Save Name Button"));
        Assert.Equal("Deniz", store.GetString(PlayerKeys.PlayerName));
        Assert.False(g.Named("Player Name Popup").ActiveSelf);
        Assert.Equal("Deniz", g.Named("Player Name").GetComponent<Text>()!.Value);

        Assert.True(g.Click("Top Right", "Music Off Button"));
        Assert.Equal(0, store.GetInt(PlayerKeys.GarageSound));
        Assert.False(g.Named("Garage Sound").GetComponent<GarageSoundManager>()!.GarageSoundMusic!.IsPlaying);
        Assert.True(g.Named("Music On Button").ActiveSelf);

        Assert.True(g.Click("Top Right", "Fortune Wheel Button"));
        // The change of scene may take some frames after the click, so the host is stepped until
        // the new scene is current, for at most 300 frames.
        Assert.True(g.Host.StepUntil(() => g.Host.Runtime.Scene!.BuildIndex == SceneIndices.FortuneWheel, maxFrames: 300));
        var wheel = g.Host.Runtime.Scene!;
        Assert.Matches(@"^\d\d:\d\d:\d\d$", wheel.Find("Timer")!.GetComponent<Text>()!.Value);
        Assert.True(store.HasKey(PlayerKeys.LastFreeTurnTimeTicks));
        Assert.True(g.Host.Click(wheel.Find("Garage Button")!.GetComponent<Button>()!));
        Assert.True(g.Host.StepUntil(() => g.Host.Runtime.Scene!.BuildIndex == SceneIndices.Garage, maxFrames: 300));
        // One more frame lets the freshly loaded garage set its music buttons from the store
        // before they are read.
        g.Host.Step();
        Assert.True(g.Named("Music On Button").ActiveSelf); // "garageSound" 0: the music stays off
    }

    [Fact]
    public void Dragging_off_the_ui_orbits_the_camera_and_the_wheel_zooms_only_off_the_ui()
    {
        var g = Open();
        var orbit = g.Scene.FindFirst<OrbitCamera>()!;
        var input = g.Host.Input;
        // A point given as a share of the screen size, chosen clear of the widgets, so that input
        // there goes to the camera.
        var open = new System.Numerics.Vector2(input.ScreenSize.X * 0.55f, input.ScreenSize.Y * 0.3f);
        var overTab = UiDriver.CenterOf(g.ButtonIn("Shop Tabs", "WHEELS Tab"));

        float yaw = orbit.Yaw;
        input.PointerPosition = open;
        input.SetPointerButton(0, true);
        // The press gets its own frame before the pointer moves, so the whole 200 pixels count as
        // drag.
        g.Host.Step();
        input.PointerPosition = open + new System.Numerics.Vector2(200f, 0f);
        g.Host.Step();
        input.SetPointerButton(0, false);
        g.Host.Step();
        // An integer as third argument means decimal places: the yaw has to match to three.
        // Dragging to the right lowers the yaw.
        Assert.Equal(yaw - (200f * orbit.DragSpeed), orbit.Yaw, 3);

        float distance = orbit.Distance;
        input.PointerPosition = overTab;
        // The pointer rests over the tab for a frame before the wheel turns, so the UI already
        // knows that it is hovered.
        g.Host.Step();
        input.WheelDelta = 1f;
        g.Host.Step();
        Assert.Equal(distance, orbit.Distance);
        input.PointerPosition = open;
        g.Host.Step();
        input.WheelDelta = 1f;
        g.Host.Step();
        Assert.True(orbit.Distance < distance);

        // A drag that starts on the UI does not turn the view.
        yaw = orbit.Yaw;
        input.PointerPosition = overTab;
        g.Host.Step();
        // The press lands on the tab and the pointer then moves 300 pixels away. The yaw must not
        // change at all, because where the drag began decides who owns it.
        input.SetPointerButton(0, true);
        g.Host.Step();
        input.PointerPosition = overTab + new System.Numerics.Vector2(300f, 0f);
        g.Host.Step();
        input.SetPointerButton(0, false);
        g.Host.Step();
        Assert.Equal(yaw, orbit.Yaw);
    }

    [Fact]
    public void Previewing_parts_in_an_open_shop_allocates_nothing_per_frame_after_the_first_preview()
    {
        var g = Open(money: 5000);
        Assert.True(g.Click("Shop Tabs", "WHEELS Tab"));
        var shops = g.Named("Garage Shops");
        var wheels = shops.GetComponent<WheelSelectManager>()!;
        var spoilers = shops.GetComponent<SpoilerSelectManager>()!;
        var neon = shops.GetComponent<NeonSelectedManager>()!;
        Assert.True(g.Click("Wheel Shop", "Card MESH"));
        g.Host.Step(30);
        // Every part shown once first, so lists and caches that grow the first time a part shows are full grown.
        for (int frame = 0; frame < 240; frame++)
        {
            // The three counts of 8, 17 and 7 run side by side, so 240 frames show each wheel set
            // 30 times, each spoiler at least 14 times and each neon at least 34 times.
            wheels.Preview(frame % 8);
            spoilers.Preview(frame % 17);
            neon.Preview(frame % 7);
            g.Host.Step();
        }

        // Measures frames without previews, for the failure message only: it tells whether the
        // bytes come from the previews or from the frame itself.
        long idle0 = GC.GetAllocatedBytesForCurrentThread();
        g.Host.Step(120);
        long idle = GC.GetAllocatedBytesForCurrentThread() - idle0;
        // The counter covers just the current thread, so work on other threads does not disturb
        // it. Keep anything that allocates out of the stretch up to the second reading, or the
        // exact zero below fails.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 120; frame++)
        {
            wheels.Preview(frame % 8);
            spoilers.Preview(frame % 17);
            neon.Preview(frame % 7);
            g.Host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes over 120 frames, idle {idle}");
    }
}
