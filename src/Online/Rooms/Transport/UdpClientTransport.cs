/*
 * Runs one client connection over UDP as a small state machine driven by Pump, which drains the
 * socket and then sends whatever is due. The background thread and Poll both call it, and a single
 * lock guards what they share. Connect's request is repeated until an accept or data with the same
 * token arrives. Incoming messages are copied into a byte buffer with a list of reports beside it;
 * Poll takes both under the lock and raises the events after releasing it. A failed connection is
 * reported the same way.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Online.Rooms.Transport;

/// <summary>
/// A client connection to a room server over UDP: a socket connected to the
/// server (datagrams from anyone else never reach it) and the reliability of
/// <see cref="Link"/>. Normally a thread of its own keeps the connection alive
/// (acknowledgements, resends, keep-alives, timeouts) between frames; in manual
/// mode (load generators, many clients on one thread) <see cref="Poll"/> and
/// <see cref="Flush"/> do all of it. Reports are handed over only in <see cref="Poll"/>.
/// </summary>
public sealed class UdpClientTransport : IClientTransport
{
    private const double ConnectRetry = 0.2;

    /// <summary>The largest message taken from a server (room lists and a room's record fit many times over).</summary>
    private const int MaxMessageBytes = 16 << 20;

    private readonly object sync = new();
    private readonly bool manual;
    private readonly double timeout;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly byte[] datagram = new byte[DatagramSocket.ReceiveBytes];
    private readonly byte[] outgoing = new byte[Datagram.MaxBytes];
    private readonly List<Report> reports = [];
    /// <summary>
    /// Belongs to the polling caller together with handingBytes; the offsets in these reports point
    /// into that array.
    /// </summary>
    private readonly List<Report> handing = [];
    private byte[] inbox = new byte[4096];
    private byte[] handingBytes = new byte[4096];
    private int inboxLength;
    private Socket? socket;
    private Link? link;
    private Thread? thread;
    private byte[] hello = [];
    private string address = string.Empty;
    private State state;
    private double connectStarted;
    private double lastConnectSent;

    public UdpClientTransport(bool manual = false, int disconnectTimeoutMs = 5000)
    {
        this.manual = manual;
        timeout = disconnectTimeoutMs / 1000.0;
    }

    /// <summary>
    /// Connect enters Connecting, an accept or data moves on to Connected, and Fail ends in Closed.
    /// Disconnect returns to Idle, which the thread and Pump treat like Closed: nothing more is
    /// received or resent.
    /// </summary>
    private enum State
    {
        Idle,
        Connecting,
        Connected,
        Closed,
    }

    private double Now => clock.Elapsed.TotalSeconds;

    public void Connect(string host, int port, ReadOnlySpan<byte> handshake)
    {
        lock (sync)
        {
            address = $"{host}:{port}";
            state = State.Connecting;
            var ip = Resolve(host);
            // The request must fit one datagram, since the handshake is copied straight behind the
            // header in the outgoing buffer.
            if (ip is null || handshake.Length > Datagram.MaxBytes - Datagram.HeaderBytes)
            {
                Fail(new CloseReason(RoomError.Unreachable, $"cannot reach {address}"));
                return;
            }
            try
            {
                // Non-blocking, so that draining the socket under the lock ends with WouldBlock
                // instead of waiting.
                socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
                // Windows otherwise reports an ICMP port-unreachable reply as a connection reset
                // on a later receive; this turns that off.
                if (OperatingSystem.IsWindows())
                {
                    const int SioUdpConnReset = -1744830452;
                    socket.IOControl(SioUdpConnReset, [0, 0, 0, 0], null);
                }
                socket.Connect(new IPEndPoint(ip, port));
            }
            catch (SocketException e)
            {
                Fail(new CloseReason(RoomError.Unreachable, $"cannot reach {address} ({e.Message})"));
                return;
            }
            // Setting the lowest bit keeps the token from being zero: 0 becomes 1 and 6 becomes 7.
            var token = BinaryPrimitives.ReadUInt32LittleEndian(RandomNumberGenerator.GetBytes(4)) | 1;
            link = new Link(token, MaxMessageBytes, Now);
            hello = handshake.ToArray();
            connectStarted = Now;
            SendConnect(Now);
        }
        // Started only after the socket and state are set, because the thread exits as soon as it
        // finds no socket or an idle state.
        if (!manual)
        {
            thread = new Thread(KeepAlive) { IsBackground = true, Name = "rooms client" };
            thread.Start();
        }
    }

    /// <summary>
    /// Only IPv4 is used, to match the socket: an IPv6 literal gives null, and a host name gives
    /// its first IPv4 address or null.
    /// </summary>
    private static IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var ip))
        {
            return ip.AddressFamily == AddressFamily.InterNetwork ? ip : null;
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

    private void KeepAlive()
    {
        while (true)
        {
            Socket? s;
            lock (sync)
            {
                s = socket;
                if (s is null || state is State.Closed or State.Idle)
                {
                    return;
                }
            }
            try
            {
                // Waits up to 10 ms (the argument is in microseconds) without the lock, so callers
                // can send meanwhile; the timers in Pump still run when nothing arrives.
                s.Poll(10_000, SelectMode.SelectRead);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            lock (sync)
            {
                Pump(Now);
            }
        }
    }

    /// <summary>Takes what arrived and does what is due: resends, acknowledgements, keep-alives, timeouts. Under the lock.</summary>
    private void Pump(double now)
    {
        if (socket is not { } s || link is null || state is State.Closed or State.Idle)
        {
            return;
        }
        while (true)
        {
            var n = s.Receive(datagram, 0, datagram.Length, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock || error == SocketError.Interrupted)
            {
                break;
            }
            if (error != SocketError.Success)
            {
                continue; // an ICMP error while the server is not there yet, a cut datagram
            }
            if (!Take(datagram.AsSpan(0, n), now))
            {
                return;
            }
        }
        // Until the server answers, the age of the first request decides the timeout, and link
        // data stays queued. With the default 5 seconds and a retry every 0.2, about 25 requests
        // go out.
        if (state == State.Connecting)
        {
            if (now - connectStarted > timeout)
            {
                Fail(new CloseReason(RoomError.Unreachable, $"no room server answers at {address}"));
            }
            else if (now - lastConnectSent >= ConnectRetry)
            {
                SendConnect(now);
            }
            return;
        }
        if (now - link.LastReceived > timeout)
        {
            Fail(new CloseReason(RoomError.Timeout, $"the room server at {address} stopped answering"));
            return;
        }
        SendDue(now, ackNow: false);
    }

    /// <summary>Handles one datagram; false when the connection ended.</summary>
    private bool Take(ReadOnlySpan<byte> d, double now)
    {
        // Byte 0 is the kind and bytes 1 to 4 the token. Anything short or with another token,
        // such as a leftover from an earlier connection, is skipped without ending this one.
        if (d.Length < Datagram.HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(d[1..]) != link!.Token)
        {
            return true;
        }
        switch (d[0])
        {
            case Datagram.Accept:
                Accepted();
                return true;
            case Datagram.Close:
                Fail(CloseReason.Decode(d[Datagram.HeaderBytes..], new CloseReason(RoomError.None, "the room server closed the connection")));
                return false;
            case Datagram.Data:
                // Data before the accept means the accept was lost or overtaken.
                Accepted();
                try
                {
                    link.Receive(d[Datagram.HeaderBytes..], now, Deliver);
                }
                catch (ProtocolException e)
                {
                    SendClose([]);
                    Fail(new CloseReason(e.Error, $"the room server sent something unreadable ({e.Message})"));
                    return false;
                }
                return true;
            default:
                return true;
        }
    }

    /// <summary>
    /// Accepts can repeat, and data can come first; only the step out of Connecting is reported, so
    /// OnConnected is raised once per connection.
    /// </summary>
    private void Accepted()
    {
        if (state == State.Connecting)
        {
            state = State.Connected;
            reports.Add(new Report(Report.Connected, 0, 0, default));
        }
    }

    /// <summary>
    /// The delegate is made once and kept, and the data is copied because its span ends with the
    /// call. With 4000 of 4096 bytes used, a 200-byte message needs 4200, so the buffer doubles to
    /// 8192. Reports hold offsets, which stay valid when the buffer is replaced by a larger one.
    /// </summary>
    private Deliver Deliver => deliverCached ??= (data, channel) =>
    {
        if (inboxLength + data.Length > inbox.Length)
        {
            Array.Resize(ref inbox, Math.Max(inbox.Length * 2, inboxLength + data.Length));
        }
        data.CopyTo(inbox.AsSpan(inboxLength));
        reports.Add(new Report(channel == Channel.Sequenced ? Report.Sequenced : Report.Reliable, inboxLength, data.Length, default));
        inboxLength += data.Length;
    };

    private Deliver? deliverCached;

    /// <summary>
    /// Keeps earlier reports, so messages that arrived before the end are handed over first. The
    /// socket stays open until Dispose.
    /// </summary>
    private void Fail(CloseReason reason)
    {
        state = State.Closed;
        reports.Add(new Report(Report.Closed, 0, 0, reason));
    }

    /// <summary>
    /// The token stays the same on each retry, so the server recognises a repeat and only sends its
    /// accept again.
    /// </summary>
    private void SendConnect(double now)
    {
        lastConnectSent = now;
        var length = Datagram.Header(outgoing, Datagram.Connect, link!.Token);
        hello.CopyTo(outgoing, length);
        SendRaw(outgoing.AsSpan(0, length + hello.Length));
    }

    private void SendClose(ReadOnlySpan<byte> reason)
    {
        var length = Datagram.Header(outgoing, Datagram.Close, link!.Token);
        reason.CopyTo(outgoing.AsSpan(length));
        SendRaw(outgoing.AsSpan(0, length + reason.Length));
        SendRaw(outgoing.AsSpan(0, length + reason.Length));
    }

    private void SendDue(double now, bool ackNow)
    {
        while (link!.NextDatagram(outgoing, now, ackNow) is var length and > 0)
        {
            SendRaw(outgoing.AsSpan(0, length));
        }
    }

    private void SendRaw(ReadOnlySpan<byte> data)
    {
        // Lost like any datagram when the socket refuses it; the reliable stream sends it again.
        socket?.Send(data, SocketFlags.None, out _);
    }

    public void Poll(IClientEvents events)
    {
        lock (sync)
        {
            Pump(Now);
            // Hand over outside the lock: a handler may send.
            (handingBytes, inbox) = (inbox, handingBytes);
            // The buffer swapped in was handed over by the previous poll and can be overwritten.
            inboxLength = 0;
            handing.AddRange(reports);
            reports.Clear();
        }
        foreach (var r in handing)
        {
            switch (r.Kind)
            {
                case Report.Connected:
                    events.OnConnected();
                    break;
                case Report.Reliable:
                    events.OnData(handingBytes.AsSpan(r.Offset, r.Length), Channel.Reliable);
                    break;
                case Report.Sequenced:
                    events.OnData(handingBytes.AsSpan(r.Offset, r.Length), Channel.Sequenced);
                    break;
                default:
                    events.OnDisconnected(r.Reason);
                    break;
            }
        }
        handing.Clear();
    }

    public void Send(ReadOnlySpan<byte> data, Channel channel)
    {
        lock (sync)
        {
            // Messages sent while connecting wait in the link; in the idle and closed states they
            // are dropped. When the link refuses one, the connection ends.
            if (link is not null && state is State.Connecting or State.Connected && !link.Enqueue(data, channel))
            {
                SendClose([]);
                Fail(new CloseReason(RoomError.Timeout, $"the room server at {address} stopped taking data"));
            }
        }
    }

    public void Flush()
    {
        lock (sync)
        {
            if (state == State.Connected)
            {
                SendDue(Now, ackNow: true);
            }
        }
    }

    public void Disconnect()
    {
        lock (sync)
        {
            if (state == State.Connected)
            {
                // What is queued leaves ahead of the close, but only once: nothing resends it
                // afterwards.
                SendDue(Now, ackNow: true);
            }
            if (state is State.Connecting or State.Connected)
            {
                SendClose([]);
            }
            state = State.Idle;
            reports.Clear();
        }
    }

    public void Dispose()
    {
        // The close needs the socket, so this comes first. The join is outside the lock because
        // the thread must take it to see that the socket is gone.
        Disconnect();
        lock (sync)
        {
            socket?.Dispose();
            socket = null;
        }
        thread?.Join(200);
    }

    /// <summary>
    /// Offset and Length locate a message in the byte buffer and are 0 for other kinds; Reason is
    /// set only for Closed.
    /// </summary>
    private readonly record struct Report(int Kind, int Offset, int Length, CloseReason Reason)
    {
        public const int Connected = 0;
        public const int Reliable = 1;
        public const int Sequenced = 2;
        public const int Closed = 3;
    }
}
