/*
 * Checks that clients agree on the team tallies and on day or night, including for players who
 * arrive late. Each test changes the state on one client or seeds it on all, steps the shared
 * clock of a MatchRig, and then compares each game's match state with what its scene shows. Two
 * tests hold a joiner between entering and hearing from the others, one by using Enter, the other
 * by stalling a client.
 */
using Duskvane.Game.Match;
using Duskvane.Game.Scenes;

namespace Duskvane.Game.Tests.Match;

public class ScoreTests
{
    [Fact]
    public void A_Blue_death_seen_by_three_clients_ends_one_point_higher_for_Red_everywhere()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann");
        var bob = rig.Join("Bob");
        var cid = rig.Join("Cid");
        rig.Step(10);
        // Health is set on Bob's own client only; the other two learn of the death over the
        // network.
        bob.Act(() => Current.Process.Match.Health = 0);
        rig.Step(30);
        foreach (var g in rig.Players)
        {
            // Three clients see the same death, so the tally must rise by 1 and not once for each
            // witness.
            Assert.Equal((1, 0), (g.Process.Match.Red, g.Process.Match.Blue));
            Assert.Equal("Red\n1", MatchRig.TextOf(g, "TextScoreRed"));
            Assert.Equal("Blue\n0", MatchRig.TextOf(g, "TextScoreBlue"));
        }
        Assert.Equal(1, ann.Process.Match.Tally);
        Assert.Equal(0, bob.Process.Match.Tally);
        // Lives start at 3, and only the client whose soldier died loses one.
        Assert.Equal("2", MatchRig.TextOf(bob, "TextLives"));
        Assert.Equal("3", MatchRig.TextOf(cid, "TextLives"));
    }

    [Fact]
    public void A_late_joiner_shows_nought_to_nought_until_the_first_rebroadcast_reaches_him()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann");
        var bob = rig.Join("Bob");
        // Red 2, Blue 5, agreed by both.
        foreach (var g in rig.Players)
        {
            g.Act(() => { Current.Process.Match.Red = 2; Current.Process.Match.Blue = 5; });
        }
        rig.Step(5);
        // Enter returns before the soldier is out; Join would step on until then and could miss
        // the moment when the tallies still read 0.
        var late = rig.Enter("Cid");
        Assert.True(rig.RunUntil(() => MatchRig.Component<TeamScore>(late, "NetworkController") is { } s && late.Read(() => s.RedText!.Content.Length > 0)),
            "the late joiner never showed the tallies");
        Assert.Equal("Red\n0", MatchRig.TextOf(late, "TextScoreRed"));
        Assert.Equal("Blue\n0", MatchRig.TextOf(late, "TextScoreBlue"));
        Assert.True(rig.RunUntil(() => MatchRig.TextOf(late, "TextScoreRed") == "Red\n2" && MatchRig.TextOf(late, "TextScoreBlue") == "Blue\n5", 60));
        // His zero tallies pushed nobody back.
        Assert.All(rig.Players, g => Assert.Equal((2, 5), (g.Process.Match.Red, g.Process.Match.Blue)));
    }

    [Fact]
    public void A_joiner_who_hears_of_the_night_only_after_his_first_frames_turns_to_night_then()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann", MatchSession.Night);
        // Ann's machine stands still while Bob comes in: no "SetMode" reaches him before he plays.
        rig.Rooms.Stalled.Add(ann);
        var bob = rig.Join("Bob");
        rig.Step(20);
        // Joining clears RoomMode, and with no word from Ann it has settled on Morning.
        Assert.Equal(MatchSession.Morning, bob.Process.Match.RoomMode);

        // Once Ann is stepped again her mode can reach Bob, and the lights and ambient colour must
        // change in a scene already being played.
        rig.Rooms.Stalled.Remove(ann);
        rig.Step(10);
        foreach (var g in rig.Players)
        {
            Assert.Equal(MatchSession.Night, g.Process.Match.RoomMode);
            Assert.All(MatchRig.Soldiers(g), s => Assert.True(g.Read(() => s.Flashlight!.ActiveSelf)));
            Assert.Equal(GameplayScene.NightAmbient, g.Read(() => g.Process.Scenes.Active.Lighting.AmbientColor));
        }
    }

    [Theory]
    [InlineData(MatchSession.Night, true)]
    [InlineData(MatchSession.Morning, false)]
    public void A_night_room_lights_every_soldiers_flashlight_on_every_client(string mode, bool night)
    {
        using var rig = new MatchRig();
        // Only the room's creator passes a mode; the two who join must learn it from the room.
        rig.Join("Ann", mode);
        rig.Join("Bob");
        rig.Join("Cid");
        rig.Step(10);
        foreach (var g in rig.Players)
        {
            Assert.Equal(night ? MatchSession.Night : MatchSession.Morning, g.Process.Match.RoomMode);
            var lights = MatchRig.Soldiers(g).Select(s => g.Read(() => s.Flashlight!.ActiveSelf)).ToList();
            // The count comes first because Assert.All passes on an empty list.
            Assert.Equal(3, lights.Count);
            Assert.All(lights, on => Assert.Equal(night, on));
            Assert.Equal(night ? GameplayScene.NightAmbient : GameplayScene.DayAmbient, g.Read(() => g.Process.Scenes.Active.Lighting.AmbientColor));
        }
    }
}
