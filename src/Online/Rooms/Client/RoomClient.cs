using System.Diagnostics;
using System.Numerics;
using Duskvane.Online.Rooms.Protocol;
using Duskvane.Online.Rooms.Transport;

namespace Duskvane.Online.Rooms.Client;

/// <summary>
/// The room-service client, free of any engine: plain calls to poll and send.
/// <see cref="Poll"/> takes what arrived and, while <see cref="IsMessageQueueRunning"/>,
/// hands it to <see cref="Events"/> in arrival order; while paused, messages wait.
/// Everything sent during a frame collects in one batch that <see cref="Flush"/>
/// sends as one datagram on the reliable channel (and one on the sequenced channel
/// for poses). Calls, creations and removals made outside a room are neither sent
/// nor run.
/// </summary>
public sealed partial class RoomClient : IClientEvents, IDisposable
{
    private readonly Func<IClientTransport> newTransport;
    private readonly Func<double> clock;
    private readonly Queue<byte[]> held = new();
    private readonly PacketWriter batch = new(512);
    private readonly PacketWriter poses = new(256);
    private readonly List<RoomPlayer> players = [];
    private readonly List<RoomEntry> roomList = [];
    private readonly HashSet<int> mine = [];
    private CallTable callsOut;
    private RemoteCall?[] callsIn;
    private IClientTransport? transport;
    private int heldOffset;
    private int poseCount;
    private int nextView = 1;
    private string host = string.Empty;
    private int port;
    private bool redirecting;
    private bool moved;
    private bool lobbyWanted;
    private string playerName = string.Empty;
    private string announcedName = string.Empty;

    public RoomClient(Func<IClientTransport> newTransport, Limits? limits = null, Func<double>? clock = null)
    {
        this.newTransport = newTransport;
        Limits = limits ?? new Limits();
        var watch = Stopwatch.StartNew();
        this.clock = clock ?? (() => watch.Elapsed.TotalSeconds);
        callsOut = new CallTable(Limits.CallTableSize);
        callsIn = new RemoteCall?[Limits.CallTableSize * ProtocolInfo.MaxPlayersPerRoom];
    }

    /// <summary>A client over real UDP.</summary>
    public static RoomClient Udp(Func<double>? clock = null) => new(() => new UdpClientTransport(), clock: clock);

    public Limits Limits { get; }

    public IRoomEvents Events { get; set; } = new NoEvents();

    public ClientState State { get; private set; } = ClientState.Initial;

    public bool IsConnected => State is ClientState.Connected or ClientState.InLobby or ClientState.Joining or ClientState.InRoom;

    public bool InRoom => State == ClientState.InRoom;

    public bool InLobby => State == ClientState.InLobby;

    /// <summary>Incoming messages are handed over in <see cref="Poll"/>; false holds them, in order, until set true again.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>A joiner is moved into the scene the room's creator loaded.</summary>
    public bool AutomaticallySyncScene { get; set; }

    public string GameVersion { get; private set; } = string.Empty;

    /// <summary>"host:port" of the server this client talks to.</summary>
    public string ServerAddress => $"{host}:{port}";

    /// <summary>The name other players see; sent on connecting and whenever it changes.</summary>
    public string PlayerName
    {
        get => playerName;
        set
        {
            var name = value ?? string.Empty;
            name = name.Length > Limits.MaxPlayerName ? name[..Limits.MaxPlayerName] : name;
            if (name == playerName)
            {
                return;
            }
            playerName = name;
            if (IsConnected && !redirecting)
            {
                Announce();
                var me = players.FindIndex(p => p.IsLocal);
                if (me >= 0)
                {
                    players[me] = players[me] with { Name = name };
                }
            }
        }
    }

    /// <summary>The lobby's rooms as last pushed.</summary>
    public IReadOnlyList<RoomEntry> RoomList => roomList;

    /// <summary>Rooms in use for this game version (a statistic pushed with the list; it can differ from the list's length).</summary>
    public int CountOfRooms { get; private set; }

    public string RoomName { get; private set; } = string.Empty;

    /// <summary>The scene recorded in the room (empty before its creator loads one).</summary>
    public string RoomScene { get; private set; } = string.Empty;

    public int MaxPlayers { get; private set; }

    public int LocalActor { get; private set; }

    /// <summary>This player's slot in the room, 1..6 (the lowest free when he came in); 0 outside a room.</summary>
    public int LocalSlot { get; private set; }

    public IReadOnlyList<RoomPlayer> Players => players;

    /// <summary>This client controls the room (its creator, then the earliest arrival still in it).</summary>
    public bool IsMasterClient => InRoom && players.Count > 0 && players.Min(p => p.Actor) == LocalActor;

