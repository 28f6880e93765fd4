/*
 * Drives the colour picker panel through PickerFixture and checks that its views (swatch, channel
 * fields, hex field, hue slider and saturation/brightness area) agree after an edit made in one of
 * them. Each test builds its own fixture, so nothing carries over between them. Steps that only
 * prepare a state can raise reports too, so tests clear f.Changes before the action they judge.
 * Field edits take effect at once, while pointer actions run whole frames of the host.
 */
using System.Numerics;
using CityDrive.Engine.Rendering;
using CityDrive.Game.ColorPicking;

namespace CityDrive.Game.Tests.ColorPicking;

public class ColorPickerTests
{
    /// <summary>
    /// Compares to three decimals, because a colour picked by pointer has gone through window
    /// pixels and back and need not match exactly.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }

    [Fact]
    public void Open_shows_opaque_white_in_every_view_and_reports_it_once()
    {
        var f = new PickerFixture();
        // Moves the views off white first; otherwise they could pass without Open refreshing
        // anything.
        f.EditHex("336699");
        f.Changes.Clear();

        f.Picker.Open();

        Assert.Equal([Color.White], f.Changes);
        Assert.Equal(Color.White, f.Parts.Swatch.Color);
        Assert.Equal(["255", "255", "255"], f.ChannelTexts);
        Assert.Equal("FFFFFFFF", f.HexText);
        Assert.Equal(0f, f.Hue);
        // The handle's x is saturation and its y brightness, so white sits at the upper left
        // corner.
        Assert.Equal(new Vector2(0f, 1f), f.Handle);
        // The area is tinted with the pure hue, not with the colour itself: white has hue 0, which
        // gives red.
        Assert.Equal(Color.Red, f.Parts.Hsb._imageColor!.Color);
    }

    [Fact]
    public void A_hex_edit_refreshes_swatch_channels_and_hsb_but_leaves_the_typed_text()
    {
        var f = new PickerFixture();

        f.EditHex("ff000080");

        var half = new Color(1f, 0f, 0f, 128 / 255f);
        Assert.Equal([half], f.Changes);
        Assert.Equal(half, f.Parts.Swatch.Color);
        // The field being edited keeps its lower case; a rewrite from the colour would have made
        // it "FF000080".
        Assert.Equal("ff000080", f.HexText);
        Assert.Equal(["255", "0", "0"], f.ChannelTexts);
        Assert.Equal((0f, new Vector2(1f, 1f)), (f.Hue, f.Handle));
    }

    [Fact]
    public void A_channel_edit_rebuilds_the_colour_from_all_three_fields_opaque_and_leaves_the_typed_texts()
    {
        var f = new PickerFixture();
        // Sets the channels to 32, 64 and 96 with alpha 128, so that both the clamped channel and
        // the lost alpha show up below.
        f.EditHex("20406080");
        f.Changes.Clear();

        f.EditChannel(0, "300");

        var c = new Color(1f, 64 / 255f, 96 / 255f, 1f);
        Assert.Equal([c], f.Changes);
        // The typed 300 stays in the field although the colour takes 255. The hex field, which was
        // not edited, is rewritten: 255, 64, 96 and full alpha give FF4060FF.
        Assert.Equal(["300", "64", "96"], f.ChannelTexts);
        Assert.Equal("FF4060FF", f.HexText);
        var (h, s, v) = ColorSpaces.RgbToHsb(c);
        Assert.Equal(h, f.Hue, 5);
        Assert.Equal(s, f.Handle.X, 4);
        Assert.Equal(v, f.Handle.Y, 4);
    }

