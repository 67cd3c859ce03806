/*
 * Checks that a room server closes a misbehaving client with a fitting reason, and that a client
 * closes itself on bad data from the server. MemoryRig supplies the server side and normal
 * clients, while RawClient sends hand-written bytes. Tests queue their input, call rig.Step where
 * messages must travel, and poll a raw client before they look at its Closed value.
 */
using System.Numerics;
using Duskvane.Online.Rooms.Client;
using Duskvane.Online.Rooms.Protocol;
using static Duskvane.Online.Tests.Rooms.MemoryRig;

namespace Duskvane.Online.Tests.Rooms;

/// <summary>A client breaking the rules is closed with the reason; its room and everyone else play on.</summary>
public class BadInputTests
{
    /// <summary>
    /// Builds a single message in which the operation code stands before each copy of the body.
    /// </summary>
    private static byte[] Repeat(byte op, int times, byte[] body) =>
        Enumerable.Range(0, times).SelectMany(_ => new[] { op }.Concat(body)).ToArray();

    public static TheoryData<string, byte[], RoomError> Offences()
    {
        var call = new PacketWriter();
        CallCodec.WriteBody(call, 1, "Chat", ["x"], new Limits());
        var spoof = new PacketWriter();
        spoof.Byte(Op.Create);
        // An id from actor 1's block, while the sender is the third to join and so a different
        // actor.
        spoof.Int(1 * ProtocolInfo.ViewIdsPerActor + 5);  // the host's range
        spoof.Text("Soldier");
        spoof.Vector(Vector3.Zero);
        spoof.Rotation(Quaternion.Identity);
        return new()
        {
            { "spoofed creation", spoof.ToArray(), RoomError.Spoofed },
            { "garbage", [0x7E, 1, 2, 3], RoomError.Malformed },
            { "truncated call", [Op.Call, 0, 2], RoomError.Malformed },
            { "repeat of nothing", [Op.CallRepeat, 3], RoomError.Malformed },
            { "flood of calls", Repeat(Op.Call, 300, [0, .. call.Span]), RoomError.TooManyCalls },
            { "oversized", new byte[9000], RoomError.TooLarge },
        };
    }

    [Theory]
    [MemberData(nameof(Offences))]
    public void AnOffenderIsClosedAloneWithTheReason(string what, byte[] message, RoomError reason)
    {
        // The flood row packs 300 calls into one message, above this limit of 200.
        using var rig = new MemoryRig(new Limits { MaxCallsPerSecond = 200 });
        var host = rig.Creator();
        var guest = rig.Joiner();
        var raw = RawClient.Join(rig, "Arena");
        raw.Send(message);
        rig.Step();
        raw.Poll();
        Assert.True(raw.Closed is { } c && c.Code == reason, $"{what}: {raw.Closed}");

        // Host and guest carry on after the close; the count of 2 shows that the raw client has
        // left the room.
        host.Call(1, "Chat", "still here");
        rig.Step();
        Assert.Equal("still here", Rec(guest).Calls.Last().Args[0]);
        Assert.Equal(2, host.Players.Count);
        Assert.True(guest.InRoom);
    }

    [Fact]
    public void CallsFromAClientAlwaysCarryItsOwnActor()
    {
        using var rig = new MemoryRig();
        var host = rig.Creator();
        var guest = rig.Joiner();
        var raw = RawClient.Join(rig, "Arena");
        // There is no sender field for a client to fill: whatever follows the body is read as the next operation.
        var w = new PacketWriter();
        w.Byte(Op.Call);
        w.UInt(0);
        CallCodec.WriteBody(w, 1, "Chat", ["from raw"], new Limits());
        raw.Send(w.ToArray());
        rig.Step();
        var got = Rec(guest).Calls.Single();
        // Actors are numbered in joining order: host 1, guest 2, raw 3. The next line ties the 3
        // to the name raw.
        Assert.Equal(3, got.Sender);
        Assert.Equal(host.Players.Single(p => p.Name == "raw").Actor, got.Sender);
    }

    [Fact]
    public void TooManyCreationsCloseTheConnection()
    {
        using var rig = new MemoryRig(new Limits { MaxCreationsPerSecond = 5 });
        var host = rig.Creator();
        var guest = rig.Joiner();
        // Six creations go out before a single Step, one more than the limit of 5 in a second.
        for (var i = 0; i < 6; i++)
        {
            guest.Instantiate("Bullet", Vector3.Zero, Quaternion.Identity);
        }
        rig.Step();
        Assert.Equal(ClientState.Disconnected, guest.State);
        Assert.Equal(RoomError.TooManyCreations, guest.LastCloseReason?.Code);
        Assert.Contains("disconnected TooManyCreations", Rec(guest).Log);
        Assert.Single(host.Players);
    }

    [Theory]
    [InlineData(RoomError.ProtocolVersion)]
    [InlineData(RoomError.Malformed)]
    [InlineData(RoomError.TooManyConnections)]
    public void AConnectionThatCannotBeServedIsRefusedWithTheReason(RoomError reason)
    {
        // Both places for this address are taken in each of the cases, so a wrong version or an
        // unreadable handshake must be reported ahead of TooManyConnections.
        using var rig = new MemoryRig(new Limits { MaxConnectionsPerAddress = 2 });
        rig.Client();
        rig.Client();
        var hello = reason switch
        {
            RoomError.ProtocolVersion => new Handshake(ProtocolInfo.Version + 1, "1.9", "x", ConnectIntent.Lobby, string.Empty).Encode(),
            RoomError.Malformed => [1, 2, 3],
            _ => new Handshake(ProtocolInfo.Version, "1.9", "x", ConnectIntent.Lobby, string.Empty).Encode(),
        };
        var raw = RawClient.Connect(rig, hello);
        raw.Poll();
        Assert.Equal(reason, raw.Closed?.Code);
    }

    /// <summary>
    /// Feeds the client's transport callbacks directly, with no server sending. The channel makes
    /// the difference: unreadable bytes on Sequenced are dropped, while those on Reliable close the
    /// client, and the reason is checked once Poll has run.
    /// </summary>
    [Fact]
    public void AMalformedMessageFromTheServerClosesTheClientWithAReasonNotACrash()
    {
        using var rig = new MemoryRig();
        var c = rig.Client();
        // Pose datagrams that do not parse are simply dropped.
        ((Duskvane.Online.Rooms.Transport.IClientEvents)c).OnData([9, 9], Channel.Sequenced);
        ((Duskvane.Online.Rooms.Transport.IClientEvents)c).OnData([0x99], Channel.Reliable);
        c.Poll();
        Assert.Equal(ClientState.Disconnected, c.State);
        Assert.Equal(RoomError.Malformed, c.LastCloseReason?.Code);
    }
}
