/*
 * Applies what clients ask for to their connection, room, lobby and the shared directory. Handle
 * works through the operations packed in one reliable message, while RelayPoses checks a sequenced
 * one and forwards it whole. Handlers append to the Out buffer of each receiver and call Queue;
 * the bytes leave when the event ends, in the order written. The caller must hold the endpoint's
 * lock, since connections, rooms and call tables are changed without further locking. A
 * ProtocolException closes the sender's connection, whereas Refuse and Fail answer and keep it.
 */
using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Online.Rooms.Server;

/// <summary>The operations a client sends, and what the room makes of them.</summary>
internal sealed partial class RoomNode
{
    /// <summary>
    /// Operations follow each other with no length between them, so each case must read all its own
    /// fields even if the request is then ignored; a leftover byte would be taken for the next
    /// operation. Those handled before a malformed one have already taken effect when the exception
    /// reaches OnData.
    /// </summary>
    private void Handle(Connection c, ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        while (!r.AtEnd)
        {
            var op = r.Byte();
            switch (op)
            {
                case Op.Call:
                    {
                        // Slots are one-based here, with 0 for a call without one: 3 stores into
                        // Defined[2] and relays as sender slot 2, while 0 uses oneOff and relays
                        // as -1.
                        var slot = r.Count(limits.CallTableSize);
                        var start = r.Position;
                        CallCodec.SkipBody(ref r, limits);
                        var entry = slot > 0 ? c.Defined[slot - 1] ??= new CallEntry() : oneOff;
                        // The body is kept as the raw bytes SkipBody passed over. A new version on
                        // each definition makes the versions receivers hold for this slot stale,
                        // so redefining a slot sends the new body in full.
                        entry.Set(r.Slice(start, r.Position), ++callVersion);
                        Relay(c, entry, slot - 1);
                        break;
                    }
                case Op.CallRepeat:
                    {
                        // Zero-based, unlike Op.Call, because a repeat must name a slot. Seat
                        // clears Defined, so slots defined in an earlier room have to be defined
                        // again.
                        var slot = r.Count(limits.CallTableSize - 1);
                        var entry = c.Defined[slot] ?? throw new ProtocolException(RoomError.Malformed, $"repeat of call slot {slot}, never defined");
                        Relay(c, entry, slot);
                        break;
                    }
                case Op.Create:
                    // C# evaluates arguments from left to right, so their order here is the order
                    // of the fields in the message.
                    Create(c, r.Int(), r.Text(limits.MaxText), r.Vector(), r.Rotation());
                    break;
                case Op.Remove:
                    Remove(c, r.Int());
                    break;
                case Op.Forget:
                    {
                        var view = r.Int();
                        // Takes the creation out of the record without telling anyone: players in
                        // the room hear nothing, and later joiners no longer receive it. Unknown
                        // views and other players' views are ignored.
                        if (c.Room?.Find(view) is { } e && e.Owner == c.Actor)
                        {
                            c.Room.Drop(view);
                        }
                        break;
                    }
                case Op.JoinLobby:
                    JoinLobby(c);
                    break;
                case Op.LeaveLobby:
                    LeaveLobby(c);
                    break;
                case Op.CreateRoom:
                    {
                        var name = r.Text(limits.MaxRoomName);
                        var max = r.Byte();
                        var flags = r.Byte();
                        // Bit 0 is visible and bit 1 is open, so 3 means both and 2 an open room
                        // that lobby lists leave out.
                        CreateRoom(c, name, max, (flags & 1) != 0, (flags & 2) != 0);
                        break;
                    }
                case Op.JoinRoom:
                    JoinRoom(c, r.Text(limits.MaxRoomName));
                    break;
                case Op.LeaveRoom:
                    // LeaveRoom needs a room to leave, so the check is made here.
                    if (c.Room is not null)
                    {
                        LeaveRoom(c, tellLeaver: true);
                    }
                    break;
                case Op.LoadScene:
                    LoadScene(c, r.Text(limits.MaxText));
                    break;
                case Op.SetName:
                    Rename(c, r.Text(limits.MaxPlayerName));
                    break;
                case Op.SetRoomOpen:
                    SetOpen(c, r.Byte() != 0);
                    break;
                default:
                    throw new ProtocolException(RoomError.Malformed, $"unknown operation 0x{op:x2}");
            }
        }
    }

