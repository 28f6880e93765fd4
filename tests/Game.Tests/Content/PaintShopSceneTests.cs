/*
 * Plays the paint shop inside the shipped garage scene and checks what reaches the money balance,
 * the stored colour and the car's paint. Each test loads the garage through Load, opens the PAINT
 * tab, edits the hex field or uses the screen picker, and then reads the store and the scene. The
 * store passed to Load outlives its host, which lets a colour bought in the garage be looked for
 * on the car in the city. The class belongs to an xUnit collection, so it does not run in parallel
 * with other classes in that collection.
 */
using CityDrive.Content;
using CityDrive.Content.Props;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.ColorPicking;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Tests.ColorPicking;
using CityDrive.Game.Tests.Garage;

namespace CityDrive.Game.Tests.Content;

/// <summary>The paint shop in the shipped garage, played through its widgets, and the paint on the city car.</summary>
[Collection(GarageHubSlot.Name)]
public class PaintShopSceneTests
{
    /// <summary>
    /// Steps two frames after loading so that the scene's components have started before a test
    /// touches them. Adverts never fill here.
    /// </summary>
    private static HeadlessHost Load(int scene, IPlayerStore store)
    {
        var host = new HeadlessHost(GameScenes.CreateCatalog(), store, settings: new Dictionary<string, string> { [SettingKeys.AdFillRate] = "0" });
        host.LoadScene(scene);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Looks only under the garage canvas and takes the first match, inactive buttons included,
    /// since the paint panel is hidden until its tab is pressed.
    /// </summary>
    private static Button ButtonNamed(HeadlessHost host, string name) =>
        host.Runtime.Scene!.Find("Garage Canvas")!.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Name == name);

    [Fact]
    public void A_colour_typed_and_applied_in_the_garage_is_paid_stored_and_worn_by_the_city_car()
    {
        var store = new MemoryPlayerStore();
        store.SetInt(PlayerKeys.Money, 1000);
        var garage = Load(SceneIndices.Garage, store);
        var car = garage.Runtime.Scene!.Find("Garage Car")!.GetComponent<CarRig>()!;
        // Read before anything is clicked, as the reference for both the picker's opening colour
        // and the unpainted car.
        var factory = car.Paint.Color;

        Assert.True(garage.Click(ButtonNamed(garage, "PAINT Tab")));
        var panel = garage.Runtime.Scene.Find("Paint Shop", includeInactive: true)!;
        Assert.True(panel.ActiveInHierarchy);
        var picker = panel.GetComponent<ColorPicker>()!;
        Assert.Equal(factory, picker.CurrentColor); // opens on the car's colour
        Assert.Equal("$1000", panel.Transform.Find("Balance")!.GameObject.GetComponent<Text>()!.Value);
        // With $1000 this hint is up and would be in the way of the clicks that follow.
        garage.Runtime.Scene.Find("Money Popup")?.SetActive(false); // the market's hint below $2000

        PickerFixture.Edit(panel.GetComponentsInChildren<InputHex>()[0]._input!, "2060C0");
        garage.Step();
        Assert.Equal(factory, car.Paint.Color); // picking alone does not paint
        Assert.True(garage.Click(ButtonNamed(garage, "Apply Button")));
        garage.Step();

        // Paint costs 250, so 1000 becomes 750.
        Assert.Equal(750, store.GetInt(PlayerKeys.Money));
        // Six digits are typed but eight are stored: the last two are the alpha, FF for opaque.
        Assert.Equal("2060C0FF", store.GetString(PlayerKeys.Color));
        Assert.Equal(Color.FromBytes(0x20, 0x60, 0xC0), car.Paint.Color);
        // Each body part must use the very same material object as the rig, so that one colour
        // change reaches the whole body.
        Assert.All(car.BodyParts, part => Assert.Same(car.Paint, part.SharedMaterial));

        var city = Load(SceneIndices.City, store);
        // The city may hold several car rigs; the player's is the one that also carries a
        // ColorPickerDemo.
        var driven = city.Runtime.Scene!.FindAll<CarRig>().Single(r => r.GetComponent<ColorPickerDemo>() is not null);
        Assert.Equal(Color.FromBytes(0x20, 0x60, 0xC0), driven.Paint.Color);
    }

    /// <summary>
    /// Supplies a small texture as the screen copy, so the screen picker has something to read on a
    /// host that draws nothing.
    /// </summary>
    private sealed class StillScreen : IScreenCapture
    {
        public Texture? Capture() => new(64, 36, "screen");
    }

