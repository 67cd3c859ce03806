/*
 * Appends values at the end of one array that grows when needed and is kept across messages. The
 * write methods reach the array through Grow, which reserves room and advances Length, and
 * PacketReader must read the fields back in the same order. Clear resets only Length, so a span
 * taken from Span must be used or copied before the next Clear or write.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Duskvane.Online.Rooms.Protocol;

/// <summary>
/// Writes the protocol's primitives into a growing buffer: unsigned and zigzag
/// variable-length integers, little-endian floats, length-prefixed UTF-8 texts.
/// Reused between messages (<see cref="Clear"/>), so steady traffic allocates nothing.
/// </summary>
public sealed class PacketWriter
{
    private byte[] buffer;

    public PacketWriter(int capacity = 256) => buffer = new byte[capacity];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public byte[] ToArray() => Span.ToArray();

    /// <summary>
    /// Reserves count bytes and returns them for the caller to fill. The array doubles or grows to
    /// the exact need, whichever is larger: 250 bytes used of 256 plus 300 more gives max(512, 550)
    /// = 550.
    /// </summary>
    private Span<byte> Grow(int count)
    {
        if (Length + count > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        }
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void Byte(byte value) => Grow(1)[0] = value;

    public void Bytes(ReadOnlySpan<byte> value) => value.CopyTo(Grow(value.Length));

    public void UInt(uint value)
    {
        while (value >= 0x80)
        {
            // The cast keeps the low eight bits, and the set high bit says that more follow: 300
            // goes out as AC, then 02.
            Byte((byte)(value | 0x80));
            value >>= 7;
        }
        Byte((byte)value);
    }

    /// <summary>
    /// Zigzag keeps small negative numbers short: 2 becomes 4 and -2 becomes 3, one byte each.
    /// </summary>
    public void Int(int value) => UInt((uint)((value << 1) ^ (value >> 31)));

    public void UShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);

    public void UInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);

    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    public void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);

    public void Text(string value)
    {
        // The prefix counts encoded bytes, not characters, and must be known before the text is
        // written.
        var count = Encoding.UTF8.GetByteCount(value);
        UInt((uint)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    public void Vector(Vector3 v)
    {
        Float(v.X);
        Float(v.Y);
        Float(v.Z);
    }

    public void Rotation(Quaternion q)
    {
        Float(q.X);
        Float(q.Y);
        Float(q.Z);
        Float(q.W);
    }
}
