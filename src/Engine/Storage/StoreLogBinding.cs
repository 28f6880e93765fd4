using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace CityDrive.Engine.Storage;

/// <summary>
/// Ties the write-ahead log (<c>player.db-wal</c>) to the save it was written over. SQLite replays whatever log
/// lies beside a database, even one left by another save or over a file that has since been replaced, and that
/// silently puts other values over the save. So the store keeps a record in its lock file: the token that the
/// save's header held when the log was started (<c>PRAGMA user_version</c>, changed at every restart of the log),
/// the token the log itself sets, and the log's salts (random numbers SQLite writes into a log's header when it
/// starts it). A log whose salts or save token do not match the record is not this save's and is moved aside.
/// <para>
/// The writer restarts the record after every checkpoint that empties the log: it first records "pending" with
/// the save's token and a new token, commits the new token (the log's first and only frame, page 1), then records
/// the log's salts. A kill between those steps leaves either an empty log, or a log holding just that one frame,
/// which the pending record recognises.
/// </para>
/// </summary>
internal static class StoreLogBinding
{
    private const int WalHeaderBytes = 32;
    private const int FrameHeaderBytes = 24;
    private const int UserVersionOffset = 60;

    /// <summary>One record; the lock file holds it as one fixed-width line.</summary>
    public readonly record struct Record(int SaveToken, int LogToken, uint Salt1, uint Salt2, bool Pending)
    {
        private const int Width = 48;

        public byte[] ToBytes()
        {
            string text = string.Create(CultureInfo.InvariantCulture,
                $"log {SaveToken:x8} {LogToken:x8} {(Pending ? "pending " : $"{Salt1:x8}")}{(Pending ? "" : $":{Salt2:x8}")}");
            return Encoding.ASCII.GetBytes(text.PadRight(Width - 1) + "\n");
        }

        public static Record? Parse(ReadOnlySpan<byte> bytes)
        {
            string[] parts = Encoding.ASCII.GetString(bytes).Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4 || parts[0] != "log" || !Hex(parts[1], out uint save) || !Hex(parts[2], out uint log))
            {
                return null;
            }

            if (parts[3] == "pending")
            {
                return new Record((int)save, (int)log, 0, 0, true);
            }

            string[] salts = parts[3].Split(':');
            return salts.Length == 2 && Hex(salts[0], out uint s1) && Hex(salts[1], out uint s2)
                ? new Record((int)save, (int)log, s1, s2, false)
                : null;
        }

        private static bool Hex(string text, out uint value) =>
            uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The record in the lock file, or null if it holds none (a new lock file, or one of an earlier version).</summary>
    public static Record? Read(FileStream lockFile)
    {
        lockFile.Position = 0;
        Span<byte> buffer = stackalloc byte[128];
        int length = lockFile.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return Record.Parse(buffer[..length]);
    }

    /// <summary>Replaces the record (one write of a fixed-width line, so a kill leaves the old or the new one).</summary>
    public static void Write(FileStream lockFile, Record record, bool sync)
    {
        byte[] bytes = record.ToBytes();
        lockFile.Position = 0;
        lockFile.Write(bytes);
        if (lockFile.Length != bytes.Length)
        {
            lockFile.SetLength(bytes.Length);
        }

        lockFile.Flush(flushToDisk: sync);
    }

    /// <summary>
    /// Null if the log beside <paramref name="path"/> may be replayed over it (there is none, it holds no frame, or it
    /// belongs to the save); else why it does not belong. Reads the files only, before SQLite opens them.
    /// </summary>
    public static string? Foreign(string path, Record? record)
    {
        string walPath = path + "-wal";
        byte[] wal;
        try
        {
            var info = new FileInfo(walPath);
            if (!info.Exists || info.Length <= WalHeaderBytes)
            {
                return null;
            }

            wal = ReadStart(walPath, WalHeaderBytes + FrameHeaderBytes + 65536 + 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // SQLite reports what is wrong with it
        }

        uint magic = BinaryPrimitives.ReadUInt32BigEndian(wal);
        if (magic is not (0x377f0682 or 0x377f0683))
        {
            return null; // not a log SQLite would replay
        }

        int? saveToken = SaveToken(path, out bool saveIsEmpty);
        if (saveToken is null && !saveIsEmpty)
        {
            return null; // not a database at all: the save is moved aside whole, with its log
        }

        if (saveToken is null)
        {
            return "the save beside it is empty or missing";
        }

        if (record is not Record r)
        {
            // Saves of earlier versions kept no record and left the token at 0; a save that has had one needs it.
            return saveToken == 0 ? null : "the save's record of its log is missing";
        }

        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(16));
        uint salt2 = BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(20));
        if (r.Pending)
        {
            return saveToken == r.SaveToken && IsLogStart(wal, new FileInfo(walPath).Length, r.LogToken)
                ? null
                : "it is not the log this save was starting";
        }

        if (salt1 != r.Salt1 || salt2 != r.Salt2)
        {
            return "it is not the log this save was writing";
        }

        return saveToken == r.SaveToken || saveToken == r.LogToken
            ? null
            : "the save was replaced since the log was started";
    }

    /// <summary>The save's token (its header's user_version) read from the file; null if it is no SQLite file.</summary>
    public static int? SaveToken(string path, out bool empty)
    {
        empty = false;
        byte[] header;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0)
            {
                empty = true;
                return null;
            }

            header = ReadStart(path, 100);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return header.Length >= 100 && header.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8)
            ? BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(UserVersionOffset))
            : null;
    }

    /// <summary>The salts in the header of the log beside <paramref name="path"/>; null if it has no header yet.</summary>
    public static (uint Salt1, uint Salt2)? Salts(string path)
    {
        byte[] wal = ReadStart(path + "-wal", WalHeaderBytes);
        return wal.Length < WalHeaderBytes
            ? null
            : (BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(16)), BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(20)));
    }

    /// <summary>True if the log is exactly one frame, of page 1, whose header sets the given token.</summary>
    private static bool IsLogStart(byte[] wal, long length, int token)
    {
        int pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(8));
        if (pageSize is < 512 or > 65536 || length != WalHeaderBytes + FrameHeaderBytes + pageSize || wal.Length < length)
        {
            return false;
        }

        ReadOnlySpan<byte> frame = wal.AsSpan(WalHeaderBytes);
        return BinaryPrimitives.ReadUInt32BigEndian(frame) == 1
            && frame.Slice(8, 8).SequenceEqual(wal.AsSpan(16, 8))
            && BinaryPrimitives.ReadInt32BigEndian(frame[(FrameHeaderBytes + UserVersionOffset)..]) == token;
    }

    private static byte[] ReadStart(string path, int most)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        var buffer = new byte[(int)Math.Min(most, file.Length)];
        file.ReadExactly(buffer);
        return buffer;
    }
}
