/*
 * Runs one long test in which six headless games join one night room on a UdpMatch server and play
 * the match out with bots. UdpMatch.Join brings each game through the lobby, UdpMatch.Until steps
 * all the games in turn, and a MatchBot per game steers its soldier. The checks go from the seats
 * and spawn points to the shared result, and then to each player's own win panel and score.
 */
using System.Numerics;
using Duskvane.Game.Match;

namespace Duskvane.Game.Tests.Match;

/// <summary>Whole games through the menu's lobby and a real room server on 127.0.0.1.</summary>
public class UdpMatchTests
{
    [Fact]
    public void Six_players_meet_through_the_lobby_by_their_slots_and_a_bot_match_ends_alike_for_everyone()
    {
        using var match = new UdpMatch();
        var names = new[] { "Ann", "Bob", "Cid", "Dee", "Eve", "Fay" };
        // ToList makes the joins run here, once and in order. Ann creates the room, so only her
        // mode counts; list order becomes arrival 1 to 6.
        var players = names.Select(n => match.Join(n, MatchSession.Night)).ToList();
        Assert.True(match.Until(() => players.All(p => UdpMatch.Soldiers(p).Count == 6)), "not every game has every soldier: " + string.Join(", ", players.Select(p => UdpMatch.Soldiers(p).Count + "/" + UdpMatch.Room(p).Players.Count + "/" + p.Read(() => UdpMatch.Link(p).CallsOnMissingObjects))));
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            Assert.Equal(i + 1, p.Process.Match.Arrival);
            Assert.Equal(i % 2 == 0 ? "Red" : "Blue", p.Process.Match.Team);
            var spawn = p.Read(() => Current.Process.Match.Arena!.Spawner[i].Transform.Position);
            Assert.True(Vector3.Distance(spawn, p.Read(() => UdpMatch.Own(p)!.Transform.Position)) < 0.6f, names[i] + " is not at his spawn point");
        }
        // A night room, and every soldier's flashlight on everywhere.
        Assert.True(match.Until(() => players.All(p => UdpMatch.Soldiers(p).All(s => p.Read(() => s.Flashlight!.ActiveSelf)))), "flashlights are off somewhere");

        var mesh = players[0].Read(() => Current.Process.Match.Arena!.Map.BuildNavMesh());
        // Red runs for the Blue flag while Blue guards and shoots.
        var bots = players.Select((p, i) => new MatchBot(p, mesh, runner: i % 2 == 0)).ToList();
        // The bots act before the games step in each round, for at most 90 seconds.
        Assert.True(match.Until(() => players.All(p => p.Read(() => MatchRig.Result(p.Game).Booked)), 90, () => bots.ForEach(b => b.Step())),
            "the bot match never ended for everyone");
        match.Frames(30);
        var outcome = players.Select(p => (p.Process.Match.Red, p.Process.Match.Blue, p.Process.Match.RedWon, p.Process.Match.BlueWon)).ToList();
        Assert.All(outcome, o => Assert.Equal(outcome[0], o));
        Assert.True(outcome[0].RedWon && !outcome[0].BlueWon, "the Red runners did not take the Blue flag");
        var redWon = outcome[0].RedWon;
        for (var i = 0; i < players.Count; i++)
        {
            var red = i % 2 == 0;
            var c = MatchRig.Result(players[i].Game);
            Assert.Equal(red == redWon, players[i].Read(() => c.Win!.ActiveSelf));
            var tally = red ? outcome[0].Red : outcome[0].Blue;
            // Winners score ten times their side's tally and losers the bare tally: with a Red
            // tally of 3, each Red winner has 30.
            Assert.Equal(red == redWon ? tally * 10 : tally, players[i].Read(() => Current.Process.Match.Score));
        }
    }
}
