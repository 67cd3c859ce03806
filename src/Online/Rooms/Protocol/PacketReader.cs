/*
 * Reads a received message from front to back. Every read ends up in Take, which checks the
 * remaining length and moves the position, so fields must be read in the order they were written.
 * Pass the reader by ref, as CallCodec does: a copy would advance alone and leave the caller's
 * position behind. A length or count over the caller's limit throws with TooLarge, other bad input
 * with Malformed. A failed read may already have consumed part of its field, so decoding can't
 * resume after it.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Duskvane.Online.Rooms.Protocol;

/// <summary>
/// Reads the primitives <see cref="PacketWriter"/> writes. Anything short, too
/// long or not finite throws <see cref="ProtocolException"/> with
/// <see cref="RoomError.Malformed"/>; nothing reads past the span.
/// </summary>
public ref struct PacketReader
{
    /// <summary>
    /// The second argument makes invalid bytes throw instead of turning into replacement
    /// characters.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(false, true);
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    public readonly bool AtEnd => position >= data.Length;

    public readonly int Position => position;

    public readonly ReadOnlySpan<byte> Slice(int start, int end) => data[start..end];

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || position + count > data.Length)
        {
            throw new ProtocolException(RoomError.Malformed, "message ends early");
        }
        var span = data.Slice(position, count);
        position += count;
        return span;
    }

    public byte Byte() => Take(1)[0];

    /// <summary>
    /// Seven bits a byte, lowest group first; a byte below 0x80 is the last. For example AC 02
    /// gives 0x2C + (2 &lt;&lt; 7) = 300. A fifth byte that still asks for more ends the loop and
    /// throws.
    /// </summary>
    public uint UInt()
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }
        throw new ProtocolException(RoomError.Malformed, "integer too long");
    }

    /// <summary>
    /// Undoes a zigzag mapping, which keeps small negative numbers short: the low bit selects the
    /// sign, so raw 4 gives 2, raw 1 gives -1 and raw 3 gives -2.
    /// </summary>
    public int Int()
    {
        var raw = UInt();
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    /// <summary>A count or index that must lie in [0, max].</summary>
    public int Count(int max)
    {
        var value = UInt();
        return value <= (uint)max ? (int)value : throw new ProtocolException(RoomError.TooLarge, $"count {value} over {max}");
    }

    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float Float()
    {
        var v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        return float.IsFinite(v) ? v : throw new ProtocolException(RoomError.Malformed, "number not finite");
    }

    public double Double()
    {
        var v = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        return double.IsFinite(v) ? v : throw new ProtocolException(RoomError.Malformed, "number not finite");
    }

    /// <summary>A text of at most <paramref name="maxChars"/> characters.</summary>
    public string Text(int maxChars)
    {
        // The clamp keeps the cast from turning a huge length negative, which would slip under the
        // limit check.
        var count = (int)Math.Min(UInt(), int.MaxValue);
        // A coarse bound in bytes, since a UTF-8 character takes at most four: a limit of 256 lets
        // 1024 bytes through. It refuses an oversized text before decoding; the exact count
        // follows once the string exists.
        if (count > maxChars * 4)
        {
            throw new ProtocolException(RoomError.TooLarge, $"text of {count} bytes over the limit of {maxChars} characters");
        }
        string text;
        try
        {
            text = Strict.GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException(RoomError.Malformed, "text is not UTF-8");
        }
        return text.Length <= maxChars ? text : throw new ProtocolException(RoomError.TooLarge, $"text of {text.Length} characters over {maxChars}");
    }

    /// <summary>Checks a text as <see cref="Text"/> does and passes over it, making no string.</summary>
    public void SkipText(int maxChars)
    {
        var count = (int)Math.Min(UInt(), int.MaxValue);
        if (count > maxChars * 4)
        {
            throw new ProtocolException(RoomError.TooLarge, $"text of {count} bytes over the limit of {maxChars} characters");
        }
        var bytes = Take(count);
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw new ProtocolException(RoomError.Malformed, "text is not UTF-8");
        }
        // Counts UTF-16 units, as string.Length does in Text, so both methods accept the same
        // texts.
        var chars = Strict.GetCharCount(bytes);
        if (chars > maxChars)
        {
            throw new ProtocolException(RoomError.TooLarge, $"text of {chars} characters over {maxChars}");
        }
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the components are read as X, Y, Z.
    /// </summary>
    public Vector3 Vector() => new(Float(), Float(), Float());

    public Quaternion Rotation() => new(Float(), Float(), Float(), Float());
}
