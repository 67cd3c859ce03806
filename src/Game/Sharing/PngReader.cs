/*
 * Turns the bytes of a PNG file into an RGBA texture. Read guards Decode, which walks the chunks,
 * gathers the compressed data, inflates it row by row and has Unfilter restore each row from the
 * one above it. Rows must therefore be decoded from top to bottom.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Duskvane.Engine.Rendering;

namespace Duskvane.Game.Sharing;

/// <summary>
/// Reads back the pictures the game writes: 8-bit RGB or RGBA PNG files, not
/// interlaced, any row filter. Anything else is refused with null, and the
/// share sheet then shows no preview.
/// </summary>
public static class PngReader
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static Texture2D? Read(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        try
        {
            // Decode leaves many bounds checks to the runtime: a short header, truncated pixel
            // data or a corrupt stream throws, and the catch turns that into null. A null array is
            // a caller's mistake and still throws.
            return Decode(png);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    private static Texture2D? Decode(byte[] png)
    {
        // 33 bytes are the 8 of the signature plus a complete IHDR chunk: 12 of framing and 13 of
        // content.
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(Signature))
        {
            return null;
        }
        int width = 0, height = 0, channels = 0;
        using var data = new MemoryStream();
        var at = 8;
        // Each chunk has 12 bytes around its body: length, type and checksum. An IHDR of length 13
        // at offset 8 moves the position to 33.
        while (at + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (length < 0 || at + 12 + length > png.Length)
            {
                return null;
            }
            var body = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                channels = body[9] switch { 2 => 3, 6 => 4, _ => 0 };
                // The pixel limit, computed in long, keeps the later width * height * 4 at
                // 64,000,000 at most, well inside an int.
                if (body[8] != 8 || channels == 0 || body[12] != 0 || width <= 0 || height <= 0 || (long)width * height > 16_000_000)
                {
                    return null;
                }
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be split over several IDAT chunks, so they are joined
                // before inflating.
                data.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            at += 12 + length;
        }
        if (channels == 0)
        {
            return null;
        }
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        var stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row.
        var previous = new byte[stride];
        var row = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // At the end of the data this gives -1, but ReadExactly then throws before the filter
            // is used, as a row has at least 3 bytes.
            var filter = z.ReadByte();
            z.ReadExactly(row);
            Unfilter(filter, row, previous, channels);
            for (var x = 0; x < width; x++)
            {
                var d = ((y * width) + x) * 4;
                rgba[d] = row[x * channels];
                rgba[d + 1] = row[(x * channels) + 1];
                rgba[d + 2] = row[(x * channels) + 2];
                rgba[d + 3] = channels == 4 ? row[(x * channels) + 3] : (byte)255;
            }
            (previous, row) = (row, previous);
        }
        return new Texture2D(width, height, rgba);
    }

    /// <summary>
    /// Works in place from left to right, so row[i - bpp] is already restored when it is needed.
    /// Sums wrap at 256: 200 + 100 gives 44.
    /// </summary>
    private static void Unfilter(int filter, byte[] row, byte[] up, int bpp)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + a),
                2 => (byte)(row[i] + b),
                3 => (byte)(row[i] + ((a + b) / 2)),
                4 => (byte)(row[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException("unknown PNG row filter"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
