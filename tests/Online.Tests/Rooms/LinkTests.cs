/*
 * Tests Link, which turns queued messages into datagrams and received datagrams back into
 * messages. The delivery tests go through Wire, whose Step moves the clock, drains both links into
 * queues while deciding loss, copies and delay, and hands over whatever is due. The keep-alive,
 * queue limit and refusal tests call Link directly with times they choose. Random choices come
 * from a seeded generator, so a failing case can be run again with the same ones.
 */
using Duskvane.Online.Rooms.Protocol;
using Duskvane.Online.Rooms.Transport;

namespace Duskvane.Online.Tests.Rooms;

/// <summary>
/// The reliability layer under every room connection, driven without sockets: two
/// links joined by a wire that loses, repeats and reorders datagrams as asked, on a
/// clock the test moves.
/// </summary>
public class LinkTests
{
    /// <summary>
    /// The first three parameters are probabilities from 0 to 1. Repeating is decided only for
    /// datagrams that were not lost: with 0.2 and 0.1, about 8 in 100 are sent twice.
    /// </summary>
    private sealed class Wire(double lose, double repeat, double reorder, int seed)
    {
        private readonly Random random = new(seed);
        /// <summary>
        /// Kept in sending order, not sorted by At, the clock time in seconds from which a datagram
        /// may arrive.
        /// </summary>
        private readonly List<(byte[] Data, double At)> toB = [];
        private readonly List<(byte[] Data, double At)> toA = [];

        public Link A { get; } = new(7, 64 * 1024, 0);

        public Link B { get; } = new(7, 64 * 1024, 0);

        public List<(byte[] Data, Channel Channel)> AtB { get; } = [];

        public List<(byte[] Data, Channel Channel)> AtA { get; } = [];

        public double Now { get; private set; }

        /// <summary>
        /// Both links send before either receives, and the shortest delay is 1 ms, so at the
        /// default 5 ms a datagram arrives in the next step at the earliest. The longest delay,
        /// just under 41 ms, takes nine steps.
        /// </summary>
        public void Step(double seconds = 0.005)
        {
            Now += seconds;
            Carry(A, toB);
            Carry(B, toA);
            Arrive(toB, B, AtB);
            Arrive(toA, A, AtA);
        }

        private void Carry(Link from, List<(byte[] Data, double At)> queue)
        {
            var buffer = new byte[Datagram.MaxBytes];
            int length;
            // NextDatagram returns 0 once nothing more is due at this time, which ends the loop.
            while ((length = from.NextDatagram(buffer, Now)) > 0)
            {
                Assert.InRange(length, Link.DataHeaderBytes, Datagram.MaxBytes);
                var copies = random.NextDouble() < lose ? 0 : random.NextDouble() < repeat ? 2 : 1;
                for (var i = 0; i < copies; i++)
                {
                    // A reordered datagram is held back up to 40 ms behind later ones.
                    var delay = 0.001 + (random.NextDouble() < reorder ? random.NextDouble() * 0.04 : 0);
                    // The range makes a new array, needed because the buffer is overwritten by the
                    // next datagram. Each copy draws its own delay, so a repeat can arrive well
                    // apart from its twin.
                    queue.Add((buffer[..length], Now + delay));
                }
            }
        }

        private void Arrive(List<(byte[] Data, double At)> queue, Link to, List<(byte[] Data, Channel Channel)> got)
        {
            // ToList fixes the selection before RemoveAll empties it from the queue; a lazy query
            // would find nothing left.
            var due = queue.Where(d => d.At <= Now).ToList();
            queue.RemoveAll(d => d.At <= Now);
            foreach (var (data, _) in due)
            {
                // Receive expects the bytes after the datagram header. The message is copied so
                // that what the test keeps does not depend on the link's memory.
                to.Receive(data.AsSpan(Datagram.HeaderBytes), Now, (m, c) => got.Add((m.ToArray(), c)));
            }
        }
    }

    /// <summary>
    /// The first four bytes hold the index and the rest follow from index and position, so parts
    /// joined wrongly would differ: byte 4 of message 2 is 2 * 31 + 4 = 66. A length below 4 would
    /// leave the index out.
    /// </summary>
    private static byte[] Message(int index, int length)
    {
        var m = new byte[length];
        BitConverter.TryWriteBytes(m, index);
        for (var i = 4; i < length; i++)
        {
            m[i] = (byte)(index * 31 + i);
        }
        return m;
    }

    [Theory]
    [InlineData(0.0, 0.0, 0.0, 1)]
    [InlineData(0.2, 0.1, 0.3, 2)]
    [InlineData(0.4, 0.2, 0.5, 3)]
    public void ReliableMessagesArriveOnceEachAndInOrderWhateverTheWireDoes(double lose, double repeat, double reorder, int seed)
    {
        var wire = new Wire(lose, repeat, reorder, seed);
        // Sizes on both sides of Link.MaxPart, plus one far above it. The tiny ones are raised to
        // 4 below so that the index fits.
        var sizes = new[] { 0, 1, 40, Link.MaxPart, Link.MaxPart + 1, 10_000, 3 };
        var sent = new List<byte[]>();
        var back = new List<byte[]>();
        for (var i = 0; i < 300; i++)
        {
            var m = Message(i, Math.Max(4, sizes[i % sizes.Length]));
            sent.Add(m);
            Assert.True(wire.A.Enqueue(m, Channel.Reliable));
            // Every tenth step B sends too, 30 messages in all, so data and acknowledgements
            // travel both ways.
            if (i % 10 == 0)
            {
                var answer = Message(-i, 20);
                back.Add(answer);
                Assert.True(wire.B.Enqueue(answer, Channel.Reliable));
            }
            wire.Step();
        }
        // Allows up to 20 simulated seconds for resending, and stops early once both links are
        // idle.
        for (var i = 0; i < 4000 && (!wire.A.Idle || !wire.B.Idle); i++)
        {
            wire.Step();
        }
        Assert.True(wire.A.Idle && wire.B.Idle, "everything sent is acknowledged in the end");
        Assert.Equal(sent, wire.AtB.Select(m => m.Data));
        Assert.Equal(back, wire.AtA.Select(m => m.Data));
        Assert.All(wire.AtB, m => Assert.Equal(Channel.Reliable, m.Channel));
    }

