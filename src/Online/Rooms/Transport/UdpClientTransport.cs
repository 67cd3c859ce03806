using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Duskvane.Online.Rooms.Protocol;
using LiteNetLib;

namespace Duskvane.Online.Rooms.Transport;

/// <summary>
/// A client connection over LiteNetLib. Normally LiteNetLib's threads move the
/// packets and <see cref="Poll"/> hands over what arrived; in manual mode (load
/// generators, many clients on one thread) <see cref="Poll"/> and
/// <see cref="Flush"/> also do the socket work.
/// </summary>
public sealed class UdpClientTransport : IClientTransport
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly bool manual;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastUpdate;
    private NetPeer? peer;
    private IClientEvents? target;
    private string address = string.Empty;

    public UdpClientTransport(bool manual = false, int disconnectTimeoutMs = 5000)
    {
        this.manual = manual;
        manager = new NetManager(listener)
        {
            UpdateTime = 1,
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UnsyncedEvents = false,
        };
        listener.PeerConnectedEvent += p => target?.OnConnected();
        listener.NetworkReceiveEvent += (p, reader, channel, method) =>
            target?.OnData(reader.GetRemainingBytesSpan(), method == DeliveryMethod.Sequenced ? Channel.Sequenced : Channel.Reliable);
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            if (p == peer)
            {
                peer = null;
                target?.OnDisconnected(Reason(info));
            }
        };
    }

    private CloseReason Reason(DisconnectInfo info) => info.Reason switch
    {
        DisconnectReason.RemoteConnectionClose or DisconnectReason.ConnectionRejected =>
            CloseReason.Decode(info.AdditionalData.GetRemainingBytesSpan(), new CloseReason(RoomError.None, "the room server closed the connection")),
        DisconnectReason.Timeout => new CloseReason(RoomError.Timeout, $"the room server at {address} stopped answering"),
        DisconnectReason.ConnectionFailed => new CloseReason(RoomError.Unreachable, $"no room server answers at {address}"),
        _ => new CloseReason(RoomError.Unreachable, $"connection to {address} lost ({info.Reason})"),
    };

    public void Connect(string host, int port, ReadOnlySpan<byte> handshake)
    {
        address = $"{host}:{port}";
        if (!manager.IsRunning)
        {
            var started = manual ? manager.StartInManualMode(IPAddress.Loopback.Equals(Resolve(host)) ? IPAddress.Loopback : IPAddress.Any, IPAddress.IPv6Any, 0) : manager.Start();
            if (!started)
            {
                throw new IOException("cannot open a UDP socket");
            }
        }
        var ip = Resolve(host);
        peer = ip is null ? null : manager.Connect(new IPEndPoint(ip, port), handshake);
        if (peer is null)
        {
            pendingFailure = new CloseReason(RoomError.Unreachable, $"cannot reach {address}");
        }
    }

    private CloseReason? pendingFailure;

    private static IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var ip))
        {
            return ip;
        }
        try
        {
            return Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (SocketException)
        {
            return null;
        }
    }

    public void Poll(IClientEvents events)
    {
        target = events;
        if (pendingFailure is { } failure)
        {
            pendingFailure = null;
            events.OnDisconnected(failure);
            return;
        }
        if (manual)
        {
            Update();
        }
        manager.PollEvents();
    }

    private void Update()
    {
        var now = clock.Elapsed.TotalMilliseconds;
        manager.ManualUpdate((float)(now - lastUpdate));
        lastUpdate = now;
    }

    public void Send(ReadOnlySpan<byte> data, Channel channel) =>
        peer?.Send(data, channel == Channel.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);

    public void Flush()
    {
        if (manual)
        {
            Update();
        }
        else
        {
            manager.TriggerUpdate();
        }
    }

    public void Disconnect()
    {
        if (peer is { } p)
        {
            peer = null;
            manager.DisconnectPeer(p);
            Flush();
        }
    }

    public void Dispose()
    {
        Disconnect();
        if (manager.IsRunning)
        {
            manager.Stop(true);
        }
    }
}
