namespace Duskvane.Online.Rooms.Protocol;

/// <summary>
/// The data of a connection request: magic, protocol version, game version (the
/// lobby it belongs to), player name, and what the connection is for.
/// </summary>
public sealed record Handshake(ushort ProtocolVersion, string GameVersion, string PlayerName, ConnectIntent Intent, string RoomName, int MaxPlayers = ProtocolInfo.MaxPlayersPerRoom, bool Visible = true, bool Open = true)
{
    public byte[] Encode()
    {
        var w = new PacketWriter();
        w.UInt32(ProtocolInfo.Magic);
        w.UShort(ProtocolVersion);
        w.Text(GameVersion);
        w.Text(PlayerName);
        w.Byte((byte)Intent);
        w.Text(RoomName);
        w.Byte((byte)MaxPlayers);
        w.Byte((byte)((Visible ? 1 : 0) | (Open ? 2 : 0)));
        return w.ToArray();
    }

    /// <exception cref="ProtocolException">Not a handshake, another protocol version, or a field past its limit.</exception>
    public static Handshake Decode(ReadOnlySpan<byte> data, Limits limits)
    {
        var r = new PacketReader(data);
        if (data.Length < 6 || r.UInt32() != ProtocolInfo.Magic)
        {
            throw new ProtocolException(RoomError.Malformed, "not a room-service handshake");
        }
        var version = r.UShort();
        if (version != ProtocolInfo.Version)
        {
            throw new ProtocolException(RoomError.ProtocolVersion, $"protocol version {version}; this server speaks {ProtocolInfo.Version}");
        }
        var game = r.Text(limits.MaxRoomName);
        var name = r.Text(limits.MaxPlayerName);
        var intent = r.Byte();
        if (intent > (byte)ConnectIntent.JoinRoom)
        {
            throw new ProtocolException(RoomError.Malformed, "unknown intent");
        }
        var room = r.Text(limits.MaxRoomName);
        var max = r.Byte();
        var flags = r.Byte();
        return new Handshake(version, game, name, (ConnectIntent)intent, room, max, (flags & 1) != 0, (flags & 2) != 0);
    }
}
