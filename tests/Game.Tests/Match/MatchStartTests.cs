/*
 * Joins six players to one room and checks that each gets the next arrival number, alternating
 * sides starting with Red, and a spawn point of his own.
 */
using System.Numerics;

namespace Duskvane.Game.Tests.Match;

public class MatchStartTests
{
    [Fact]
    public void Six_joiners_take_their_slot_their_side_and_their_own_spawn_point()
    {
        using var rig = new MatchRig();
        // ToList runs the joins one after another, and each waits for its soldier, so list index i
        // means arrival i + 1.
        var players = Enumerable.Range(1, 6).Select(i => rig.Join("P" + i)).ToList();
        rig.Step(5);
        var spawns = new HashSet<Vector3>();
        for (var i = 0; i < players.Count; i++)
        {
            var g = players[i];
            var arrival = i + 1;
            Assert.Equal(arrival, g.Process.Match.Arrival);
            Assert.Equal(arrival % 2 == 1 ? "Red" : "Blue", g.Process.Match.Team);
            var spawn = g.Read(() => Current.Process.Match.Arena!.Spawner[arrival - 1].Transform.Position);
            var own = MatchRig.OwnSoldier(g)!;
            Assert.True(Vector3.Distance(spawn, MatchRig.Position(g, own)) < 0.6f, $"P{arrival} is not at spawn point {arrival}");
            // Add returns false for a position already in the set, so a shared spawn point fails
            // here.
            Assert.True(spawns.Add(spawn));
            // Every game has every soldier.
            Assert.Equal(6, MatchRig.Soldiers(g).Count);
            Assert.Equal("Team : " + (arrival % 2 == 1 ? "Red" : "Blue"), MatchRig.TextOf(g, "TextTeam"));
        }
    }
}
