using System.Globalization;
using System.Numerics;
using CityDrive.Engine.Rendering;

namespace CityDrive.Content.Art;

/// <summary>
/// Licence plate lettering: paints a plate text in a plain stroked plate face (A–Z, 0–9, a few marks; lower case
/// is written in capitals, letters with marks lose them) onto a copy of the blank plate, 512×128. Long texts are
/// narrowed to fit the plate; letters it has no stroke for leave a gap.
/// </summary>
public static class PlateLettering
{
    public const int Width = 512;
    public const int Height = 128;

    private const float GlyphW = 4f, GlyphH = 6f, Gap = 1.6f;
    private static readonly Color Ink = Color.FromBytes(20, 22, 28);

    // Strokes on a 4 × 6 grid, y down: polylines split by '|', points "x,y" split by spaces.
    private static readonly Dictionary<char, string> Strokes = new()
    {
        ['A'] = "0,6 0,2 1,0 3,0 4,2 4,6|0,3.4 4,3.4",
        ['B'] = "0,0 0,6 3,6 4,5 4,4 3,3 0,3|0,0 2.8,0 3.7,0.9 3.7,2.1 2.8,3",
        ['C'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5",
        ['D'] = "0,0 0,6 2.5,6 4,4.5 4,1.5 2.5,0 0,0",
        ['E'] = "4,0 0,0 0,6 4,6|0,3 3,3",
        ['F'] = "4,0 0,0 0,6|0,3 3,3",
        ['G'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5 4,3.2 2.2,3.2",
        ['H'] = "0,0 0,6|4,0 4,6|0,3 4,3",
        ['I'] = "1,0 3,0|2,0 2,6|1,6 3,6",
        ['J'] = "4,0 4,5 3,6 1,6 0,5",
        ['K'] = "0,0 0,6|4,0 0,3.6|1.3,2.9 4,6",
        ['L'] = "0,0 0,6 4,6",
        ['M'] = "0,6 0,0 2,3.2 4,0 4,6",
        ['N'] = "0,6 0,0 4,6 4,0",
        ['O'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0",
        ['P'] = "0,6 0,0 3,0 4,1 4,2.4 3,3.4 0,3.4",
        ['Q'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0|2.4,4.4 4,6.2",
        ['R'] = "0,6 0,0 3,0 4,1 4,2.2 3,3.2 0,3.2|2,3.2 4,6",
        ['S'] = "4,1 3,0 1,0 0,1 0,2 1,3 3,3 4,4 4,5 3,6 1,6 0,5",
        ['T'] = "0,0 4,0|2,0 2,6",
        ['U'] = "0,0 0,5 1,6 3,6 4,5 4,0",
        ['V'] = "0,0 2,6 4,0",
        ['W'] = "0,0 0.8,6 2,2.6 3.2,6 4,0",
        ['X'] = "0,0 4,6|4,0 0,6",
        ['Y'] = "0,0 2,3 4,0|2,3 2,6",
        ['Z'] = "0,0 4,0 0,6 4,6",
        ['0'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0|3.6,1 0.4,5",
        ['1'] = "0.8,1.2 2.2,0 2.2,6|0.8,6 3.6,6",
        ['2'] = "0,1 1,0 3,0 4,1 4,2.2 0,6 4,6",
        ['3'] = "0,0.6 0.8,0 3,0 4,1 4,2 3,3 1.4,3|3,3 4,4 4,5 3,6 0.8,6 0,5.4",
        ['4'] = "3,6 3,0 0,4.2 4,4.2",
        ['5'] = "4,0 0.4,0 0,2.8 3,2.6 4,3.6 4,5 3,6 0.8,6 0,5.4",
        ['6'] = "3.6,0.4 3,0 1,0 0,1 0,5 1,6 3,6 4,5 4,3.8 3,2.8 1,2.8 0,3.8",
        ['7'] = "0,0 4,0 1.4,6",
        ['8'] = "1,3 0,2 0,1 1,0 3,0 4,1 4,2 3,3 1,3 0,4 0,5 1,6 3,6 4,5 4,4 3,3",
        ['9'] = "4,2.2 3,3.2 1,3.2 0,2.2 0,1 1,0 3,0 4,1 4,5 3,6 1,6 0.4,5.6",
        ['-'] = "0.8,3.2 3.2,3.2",
        ['.'] = "1.9,5.8 2.1,5.8",
        ['·'] = "1.9,3.2 2.1,3.2",
        ['/'] = "3.6,0 0.4,6",
        ['+'] = "2,1.6 2,4.6|0.5,3.1 3.5,3.1",
    };

    private static readonly Dictionary<char, Vector2[][]> Glyphs = Strokes.ToDictionary(p => p.Key, p => Parse(p.Value));
    private static readonly Lazy<byte[]> Blank = new(PaintBlank);

    /// <summary>The character a plate shows for <paramref name="c"/>: capitals, marks dropped; '\0' when it has no stroke for it.</summary>
    public static char PlateChar(char c)
    {
        c = c switch
        {
            'ç' or 'Ç' => 'C',
            'ğ' or 'Ğ' => 'G',
            'ı' or 'İ' or 'í' or 'Í' or 'ì' or 'î' => 'I',
            'ö' or 'Ö' or 'ó' or 'ò' or 'ô' => 'O',
            'ş' or 'Ş' => 'S',
            'ü' or 'Ü' or 'ú' or 'ù' or 'û' => 'U',
            'é' or 'è' or 'ê' or 'É' => 'E',
            'á' or 'à' or 'â' or 'ä' or 'Ä' => 'A',
            _ => char.ToUpperInvariant(c),
        };
        return Glyphs.ContainsKey(c) ? c : '\0';
    }

    /// <summary>A new plate texture showing <paramref name="text"/>.</summary>
    public static Texture Paint(string text)
    {
        var tex = new Texture(Width, Height, "plate text");
        Paint(tex, text);
        return tex;
    }

    /// <summary>Repaints <paramref name="tex"/> (512×128) as the blank plate with <paramref name="text"/> on it.</summary>
    public static void Paint(Texture tex, string text)
    {
        if (tex.Width != Width || tex.Height != Height)
            throw new ArgumentException("A plate texture is 512×128.", nameof(tex));
        Array.Copy(Blank.Value, tex.Pixels, tex.Pixels.Length);
        // The lettering area right of the blue band, in pixels.
        Write(tex, text, new Vector4(62f, 24f, 500f, 104f), Ink, squeeze: true);
        tex.Changed();
    }

    /// <summary>
    /// Letters <paramref name="text"/> in the plate face into the pixel box (left, top, right, bottom) of
    /// <paramref name="tex"/>, centred and as large as fits; with <paramref name="squeeze"/> long texts keep more
    /// height and narrow sideways. Call <see cref="Texture.Changed"/> afterwards.
    /// </summary>
    public static void Write(Texture tex, string text, Vector4 box, Color ink, bool squeeze = false, float weight = 0.78f)
    {
        int n = text.Length;
        if (n == 0)
            return;
        float X0 = box.X, Y0 = box.Y, X1 = box.Z, Y1 = box.W;
        float cellUnits = (n * (GlyphW + Gap)) - Gap;
        float g = MathF.Min((Y1 - Y0) / GlyphH, (X1 - X0) / cellUnits);
        float gx = g, gy = g;
        float minGy = (Y1 - Y0) / GlyphH * 0.62f;
        if (squeeze && gy < minGy)
            gy = minGy;
        float width = cellUnits * gx;
        var origin = new Vector2(X0 + ((X1 - X0 - width) * 0.5f), ((Y0 + Y1) * 0.5f) - (GlyphH * gy * 0.5f));
        float stroke = MathF.Max(2.5f, MathF.Min(gx, gy) * weight);
        var coverage = new float[tex.Width * tex.Height];
        for (int i = 0; i < n; i++)
        {
            char c = PlateChar(text[i]);
            if (c == '\0')
                continue;
            var at = origin + new Vector2(i * (GlyphW + Gap) * gx, 0f);
            foreach (var line in Glyphs[c])
            {
                for (int k = 0; k + 1 < line.Length; k++)
                    Stroke(coverage, tex.Width, tex.Height, at + (line[k] * new Vector2(gx, gy)), at + (line[k + 1] * new Vector2(gx, gy)), stroke * 0.5f);
            }
        }
        Apply(tex.Pixels, coverage, ink);
    }

    /// <summary>How many of the text's characters the plate can letter (for tests: every letter and digit).</summary>
    public static int LetteredCount(string text) => text.Count(c => PlateChar(c) != '\0');

    private static void Stroke(float[] coverage, int Width, int Height, Vector2 a, Vector2 b, float r)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - r - 1f));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + r + 1f));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - r - 1f));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + r + 1f));
        var ab = b - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                float d = Vector2.Distance(p, a + (ab * t)) - r;
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                int i = (y * Width) + x;
                if (cov > coverage[i])
                    coverage[i] = cov;
            }
        }
    }

    private static void Apply(byte[] px, float[] coverage, Color ink)
    {
        for (int i = 0; i < coverage.Length; i++)
        {
            float c = coverage[i];
            if (c <= 0f)
                continue;
            int o = i * 4;
            px[o] = (byte)(px[o] + ((ink.R8 - px[o]) * c));
            px[o + 1] = (byte)(px[o + 1] + ((ink.G8 - px[o + 1]) * c));
            px[o + 2] = (byte)(px[o + 2] + ((ink.B8 - px[o + 2]) * c));
        }
    }

    private static byte[] PaintBlank()
    {
        var tex = new Texture(Width, Height, "plate blank 512");
        var p = new TexturePainter(tex);
        // Unit = 128 px: the plate is 4 wide, 1 high (the same face as the small blank plate).
        p.RoundedRect(new(0.02f, 0.03f), new(3.98f, 0.97f), 0.1f, Color.FromBytes(24, 24, 28));
        p.RoundedRect(new(0.06f, 0.07f), new(3.94f, 0.93f), 0.07f, Color.FromBytes(246, 246, 240));
        p.RoundedRect(new(0.06f, 0.07f), new(0.4f, 0.93f), 0.05f, Color.FromBytes(30, 70, 170));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            p.Circle(new Vector2(0.23f + (MathF.Sin(a) * 0.1f), 0.34f - (MathF.Cos(a) * 0.1f)), 0.02f, Color.FromBytes(250, 210, 40));
        }
        return tex.Pixels;
    }

    private static Vector2[][] Parse(string strokes) => [.. strokes.Split('|').Select(line => line.Split(' ').Select(pt =>
    {
        var xy = pt.Split(',');
        return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
    }).ToArray())];
}
