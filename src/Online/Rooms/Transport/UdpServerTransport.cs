using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Duskvane.Online.Rooms.Protocol;
using LiteNetLib;

namespace Duskvane.Online.Rooms.Transport;

/// <summary>
/// A room server endpoint over LiteNetLib: one UDP socket. Events are raised on
/// LiteNetLib's own threads as they arrive (no polling delay); sends are pushed out
/// as soon as a datagram is handled, with wakes of the send thread spaced under load
/// so that what queues in between leaves merged (the cost is per datagram sent).
/// Connections get numbers of their own that are never reused, so a late
/// disconnect report can never be mistaken for a newer client.
/// </summary>
public sealed class UdpServerTransport : IServerTransport
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly ConcurrentDictionary<int, NetPeer> peers = new();
    private readonly IPAddress bindAddress;
    private readonly int requestedPort;
    private readonly long pushGapTicks;
    private IServerEvents? events;
    private int nextId;
    private long lastPush;

    /// <param name="tickMs">Milliseconds between the send thread's own passes (the only ones when <see cref="PushAtOnce"/> is off): what one pass carries to a peer leaves merged.</param>
    /// <param name="pushGapMicros">Least time between two wakes of the send thread when <see cref="PushAtOnce"/> is on (0: every handled datagram wakes it).</param>
    public UdpServerTransport(IPAddress bindAddress, int port, int disconnectTimeoutMs = 5000, int tickMs = 1, int pushGapMicros = 0)
    {
        pushGapTicks = (long)pushGapMicros * Stopwatch.Frequency / 1_000_000;
        lastPush = Stopwatch.GetTimestamp() - pushGapTicks;
        this.bindAddress = bindAddress;
        requestedPort = port;
        manager = new NetManager(listener)
        {
            UnsyncedEvents = true,
            UpdateTime = Math.Max(1, tickMs),
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            // Direct socket calls: one system call per datagram received or sent, where
            // the managed socket takes three to receive one (falls back where unsupported).
            UseNativeSockets = true,
        };
        listener.ConnectionRequestEvent += OnRequest;
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += OnPeerGone;
    }

    public int Port => manager.LocalPort;

    public void Start(IServerEvents serverEvents)
    {
        events = serverEvents;
        if (!manager.Start(bindAddress, IPAddress.IPv6Any, requestedPort))
        {
            throw new IOException($"cannot listen on UDP {bindAddress}:{requestedPort} (in use?)");
        }
    }

    private void OnRequest(ConnectionRequest request)
    {
        var handshake = request.Data.GetRemainingBytes();
        var peer = request.Accept();
        var id = Interlocked.Increment(ref nextId);
        peer.Tag = id;
        peers[id] = peer;
        events?.OnConnected(id, request.RemoteEndPoint.Address.ToString(), handshake);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is int id)
        {
            var ch = method == DeliveryMethod.Sequenced ? Channel.Sequenced : Channel.Reliable;
            events?.OnData(id, reader.GetRemainingBytesSpan(), ch);
        }
    }

    private void OnPeerGone(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is int id && peers.TryRemove(id, out _))
        {
            events?.OnDisconnected(id);
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (peers.TryGetValue(connection, out var peer))
        {
            peer.Send(data, channel == Channel.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
        }
    }

    public void Close(int connection, ReadOnlySpan<byte> reason)
    {
        if (peers.TryRemove(connection, out var peer))
        {
            manager.DisconnectPeer(peer, reason);
            events?.OnDisconnected(connection);
        }
    }

    public void Flush()
    {
        if (!PushAtOnce)
        {
            return;
        }
        // Each wake of the send thread walks every peer of this endpoint and sends each what
        // it has queued, so under load wakes are spaced at least the gap apart: what is
        // queued in between leaves merged with the next wake, or at the latest the tick.
        var now = Stopwatch.GetTimestamp();
        var last = Interlocked.Read(ref lastPush);
        if (now - last >= pushGapTicks && Interlocked.CompareExchange(ref lastPush, now, last) == last)
        {
            manager.TriggerUpdate();
        }
    }

    /// <summary>Wake the send thread as soon as a datagram is handled (lowest latency) rather than only at its tick (fewer wake-ups, merged datagrams).</summary>
    public bool PushAtOnce { get; init; } = true;

    /// <summary>Stops listening; connected clients are told <paramref name="reason"/>.</summary>
    public void Stop(ReadOnlySpan<byte> reason)
    {
        if (manager.IsRunning)
        {
            manager.DisconnectAll(reason);
            // The disconnect packets leave on the next update: give them a moment.
            manager.TriggerUpdate();
            Thread.Sleep(50);
            manager.Stop(true);
        }
    }

    public void Dispose()
    {
        if (manager.IsRunning)
        {
            manager.Stop(true);
        }
    }
}
