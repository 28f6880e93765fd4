using System.Globalization;

namespace CityDrive.Content.Art;

/// <summary>
/// Licence plate lettering: paints a plate text as it is, in a plain stroked plate face (capitals, lower case,
/// digits, the usual punctuation, and letters with accents, cedillas, breves and dots built from a letter and its
/// mark), onto a copy of the blank plate, 512×128. Long texts are narrowed to fit the plate, and past
/// <see cref="MaxCells"/> characters cut with "…"; a character the face has no strokes for shows as an empty box.
/// </summary>
public static class PlateLettering
{
    public const int Width = 512;
    public const int Height = 128;

    /// <summary>Most characters a plate letters; a longer text shows its start and "…".</summary>
    public const int MaxCells = 24;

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
        ['!'] = "2,0 2,4.2|2,5.7 2,5.9",
        ['?'] = "0.4,1 1.2,0 2.8,0 3.8,1 3.8,2 2,3.4 2,4.4|2,5.7 2,5.9",
        [','] = "2.2,5.4 2.2,6 1.6,7",
        [':'] = "2,2.2 2,2.4|2,5.6 2,5.8",
        [';'] = "2,2.2 2,2.4|2.2,5.4 2.2,6 1.6,7",
        ['\''] = "2,0 2,1.6",
        ['"'] = "1.2,0 1.2,1.6|2.8,0 2.8,1.6",
        ['('] = "2.8,0 1.6,1.4 1.2,3 1.6,4.6 2.8,6",
        [')'] = "1.2,0 2.4,1.4 2.8,3 2.4,4.6 1.2,6",
        ['['] = "2.8,0 1.4,0 1.4,6 2.8,6",
        [']'] = "1.2,0 2.6,0 2.6,6 1.2,6",
        ['_'] = "0,6.2 4,6.2",
        ['='] = "0.5,2.3 3.5,2.3|0.5,3.9 3.5,3.9",
        ['*'] = "2,1.2 2,4.2|0.7,1.9 3.3,3.5|3.3,1.9 0.7,3.5",
        ['#'] = "1.4,0.6 1,5.4|3,0.6 2.6,5.4|0.2,2 3.8,2|0.2,4 3.8,4",
        ['&'] = "4,6 1,2 1,1 1.6,0 2.6,0 3.2,1 3.2,1.6 0,4.2 0,5.2 1,6 2.4,6 4,3.8",
        ['%'] = "0.4,6 3.6,0|0.8,0.4 1.4,0.4 1.4,1.4 0.8,1.4 0.8,0.4|2.6,4.6 3.2,4.6 3.2,5.6 2.6,5.6 2.6,4.6",
        ['@'] = "3,3.8 3,2.2 1.6,2.2 1.2,3 1.6,3.8 3,3.8 3.8,3 3.8,1 2.8,0 1,0 0,1 0,5 1,6 3.4,6",
        ['$'] = "3.8,1.2 3,0.8 1,0.8 0.2,1.6 0.8,2.8 3.2,3.2 3.8,4.2 3,5.2 1,5.2 0.2,4.8|2,0 2,6",
        ['<'] = "3.6,1 0.4,3 3.6,5",
        ['>'] = "0.4,1 3.6,3 0.4,5",
        ['^'] = "0.8,1.6 2,0 3.2,1.6",
        ['~'] = "0.4,3.4 1.2,2.6 2.8,3.4 3.6,2.6",
        ['|'] = "2,0 2,6",
        ['\\'] = "0.4,0 3.6,6",
        ['`'] = "1.4,0 2.4,1.2",
        ['{'] = "2.8,0 2,0.4 2,2.6 1.2,3 2,3.4 2,5.6 2.8,6",
        ['}'] = "1.2,0 2,0.4 2,2.6 2.8,3 2,3.4 2,5.6 1.2,6",
        ['…'] = "0.4,5.8 0.6,5.8|1.9,5.8 2.1,5.8|3.4,5.8 3.6,5.8",

