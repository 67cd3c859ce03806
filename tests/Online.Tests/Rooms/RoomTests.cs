/*
 * Checks the life of a room: scene loading, the record of created objects replayed to late
 * joiners, ownership, paused message handling and poses. Most tests act on one client, step the
 * rig so the server passes it on, and then compare what the others recorded. A player who joins
 * late serves as the probe for what the server still keeps, since he is sent only the objects left
 * in the record.
 */
using System.Numerics;
using Duskvane.Online.Rooms.Client;
using Duskvane.Online.Rooms.Protocol;
using static Duskvane.Online.Tests.Rooms.MemoryRig;

namespace Duskvane.Online.Tests.Rooms;

public class RoomTests
{
    /// <summary>
    /// One radian about the vertical axis, so a rotation lost on the way would not pass for the
    /// identity.
    /// </summary>
    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);

    [Fact]
    public void ALateJoinerLoadsTheRoomsSceneAndGetsTheRecordOnlyOnceItResumes()
    {
        using var rig = new MemoryRig();
        var host = rig.Creator();
        host.AutomaticallySyncScene = true;
        host.LoadLevel("Multiplayer");
        // LoadLevel reports the scene and pauses the queue at once, without a Step. Setting the
        // flag back to true below plays the part of the game finishing its load.
        Assert.False(host.IsMessageQueueRunning);
        Assert.Equal("scene Multiplayer", Rec(host).Log[^1]);
        host.IsMessageQueueRunning = true;
        host.Instantiate("Soldier", new Vector3(1, 2, 3), Turn);
        rig.Step();

        var guest = rig.Client("guest");
        guest.AutomaticallySyncScene = true;
        guest.JoinRoom("Arena");
        rig.Step();
        // The three skipped lines are master, lobby and list, written while the client was
        // connecting.
        Assert.Equal(["joined", "scene Multiplayer"], Rec(guest).Log.Skip(3));
        Assert.Empty(Rec(guest).Created);
        Assert.False(guest.IsMessageQueueRunning);

        guest.IsMessageQueueRunning = true;
        // Poll without a Step brings in nothing new from the network, so the soldier had already
        // arrived and was being held.
        guest.Poll();
        var soldier = Assert.Single(Rec(guest).Created);
        Assert.Equal(("Soldier", new Vector3(1, 2, 3), Turn, host.LocalActor, false), (soldier.Template, soldier.Position, soldier.Rotation, soldier.Owner, soldier.IsMine));
    }

    [Fact]
    public void ANameSetWhileConnectingOrInTheRoomIsTheOneEveryPlayerSees()
    {
        using var rig = new MemoryRig();
        var host = rig.Creator(name: string.Empty);
        // Built by hand because rig.Client sets the name before connecting, and here it must
        // change while the connection is under way. This client also joins by name without
        // entering the lobby.
        var late = rig.Add(new RoomClient(() => rig.Network.NewClient(), rig.Limits, () => rig.Now) { Events = new Recorder() });
        late.Connect("127.0.0.1", rig.Server.Port, "1.9");
        late.PlayerName = "Bo"; // the lobby names the player right after asking to connect
        rig.Step();
        host.PlayerName = "Ann";
        late.JoinRoom("Arena");
        rig.Step(2);

        Assert.Equal(["Ann", "Bo"], late.Players.OrderBy(p => p.Slot).Select(p => p.Name));
        Assert.Equal(["Ann", "Bo"], host.Players.OrderBy(p => p.Slot).Select(p => p.Name));
    }

    [Fact]
    public void ACreatorLoadingTheSceneFromItsCreatedReportLoadsItOnce()
    {
        using var rig = new MemoryRig();
        var host = rig.Client("host");
        host.AutomaticallySyncScene = true;
        Rec(host).WhenCreated = () => host.LoadLevel("Multiplayer");
        host.CreateRoom("Arena");
        // The second frame leaves time for a repeated scene report, should the server's answer set
        // off another load.
        rig.Step(2);
        Assert.Single(Rec(host).Log, l => l.StartsWith("scene", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSceneLoadedLaterReachesPlayersAlreadyInTheRoom()
    {
        using var rig = new MemoryRig();
        var host = rig.Creator();
        var guest = rig.Joiner();
        // Set after joining and before the scene is loaded, which is early enough for the guest to
        // follow.
        guest.AutomaticallySyncScene = true;
        host.LoadLevel("Multiplayer");
        rig.Step();
        Assert.Equal("scene Multiplayer", Rec(guest).Log[^1]);
        Assert.Equal("Multiplayer", guest.RoomScene);
    }

    [Fact]
    public void TheRecordIsReplayedInOrderWithoutObjectsTheirOwnersDestroyed()
    {
        using var rig = new MemoryRig();
        var host = rig.Creator();
        var early = rig.Joiner(name: "early");
        var soldier = host.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity);
        var bullets = Enumerable.Range(0, 5).Select(i => early.Instantiate("Bullet", new Vector3(i, 0, 0), Quaternion.Identity)).ToList();
        var coin = host.Instantiate("Coin", Vector3.One, Quaternion.Identity);
        rig.Step();
        // The bullets hit and are destroyed by their owner on his own client; the coin is removed through the room.
        foreach (var b in bullets.Take(4))
        {
            // Forget takes the object out of the record without telling the other players: the
            // host's Removed list below holds the coin and none of the four bullets.
            early.Forget(b);
        }
        Assert.True(host.Destroy(coin));
        rig.Step();
        Assert.Equal([coin], Rec(early).Removed);
        Assert.Equal([coin], Rec(host).Removed);

        var late = rig.Joiner(name: "late");
        // What remains comes in creation order: the soldier, then the fifth bullet.
        Assert.Equal([soldier, bullets[4]], Rec(late).Created.Select(c => c.ViewId));
    }

    [Fact]
    public void OnlyTheOwnerRemovesAnObject()
    {
        using var rig = new MemoryRig();
        var host = rig.Creator();
        var guest = rig.Joiner();
        var soldier = host.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity);
        rig.Step();
        // The client itself turns the request down, so the server's own check is reached only by
        // the handmade packet below.
        Assert.False(guest.Destroy(soldier));

        var raw = RawClient.Join(rig, "Arena");
        raw.Send([Op.Remove, .. Varint.Zig(soldier)]);
        rig.Step();
        // The rig does not know the raw client and Step does not poll it, so its answer has to be
        // fetched here.
        raw.Poll();
        Assert.Contains("refused NotOwner", raw.Reports);
        Assert.Empty(Rec(guest).Removed);
        var late = rig.Joiner(name: "late");
        Assert.Equal([soldier], Rec(late).Created.Select(c => c.ViewId));
    }

    [Fact]
    public void APlayerWhoLeavesOrDropsTakesHisObjectsWithHim()
    {
        using var rig = new MemoryRig();
        var host = rig.Creator();
        var leaver = rig.Joiner(name: "leaver");
        var dropper = rig.Joiner(name: "dropper");
        leaver.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity);
        dropper.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity);
        var kept = host.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity);
        rig.Step();

        // Read while he is still in the room, for matching the host's report afterwards.
        var leaverActor = leaver.LocalActor;
        leaver.LeaveRoom();
        rig.Step();
        Assert.Contains("left", Rec(leaver).Log);
        Assert.Contains($"player left {leaverActor}", Rec(host).Log);
        Assert.Equal(2, host.Players.Count);
        Assert.Equal(ClientState.Connected, leaver.State);

        // Dropping out without LeaveRoom. The client stays in the rig's list, so later steps still
        // flush and poll it after disposal.
        dropper.Dispose();
        rig.Step();
        Assert.Single(host.Players);
        var late = rig.Joiner(name: "late");
        Assert.Equal([kept], Rec(late).Created.Select(c => c.ViewId));
    }

    [Fact]
    public void PausedProcessingHoldsEveryMessageInOrderUntilResumed()
    {
        using var rig = new MemoryRig();
        var host = rig.Creator();
        var guest = rig.Joiner();
        guest.IsMessageQueueRunning = false;
        host.Call(7, "First", 1);
        host.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity);
        rig.Step();
        host.Call(7, "Second", 2);
        // Step keeps polling the guest, so ten frames show that polling alone releases nothing
        // while the queue is paused.
        rig.Step(10);
        Assert.Empty(Rec(guest).Calls);
        Assert.Empty(Rec(guest).Created);

        guest.IsMessageQueueRunning = true;
        guest.Poll();
        Assert.Equal(["First", "Second"], Rec(guest).Calls.Select(c => c.Name));
        Assert.Single(Rec(guest).Created);
    }

    [Fact]
    public void PosesOfOthersAreInterpolatedAndOwnObjectsAreNotMovedFromOutside()
    {
        using var rig = new MemoryRig();
        var host = rig.Creator();
        var guest = rig.Joiner();
        var view = host.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity);
        host.SendPose(view, new Vector3(0, 0, 0), Quaternion.Identity);
        rig.Step();
        // Step moves the clock once, at its start, so Now is still the time at which this frame's
        // pose was delivered.
        var firstAt = rig.Now;
        host.SendPose(view, new Vector3(10, 0, 0), Quaternion.Identity);
        rig.Step();
        var secondAt = rig.Now;

        // Poses are played back Delay seconds late, so the midpoint of the two arrival times plus
        // Delay lands halfway between X 0 and X 10, giving 5.
        Assert.True(guest.Poses.TryGet(view, (firstAt + secondAt) / 2 + guest.Poses.Delay, out var halfway, out _));
        Assert.Equal(5, halfway.X, 3);
        // Long after the last pose the object rests at X 10 and is not carried on beyond it.
        Assert.True(guest.Poses.TryGet(view, secondAt + 5, out var latest, out _));
        Assert.Equal(10, latest.X, 3);
        // The owner gets no pose for his own object, and the guest's attempt to move it below
        // leaves that unchanged.
        Assert.False(host.Poses.TryGet(view, rig.Now, out _, out _));

        guest.SendPose(view, new Vector3(99, 0, 0), Quaternion.Identity);
        rig.Step();
        Assert.False(host.Poses.TryGet(view, rig.Now, out _, out _));
    }
}
