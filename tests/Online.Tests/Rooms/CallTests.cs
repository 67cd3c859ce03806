/*
 * Checks how a remote call travels from one room member to the others over the in-memory rig. A
 * call waits in the sender's queue until Step flushes the clients, runs the network, ticks the
 * server and polls the answers, after which the results are read from each client's Recorder.
 * Creator has to come before Joiner, because Joiner asserts that it got into an existing room.
 */
using System.Numerics;
using Duskvane.Online.Rooms.Protocol;
using static Duskvane.Online.Tests.Rooms.MemoryRig;

namespace Duskvane.Online.Tests.Rooms;

public class CallTests
{
    [Fact]
    public void TheSenderRunsItsCallAtOnceAndEveryOtherClientOnceInSendOrder()
    {
        using var rig = new MemoryRig();
        var a = rig.Creator(name: "a");
        var b = rig.Joiner(name: "b");
        var c = rig.Joiner(name: "c");

        Assert.True(a.Call(1, "ScoreRed", 0));
        // No Step has run yet, so this entry can only come from the sender running its own call.
        Assert.Equal("ScoreRed", Assert.Single(Rec(a).Calls).Name);
        b.Call(1, "ScoreBlue", 0);
        a.Call(1, "Chat", "hello");
        a.Call(1, "WinRed", true);
        rig.Step(3);

        foreach (var receiver in new[] { b, c })
        {
            var fromA = Rec(receiver).Calls.Where(x => x.Sender == a.LocalActor).Select(x => x.Name);
            Assert.Equal(["ScoreRed", "Chat", "WinRed"], fromA);
        }
        // Three calls from a and ScoreBlue from b make four, so nothing was lost or delivered
        // twice.
        Assert.Equal(4, Rec(c).Calls.Count);
        // Still three after the steps: the sender's calls ran locally and did not come back to it
        // from the server.
        Assert.Equal(["ScoreRed", "Chat", "WinRed"], Rec(a).Calls.Where(x => x.Sender == a.LocalActor).Select(x => x.Name));
        var chat = Rec(b).Calls.Single(x => x.Name == "Chat");
        Assert.Equal(1, chat.ViewId);
        Assert.Equal(["hello"], chat.Args);
    }

    [Fact]
    public void ArgumentsOfEachKindArriveAsSent()
    {
        using var rig = new MemoryRig();
        var a = rig.Creator();
        var b = rig.Joiner();
        object[] args = [-123456, true, false, 2.5f, "naïve ✓", int.MaxValue, string.Empty];
        a.Call(20001, "Everything", args);
        rig.Step();
        Assert.Equal(args, Rec(b).Calls.Single().Args);
        // The literal 1.5 is a double, while the accepted 2.5f above is a float. An unsupported
        // kind, NaN and a 300-character string are refused by an exception at the call itself,
        // before any Step.
        Assert.Throws<ArgumentException>(() => a.Call(1, "Bad", 1.5));
        Assert.Throws<ArgumentException>(() => a.Call(1, "Bad", float.NaN));
        Assert.Throws<ArgumentException>(() => a.Call(1, "Bad", new string('x', 300)));
    }

    [Fact]
    public void OutsideARoomNothingIsSentOrRun()
    {
        using var rig = new MemoryRig();
        var lone = rig.Client();
        Assert.False(lone.Call(1, "Chat", "hi"));
        // Zero stands for no object, since no view id is handed out outside a room.
        Assert.Equal(0, lone.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity));
        Assert.Empty(Rec(lone).Calls);
        Assert.Empty(Rec(lone).Created);
    }

    [Fact]
    public void OneFramesTrafficLeavesInOneDatagramAndUnchangedCallsShrinkToAFewBytes()
    {
        using var rig = new MemoryRig();
        var a = rig.Creator();
        var b = rig.Joiner();
        var sizes = new List<int>();
        var sent = new Dictionary<int, int>();
        for (var frame = 0; frame < 3; frame++)
        {
            var before = rig.Network.ClientDatagrams;
            a.Call(10001, "Nickname", "host");
            a.Call(10001, "PlayerTag", "Red");
            a.Call(10001, "WeaponUse", 2);
            a.Call(10001, "BazokaUse", false);
            a.Call(10001, "PlayerSenter");
            a.Call(1, "ScoreRed", frame == 2 ? 1 : 0);
            a.Instantiate("Bullet", Vector3.Zero, Quaternion.Identity);
            // Read before Step, whose flush empties the queue.
            sizes.Add(a.PendingBytes);
            rig.Step();
            sent[frame] = rig.Network.ClientDatagrams - before;
        }
        Assert.All(sent.Values, n => Assert.Equal(1, n));
        // The second frame repeats five calls and "ScoreRed" as two bytes each; the third changes one argument.
        Assert.True(sizes[1] < sizes[0] / 2, $"{sizes[0]} then {sizes[1]}");
        Assert.True(sizes[2] > sizes[1]);
        // Six calls in each of three frames give 18; the bullets go to Created instead.
        Assert.Equal(18, Rec(b).Calls.Count);
        Assert.Equal([0, 0, 1], Rec(b).Calls.Where(c => c.Name == "ScoreRed").Select(c => c.Args[0]));
    }

    [Fact]
    public void TheCallTableRedefinesASiteWhoseArgumentsChangeAndReusesSlotsWhenFull()
    {
        // Three call names compete for two slots, so entries must be replaced within each round,
        // and a stale one on the receiving side would show up as a wrong name or argument.
        var limits = new Limits { CallTableSize = 2 };
        using var rig = new MemoryRig(limits);
        var a = rig.Creator();
        var b = rig.Joiner();
        for (var round = 0; round < 3; round++)
        {
            a.Call(1, "One", round);
            a.Call(1, "Two", "x");
            a.Call(1, "Three", true);
            a.Call(1, "Two", "x");
            rig.Step();
        }
        var got = Rec(b).Calls.Select(c => $"{c.Name}:{c.Args[0]}").ToList();
        Assert.Equal(Enumerable.Range(0, 3).SelectMany(r => new[] { $"One:{r}", "Two:x", "Three:True", "Two:x" }), got);
    }
}
