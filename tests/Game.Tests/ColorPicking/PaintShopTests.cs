/*
 * Checks buying a paint job: the picker's Apply button takes 250 from the stored balance and
 * submits the colour, which ends up in the store as hex text and, a frame later, on the car's
 * material. Build puts the picker panel, a ColorPickerDemo that applies the colour, a popup, a
 * sound and a recording store into one scene. Tests then press the buttons, step the host where
 * painting matters, and compare store and material. The last test stands apart and covers how
 * gradient images are shared.
 */
using System.Numerics;
using CityDrive.Content.Art;
using CityDrive.Content.Props;
using CityDrive.Engine.Audio;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Storage;
using CityDrive.Game.ColorPicking;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Tests.ColorPicking;

public class PaintShopTests
{
    /// <summary>A store that notes every write and save, in order.</summary>
    private sealed class JournalStore : IPlayerStore
    {
        /// <summary>
        /// Holds the real values, so the code under test reads back what it wrote.
        /// </summary>
        private readonly MemoryPlayerStore inner = new();

        public List<string> Journal { get; } = [];

        public bool HasKey(string key) => inner.HasKey(key);

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public void SetInt(string key, int value)
        {
            Journal.Add($"{key}={value}");
            inner.SetInt(key, value);
        }

        /// <summary>
        /// Passes straight through without a journal entry, as DeleteKey does; only SetInt,
        /// SetString and Save leave one.
        /// </summary>
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);

        public void SetString(string key, string value)
        {
            Journal.Add($"{key}={value}");
            inner.SetString(key, value);
        }

        public void DeleteKey(string key) => inner.DeleteKey(key);

