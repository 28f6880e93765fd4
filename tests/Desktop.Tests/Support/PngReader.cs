/*
 * Decodes a PNG file into plain RGBA bytes in one pass over its chunks. Read takes the size and
 * format from IHDR, gathers the IDAT bodies, inflates them, then undoes the row filters from top
 * to bottom, with Paeth supplying one of the predictors. RGB images get an alpha channel at the
 * end. Unsupported formats, a missing header and too little pixel data throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace CityDrive.Desktop.Tests.Support;

/// <summary>
/// Reads the PNG files the game writes: 8-bit RGB or RGBA, not interlaced. Enough to look at a screenshot
/// without loading raylib into the test process.
/// </summary>
internal static class PngReader
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width, height and RGBA bytes, rows from the top.</summary>
    public static (int Width, int Height, byte[] Rgba) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, which is
        // stepped over unread. The length counts the body only, hence the advance by 12 + length.
        while (at + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    byte depth = body[8], colour = body[9], interlace = body[12];
                    // Colour type 2 is RGB and 6 is RGBA; palette and grey images are refused,
                    // since the code below assumes three or four whole bytes per pixel.
                    if (depth != 8 || interlace != 0 || colour is not (2 or 6))
                        throw new InvalidDataException($"{path}: only 8-bit RGB/RGBA non-interlaced PNGs are read (depth {depth}, colour type {colour}, interlace {interlace}).");
                    channels = colour == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // One zlib stream may be spread over several IDAT chunks, so the bodies must
                    // be joined before inflating.
                    idat.Write(body);
                    break;
            }
            if (type == "IEND")
                break;
            at += 12 + length;
        }
        if (channels == 0)
            throw new InvalidDataException($"{path} has no IHDR chunk.");

        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.CopyTo(inflated);
        // GetBuffer avoids a copy but may return an array longer than the data, so the check below
        // uses inflated.Length.
        var raw = inflated.GetBuffer();
        int stride = width * channels;
        // Each row is preceded by one filter byte, hence stride + 1. The cast to long keeps the
        // product from overflowing.
        if (inflated.Length < (long)height * (stride + 1))
            throw new InvalidDataException($"{path}: the image data is too short.");

        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are the already decoded bytes of the same channel: a to the left, b
                // above, c above left. Outside the image they count as 0.
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? up[i] : 0;
                int c = y > 0 && i >= channels ? up[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter}."),
                };
                // The sum wraps modulo 256, as the filter requires: 200 + 100 is stored as 44.
                row[i] = (byte)(src[i] + predictor);
            }
        }
        if (channels == 4)
            return (width, height, pixels);
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[(p * 4) + 0] = pixels[(p * 3) + 0];
            rgba[(p * 4) + 1] = pixels[(p * 3) + 1];
            rgba[(p * 4) + 2] = pixels[(p * 3) + 2];
            rgba[(p * 4) + 3] = 255;
        }
        return (width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c. For a = 10, b = 20, c = 10 the estimate is 20,
        // so b wins. Ties must go to a, then b, then c, or the decoded bytes differ from those
        // encoded.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
