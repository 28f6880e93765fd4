using System.Text;

namespace CityDrive.Engine.UI;

/// <summary>
/// The one rule for text in its box, used for every label the UI draws: text that fits is drawn as it is; text
/// that does not is wrapped at spaces when the box has room for more lines, made smaller step by step (down to
/// <see cref="MinScale"/> of its size), and what still does not fit is cut with "…". Only the drawn text changes:
/// the label keeps its value. Work is bounded by what the box can hold, not by the length of the text, so a
/// label holding megabytes costs no more than one holding a few words.
/// </summary>
public static class TextFit
{
    /// <summary>Distance between the tops of two lines, in font sizes (the window draws lines this far apart).</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Text is made no smaller than this share of its size.</summary>
    public const float MinScale = 0.6f;

    /// <summary>No drawn character is narrower than this share of the font size (the narrowest glyphs are about 0.25).</summary>
    public const float NarrowestAdvance = 0.2f;

    /// <summary>Most characters drawn for a box with no size (nothing can be fitted to it).</summary>
    public const int UnsizedLimit = 1000;

    private const float ShrinkStep = 0.9f;
    private const string Ellipsis = "…";

    /// <summary>The lines of text that a box of <paramref name="boxHeight"/> pixels holds at <paramref name="fontPx"/>.</summary>
    public static int LinesThatFit(float boxHeight, float fontPx) =>
        fontPx <= 0f || boxHeight < fontPx ? 1 : 1 + (int)MathF.Floor(((boxHeight / fontPx) - 1f) / LineSpacing + 1e-4f);

    /// <summary>
    /// The text to draw for <paramref name="text"/> at <paramref name="fontPx"/> in a box of
    /// <paramref name="boxWidth"/> × <paramref name="boxHeight"/> pixels, and the font size to draw it at. With
    /// <paramref name="wrap"/> false the text stays on its lines (a text field's line).
    /// </summary>
    public static string Fit(string text, float fontPx, bool bold, float boxWidth, float boxHeight, ITextMeasurer measurer, out float fittedPx, bool wrap = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        fittedPx = fontPx;
        if (text.Length == 0 || fontPx <= 0f)
            return text;
        if (boxWidth <= 0f || boxHeight <= 0f)
            return text.Length <= UnsizedLimit ? text : text[..UnsizedLimit];

        // Never look at more of the text than the box could show at the smallest size.
        float minPx = fontPx * MinScale;
        int maxLines = wrap ? LinesThatFit(boxHeight, minPx) : 1;
        int perLine = (int)(boxWidth / (minPx * NarrowestAdvance)) + 2;
        int bound = (maxLines * (perLine + 1)) + 1;
        bool cut = text.Length > bound;
        string source = cut ? text[..bound] : text;

        if (!cut)
        {
            if (Fits(source, fontPx, bold, boxWidth, boxHeight, measurer))
                return text;
            for (float px = fontPx; ; px = MathF.Max(minPx, px * ShrinkStep))
            {
                var lines = Lines(source, px, bold, boxWidth, measurer, wrap, breakWords: false);
                if (lines.Count <= LinesThatFit(boxHeight, px) && AllFit(lines, px, bold, boxWidth, measurer))
                {
                    fittedPx = px;
                    return string.Join('\n', lines);
                }
                if (px <= minPx)
                    break;
            }
        }

        // At the smallest size: long words broken where they reach the edge, the lines the box holds, and "…"
        // where something was left out.
        fittedPx = minPx;
        var last = Lines(source, minPx, bold, boxWidth, measurer, wrap, breakWords: true);
        int keep = Math.Min(last.Count, LinesThatFit(boxHeight, minPx));
        bool dropped = cut || keep < last.Count;
        for (int i = 0; i < keep; i++)
        {
            if (measurer.Measure(last[i], minPx, bold).X > boxWidth || (dropped && i == keep - 1))
                last[i] = Cut(last[i], minPx, bold, boxWidth, measurer);
        }
        return string.Join('\n', last.Take(keep));
    }

    // A loop, not a lambda: a lambda capturing the parameters would allocate its closure on every call, fitting or not.
    private static bool AllFit(List<string> lines, float px, bool bold, float width, ITextMeasurer m)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            if (m.Measure(lines[i], px, bold).X > width)
                return false;
        }
        return true;
    }

    private static bool Fits(string text, float px, bool bold, float width, float height, ITextMeasurer m)
    {
        var size = m.Measure(text, px, bold);
        return size.X <= width && CountLines(text, int.MaxValue) <= LinesThatFit(height, px);
    }

    private static int CountLines(string text, int stopAt)
    {
        int lines = 1;
        for (int i = 0; i < text.Length && lines < stopAt; i++)
        {
            if (text[i] == '\n')
                lines++;
        }
        return lines;
    }

    /// <summary>The text's lines, each wrapped greedily at spaces to the width (when wrapping).</summary>
    private static List<string> Lines(string text, float px, bool bold, float width, ITextMeasurer m, bool wrap, bool breakWords)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length == 0 || m.Measure(candidate, px, bold).X <= width)
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                lines.Add(line.ToString());
                line.Clear().Append(word);
            }
            if (breakWords)
            {
                // A word wider than the box goes on over as many lines as it needs.
                string rest = line.ToString();
                while (rest.Length > 1 && m.Measure(rest, px, bold).X > width)
                {
                    int n = Math.Max(1, Prefix(rest, px, bold, width, m, ""));
                    lines.Add(rest[..n]);
                    rest = rest[n..];
                }
                lines.Add(rest);
            }
            else
            {
                lines.Add(line.ToString());
            }
        }
        return lines;
    }

    /// <summary>The line cut to the longest start that fits with "…" after it.</summary>
    private static string Cut(string line, float px, bool bold, float width, ITextMeasurer m) =>
        line[..Prefix(line, px, bold, width, m, Ellipsis)].TrimEnd() + Ellipsis;

    /// <summary>How many characters of <paramref name="line"/>, followed by <paramref name="tail"/>, fit the width.</summary>
    private static int Prefix(string line, float px, bool bold, float width, ITextMeasurer m, string tail)
    {
        int lo = 0, hi = line.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (m.Measure(string.Concat(line.AsSpan(0, mid), tail), px, bold).X <= width)
                lo = mid;
            else
                hi = mid - 1;
        }
        // Keep a surrogate pair whole.
        if (lo > 0 && lo < line.Length && char.IsHighSurrogate(line[lo - 1]))
            lo--;
        return lo;
    }
}
