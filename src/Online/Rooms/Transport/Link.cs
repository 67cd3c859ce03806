using System.Buffers.Binary;
using System.Numerics;
using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Online.Rooms.Transport;

/// <summary>
/// The datagram kinds of the room transport. Every datagram starts with the kind
/// and the connection's token (chosen by the client), so a stray datagram from an
/// older connection on the same address is never taken for this one.
/// </summary>
internal static class Datagram
{
    public const byte Connect = 1;
    public const byte Accept = 2;
    public const byte Close = 3;
    public const byte Data = 4;

    /// <summary>Kind and token.</summary>
    public const int HeaderBytes = 5;

    /// <summary>The largest datagram sent: fits a path MTU of 1280 with IP and UDP headers to spare.</summary>
    public const int MaxBytes = 1200;

    /// <summary>Segment type, sequence and length.</summary>
    public const int SegmentHeaderBytes = 5;

    public const byte ReliableLast = 1;
    public const byte ReliableMore = 2;
    public const byte Sequenced = 3;

    public static int Header(Span<byte> into, byte kind, uint token)
    {
        into[0] = kind;
        BinaryPrimitives.WriteUInt32LittleEndian(into[1..], token);
        return HeaderBytes;
    }
}

/// <summary>Takes one whole message; the span is valid only during the call.</summary>
internal delegate void Deliver(ReadOnlySpan<byte> data, Channel channel);

/// <summary>
/// One end of a connection's reliability: the reliable ordered stream (messages cut
/// into parts that fit a datagram, resent until acknowledged, delivered in order)
/// and the sequenced stream (newest wins, nothing resent). Sockets and clocks stay
/// outside: the owner passes the time, hands in the data of each datagram received
/// and asks for datagrams to send. Acknowledgements ride on every data datagram;
/// one goes alone only when nothing else has carried it for <see cref="AckDelay"/>.
/// Not thread-safe: the owner serialises the calls.
/// </summary>
internal sealed class Link
{
    /// <summary>Reliable parts in flight (and held out of order) at most; divides 65536.</summary>
    public const int Window = 512;

    /// <summary>Seconds an acknowledgement may wait for data to ride with.</summary>
    public const double AckDelay = 0.01;

    /// <summary>Seconds of silence after which an empty datagram tells the peer we are here.</summary>
    public const double KeepAlive = 1.0;

    /// <summary>Bytes of the data datagram before its segments: header, next expected sequence, ack bits.</summary>
    public const int DataHeaderBytes = Datagram.HeaderBytes + 6;

    /// <summary>The largest part of a reliable message one segment carries.</summary>
    public const int MaxPart = Datagram.MaxBytes - DataHeaderBytes - Datagram.SegmentHeaderBytes;

    /// <summary>Bytes queued and unacknowledged past which the peer is taken as gone.</summary>
    public const int MaxQueuedBytes = 4 << 20;

    private const double MinResend = 0.03;
    private const double MaxResend = 1.0;

    private readonly uint token;
    private readonly int maxMessageBytes;

    // Sending, reliable: parts not yet sent, then parts in flight by sequence.
    private readonly Queue<Part> unsent = new();
    private readonly Part?[] inFlight = new Part?[Window];
    private ushort nextSequence;
    private ushort oldestUnacked;
    private int queuedBytes;

    // Sending, sequenced: what goes with the next datagram.
    private readonly List<Part> sequencedOut = [];

    // Parts come back here when done and keep their bytes: a busy server makes no garbage.
    private readonly Stack<Part> spare = new();
    private ushort nextSequenced;

    // Receiving, reliable: the next sequence expected and parts that came early.
    private readonly byte[]?[] early = new byte[]?[Window];
    private readonly bool[] earlyMore = new bool[Window];
    private ushort expected;
    private int earlyCount;
    private byte[] assembly = new byte[256];
    private int assembled;

    // Receiving, sequenced.
    private ushort lastSequencedIn;
    private bool anySequencedIn;

    private bool ackOwed;
    private double ackOwedSince;
    private double lastSent;
    private double smoothedRtt = 0.05;
    private double rttVariance = 0.025;

    public Link(uint token, int maxMessageBytes, double now)
    {
        this.token = token;
        this.maxMessageBytes = maxMessageBytes;
        lastSent = now;
        LastReceived = now;
    }

    public uint Token => token;

    public double LastReceived { get; private set; }

    /// <summary>Whether anything waits to go: data, a resend, an owed acknowledgement.</summary>
    public bool HasWork => unsent.Count > 0 || sequencedOut.Count > 0 || ackOwed || oldestUnacked != nextSequence;

    /// <summary>Whether the reliable stream is fully acknowledged.</summary>
    public bool Idle => unsent.Count == 0 && oldestUnacked == nextSequence;

    public double ResendAfter => Math.Clamp(smoothedRtt + 4 * rttVariance + AckDelay, MinResend, MaxResend);

