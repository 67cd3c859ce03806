/*
 * Checks the ways a player or his objects go out of a room: leaving by the pause menu, losing the
 * server, bullets that expire, and malformed remote calls that must not make anyone leave. Each
 * test drives whole games through a MatchRig, acting on one client and reading the effect on
 * another. Timing carries much of the meaning, since leaving takes about a second and messages
 * need a few frames to cross.
 */
using System.Numerics;
using Duskvane.Game.Match;
using Duskvane.Game.Rooms;

namespace Duskvane.Game.Tests.Match;

public class LeavingTests
{
    private static string Scene(Duskvane.Engine.Hosting.HeadlessGame g) => g.Read(() => g.Process.Scenes.Active.Name);

    [Fact]
    public void Leaving_tells_every_chat_and_a_second_later_opens_the_menu_on_its_mode_screen_and_the_soldier_is_gone_everywhere()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann");
        var bob = rig.Join("Bob");
        rig.Step(5);
        // Values other than zero make the later checks tell something: the tally must fall from 3
        // to 0 in the menu, and the 6 coins must not reach the profile.
        ann.Act(() => { Current.Process.Match.Red = 3; Current.Process.Match.Coins = 6; });
        ann.Input.Press(Duskvane.Engine.Input.Key.Escape);
        rig.Play(ann);
        Assert.True(ann.Read(() => MatchRig.Session(ann).PausePanel!.ActiveSelf));
        ann.Input.Click("ButtonLeavePause");
        rig.Play(ann);
        // Five frames are enough for the chat line to reach Bob but far short of the second's
        // delay, so Ann must still be in the match scene.
        rig.Step(5);
        Assert.Contains("Ann : Ann left game", MatchRig.TextOf(bob, "ChatPanel"), StringComparison.Ordinal);
        Assert.Equal(RoomSetting.SceneNameGame, Scene(ann));
        Assert.True(rig.RunUntil(() => Scene(ann) == RoomSetting.SceneNameMenu, 90), "the menu never opened");
        Assert.Equal(2, ann.Process.MenuState.Screen);
        Assert.Equal(0, ann.Process.Match.Red);
        // The coins of a match left before its end are not booked.
        Assert.Equal(0, ann.Process.Profile.Coins);
        rig.Step(5);
        Assert.Single(MatchRig.Soldiers(bob));
    }

    [Fact]
    public void The_server_going_away_shows_the_loading_panel_with_a_reason_and_its_leave_button_and_keeps_the_coins_booked()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann");
        rig.Join("Bob");
        rig.Step(5);
        // Setting the flag state directly ends the match as a Red win, which books Ann's 300 coins
        // before the server stops.
        ann.Act(() => Current.Process.Match.RedTookFlag = true);
        rig.Step(10);
        Assert.Equal(300, ann.Process.Profile.Coins);
        rig.Rooms.Server.Stop("the room server is shutting down");
        Assert.True(rig.RunUntil(() => ann.Read(() => MatchRig.Session(ann).LoadingPanel!.ActiveSelf), 120), "no loading panel");
        rig.Step(3);
        Assert.Equal(MatchHud.DisconnectText, MatchRig.TextOf(ann, "TextStatus"));
        Assert.NotEqual(string.Empty, MatchRig.TextOf(ann, "TextReason"));
        // The loading panel has to replace both the play and the result panel, although the match
        // had already ended.
        Assert.False(ann.Read(() => MatchRig.Session(ann).GameplayPanel!.ActiveSelf || MatchRig.Result(ann).ResultPanel!.ActiveSelf));
        Assert.Equal(300, ann.Process.Profile.Coins);
        Assert.Equal(300, ann.Read(() => ann.Process.Preferences.GetInt("Coin")));
        // Nothing but the leave button gets out.
        rig.Step(60);
        Assert.Equal(RoomSetting.SceneNameGame, Scene(ann));
        ann.Input.Click("ButtonLeaveLoading");
        rig.Play(ann);
        Assert.True(rig.RunUntil(() => Scene(ann) == RoomSetting.SceneNameMenu, 30), "leaving did not open the menu");
    }

    [Fact]
    public void A_late_joiner_gets_the_soldiers_but_no_long_gone_bullets_and_a_bullet_into_the_sky_is_given_up()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann");
        var bob = rig.Join("Bob");
        rig.Step(5);
        // Shots at the wall, and one straight up that strikes nothing.
        for (var i = 0; i < 3; i++)
        {
            ann.Act(() => MatchRig.Session(ann).Shoot());
            rig.Step(2);
        }
        // A turn of minus 90 degrees about X points the bullet straight up, so no wall can end its
        // flight.
        ann.Act(() => MatchRig.Link(ann).Instantiate(MatchTemplates.Bullet, new Vector3(20, 2, 20), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2)));
        rig.Step(2);
        int Bullets(Duskvane.Engine.Hosting.HeadlessGame g) => g.Read(() => MatchRig.Link(g).Views.Values.Count(v => v.GetComponent<BulletController>() is not null));
        // Both clients must first have bullets, or the wait for none below would succeed at once
        // and prove nothing.
        Assert.True(Bullets(ann) > 0 && Bullets(bob) > 0);
        Assert.True(rig.RunUntil(() => Bullets(ann) == 0 && Bullets(bob) == 0, 300), "bullets flew on");
        rig.Step(60);
        var cid = rig.Join("Cid");
        rig.Step(5);
        Assert.Equal(3, MatchRig.Soldiers(cid).Count);
        Assert.Equal(0, Bullets(cid));
        // Looks for anything else left over: views with an empty template name are passed over,
        // soldiers are allowed, and the names of the rest are listed so that a failure shows them.
        Assert.Empty(cid.Read(() => MatchRig.Link(cid).Views.Values.Where(v => v.Template.Length > 0 && v.GetComponent<SoldierControl>() is null).Select(v => v.Template).ToList()));
    }

    [Fact]
    public void Bad_calls_from_a_peer_are_dropped_and_logged_once_and_never_run_an_unmarked_operation()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann");
        var bob = rig.Join("Bob");
        rig.Step(5);
        var match = bob.Read(() => MatchRig.Component<NetworkView>(bob, "NetworkController")!);
        for (var i = 0; i < 3; i++)
        {
            // Each round sends a text as a score, a score with two arguments, and two method names
            // that are not marked for remote calls.
            bob.Act(() =>
            {
                match.RPC(RemoteCallNames.ScoreRed, "seven");
                match.RPC(RemoteCallNames.ScoreBlue, 1, 2);
                match.RPC(nameof(MatchSession.Exit));
                match.RPC(nameof(MatchResult.ShowResult));
            });
            rig.Step(2);
        }
        // Ninety frames outlast the one-second delay of leaving, so an Exit that had wrongly run
        // would show as a changed scene.
        rig.Step(90);
        Assert.False(ann.Read(() => MatchRig.Session(ann).Leaving || MatchRig.Result(ann).Booked));
        Assert.Equal((0, 0), (ann.Process.Match.Red, ann.Process.Match.Blue));
        Assert.Equal(RoomSetting.SceneNameGame, Scene(ann));
        // Three rounds of four calls make twelve, yet a single line may appear, which keeps a
        // repeating peer from filling the log.
        Assert.Single(ann.Read(() => ann.Process.Log.Lines.Where(l => l.Text.Contains("was dropped", StringComparison.Ordinal)).ToList()));
    }
}
