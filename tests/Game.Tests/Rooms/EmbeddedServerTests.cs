/*
 * Plays two menu games, or one game and a separate RoomServer, through lobby, room and match scene
 * over loopback sockets. All games in a test are stepped from the test's own thread by Until,
 * which polls a condition between rounds, so a game that must keep answering has to be in the list
 * passed to it. Which game hosts is decided by the order in which the lobbies are opened on a
 * shared port, and the process log shows which one did.
 */
using System.Diagnostics;
using Duskvane.Engine.Core;
using Duskvane.Game.Match;
using Duskvane.Online.Rooms.Server;
using Duskvane.Game.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Tests.Rooms;

/// <summary>
/// Whole games over real UDP on 127.0.0.1, on a free port (never the default):
/// the first to open its lobby hosts the embedded room server, the next finds it.
/// </summary>
public sealed class EmbeddedServerTests
{
    private static int FreeUdpPort() => MenuFixture.FreeUdpPort();

    /// <summary>
    /// TestMatchScene is registered under the match scene's name before the menu runs, so entering
    /// a room can change scene without building the full match.
    /// </summary>
    private static MenuFixture Player(string name, GameSettings settings) =>
        new(settings, MenuFixture.Named(name), before: p => p.Scenes.Register(RoomSetting.SceneNameGame, TestMatchScene.Build));

    /// <summary>Steps every game in turn until the condition holds; UDP moves on its own threads meanwhile.</summary>
    private static bool Until(Func<bool> condition, params MenuFixture[] games)
    {
        // The limit is wall-clock time, not a number of frames, because socket delivery does not
        // follow the game's steps. The 1 ms sleep in each round gives the network threads time to
        // run.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (condition())
            {
                return true;
            }
            foreach (var g in games)
            {
                g.Host.Step();
            }
            Thread.Sleep(1);
        }
        // The last round of steps may have met the condition just as time ran out, so it is
        // checked once more.
        return condition();
    }

    private static RoomSetting Lobby(MenuFixture g) => g.Component<RoomSetting>("RoomCard");

    private static IRoomClient Room(MenuFixture g) => g.Process.Services.GetService<IRoomClient>()!;

    [Fact]
    public void Two_games_find_each_other_through_the_embedded_server_and_meet_in_the_rooms_scene()
    {
        var port = FreeUdpPort();
        // Both games get the same port. That is what makes the second one find it taken and
        // connect instead of hosting.
        using var ann = Player("Ann", new GameSettings { EmbeddedRoomPort = port });
        using var bo = Player("Bo", new GameSettings { EmbeddedRoomPort = port });
        ann.Click("ButtonPlay", "ButtonTeamMatch");
        // Ann has to be in the lobby before Bo clicks, or it would be open which of them gets the
        // port. From then on she is stepped along with Bo, since her game hosts the server.
        Assert.True(Until(() => ann.Read(() => Lobby(ann).On) && Room(ann).InLobby, ann));
        bo.Click("ButtonPlay", "ButtonTeamMatch");
        Assert.True(Until(() => bo.Read(() => Lobby(bo).On) && Room(bo).InLobby, ann, bo));
        Assert.Contains(ann.Process.Log.Lines, l => l.Text.Contains($"embedded room server listening on 127.0.0.1:{port}"));
        Assert.Contains(bo.Process.Log.Lines, l => l.Text.Contains("is taken; connecting to the server there"));

        ann.Do(() => Lobby(ann).RoomNameEntry!.Text = "Duel");
        ann.Click("ButtonCreateRoom");
        Assert.True(Until(() => ann.SceneName == RoomSetting.SceneNameGame, ann, bo));
        Assert.True(Until(() => bo.Read(() => GameObject.FindWithTag("Join")) is not null, ann, bo));
        Assert.Equal("Duel\n", bo.TextOf("ListRoom"));

        bo.Click("Join Button");
        Assert.True(Until(() => bo.SceneName == RoomSetting.SceneNameGame && Room(ann).Players.Count == 2, ann, bo));
        // The creator arrives as 1 and the joiner as 2. Only the creator's game holds a room mode,
        // so Bo's stays null.
        Assert.Equal([1, 2], new[] { ann, bo }.Select(g => g.Process.Match.Arrival));
        Assert.Equal("morning", ann.Process.Match.RoomMode);
        Assert.Null(bo.Process.Match.RoomMode);
        Assert.Equal(["Ann", "Bo"], Room(bo).Players.OrderBy(p => p.Slot).Select(p => p.Name));
    }

    [Fact]
    public void When_the_hosting_game_closes_the_other_sees_the_disconnected_panel_and_a_retry_hosts_a_server_of_its_own()
    {
        var port = FreeUdpPort();
        // Ann has no using declaration because her game must close in the middle of the test. The
        // finally block closes it even when one of the setup checks fails.
        var ann = Player("Ann", new GameSettings { EmbeddedRoomPort = port });
        using var bo = Player("Bo", new GameSettings { EmbeddedRoomPort = port });
        try
        {
            ann.Click("ButtonPlay", "ButtonTeamMatch");
            Assert.True(Until(() => Room(ann).InLobby, ann));
            bo.Click("ButtonPlay", "ButtonTeamMatch");
            Assert.True(Until(() => bo.Read(() => Lobby(bo).On) && Room(bo).InLobby, ann, bo));
        }
        finally
        {
            ann.Dispose();
        }

        Assert.True(Until(() => bo.Active("DisconnectScene"), bo));
        Assert.Equal("Your Disconnect !", bo.TextOf("RoomStatus"));
        bo.Click("ButtonRetry");
        // Ann's port is free again, so Bo's retry can listen on the same number; the log line
        // checked next tells hosting apart from merely connecting.
        Assert.True(Until(() => bo.Read(() => Lobby(bo).On) && Room(bo).InLobby && bo.Active("ConnectScene"), bo));
        Assert.Contains(bo.Process.Log.Lines, l => l.Text.Contains($"embedded room server listening on 127.0.0.1:{port}"));
    }

    [Fact]
    public void A_configured_server_is_used_and_nothing_is_hosted()
    {
        // Port 0 lets the system pick a free port, so the real number is read from server.Port
        // after Start.
        using var server = RoomServer.Udp(new RoomServerOptions { Port = 0 });
        server.Start();
        var unused = FreeUdpPort();
        using var ann = Player("Ann", new GameSettings { RoomServer = $"127.0.0.1:{server.Port}", EmbeddedRoomPort = unused });
        ann.Click("ButtonPlay", "ButtonTeamMatch");
        Assert.True(Until(() => Room(ann).InLobby, ann));
        Assert.Equal($"127.0.0.1:{server.Port}", Room(ann).ServerAddress);
        // The text is matched without "listening", so any log line that mentions an embedded
        // server fails the test, whatever that server did.
        Assert.DoesNotContain(ann.Process.Log.Lines, l => l.Text.Contains("embedded room server"));
        Assert.Equal(1, server.ConnectionCount);
    }
}
