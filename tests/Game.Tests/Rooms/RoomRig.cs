using Duskvane.Engine.Hosting;
using Duskvane.Online.Rooms.Client;
using Duskvane.Online.Rooms.Server;
using Duskvane.Online.Rooms.Transport;
using Duskvane.Game.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Game.Tests.Rooms;

/// <summary>
/// A room server on the in-memory network and whole games linked to it, with
/// one hand-moved clock: <see cref="Step"/> runs one frame of every game in turn
/// and moves the network between them, so every test sees the same order.
/// </summary>
internal sealed class RoomRig : IDisposable
{
    private readonly List<HeadlessGame> games = [];
    private readonly List<HeadlessGame> stepped = [];
    private readonly List<RoomClient> bots = [];
    private readonly List<string> allowed = [];

    public RoomRig()
    {
        var transport = Network.Listen();
        Server = new RoomServer(new RoomServerOptions { Port = transport.Port, LobbyPushSeconds = 0.25 }, [transport], clock: () => Now);
        Server.Start(timerMs: 0);
    }

    public MemoryNetwork Network { get; } = new();

    public RoomServer Server { get; }

    public double Now { get; private set; }

    /// <summary>A game with a room link over the in-memory network; <paramref name="setUp"/> runs inside it first (templates, a scene).</summary>
    public HeadlessGame Game(string name, Action<GameProcess>? setUp = null)
    {
        var game = new HeadlessGame(name);
        GameBoot.InstallState(game.Process);
        Attach(game, name);
        if (setUp is not null)
        {
            game.Act(() => setUp(game.Process));
        }
        games.Add(game);
        return game;
    }

    /// <summary>Links a game made elsewhere (a menu fixture, which disposes it) and steps it with the rest.</summary>
    public RoomLink Attach(HeadlessGame game, string name = "player")
    {
        var client = new RoomClient(() => Network.NewClient(), clock: () => Now) { PlayerName = name };
        var link = RoomLink.Install(game.Process, new RoomLink(game.Process, client, () => new RoomEndpoint("127.0.0.1", Server.Port), () => Now));
        stepped.Add(game);
        return link;
    }

    /// <summary>An error a test provokes on purpose: lines holding this text do not fail the rig.</summary>
    public void Allow(string fragment) => allowed.Add(fragment);

    public static RoomLink Link(HeadlessGame game) => game.Process.Services.GetService<RoomLink>()!;

    /// <summary>A bare client (no game) in the lobby, stepped with the games: another player's machine.</summary>
    public RoomClient Bot(string name)
    {
        var c = new RoomClient(() => Network.NewClient(), clock: () => Now) { PlayerName = name };
        bots.Add(c);
        c.Connect("127.0.0.1", Server.Port, "1.9");
        Assert.True(RunUntil(() => c.State == ClientState.Connected));
        c.JoinLobby();
        Assert.True(RunUntil(() => c.InLobby));
        return c;
    }

    /// <summary>A bare client in a room: made when new, joined otherwise.</summary>
    public RoomClient BotIn(string room, string name = "bot")
    {
        var c = Bot(name);
        c.CreateRoom(room);
        Assert.True(RunUntil(() => c.State != ClientState.Joining));
        if (c.InRoom)
        {
            // As the game's creator does; a bare client has no scene to pause for.
            c.LoadLevel("Multiplayer");
            c.IsMessageQueueRunning = true;
        }
        else
        {
            c.JoinRoom(room);
            Assert.True(RunUntil(() => c.InRoom), "bot never joined " + room);
            c.IsMessageQueueRunning = true;
        }
        return c;
    }

    /// <summary>One frame of every game, in the order they were made.</summary>
    /// <summary>Games whose machine stands still: they are left out of the steps until taken out again.</summary>
    public HashSet<HeadlessGame> Stalled { get; } = [];

    public void Step(int frames = 1)
    {
        for (var f = 0; f < frames; f++)
        {
            Now += 1.0 / 60;
            foreach (var g in stepped)
            {
                if (Stalled.Contains(g))
                {
                    continue;
                }
                g.Step();
                Network.Run();
                Server.Tick();
            }
            foreach (var c in bots)
            {
                c.Flush();
                Network.Run();
                Server.Tick();
                c.Poll();
            }
        }
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 120)
    {
        for (var f = 0; f < maxFrames; f++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    /// <summary>A game connected and in a room: the creator when the room is new, else a joiner.</summary>
    public HeadlessGame InRoom(string name, string room = "Arena", Action<GameProcess>? setUp = null)
    {
        var game = Game(name, setUp);
        var link = Link(game);
        game.Act(() => link.ConnectUsingSettings("1.9"));
        Assert.True(RunUntil(() => link.Client.State == ClientState.Connected), "never connected");
        game.Act(() => link.CreateRoom(room));
        Assert.True(RunUntil(() => link.Client.State is ClientState.InRoom or ClientState.Connected));
        if (!link.InRoom)
        {
            game.Act(() => link.JoinRoom(room));
            Assert.True(RunUntil(() => link.InRoom), "never joined " + room);
        }
        return game;
    }

    public void Dispose()
    {
        var errors = games.SelectMany(g => g.Errors).Where(e => !allowed.Exists(e.Contains)).ToList();
        foreach (var g in games)
        {
            g.Dispose();
        }
        foreach (var c in bots)
        {
            c.Dispose();
        }
        Server.Dispose();
        Assert.True(errors.Count == 0, "the games logged errors:\n" + string.Join("\n", errors));
    }
}
