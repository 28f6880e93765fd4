using System.Diagnostics;
using System.Numerics;
using CityDrive.Engine.Services;
using CityDrive.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Rendering;

/// <summary>
/// The UI's two faces, DejaVu Sans and DejaVu Sans Bold, found on the system at run time (no font file ships
/// with the game) and loaded as 64 px atlases of the Latin-1 and Turkish letters with bilinear filtering.
/// When DejaVu is missing, raylib's built-in font stands in (ASCII only). Also measures text exactly the way
/// <see cref="UiRenderer"/> draws it.
/// </summary>
internal sealed unsafe class UiFonts : ITextMeasurer, IDisposable
{
    /// <summary>Pixel size the atlases are rasterised at; text is scaled from it.</summary>
    public const int AtlasSize = 64;

    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    public const float LineSpacing = TextFit.LineSpacing;

    private static readonly string[] KnownFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/truetype",
        "/usr/local/share/fonts",
    ];

    private readonly Face regular;
    private readonly Face bold;

    private UiFonts(Face regular, Face bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    public Font Regular => regular.Font;

    public Font Bold => bold.Font;

    /// <summary>True when DejaVu was not found and raylib's built-in font is used.</summary>
    public bool IsFallback => !regular.Owned;

    /// <summary>The code points put in the atlases: ASCII, Latin-1, the Turkish letters, and € ₺ – — … ·.</summary>
    public static int[] Codepoints()
    {
        var cps = new List<int>(210);
        for (int c = 0x20; c <= 0x7E; c++)
            cps.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++)
            cps.Add(c);
        cps.AddRange([0x011E, 0x011F, 0x0130, 0x0131, 0x015E, 0x015F]);
        cps.AddRange([0x20AC, 0x20BA, 0x2013, 0x2014, 0x2026]);
        return [.. cps];
    }

    /// <summary>How long fontconfig may take to name a font before the usual folders are searched instead.</summary>
    internal static readonly TimeSpan LookUpTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Loads both faces; the window must be open.</summary>
    public static UiFonts Load(ILog log)
    {
        int[] cps = Codepoints();
        var regularPath = Find("DejaVu Sans", "DejaVuSans.ttf", log);
        var boldPath = Find("DejaVu Sans:bold", "DejaVuSans-Bold.ttf", log);
        var regular = regularPath is null ? null : Face.Load(regularPath, cps, log);
        if (regular is null)
        {
            log.Info("Render: DejaVu Sans was not found or is not usable (install fonts-dejavu-core); using raylib's built-in font, which has ASCII letters only.");
            var fallback = Face.Builtin();
            return new UiFonts(fallback, fallback);
        }
        var bold = boldPath is null ? null : Face.Load(boldPath, cps, log);
        if (bold is null)
            log.Info("Render: DejaVu Sans Bold was not found; bold text uses the regular face.");
        return new UiFonts(regular, bold ?? regular);
    }

    public Font FontFor(bool isBold) => isBold ? bold.Font : regular.Font;

    /// <summary>Extra pixels between letters at a font size: none for DejaVu, whose advances include it; some for the built-in font.</summary>
    public float Spacing(float fontSize, bool isBold) => (isBold ? bold : regular).Owned ? 0f : fontSize * 0.1f;

    /// <summary>Width and height of the text as drawn, lines split at '\n'.</summary>
    public Vector2 Measure(string text, float fontSize, bool isBold)
    {
        if (string.IsNullOrEmpty(text))
            return new Vector2(0f, fontSize);
        float width = 0f;
        int lines = 1;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                width = MathF.Max(width, LineWidth(text.AsSpan(start, i - start), fontSize, isBold));
                if (i < text.Length)
                    lines++;
                start = i + 1;
            }
        }
        return new Vector2(width, fontSize + ((lines - 1) * fontSize * LineSpacing));
    }

    /// <summary>Width of one line (no '\n') at a font size, as DrawTextEx with no extra spacing lays it out.</summary>
    public float LineWidth(ReadOnlySpan<char> line, float fontSize, bool isBold)
    {
        var face = isBold ? bold : regular;
        float units = 0f;
        int count = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            units += face.Advance(rune.Value);
            count++;
        }
        return (units * (fontSize / face.Font.BaseSize)) + (Math.Max(0, count - 1) * Spacing(fontSize, isBold));
    }

    public void Dispose()
    {
        if (bold != regular)
            bold.Unload();
        regular.Unload();
    }

    /// <summary>The font file for a fontconfig pattern, or from the usual folders; null when there is none.</summary>
    internal static string? Find(string pattern, string fileName, ILog log, string fcMatch = "fc-match")
    {
        string? found = AskFontconfig(pattern, fcMatch, log);
        // fc-match always answers with some font; only take it when it really is the face asked for.
        if (found is { Length: > 0 } && File.Exists(found) && string.Equals(Path.GetFileName(found), fileName, StringComparison.OrdinalIgnoreCase))
            return found;
        foreach (var dir in KnownFolders)
        {
            var path = Path.Combine(dir, fileName);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>What fc-match answers within <see cref="LookUpTimeout"/>; one that takes longer is killed and null returned.</summary>
    private static string? AskFontconfig(string pattern, string fcMatch, ILog log)
    {
        Process? p;
        try
        {
            var psi = new ProcessStartInfo(fcMatch) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this system: the usual folders are searched
        }
        if (p is null)
            return null;
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            if (!p.WaitForExit(LookUpTimeout) || !output.Wait(LookUpTimeout))
            {
                try
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(LookUpTimeout);
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                    // It ended on its own meanwhile.
                }
                log.Info($"Render: {fcMatch} did not answer within {LookUpTimeout.TotalSeconds:0} s for \"{pattern}\"; it was stopped and the usual font folders are searched instead.");
                return null;
            }
            return output.Result.Trim();
        }
    }

    private sealed class Face
    {
        private readonly Dictionary<int, float> advances = [];
        private readonly float fallbackAdvance;

        private Face(Font font, bool owned)
        {
            Font = font;
            Owned = owned;
            int question = -1;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                // raylib measures a glyph by its advance, or by its box when the advance is zero.
                float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
                advances[g.Value] = adv;
                if (g.Value == '?')
                    question = i;
            }
            fallbackAdvance = question >= 0 ? advances['?'] : font.BaseSize * 0.5f;
        }

        public Font Font { get; }

        public bool Owned { get; }

        public static Face? Load(string path, int[] cps, ILog log)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Info($"Render: the font file {path} could not be read ({e.Message}).");
                return null;
            }
            if (FontFileCheck.Problem(data) is string problem)
            {
                log.Error($"Render: the font file {path} is not usable: {problem}.");
                return null;
            }
            var font = LoadFontFromMemory(".ttf", data, AtlasSize, cps, cps.Length);
            if (!IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == GetFontDefault().Texture.Id)
                return null;
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return new Face(font, owned: true);
        }

        public static Face Builtin() => new(GetFontDefault(), owned: false);

        public float Advance(int codepoint) => advances.TryGetValue(codepoint, out var a) ? a : fallbackAdvance;

        public void Unload()
        {
            if (Owned)
                UnloadFont(Font);
        }
    }
}