    public PoseBuffer Poses { get; } = new();

    /// <summary>Bytes of reliable operations waiting for the next <see cref="Flush"/>.</summary>
    internal int PendingBytes => batch.Length;

    /// <summary>Why the last connection closed.</summary>
    public CloseReason? LastCloseReason { get; private set; }

    public void Connect(string serverHost, int serverPort, string gameVersion)
    {
        ArgumentException.ThrowIfNullOrEmpty(serverHost);
        GameVersion = gameVersion ?? string.Empty;
        host = serverHost;
        port = serverPort;
        moved = false;
        lobbyWanted = false;
        Open(ConnectIntent.Lobby, string.Empty, new RoomOptions());
        State = ClientState.Connecting;
    }

    private void Open(ConnectIntent intent, string room, RoomOptions options)
    {
        transport?.Dispose();
        held.Clear();
        heldOffset = 0;
        batch.Clear();
        poses.Clear();
        poseCount = 0;
        callsOut.Reset();
        Array.Clear(callsIn);
        transport = newTransport();
        announcedName = playerName;
        var hello = new Handshake(ProtocolInfo.Version, GameVersion, playerName, intent, room, options.MaxPlayers, options.IsVisible, options.IsOpen);
        transport.Connect(host, port, hello.Encode());
    }

    /// <summary>Tells the server the name, when it is not the one it has (a name set while connecting, for one).</summary>
    private void Announce()
    {
        if (announcedName != playerName)
        {
            batch.Byte(Op.SetName);
            batch.Text(playerName);
            announcedName = playerName;
        }
    }

    /// <summary>Leaves the room and the service. No report follows for a disconnect asked for here.</summary>
    public void Disconnect()
    {
        if (transport is null)
        {
            return;
        }
        Flush();
        transport.Dispose();
        transport = null;
        ClearRoom();
        held.Clear();
        heldOffset = 0;
        State = ClientState.Disconnected;
        LastCloseReason = new CloseReason(RoomError.None, "disconnected");
    }

    public void JoinLobby()
    {
        if (State == ClientState.Connected)
        {
            lobbyWanted = true;
            batch.Byte(Op.JoinLobby);
        }
    }

    public void LeaveLobby()
    {
        if (State == ClientState.InLobby)
        {
            lobbyWanted = false;
            batch.Byte(Op.LeaveLobby);
        }
    }

    /// <summary>Asks for a room; the answer is <see cref="IRoomEvents.OnCreatedRoom"/> or <see cref="IRoomEvents.OnCreateRoomFailed"/>.</summary>
    public bool CreateRoom(string name, RoomOptions? options = null)
    {
        if (State is not (ClientState.Connected or ClientState.InLobby))
        {
            return false;
        }
        var o = options ?? new RoomOptions();
        batch.Byte(Op.CreateRoom);
        batch.Text(Clip(name ?? string.Empty, Limits.MaxRoomName));
        batch.Byte((byte)Math.Clamp(o.MaxPlayers, 0, ProtocolInfo.MaxPlayersPerRoom));
        batch.Byte((byte)((o.IsVisible ? 1 : 0) | (o.IsOpen ? 2 : 0)));
        State = ClientState.Joining;
        return true;
    }

    /// <summary>Asks to join a room by name; the answer is <see cref="IRoomEvents.OnJoinedRoom"/> or <see cref="IRoomEvents.OnJoinRoomFailed"/>.</summary>
    public bool JoinRoom(string name)
    {
        if (State is not (ClientState.Connected or ClientState.InLobby))
        {
            return false;
        }
        batch.Byte(Op.JoinRoom);
        batch.Text(Clip(name ?? string.Empty, Limits.MaxRoomName));
        State = ClientState.Joining;
        return true;
    }

    public void LeaveRoom()
    {
        if (InRoom)
        {
            batch.Byte(Op.LeaveRoom);
        }
    }

    /// <summary>
    /// Loads a scene for the room: recorded there for later joiners, sent to the
    /// others, and loaded here at once (<see cref="IRoomEvents.OnLoadScene"/>) with
    /// message processing paused until the new scene resumes it.
    /// </summary>
    public void LoadLevel(string scene)
    {
        if (!InRoom)
        {
            return;
        }
        batch.Byte(Op.LoadScene);
        batch.Text(Clip(scene, Limits.MaxText));
        RoomScene = scene;
        IsMessageQueueRunning = false;
        Events.OnLoadScene(scene);
    }

    /// <summary>Opens or closes the room to joiners (the master client only).</summary>
    public void SetRoomOpen(bool open)
    {
        if (InRoom)
        {
            batch.Byte(Op.SetRoomOpen);
            batch.Byte(open ? (byte)1 : (byte)0);
        }
    }

