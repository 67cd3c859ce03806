using System.Diagnostics;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Navigation;
using Duskvane.Game.Match;
using Duskvane.Online.Rooms.Server;
using Duskvane.Game.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Tests.Match;

/// <summary>
/// A real room server over UDP on 127.0.0.1 on a free port, and whole games that reach the
/// match through the menu's lobby as players do: the first creates the room, the rest press
/// its join button. The games are stepped in turn while the sockets move on their own threads.
/// </summary>
internal sealed class UdpMatch : IDisposable
{
    public const string RoomName = "Arena";

    private readonly RoomServer server;

    public UdpMatch()
    {
        server = RoomServer.Udp(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0 });
        server.Start();
    }

    public List<MenuFixture> Players { get; } = [];

    public int Port => server.Port;

    public MenuFixture Join(string name, string mode = MatchSession.Morning)
    {
        var g = new MenuFixture(new GameSettings { PC = true, RoomServer = "127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) }, MenuFixture.Named(name));
        Players.Add(g);
        g.Click("ButtonPlay", "ButtonTeamMatch");
        Assert.True(Until(() => g.Read(() => Lobby(g).On) && Room(g).InLobby), name + " never reached the lobby");
        Frames(2);
        if (Players.Count == 1)
        {
            if (mode == MatchSession.Night)
            {
                g.Click("ToggleNight");
            }
            g.Do(() => Lobby(g).RoomNameEntry!.Text = RoomName);
            g.Click("ButtonCreateRoom");
        }
        else
        {
            Assert.True(Until(() => g.Read(() => GameObject.FindWithTag("Join")) is not null), name + " never saw the room");
            g.Click("Join Button");
        }
        Assert.True(Until(() => g.SceneName == RoomSetting.SceneNameGame && Own(g) is not null), name + " never played");
        return g;
    }

    /// <summary>
    /// Steps every game in turn until the condition holds, for at most <paramref name="seconds"/>.
    /// Once anybody is in a room the rounds keep to 60 a second, as real games do: the server
    /// closes a connection that sends calls much faster than a game at 60 frames a second.
    /// </summary>
    public bool Until(Func<bool> condition, double seconds = 30, Action? eachRound = null)
    {
        var watch = Stopwatch.StartNew();
        var round = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (condition())
            {
                return true;
            }
            if (Players.Any(p => Room(p).InRoom))
            {
                while (round.Elapsed.TotalSeconds < 1.0 / 60)
                {
                    Thread.Sleep(1);
                }
            }
            round.Restart();
            eachRound?.Invoke();
            foreach (var g in Players)
            {
                g.Host.Step();
            }
            Thread.Sleep(0);
        }
        return condition();
    }

    public void Frames(int n) => Until(() => --n < 0);

    public static RoomSetting Lobby(MenuFixture g) => g.Component<RoomSetting>("RoomCard");

    public static IRoomClient Room(MenuFixture g) => g.Process.Services.GetService<IRoomClient>()!;

    public static RoomLink Link(MenuFixture g) => g.Process.Services.GetService<RoomLink>()!;

    public static List<SoldierControl> Soldiers(MenuFixture g) =>
        g.Read(() => Link(g).Views.Values.Select(v => v.GetComponent<SoldierControl>()).OfType<SoldierControl>().Where(p => !p.IsDestroyed).ToList());

    public static SoldierControl? Own(MenuFixture g) => Soldiers(g).FirstOrDefault(s => g.Read(() => s.IsMine));

    public void Dispose()
    {
        var errors = Players.SelectMany(p => p.Errors).ToList();
        foreach (var p in Players)
        {
            p.Game.Dispose();
        }
        server.Dispose();
        Assert.True(errors.Count == 0, "the games logged errors:\n" + string.Join("\n", errors));
    }
}

/// <summary>
/// A player's hands for a bot match: a runner walks its soldier along the arena's navigation
/// mesh to the enemy flag (turning the heading, holding W); a guard turns towards the nearest
/// enemy and stands. Both fire at an enemy soldier in their line of fire, at most every
/// quarter second.
/// </summary>
internal sealed class MatchBot(MenuFixture game, NavMesh mesh, bool runner)
{
    private int cooldown;

    public int Shots { get; private set; }

    public void Step()
    {
        var own = UdpMatch.Own(game);
        if (own is null || game.Read(() => MatchRig.Result(game.Game).Booked))
        {
            game.Input.ReleaseKey(Key.W);
            return;
        }
        var (here, target, team) = game.Read(() =>
        {
            var map = Current.Process.Match.Arena!.Map;
            var flag = Current.Process.Match.Team == MatchSession.Red ? map.FlagBlue : map.FlagRed;
            return (own.Transform.Position, Duskvane.Game.Levels.LevelMap.WorldPosition(flag), Current.Process.Match.Team);
        });
        if (!runner)
        {
            target = NearestEnemy(here, team) ?? target;
        }
        var path = mesh.FindPath(here, target);
        var next = runner ? path.Corners.FirstOrDefault(c => Vector3.Distance(new Vector3(c.X, 0, c.Z), new Vector3(here.X, 0, here.Z)) > 0.4f, target) : target;
        var yaw = MathF.Atan2(next.X - here.X, next.Z - here.Z) * 180 / MathF.PI;
        game.Do(() => own.Control!.AimTurn = yaw);
        if (runner)
        {
            game.Input.HoldKey(Key.W);
        }
        if (--cooldown <= 0 && EnemyAhead(here, yaw, team))
        {
            cooldown = 15;
            Shots++;
            game.Do(() => MatchRig.Session(game.Game).Shoot());
        }
    }

    private Vector3? NearestEnemy(Vector3 here, string? team) =>
        Enemies(team).Select(e => (Vector3?)e).OrderBy(e => Vector3.Distance(e!.Value, here)).FirstOrDefault();

    private List<Vector3> Enemies(string? team)
    {
        var mine = game.Read(() => Link(game).LocalActor);
        var list = new List<Vector3>();
        foreach (var s in UdpMatch.Soldiers(game))
        {
            var (owner, at, name) = game.Read(() => (s.GetComponent<NetworkView>()!.Owner, s.Transform.Position, s.GameObject.Name));
            // The soldier's template names its side; its tag is the viewer's own team.
            if (owner != mine && !name.EndsWith(team ?? "?", StringComparison.Ordinal))
            {
                list.Add(at);
            }
        }
        return list;
    }

    private bool EnemyAhead(Vector3 here, float yaw, string? team)
    {
        var forward = new Vector3(MathF.Sin(yaw * MathF.PI / 180), 0, MathF.Cos(yaw * MathF.PI / 180));
        foreach (var at in Enemies(team))
        {
            var to = at - here;
            to.Y = 0;
            var d = to.Length();
            if (d > 0.5f && d < 14 && Vector3.Dot(to / d, forward) > 0.97f)
            {
                return true;
            }
        }
        return false;
    }

    private static RoomLink Link(MenuFixture g) => UdpMatch.Link(g);
}
