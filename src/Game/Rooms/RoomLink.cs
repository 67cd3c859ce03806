using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Online.Rooms.Client;
using Duskvane.Online.Rooms.Protocol;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Game.Rooms;

/// <summary>
/// Joins the engine-free <see cref="RoomClient"/> to a game process: it is the
/// game's <see cref="IRoomClient"/>, and two frame systems — the receive step
/// (incoming messages, reports, calls and creations, observed poses) and the send
/// step after the late updates (this frame's calls leave in one datagram). It keeps
/// the process's networked objects by view id and runs calls on them through
/// <see cref="RemoteCallDispatcher"/>. <see cref="Install"/> puts it in a process.
/// </summary>
public sealed class RoomLink : IRoomClient, IRoomEvents, IDisposable
{
    /// <summary>Observed poses are sent this often (per second); receivers interpolate between them.</summary>
    public const double PoseRate = 20;

    private readonly GameProcess process;
    private readonly RoomClient client;
    private readonly Func<RoomEndpoint> endpoint;
    private readonly Dictionary<int, NetworkView> views = [];
    private readonly List<IRoomCallbacks> targets = [];
    private readonly HashSet<int> badPeers = [];
    private readonly HashSet<string> unknownTemplates = new(StringComparer.Ordinal);
    private readonly Func<double> clock;
    private readonly IFrameSystem receiveStep;
    private readonly IFrameSystem sendStep;
    private GameObject? justCreated;
    private double lastPose = double.NegativeInfinity;
    private bool disposed;

    /// <param name="endpoint">Where to connect, asked at each connect (it may start the embedded server).</param>
    public RoomLink(GameProcess process, RoomClient client, Func<RoomEndpoint> endpoint, Func<double>? clock = null)
    {
        this.process = process;
        this.client = client;
        this.endpoint = endpoint;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        this.clock = clock ?? (() => watch.Elapsed.TotalSeconds);
        client.Events = this;
        receiveStep = new ReceiveStep(this);
        sendStep = new SendStep(this);
    }

    /// <summary>
    /// Puts a link in a process: its services (as <see cref="IRoomClient"/> and
    /// itself) and its two frame systems. A link already there is taken out and
    /// disposed.
    /// </summary>
    public static RoomLink Install(GameProcess process, RoomLink link)
    {
        ArgumentNullException.ThrowIfNull(process);
        ArgumentNullException.ThrowIfNull(link);
        if (process.Services.GetService<RoomLink>() is { } old && old != link)
        {
            process.Systems.Remove(old.receiveStep);
            process.Systems.Remove(old.sendStep);
            old.Dispose();
        }
        process.Services.Set<IRoomClient>(link);
        process.Services.Set(link);
        process.Systems.Add(FramePoint.Receive, link.receiveStep);
        process.Systems.Add(FramePoint.Send, link.sendStep);
        return link;
    }

    /// <summary>Runs when the link is disposed with its process (an embedded server stops here).</summary>
    public event Action? Stopped;

    /// <summary>The engine-free client underneath (tests and tools look inside).</summary>
    public RoomClient Client => client;

    /// <summary>Calls dropped because this client has no object with their view id.</summary>
    public int CallsOnMissingObjects { get; private set; }

    public bool IsConnected => client.IsConnected;

    public bool IsMessageQueueRunning
    {
        get => client.IsMessageQueueRunning;
        set => client.IsMessageQueueRunning = value;
    }

    public bool IsInitial => client.State == ClientState.Initial;

    public bool InLobby => client.InLobby;

    public bool InRoom => client.InRoom;

    public bool AutomaticallySyncScene
    {
        get => client.AutomaticallySyncScene;
        set => client.AutomaticallySyncScene = value;
    }

    public string PlayerName
    {
        get => client.PlayerName;
        set => client.PlayerName = value;
    }

    public string ServerAddress { get; private set; } = string.Empty;

    public IReadOnlyList<RoomEntry> RoomList => client.RoomList;

    public int CountOfRooms => client.CountOfRooms;

    public string RoomName => client.RoomName;

    public int LocalSlot => client.LocalSlot;

    public int LocalActor => client.LocalActor;

    public bool IsMasterClient => client.IsMasterClient;

    public IReadOnlyList<RoomPlayer> Players => client.Players;

    /// <summary>The networked objects this client has, by view id.</summary>
    public IReadOnlyDictionary<int, NetworkView> Views => views;

