/*
 * Pins down the conversions behind the picker: RGB to hue, saturation and brightness and back, and
 * colours to and from hex text. They are plain static calls, so no host or scene is needed, and
 * the cases are mostly tables of inputs with expected results. Writing gives digits without a "#"
 * while reading demands one, so a round trip has to add it.
 */
using CityDrive.Engine.Rendering;
using CityDrive.Game.ColorPicking;

namespace CityDrive.Game.Tests.ColorPicking;

public class ColorTextTests
{
    /// <summary>
    /// Hue is a share of the full circle in 0..1, with six sectors of 2/12 each; (1, 0.5, 0) lies
    /// halfway through the first, at 1/12. Where red is largest and blue exceeds green the raw hue
    /// is negative and wraps: magenta's -1/6 becomes 10/12. Brightness is the largest channel, and
    /// saturation the spread divided by it: in the last row (0.4 - 0.2) / 0.4 = 0.5. Greys have no
    /// spread, so hue and saturation are 0.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> RgbHsb => new()
    {
        // r, g, b → hue, saturation, brightness
        { 0f, 0f, 0f, 0f, 0f, 0f },          // black
        { 1f, 1f, 1f, 0f, 0f, 1f },          // white
        { 0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f },  // grey
        { 1f, 0f, 0f, 0f, 1f, 1f },          // red
        { 1f, 0.5f, 0f, 1f / 12f, 1f, 1f },  // sector 0
        { 1f, 1f, 0f, 2f / 12f, 1f, 1f },    // yellow: red and green tie, red counts as largest
        { 0.5f, 1f, 0f, 3f / 12f, 1f, 1f },  // sector 1
        { 0f, 1f, 0.5f, 5f / 12f, 1f, 1f },  // sector 2
        { 0f, 1f, 1f, 6f / 12f, 1f, 1f },    // cyan: green and blue tie, green counts
        { 0f, 0.5f, 1f, 7f / 12f, 1f, 1f },  // sector 3
        { 0.5f, 0f, 1f, 9f / 12f, 1f, 1f },  // sector 4
        { 1f, 0f, 1f, 10f / 12f, 1f, 1f },   // magenta: red and blue tie, red counts
        { 1f, 0f, 0.5f, 11f / 12f, 1f, 1f }, // sector 5
        { 0.4f, 0.2f, 0.2f, 0f, 0.5f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(RgbHsb))]
    public void Rgb_and_hsb_convert_both_ways(float r, float g, float b, float h, float s, float v)
    {
        // The alpha of 0.3 must not affect the result, and it does not survive the way back, which
        // gives an opaque colour.
        var (hue, saturation, brightness) = ColorSpaces.RgbToHsb(new Color(r, g, b, 0.3f));
        Assert.Equal(h, hue, 5);
        Assert.Equal(s, saturation, 5);
        Assert.Equal(v, brightness, 5);

        var back = ColorSpaces.HsbToRgb(h, s, v);
        Assert.Equal(r, back.R, 5);
        Assert.Equal(g, back.G, 5);
        Assert.Equal(b, back.B, 5);
        Assert.Equal(1f, back.A);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]      // hue 1 is red like hue 0
    [InlineData(0.3f, 0f, 0.7f, 0.7f, 0.7f, 0.7f)] // no saturation: the grey of the brightness
    [InlineData(0.3f, 1f, 0f, 0f, 0f, 0f)]    // no brightness: black
    public void Hsb_edges_give_red_grey_and_black(float h, float s, float v, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), ColorSpaces.HsbToRgb(h, s, v));

    /// <summary>
    /// Channels go to the nearest byte, not down: in the last row 0.996 × 255 is 253.98 and gives
    /// FE, and 0.0039 × 255 is 0.99 and gives 01.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f, 1f, 1f, "801AFFFF")] // a half goes to the even 128; 0.1 × 255 is 25.5 in single precision → 26
    [InlineData(1f, 1f, 1f, 1f, "FFFFFFFF")]
    [InlineData(0f, 0f, 0f, 0f, "00000000")]
    [InlineData(1.5f, -0.2f, 0.2f, 0.5f, "FF003380")] // clamped; 0.2 × 255 = 51
    [InlineData(0.004f, 0.996f, 0.0039f, 0.502f, "01FE0180")]
    public void Hex_is_written_as_eight_upper_case_digits(float r, float g, float b, float a, string text) =>
        Assert.Equal(text, HexColor.Write(new Color(r, g, b, a)));

    /// <summary>
    /// Short forms double each digit, so the 8 in "#F008" becomes 0x88, and a form without alpha
    /// digits is opaque.
    /// </summary>
    [Theory]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#F008", 255, 0, 0, 0x88)]
    [InlineData("#12AB34", 0x12, 0xAB, 0x34, 255)]
    [InlineData("#801AFFFF", 0x80, 0x1A, 0xFF, 0xFF)]
    [InlineData("#ff8000", 255, 0x80, 0, 255)] // lower case is read too
    [InlineData("#aBc", 0xAA, 0xBB, 0xCC, 255)]
    public void Hex_is_read_in_the_css_forms(string text, int r, int g, int b, int a)
    {
        Assert.True(HexColor.TryParse(text, out var c));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    /// <summary>
    /// After the "#" only 3, 4, 6 or 8 hex digits count. "# FF000" has the length of a six digit
    /// form but fails on its space, and "FF0000" fails for want of the "#".
    /// </summary>
    [Theory]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#FF0000FF0")]
    [InlineData("#GG0000")]
    [InlineData("# FF000")]
    [InlineData("FF0000")]
    [InlineData("##F00")]
    [InlineData("")]
    public void Text_that_is_not_hex_notation_fails_with_transparent_black(string text)
    {
        Assert.False(HexColor.TryParse(text, out var c));
        Assert.Equal(Color.Clear, c);
    }

    [Fact]
    public void Written_hex_reads_back_to_the_same_bytes()
    {
        // These values fall between bytes: 0.25 × 255 is 63.75 and is written as 64, which reads
        // back as 64/255. That is why bytes and text are compared rather than the floats.
        var c = new Color(0.25f, 0.6f, 0.999f, 0.5f);
        Assert.True(HexColor.TryParse("#" + HexColor.Write(c), out var back));
        Assert.Equal((c.R8, c.G8, c.B8), (back.R8, back.G8, back.B8));
        Assert.Equal(HexColor.Write(c), HexColor.Write(back));
    }
}