    /// <summary>
    /// Calls and creations have separate counters but share one window, which restarts at the first
    /// counted operation a second or more after the last start. With a limit of 100, the 100th call
    /// passes and the 101st throws. Callers count before looking for a room, so operations sent
    /// outside one count too.
    /// </summary>
    private void CountRate(Connection c, bool creation)
    {
        var now = Now;
        if (now - c.WindowStart >= 1)
        {
            c.WindowStart = now;
            c.CallsInWindow = 0;
            c.CreationsInWindow = 0;
        }
        if (creation)
        {
            if (++c.CreationsInWindow > limits.MaxCreationsPerSecond)
            {
                throw new ProtocolException(RoomError.TooManyCreations, $"more than {limits.MaxCreationsPerSecond} creations in a second");
            }
        }
        else if (++c.CallsInWindow > limits.MaxCallsPerSecond)
        {
            throw new ProtocolException(RoomError.TooManyCalls, $"more than {limits.MaxCallsPerSecond} calls in a second");
        }
    }

    /// <summary>
    /// Sends a call to every other player of the sender's room. The sender is the
    /// connection's actor, never anything the message says. A receiver already
    /// holding this very body in the slot gets a repeat.
    /// </summary>
    private void Relay(Connection c, CallEntry entry, int senderSlot)
    {
        CountRate(c, creation: false);
        if (c.Room is not { } room)
        {
            return;
        }
        // Position in a receiver's Sent table, which has one block of call slots per player slot.
        // With a table size of 64, player slot 2 and call slot 3 give (2 - 1) * 64 + 3 = 67. A
        // repeat carries 67; a full call carries 68, leaving 0 for calls without a slot.
        var index = senderSlot < 0 ? -1 : (c.Slot - 1) * limits.CallTableSize + senderSlot;
        foreach (var m in room.Slots)
        {
            if (m is null || m == c)
            {
                continue;
            }
            // Seat clears Sent to zeros and versions start at 1, so a player who has just joined
            // matches nothing and gets the full body first.
            if (index >= 0 && m.Sent[index] == entry.Version)
            {
                m.Out.Byte(Op.CallRepeat);
                m.Out.UInt((uint)index);
            }
            else
            {
                m.Out.Byte(Op.Call);
                m.Out.UInt((uint)c.Actor);
                if (index >= 0)
                {
                    // Can be noted before the bytes leave, because Out is sent on the reliable
                    // channel and the repeat is written behind the body.
                    m.Sent[index] = entry.Version;
                }
                m.Out.UInt((uint)(index + 1));
                m.Out.Bytes(entry.Body);
            }
            Queue(m);
        }
    }

    /// <summary>
    /// Integer division gives each actor a block of ids. If a block held 1000, view 2005 would
    /// belong to actor 2, and 1 to 999 to owner 0, the scene.
    /// </summary>
    private static int OwnerOf(int viewId) => viewId / ProtocolInfo.ViewIdsPerActor;

    private void Create(Connection c, int viewId, string template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        CountRate(c, creation: true);
        if (c.Room is not { } room)
        {
            return;
        }
        // Actor numbers start at 1, so ids in the scene's block fail here as well. Throwing closes
        // the connection, unlike the mere refusal in Remove.
        if (viewId <= 0 || OwnerOf(viewId) != c.Actor)
        {
            throw new ProtocolException(RoomError.Spoofed, $"creation with view id {viewId}, outside this player's ids");
        }
        // Must come before Add, which would point the index at the new node and leave the old one
        // in the list, out of Drop's reach.
        if (room.Has(viewId))
        {
            throw new ProtocolException(RoomError.Malformed, $"view id {viewId} already in use");
        }
        var creation = new Creation(c.Actor, viewId, template, position, rotation);
        // Recording and relaying happen under one lock, so a player gets the creation either here
        // or from the record when joining, not twice.
        room.Add(creation);
        foreach (var m in room.Slots)
        {
            if (m is not null && m != c)
            {
                WriteCreation(m, creation);
            }
        }
    }

    /// <summary>
    /// Used for live creations and for replaying the record, so a joiner reads both in the same
    /// form.
    /// </summary>
    private void WriteCreation(Connection m, Creation e)
    {
        m.Out.Byte(Op.Create);
        m.Out.UInt((uint)e.Owner);
        m.Out.Int(e.ViewId);
        m.Out.Text(e.Template);
        m.Out.Vector(e.Position);
        m.Out.Rotation(e.Rotation);
        Queue(m);
    }