    public void ConnectUsingSettings(string gameVersion)
    {
        RoomEndpoint at;
        try
        {
            at = endpoint();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            process.Log.Warning($"room service: no server to connect to: {e.Message}");
            Each(t => t.OnConnectionFail(string.Empty, e.Message));
            return;
        }
        ServerAddress = $"{at.Host}:{at.Port}";
        client.IsMessageQueueRunning = true;
        client.Connect(at.Host, at.Port, gameVersion);
    }

    public void Disconnect() => client.Disconnect();

    public void JoinLobby() => client.JoinLobby();

    public void LeaveLobby() => client.LeaveLobby();

    public bool CreateRoom(string name, int maxPlayers = ProtocolInfo.MaxPlayersPerRoom) =>
        client.CreateRoom(name, new RoomOptions(maxPlayers));

    public bool JoinRoom(string name) => client.JoinRoom(name);

    public void LeaveRoom() => client.LeaveRoom();

    public void LoadLevel(string scene) => client.LoadLevel(scene);

    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation)
    {
        if (!process.Templates.Has(template))
        {
            throw new ArgumentException($"no template named '{template}' is registered; every client registers the same templates", nameof(template));
        }
        justCreated = null;
        client.Instantiate(template, position, rotation);
        var made = justCreated;
        justCreated = null;
        return made;
    }

    public bool Destroy(GameObject networked) =>
        networked?.GetComponent<NetworkView>() is { } view && !view.IsSceneView && client.Destroy(view.ViewId);

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!targets.Contains(target))
        {
            targets.Add(target);
        }
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => targets.Remove(target);

    internal bool Call(NetworkView view, string name, object[] args) => client.Call(view.ViewId, name, args);

    /// <summary>A scene object with a view id woke: calls for that id now reach it.</summary>
    internal void AddSceneView(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var other) && other)
        {
            process.Log.Warning($"room service: '{view.GameObject.Name}' and '{other.GameObject.Name}' both claim view {view.ViewId}; the first keeps it");
            return;
        }
        view.Bind(this, view.ViewId, 0, string.Empty);
        views[view.ViewId] = view;
    }

    /// <summary>
    /// A networked object is gone here. One of this client's own that went without
    /// a removal through the service (a bullet, an effect) leaves the room's record,
    /// so a later joiner never receives it; the other clients see nothing of this.
    /// </summary>
    internal void ViewDestroyed(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var kept) && kept == view)
        {
            views.Remove(view.ViewId);
        }
        if (!view.IsSceneView && !view.RemovedByService)
        {
            client.Forget(view.ViewId);
        }
    }

    private void Each(Action<IRoomCallbacks> report)
    {
        // A copy: a report may add or remove targets (a scene load destroys behaviours).
        foreach (var t in targets.ToArray())
        {
            if (t is Component c && (c.IsDestroyed || !c.IsAttached))
            {
                targets.Remove(t);
                continue;
            }
            try
            {
                report(t);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                process.Log.Error($"room service report to {t} failed: {e.Message}");
            }
        }
    }

    private void Receive()
    {
        client.Poll();
        if (!client.InRoom)
        {
            return;
        }
        var now = clock();
        foreach (var v in views.Values)
        {
            if (v.ObservePose && !v.IsMine && client.Poses.TryGet(v.ViewId, now, out var p, out var q))
            {
                v.Transform.Position = p;
                v.Transform.Rotation = q;
            }
        }
    }

    private void Send()
    {
        var now = clock();
        if (client.InRoom && now - lastPose >= 1 / PoseRate)
        {
            lastPose = now;
            foreach (var v in views.Values)
            {
                if (v.ObservePose && v.IsMine && !v.IsSceneView && v.GameObject.ActiveInHierarchy)
                {
                    client.SendPose(v.ViewId, v.Transform.Position, v.Transform.Rotation);
                }
            }
        }
        client.Flush();
    }

    void IRoomEvents.OnConnectedToMaster() => Each(t => t.OnConnectedToMaster());

    void IRoomEvents.OnJoinedLobby() => Each(t => t.OnJoinedLobby());

    void IRoomEvents.OnRoomListUpdate() => Each(t => t.OnRoomListUpdate());

    void IRoomEvents.OnCreatedRoom() => Each(t => t.OnCreatedRoom());

    void IRoomEvents.OnJoinedRoom()
    {
        badPeers.Clear();
        Each(t => t.OnJoinedRoom());
    }

    void IRoomEvents.OnCreateRoomFailed(RoomError code, string message) => Each(t => t.OnCreateRoomFailed(code, message));

    void IRoomEvents.OnJoinRoomFailed(RoomError code, string message) => Each(t => t.OnJoinRoomFailed(code, message));

    void IRoomEvents.OnLeftRoom() => Each(t => t.OnLeftRoom());

    void IRoomEvents.OnDisconnected(CloseReason reason)
    {
        process.Log.Info($"room service: disconnected from {ServerAddress}: {reason.Text}");
        Each(t => t.OnDisconnected(reason.Text));
    }

    void IRoomEvents.OnConnectFailed(CloseReason reason)
    {
        process.Log.Info($"room service: connecting to {ServerAddress} failed ({reason.Code}): {reason.Text}");
        Each(t => t.OnConnectionFail(ServerAddress, reason.Text));
    }

    void IRoomEvents.OnPlayerEntered(RoomPlayer player) => Each(t => t.OnPlayerConnected(player));

    void IRoomEvents.OnPlayerLeft(RoomPlayer player)
    {
        // The service removed the leaver's objects on every client: they go here too.
        foreach (var v in views.Values.Where(v => v.Owner == player.Actor).ToList())
        {
            v.RemovedByService = true;
            views.Remove(v.ViewId);
            process.Destroy(v.GameObject);
        }
        Each(t => t.OnPlayerDisconnected(player));
    }

    void IRoomEvents.OnLoadScene(string scene)
    {
        if (process.Scenes.IsRegistered(scene))
        {
            process.Scenes.LoadScene(scene);
            return;
        }
        var message = $"This game cannot open the room's scene \"{scene}\" yet.";
        process.Log.Warning($"room service: the room's scene '{scene}' is not registered; leaving the room");
        client.LeaveRoom();
        client.IsMessageQueueRunning = true;
        Each(t => t.OnSceneUnavailable(scene, message));
    }

    void IRoomEvents.OnCreated(NetworkCreation creation)
    {
        if (views.ContainsKey(creation.ViewId))
        {
            return;
        }
        if (!process.Templates.Has(creation.Template))
        {
            if (unknownTemplates.Add(creation.Template))
            {
                process.Log.Warning($"room service: player {creation.Owner} made an object from template '{creation.Template}', which this game does not have; dropped");
            }
            return;
        }
        NetworkView? made = null;
        try
        {
            process.Templates.TryInstantiate(creation.Template, creation.Position, creation.Rotation, out var root, initialise: go =>
            {
                made = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
                made.Bind(this, creation.ViewId, creation.Owner, creation.Template);
                views[creation.ViewId] = made;
            });
            if (creation.IsMine)
            {
                justCreated = root;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A template that fails to build is this game's fault, not the peer's: logged, and the messages after it still run.
            if (made is not null)
            {
                views.Remove(creation.ViewId);
            }
            process.Log.Error($"room service: making '{creation.Template}' for player {creation.Owner} failed: {e.Message}");
        }
    }

    void IRoomEvents.OnRemoved(int viewId)
    {
        if (views.Remove(viewId, out var view))
        {
            view.RemovedByService = true;
            process.Destroy(view.GameObject);
        }
    }

    void IRoomEvents.OnCall(RemoteCall call)
    {
        if (!views.TryGetValue(call.ViewId, out var view) || !view)
        {
            CallsOnMissingObjects++;
            return;
        }
        var name = client.Players.FirstOrDefault(p => p.Actor == call.Sender)?.Name ?? string.Empty;
        var sender = new CallSender(call.Sender, name, call.Sender == client.LocalActor);
        RemoteCallDispatcher.Run(view.GameObject, call.Name, call.Args, sender, out var problem);
        if (problem is not null && badPeers.Add(call.Sender))
        {
            // Once per peer: a client that keeps sending a bad call would fill the log every frame.
            process.Log.Warning($"room service: a call from player {call.Sender} was dropped: {problem} (further bad calls from this player are dropped silently)");
        }
    }

    void IRoomEvents.OnRefused(RoomError code, string message) =>
        process.Log.Warning($"room service refused an operation ({code}): {message}");

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        client.Disconnect();
        client.Dispose();
        Stopped?.Invoke();
    }

    private sealed class ReceiveStep(RoomLink link) : IFrameSystem
    {
        public void Step(GameProcess process) => link.Receive();
    }

    private sealed class SendStep(RoomLink link) : IFrameSystem
    {
        public void Step(GameProcess process) => link.Send();
    }
}
