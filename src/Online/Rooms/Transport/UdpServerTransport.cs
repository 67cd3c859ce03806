using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Online.Rooms.Transport;

/// <summary>
/// A room server endpoint: one UDP socket and one thread that receives, hands
/// each message to the server at once, and sends. A burst of datagrams is taken
/// with one system call and what the server answers goes out together with one
/// more: each connection gets one datagram carrying everything queued for it
/// (calls, poses and acknowledgements). Under load sends are spaced at least the
/// push gap apart so what queues in between leaves merged; the cost is per
/// datagram, the delay at most the gap. Only connections with something queued
/// are visited when sending; resends, keep-alives and timeouts are a pass every
/// few milliseconds. Connections get numbers of their own that are never reused,
/// so a late report can never be mistaken for a newer client.
/// </summary>
public sealed class UdpServerTransport : IServerTransport
{
    private const double ServiceSeconds = 0.005;

    // Guards the connections, their links and the socket's sending side; events are
    // never raised while it is held.
    private readonly object sync = new();
    private readonly Dictionary<ulong, Peer> byAddress = [];
    private readonly Dictionary<int, Peer> byId = [];
    private readonly List<Peer> dirty = [];
    private readonly List<Report> reports = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly IPAddress bindAddress;
    private readonly int requestedPort;
    private readonly double timeout;
    private readonly double gap;
    private readonly double tick;
    private readonly int maxMessageBytes;
    private byte[] inbox = new byte[64 * 1024];
    private int inboxLength;
    private DatagramSocket? socket;
    private Thread? thread;
    private IServerEvents? events;
    private volatile bool running;
    private volatile bool flushWanted;
    private double lastFlush = double.NegativeInfinity;
    private double nextService;
    private int nextId;
    private Peer? receiving;

    /// <param name="tickMs">Milliseconds between sends when <see cref="PushAtOnce"/> is off.</param>
    /// <param name="pushGapMicros">Least time between two sends of what the server answers (0: after every burst received).</param>
    /// <param name="maxMessageBytes">Largest message a client may send (a longer one closes its connection).</param>
    public UdpServerTransport(IPAddress bindAddress, int port, int disconnectTimeoutMs = 5000, int tickMs = 1, int pushGapMicros = 0, int maxMessageBytes = 64 * 1024)
    {
        this.bindAddress = bindAddress;
        requestedPort = port;
        timeout = disconnectTimeoutMs / 1000.0;
        gap = pushGapMicros / 1e6;
        tick = Math.Max(1, tickMs) / 1000.0;
        this.maxMessageBytes = maxMessageBytes;
    }

    /// <summary>Send what the server answers as soon as the gap allows (lowest latency) rather than only every tick.</summary>
    public bool PushAtOnce { get; init; } = true;

    public int Port => socket?.Port ?? requestedPort;

    private double Now => clock.Elapsed.TotalSeconds;

    public void Start(IServerEvents serverEvents)
    {
        events = serverEvents;
        try
        {
            socket = new DatagramSocket(bindAddress, requestedPort);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            throw new IOException($"cannot listen on UDP {bindAddress}:{requestedPort} ({e.Message})", e);
        }
        running = true;
        thread = new Thread(Run) { IsBackground = true, Name = $"rooms udp {Port}" };
        thread.Start();
    }

    private void Run()
    {
        var s = socket!;
        try
        {
            Loop(s);
        }
        finally
        {
            lock (sync)
            {
                socket = null;
                s.Dispose();
            }
        }
    }

    private void Loop(DatagramSocket s)
    {
        while (running)
        {
            var now = Now;
            var until = nextService;
            if (flushWanted)
            {
                until = Math.Min(until, lastFlush + (PushAtOnce ? gap : tick));
            }
            var wait = Math.Clamp(until - now, 0, ServiceSeconds);
            if (wait > 0)
            {
                s.Poll((long)(wait * 1e6));
            }
            // Take a few bursts before answering, so a backlog leaves merged but never waits long.
            for (var burst = 0; burst < 4 && running; burst++)
            {
                var n = s.Receive();
                if (n == 0)
                {
                    break;
                }
                Take(s, n);
                if (n < DatagramSocket.Batch)
                {
                    break;
                }
            }
            now = Now;
            if (flushWanted && now - lastFlush >= (PushAtOnce ? gap : tick))
            {
                SendDirty(now);
            }
            if (now >= nextService)
            {
                nextService = now + ServiceSeconds;
                Service(now);
            }
        }
    }