    private void Remove(Connection c, int viewId)
    {
        // A view missing from the record, whether removed, forgotten or never created, is ignored
        // and nothing is relayed.
        if (c.Room is not { } room || room.Find(viewId) is not { } e)
        {
            return;
        }
        if (e.Owner != c.Actor)
        {
            Refuse(c, RoomError.NotOwner, $"view {viewId} belongs to another player");
            return;
        }
        room.Drop(viewId);
        foreach (var m in room.Slots)
        {
            if (m is not null && m != c)
            {
                m.Out.Byte(Op.Remove);
                m.Out.Int(viewId);
                Queue(m);
            }
        }
    }

    /// <summary>
    /// Answers a request that is not allowed while the connection stays open. Fail does the same
    /// for creating and joining, with an operation code that says which of them failed.
    /// </summary>
    private void Refuse(Connection c, RoomError code, string text)
    {
        c.Out.Byte(Op.Refused);
        c.Out.Byte((byte)code);
        c.Out.Text(text);
        Queue(c);
    }

    /// <summary>
    /// Reads the message only to check it, then forwards the sender's bytes unchanged. Nothing is
    /// sent until every entry has passed, so one view the sender may not move drops the whole
    /// message, without closing the connection.
    /// </summary>
    private void RelayPoses(Connection c, ReadOnlySpan<byte> data)
    {
        if (c.Room is not { } room)
        {
            return;
        }
        var r = new PacketReader(data);
        var count = r.Count(64);
        for (var i = 0; i < count; i++)
        {
            var view = r.Int();
            r.Vector();
            r.Rotation();
            var owner = OwnerOf(view);
            // Another player's object (or the scene's, unless this is the room's master) is never moved from here.
            if (owner != c.Actor && !(owner == 0 && c.Actor == room.Master))
            {
                return;
            }
        }
        // The data is forwarded whole, so extra bytes behind the last entry would reach every
        // other player.
        if (!r.AtEnd)
        {
            throw new ProtocolException(RoomError.Malformed, "pose message longer than its entries");
        }
        foreach (var m in room.Slots)
        {
            if (m is not null && m != c)
            {
                // Bypasses Out and Queue, which are for reliable traffic.
                transport.Send(m.Id, data, Channel.Sequenced);
            }
        }
    }

    private void JoinLobby(Connection c)
    {
        if (c.InLobby || c.Room is not null)
        {
            return;
        }
        // There is one lobby per game version, made on first use. LeaveLobby, Enter and Forget
        // index this table directly, so an entry must stay as long as it has members.
        if (!lobbies.TryGetValue(c.GameVersion, out var lobby))
        {
            lobbies[c.GameVersion] = lobby = new Lobby();
        }
        lobby.Members.Add(c);
        c.InLobby = true;
        c.Out.Byte(Op.LobbyJoined);
        RefreshList(c.GameVersion, lobby);
        // Stamps start at 0 and only rise, so -1 forces SendList to send even an unchanged list.
        // That also queues the connection, which the LobbyJoined written above depends on.
        c.ListStamp = -1;
        SendList(c, lobby);
    }

    private void LeaveLobby(Connection c)
    {
        if (c.InLobby)
        {
            lobbies[c.GameVersion].Members.Remove(c);
            c.InLobby = false;
            c.Out.Byte(Op.LobbyLeft);
            Queue(c);
        }
    }

    /// <summary>
    /// Blanks inside a name are fine: "a b" passes, while " a" and a name with a tab in it do not.
    /// </summary>
    private static bool ValidRoomName(string name) =>
        name.Length > 0 && name.Trim().Length == name.Length && !name.Any(char.IsControl);

    private void CreateRoom(Connection c, string name, int max, bool visible, bool open)
    {
        if (c.Room is not null)
        {
            Fail(c, Op.CreateFailed, RoomError.WrongState, "already in a room");
            return;
        }
        // Null means there is only one endpoint. Otherwise the pick has raised Incoming on the
        // chosen endpoint, and one Arrived call must lower it again: below if the request stays
        // here, or in the target's OnConnected after a redirect.
        var elsewhere = server.PickEndpoint();
        if (elsewhere == this)
        {
            server.Arrived(this);
        }
        else if (elsewhere is not null)
        {
            // The target would be expected to refuse such a name, so the reservation is given back
            // and CreateHere reports the failure without a redirect.
            if (server.Directory.Find(c.GameVersion, name) is not null || !ValidRoomName(name))
            {
                server.Arrived(elsewhere);
                CreateHere(c, name, max, visible, open);
                return;
            }
            Redirect(c, string.Empty, elsewhere.Port, ConnectIntent.CreateRoom, name, max, visible, open);
            return;
        }
        CreateHere(c, name, max, visible, open);
    }

