/*
 * Checks what taking a flag does to a team match: the enemy flag wins for the taker's side on
 * every client in the room, a player who joins afterwards is not given that result, and a
 * soldier's own flag changes nothing. Each test joins players to a MatchRig, where the first and
 * third arrivals are Red and the second is Blue, then sends soldiers into flags with RunInto. The
 * outcome has to travel between clients, so frames are stepped before the results are read.
 */
using System.Numerics;
using Duskvane.Engine.Hosting;
using Duskvane.Game.Levels;

namespace Duskvane.Game.Tests.Match;

public class FlagTests
{
    // Runs a soldier into a flag: placed a little short of it on the arena's side, facing it, then pushed on by W.
    private static void RunInto(MatchRig rig, HeadlessGame owner, GridCell flag)
    {
        var at = Moves.Floor(owner, flag);
        // A flag at low Z is approached from higher Z at yaw 180, any other from lower Z at yaw 0.
        // With a map height of 20 and a flag at Z 2, 2 < 10 puts the soldier 1.4 further along Z,
        // walking back towards it.
        var fromNorth = flag.Z < Moves.Map(owner).Height / 2;
        Moves.Place(owner, at + new Vector3(0, 0, fromNorth ? 1.4f : -1.4f), fromNorth ? 180 : 0);
        owner.Input.HoldKey(Duskvane.Engine.Input.Key.W);
        rig.Step(40);
        // Without the release the soldier would walk on through the caller's later steps.
        owner.Input.ReleaseKey(Duskvane.Engine.Input.Key.W);
    }

    [Fact]
    public void A_Red_soldier_on_the_Blue_flag_wins_for_Red_on_every_client_and_loses_for_Blue()
    {
        using var rig = new MatchRig();
        var red = rig.Join("Ann");
        var blue = rig.Join("Bob");
        var red2 = rig.Join("Cid");
        rig.Step(3);
        // Two Red lives lost and one Blue: Red's tally 1, Blue's 2.
        foreach (var g in new[] { red, blue, red2 })
        {
            g.Act(() => { Current.Process.Match.Red = 1; Current.Process.Match.Blue = 2; });
        }
        // Taken before the run and in the order of Players, so that before[i] below belongs to the
        // same client.
        var before = rig.Players.Select(g => g.Process.Profile.Coins).ToList();
        RunInto(rig, red, Moves.Map(red).FlagBlue);
        Assert.True(rig.RunUntil(() => rig.Players.All(g => g.Read(() => MatchRig.Result(g).Booked)), 120), "not every client ended the match");
        // Two hundred frames outlast the tally of about three seconds, whose last line is the
        // score text read below.
        rig.Step(200);
        foreach (var (g, i) in rig.Players.Select((g, i) => (g, i)))
        {
            var won = g != blue;
            var c = MatchRig.Result(g);
            Assert.True(g.Process.Match.RedWon);
            Assert.Equal(won, g.Read(() => c.Win!.ActiveSelf));
            Assert.Equal(!won, g.Read(() => c.Lose!.ActiveSelf));
            Assert.Equal(won ? 10 : 2, g.Process.Match.Score);
            Assert.Equal(won ? 300 : 0, g.Process.Match.Coins);
            Assert.Equal(before[i] + (won ? 300 : 0), g.Process.Profile.Coins);
            Assert.Equal(won ? 1 : 0, g.Process.Profile.TeamWins);
            Assert.Equal("Your Score : " + (won ? 10 : 2), MatchRig.TextOf(g, "TextScore"));
            // Every soldier is taken out of the room by its owner.
            Assert.Empty(MatchRig.Soldiers(g));
        }
    }

    [Fact]
    public void A_player_who_joins_after_the_flag_was_taken_plays_rather_than_winning_at_once()
    {
        using var rig = new MatchRig();
        var red = rig.Join("Ann");
        var blue = rig.Join("Bob");
        rig.Step(3);
        RunInto(rig, red, Moves.Map(red).FlagBlue);
        Assert.True(rig.RunUntil(() => rig.Players.All(g => g.Read(() => MatchRig.Result(g).Booked)), 120), "not every client ended the match");
        // Ann and Bob stay on their result stages; once they have shown it, Cid joins the room on Ann's side.
        Assert.True(rig.RunUntil(() => red.Read(() => MatchRig.Result(red).TallyDone), 400), "the tally never ended");
        var late = rig.Join("Cid");
        // The assertions below are mostly negative, so a stale result first gets 120 frames in
        // which it could arrive.
        rig.Step(120);
        // Being Red matters: a replayed Red win would book him 300 coins and a team win.
        Assert.Equal("Red", late.Process.Match.Team);
        Assert.False(late.Read(() => MatchRig.Result(late).Booked), "the late joiner was handed the old match's result");
        Assert.Equal(0, late.Process.Match.Coins);
        Assert.Equal(0, late.Process.Profile.TeamWins);
        Assert.Single(MatchRig.Soldiers(late));
        // Those who finished keep their result.
        Assert.True(red.Read(() => MatchRig.Result(red).Win!.ActiveSelf));
        Assert.True(blue.Read(() => MatchRig.Result(blue).Lose!.ActiveSelf));
    }

    [Fact]
    public void A_soldier_on_his_own_flag_changes_nothing()
    {
        using var rig = new MatchRig();
        var red = rig.Join("Ann");
        var blue = rig.Join("Bob");
        RunInto(rig, red, Moves.Map(red).FlagRed);
        RunInto(rig, blue, Moves.Map(blue).FlagBlue);
        // Leaves time for a wrongly sent flag message to reach the other client.
        rig.Step(30);
        foreach (var g in rig.Players)
        {
            Assert.False(g.Read(() => Current.Process.Match.RedWon || Current.Process.Match.BlueWon || Current.Process.Match.RedTookFlag || Current.Process.Match.BlueTookFlag));
            Assert.False(g.Read(() => MatchRig.Result(g).Booked));
            Assert.Equal(2, MatchRig.Soldiers(g).Count);
        }
    }
}
