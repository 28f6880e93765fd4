/*
 * Checks that FontFileCheck.Problem accepts a sound TrueType file and names what is wrong with a
 * damaged one, and that UiFonts.Find gives up on a fontconfig that hangs. The damaged files are
 * made from one tiny font built in memory by Font, with Table finding a table's offset and Patch
 * overwriting bytes there. The installed DejaVu font serves as a real sample where it exists. The
 * fontconfig test puts a shell script in place of the real program.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using CityDrive.Desktop.Rendering;
using CityDrive.Desktop.Tests.Support;
using CityDrive.Engine.Services;

namespace CityDrive.Desktop.Tests.Rendering;

/// <summary>Font files are looked over before raylib reads them, and fontconfig cannot hold up the start.</summary>
public class FontFileCheckTests
{
    public static TheoryData<string, string?> Files => new()
    {
        { "a small sound font", null },
        { "empty", "too short" },
        { "garbage", "not a TrueType font" },
        { "an OpenType font with other outlines", "not a TrueType font" },
        { "cut short in the directory", "cut short inside its table directory" },
        { "cut short in a table", "runs past the end of the file" },
        { "no glyph table", "no \"glyf\" table" },
        { "a damaged header", "font header is damaged" },
        { "a glyph index too short", "glyph index is shorter" },
        { "glyphs past their table", "glyphs run past their table" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void OnlyAFontWhoseTablesHoldTogetherIsHandedOn(string file, string? problem)
    {
        // The font is 236 bytes long: a 12-byte header, seven 16-byte records up to 124, then the
        // bodies. Cutting at 40 ends inside the second record, while dropping the last 10 bytes
        // leaves the directory whole but cuts into maxp. Byte 108 is the tag of the seventh
        // record, glyf.
        byte[] data = file switch
        {
            "a small sound font" => Font(),
            "empty" => [],
            "garbage" => [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))],
            "an OpenType font with other outlines" => Patch(Font(), 0, "OTTO"u8),
            "cut short in the directory" => Font()[..40],
            "cut short in a table" => Font()[..^10],
            "no glyph table" => Patch(Font(), 12 + (16 * 6), "xxxx"u8),
            "a damaged header" => Patch(Font(), Table(Font(), "head") + 12, [0, 0, 0, 0]),
            "a glyph index too short" => Patch(Font(), Table(Font(), "maxp") + 4, [0x10, 0]),
            "glyphs past their table" => Patch(Font(), Table(Font(), "loca") + 2, [0x7F, 0]),
            _ => throw new ArgumentException(file),
        };

        // Two patches break agreement between tables. A glyph count of 0x1000 needs 4097 two-byte
        // offsets, but loca holds 4 bytes. A last offset of 0x7F00, stored halved, points to byte
        // 65024 of a 4-byte glyf table.
        string? found = FontFileCheck.Problem(data);

        if (problem is null)
            Assert.Null(found);
        else
            Assert.Contains(problem, found ?? "(no problem found)", StringComparison.Ordinal);
    }

    [Fact]
    public void TheSystemsDejaVuPassesAndACutShortCopyDoesNot()
    {
        const string path = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (!File.Exists(path))
            return; // not installed here; the synthetic fonts above cover the check
        byte[] data = File.ReadAllBytes(path);
        Assert.Null(FontFileCheck.Problem(data));
        Assert.NotNull(FontFileCheck.Problem(data.AsSpan(0, data.Length / 2)));
    }

    [Fact]
    public async Task AFontconfigThatNeverAnswersIsStoppedAndTheUsualFoldersAreSearched()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var dir = new TempFolder();
        string pidFile = dir.File("pid");
        string script = dir.File("fc-match");
        // The script records its process id and then becomes sleep through exec, which keeps that
        // id. The id in the file is thus the process that hangs, and the test can tell whether it
        // was stopped.
        File.WriteAllText(script, $"#!/bin/sh\necho $$ > \"{pidFile}\"\nexec sleep 1000\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var log = new MemoryLog();

        var lookUp = Task.Run(() => UiFonts.Find("DejaVu Sans", "DejaVuSans.ttf", log, script));

        // The 60 seconds are far below the script's 1000, so the look-up can only win this race by
        // not waiting for the script to end.
        Assert.True(await Task.WhenAny(lookUp, Task.Delay(TimeSpan.FromSeconds(60))) == lookUp, "the look-up waited for fontconfig");
        Assert.Contains(log.Lines, l => l.Text.Contains("did not answer", StringComparison.Ordinal));
        int pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.False(IsRunning(pid), $"the stuck fontconfig (process {pid}) was left running");
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            // GetProcessById throws this when no process has the id, which here means that it has
            // ended and gone.
            return false;
        }
    }

    /// <summary>
    /// A minimal TrueType file: the seven tables text needs, one empty glyph, short glyph offsets.
    /// </summary>
    private static byte[] Font()
    {
        (string Tag, byte[] Body)[] tables =
        [
            ("cmap", new byte[4]),
            ("head", Head()),
            ("hhea", new byte[36]),
            ("hmtx", new byte[4]),
            ("maxp", [0, 0, 0x50, 0, 0, 1]),
            ("loca", new byte[4]),
            ("glyf", new byte[4]),
        ];
        var bytes = new List<byte>();
        // Bodies start right after the directory, at 12 + 16 * 7 = 124. Each record takes the
        // running offset before it advances, so the bodies must be appended in the same order as
        // the records.
        int offset = 12 + (16 * tables.Length);
        var header = new byte[12];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Length);
        bytes.AddRange(header);
        foreach (var (tag, body) in tables)
        {
            var record = new byte[16];
            System.Text.Encoding.ASCII.GetBytes(tag, record);
            BinaryPrimitives.WriteUInt32BigEndian(record.AsSpan(8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(record.AsSpan(12), (uint)body.Length);
            bytes.AddRange(record);
            offset += body.Length;
        }
        foreach (var (_, body) in tables)
            bytes.AddRange(body);
        return [.. bytes];

        static byte[] Head()
        {
            var head = new byte[54];
            // This is the field that the damaged header case overwrites with zeros. The rest of
            // the table stays zero, which also selects short glyph offsets.
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
            return head;
        }
    }

    /// <summary>
    /// Returns where the table's body starts, read from its directory record, and throws if the tag
    /// is absent so that a mistyped tag cannot patch the wrong bytes.
    /// </summary>
    private static int Table(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            if (System.Text.Encoding.ASCII.GetString(font, 12 + (16 * i), 4) == tag)
                return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + (16 * i) + 8));
        }
        throw new ArgumentException(tag);
    }

    /// <summary>
    /// Changes the array it is given and returns that same array, so callers pass a newly built
    /// font each time.
    /// </summary>
    private static byte[] Patch(byte[] data, int at, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(data.AsSpan(at));
        return data;
    }
}