    /// <summary>
    /// Also reached from OnConnected by redirected creators, so it makes all its checks itself. The
    /// room is entered in the tables only after the directory has accepted it.
    /// </summary>
    private void CreateHere(Connection c, string name, int max, bool visible, bool open)
    {
        if (!ValidRoomName(name))
        {
            Fail(c, Op.CreateFailed, RoomError.InvalidName, "a room name must not be empty, start or end with blanks, or hold control characters");
            return;
        }
        // The limit covers the rooms of all endpoints together, not just this one's.
        if (server.RoomCount >= limits.MaxRooms)
        {
            Fail(c, Op.CreateFailed, RoomError.TooManyRooms, $"this server holds {limits.MaxRooms} rooms, its most");
            return;
        }
        // A value out of range, 0 included, becomes the protocol's maximum. As Slots has exactly
        // that many places, IsFull turns true before Seat can run out of them.
        max = max is < 1 or > ProtocolInfo.MaxPlayersPerRoom ? ProtocolInfo.MaxPlayersPerRoom : max;
        var room = new Room(c.GameVersion, name, max, visible, open);
        // TryAdd claims the name, since this endpoint's own table knows nothing of rooms on other
        // endpoints. The count of 1 is the creator, seated by Enter below.
        if (!server.Directory.TryAdd(Entry(room, 1)))
        {
            Fail(c, Op.CreateFailed, RoomError.NameInUse, $"a room named '{name}' exists");
            return;
        }
        rooms[(c.GameVersion, name)] = room;
        RoomCount = rooms.Count;
        server.RoomOpened(room.Name, c.GameVersion);
        Enter(c, room, created: true);
    }

    /// <summary>
    /// Carries this endpoint's port, which is how JoinRoom on another endpoint learns where to send
    /// a client.
    /// </summary>
    private DirectoryRoom Entry(Room room, int players) =>
        new(room.GameVersion, room.Name, players, room.MaxPlayers, room.Visible, room.Open, server.Options.PublicHost, Port);

    private void JoinRoom(Connection c, string name)
    {
        if (c.Room is not null)
        {
            Fail(c, Op.JoinFailed, RoomError.WrongState, "already in a room");
            return;
        }
        // Rooms hosted here win; the directory is asked only about the others. If neither knows
        // the name, JoinHere reports it.
        if (!rooms.ContainsKey((c.GameVersion, name)) && server.Directory.Find(c.GameVersion, name) is { } there)
        {
            // The redirect has one layout for both intents. For a join, OnConnected uses only the
            // room name, so the last three values are filler.
            Redirect(c, there.Host, there.Port, ConnectIntent.JoinRoom, name, 0, true, true);
            return;
        }
        JoinHere(c, name, redirected: false);
    }

    /// <summary>
    /// Tests the live room, because it may have closed, filled up or gone since the directory was
    /// read. A failed join leaves the client connected outside any room.
    /// </summary>
    private void JoinHere(Connection c, string name, bool redirected)
    {
        if (!rooms.TryGetValue((c.GameVersion, name), out var room))
        {
            Fail(c, Op.JoinFailed, RoomError.Unknown, $"no room named '{name}'");
            return;
        }
        if (!room.Open)
        {
            Fail(c, Op.JoinFailed, RoomError.Closed, $"room '{name}' is closed");
            return;
        }
        if (room.IsFull)
        {
            Fail(c, Op.JoinFailed, RoomError.Full, $"room '{name}' is full");
            return;
        }
        _ = redirected;
        Enter(c, room, created: false);
    }

    private void Fail(Connection c, byte op, RoomError code, string text)
    {
        c.Out.Byte(op);
        c.Out.Byte((byte)code);
        c.Out.Text(text);
        Queue(c);
    }

    private void Redirect(Connection c, string host, int port, ConnectIntent intent, string name, int max, bool visible, bool open)
    {
        c.Out.Byte(Op.Redirect);
        c.Out.Text(host);
        c.Out.UShort((ushort)port);
        c.Out.Byte((byte)intent);
        c.Out.Text(name);
        c.Out.Byte((byte)max);
        // The same bits as in Op.CreateRoom: visible adds 1, open adds 2.
        c.Out.Byte((byte)((visible ? 1 : 0) | (open ? 2 : 0)));
        Queue(c);
    }

