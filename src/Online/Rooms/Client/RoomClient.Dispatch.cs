/*
 * Turns what the transport delivered into room state and calls on Events. During Poll, reliable
 * datagrams are queued in held and pose datagrams go straight to TakePoses; Dispatch then works
 * through held. A datagram can carry several operations: HandleOp consumes one from the reader and
 * heldOffset marks where the next begins, so handling can stop between them while
 * IsMessageQueueRunning is false. A closed connection joins the same queue as a marked message, so
 * Lost runs after the data that came before it. Event handlers run inside these methods and may
 * replace the connection.
 */
using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Online.Rooms.Client;

/// <summary>Handing the server's operations over, one at a time, so a pause can fall between two of one datagram.</summary>
public sealed partial class RoomClient
{
    private const byte ClosedMarker = 0xFF;

    /// <summary>
    /// Builds the queue entry for a closed connection: the marker, then the encoded reason, which
    /// Dispatch decodes from index 1 on.
    /// </summary>
    private static byte[] Closed(CloseReason reason)
    {
        var w = new PacketWriter(64);
        w.Byte(ClosedMarker);
        w.Bytes(reason.Encode());
        return w.ToArray();
    }

    /// <summary>
    /// Runs while the transport is polled and bypasses held, so poses are still taken while the
    /// message queue is paused. Those added before a damaged entry stay in the buffer.
    /// </summary>
    private void TakePoses(ReadOnlySpan<byte> data)
    {
        if (!InRoom)
        {
            return;
        }
        try
        {
            var r = new PacketReader(data);
            var count = r.Count(64);
            // One clock reading serves the whole datagram, so poses sent together carry the same
            // time.
            var now = clock();
            for (var i = 0; i < count; i++)
            {
                var view = r.Int();
                var p = r.Vector();
                var q = r.Rotation();
                if (!mine.Contains(view))
                {
                    Poses.Add(view, now, p, q);
                }
            }
        }
        catch (ProtocolException)
        {
            // A damaged pose datagram is dropped; the next one replaces it.
        }
    }

    private void Dispatch()
    {
        while (IsMessageQueueRunning && held.TryPeek(out var message))
        {
            // The marker counts only at the start of a message; at a later offset the same byte
            // value is read as an operation.
            if (heldOffset == 0 && message.Length > 0 && message[0] == ClosedMarker)
            {
                held.Dequeue();
                Lost(CloseReason.Decode(message.AsSpan(1), new CloseReason(RoomError.None, "connection closed")));
                continue;
            }
            try
            {
                var r = new PacketReader(message.AsSpan(heldOffset));
                var op = r.Byte();
                var opening = transport;
                HandleOp(op, ref r);
                // HandleOp may have run Open, Disconnect or Lost, which empty held and zero
                // heldOffset. Advancing the offset then would skip bytes in a message of the new
                // connection, so both the transport and the head of the queue must be unchanged.
                if (transport != opening || !held.TryPeek(out var still) || still != message)
                {
                    // A redirect or a disconnect replaced the connection and its queue.
                    continue;
                }
                // Position counts from the start of the slice, not of the message. In a 12-byte
                // message whose first operation takes 5 bytes, the offset becomes 5; a second of 7
                // brings it to 12 and the message is dequeued.
                heldOffset += r.Position;
            }
            catch (ProtocolException e)
            {
                // Once an operation fails to parse, the start of the next one is unknown, so the
                // whole connection is given up.
                transport?.Dispose();
                transport = null;
                held.Clear();
                heldOffset = 0;
                Lost(new CloseReason(RoomError.Malformed, "the room server sent a message this client cannot read: " + e.Message));
                return;
            }
            if (heldOffset >= message.Length)
            {
                held.Dequeue();
                heldOffset = 0;
            }
        }
    }

    /// <summary>
    /// State is reset before the event is raised, so a handler can call Connect from inside it. The
    /// connecting test must come first because State is overwritten below; a loss during a redirect
    /// finds Joining and is reported as OnDisconnected.
    /// </summary>
    private void Lost(CloseReason reason)
    {
        var wasConnecting = State == ClientState.Connecting;
        transport?.Dispose();
        transport = null;
        held.Clear();
        heldOffset = 0;
        redirecting = false;
        ClearRoom();
        State = ClientState.Disconnected;
        LastCloseReason = reason;
        if (wasConnecting)
        {
            Events.OnConnectFailed(reason);
        }
        else
        {
            Events.OnDisconnected(reason);
        }
    }

