/*
 * Turns values into message bytes and back, with no field names or type tags, so a reader must ask
 * for fields in the order and of the types they were written. On the writing side the value
 * methods get their room from Grow, which extends one reusable array and advances Length; they
 * return the writer so calls can be chained. On the reading side a cursor, Position, moves over
 * borrowed bytes, and each read checks what remains before it touches them. Callers must test the
 * returned bool, because a failed read still sets its out value to a default.
 */
using System.Buffers.Binary;
using System.Text;

namespace CityDrive.Net;

/// <summary>
/// Writes a message: little-endian numbers, strings as a ushort byte count and UTF-8. One writer is reused for many
/// messages (<see cref="Reset()"/>); <see cref="Span"/> is valid until the next write.
/// </summary>
public sealed class WireWriter
{
    private byte[] buffer;

    public WireWriter(int capacity = 256) => buffer = new byte[capacity];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    /// <summary>
    /// Copies the written bytes, so the result stays intact when the writer is reset and reused,
    /// unlike Span.
    /// </summary>
    public byte[] ToArray() => Span.ToArray();

    /// <summary>
    /// Only the length goes back to zero; the array keeps its grown size, so later messages of
    /// similar length need no new allocation.
    /// </summary>
    public WireWriter Reset()
    {
        Length = 0;
        return this;
    }

    /// <summary>
    /// Starts a new message whose first byte is its kind.
    /// </summary>
    public WireWriter Reset(Msg kind)
    {
        Length = 0;
        return Byte((byte)kind);
    }

    public WireWriter Byte(byte value)
    {
        Grow(1)[0] = value;
        return this;
    }

    public WireWriter Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

    public WireWriter UShort(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);
        return this;
    }

    public WireWriter Short(short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Grow(2), value);
        return this;
    }

    public WireWriter Int(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);
        return this;
    }

    public WireWriter UInt(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);
        return this;
    }

    public WireWriter Float(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);
        return this;
    }

    public WireWriter Half(Half value)
    {
        BinaryPrimitives.WriteHalfLittleEndian(Grow(2), value);
        return this;
    }

    /// <summary>Writes a string; callers cap it first (<see cref="NetText.Cap"/>), the reader refuses longer ones.</summary>
    public WireWriter String(string? value)
    {
        // Null goes out as an empty string, so the reader cannot tell the two apart.
        value ??= "";
        int bytes = Encoding.UTF8.GetByteCount(value);
        // The prefix counts bytes, not characters, and is checked before anything is written, so a
        // throw leaves the message as it was. For example, "é" becomes 2, 0, 0xC3, 0xA9.
        if (bytes > ushort.MaxValue)
            throw new ArgumentException("string too long for the wire", nameof(value));
        UShort((ushort)bytes);
        Encoding.UTF8.GetBytes(value, Grow(bytes));
        return this;
    }

    /// <summary>
    /// Writes no length of its own; the reader must know the count from elsewhere or take the rest.
    /// </summary>
    public WireWriter Bytes(ReadOnlySpan<byte> value)
    {
        value.CopyTo(Grow(value.Length));
        return this;
    }

    private Span<byte> Grow(int count)
    {
        // Grows to double the size, or to the exact need if that is larger: with 250 of 256 bytes
        // used, asking for 10 gives 512, asking for 1000 gives 1250.
        if (Length + count > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}

/// <summary>
/// Reads a message from bytes that may be anything: every read says whether it succeeded and never throws. Strings
/// longer than asked for, or not valid UTF-8, fail the read.
/// </summary>
public ref struct WireReader(ReadOnlySpan<byte> data)
{
    /// <summary>
    /// The second argument makes invalid UTF-8 throw instead of turning into replacement
    /// characters; String relies on that.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(false, true);
    private readonly ReadOnlySpan<byte> data = data;

    /// <summary>
    /// Lives in the struct, so a reader passed by value advances only the copy; pass it by ref to
    /// share progress.
    /// </summary>
    public int Position { get; private set; }

    public readonly int Remaining => data.Length - Position;

    public readonly ReadOnlySpan<byte> Rest => data[Position..];

    public bool Byte(out byte value)
    {
        value = 0;
        if (Remaining < 1)
            return false;
        value = data[Position++];
        return true;
    }

    public bool Bool(out bool value)
    {
        value = false;
        // Accepts only 0 and 1. A larger byte fails the read but has already been consumed.
        if (!Byte(out byte b) || b > 1)
            return false;
        value = b == 1;
        return true;
    }

    public bool UShort(out ushort value)
    {
        value = 0;
        if (Remaining < 2)
            return false;
        value = BinaryPrimitives.ReadUInt16LittleEndian(data[Position..]);
        Position += 2;
        return true;
    }

    public bool Short(out short value)
    {
        value = 0;
        if (Remaining < 2)
            return false;
        value = BinaryPrimitives.ReadInt16LittleEndian(data[Position..]);
        Position += 2;
        return true;
    }

    public bool Int(out int value)
    {
        value = 0;
        if (Remaining < 4)
            return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(data[Position..]);
        Position += 4;
        return true;
    }

    public bool UInt(out uint value)
    {
        value = 0;
        if (Remaining < 4)
            return false;
        value = BinaryPrimitives.ReadUInt32LittleEndian(data[Position..]);
        Position += 4;
        return true;
    }

    public bool Float(out float value)
    {
        value = 0;
        if (Remaining < 4)
            return false;
        value = BinaryPrimitives.ReadSingleLittleEndian(data[Position..]);
        Position += 4;
        return true;
    }

    public bool Half(out Half value)
    {
        value = default;
        if (Remaining < 2)
            return false;
        value = BinaryPrimitives.ReadHalfLittleEndian(data[Position..]);
        Position += 2;
        return true;
    }

    /// <summary>Reads a string of at most <paramref name="maxChars"/> UTF-16 characters.</summary>
    public bool String(int maxChars, out string value)
    {
        value = "";
        int start = Position;
        // A UTF-16 character needs at most three UTF-8 bytes, so a longer claim is refused before
        // decoding. With maxChars 4, 13 bytes fail here.
        if (!UShort(out ushort bytes) || bytes > Remaining || bytes > maxChars * 3)
        {
            // Goes back before the length prefix, so a failed string consumes nothing.
            Position = start;
            return false;
        }
        try
        {
            value = Strict.GetString(data.Slice(Position, bytes));
        }
        catch (DecoderFallbackException)
        {
            Position = start;
            return false;
        }
        // The byte limit alone is too loose: 12 ASCII bytes pass it for maxChars 4 but decode to
        // 12 characters.
        if (value.Length > maxChars)
        {
            value = "";
            Position = start;
            return false;
        }
        Position += bytes;
        return true;
    }

    public bool Bytes(int count, out ReadOnlySpan<byte> value)
    {
        value = default;
        // A negative count would pass the Remaining test and make Slice throw, so it is refused
        // first.
        if (count < 0 || Remaining < count)
            return false;
        // The result is a view into the message, not a copy, so it holds only while those bytes
        // stay unchanged.
        value = data.Slice(Position, count);
        Position += count;
        return true;
    }
}
