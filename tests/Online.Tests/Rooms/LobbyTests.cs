/*
 * Checks what clients see from the lobby: the room list, the reasons for refused creations and
 * joins, and the numbering of players. Requests are answered by reports, so a test makes the
 * request, steps the rig and reads the last line of the Recorder's log. List changes take longer:
 * the rig pushes them every 0.25 s and a frame is 1/60 s, so tests step 20 frames, about 0.33 s,
 * before looking.
 */
using Duskvane.Online.Rooms.Client;
using Duskvane.Online.Rooms.Protocol;
using static Duskvane.Online.Tests.Rooms.MemoryRig;

namespace Duskvane.Online.Tests.Rooms;

public class LobbyTests
{
    [Fact]
    public void ConnectingReachesTheMasterAndTheLobbyListsRoomsWithTheirCounts()
    {
        using var rig = new MemoryRig();
        var watcher = rig.Client("watcher");
        // An empty list is still reported once on entering the lobby.
        Assert.Equal(["master", "lobby", "list"], Rec(watcher).Log);
        Assert.Empty(watcher.RoomList);
        Assert.Equal(0, watcher.CountOfRooms);

        rig.Creator("Alpha");
        rig.Creator("Beta");
        rig.Joiner("Beta");
        rig.Step(20);

        Assert.Equal([new RoomEntry("Alpha", 1, 6), new RoomEntry("Beta", 2, 6)], watcher.RoomList);
        Assert.Equal(2, watcher.CountOfRooms);
    }

    [Fact]
    public void TheListIsPushedAFewTimesASecondAndOnlyWhenItChanged()
    {
        using var rig = new MemoryRig();
        var watcher = rig.Client("watcher");
        rig.Creator("Alpha");
        Rec(watcher).Log.Clear();
        rig.Step(60);
        // Sixty frames are one second, or four push intervals, yet Alpha's creation is the only
        // change and gives a single report.
        Assert.Single(Rec(watcher).Log, "list");

        rig.Creator("Beta");
        // Five frames are about 0.08 s, so the watcher still holds the old count; 15 more bring
        // the total past the 0.25 s interval.
        rig.Step(5);
        Assert.Equal(1, watcher.CountOfRooms);
        rig.Step(15);
        Assert.Equal(2, watcher.CountOfRooms);
    }

    [Fact]
    public void EachGameVersionHasItsOwnLobby()
    {
        using var rig = new MemoryRig();
        var old = rig.Client("old", version: "1.8");
        rig.Creator("Alpha");
        rig.Step(20);
        Assert.Empty(old.RoomList);
        // Asking by name fails as well, so the room is unknown to the other version and not merely
        // left out of its list.
        old.JoinRoom("Alpha");
        rig.Step();
        Assert.Contains("join failed Unknown", Rec(old).Log);
    }

    public static TheoryData<string, RoomError> CreateFailures => new()
    {
        { "Taken", RoomError.NameInUse },
        { "", RoomError.InvalidName },
        { " padded", RoomError.InvalidName },
    };

    [Theory]
    [MemberData(nameof(CreateFailures))]
    public void CreatingFailsWithTheReason(string name, RoomError reason)
    {
        using var rig = new MemoryRig();
        rig.Creator("Taken");
        var c = rig.Client();
        // True says only that the request was taken; the refusal arrives as a report after Step.
        Assert.True(c.CreateRoom(name));
        rig.Step();
        Assert.Equal($"create failed {reason}", Rec(c).Log[^1]);
        Assert.Equal(ClientState.InLobby, c.State);
    }

    [Fact]
    public void AServerFullOfRoomsRefusesAnother()
    {
        using var rig = new MemoryRig(new Limits { MaxRooms = 1 });
        rig.Creator("One");
        var c = rig.Client();
        c.CreateRoom("Two");
        rig.Step();
        Assert.Equal("create failed TooManyRooms", Rec(c).Log[^1]);
    }

    [Fact]
    public void JoiningFailsWhenTheRoomIsFullClosedOrUnknown()
    {
        using var rig = new MemoryRig();
        var host = rig.Creator("Full");
        // The host and five joiners fill all six places.
        for (var i = 0; i < 5; i++)
        {
            rig.Joiner("Full", $"p{i}");
        }
        var closer = rig.Creator("Shut");
        closer.SetRoomOpen(false);
        // The closing has to reach the server before anyone tries to join.
        rig.Step();

        foreach (var (room, reason) in new[] { ("Full", RoomError.Full), ("Shut", RoomError.Closed), ("Nowhere", RoomError.Unknown) })
        {
            var c = rig.Client();
            c.JoinRoom(room);
            Assert.Equal(ClientState.Joining, c.State);
            rig.Step();
            Assert.Equal($"join failed {reason}", Rec(c).Log[^1]);
            Assert.Equal(ClientState.InLobby, c.State);
        }
        Assert.Equal(6, host.Players.Count);
    }

    [Fact]
    public void SlotsAreTheLowestFreeAndActorsAreNeverReused()
    {
        using var rig = new MemoryRig();
        var host = rig.Creator();
        var second = rig.Joiner();
        var third = rig.Joiner();
        Assert.Equal([1, 2, 3], new[] { host.LocalSlot, second.LocalSlot, third.LocalSlot });

        second.LeaveRoom();
        rig.Step();
        Assert.Equal(ClientState.Connected, second.State);
        var fourth = rig.Joiner();
        // Slot 2 was freed by the leaver and is handed out again, but the actor number moves on to
        // 4 instead of returning to 2.
        Assert.Equal(2, fourth.LocalSlot);
        Assert.Equal(4, fourth.LocalActor);
        Assert.Equal([1, 3, 4], host.Players.Select(p => p.Actor).Order());
    }

    [Fact]
    public void TheLastPlayerLeavingClosesTheRoom()
    {
        using var rig = new MemoryRig();
        var watcher = rig.Client("watcher");
        var host = rig.Creator("Gone");
        rig.Step(20);
        Assert.Equal(1, watcher.CountOfRooms);
        host.Disconnect();
        rig.Step(20);
        Assert.Equal(0, watcher.CountOfRooms);
        Assert.Equal(0, rig.Server.RoomCount);
        var late = rig.Client();
        // Creating the room again succeeds only if its name was released when it closed.
        late.CreateRoom("Gone");
        rig.Step();
        Assert.True(late.InRoom);
    }

    [Fact]
    public void ARoomMadeThroughAnotherEndpointIsListedAndJoinedFromTheFirst()
    {
        using var rig = new MemoryRig(endpoints: 3);
        var watcher = rig.Client("watcher");
        var hosts = new[] { rig.Creator("A"), rig.Creator("B"), rig.Creator("C") };
        rig.Step(20);
        Assert.Equal(3, watcher.RoomList.Count);
        Assert.Equal(3, hosts.Select(h => h.ServerAddress).Distinct().Count());

        var guest = rig.Joiner("C");
        // The rig connects its clients through the first endpoint, so the guest has to end up at
        // whichever one holds room C.
        Assert.Equal(hosts[2].ServerAddress, guest.ServerAddress);
        Assert.Equal(["host", "guest"], guest.Players.Select(p => p.Name));

        var refused = rig.Client();
        refused.CreateRoom("B");
        rig.Step();
        Assert.Equal("create failed NameInUse", Rec(refused).Log[^1]);
    }
}
