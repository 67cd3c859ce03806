namespace Duskvane.Online.Rooms.Protocol;

/// <summary>Why a connection was closed, carried in the transport's disconnect data: a code and a text.</summary>
public readonly record struct CloseReason(RoomError Code, string Text)
{
    public byte[] Encode()
    {
        var w = new PacketWriter(64);
        w.Byte((byte)Code);
        w.Text(Text.Length > 200 ? Text[..200] : Text);
        return w.ToArray();
    }

    /// <summary>Reads a reason; anything unreadable is <paramref name="fallback"/>.</summary>
    public static CloseReason Decode(ReadOnlySpan<byte> data, CloseReason fallback)
    {
        if (data.IsEmpty)
        {
            return fallback;
        }
        try
        {
            var r = new PacketReader(data);
            return new CloseReason((RoomError)r.Byte(), r.Text(256));
        }
        catch (ProtocolException)
        {
            return fallback;
        }
    }
}
