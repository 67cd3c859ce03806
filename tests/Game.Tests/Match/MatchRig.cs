using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;
using Duskvane.Game.Match;
using Duskvane.Game.Tests.Rooms;
using Duskvane.Online.Rooms.Client;
using Duskvane.Game.Rooms;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Tests.Match;

/// <summary>
/// Whole games in one room on the in-memory network, each in the real "Multiplayer"
/// scene: the first creates the room and loads the scene for it (as the lobby does), the
/// others join and are brought in by scene synchronisation. Every frame steps every game
/// in turn with one clock, so the order of calls is the same at every run.
/// </summary>
internal sealed class MatchRig : IDisposable
{
    public const string RoomName = "Arena";

    public RoomRig Rooms { get; } = new();

    public List<HeadlessGame> Players { get; } = [];

    /// <summary>A player who connects, enters the room (creating it when he is the first) and plays once his soldier is out.</summary>
    public HeadlessGame Join(string name, string mode = MatchSession.Morning, Action<PreferenceStore>? seed = null, bool pc = true)
    {
        var game = Enter(name, mode, seed, pc);
        Assert.True(Rooms.RunUntil(() => OwnSoldier(game) is not null, 240), name + " has no soldier");
        return game;
    }

    /// <summary>A player who connects and asks to create or join the room; the frames that bring him into the match are the caller's.</summary>
    public HeadlessGame Enter(string name, string mode = MatchSession.Morning, Action<PreferenceStore>? seed = null, bool pc = true)
    {
        var settings = new GameSettings { PC = pc };
        var game = Rooms.Game(name, p =>
        {
            GameBoot.Install(p, settings);
            p.Preferences.SetString("User", name);
            seed?.Invoke(p.Preferences);
        });
        game.Input.TouchMode = !pc;
        var link = RoomRig.Link(game);
        game.Act(() =>
        {
            link.AutomaticallySyncScene = true;
            link.ConnectUsingSettings("1.9");
        });
        Assert.True(Rooms.RunUntil(() => link.Client.State == ClientState.Connected), name + " never connected");
        if (Players.Count == 0)
        {
            game.Act(() => link.CreateRoom(RoomName));
            Assert.True(Rooms.RunUntil(() => link.InRoom), name + " never made the room");
            game.Act(() =>
            {
                Current.Process.Match.RoomMode = mode;
                Current.Process.Match.Arrival = 1;
                link.LoadLevel(RoomSetting.SceneNameGame);
            });
        }
        else
        {
            game.Act(() =>
            {
                Current.Process.Match.RoomMode = null;
                link.JoinRoom(RoomName);
            });
        }
        Players.Add(game);
        return game;
    }

    public void Step(int frames = 1) => Rooms.Step(frames);

    /// <summary>Steps every game until <paramref name="game"/>'s scripted input has been played, and one frame more.</summary>
    public void Play(HeadlessGame game)
    {
        Assert.True(Rooms.RunUntil(() => game.Input.IsIdle, 600), "the script never finished");
        Step();
        Assert.Empty(game.Input.Errors);
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 240) => Rooms.RunUntil(condition, maxFrames);

    public static RoomLink Link(HeadlessGame game) => RoomRig.Link(game);

    public static MatchSession Session(HeadlessGame game) => Component<MatchSession>(game, "NetworkController")!;

    public static MatchResult Result(HeadlessGame game) => Component<MatchResult>(game, "NetworkController")!;

    public static ChatFeature Chat(HeadlessGame game) => Component<ChatFeature>(game, "NetworkController")!;

    public static T? Component<T>(HeadlessGame game, string name) where T : class =>
        game.Read(() => GameObject.Find(name)?.GetComponent<T>());

    /// <summary>The soldiers this game has, by owner's actor number.</summary>
    public static List<SoldierControl> Soldiers(HeadlessGame game) =>
        game.Read(() => Link(game).Views.Values.Select(v => v.GetComponent<SoldierControl>()).OfType<SoldierControl>().Where(p => !p.IsDestroyed).ToList());

    public static SoldierControl? OwnSoldier(HeadlessGame game) => Soldiers(game).FirstOrDefault(s => game.Read(() => s.IsMine));

    /// <summary>The copy of <paramref name="owner"/>'s soldier that <paramref name="viewer"/> has.</summary>
    public static SoldierControl? SoldierOf(HeadlessGame viewer, HeadlessGame owner)
    {
        var actor = owner.Read(() => Link(owner).LocalActor);
        return Soldiers(viewer).FirstOrDefault(s => viewer.Read(() => s.GetComponent<NetworkView>()!.Owner) == actor);
    }

    public static string TextOf(HeadlessGame game, string name) => game.Read(() => GameObject.Find(name)?.GetComponent<Text>()?.Content ?? "<none: " + name + ">");

    public static Vector3 Position(HeadlessGame game, Component c) => game.Read(() => c.Transform.Position);

    public void Dispose() => Rooms.Dispose();
}

/// <summary>Moves soldiers about on their owners' games, as their players would.</summary>
internal static class Moves
{
    /// <summary>Puts the owner's soldier at a place, facing a heading (the controller keeps the heading).</summary>
    public static void Place(HeadlessGame owner, Vector3 at, float yaw)
    {
        var soldier = MatchRig.OwnSoldier(owner)!;
        owner.Act(() =>
        {
            soldier.Transform.Position = at;
            soldier.Transform.EulerAngles = new Vector3(0, yaw, 0);
            soldier.Control!.AimTurn = yaw;
            if (soldier.GetComponent<Duskvane.Engine.Physics.Rigidbody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
            }
        });
    }

    /// <summary>A point on the floor of an arena cell.</summary>
    public static Vector3 Floor(HeadlessGame game, Duskvane.Game.Levels.GridCell cell) =>
        Duskvane.Game.Levels.LevelMap.WorldPosition(cell) + new Vector3(0, 0.05f, 0);

    public static Duskvane.Game.Levels.LevelMap Map(HeadlessGame game) => game.Read(() => Current.Process.Match.Arena!.Map);
}