    [Fact]
    public void A_drag_in_the_area_refreshes_every_view_but_the_hsb_picker_and_makes_the_colour_opaque()
    {
        var f = new PickerFixture();
        f.EditHex("FF000080");
        f.Picker.Open(Color.FromBytes(0, 255, 255, 128)); // hue slider at one half
        f.Changes.Clear();

        // Down to the bottom edge: black. Refreshing the hsb picker from black would put the hue back to 0.
        f.Press(PickerFixture.At(f.Parts.Area, 0.25f, 0f));

        // Near allows a small error, but the count is exact: one frame with the button down gives
        // one report.
        Assert.Single(f.Changes);
        Near(new Color(0f, 0f, 0f, 1f), f.Changes[0]);
        // Black converts to hue 0 and saturation 0, so a refresh from the colour would lose both
        // the 0.5 here and the handle's x of 0.25 below.
        Assert.Equal(0.5f, f.Hue, 5);
        Assert.Equal(new Vector2(0.25f, 0f), f.Handle);
        Assert.Equal(["0", "0", "0"], f.ChannelTexts);
        Assert.Equal("000000FF", f.HexText);
    }

    [Theory]
    [InlineData("808080", 0x80 / 255f)]
    [InlineData("000000", 0f)]
    public void A_grey_puts_the_hue_at_zero_and_tints_the_area_pure_red(string hex, float brightness)
    {
        var f = new PickerFixture();
        // Starts from blue, and the next line makes sure its hue is not zero, so the zero after
        // the edit must come from the grey.
        f.Picker.Open(Color.FromBytes(0, 0, 255));
        Assert.NotEqual(0f, f.Hue);

        f.EditHex(hex);

        Assert.Equal(0f, f.Hue);
        Assert.Equal(Color.Red, f.Parts.Hsb._imageColor!.Color);
        Assert.Equal(new Vector2(0f, brightness), f.Handle);
    }

    /// <summary>
    /// Leading space and a sign are accepted and whole numbers are clamped to 0..255; fractions,
    /// letters, a hex prefix and empty text give no report, marked by null.
    /// </summary>
    [Theory]
    [InlineData("300", 255)]
    [InlineData("-20", 0)]
    [InlineData(" 42", 42)]
    [InlineData("+7", 7)]
    [InlineData("12.5", null)]
    [InlineData("ab", null)]
    [InlineData("0x1", null)]
    [InlineData("", null)]
    public void Channel_text_reports_its_clamped_whole_number_or_nothing(string text, int? reported)
    {
        var f = new PickerFixture();
        // Black sets the other two channels to 0, so the expected colour depends on the edited
        // channel alone.
        f.Picker.Open(Color.Black);
        f.Changes.Clear();

        f.EditChannel(0, text);

        if (reported is { } n)
            Assert.Equal([new Color(n / 255f, 0f, 0f, 1f)], f.Changes);
        else
            Assert.Empty(f.Changes);
        // The text stays as typed whether it was clamped, accepted or refused.
        Assert.Equal(text, f.ChannelTexts[0]);
    }

    [Fact]
    public void A_channel_that_is_not_a_number_blocks_the_whole_group_until_it_is_one_again()
    {
        var f = new PickerFixture();
        f.Picker.Open(Color.Black);
        f.Changes.Clear();

        f.EditChannel(1, "");
        // These two edits are valid numbers, yet they raise nothing while channel 1 is empty.
        // Their texts are kept, so the later "5" brings out 10, 5 and 20 in a single report.
        f.EditChannel(0, "10");
        f.EditChannel(2, "20");
        Assert.Empty(f.Changes);

        f.EditChannel(1, "5");
        Assert.Equal([new Color(10 / 255f, 5 / 255f, 20 / 255f, 1f)], f.Changes);
    }

    [Fact]
    public void Channel_values_take_the_nearest_byte_with_halves_to_even()
    {
        var f = new PickerFixture();
        // 0.5 × 255 is 127.5, which goes to the even 128; 0.1 × 255 comes to 25.5 and goes to 26.
        // Setting Value from code writes the text but raises no change, as the last assertion
        // checks.
        f.Parts.Channels[0].Value = 0.5f;
        f.Parts.Channels[1].Value = 0.1f;
        Assert.Equal(["128", "26"], f.ChannelTexts[..2]);
        Assert.Empty(f.Changes);
    }