        // Lower case: x-height from 2, ascenders from 0, baseline 6, descenders to 7.5.
        ['a'] = "4,2 4,6|4,3 3,2 1,2 0,3 0,5 1,6 3,6 4,5",
        ['b'] = "0,0 0,6|0,3 1,2 3,2 4,3 4,5 3,6 1,6 0,5",
        ['c'] = "4,2.8 3,2 1,2 0,3 0,5 1,6 3,6 4,5.2",
        ['d'] = "4,0 4,6|4,3 3,2 1,2 0,3 0,5 1,6 3,6 4,5",
        ['e'] = "0,4 4,4 4,3 3,2 1,2 0,3 0,5 1,6 3.4,6",
        ['f'] = "3.6,0.4 3,0 2,0 1.4,0.8 1.4,6|0.2,2.4 3.2,2.4",
        ['g'] = "4,2 4,6.8 3,7.5 1,7.5 0.4,7|4,3 3,2 1,2 0,3 0,4.6 1,5.6 3,5.6 4,4.6",
        ['h'] = "0,0 0,6|0,3 1,2 3,2 4,3 4,6",
        ['i'] = "2,2 2,6|2,0.6 2,0.9",
        ['ı'] = "2,2 2,6",
        ['j'] = "2.6,2 2.6,6.8 1.8,7.5 0.6,7.5|2.6,0.6 2.6,0.9",
        ['k'] = "0,0 0,6|3.6,2 0,4.4|1.4,3.5 4,6",
        ['l'] = "1.4,0 1.4,5.2 2.2,6 3,6",
        ['m'] = "0,2 0,6|0,2.8 0.8,2 1.4,2 2,2.8 2,6|2,2.8 2.6,2 3.2,2 4,2.8 4,6",
        ['n'] = "0,2 0,6|0,3 1,2 3,2 4,3 4,6",
        ['o'] = "1,2 3,2 4,3 4,5 3,6 1,6 0,5 0,3 1,2",
        ['p'] = "0,2 0,7.5|0,3 1,2 3,2 4,3 4,5 3,6 1,6 0,5",
        ['q'] = "4,2 4,7.5|4,3 3,2 1,2 0,3 0,5 1,6 3,6 4,5",
        ['r'] = "0,2 0,6|0,3.4 1.2,2 2.8,2 3.8,2.6",
        ['s'] = "4,2.6 3.2,2 0.8,2 0,2.8 0.6,3.7 3.4,4.3 4,5.2 3.2,6 0.8,6 0,5.4",
        ['t'] = "1.4,0.6 1.4,5.2 2.2,6 3.4,6|0.2,2 3.4,2",
        ['u'] = "0,2 0,5 1,6 3,6 4,5|4,2 4,6",
        ['v'] = "0,2 2,6 4,2",
        ['w'] = "0,2 0.9,6 2,3 3.1,6 4,2",
        ['x'] = "0,2 4,6|4,2 0,6",
        ['y'] = "0,2 2.1,6.2|4,2 1.4,7.5",
        ['z'] = "0,2 4,2 0,6 4,6",
    };

    // Marks drawn over (or, for the cedilla, under) a letter, in the letter's grid; those above sit just over
    // the letter's top and come down with it for lower case.
    private static readonly Dictionary<char, string> MarkStrokes = new()
    {
        ['\u0300'] = "1.4,-1.5 2.4,-0.5",                   // grave
        ['\u0301'] = "1.6,-0.5 2.6,-1.5",                   // acute
        ['\u0302'] = "0.9,-0.5 2,-1.5 3.1,-0.5",            // circumflex
        ['\u0303'] = "0.6,-0.6 1.3,-1.3 2.7,-0.7 3.4,-1.4", // tilde
        ['\u0306'] = "0.9,-1.5 1.4,-0.7 2.6,-0.7 3.1,-1.5", // breve
        ['\u0307'] = "2,-1 2,-0.7",                         // dot above
        ['\u0308'] = "1,-1 1,-0.7|3,-1 3,-0.7",             // diaeresis
        ['\u030A'] = "1.5,-1 2,-1.5 2.5,-1 2,-0.5 1.5,-1",  // ring
        ['\u030C'] = "0.9,-1.5 2,-0.5 3.1,-1.5",            // caron
        ['\u0327'] = "2,6 2,6.6 2.6,7.1 1.4,7.5",           // cedilla
    };

    private static readonly Dictionary<char, Vector2[][]> Glyphs = Strokes.ToDictionary(p => p.Key, p => Parse(p.Value));
    private static readonly Dictionary<char, Vector2[][]> Marks = MarkStrokes.ToDictionary(p => p.Key, p => Parse(p.Value));
    // Letters written as a letter and a mark (the game runs without the culture data that would decompose them).
    private static readonly Dictionary<char, (char Letter, char Mark)> Composed = Compose(
        ("àèìòùÀÈÌÒÙ", "aeiouAEIOU", '\u0300'),
        ("áéíóúýÁÉÍÓÚÝ", "aeiouyAEIOUY", '\u0301'),
        ("âêîôûÂÊÎÔÛ", "aeiouAEIOU", '\u0302'),
        ("ãñõÃÑÕ", "anoANO", '\u0303'),
        ("ğĞ", "gG", '\u0306'),
        ("İ", "I", '\u0307'),
        ("äëïöüÿÄËÏÖÜ", "aeiouyAEIOU", '\u0308'),
        ("åÅ", "aA", '\u030A'),
        ("čšžČŠŽ", "cszCSZ", '\u030C'),
        ("çşÇŞ", "csCS", '\u0327'));

    private static readonly Vector2[][] Missing = Parse("0.4,0.6 3.6,0.6 3.6,6 0.4,6 0.4,0.6");
    private static readonly Lazy<byte[]> Blank = new(PaintBlank);

    /// <summary>
    /// The strokes of each character cell the plate letters for <paramref name="text"/>, at most
    /// <see cref="MaxCells"/> (the last one "…" when the text is longer), and how many of them are in the face
    /// (the others are blanks or the empty box of a character it has no strokes for). Only the start of the text
    /// is looked at, however long it is.
    /// </summary>
    public static (List<Vector2[][]> Cells, int Lettered) Cells(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var cells = new List<Vector2[][]>();
        int lettered = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark)
            {
                // A mark typed after its letter goes on that letter.
                if (cells.Count > 0 && Marks.TryGetValue(c, out var mark))
                    cells[^1] = [.. cells[^1], .. Place(mark, cells[^1])];
                continue;
            }
            if (cells.Count == MaxCells)
            {
                cells[^1] = Glyphs['…'];
                break;
            }
            if (char.IsSurrogate(c))
            {
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    i++;
                cells.Add(Missing);
                continue;
            }
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                cells.Add([]);
                continue;
            }
            var glyph = Glyph(c);
            cells.Add(glyph ?? Missing);
            if (glyph is not null)
                lettered++;
        }
        return (cells, lettered);
    }

    /// <summary>How many of the text's characters the plate letters in its own face (not blank, not as an empty box).</summary>
    public static int LetteredCount(string text) => Cells(text).Lettered;

    /// <summary>A character's strokes: its own, or its letter's with its marks (é, ç, ğ, İ, ö, ...); null when the face lacks it.</summary>
    private static Vector2[][]? Glyph(char c)
    {
        if (Glyphs.TryGetValue(c, out var own))
            return own;
        if (!Composed.TryGetValue(c, out var parts))
            return null;
        // An i under an accent loses its dot.
        var letter = Glyphs[parts.Letter == 'i' ? 'ı' : parts.Letter];
        return [.. letter, .. Place(Marks[parts.Mark], letter)];
    }

    /// <summary>A mark moved onto a letter: a mark above sits over the letter's top (lower case lower than capitals).</summary>
    private static Vector2[][] Place(Vector2[][] mark, Vector2[][] letter)
    {
        if (mark[0][0].Y >= GlyphH)
            return mark; // under the line, where it is
        float top = letter.Length == 0 ? 0f : letter.Min(line => line.Length == 0 ? GlyphH : line.Min(p => p.Y));
        var down = new Vector2(0f, Math.Clamp(top, 0f, 2f));
        return [.. mark.Select(line => line.Select(p => p + down).ToArray())];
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
        var (cells, _) = Cells(text);
        int n = cells.Count;
        if (n == 0)
            return;
        // How far the letters reach above the capitals' 0 (marks over capitals) and below their 6 (descenders).
        float top = 0f, bottom = GlyphH;
        foreach (var cell in cells)
        {
            foreach (var line in cell)
            {
                foreach (var p in line)
                {
                    top = MathF.Min(top, p.Y);
                    bottom = MathF.Max(bottom, p.Y);
                }
            }
        }
        float glyphH = bottom - top;
        float X0 = box.X, Y0 = box.Y, X1 = box.Z, Y1 = box.W;
        float cellUnits = (n * (GlyphW + Gap)) - Gap;
        float g = MathF.Min((Y1 - Y0) / glyphH, (X1 - X0) / cellUnits);
        float gx = g, gy = g;
        float minGy = (Y1 - Y0) / glyphH * 0.62f;
        if (squeeze && gy < minGy)
            gy = minGy;
        float width = cellUnits * gx;
        var origin = new Vector2(X0 + ((X1 - X0 - width) * 0.5f), ((Y0 + Y1) * 0.5f) - (glyphH * gy * 0.5f) - (top * gy));
        float stroke = MathF.Max(2.5f, MathF.Min(gx, gy) * weight);
        var coverage = new float[tex.Width * tex.Height];
        for (int i = 0; i < n; i++)
        {
            var at = origin + new Vector2(i * (GlyphW + Gap) * gx, 0f);
            foreach (var line in cells[i])
            {
                for (int k = 0; k + 1 < line.Length; k++)
                    Stroke(coverage, tex.Width, tex.Height, at + (line[k] * new Vector2(gx, gy)), at + (line[k + 1] * new Vector2(gx, gy)), stroke * 0.5f);
            }
        }
        Apply(tex.Pixels, coverage, ink);
    }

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

    private static Dictionary<char, (char, char)> Compose(params (string Letters, string Bases, char Mark)[] rows)
    {
        var map = new Dictionary<char, (char, char)>();
        foreach (var (letters, bases, mark) in rows)
        {
            for (int i = 0; i < letters.Length; i++)
                map[letters[i]] = (bases[i], mark);
        }
        return map;
    }

    private static Vector2[][] Parse(string strokes) => [.. strokes.Split('|').Select(line => line.Split(' ').Select(pt =>
    {
        var xy = pt.Split(',');
        return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
    }).ToArray())];
}
