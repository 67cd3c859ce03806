using Duskvane.Online.Rooms.Protocol;
using Duskvane.Online.Rooms.Transport;

namespace Duskvane.Online.Tests.Rooms;

/// <summary>A client that sends whatever bytes a test gives it, for input a real client never makes.</summary>
internal sealed class RawClient : IClientEvents
{
    private readonly IClientTransport transport;

    private RawClient(IClientTransport transport) => this.transport = transport;

    public List<string> Reports { get; } = [];

    public CloseReason? Closed { get; private set; }

    public static RawClient Connect(MemoryRig rig, byte[] handshake)
    {
        var raw = new RawClient(rig.Network.NewClient());
        raw.transport.Connect("127.0.0.1", rig.Server.Port, handshake);
        rig.Network.Run();
        raw.Poll();
        return raw;
    }

    /// <summary>A raw client seated in a room (it joins as a real client would, then speaks for itself).</summary>
    public static RawClient Join(MemoryRig rig, string room)
    {
        var raw = Connect(rig, new Handshake(ProtocolInfo.Version, "1.9", "raw", ConnectIntent.JoinRoom, room).Encode());
        rig.Step();
        return raw;
    }

    public void Send(byte[] data, Channel channel = Channel.Reliable)
    {
        transport.Send(data, channel);
        transport.Flush();
    }

    public void Poll() => transport.Poll(this);

    public void OnConnected() => Reports.Add("connected");

    public void OnData(ReadOnlySpan<byte> data, Channel channel)
    {
        if (data[0] == Op.Refused)
        {
            Reports.Add($"refused {(RoomError)data[1]}");
        }
        else if (data[0] == Op.Welcome)
        {
            Reports.Add("welcome");
        }
    }

    public void OnDisconnected(CloseReason reason) => Closed = reason;
}

internal static class Varint
{
    public static byte[] Zig(int value)
    {
        var w = new PacketWriter();
        w.Int(value);
        return w.ToArray();
    }
}
