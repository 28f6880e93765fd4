using CityDrive.Engine.Rendering;

namespace CityDrive.Game.ColorPicking;

/// <summary>
/// Hue, saturation and brightness against red, green and blue: the usual HSV definitions with hue as a fraction
/// of a full turn, every value 0 to 1.
/// </summary>
public static class ColorSpaces
{
    /// <summary>
    /// Hue, saturation and brightness of a colour; alpha is ignored. Greys, black and white have hue and saturation 0.
    /// Blue counts as the largest channel only when strictly above both others, green only when strictly above red.
    /// </summary>
    public static (float Hue, float Saturation, float Brightness) RgbToHsb(Color c)
    {
        float r = c.R, g = c.G, b = c.B;
        float max = MathF.Max(r, MathF.Max(g, b));
        float min = MathF.Min(r, MathF.Min(g, b));
        float d = max - min;
        if (d == 0f)
            return (0f, 0f, max);
        float s = max == 0f ? 0f : d / max;
        float h;
        if (b > g && b > r)
            h = (4f + ((r - g) / d)) / 6f;
        else if (g > r)
            h = (2f + ((b - r) / d)) / 6f;
        else
            h = ((g - b) / d) / 6f;
        if (h < 0f)
            h += 1f;
        return (h, s, max);
    }

    /// <summary>The opaque colour of a hue, saturation and brightness (six sectors; hue 0 and 1 are both red).</summary>
    public static Color HsbToRgb(float hue, float saturation, float brightness)
    {
        float v = brightness, s = saturation;
        if (s <= 0f)
            return new Color(v, v, v);
        if (v <= 0f)
            return Color.Black;
        float h6 = (hue - MathF.Floor(hue)) * 6f;
        if (h6 >= 6f)
            h6 = 0f;
        int sector = (int)h6;
        float f = h6 - sector;
        float p = v * (1f - s);
        float q = v * (1f - (s * f));
        float t = v * (1f - (s * (1f - f)));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
