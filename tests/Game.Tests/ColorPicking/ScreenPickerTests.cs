/*
 * Checks picking a colour from the screen, which goes from Idle through Capturing and Tracking
 * back to Idle. The picker button starts it, the end of that frame takes one copy of the screen,
 * and from then on the pixel under the pointer is reported each frame until a press or key ends
 * it. FakeScreen supplies the copy, and Picking marks two known pixels in it. PixelUnder is also
 * checked on its own for positions at and beyond the edges.
 */
using System.Numerics;
using CityDrive.Engine.Rendering;
using CityDrive.Game.ColorPicking;

namespace CityDrive.Game.Tests.ColorPicking;

public class ScreenPickerTests
{
    /// <summary>A screen of the window's size, rows from the top like a drawn frame, counting its captures.</summary>
    private sealed class FakeScreen : IScreenCapture
    {
        /// <summary>
        /// As large as the fixture's window, so one window pixel matches one image pixel.
        /// </summary>
        public Texture Image { get; } = new(1920, 1080, "screen");

        /// <summary>
        /// Shows that the picker tracks over a single copy instead of taking a new one each frame.
        /// </summary>
        public int Captures { get; private set; }

        public Texture? Capture()
        {
            Captures++;
            return Image;
        }
    }

    private static readonly Color A = Color.FromBytes(10, 200, 30);
    private static readonly Color B = Color.FromBytes(250, 120, 5);

    private static (PickerFixture, FakeScreen) Picking()
    {
        var f = new PickerFixture();
        var screen = new FakeScreen();
        // The pointer's y counts from the bottom, the image's rows from the top.
        screen.Image.SetPixel(100, 1079 - 40, A.WithAlpha(0.2f));
        // Pointer position (300, 500) reads row 579, counted from the top.
        screen.Image.SetPixel(300, 1079 - 500, B);
        f.Host.Runtime.ScreenCapture = screen;
        return (f, screen);
    }

    [Fact]
    public void The_picker_follows_the_pointer_over_one_copy_every_frame_until_a_press_which_keeps_the_pixel_under_it()
    {
        var (f, screen) = Picking();
        // Fractions are cut off, not rounded: this is column 100 and height 40, the pixel marked
        // A. Rounding would read its unmarked neighbour.
        f.Host.Input.PointerPosition = new Vector2(100.9f, 40.6f);
        f.Picker.UI_Button_Picker();
        Assert.Equal(ScreenPickerState.Capturing, f.Picker.PickerState);
        f.Host.Step(); // copied at the end of this frame
        Assert.Equal(ScreenPickerState.Tracking, f.Picker.PickerState);
        f.Changes.Clear();

        f.Hold(new Vector2(100.9f, 40.6f), frames: 3); // standing still still reports, opaque
        Assert.Equal([A, A, A], f.Changes);
        // 10, 200 and 30 are 0A, C8 and 1E; the marked pixel's alpha of 0.2 is replaced by full
        // alpha.
        Assert.Equal("0AC81EFF", f.HexText);

        f.Press(new Vector2(300f, 500f));
        // The frame of the press still reads the pixel under the pointer, so the colour kept is
        // the one at the press and not that of the frame before.
        Assert.Equal(B, f.Changes[^1]);
        Assert.Equal(ScreenPickerState.Idle, f.Picker.PickerState);
        int count = f.Changes.Count;
        f.Release();
        // Goes back over the pixel marked A; if tracking were still on, the count would grow and
        // the current colour would turn to A.
        f.Hold(new Vector2(100f, 40f), frames: 2);
        Assert.Equal(count, f.Changes.Count);
        Assert.Equal(B, f.Picker.CurrentColor);
        Assert.Equal(1, screen.Captures);
    }

    [Fact]
    public void A_key_press_ends_tracking_too()
    {
        var (f, _) = Picking();
        f.Picker.UI_Button_Picker();
        f.Host.Step();
        f.Host.Input.SetKey(Engine.Input.Key.Space, true);
        // The pointer moves in the same frame as the key goes down, and the pixel at its new place
        // is the one kept.
        f.Hold(new Vector2(300f, 500f));
        Assert.Equal(ScreenPickerState.Idle, f.Picker.PickerState);
        Assert.Equal(B, f.Picker.CurrentColor);
    }

    /// <summary>
    /// The lowest position maps to the last row and the highest to row 0. 1919.99 is still column
    /// 1919, as the fraction is cut off.
    /// </summary>
    [Theory]
    [InlineData(-30f, -30f, 0, 1079)]
    [InlineData(5000f, 5000f, 1919, 0)]
    [InlineData(1919.99f, 1079.99f, 1919, 0)]
    public void Outside_the_screen_the_nearest_edge_pixel_is_read(float x, float y, int px, int row)
    {
        var screen = new Texture(1920, 1080);
        // Only the expected pixel is coloured, so reading any other one fails the comparison.
        screen.SetPixel(px, row, B);
        Assert.Equal(B, ColorPicker.PixelUnder(screen, new Vector2(x, y), new Vector2(1920, 1080)));
    }

    [Fact]
    public void Without_a_screen_to_copy_the_picker_goes_back_to_idle()
    {
        // No ScreenCapture is set on this host, so there is no image to track over; the picker
        // gives up without reporting a colour.
        var f = new PickerFixture();
        f.Picker.UI_Button_Picker();
        f.Host.Step(2);
        Assert.Equal(ScreenPickerState.Idle, f.Picker.PickerState);
        Assert.Empty(f.Changes);
    }
}
