using System.Globalization;
using CityDrive.Engine.Rendering;

namespace CityDrive.Game.ColorPicking;

/// <summary>
/// Colours as hex text. Written as eight upper-case digits RRGGBBAA without "#" (the stored paint and the hex
/// field); read in the CSS notation: "#" then 3, 4, 6 or 8 hex digits, short forms doubling each digit, alpha FF
/// when not given. Lower-case digits are read as well.
/// </summary>
public static class HexColor
{
    /// <summary>A channel 0 to 1 as a byte: the integer nearest to c × 255 in single precision, a half going to the even one, clamped.</summary>
    public static byte ToByte(float channel)
    {
        float scaled = channel * 255f;
        float n = MathF.Round(scaled, MidpointRounding.ToEven);
        return float.IsNaN(n) ? (byte)0 : (byte)Math.Clamp(n, 0f, 255f);
    }

    /// <summary>Eight upper-case hex digits, red, green, blue, alpha.</summary>
    public static string Write(Color c) =>
        string.Create(8, c, static (span, color) =>
        {
            ToByte(color.R).TryFormat(span[0..2], out _, "X2", CultureInfo.InvariantCulture);
            ToByte(color.G).TryFormat(span[2..4], out _, "X2", CultureInfo.InvariantCulture);
            ToByte(color.B).TryFormat(span[4..6], out _, "X2", CultureInfo.InvariantCulture);
            ToByte(color.A).TryFormat(span[6..8], out _, "X2", CultureInfo.InvariantCulture);
        });

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (either case). Anything else fails and leaves transparent
    /// black (all four channels 0).
    /// </summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = Color.Clear;
        if (text is null || text.Length < 2 || text[0] != '#')
            return false;
        var digits = text.AsSpan(1);
        Span<byte> bytes = stackalloc byte[4];
        bytes[3] = 255;
        switch (digits.Length)
        {
            case 3 or 4:
                for (int i = 0; i < digits.Length; i++)
                {
                    int d = Digit(digits[i]);
                    if (d < 0)
                        return false;
                    bytes[i] = (byte)(d * 17);
                }
                break;
            case 6 or 8:
                for (int i = 0; i < digits.Length / 2; i++)
                {
                    int hi = Digit(digits[2 * i]), lo = Digit(digits[(2 * i) + 1]);
                    if (hi < 0 || lo < 0)
                        return false;
                    bytes[i] = (byte)((hi * 16) + lo);
                }
                break;
            default:
                return false;
        }
        color = new Color(bytes[0] / 255f, bytes[1] / 255f, bytes[2] / 255f, bytes[3] / 255f);
        return true;
    }

    private static int Digit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'A' and <= 'F' => c - 'A' + 10,
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => -1,
    };
}