    /// <summary>Seats a player; he gets the room, its players and its whole record, in order, before anything live.</summary>
    private void Enter(Connection c, Room room, bool created)
    {
        // Leaves the lobby without a LobbyLeft message; RoomJoined is what the client gets.
        if (c.InLobby)
        {
            lobbies[c.GameVersion].Members.Remove(c);
            c.InLobby = false;
        }
        // Must come first: it assigns the Actor and Slot written below and counts the newcomer,
        // who is part of the player list too.
        room.Seat(c);
        c.Out.Byte(Op.RoomJoined);
        c.Out.Text(room.Name);
        c.Out.Byte(created ? (byte)1 : (byte)0);
        c.Out.UInt((uint)c.Actor);
        c.Out.Byte((byte)c.Slot);
        c.Out.Byte((byte)room.MaxPlayers);
        c.Out.Text(room.Scene);
        // Tells the client how many entries follow, so PlayerCount must equal the number of
        // occupied slots; Seat and Unseat change both together.
        c.Out.Byte((byte)room.PlayerCount);
        foreach (var m in room.Slots)
        {
            if (m is not null)
            {
                c.Out.UInt((uint)m.Actor);
                c.Out.Byte((byte)m.Slot);
                c.Out.Text(m.Name);
            }
        }
        // Creations go out as ordinary Create operations, so no count precedes them.
        foreach (var e in room.Record)
        {
            WriteCreation(c, e);
        }
        Queue(c);
        foreach (var m in room.Slots)
        {
            if (m is not null && m != c)
            {
                m.Out.Byte(Op.PlayerEntered);
                m.Out.UInt((uint)c.Actor);
                m.Out.Byte((byte)c.Slot);
                m.Out.Text(c.Name);
                Queue(m);
            }
        }
        server.Directory.Update(Entry(room, room.PlayerCount));
    }

    /// <summary>
    /// The caller makes sure there is a room. It is read first because Unseat clears c.Room, and
    /// unseating before the loop keeps the leaver out of it. The leaver's creations drop out of the
    /// record, and the others are told only of the departure.
    /// </summary>
    private void LeaveRoom(Connection c, bool tellLeaver)
    {
        var room = c.Room!;
        var actor = c.Actor;
        room.Unseat(c);
        if (tellLeaver)
        {
            c.Out.Byte(Op.RoomLeft);
            Queue(c);
        }
        foreach (var m in room.Slots)
        {
            if (m is not null)
            {
                m.Out.Byte(Op.PlayerLeft);
                m.Out.UInt((uint)actor);
                Queue(m);
            }
        }
        // A room ends with its last player, and removing its directory entry frees the name.
        if (room.PlayerCount == 0)
        {
            rooms.Remove((room.GameVersion, room.Name));
            RoomCount = rooms.Count;
            server.Directory.Remove(room.GameVersion, room.Name);
            server.RoomClosed(room.Name, room.GameVersion);
        }
        else
        {
            server.Directory.Update(Entry(room, room.PlayerCount));
        }
    }

    private void LoadScene(Connection c, string scene)
    {
        if (c.Room is not { } room)
        {
            return;
        }
        // Kept so that Enter can give the current scene to later joiners.
        room.Scene = scene;
        foreach (var m in room.Slots)
        {
            if (m is not null && m != c)
            {
                m.Out.Byte(Op.SceneLoaded);
                m.Out.Text(scene);
                Queue(m);
            }
        }
    }

    private void Rename(Connection c, string name)
    {
        // Stored even outside a room, because Enter sends it to the others on joining.
        c.Name = name;
        if (c.Room is not { } room)
        {
            return;
        }
        foreach (var m in room.Slots)
        {
            if (m is not null && m != c)
            {
                m.Out.Byte(Op.PlayerRenamed);
                m.Out.UInt((uint)c.Actor);
                m.Out.Text(name);
                Queue(m);
            }
        }
    }

    private void SetOpen(Connection c, bool open)
    {
        if (c.Room is not { } room)
        {
            return;
        }
        if (c.Actor != room.Master)
        {
            Refuse(c, RoomError.NotOwner, "only the room's master opens or closes it");
            return;
        }
        // Affects only new joins, which JoinHere refuses while the room is closed; seated players
        // stay.
        room.Open = open;
        server.Directory.Update(Entry(room, room.PlayerCount));
    }
}