    /// <summary>Reads one burst under the lock, then hands the reports over outside it, in order.</summary>
    private void Take(DatagramSocket s, int count)
    {
        var now = Now;
        lock (sync)
        {
            for (var i = 0; i < count; i++)
            {
                Handle(s.Received(i), s.Source(i), now);
            }
        }
        HandOver();
    }

    private void Handle(ReadOnlySpan<byte> datagram, ulong source, double now)
    {
        if (datagram.Length < Datagram.HeaderBytes)
        {
            return;
        }
        var kind = datagram[0];
        var token = BinaryPrimitives.ReadUInt32LittleEndian(datagram[1..]);
        byAddress.TryGetValue(source, out var peer);
        if (peer is not null && peer.Link.Token != token)
        {
            if (kind != Datagram.Connect)
            {
                return; // from an older connection on that address
            }
            // The client there started over: the old connection is gone.
            Remove(peer);
            reports.Add(new Report(Report.Gone, peer.Id, 0, 0));
            peer = null;
        }
        switch (kind)
        {
            case Datagram.Connect:
                if (peer is null)
                {
                    peer = new Peer(++nextId, source, new Link(token, maxMessageBytes, now));
                    byAddress[source] = peer;
                    byId[peer.Id] = peer;
                    reports.Add(new Report(Report.Connected, peer.Id, Keep(datagram[Datagram.HeaderBytes..]), datagram.Length - Datagram.HeaderBytes));
                }
                // A repeated request means our accept was lost: send it again.
                peer.AcceptOwed = true;
                MarkDirty(peer);
                break;
            case Datagram.Data when peer is not null:
                try
                {
                    receiving = peer;
                    peer.Link.Receive(datagram[Datagram.HeaderBytes..], now, Deliver);
                }
                catch (ProtocolException e)
                {
                    CloseLocked(peer, new CloseReason(e.Error, e.Message).Encode());
                    reports.Add(new Report(Report.Gone, peer.Id, 0, 0));
                }
                break;
            case Datagram.Close when peer is not null:
                Remove(peer);
                reports.Add(new Report(Report.Gone, peer.Id, 0, 0));
                break;
            default:
                break;
        }
    }

    private Deliver Deliver => deliverCached ??= (data, channel) =>
        reports.Add(new Report(channel == Channel.Sequenced ? Report.Sequenced : Report.Reliable, receiving!.Id, Keep(data), data.Length));

    private Deliver? deliverCached;

    private int Keep(ReadOnlySpan<byte> data)
    {
        if (inboxLength + data.Length > inbox.Length)
        {
            Array.Resize(ref inbox, Math.Max(inbox.Length * 2, inboxLength + data.Length));
        }
        var at = inboxLength;
        data.CopyTo(inbox.AsSpan(at));
        inboxLength += data.Length;
        return at;
    }

    private void HandOver()
    {
        // Only this thread adds reports, so the list can be read outside the lock.
        var target = events!;
        for (var i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            var data = inbox.AsSpan(r.Offset, r.Length);
            switch (r.Kind)
            {
                case Report.Connected:
                    target.OnConnected(r.Connection, AddressOf(r.Connection), data);
                    break;
                case Report.Reliable:
                    target.OnData(r.Connection, data, Channel.Reliable);
                    break;
                case Report.Sequenced:
                    target.OnData(r.Connection, data, Channel.Sequenced);
                    break;
                default:
                    target.OnDisconnected(r.Connection);
                    break;
            }
        }
        reports.Clear();
        inboxLength = 0;
    }