    [Fact]
    public void The_turntable_stands_still_while_the_screen_picker_reads_its_copy_of_the_screen()
    {
        var garage = Load(SceneIndices.Garage, new MemoryPlayerStore());
        garage.Runtime.ScreenCapture = new StillScreen();
        var table = garage.Runtime.Scene!.FindFirst<Turntable>()!.Transform;
        Assert.True(garage.Click(ButtonNamed(garage, "PAINT Tab")));
        garage.Runtime.Scene.Find("Money Popup")?.SetActive(false);
        var picker = garage.Runtime.Scene.Find("Paint Shop")!.GetComponent<ColorPicker>()!;

        Assert.True(garage.Click(ButtonNamed(garage, "Screen Picker Button")));
        garage.Step();
        Assert.Equal(ScreenPickerState.Tracking, picker.PickerState);
        // The rotation is taken once tracking has begun; ten further frames must leave it
        // unchanged.
        var held = table.Rotation;
        garage.Step(10);
        Assert.Equal(held, table.Rotation);

        garage.Input.PointerPosition = new System.Numerics.Vector2(700f, 500f); // on the car, off the panel
        // The press is held for one frame and then released. Five more frames give the picker time
        // to go idle and the table time to turn measurably.
        garage.Input.SetPointerButton(0, true); // the pick
        garage.Step();
        garage.Input.SetPointerButton(0, false);
        garage.Step(5);
        Assert.Equal(ScreenPickerState.Idle, picker.PickerState);
        Assert.NotEqual(held, table.Rotation);
    }

    [Theory]
    [InlineData("#00C060", true)]   // a leading "#" is accepted
    [InlineData("00C06", false)]    // five digits: a typo
    [InlineData("00C0G0", false)]
    [InlineData("", false)]
    public void Hex_text_that_is_not_a_colour_leaves_the_colour_marks_the_field_and_apply_is_refused_until_it_is_one(string typed, bool valid)
    {
        var store = new MemoryPlayerStore();
        store.SetInt(PlayerKeys.Money, 1000);
        var garage = Load(SceneIndices.Garage, store);
        Assert.True(garage.Click(ButtonNamed(garage, "PAINT Tab")));
        var panel = garage.Runtime.Scene!.Find("Paint Shop", includeInactive: true)!;
        garage.Runtime.Scene.Find("Money Popup")?.SetActive(false);
        var picker = panel.GetComponent<ColorPicker>()!;
        var hex = panel.GetComponentsInChildren<InputHex>()[0];
        var before = picker.CurrentColor;

        PickerFixture.Edit(hex._input!, typed);
        garage.Step();
        // The mark is the exact opposite of validity: "#00C060" leaves it hidden, "00C06" shows
        // it.
        Assert.Equal(!valid, hex.ErrorMark!.ActiveSelf);
        Assert.Equal(valid ? Color.FromBytes(0x00, 0xC0, 0x60) : before, picker.CurrentColor);
        // The click succeeds even with bad text, because the button stays pressable; the refusal
        // shows only in the unchanged balance and colour below.
        Assert.True(garage.Click(ButtonNamed(garage, "Apply Button")));
        garage.Step();
        Assert.Equal(valid ? (750, "00C060FF") : (1000, ""), (store.GetInt(PlayerKeys.Money), store.GetString(PlayerKeys.Color)));
        if (valid)
            return;

        // Put right, the field is no longer marked and apply pays.
        PickerFixture.Edit(hex._input!, "00C060");
        // The frame lets the corrected text clear the mark and reach the picker before apply is
        // pressed.
        garage.Step();
        Assert.False(hex.ErrorMark.ActiveSelf);
        Assert.True(garage.Click(ButtonNamed(garage, "Apply Button")));
        Assert.Equal((750, "00C060FF"), (store.GetInt(PlayerKeys.Money), store.GetString(PlayerKeys.Color)));
    }

    /// <summary>
    /// The two rows sit on either side of the price: 250 is just enough and 249 is one short.
    /// </summary>
    [Theory]
    [InlineData(250, true)]
    [InlineData(249, false)]
    public void The_garage_market_lets_the_apply_button_be_pressed_from_250(int balance, bool usable)
    {
        var store = new MemoryPlayerStore();
        store.SetInt(PlayerKeys.Money, balance);
        var garage = Load(SceneIndices.Garage, store);
        garage.Click(ButtonNamed(garage, "PAINT Tab"));
        Assert.Equal(usable, ButtonNamed(garage, "Apply Button").Interactable);
    }
}