    /// <summary>Queues one message. False when the peer has fallen too far behind (the connection should close).</summary>
    public bool Enqueue(ReadOnlySpan<byte> message, Channel channel)
    {
        if (channel == Channel.Sequenced)
        {
            // Poses: one segment, never cut; one that cannot fit a datagram is not sent.
            if (message.Length <= MaxPart)
            {
                sequencedOut.Add(NewPart(message, false));
            }
            return true;
        }
        var offset = 0;
        do
        {
            var length = Math.Min(MaxPart, message.Length - offset);
            unsent.Enqueue(NewPart(message.Slice(offset, length), offset + length < message.Length));
            offset += length;
            queuedBytes += length;
        }
        while (offset < message.Length);
        return queuedBytes <= MaxQueuedBytes;
    }

    private Part NewPart(ReadOnlySpan<byte> data, bool more)
    {
        var part = spare.Count > 0 ? spare.Pop() : new Part();
        if (part.Buffer.Length < data.Length)
        {
            part.Buffer = new byte[Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)data.Length))];
        }
        part.Length = data.Length;
        data.CopyTo(part.Buffer);
        part.More = more;
        part.Sends = 0;
        part.Backoff = 1;
        return part;
    }

    private void Done(Part part) => spare.Push(part);

    /// <summary>
    /// Takes the body of a data datagram (after kind and token): acknowledgements,
    /// then segments. Whole messages are passed to <paramref name="deliver"/> in order.
    /// Throws <see cref="ProtocolException"/> for a malformed datagram or a message
    /// over the size limit.
    /// </summary>
    public void Receive(ReadOnlySpan<byte> body, double now, Deliver deliver)
    {
        if (body.Length < 6)
        {
            throw new ProtocolException(RoomError.Malformed, "data datagram ends early");
        }
        LastReceived = now;
        TakeAcks(BinaryPrimitives.ReadUInt16LittleEndian(body), BinaryPrimitives.ReadUInt32LittleEndian(body[2..]), now);
        var at = 6;
        while (at < body.Length)
        {
            if (body.Length - at < Datagram.SegmentHeaderBytes)
            {
                throw new ProtocolException(RoomError.Malformed, "segment header ends early");
            }
            var type = body[at];
            var sequence = BinaryPrimitives.ReadUInt16LittleEndian(body[(at + 1)..]);
            var length = BinaryPrimitives.ReadUInt16LittleEndian(body[(at + 3)..]);
            at += Datagram.SegmentHeaderBytes;
            if (length > body.Length - at)
            {
                throw new ProtocolException(RoomError.Malformed, "segment ends early");
            }
            var data = body.Slice(at, length);
            at += length;
            switch (type)
            {
                case Datagram.ReliableLast:
                case Datagram.ReliableMore:
                    TakeReliable(sequence, data, type == Datagram.ReliableMore, now, deliver);
                    break;
                case Datagram.Sequenced:
                    if (!anySequencedIn || (short)(sequence - lastSequencedIn) > 0)
                    {
                        anySequencedIn = true;
                        lastSequencedIn = sequence;
                        deliver(data, Channel.Sequenced);
                    }
                    break;
                default:
                    throw new ProtocolException(RoomError.Malformed, $"unknown segment type {type}");
            }
        }
    }

    private void TakeAcks(ushort next, uint bits, double now)
    {
        // Everything before `next` arrived; bit i says next + 1 + i arrived too.
        if ((ushort)(next - oldestUnacked) > (ushort)(nextSequence - oldestUnacked))
        {
            return; // acknowledges what was never sent: stale or forged, ignore
        }
        while (oldestUnacked != next)
        {
            Acked(oldestUnacked, now);
            oldestUnacked++;
        }
        for (var i = 0; i < 32 && bits != 0; i++, bits >>= 1)
        {
            var s = (ushort)(next + 1 + i);
            if ((bits & 1) != 0 && (ushort)(s - oldestUnacked) < (ushort)(nextSequence - oldestUnacked))
            {
                Acked(s, now);
            }
        }
        while (oldestUnacked != nextSequence && inFlight[oldestUnacked % Window] is null)
        {
            oldestUnacked++;
        }
    }

    private void Acked(ushort sequence, double now)
    {
        var slot = sequence % Window;
        if (inFlight[slot] is not { } part)
        {
            return;
        }
        inFlight[slot] = null;
        queuedBytes -= part.Length;
        if (part.Sends == 1)
        {
            var sample = now - part.FirstSent;
            rttVariance = 0.75 * rttVariance + 0.25 * Math.Abs(smoothedRtt - sample);
            smoothedRtt = 0.875 * smoothedRtt + 0.125 * sample;
        }
        Done(part);
    }

    private void TakeReliable(ushort sequence, ReadOnlySpan<byte> data, bool more, double now, Deliver deliver)
    {
        if (!ackOwed)
        {
            ackOwed = true;
            ackOwedSince = now;
        }
        var ahead = (ushort)(sequence - expected);
        if (ahead >= Window)
        {
            return; // a repeat of what was delivered, or too far ahead to hold
        }
        if (ahead > 0)
        {
            if (early[sequence % Window] is null)
            {
                early[sequence % Window] = data.ToArray();
                earlyMore[sequence % Window] = more;
                earlyCount++;
            }
            return;
        }
        Assemble(data, more, deliver);
        expected++;
        while (early[expected % Window] is { } next)
        {
            early[expected % Window] = null;
            earlyCount--;
            Assemble(next, earlyMore[expected % Window], deliver);
            expected++;
        }
    }

    private void Assemble(ReadOnlySpan<byte> data, bool more, Deliver deliver)
    {
        if (assembled == 0 && !more)
        {
            deliver(data, Channel.Reliable);
            return;
        }
        if (assembled + data.Length > maxMessageBytes)
        {
            throw new ProtocolException(RoomError.TooLarge, $"message of more than {maxMessageBytes} bytes");
        }
        if (assembled + data.Length > assembly.Length)
        {
            Array.Resize(ref assembly, Math.Max(assembly.Length * 2, assembled + data.Length));
        }
        data.CopyTo(assembly.AsSpan(assembled));
        assembled += data.Length;
        if (!more)
        {
            var whole = assembly.AsSpan(0, assembled);
            assembled = 0;
            deliver(whole, Channel.Reliable);
        }
    }

    /// <summary>
    /// Writes the next datagram to send into <paramref name="into"/> (at least
    /// <see cref="Datagram.MaxBytes"/> long) and returns its length, or 0 when nothing
    /// is due. Call until it returns 0. Resends come first, then new parts while the
    /// window allows, then the sequenced messages. A lone acknowledgement goes when it
    /// has waited <see cref="AckDelay"/> (or at once with <paramref name="ackNow"/>),
    /// a keep-alive after <see cref="KeepAlive"/> of silence.
    /// </summary>
    public int NextDatagram(Span<byte> into, double now, bool ackNow = false)
    {
        var at = DataHeaderBytes;
        var carried = false;
        var resendAfter = ResendAfter;
        for (var s = oldestUnacked; s != nextSequence; s++)
        {
            if (inFlight[s % Window] is not { } part || now - part.LastSent < resendAfter * part.Backoff)
            {
                continue;
            }
            if (at + Datagram.SegmentHeaderBytes + part.Length > Datagram.MaxBytes)
            {
                return Finish(into, at, now);
            }
            at = WriteSegment(into, at, part.More ? Datagram.ReliableMore : Datagram.ReliableLast, s, part.Data);
            part.LastSent = now;
            part.Sends++;
            part.Backoff = Math.Min(part.Backoff * 2, 8);
            carried = true;
        }
        while (unsent.Count > 0 && (ushort)(nextSequence - oldestUnacked) < Window)
        {
            var part = unsent.Peek();
            if (at + Datagram.SegmentHeaderBytes + part.Length > Datagram.MaxBytes)
            {
                return Finish(into, at, now);
            }
            unsent.Dequeue();
            part.FirstSent = part.LastSent = now;
            part.Sends = 1;
            inFlight[nextSequence % Window] = part;
            at = WriteSegment(into, at, part.More ? Datagram.ReliableMore : Datagram.ReliableLast, nextSequence, part.Data);
            nextSequence++;
            carried = true;
        }
        var taken = 0;
        while (taken < sequencedOut.Count && at + Datagram.SegmentHeaderBytes + sequencedOut[taken].Length <= Datagram.MaxBytes)
        {
            at = WriteSegment(into, at, Datagram.Sequenced, nextSequenced++, sequencedOut[taken].Data);
            Done(sequencedOut[taken]);
            taken++;
            carried = true;
        }
        sequencedOut.RemoveRange(0, taken);
        if (carried || (ackOwed && (ackNow || now - ackOwedSince >= AckDelay)) || now - lastSent >= KeepAlive)
        {
            return Finish(into, at, now);
        }
        return 0;
    }

    private static int WriteSegment(Span<byte> into, int at, byte type, ushort sequence, ReadOnlySpan<byte> data)
    {
        into[at] = type;
        BinaryPrimitives.WriteUInt16LittleEndian(into[(at + 1)..], sequence);
        BinaryPrimitives.WriteUInt16LittleEndian(into[(at + 3)..], (ushort)data.Length);
        data.CopyTo(into[(at + Datagram.SegmentHeaderBytes)..]);
        return at + Datagram.SegmentHeaderBytes + data.Length;
    }

    private int Finish(Span<byte> into, int length, double now)
    {
        Datagram.Header(into, Datagram.Data, token);
        BinaryPrimitives.WriteUInt16LittleEndian(into[Datagram.HeaderBytes..], expected);
        uint bits = 0;
        for (var i = 0; i < 32 && earlyCount > 0; i++)
        {
            if (early[(ushort)(expected + 1 + i) % Window] is not null)
            {
                bits |= 1u << i;
            }
        }
        BinaryPrimitives.WriteUInt32LittleEndian(into[(Datagram.HeaderBytes + 2)..], bits);
        ackOwed = false;
        lastSent = now;
        return length;
    }

    private sealed class Part
    {
        public byte[] Buffer { get; set; } = [];

        public int Length { get; set; }

        public ReadOnlySpan<byte> Data => Buffer.AsSpan(0, Length);

        public bool More { get; set; }

        public double FirstSent { get; set; }

        public double LastSent { get; set; }

        public int Sends { get; set; }

        public double Backoff { get; set; } = 1;
    }
}