        /// <summary>
        /// Only marks the moment, so a test can check that the save follows the writes; the values
        /// are already readable from inner.
        /// </summary>
        public void Save() => Journal.Add("save");
    }

    /// <summary>
    /// Body is the very material instance given to the applier, so its colour shows what has been
    /// painted.
    /// </summary>
    private sealed record Shop(PickerFixture Fixture, JournalStore Store, ColorPickerDemo Applier, Material Body, GameObject Popup, AudioSource Sound)
    {
        public ColorPicker Picker => Fixture.Picker;
    }

    private static readonly Color Factory = Color.FromBytes(226, 58, 44);

    /// <summary>
    /// Fills the store before the fixture is built, because the fixture also starts the scene and
    /// the applier takes up the stored colour then. A null argument leaves its key unset.
    /// </summary>
    private static Shop Build(int? balance, string? stored = null)
    {
        var store = new JournalStore();
        if (balance is { } b)
            store.SetInt(PlayerKeys.Money, b);
        if (stored is not null)
            store.SetString(PlayerKeys.Color, stored);
        // Drops the entries made by the preparation above, so the journal holds only what the shop
        // itself writes.
        store.Journal.Clear();
        var body = new Material("body", Factory);
        ColorPickerDemo? applier = null;
        GameObject? popup = null;
        AudioSource? sound = null;
        // The callback runs while the fixture's constructor builds the scene, before its first
        // frame. The picker's fields are therefore in place at the start, and the captured locals
        // are set by the time the constructor returns.
        var fixture = new PickerFixture((scene, parts) =>
        {
            popup = scene.CreateObject("Popup");
            // Hidden at first, so an active popup later means that Apply refused.
            popup.SetActive(false);
            sound = scene.CreateObject("Sound").AddComponent(new AudioSource { Clip = new AudioClip("paint", new float[100], 44100) });
            parts.Picker.paraYetersiz_p = popup;
            parts.Picker.paintSound = sound;
            applier = scene.CreateObject("Car").AddComponent(new ColorPickerDemo { _colorPicker = parts.Picker, carMaterial = body });
        }, store);
        return new Shop(fixture, store, applier!, body, popup!, sound!);
    }

    [Theory]
    [InlineData(250, true, 0)]
    [InlineData(1000, true, 750)]
    [InlineData(249, false, 249)]
    [InlineData(0, false, 0)]
    [InlineData(-100, false, -100)]
    public void Apply_pays_250_and_submits_only_at_a_balance_of_at_least_250(int balance, bool pays, int left)
    {
        var shop = Build(balance);
        var submitted = new List<Color>();
        shop.Picker.OnSubmit.AddListener(submitted.Add);
        shop.Picker.Open(Color.FromBytes(0, 0, 255));

        shop.Picker.UI_Button_Apply();

        Assert.Equal(left, shop.Store.GetInt(PlayerKeys.Money));
        // The picker's own figure matches the store after a refusal too.
        Assert.Equal(left, shop.Picker.money_paint);
        Assert.Equal(!pays, shop.Popup.ActiveSelf);
        // Read with no frame in between, as the clip of 100 samples at 44100 a second lasts only
        // about 2 ms.
        Assert.Equal(pays, shop.Sound.IsPlaying);
        // The balance text is written only by a paid Apply; after a refusal it is still empty.
        Assert.Equal(pays ? "$" + left : "", shop.Fixture.Parts.Balance.Value);
        if (pays)
        {
            Assert.Equal([Color.FromBytes(0, 0, 255)], submitted);
            // No frame has run since the button, so the colour is stored within the Apply call
            // itself. Both writes come before the single save, which therefore covers the money
            // and the colour together.
            Assert.Equal([$"Money={left}", "color=0000FFFF", "save"], shop.Store.Journal);
        }
        else
        {
            Assert.Empty(submitted);
            // A refusal writes nothing, not even an unchanged balance or a save.
            Assert.Empty(shop.Store.Journal);
        }
    }

    [Fact]
    public void Two_applies_of_the_same_colour_charge_twice()
    {
        var shop = Build(1000);
        shop.Picker.UI_Button_Apply();
        shop.Picker.UI_Button_Apply();
        // 1000 - 250 - 250: the price does not depend on whether the colour differs from the
        // applied one.
        Assert.Equal(500, shop.Store.GetInt(PlayerKeys.Money));
    }

    [Fact]
    public void Apply_before_any_change_submits_opaque_white()
    {
        var shop = Build(300);
        shop.Picker.UI_Button_Apply();
        Assert.Equal("FFFFFFFF", shop.Store.GetString(PlayerKeys.Color));
    }

    [Fact]
    public void A_submitted_colour_is_stored_as_hex_and_painted_from_the_next_frame_while_picking_does_not_paint()
    {
        var shop = Build(1000);
        shop.Fixture.Host.Step();
        Assert.Equal(Factory, shop.Body.Color);

        shop.Picker.Open(new Color(0.5f, 0.1f, 1f, 1f));
        // Gives the applier a frame in which it could paint, so the unchanged material below means
        // something.
        shop.Fixture.Host.Step();
        Assert.Equal(Factory, shop.Body.Color); // picking shows in the swatch only
        Assert.Equal(new Color(0.5f, 0.1f, 1f, 1f), shop.Fixture.Parts.Swatch.Color);

        shop.Picker.UI_Button_Apply();
        shop.Fixture.Host.Step();
        Assert.Equal("801AFFFF", shop.Store.GetString(PlayerKeys.Color));
        // The material gets the colour as picked, while the stored text is rounded to bytes: 80
        // would read back as 128/255, about 0.502, instead of 0.5.
        Assert.Equal(new Color(0.5f, 0.1f, 1f, 1f), shop.Body.Color);
    }

    [Fact]
    public void Cancel_after_picking_keeps_the_applied_colour_on_the_car_and_in_the_store()
    {
        // The balance would cover a purchase, so the unchanged money at the end shows that Cancel
        // does not charge.
        var shop = Build(1000, stored: "00FF00FF");
        shop.Picker.Open(Color.FromBytes(255, 0, 255));
        shop.Picker.UI_Button_Cancel();
        shop.Fixture.Host.Step();
        Assert.Equal(Color.Green, shop.Body.Color);
        Assert.Equal("00FF00FF", shop.Store.GetString(PlayerKeys.Color));
        Assert.Equal(1000, shop.Store.GetInt(PlayerKeys.Money));
    }

    [Theory]
    [InlineData("00FF00FF", true)]
    [InlineData("0F0", true)]
    [InlineData("00ff00", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("green", false)]
    [InlineData("#00FF00", false)] // stored without "#": a "#" of its own does not parse
    public void The_applier_starts_with_the_stored_colour_or_adopts_the_material_colour(string? stored, bool parses)
    {
        var shop = Build(0, stored);
        var expected = parses ? Color.Green : Factory;
        // Known without a further step, since the fixture has already run the first frame.
        Assert.Equal(expected, shop.Applier.AppliedColor);
        shop.Fixture.Host.Step();
        Assert.Equal(expected, shop.Body.Color);
    }

    [Fact]
    public void The_applier_without_a_picker_paints_the_stored_colour_on_every_part_of_the_shared_material()
    {
        // Build always adds a picker, so the scene is made by hand here and the applier's
        // _colorPicker stays unset.
        var store = new MemoryPlayerStore();
        store.SetString(PlayerKeys.Color, "3366CCFF");
        var (host, applier) = TestScenes.One<ColorPickerDemo>((scene, demo) =>
        {
            var root = CarModel.Build(scene, "Car", Vector3.Zero, 0f);
            var rig = root.GetComponent<CarRig>()!;
            demo.carMaterial = rig.Paint;
        }, store: store);
        host.Step();
        var car = host.Object("Car")!.GetComponent<CarRig>()!;
        // The body parts refer to one material instance rather than copies, which is why a single
        // colour change repaints them all.
        Assert.All(car.BodyParts, part => Assert.Same(car.Paint, part.SharedMaterial));
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0xCC), car.Paint.Color);
    }

    [Fact]
    public void Gradients_are_shared_by_what_they_show_not_by_name()
    {
        var a = Icons.Gradient("paint test gradient", Color.Red, Color.Blue);
        var b = Icons.Gradient("paint test gradient", Color.Green, Color.Blue);
        var c = Icons.Gradient("another name", Color.Red, Color.Blue);
        var d = Icons.Gradient("paint test gradient", Color.Red, Color.Blue, horizontal: true);

        Assert.NotSame(a, b);
        // With the same name as a, b must still show its own first colour and not the image made
        // for a.
        Assert.Equal(Color.Green, b.GetPixel(0, 0));
        Assert.Same(a, c);
        Assert.NotSame(a, d);
        // A horizontal gradient runs along 256 pixels and is 4 high; the direction counts towards
        // what is shown, so d is not a.
        Assert.Equal((256, 4), (d.Width, d.Height));
    }
}