    [Fact]
    public void SequencedMessagesNeverArriveOlderThanOneAlreadyDelivered()
    {
        var wire = new Wire(0.2, 0.2, 0.5, 4);
        for (var i = 0; i < 500; i++)
        {
            wire.A.Enqueue(BitConverter.GetBytes(i), Channel.Sequenced);
            wire.Step();
        }
        // 100 ms of extra steps outlast the longest delay, so nothing is still on the wire when
        // the result is read.
        for (var i = 0; i < 20; i++)
        {
            wire.Step();
        }
        var got = wire.AtB.Select(m => BitConverter.ToInt32(m.Data)).ToList();
        Assert.True(got.Count > 150, $"most poses arrive ({got.Count})");
        // Holds only if the numbers strictly rise, so it catches both a late older message and a
        // repeated one.
        Assert.Equal(got.Distinct().Order(), got);
        Assert.All(wire.AtB, m => Assert.Equal(Channel.Sequenced, m.Channel));
    }

    [Fact]
    public void AQuietLinkSendsKeepAlivesAndALoneAckAfterTheDelay()
    {
        var wire = new Wire(0, 0, 0, 5);
        var buffer = new byte[Datagram.MaxBytes];
        Assert.Equal(0, wire.A.NextDatagram(buffer, 0.5));
        Assert.True(wire.A.NextDatagram(buffer, Link.KeepAlive + 0.01) > 0);

        // Sends B's own keep-alive first; otherwise the zero expected below could be spoiled by it
        // rather than by an early ack.
        Assert.True(wire.B.NextDatagram(buffer, 2.0) > 0, "B's keep-alive is due too");
        wire.A.Enqueue([1, 2, 3], Channel.Reliable);
        var length = wire.A.NextDatagram(buffer, 2.0);
        wire.B.Receive(buffer.AsSpan(Datagram.HeaderBytes, length - Datagram.HeaderBytes), 2.0, (_, _) => { });
        Assert.Equal(0, wire.B.NextDatagram(buffer, 2.0 + Link.AckDelay / 2));
        Assert.True(wire.B.NextDatagram(buffer, 2.0 + Link.AckDelay + 0.001) > 0);
        // Even when asked to skip the delay, B has nothing left to acknowledge.
        Assert.True(wire.B.NextDatagram(buffer, 2.02, ackNow: true) == 0, "the ack went already");
    }

    [Fact]
    public void APeerThatNeverAcknowledgesIsReportedOnceMegabytesWait()
    {
        var link = new Link(1, 64 * 1024, 0);
        var chunk = new byte[60_000];
        var accepted = 0;
        // Nothing is ever taken from the link, so the queue only grows until Enqueue answers
        // false.
        while (link.Enqueue(chunk, Channel.Reliable))
        {
            accepted++;
            Assert.True(accepted < 1000, "the queue has a limit");
        }
        // The total must stop within one chunk of the limit, and never above it.
        Assert.InRange(accepted * chunk.Length, Link.MaxQueuedBytes - chunk.Length, Link.MaxQueuedBytes);
    }

    /// <summary>
    /// Bodies begin where Receive does, after the datagram header. In the longer rows the seventh
    /// byte is the segment type: 1 in two of them and an unknown 9 in the last. The third row
    /// announces 200 bytes but carries one.
    /// </summary>
    public static TheoryData<string, byte[], RoomError> Malformed() => new()
    {
        { "no ack fields", [0, 0, 0], RoomError.Malformed },
        { "segment header cut", [0, 0, 0, 0, 0, 0, 1, 0, 0], RoomError.Malformed },
        { "segment longer than the datagram", [0, 0, 0, 0, 0, 0, 1, 0, 0, 200, 0, 9], RoomError.Malformed },
        { "unknown segment type", [0, 0, 0, 0, 0, 0, 9, 0, 0, 1, 0, 9], RoomError.Malformed },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedDatagramIsRefusedWithTheReason(string what, byte[] body, RoomError reason)
    {
        var link = new Link(1, 64 * 1024, 0);
        var e = Assert.Throws<ProtocolException>(() => link.Receive(body, 0, (_, _) => Assert.Fail("nothing is delivered")));
        Assert.True(e.Error == reason, what);
    }

    [Fact]
    public void AMessageOverTheLimitIsRefusedWhileItIsStillArriving()
    {
        var sender = new Link(1, 1 << 20, 0);
        // Only the receiver's limit is below the 10,000 bytes sent, so the refusal has to come
        // from its Receive.
        var receiver = new Link(1, 4000, 0);
        sender.Enqueue(new byte[10_000], Channel.Reliable);
        var buffer = new byte[Datagram.MaxBytes];
        var e = Assert.Throws<ProtocolException>(() =>
        {
            int length;
            while ((length = sender.NextDatagram(buffer, 0)) > 0)
            {
                receiver.Receive(buffer.AsSpan(Datagram.HeaderBytes, length - Datagram.HeaderBytes), 0, (_, _) => Assert.Fail("nothing is delivered"));
            }
        });
        Assert.Equal(RoomError.TooLarge, e.Error);
    }
}
