using System.Buffers.Binary;

namespace CityDrive.Desktop.Rendering;

/// <summary>
/// Looks a font file over before raylib gets it: raylib's TrueType reader trusts the file, so a truncated or
/// garbage file can crash the process. The check reads the table directory and makes sure every table lies inside
/// the file, the tables needed to draw text are there, and the font header and glyph tables hold together.
/// </summary>
internal static class FontFileCheck
{
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];

    /// <summary>What is wrong with the file's bytes, or null when raylib can be given them.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
            return $"it is {data.Length} bytes long, too short for a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000u or 0x74727565u)) // 1.0, or "true"
            return "it is not a TrueType font (no TrueType signature at its start)";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables is 0 or > 200)
            return $"its table directory claims {tables} tables";
        if (12 + (16 * tables) > data.Length)
            return "it is cut short inside its table directory";

        var found = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + (16 * i), 16);
            string tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length)
                return $"its table \"{tag}\" runs past the end of the file (cut short?)";
            found[tag] = ((int)offset, (int)length);
        }
        foreach (string tag in Required)
        {
            if (!found.ContainsKey(tag))
                return $"it has no \"{tag}\" table";
        }

        var (headAt, headLength) = found["head"];
        if (headLength < 54 || BinaryPrimitives.ReadUInt32BigEndian(data[(headAt + 12)..]) != 0x5F0F3CF5u)
            return "its font header is damaged";
        var (maxpAt, maxpLength) = found["maxp"];
        if (maxpLength < 6)
            return "its glyph count is missing";
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(data[(maxpAt + 4)..]);
        bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(data[(headAt + 50)..]) != 0;
        long locaNeeded = (glyphs + 1L) * (longOffsets ? 4 : 2);
        if (found["loca"].Length < locaNeeded)
            return "its glyph index is shorter than its glyph count";
        var (locaAt, _) = found["loca"];
        long lastGlyphEnd = longOffsets
            ? BinaryPrimitives.ReadUInt32BigEndian(data[(locaAt + (4 * glyphs))..])
            : BinaryPrimitives.ReadUInt16BigEndian(data[(locaAt + (2 * glyphs))..]) * 2L;
        if (lastGlyphEnd > found["glyf"].Length)
            return "its glyphs run past their table";
        return null;
    }
}
