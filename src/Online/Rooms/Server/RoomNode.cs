/*
 * Turns transport events into connection state and replies. OnConnected registers a client and may
 * create or join a room at once, OnData passes messages to the operation handlers, and a
 * connection's end, however it comes about, runs through Forget. Handlers only fill buffers and
 * mark them with Queue; FlushQueued sends them before the event gives up the lock. Tick, called
 * from outside at intervals, renews directory entries and pushes room lists. Stop should come
 * before DisposeTransport, so that clients can still be given a reason.
 */
using Duskvane.Online.Rooms.Protocol;
using Duskvane.Online.Rooms.Transport;

namespace Duskvane.Online.Rooms.Server;

/// <summary>
/// One endpoint of a room server: one transport, its connections, its lobby
/// members and the rooms it hosts. Every event is handled under one lock, so a
/// room's traffic is handled in arrival order; endpoints run side by side on their
/// own transport threads, which is how rooms use every core. Each incoming
/// datagram (one client frame) leaves at most one datagram per receiver.
/// </summary>
internal sealed partial class RoomNode : IServerEvents
{
    /// <summary>
    /// Guards the tables below; private methods expect the caller to hold it. The server's own lock
    /// is taken inside this one by PickEndpoint and Arrived, so code holding that lock must not
    /// wait for a gate.
    /// </summary>
    private readonly object gate = new();
    private readonly RoomServer server;
    private readonly IServerTransport transport;
    private readonly Limits limits;
    private readonly Dictionary<int, Connection> connections = [];
    private readonly Dictionary<string, int> perAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lobby> lobbies = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Version, string Name), Room> rooms = [];
    private readonly List<Connection> queued = [];
    private readonly PacketWriter scratch = new(256);

    // Calls without a slot pass through this one entry; versions count every body defined here.
    private readonly CallEntry oneOff = new();
    /// <summary>
    /// Not reset when rooms or players change, so a body from a slot's new occupant cannot match a
    /// version that receivers noted for the previous one.
    /// </summary>
    private long callVersion;
    /// <summary>
    /// Negative infinity lets the first Tick push at once.
    /// </summary>
    private double lastPush = double.NegativeInfinity;
    private double lastRefresh;

    public RoomNode(RoomServer server, IServerTransport transport)
    {
        this.server = server;
        this.transport = transport;
        limits = server.Options.Limits;
    }

    public int Port => transport.Port;

    /// <summary>Rooms hosted here (read without the lock: a hint for placing new rooms).</summary>
    public int RoomCount { get; private set; }

    /// <summary>
    /// A copy of the table's count, so that the server can add up its endpoints without taking
    /// their locks.
    /// </summary>
    public int ConnectionCount { get; private set; }

    /// <summary>Creators sent here whose connections have not arrived yet (guarded by the server's lock).</summary>
    public int Incoming { get; set; }

    public void Start() => transport.Start(this);

    private double Now => server.Clock();

    public void OnConnected(int connection, string address, ReadOnlySpan<byte> handshake)
    {
        lock (gate)
        {
            Handshake hello;
            try
            {
                hello = Handshake.Decode(handshake, limits);
            }
            catch (ProtocolException e)
            {
                // Nothing is registered yet, so a later disconnect event for this id finds no
                // connection and does nothing.
                transport.Close(connection, new CloseReason(e.Error, e.Message).Encode());
                return;
            }
            var count = perAddress.GetValueOrDefault(address);
            // Only accepted connections are counted: with a limit of 4, the fifth from an address
            // is closed and the count stays at 4.
            if (count >= limits.MaxConnectionsPerAddress)
            {
                transport.Close(connection, new CloseReason(RoomError.TooManyConnections, $"more than {limits.MaxConnectionsPerAddress} connections from {address}").Encode());
                return;
            }
            perAddress[address] = count + 1;
            var c = new Connection(connection, address, hello, limits.CallTableSize) { WindowStart = Now };
            connections[connection] = c;
            ConnectionCount = connections.Count;
            // Written before the intent is handled, so that the welcome precedes any room or
            // failure message.
            c.Out.Byte(Op.Welcome);
            c.Out.Text(server.Name);
            switch (hello.Intent)
            {
                case ConnectIntent.CreateRoom:
                    // Gives back the place PickEndpoint reserved, before the attempt, so that a
                    // failed creation releases it too.
                    server.Arrived(this);
                    CreateHere(c, hello.RoomName, hello.MaxPlayers, hello.Visible, hello.Open);
                    break;
                case ConnectIntent.JoinRoom:
                    JoinHere(c, hello.RoomName, redirected: true);
                    break;
                default:
                    break;
            }
            // Needed when the intent wrote nothing; after Enter or Fail it changes nothing, as the
            // connection is already queued.
            Queue(c);
            FlushQueued();
        }
    }

    public void OnDisconnected(int connection)
    {
        lock (gate)
        {
            if (connections.TryGetValue(connection, out var c))
            {
                Forget(c);
                FlushQueued();
            }
        }
    }

    public void OnData(int connection, ReadOnlySpan<byte> data, Channel channel)
    {
        lock (gate)
        {
            // Data may still arrive for a connection that was kicked; it is dropped.
            if (!connections.TryGetValue(connection, out var c))
            {
                return;
            }
            try
            {
                if (data.Length > limits.MaxMessageBytes)
                {
                    throw new ProtocolException(RoomError.TooLarge, $"message of {data.Length} bytes; at most {limits.MaxMessageBytes}");
                }
                if (channel == Channel.Sequenced)
                {
                    RelayPoses(c, data);
                }
                else
                {
                    Handle(c, data);
                }
            }
            catch (ProtocolException e)
            {
                Kick(c, e.Error, e.Message);
            }
            // Runs after a kick as well, so the others get the departure and whatever was relayed
            // before the bad operation.
            FlushQueued();
        }
    }

    /// <summary>Closes one connection with a reason; its room and everyone else go on.</summary>
    private void Kick(Connection c, RoomError code, string text)
    {
        server.Log($"closing connection {c.Id} ({c.Address}, '{c.Name}'): {code}: {text}");
        // Comes before Close, so a disconnect event that follows finds nothing left to undo.
        Forget(c);
        transport.Close(c.Id, new CloseReason(code, text).Encode());
    }

    /// <summary>
    /// A second call returns at once, which keeps the address count and the room from being reduced
    /// twice. Departure messages are only queued for the others; sending them is up to the caller.
    /// </summary>
    private void Forget(Connection c)
    {
        if (!connections.Remove(c.Id))
        {
            return;
        }
        ConnectionCount = connections.Count;
        if (c.Room is not null)
        {
            LeaveRoom(c, tellLeaver: false);
        }
        if (c.InLobby)
        {
            lobbies[c.GameVersion].Members.Remove(c);
            c.InLobby = false;
        }
        // Undoes the increment in OnConnected and drops the entry at zero, so the table holds only
        // addresses with open connections.
        if (--perAddress[c.Address] == 0)
        {
            perAddress.Remove(c.Address);
        }
        c.Out.Clear();
    }

    /// <summary>
    /// May be called any number of times per event; the flag keeps the connection in the list once.
    /// Bytes written to Out without it wait until something else queues the connection.
    /// </summary>
    private void Queue(Connection c)
    {
        if (!c.Queued)
        {
            c.Queued = true;
            queued.Add(c);
        }
    }

    private void FlushQueued()
    {
        if (queued.Count == 0)
        {
            return;
        }
        foreach (var c in queued)
        {
            c.Queued = false;
            // A connection forgotten during the event can still be in the list, so it is looked up
            // again before sending.
            if (c.Out.Length > 0 && connections.ContainsKey(c.Id))
            {
                transport.Send(c.Id, c.Out.Span, Channel.Reliable);
            }
            c.Out.Clear();
        }
        queued.Clear();
        transport.Flush();
    }

    /// <summary>Pushes the room list and room count to lobby members whose copy is out of date.</summary>
    public void Tick()
    {
        lock (gate)
        {
            var now = Now;
            // Runs on its own five-second interval, ahead of the push check, so a long push
            // interval does not delay it.
            if (now - lastRefresh >= 5)
            {
                // A shared directory forgets rooms whose server stops saying they exist.
                lastRefresh = now;
                foreach (var room in rooms.Values)
                {
                    server.Directory.Update(Entry(room, room.PlayerCount));
                }
            }
            if (now - lastPush < server.Options.LobbyPushSeconds)
            {
                return;
            }
            lastPush = now;
            foreach (var (version, lobby) in lobbies)
            {
                // An empty lobby's list may go stale, since JoinLobby refreshes it for the next
                // member.
                if (lobby.Members.Count == 0)
                {
                    continue;
                }
                RefreshList(version, lobby);
                foreach (var m in lobby.Members)
                {
                    SendList(m, lobby);
                }
            }
            FlushQueued();
        }
    }

    /// <summary>
    /// Builds the complete message, operation byte included, ready to be copied to any member. The
    /// first number counts all rooms, the second those listed: with 10 rooms, 3 of them hidden, and
    /// a cap of 5, it writes 10, then 5, then five rooms.
    /// </summary>
    private void RefreshList(string version, Lobby lobby)
    {
        var all = server.Directory.List(version);
        scratch.Clear();
        scratch.Byte(Op.RoomList);
        scratch.UInt((uint)all.Count);
        var listed = all.Where(r => r.Visible).Take(server.Options.MaxListedRooms).ToList();
        scratch.UInt((uint)listed.Count);
        foreach (var r in listed)
        {
            scratch.Text(r.Name);
            scratch.Byte((byte)r.PlayerCount);
            scratch.Byte((byte)r.MaxPlayers);
        }
        // The stamp rises only if the bytes differ, so members who hold the same list are sent
        // nothing.
        if (!scratch.Span.SequenceEqual(lobby.List))
        {
            lobby.List = scratch.ToArray();
            lobby.Stamp++;
        }
    }

    private void SendList(Connection m, Lobby lobby)
    {
        if (m.ListStamp != lobby.Stamp)
        {
            m.ListStamp = lobby.Stamp;
            m.Out.Bytes(lobby.List);
            Queue(m);
        }
    }

    /// <summary>Tells every client the server is stopping and closes them; this endpoint's rooms leave the directory.</summary>
    public void Stop(string text)
    {
        lock (gate)
        {
            var reason = new CloseReason(RoomError.ServerStopping, text).Encode();
            // Walks a copy because Forget removes from connections. As each room loses its last
            // player, LeaveRoom takes it out of the directory.
            foreach (var c in connections.Values.ToList())
            {
                Forget(c);
                transport.Close(c.Id, reason);
            }
            transport.Flush();
        }
    }

    public void DisposeTransport()
    {
        if (transport is UdpServerTransport udp)
        {
            udp.Stop([]);
        }
        transport.Dispose();
    }

    /// <summary>
    /// List is the encoded message and Stamp its version, which SendList compares with the one each
    /// member was last sent.
    /// </summary>
    private sealed class Lobby
    {
        public HashSet<Connection> Members { get; } = [];

        public byte[] List { get; set; } = [];

        public int Stamp { get; set; }
    }
}