    private string AddressOf(int connection)
    {
        lock (sync)
        {
            return byId.TryGetValue(connection, out var p) ? DatagramSocket.AddressText(p.Address) : "gone";
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Channel channel)
    {
        lock (sync)
        {
            if (!byId.TryGetValue(connection, out var peer))
            {
                return;
            }
            if (!peer.Link.Enqueue(data, channel))
            {
                // Acknowledges nothing while megabytes wait for it: take it as gone.
                CloseLocked(peer, new CloseReason(RoomError.Timeout, "the client stopped taking data").Encode());
                GoneLater(peer.Id);
                return;
            }
            MarkDirty(peer);
        }
    }

    private readonly List<int> goneLater = [];

    private void GoneLater(int id) => goneLater.Add(id);

    private void MarkDirty(Peer peer)
    {
        if (!peer.Dirty)
        {
            peer.Dirty = true;
            dirty.Add(peer);
        }
    }

    public void Close(int connection, ReadOnlySpan<byte> reason)
    {
        bool closed;
        lock (sync)
        {
            closed = byId.TryGetValue(connection, out var peer);
            if (closed)
            {
                CloseLocked(peer!, reason);
            }
        }
        if (closed)
        {
            events?.OnDisconnected(connection);
        }
    }

    /// <summary>Forgets a connection and tells its client why (twice: one may be lost).</summary>
    private void CloseLocked(Peer peer, ReadOnlySpan<byte> reason)
    {
        Remove(peer);
        if (socket is { } s)
        {
            for (var copy = 0; copy < 2; copy++)
            {
                var into = s.Next(peer.Address);
                var length = Datagram.Header(into, Datagram.Close, peer.Link.Token);
                var cut = Math.Min(reason.Length, Datagram.MaxBytes - length);
                reason[..cut].CopyTo(into[length..]);
                s.Commit(length + cut);
            }
            s.SendQueued();
        }
    }

    private void Remove(Peer peer)
    {
        byAddress.Remove(peer.Address);
        byId.Remove(peer.Id);
        peer.Gone = true;
    }

    public void Flush()
    {
        if (Thread.CurrentThread == thread)
        {
            // Answers to what the thread is receiving: they go when it has taken the burst.
            flushWanted = true;
            return;
        }
        SendDirty(Now);
    }

    private void SendDirty(double now)
    {
        flushWanted = false;
        lastFlush = now;
        lock (sync)
        {
            if (socket is not { } s)
            {
                return;
            }
            foreach (var peer in dirty)
            {
                peer.Dirty = false;
                if (!peer.Gone)
                {
                    Write(s, peer, now);
                }
            }
            dirty.Clear();
            s.SendQueued();
        }
    }

    private static void Write(DatagramSocket s, Peer peer, double now, bool ackNow = false)
    {
        if (peer.AcceptOwed)
        {
            peer.AcceptOwed = false;
            s.Commit(Datagram.Header(s.Next(peer.Address), Datagram.Accept, peer.Link.Token));
        }
        while (true)
        {
            var length = peer.Link.NextDatagram(s.Next(peer.Address), now, ackNow);
            if (length == 0)
            {
                break;
            }
            s.Commit(length);
        }
    }

    /// <summary>Resends, lone acknowledgements, keep-alives and timeouts, for every connection.</summary>
    private void Service(double now)
    {
        lock (sync)
        {
            if (socket is not { } s)
            {
                return;
            }
            List<Peer>? timedOut = null;
            foreach (var peer in byId.Values)
            {
                if (now - peer.Link.LastReceived > timeout)
                {
                    (timedOut ??= []).Add(peer);
                    continue;
                }
                Write(s, peer, now);
            }
            if (timedOut is not null)
            {
                foreach (var peer in timedOut)
                {
                    Remove(peer);
                    reports.Add(new Report(Report.Gone, peer.Id, 0, 0));
                }
            }
            foreach (var id in goneLater)
            {
                reports.Add(new Report(Report.Gone, id, 0, 0));
            }
            goneLater.Clear();
            s.SendQueued();
        }
        if (reports.Count > 0)
        {
            HandOver();
        }
    }

    /// <summary>Stops listening; connected clients are told <paramref name="reason"/>.</summary>
    public void Stop(ReadOnlySpan<byte> reason)
    {
        if (!running)
        {
            return;
        }
        lock (sync)
        {
            foreach (var peer in byId.Values.ToList())
            {
                CloseLocked(peer, reason);
            }
        }
        Dispose();
    }

    /// <summary>Stops the thread; it closes the socket on its way out.</summary>
    public void Dispose()
    {
        running = false;
        if (thread is not null && Thread.CurrentThread != thread)
        {
            thread.Join(1000);
        }
    }

    private sealed class Peer(int id, ulong address, Link link)
    {
        public int Id { get; } = id;

        public ulong Address { get; } = address;

        public Link Link { get; } = link;

        public bool Dirty { get; set; }

        public bool AcceptOwed { get; set; }

        public bool Gone { get; set; }
    }

    private readonly record struct Report(int Kind, int Connection, int Offset, int Length)
    {
        public const int Connected = 0;
        public const int Reliable = 1;
        public const int Sequenced = 2;
        public const int Gone = 3;
    }
}