    [Theory]
    [InlineData(1.4f, 0.5f, 1f, 0.5f)]    // beyond the right edge: saturation 1
    [InlineData(0.3f, 1.6f, 0.3f, 1f)]    // beyond the top: brightness 1
    [InlineData(-0.5f, -0.5f, 0f, 0f)]    // beyond the lower-left corner: both 0
    [InlineData(0.5f, 0.25f, 0.5f, 0.25f)]
    public void The_area_reports_every_frame_while_held_clamped_to_its_edges(float x, float y, float s, float v)
    {
        var f = new PickerFixture();
        var reports = new List<(float, float, float)>();
        // Pressing before subscribing keeps the press frame's own report out of the count, so
        // three held frames give exactly three.
        f.Press(PickerFixture.At(f.Parts.Area, 0.5f, 0.5f));
        f.Parts.Hsb.ValueChanged += (_, h, sat, b) => reports.Add((h, sat, b));

        // Moved out beyond the area and held still there: reported every frame, pinned to the edge.
        f.Hold(PickerFixture.At(f.Parts.Area, x, y), frames: 3);
        Assert.Equal(3, reports.Count);
        Assert.All(reports, r =>
        {
            Assert.Equal(s, r.Item2, 4);
            Assert.Equal(v, r.Item3, 4);
        });

        f.Release();
        // The pointer is back inside the area but the button is up, so the count must stay at 3.
        f.Hold(PickerFixture.At(f.Parts.Area, 0.5f, 0.5f), frames: 2);
        Assert.Equal(3, reports.Count); // nothing after the release
    }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(2560f, 1080f)]
    public void Tracked_positions_are_in_the_area_units_at_any_window_size(float width, float height)
    {
        var f = new PickerFixture();
        // The size has to be set before At is called, since At works out its pixel from the
        // rectangle's place in the current window.
        f.Host.Input.ScreenSize = new Vector2(width, height);

        f.Press(PickerFixture.At(f.Parts.Area, 0.25f, 0.75f));
        f.Release();

        Assert.Equal(0.25f, f.Handle.X, 3);
        Assert.Equal(0.75f, f.Handle.Y, 3);
        // The area is 440 units wide whatever the window, so a quarter of the way is 110 units,
        // not a number of window pixels.
        Assert.Equal(0.25f * 440f, f.Parts.AreaPicker.Value.X, 1);
    }

    [Fact]
    public void The_hue_slider_reports_only_changes_of_its_value()
    {
        var f = new PickerFixture();
        var reports = new List<float>();
        f.Parts.Hsb.ValueChanged += (_, h, _, _) => reports.Add(h);

        f.Press(PickerFixture.At(f.Parts.HueArea, 0.5f, 0.75f));
        // Four more frames at the same spot add nothing; unlike the area, the slider stays silent
        // while its value stands still.
        f.Hold(PickerFixture.At(f.Parts.HueArea, 0.5f, 0.75f), frames: 4);
        Assert.Single(reports);
        Assert.Equal(0.75f, reports[0], 3);

        f.Hold(PickerFixture.At(f.Parts.HueArea, 0.5f, 2f), frames: 3); // above the top: 1, once
        f.Release();
        Assert.Equal(2, reports.Count);
        Assert.Equal(1f, reports[1]);
        // Hue 1 is the end of the circle and gives the same red as hue 0.
        Assert.Equal(ColorSpaces.HsbToRgb(1f, 1f, 1f), f.Parts.Hsb._imageColor!.Color);
    }

    [Fact]
    public void Setting_the_handle_after_the_tracker_is_gone_puts_it_at_the_corner()
    {
        var f = new PickerFixture();
        f.Parts.AreaPicker.NormalizedValue = new Vector2(0.5f, 0.5f);
        // Half of the 440 unit side, on both axes.
        Assert.Equal(new Vector2(220f, 220f), f.Parts.AreaPicker.Value);

        Engine.Core.GameObject.Destroy(f.Parts.Area.GameObject.GetComponent<PointerTrackerArea>());
        f.Host.Step();
        f.Parts.AreaPicker.NormalizedValue = new Vector2(0.5f, 0.5f);

        // The same share that gave 220 before now gives zero on both axes, and setting it does not
        // throw.
        Assert.Equal(Vector2.Zero, f.Parts.AreaPicker.Value);
    }
}
