/*
 * Drives the menu's room panel through listing, creating, joining, scrolling, losing the
 * connection and leaving. LobbyFixture ties a MenuFixture to a RoomRig: the rig holds the server
 * and the bots, and stepping it moves time on for the menu's link too. Tests usually open the
 * panel, call Listing to get past the opening wait, act through clicks or Do, step the rig and
 * then read texts and objects back. Tests that enter a room mostly register TestMatchScene, the
 * small scene at the end, in place of the full match.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.UI;
using Duskvane.Game.Match;
using Duskvane.Game.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Game.Tests.Rooms;

/// <summary>The menu's room panel against a real room server on the in-memory network, with bare clients as the other players.</summary>
internal sealed class LobbyFixture : IDisposable
{
    /// <summary>
    /// The order matters: setUp is handed to the menu so that scenes can be registered before it
    /// runs, and the link is attached before the panel opens, so the panel connects through the
    /// rig. Pass open: false when bots must be in their rooms before the panel starts its wait.
    /// </summary>
    public LobbyFixture(Action<GameProcess>? setUp = null, bool open = true)
    {
        Menu = new MenuFixture(seed: MenuFixture.Named("Ann"), before: setUp);
        Link = Rig.Attach(Menu.Game, "Ann");
        if (open)
        {
            Open();
        }
    }

    public RoomRig Rig { get; } = new();

    public MenuFixture Menu { get; }

    public RoomLink Link { get; }

    public RoomSetting Lobby => Menu.Component<RoomSetting>("RoomCard");

    public void Open() => Menu.Click("ButtonPlay", "ButtonTeamMatch");

    /// <summary>Past the 3-second wait, with the lobby listing.</summary>
    public void Listing()
    {
        // Being in the lobby is not enough, because the link gets there during the wait; the
        // panel's own On flag must be set too. The step that follows gives the panel a frame with
        // both true.
        Assert.True(Rig.RunUntil(() => Menu.Read(() => Lobby.On) && Link.InLobby, 300), "the lobby never listed");
        Rig.Step();
    }

    public string Text(string name) => Menu.TextOf(name);

    /// <summary>The join buttons: anchored position and the count their row showed.</summary>
    public List<(Vector2 Pos, GameObject Button)> Buttons() =>
        Menu.Read(() => GameObject.FindGameObjectsWithTag("Join").Select(b => (b.GetComponent<RectTransform>()!.AnchoredPosition, b)).ToList());

    public void TypeRoomName(string name) => Menu.Do(() => Lobby.RoomNameEntry!.Text = name);

    public void Dispose()
    {
        // The menu goes first, while the rig that its link runs on still exists.
        Menu.Dispose();
        Rig.Dispose();
    }
}

public sealed class LobbyTests
{
    /// <summary>
    /// Rows start at -130 and go up by 40, in the order in which Buttons returns them.
    /// </summary>
    private static readonly float[] RowsOfThree = [-130, -90, -50];

    [Fact]
    public void Nothing_is_listed_during_the_first_three_seconds_then_the_rooms_are()
    {
        // The panel stays closed until Alpha's room exists, so an empty list during the wait
        // cannot be put down to there being no room.
        using var fx = new LobbyFixture(open: false);
        fx.Rig.BotIn("Alpha");
        fx.Open();
        Assert.Equal("Starting Connecting ...", fx.Text("RoomStatus"));
        // 170 frames are about 2.8 s. The link is already in the lobby by then, which shows that
        // the wait, not the connection, holds the list back.
        fx.Rig.Step(170); // under 3 s at 60 frames/s
        Assert.True(fx.Link.InLobby);
        Assert.Empty(fx.Buttons());
        Assert.False(fx.Menu.Active("ConnectScene"));
        Assert.Equal("Starting Connecting ...", fx.Text("RoomStatus"));

        fx.Listing();
        fx.Rig.Step();
        Assert.Single(fx.Buttons());
        Assert.Equal("1 rooms available:", fx.Text("RoomInfo"));
        Assert.Equal(string.Empty, fx.Text("RoomStatus"));
        Assert.True(fx.Menu.Active("ButtonRoomBack"));
    }

    [Fact]
    public void Leaving_the_panel_during_the_wait_and_coming_back_waits_again_and_then_lists()
    {
        using var fx = new LobbyFixture();
        // One second of the wait has passed when Escape closes the panel. The 200 frames after it
        // last longer than a whole wait, so a timer left running would be over by the time the
        // panel opens again; the starting text must show even so.
        fx.Rig.Step(60);
        fx.Menu.Press(Duskvane.Engine.Input.Key.Escape);
        Assert.False(fx.Menu.Active("UIRoom"));
        fx.Rig.Step(200);
        fx.Menu.Click("ButtonTeamMatch");
        Assert.Equal("Starting Connecting ...", fx.Text("RoomStatus"));
        fx.Listing();
        Assert.True(fx.Menu.Active("ConnectScene"));
    }

    [Fact]
    public void With_no_rooms_the_headline_says_so_and_no_join_button_exists()
    {
        using var fx = new LobbyFixture();
        fx.Listing();
        fx.Rig.Step();
        Assert.Equal("Currently no games are available.\nRooms will be listed here, when they become available.", fx.Text("RoomInfo"));
        Assert.Empty(fx.Buttons());
        // The list text has to be empty as well, since names are drawn in one text object apart
        // from the buttons.
        Assert.Equal(string.Empty, fx.Text("ListRoom"));
    }

    [Fact]
    public void Three_rooms_give_rows_at_130_90_and_50_and_a_fourth_rebuilds_the_list_from_the_top()
    {
        using var fx = new LobbyFixture();
        fx.Rig.BotIn("Alpha");
        fx.Rig.BotIn("Bravo");
        fx.Rig.BotIn("Charlie");
        fx.Listing();
        fx.Rig.Step(20);
        var first = fx.Buttons();
        // Positions are compared in order, so this also checks that rows follow the order in which
        // the rooms were made.
        Assert.Equal(RowsOfThree, first.Select(b => b.Pos.Y));
        Assert.All(first, b => Assert.Equal(250, b.Pos.X));
        Assert.Equal("3 rooms available:", fx.Text("RoomInfo"));
        Assert.Equal("Alpha\nBravo\nCharlie\n", fx.Text("ListRoom"));
        Assert.Equal("1 / 6\n1 / 6\n1 / 6\n", fx.Text("CountPlayer"));

        fx.Rig.BotIn("Delta");
        fx.Rig.Step(20);
        var rebuilt = fx.Buttons();
        // The fourth row continues the same spacing: -130 + 3 * 40 = -10. The first three
        // positions are unchanged although their buttons are new objects.
        Assert.Equal([-130, -90, -50, -10], rebuilt.Select(b => b.Pos.Y));
        Assert.DoesNotContain(rebuilt, b => first.Any(f => f.Button == b.Button)); // the old buttons went
        Assert.Equal("Alpha\nBravo\nCharlie\nDelta\n", fx.Text("ListRoom"));
    }

    [Fact]
    public void A_name_cut_to_its_column_ends_before_the_player_count_and_the_join_button_begin()
    {
        using var fx = new LobbyFixture();
        // Twenty characters is the longest name the panel accepts, and W is a wide letter, so this
        // is close to the widest name a row can get.
        fx.Rig.BotIn("WWWWWWWWWWWWWWWWWWWW");
        fx.Listing();
        fx.Rig.Step(5);
        var (names, counts, join) = fx.Menu.Read(() => (
            fx.Lobby.ListRoom!.Rect.CanvasRect,
            fx.Lobby.CountPlayer!.Rect.CanvasRect,
            GameObject.FindGameObjectsWithTag("Join").Single().GetComponent<RectTransform>()!.CanvasRect));
        // A text is cut to its own box, so boxes that do not overlap keep the name off the count.
        Assert.True(names.Right <= counts.X, $"the names run to {names.Right}, under the counts from {counts.X}");
        Assert.True(counts.Right <= join.X, $"the counts run to {counts.Right}, under the join button from {join.X}");
    }

    [Fact]
    public void A_count_that_changes_while_the_room_count_stays_keeps_its_old_value_and_the_arrival_number_still_comes_from_the_room()
    {
        // The join at the end opens the match scene, so TestMatchScene is registered to receive
        // it.
        using var fx = new LobbyFixture(setUp: p => p.Scenes.Register(RoomSetting.SceneNameGame, TestMatchScene.Build));
        fx.Rig.BotIn("Alpha", "one");
        fx.Listing();
        fx.Rig.Step(20);
        // Two more bots enter the same room, taking it from 1 player to 3 while the number of
        // rooms stays 1. The list is rebuilt when the room count changes, so the row keeps its old
        // text.
        fx.Rig.BotIn("Alpha", "two");
        fx.Rig.BotIn("Alpha", "three");
        fx.Rig.Step(20);
        Assert.Equal("1 / 6\n", fx.Text("CountPlayer")); // stale, as listed

        var (_, button) = Assert.Single(fx.Buttons());
        fx.Menu.Do(() => button.GetComponent<Button>()!.OnClick.Invoke());
        Assert.Equal("Starting Connecting ...", fx.Text("RoomStatus"));
        Assert.True(fx.Rig.RunUntil(() => fx.Menu.SceneName == RoomSetting.SceneNameGame));
        // The row said 1 player, so it would have given 2; the room has three, so this player is the fourth.
        Assert.Equal(4, fx.Menu.Process.Match.Arrival);
        Assert.Null(fx.Menu.Process.Match.RoomMode);
    }

    [Fact]
    public void Rooms_past_the_seventh_row_are_reached_by_scrolling_the_list()
    {
        using var fx = new LobbyFixture(setUp: p => p.Scenes.Register(RoomSetting.SceneNameGame, TestMatchScene.Build));
        // Nine rows of 40 need 360 units and the visible area has 300, so seven rows fit whole and
        // the ninth starts outside it.
        var names = Enumerable.Range(1, 9).Select(i => $"Room{i}").ToList();
        names.ForEach(n => fx.Rig.BotIn(n));
        fx.Listing();
        fx.Rig.Step(20);
        Assert.Equal(9, fx.Buttons().Count);
        var area = fx.Menu.Read(() => GameObject.Find("RoomListArea")!.GetComponent<RectTransform>()!.CanvasRect);
        // Y grows from row to row, so the button with the highest Y is the last one. The position
        // is read again on each call because scrolling moves it.
        Vector2 Last() => fx.Menu.Read(() => fx.Buttons().MaxBy(b => b.Pos.Y).Button.GetComponent<RectTransform>()!.CanvasRect.Center);
        Assert.False(area.Contains(Last()));

        var scroll = fx.Menu.Component<RoomListScroll>("RoomListArea");
        fx.Menu.Do(() => scroll.Scroll(-5)); // further than the list goes: it stops at its end
        fx.Rig.Step();
        Assert.True(area.Contains(Last()));
        // The offset stops at 360 - 300 = 60, the part of the list that does not fit.
        Assert.Equal(9 * 40 - 300, fx.Menu.Read(() => scroll.Offset));

        // This click goes through the pointer at a canvas position instead of calling OnClick, so
        // it only works if the scrolled button really is under that point.
        fx.Menu.Input.Click(Last());
        fx.Menu.Host.Play();
        Assert.True(fx.Rig.RunUntil(() => fx.Link.InRoom));
        Assert.Equal("Room9", fx.Link.RoomName);
    }

    /// <summary>
    /// The cases sit on the limits: no characters, 21 characters, which is one too many, and 20,
    /// which is the longest name allowed.
    /// </summary>
    [Theory]
    [InlineData("", "Please Insert Room Name !", false)]
    [InlineData("abcdefghijklmnopqrstu", "Room Name must less than 21 character !", false)]
    [InlineData("abcdefghijklmnopqrst", "", true)]
    public void A_room_name_is_checked_before_the_room_is_asked_for(string name, string error, bool made)
    {
        using var fx = new LobbyFixture(setUp: p => p.Scenes.Register(RoomSetting.SceneNameGame, TestMatchScene.Build));
        fx.Listing();
        fx.TypeRoomName(name);
        fx.Menu.Click("ButtonCreateRoom");
        fx.Rig.Step(5);
        // A refused name must leave the server with no room at all, so the check has to happen
        // before anything is created there.
        Assert.Equal(made, fx.Rig.Server.RoomCount == 1);
        Assert.Equal(made ? RoomSetting.SceneNameGame : "Menu", fx.Menu.SceneName);
        // An accepted name has already left the menu for the match scene, so there is no error
        // text to read and the row's error column goes unused.
        if (!made)
        {
            Assert.Equal(error, fx.Text("RoomError"));
        }
    }

    [Fact]
    public void An_empty_entry_asks_for_a_name_on_the_sign()
    {
        using var fx = new LobbyFixture();
        fx.Listing();
        Assert.Equal("MyRoom", fx.Text("SignRoom"));
        // Clearing the entry is enough to change the sign; no button is pressed, only one step is
        // run.
        fx.TypeRoomName(string.Empty);
        fx.Rig.Step();
        Assert.Equal("Please insert Room  Name !", fx.Text("SignRoom"));
    }

    [Fact]
    public void An_error_stays_four_seconds_and_a_used_name_is_reported_while_the_listing_goes_on()
    {
        using var fx = new LobbyFixture();
        // The bot's room holds the name on the server. The panel cannot refuse it by length, so
        // the error comes from the server's answer and needs a few steps to arrive.
        fx.Rig.BotIn("Taken");
        fx.Listing();
        fx.TypeRoomName("Taken");
        fx.Menu.Click("ButtonCreateRoom");
        fx.Rig.Step(3);
        Assert.Equal("Error: Can't create room (room name maybe already used).", fx.Text("RoomError"));
        Assert.True(fx.Menu.Read(() => fx.Lobby.On));
        fx.Rig.Step(200); // 3.3 s
        Assert.NotEqual(string.Empty, fx.Text("RoomError"));
        // With the first 3 and the 200 steps, this makes 263 frames since the click, about 4.4 s,
        // which is past the four seconds; at 203 frames, about 3.4 s, the text still had to be
        // there.
        fx.Rig.Step(60);
        Assert.Equal(string.Empty, fx.Text("RoomError"));
    }

    [Fact]
    public void A_failed_join_brings_the_player_back_to_the_listing_with_the_error_shown()
    {
        using var fx = new LobbyFixture();
        var owner = fx.Rig.BotIn("Gone");
        fx.Listing();
        fx.Rig.Step(10);
        var (_, button) = Assert.Single(fx.Buttons());
        // The only player leaves, so the room is gone, but after just two steps the panel still
        // has its button. Pressing it asks for a room that no longer exists, which is how the join
        // is made to fail.
        owner.LeaveRoom();
        fx.Rig.Step(2);
        fx.Menu.Do(() => button.GetComponent<Button>()!.OnClick.Invoke());
        fx.Rig.Step(5);

        // Only the start is compared, because the panel adds more text after it.
        Assert.StartsWith("Error: Can't join room (full or unknown room name). ", fx.Text("RoomError"));
        Assert.True(fx.Menu.Read(() => fx.Lobby.On));
        Assert.True(fx.Menu.Active("ConnectScene"));
        Assert.True(fx.Menu.Active("ButtonRoomBack"));
        Assert.Equal(string.Empty, fx.Text("RoomStatus"));
        // The list catches up later: once the link is back in the lobby, the vanished room's
        // button must go as well.
        Assert.True(fx.Rig.RunUntil(() => fx.Link.InLobby && fx.Buttons().Count == 0));
    }

    [Fact]
    public void A_connection_lost_while_a_join_is_answered_shows_the_disconnected_panel_and_its_retry()
    {
        using var fx = new LobbyFixture();
        fx.Rig.BotIn("Alpha");
        fx.Listing();
        fx.Rig.Step(10);
        var (_, button) = Assert.Single(fx.Buttons());
        fx.Menu.Do(() => button.GetComponent<Button>()!.OnClick.Invoke());
        // The server stops right after the button is pressed, before the rig is stepped again, so
        // the join is still waiting for its answer when the connection goes.
        fx.Rig.Server.Stop();
        fx.Rig.Step(5);
        Assert.Equal("Your Disconnect !", fx.Text("RoomStatus"));
        Assert.True(fx.Menu.Active("DisconnectScene"));
        Assert.True(fx.Menu.Active("ButtonRoomBack"));
        Assert.Equal("Menu", fx.Menu.SceneName);
    }

    [Fact]
    public void Creating_at_night_gives_mode_night_and_arrival_one_and_opens_the_match_at_night_as_Red()
    {
        // TestMatchScene is not registered here, because the test reads the team and the lighting
        // that the real match scene sets up.
        using var fx = new LobbyFixture();
        fx.Listing();
        fx.Menu.Click("ToggleNight");
        Assert.False(fx.Menu.Read(() => fx.Lobby.Morning!.IsOn));
        fx.Menu.Click("ButtonCreateRoom");
        Assert.True(fx.Rig.RunUntil(() => fx.Menu.SceneName == RoomSetting.SceneNameGame, 60), "the match scene never opened");
        // The scene name changes before the match has settled, so a few frames run before its
        // state is read.
        fx.Rig.Step(3);

        Assert.Equal("night", fx.Menu.Process.Match.RoomMode);
        // The player who creates the room arrives as number 1, and that number puts them on the
        // Red team.
        Assert.Equal(1, fx.Menu.Process.Match.Arrival);
        Assert.Equal("Red", fx.Menu.Process.Match.Team);
        Assert.Equal(Duskvane.Game.Scenes.GameplayScene.NightAmbient, fx.Menu.Read(() => fx.Menu.Game.Process.Scenes.Active.Lighting.AmbientColor));
        Assert.True(fx.Link.InRoom);
    }

    [Fact]
    public void The_day_and_night_toggles_always_hold_opposite_values()
    {
        using var fx = new LobbyFixture();
        fx.Listing();
        // The order is morning, then night.
        bool[] Read() => fx.Menu.Read(() => new[] { fx.Lobby.Morning!.IsOn, fx.Lobby.Night!.IsOn });
        Assert.Equal([true, false], Read());
        fx.Menu.Click("ToggleNight");
        Assert.Equal([false, true], Read());
        fx.Menu.Click("ToggleMorning");
        Assert.Equal([true, false], Read());
        // Morning is already on, so this click turns it off, and night must come on in its place;
        // the pair never ends up with both off.
        fx.Menu.Click("ToggleMorning");
        Assert.Equal([false, true], Read());
    }

    [Fact]
    public void Losing_the_server_shows_the_disconnected_panel_and_retry_connects_again()
    {
        using var fx = new LobbyFixture();
        fx.Listing();
        fx.Rig.Step(3);
        Assert.True(fx.Menu.Active("ConnectScene"));
        // Only the client's side is cut. The server keeps running, which is what lets the retry
        // below succeed.
        fx.Menu.Do(() => fx.Link.Client.Disconnect());
        fx.Rig.Step(2);
        Assert.Equal("Your Disconnect !", fx.Text("RoomStatus"));
        Assert.True(fx.Menu.Active("DisconnectScene"));
        Assert.False(fx.Menu.Active("ConnectScene"));

        fx.Menu.Click("ButtonRetry");
        Assert.Equal("Starting Connecting ...", fx.Text("RoomStatus"));
        // A retry starts with the same wait as a first opening, so the listing has to be waited
        // for again.
        fx.Listing();
        fx.Rig.Step(2);
        Assert.True(fx.Menu.Active("ConnectScene"));
        Assert.Equal(string.Empty, fx.Text("RoomStatus"));
    }

    [Fact]
    public void Back_leaves_the_room_service_and_the_panel()
    {
        using var fx = new LobbyFixture();
        fx.Listing();
        fx.Menu.Click("ButtonRoomBack");
        // The steps give the server time to notice that the client has gone before its connections
        // are counted.
        fx.Rig.Step(3);
        Assert.False(fx.Link.IsConnected);
        Assert.False(fx.Menu.Active("UIRoom"));
        Assert.Equal(0, fx.Rig.Server.ConnectionCount);
    }
}

/// <summary>A small stand-in for the match scene: one behaviour that resumes message processing, as the match does.</summary>
internal static class TestMatchScene
{
    public static void Build(Scene scene) => new GameObject("TestMatch").AddComponent<Resume>();

    private sealed class Resume : Behaviour
    {
        protected override void Awake()
        {
            // A process without a room client is let through, so the scene also opens when no room
            // is involved. With a client, the queue is turned back on as soon as the scene's
            // object wakes, so room messages are handled again after the scene change.
            if (Process.Services.GetService<IRoomClient>() is { } room)
            {
                room.IsMessageQueueRunning = true;
            }
        }
    }
}