    private void ClearRoom()
    {
        players.Clear();
        mine.Clear();
        Poses.Clear();
        RoomName = string.Empty;
        RoomScene = string.Empty;
        LocalActor = 0;
        LocalSlot = 0;
        MaxPlayers = 0;
        Array.Clear(callsIn);
    }

    private RoomPlayer? Player(int actor) => players.Find(p => p.Actor == actor);

    /// <summary>
    /// Each case must read its operation's fields in wire order and to the end, even those it
    /// ignores, because Dispatch finds the next operation from the reader's position.
    /// </summary>
    private void HandleOp(byte op, ref PacketReader r)
    {
        switch (op)
        {
            case Op.Welcome:
                r.Text(Limits.MaxText);
                // After a redirect the room request already went out in the handshake, so the
                // client waits for its result instead of reporting a new connection.
                if (redirecting)
                {
                    redirecting = false;
                    State = ClientState.Joining;
                }
                else
                {
                    State = ClientState.Connected;
                    Announce();
                    Events.OnConnectedToMaster();
                }
                break;
            case Op.LobbyJoined:
                State = ClientState.InLobby;
                Events.OnJoinedLobby();
                break;
            case Op.LobbyLeft:
                // LeaveLobby does not change State, so a room request made right after it has
                // already set Joining; this late answer must not undo that.
                if (State == ClientState.InLobby)
                {
                    State = ClientState.Connected;
                }
                break;
            case Op.RoomList:
                {
                    // The count arrives unsigned and is capped, since a value above int.MaxValue
                    // would turn negative in the cast.
                    CountOfRooms = (int)Math.Min(r.UInt(), int.MaxValue);
                    var n = r.Count(10_000);
                    roomList.Clear();
                    for (var i = 0; i < n; i++)
                    {
                        roomList.Add(new RoomEntry(r.Text(Limits.MaxRoomName), r.Byte(), r.Byte()));
                    }
                    Events.OnRoomListUpdate();
                    break;
                }
            case Op.CreateFailed:
                {
                    var code = (RoomError)r.Byte();
                    var text = r.Text(Limits.MaxText);
                    // State goes back before the event, so a handler can retry at once: CreateRoom
                    // and JoinRoom refuse while Joining.
                    AfterFailure();
                    Events.OnCreateRoomFailed(code, text);
                    break;
                }
            case Op.JoinFailed:
                {
                    var code = (RoomError)r.Byte();
                    var text = r.Text(Limits.MaxText);
                    AfterFailure();
                    Events.OnJoinRoomFailed(code, text);
                    break;
                }
            case Op.Redirect:
                {
                    var toHost = r.Text(Limits.MaxText);
                    var toPort = r.UShort();
                    var intent = (ConnectIntent)r.Byte();
                    var room = r.Text(Limits.MaxRoomName);
                    var max = r.Byte();
                    var flags = r.Byte();
                    // An empty host means the same host on another port.
                    if (toHost.Length > 0)
                    {
                        host = toHost;
                    }
                    port = toPort;
                    // Holds back Flush, Call and Instantiate until the new server's Welcome
                    // arrives.
                    redirecting = true;
                    moved = true;
                    // Bit 0 is visible and bit 1 is open, as CreateRoom packs them: 3 is both, 1
                    // is visible but closed.
                    Open(intent, room, new RoomOptions(max, (flags & 1) != 0, (flags & 2) != 0));
                    break;
                }
            case Op.RoomJoined:
                Joined(ref r);
                break;
            case Op.PlayerEntered:
                {
                    var p = new RoomPlayer((int)r.UInt(), r.Byte(), r.Text(Limits.MaxPlayerName), false);
                    players.Add(p);
                    Events.OnPlayerEntered(p);
                    break;
                }
            case Op.PlayerLeft:
                {
                    var actor = (int)r.UInt();
                    if (Player(actor) is { } p)
                    {
                        players.Remove(p);
                        // Integer division recovers the owner from a view id: with 10000 ids per
                        // actor, view 30007 belongs to actor 3.
                        Poses.RemoveWhere(v => v / ProtocolInfo.ViewIdsPerActor == actor);
                        // Each slot owns one run of CallTableSize entries, so slot 2 with a table
                        // of size T clears T to 2T-1. The slot can go to a later player, whose
                        // repeats must not find the leaver's calls.
                        for (var i = 0; i < Limits.CallTableSize; i++)
                        {
                            callsIn[(p.Slot - 1) * Limits.CallTableSize + i] = null;
                        }
                        Events.OnPlayerLeft(p);
                    }
                    break;
                }
            case Op.PlayerRenamed:
                {
                    var actor = (int)r.UInt();
                    var name = r.Text(Limits.MaxPlayerName);
                    var i = players.FindIndex(p => p.Actor == actor);
                    if (i >= 0)
                    {
                        // Records are replaced, not changed, so a RoomPlayer handed out earlier
                        // keeps the old name.
                        players[i] = players[i] with { Name = name };
                    }
                    break;
                }
            case Op.SceneLoaded:
                {
                    var scene = r.Text(Limits.MaxText);
                    RoomScene = scene;
                    if (AutomaticallySyncScene)
                    {
                        // Paused before the event, so a handler that loads at once can resume the
                        // queue itself; operations left in this datagram wait at heldOffset.
                        IsMessageQueueRunning = false;
                        Events.OnLoadScene(scene);
                    }
                    break;
                }
            case Op.RoomLeft:
                ClearRoom();
                State = ClientState.Connected;
                Events.OnLeftRoom();
                Events.OnConnectedToMaster();
                break;
            case Op.Refused:
                Events.OnRefused((RoomError)r.Byte(), r.Text(Limits.MaxText));
                break;
            case Op.Call:
                {
                    var sender = (int)r.UInt();
                    var slot = r.Count(callsIn.Length);
                    var call = CallCodec.ReadBody(ref r, sender, Limits);
                    // The slot is one-based here, with 0 for a call that is not stored. Slot 5 is
                    // kept at index 4, and CallRepeat names it as 4.
                    if (slot > 0)
                    {
                        callsIn[slot - 1] = call;
                    }
                    Events.OnCall(call);
                    break;
                }
            case Op.CallRepeat:
                {
                    var slot = r.Count(callsIn.Length - 1);
                    var call = callsIn[slot] ?? throw new ProtocolException(RoomError.Malformed, $"repeat of call slot {slot}, never defined");
                    Events.OnCall(call);
                    break;
                }
            case Op.Create:
                {
                    var owner = (int)r.UInt();
                    var c = new NetworkCreation(r.Int(), owner, r.Text(Limits.MaxText), r.Vector(), r.Rotation(), false);
                    Events.OnCreated(c);
                    break;
                }
            case Op.Remove:
                {
                    var view = r.Int();
                    Poses.Remove(view);
                    Events.OnRemoved(view);
                    break;
                }
            default:
                // The length of an unknown operation cannot be told, so it cannot be skipped;
                // Dispatch closes the connection.
                throw new ProtocolException(RoomError.Malformed, $"unknown operation 0x{op:x2}");
        }
    }

