using CityDrive.Game.ColorPicking;

namespace CityDrive.Content.Art;

/// <summary>
/// The colour picker's gradients. The saturation/brightness area is three layers: the pure hue (the tinted
/// background), white fading out to the right (saturation) and black fading in downwards (brightness); blended in
/// that order they show exactly the colour of every point.
/// </summary>
public static class PickerArt
{
    private static readonly Lazy<Texture> hue = new(PaintHue);

    /// <summary>White at the left edge fading to clear at the right.</summary>
    public static Texture Whites => Icons.Gradient("picker whites", Color.White, Color.White.WithAlpha(0f), horizontal: true);

    /// <summary>Clear at the top fading to black at the bottom.</summary>
    public static Texture Blacks => Icons.Gradient("picker blacks", Color.Black.WithAlpha(0f), Color.Black);

    /// <summary>Every hue at full saturation and brightness, hue 0 (red) at the bottom row to hue 1 (red again) at the top.</summary>
    public static Texture HueStrip => hue.Value;

    private static Texture PaintHue()
    {
        const int rows = 360;
        var t = new Texture(4, rows, "picker hue");
        for (int y = 0; y < rows; y++)
        {
            // Rows run from the top, where the hue is 1.
            var c = ColorSpaces.HsbToRgb(1f - (y / (float)(rows - 1)), 1f, 1f);
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, c);
        }
        t.Changed();
        return t;
    }
}
