/*
 * Runs one set of rules over the wheel, spoiler, sticker and neon shops: start from the stored
 * choice, preview freely, then confirm and pay or cancel. Build makes the scene for a kind, starts
 * a host on it and wraps the manager in a Shop, whose delegates and key hide the different member
 * names. The shared tests work only through that wrapper, looking at the store, the popups and the
 * active models. Further tests cover the differences: the wheel sound, free sticker removal, the
 * "none" choices and the shifted neon array.
 */
using CityDrive.Engine.Audio;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Garage;

namespace CityDrive.Game.Tests.Garage;

/// <summary>The four garage parts shops: the pattern they share, once as a table over the shops, and where they differ.</summary>
public class ShopPatternTests
{
    /// <summary>One shop on a small scene: its models, popups and label, and its operations.</summary>
    internal sealed class Shop
    {
        public required string Kind;
        /// <summary>
        /// Build first satisfies this required field with null and sets the real host before
        /// returning, so it must not be used while the scene is being built.
        /// </summary>
        public required HeadlessHost Host;
        /// <summary>
        /// For wheels this holds just the OnSag set, so the tests here do not look at the other
        /// three corners.
        /// </summary>
        public required GameObject[] Models;
        public required GameObject NotEnough, Already, ConfirmPopup;
        public required Text Label;
        public required Action<int> Preview;
        public required Action Confirm, Cancel;
        public required string Key;
        public required int Price;
        /// <summary>
        /// Set for the wheel shop alone and null for the others, so readers have to allow for null.
        /// </summary>
        public AudioSource? Sound;

        /// <summary>The element that shows a choice (neon sits one along, after its no-neon object); -1: none shown.</summary>
        public required Func<int, int> ElementOf;

        public IPlayerStore Store => Host.Store;

        /// <summary>Indices of the active models.</summary>
        public int[] Shown => [.. Models.Select((m, i) => (m, i)).Where(p => p.m.ActiveSelf).Select(p => p.i)];

        /// <summary>
        /// Turns a choice into the expected result of Shown. Spoiler 16 gives an empty array, while
        /// neon 2 gives [3].
        /// </summary>
        public int[] ShownFor(int choice) => ElementOf(choice) < 0 ? [] : [ElementOf(choice)];
    }

    /// <summary>
    /// One price is handed to all four managers, so the expected balances are the same for each
    /// kind: 5000 - 700 = 4300.
    /// </summary>
    public const int Price = 700;

    /// <summary>
    /// Feeds the shared theories. A kind added here also needs its cases in Choices, Build and
    /// KeyOf, whose last arms would otherwise treat it as neon.
    /// </summary>
    public static TheoryData<string> Kinds => ["wheels", "spoiler", "sticker", "neon"];

    /// <summary>The default each shop writes at first start, and two ordinary choices.</summary>
    private static (int Default, int A, int B) Choices(string kind) => kind switch
    {
        "wheels" => (0, 3, 5),
        "spoiler" => (16, 4, 9),
        "sticker" => (6, 2, 4),
        _ => (6, 2, 4),
    };