    /// <summary>
    /// Restores the state from before a failed room request. Without a redirect the lobby is
    /// resumed locally; after one, State stays Connected until LobbyJoined arrives.
    /// </summary>
    private void AfterFailure()
    {
        State = ClientState.Connected;
        if (!lobbyWanted)
        {
            return;
        }
        if (moved)
        {
            // A redirect brought this client to another endpoint: its lobby is joined anew.
            batch.Byte(Op.JoinLobby);
        }
        else
        {
            State = ClientState.InLobby;
        }
    }

    private void Joined(ref PacketReader r)
    {
        RoomName = r.Text(Limits.MaxRoomName);
        var created = r.Byte() != 0;
        // Must be set before the player loop, which compares each actor with it to mark the local
        // player.
        LocalActor = (int)r.UInt();
        LocalSlot = r.Byte();
        MaxPlayers = r.Byte();
        RoomScene = r.Text(Limits.MaxText);
        var n = r.Count(ProtocolInfo.MaxPlayersPerRoom);
        players.Clear();
        for (var i = 0; i < n; i++)
        {
            var actor = (int)r.UInt();
            players.Add(new RoomPlayer(actor, r.Byte(), r.Text(Limits.MaxPlayerName), actor == LocalActor));
        }
        mine.Clear();
        nextView = 1;
        State = ClientState.InRoom;
        // The scene the room had on arrival: a creator loading one from his report is not sent it twice.
        var recorded = RoomScene;
        if (created)
        {
            Events.OnCreatedRoom();
        }
        Events.OnJoinedRoom();
        // Handlers above may have left InRoom by disconnecting, or changed RoomScene through
        // LoadLevel; hence the second check and the copy.
        if (AutomaticallySyncScene && recorded.Length > 0 && InRoom)
        {
            IsMessageQueueRunning = false;
            Events.OnLoadScene(recorded);
        }
    }
}
