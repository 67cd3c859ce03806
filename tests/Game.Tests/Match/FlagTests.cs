/*
 * Tests how a match ends when a soldier touches a flag. RunInto walks a soldier into a flag with
 * real movement input, and the tests then read the result, score and money on each client. The
 * enemy flag must end the match for everyone, while a soldier's own flag must leave it running.
 */
using System.Numerics;
using Duskvane.Engine.Hosting;
using Duskvane.Game.Campaign;
using Duskvane.Game.Match;
using Duskvane.Game.Profile;

namespace Duskvane.Game.Tests.Match;

public class FlagTests
{
    // Runs a soldier into a flag: placed a little short of it on the arena's side, facing it, then pushed on by W.
    private static void RunInto(MatchRig rig, HeadlessGame owner, GridCell flag)
    {
        var at = Moves.Floor(owner, flag);
        // A flag in the low-Z half is approached from 1.4 further north at heading 180; one in the
        // other half from 1.4 further south at heading 0.
        var fromNorth = flag.Z < Moves.Map(owner).Height / 2;
        Moves.Place(owner, at + new Vector3(0, 0, fromNorth ? 1.4f : -1.4f), fromNorth ? 180 : 0);
        owner.Input.HoldKey(Duskvane.Engine.Input.Key.W);
        rig.Step(40);
        // A held key stays down across steps, so it is released before the test goes on.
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
            // The tallies are written into each client directly, so no deaths have to be played
            // first.
            g.Act(() => { RPCScore.killmerah = 1; RPCScore.killbiru = 2; });
        }
        var before = rig.Players.Select(g => g.Read(() => DataController.Money)).ToList();
        RunInto(rig, red, Moves.Map(red).FlagBlue);
        Assert.True(rig.RunUntil(() => rig.Players.All(g => g.Read(() => MatchRig.Controller(g).savedata)), 120), "not every client ended the match");
        // The extra steps run well past the end of the match: money must still have grown by 300
        // just once.
        rig.Step(200);
        foreach (var (g, i) in rig.Players.Select((g, i) => (g, i)))
        {
            // Ann and Cid arrived first and third and are Red, so Bob is the one loser.
            var won = g != blue;
            var c = MatchRig.Controller(g);
            Assert.True(g.Read(() => RPCScore.redwin));
            Assert.Equal(won, g.Read(() => c.Win!.ActiveSelf));
            Assert.Equal(!won, g.Read(() => c.Lose!.ActiveSelf));
            Assert.Equal(won ? 10 : 2, g.Read(() => NetworkController.skor));
            Assert.Equal(won ? 300 : 0, g.Read(() => NetworkController.coin));
            Assert.Equal(before[i] + (won ? 300 : 0), g.Read(() => DataController.Money));
            Assert.Equal(won ? 1 : 0, g.Read(() => DataController.GoodTeam));
            Assert.Equal("Your Score : " + (won ? 10 : 2), MatchRig.TextOf(g, "TextScore"));
            // Every soldier is taken out of the room by its owner.
            Assert.Empty(MatchRig.Soldiers(g));
        }
    }

    [Fact]
    public void A_soldier_on_his_own_flag_changes_nothing()
    {
        using var rig = new MatchRig();
        var red = rig.Join("Ann");
        var blue = rig.Join("Bob");
        RunInto(rig, red, Moves.Map(red).FlagRed);
        RunInto(rig, blue, Moves.Map(blue).FlagBlue);
        rig.Step(30);
        foreach (var g in rig.Players)
        {
            Assert.False(g.Read(() => RPCScore.redwin || RPCScore.bluewin || NetworkController.Redwin || NetworkController.BlueWin));
            Assert.False(g.Read(() => MatchRig.Controller(g).savedata));
            // Soldiers are removed when a match ends, so two remaining on each client shows that
            // it goes on.
            Assert.Equal(2, MatchRig.Soldiers(g).Count);
        }
    }
}