    internal static Shop Build(string kind, IPlayerStore? store = null, int money = 5000, Action<IPlayerStore>? before = null)
    {
        store ??= new MemoryPlayerStore();
        // The balance is written even into a store passed in by the caller, so building a second
        // time resets the money but keeps the stored part.
        store.SetInt(PlayerKeys.Money, money);
        // Runs before the scene loads, so a choice stored here counts as one made earlier and
        // start-up does not replace it with the default.
        before?.Invoke(store);
        // Filled in by the scene lambda below, which is handed to the catalog before a host
        // exists; this is why Host has to be set separately.
        Shop? shop = null;
        var catalog = new CityDrive.Engine.Scenes.SceneCatalog().Add(0, new TestScene("shop", scene =>
        {
            var root = scene.CreateObject("Shop");
            GameObject Popup(string name)
            {
                var p = scene.CreateObject(name);
                p.SetActive(false);
                return p;
            }
            // The models are all left active, so after start-up a single active model, or none,
            // proves that the shop has fitted its choice.
            GameObject[] Models(string name, int count) => [.. Enumerable.Range(0, count).Select(i => scene.CreateObject($"{name} {i}"))];
            var notEnough = Popup("not enough");
            var already = Popup("already");
            var confirm = Popup("confirm");
            // The confirm popup starts open, as it would be when the player presses confirm, which
            // lets the tests see whether an operation closes it or leaves it.
            confirm.SetActive(true);
            var label = scene.CreateObject("label").AddComponent<Text>();
            switch (kind)
            {
                case "wheels":
                    var wheelSets = new[] { Models("FR", 8), Models("FL", 8), Models("RR", 8), Models("RL", 8) };
                    var sound = scene.CreateObject("fitting").AddComponent(new AudioSource { Clip = new AudioClip("fit", new float[4410]) });
                    // The manager is fully configured before it is added to the root, so its
                    // arrays, popups and price are there when it starts.
                    var w = root.AddComponent(new WheelSelectManager
                    {
                        OnSag = wheelSets[0],
                        OnSol = wheelSets[1],
                        ArkaSag = wheelSets[2],
                        ArkaSol = wheelSets[3],
                        ParaYetersiz_w = notEnough,
                        zatenSeciliPopup_wheel = already,
                        WheelapplyPopup = confirm,
                        moneyTxt_ = label,
                        MontajSound = sound,
                        WheelPrice = Price,
                    });
                    shop = new Shop
                    {
                        Kind = kind,
                        Host = null!,
                        Models = wheelSets[0],
                        NotEnough = notEnough,
                        Already = already,
                        ConfirmPopup = confirm,
                        Label = label,
                        Preview = w.Preview,
                        Confirm = w.WheelSelection,
                        Cancel = w.WheelApplyPopupCancel,
                        Key = PlayerKeys.Wheels,
                        Price = Price,
                        Sound = sound,
                        ElementOf = c => c,
                    };
                    break;
                case "spoiler":
                    // There are 16 models, 0 to 15, so choice 16 has no element of its own and
                    // stands for no spoiler.
                    var s = root.AddComponent(new SpoilerSelectManager
                    {
                        spoilers = Models("spoiler", 16),
                        paraYetersiz_spoiler = notEnough,
                        zatenSeciliPopup_spo = already,
                        spoilerApplyPopup = confirm,
                        moneyTxt_spoiler = label,
                        SpoilerPrice = Price,
                    });
                    shop = new Shop
                    {
                        Kind = kind,
                        Host = null!,
                        Models = s.spoilers,
                        NotEnough = notEnough,
                        Already = already,
                        ConfirmPopup = confirm,
                        Label = label,
                        Preview = s.Preview,
                        Confirm = s.SpoilerSelection,
                        Cancel = s.SpoilerApplyPopupCancel,
                        Key = PlayerKeys.Spoiler,
                        Price = Price,
                        ElementOf = c => c == 16 ? -1 : c,
                    };
                    break;
                case "sticker":
                    // There are six models, 0 to 5, and choice 6 means no sticker, so it maps to
                    // -1 and nothing is expected to show.
                    var st = root.AddComponent(new StickerSelectManager
                    {
                        stickers = Models("sticker", 6),
                        paraYetersiz_sticker = notEnough,
                        zatenSeciliSticker = already,
                        stickerApplyPopup = confirm,
                        moneyTxt_sticker = label,
                        StickerPrice = Price,
                    });
                    shop = new Shop
                    {
                        Kind = kind,
                        Host = null!,
                        Models = st.stickers,
                        NotEnough = notEnough,
                        Already = already,
                        ConfirmPopup = confirm,
                        Label = label,
                        Preview = st.Preview,
                        Confirm = st.StickerSelection,
                        Cancel = st.StickerApplyPopupCancel,
                        Key = PlayerKeys.Sticker,
                        Price = Price,
                        ElementOf = c => c == 6 ? -1 : c,
                    };
                    break;
                default:
                    // Seven objects serve six lights and one "no neon" object at element 0. Choice
                    // 6 therefore maps to 0, and choices 0 to 5 map to elements 1 to 6.
                    var n = root.AddComponent(new NeonSelectedManager
                    {
                        neonLights = Models("neon", 7),
                        paraYetersiz_neon = notEnough,
                        zatenSeciliPopup_neon = already,
                        neonApplyPopup = confirm,
                        moneyTxt_neon = label,
                        NeonPrice = Price,
                    });
                    shop = new Shop
                    {
                        Kind = kind,
                        Host = null!,
                        Models = n.neonLights,
                        NotEnough = notEnough,
                        Already = already,
                        ConfirmPopup = confirm,
                        Label = label,
                        Preview = n.Preview,
                        Confirm = n.NeonSelection,
                        Cancel = n.NeonApplyPopupCancel,
                        Key = PlayerKeys.Neon,
                        Price = Price,
                        ElementOf = c => c == 6 ? 0 : c + 1,
                    };
                    break;
            }
        }));
        var host = new HeadlessHost(catalog, store);
        host.LoadScene(0);
        // The first step completes start-up, so the returned shop already shows its stored or
        // default choice.
        host.Step();
        shop!.Host = host;
        return shop;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void First_start_writes_the_default_and_shows_it_and_a_later_start_shows_the_stored_choice(string kind)
    {
        var (def, a, _) = Choices(kind);
        var store = new MemoryPlayerStore();
        var shop = Build(kind, store);
        Assert.Equal(def, store.GetInt(shop.Key));
        // What shows for the default differs by kind: wheels show set 0 and neon its element 0,
        // while spoiler 16 and sticker 6 show nothing.
        Assert.Equal(shop.ShownFor(def), shop.Shown);
        Assert.Equal("", shop.Label.Value); // the label waits for the first buy

        store.SetInt(shop.Key, a);
        // A second host on the same store plays the part of a later start; it must show a and not
        // write the default over it.
        var again = Build(kind, store);
        Assert.Equal(again.ShownFor(a), again.Shown);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_preview_shows_at_once_and_a_confirm_stores_it_closes_the_popup_and_charges_the_price(string kind)
    {
        // a is the stored part and b the previewed one; they differ from each other and from the
        // default, so a mix-up between the three is visible.
        var (_, a, b) = Choices(kind);
        var shop = Build(kind, money: 5000, before: s => s.SetInt(KeyOf(kind), a));
        shop.Preview(b);
        Assert.Equal(shop.ShownFor(b), shop.Shown);
        // Until confirm, the preview lives only in the manager and on the models, which is what
        // makes cancelling possible.
        Assert.Equal(a, shop.Store.GetInt(shop.Key)); // a preview stores nothing
        Assert.Equal(5000, shop.Store.GetInt(PlayerKeys.Money));

        shop.Confirm();
        Assert.Equal(b, shop.Store.GetInt(shop.Key));
        Assert.Equal(5000 - Price, shop.Store.GetInt(PlayerKeys.Money));
        // The label gets its text from the purchase and carries a dollar sign, here "$4300".
        Assert.Equal($"${5000 - Price}", shop.Label.Value);
        Assert.False(shop.ConfirmPopup.ActiveSelf);
        Assert.False(shop.NotEnough.ActiveSelf || shop.Already.ActiveSelf);
        Assert.Equal(shop.ShownFor(b), shop.Shown);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Refusals_change_nothing_and_not_enough_money_comes_first_even_for_the_stored_choice(string kind)
    {
        var (_, a, b) = Choices(kind);

        // Already selected: the preview is the stored choice.
        var same = Build(kind, money: 5000, before: s => s.SetInt(KeyOf(kind), a));
        same.Preview(a);
        same.Confirm();
        Assert.True(same.Already.ActiveSelf);
        Assert.False(same.NotEnough.ActiveSelf);
        Assert.Equal((a, 5000), (same.Store.GetInt(same.Key), same.Store.GetInt(PlayerKeys.Money)));
        // A refusal leaves the confirm popup open; only a completed purchase closes it.
        Assert.True(same.ConfirmPopup.ActiveSelf);

        // One below the price: the money popup, for another choice and for the stored one alike; the preview stays on the car.
        foreach (int choice in new[] { b, a })
        {
            // Price - 1 is 699, the highest balance that must still be refused.
            var poor = Build(kind, money: Price - 1, before: s => s.SetInt(KeyOf(kind), a));
            poor.Preview(choice);
            poor.Confirm();
            Assert.True(poor.NotEnough.ActiveSelf);
            Assert.False(poor.Already.ActiveSelf);
            Assert.Equal((a, Price - 1), (poor.Store.GetInt(poor.Key), poor.Store.GetInt(PlayerKeys.Money)));
            // The refused preview stays on the models although the store still holds a, so the two
            // may differ until a cancel or a purchase.
            Assert.Equal(poor.ShownFor(choice), poor.Shown);
            Assert.True(poor.ConfirmPopup.ActiveSelf);
            Assert.False(poor.Sound?.IsPlaying ?? false);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_balance_of_exactly_the_price_buys_and_ends_at_zero_and_a_cancel_shows_the_stored_choice_again(string kind)
    {
        var (_, a, b) = Choices(kind);
        // The money test is "at least the price", so 700 against 700 goes through and leaves 0.
        var exact = Build(kind, money: Price, before: s => s.SetInt(KeyOf(kind), a));
        exact.Preview(b);
        exact.Confirm();
        Assert.Equal((b, 0, "$0"), (exact.Store.GetInt(exact.Key), exact.Store.GetInt(PlayerKeys.Money), exact.Label.Value));

        var cancel = Build(kind, money: 5000, before: s => s.SetInt(KeyOf(kind), a));
        cancel.Preview(b);
        cancel.Cancel();
        // Cancel goes back to the part in the store, not to the default, and costs nothing.
        Assert.Equal(cancel.ShownFor(a), cancel.Shown);
        Assert.Equal((a, 5000), (cancel.Store.GetInt(cancel.Key), cancel.Store.GetInt(PlayerKeys.Money)));
    }

    [Theory]
    [InlineData("wheels", true)]
    [InlineData("spoiler", false)]
    [InlineData("sticker", false)]
    [InlineData("neon", false)]
    public void Only_the_wheel_shop_plays_a_sound_on_a_buy(string kind, bool sound)
    {
        var (_, a, b) = Choices(kind);
        var shop = Build(kind, before: s => s.SetInt(KeyOf(kind), a));
        shop.Preview(b);
        shop.Confirm();
        // Counts the sources playing on the whole host, so a sound started by any other object
        // would be noticed as well.
        Assert.Equal(sound ? 1 : 0, shop.Host.Runtime.Audio.Playing.Count);
    }

    [Fact]
    public void Taking_the_sticker_off_is_stored_at_once_and_free_and_a_confirm_after_it_is_already_selected()
    {
        var shop = Build("sticker", money: 5000, before: s => s.SetInt(PlayerKeys.Sticker, 2));
        // Sticker_No has no counterpart in the Shop wrapper, so this test fetches the manager from
        // the scene.
        var manager = shop.Host.Object("Shop")!.GetComponent<StickerSelectManager>()!;
        // Unlike a preview, this writes 6 to the store immediately, with no confirm and no charge.
        manager.Sticker_No();
        Assert.Equal((6, 5000), (shop.Store.GetInt(PlayerKeys.Sticker), shop.Store.GetInt(PlayerKeys.Money)));
        Assert.Empty(shop.Shown);
        // Taking the sticker off also moves the current preview to 6, which now equals the stored
        // value, so the confirm is refused as already selected and the 5000 stays.
        manager.StickerSelection();
        Assert.True(shop.Already.ActiveSelf);
        Assert.Equal(5000, shop.Store.GetInt(PlayerKeys.Money));
    }

    /// <summary>
    /// The "none" choices of these two shops go through preview and confirm and cost the full
    /// price, in contrast to the sticker.
    /// </summary>
    [Theory]
    [InlineData("spoiler", 4, 16)]
    [InlineData("neon", 1, 6)]
    public void No_spoiler_and_no_neon_are_bought_like_a_part(string kind, int stored, int none)
    {
        var shop = Build(kind, money: 5000, before: s => s.SetInt(KeyOf(kind), stored));
        shop.Preview(none);
        Assert.Equal(shop.ShownFor(none), shop.Shown);
        shop.Confirm();
        Assert.Equal((none, 5000 - Price), (shop.Store.GetInt(shop.Key), shop.Store.GetInt(PlayerKeys.Money)));

        // Once "none" is stored it counts as a choice like any other, so confirming it again is
        // refused and not charged.
        var again = Build(kind, money: 5000, before: s => s.SetInt(KeyOf(kind), none));
        again.Preview(none);
        again.Confirm();
        Assert.True(again.Already.ActiveSelf);
    }

    [Theory]
    [InlineData(2, 4, new[] { 3 }, new[] { 5 })] // neon k is element k + 1
    [InlineData(6, 0, new[] { 0 }, new[] { 1 })] // no neon is element 0
    public void The_neon_array_starts_with_the_no_neon_object(int stored, int preview, int[] shownStored, int[] shownPreview)
    {
        // Start-up, preview and cancel each have to apply the shift by one: stored 2 shows element
        // 3, preview 4 shows element 5, and cancel returns to 3.
        var shop = Build("neon", before: s => s.SetInt(PlayerKeys.Neon, stored));
        Assert.Equal(shownStored, shop.Shown);
        shop.Preview(preview);
        Assert.Equal(shownPreview, shop.Shown);
        shop.Cancel();
        Assert.Equal(shownStored, shop.Shown);
    }

    [Theory]
    [InlineData("wheels", 9)]
    [InlineData("spoiler", 17)]
    [InlineData("sticker", -1)]
    [InlineData("neon", 7)]
    public void A_stored_value_outside_the_arrays_leaves_the_models_as_the_scene_holds_them(string kind, int value)
    {
        // The values lie beyond "none" where a shop has that choice: spoiler 17 is past 16 and
        // neon 7 is past 6. They must be ignored and not treated as "none", which would hide the
        // models.
        var shop = Build(kind, before: s => s.SetInt(KeyOf(kind), value));
        Assert.Equal(shop.Models.Length, shop.Shown.Length); // every model stays as built (all active)
    }

    /// <summary>
    /// Gives the store key from the kind alone, because the set-up callbacks run before the Shop
    /// object and its Key exist.
    /// </summary>
    private static string KeyOf(string kind) => kind switch
    {
        "wheels" => PlayerKeys.Wheels,
        "spoiler" => PlayerKeys.Spoiler,
        "sticker" => PlayerKeys.Sticker,
        _ => PlayerKeys.Neon,
    };
}