    private static string Clip(string s, int max) => s.Length > max ? s[..max] : s;

    /// <summary>
    /// Sends a call to every client of the room and runs it here at once
    /// (<see cref="IRoomEvents.OnCall"/>, inside this call). False, with nothing
    /// sent or run, outside a room.
    /// </summary>
    /// <exception cref="ArgumentException">An argument that is not an int, bool, finite float or string, or past a limit.</exception>
    public bool Call(int viewId, string name, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(args);
        if (!InRoom || redirecting)
        {
            return false;
        }
        callsOut.Write(batch, viewId, name, args, Limits);
        Events.OnCall(new RemoteCall(LocalActor, viewId, name, args!));
        return true;
    }

    /// <summary>Makes an object from a template on every client, owned here; reported here at once. 0 outside a room.</summary>
    public int Instantiate(string template, Vector3 position, Quaternion rotation)
    {
        ArgumentException.ThrowIfNullOrEmpty(template);
        if (!InRoom || redirecting)
        {
            return 0;
        }
        if (template.Length > Limits.MaxText)
        {
            throw new ArgumentException($"template name longer than {Limits.MaxText} characters", nameof(template));
        }
        var view = NewViewId();
        mine.Add(view);
        batch.Byte(Op.Create);
        batch.Int(view);
        batch.Text(template);
        batch.Vector(position);
        batch.Rotation(rotation);
        Events.OnCreated(new NetworkCreation(view, LocalActor, template, position, rotation, true));
        return view;
    }

    private int NewViewId()
    {
        var first = LocalActor * ProtocolInfo.ViewIdsPerActor;
        for (var tries = 0; tries < ProtocolInfo.ViewIdsPerActor; tries++)
        {
            var id = first + nextView;
            nextView = nextView % (ProtocolInfo.ViewIdsPerActor - 1) + 1;
            if (!mine.Contains(id))
            {
                return id;
            }
        }
        throw new InvalidOperationException("every view id of this player is in use");
    }

    /// <summary>Removes one of this client's objects on every client (and here, at once). Another's object is not removed.</summary>
    public bool Destroy(int viewId)
    {
        if (!InRoom || !mine.Remove(viewId))
        {
            return false;
        }
        batch.Byte(Op.Remove);
        batch.Int(viewId);
        Events.OnRemoved(viewId);
        return true;
    }

    /// <summary>
    /// This client destroyed one of its own networked objects locally (a bullet, an
    /// effect): the room drops it from its record, so later joiners never get it.
    /// Nothing is removed on the other clients.
    /// </summary>
    public void Forget(int viewId)
    {
        if (InRoom && mine.Remove(viewId))
        {
            batch.Byte(Op.Forget);
            batch.Int(viewId);
        }
    }

    public bool IsMine(int viewId) => mine.Contains(viewId);

    /// <summary>Queues this frame's pose of one of this client's objects (sent on the sequenced channel).</summary>
    public void SendPose(int viewId, Vector3 position, Quaternion rotation)
    {
        if (!InRoom || poseCount >= 64)
        {
            return;
        }
        poseCount++;
        poses.Int(viewId);
        poses.Vector(position);
        poses.Rotation(rotation);
    }

    /// <summary>Sends everything this frame queued: one datagram per channel.</summary>
    public void Flush()
    {
        if (transport is null)
        {
            return;
        }
        if (State == ClientState.Connecting || redirecting)
        {
            return;
        }
        var sent = false;
        if (batch.Length > 0)
        {
            transport.Send(batch.Span, Channel.Reliable);
            batch.Clear();
            sent = true;
        }
        if (poseCount > 0)
        {
            var w = new PacketWriter(poses.Length + 2);
            w.UInt((uint)poseCount);
            w.Bytes(poses.Span);
            transport.Send(w.Span, Channel.Sequenced);
            poses.Clear();
            poseCount = 0;
            sent = true;
        }
        if (sent)
        {
            transport.Flush();
        }
    }

    /// <summary>Takes what arrived and, unless paused, hands it over.</summary>
    public void Poll()
    {
        transport?.Poll(this);
        Dispatch();
    }

    public void Dispose()
    {
        transport?.Dispose();
        transport = null;
    }

    void IClientEvents.OnConnected()
    {
    }

    void IClientEvents.OnData(ReadOnlySpan<byte> data, Channel channel)
    {
        if (channel == Channel.Sequenced)
        {
            TakePoses(data);
        }
        else
        {
            held.Enqueue(data.ToArray());
        }
    }

    void IClientEvents.OnDisconnected(CloseReason reason)
    {
        held.Enqueue(Closed(reason));
    }

    private sealed class NoEvents : IRoomEvents
    {
    }
}
