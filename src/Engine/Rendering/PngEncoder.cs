/*
 * Turns a texture's RGBA bytes into a complete PNG file in memory: the signature, then the IHDR,
 * IDAT and IEND chunks in that order. Encode filters and compresses the pixel rows into a single
 * IDAT chunk, and WriteChunk frames each chunk with its length, type and checksum. The checksum
 * comes from Crc, which reads a table built once when the type is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Duskvane.Engine.Rendering;

/// <summary>Writes a <see cref="Texture2D"/> as an 8-bit RGB PNG (alpha is dropped: screenshots are opaque).</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Texture2D image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // truecolour RGB
        WriteChunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // This stream must be disposed before raw is read below, because closing it writes the
            // last compressed block and the zlib checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                var row = new byte[1 + (image.Width * 3)];
                var src = image.Pixels;
                for (var y = 0; y < image.Height; y++)
                {
                    // Filter "Sub" on every row: cheap and roughly halves the size of rendered frames.
                    row[0] = 1;
                    var s = y * image.Width * 4;
                    for (var x = 0; x < image.Width; x++)
                    {
                        for (var c = 0; c < 3; c++)
                        {
                            var value = src[s + (x * 4) + c];
                            var left = x > 0 ? src[s + ((x - 1) * 4) + c] : (byte)0;
                            // The cast keeps the difference modulo 256, and a decoder adds left
                            // back the same way: value 4 after left 250 stores 10, and 250 + 10
                            // wraps to 4.
                            row[1 + (x * 3) + c] = (byte)(value - left);
                        }
                    }
                    z.Write(row);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The CRC covers type and data but not the length, so the first result seeds the second
        // call and the final inversion is applied once, after both.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    /// <summary>
    /// Entry n is what byte n leaves after eight shifts, low bit first, so Crc handles a whole byte
    /// with one lookup.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
