/*
 * Checks the arena maps used for matches: that the shipped one is laid out fairly, and that the
 * parser refuses faulty text at the right place. The parser tests start from one small valid arena
 * and spoil it in one way per case, so each failure can be put down to that change. A last test
 * keeps the arena and campaign formats apart.
 */
using Duskvane.Game.Match;
using Duskvane.Game.Levels;

namespace Duskvane.Game.Tests.Match;

public class ArenaTests
{
    [Fact]
    public void The_shipped_arena_has_both_flags_and_six_spawn_points_on_the_right_sides()
    {
        var map = MatchArena.Load();
        Assert.True(map.IsArena);
        Assert.Equal(LevelMap.SpawnCount, map.Spawns.Count);
        // Red (odd arrivals) holds the north, Blue (even) the south.
        for (var i = 0; i < map.Spawns.Count; i++)
        {
            // The index starts at 0 and spawn points at 1, so index 0 is spawn point 1, an odd
            // one, and belongs to Red. Nearness is measured along Z alone, the north-south axis.
            var own = i % 2 == 0 ? map.FlagRed : map.FlagBlue;
            var other = i % 2 == 0 ? map.FlagBlue : map.FlagRed;
            Assert.True(Math.Abs(map.Spawns[i].Z - own.Z) < Math.Abs(map.Spawns[i].Z - other.Z), $"spawn point {i + 1} is nearer the other side's flag");
        }
        Assert.True(map.FlagRed.Z > map.FlagBlue.Z);
    }

    private const string Good = "#########\n#1.3.5.R#\n#.......#\n#2.4.6.U#\n#########";

    public static TheoryData<string, string, int, int, string> Broken => new()
    {
        { "no Red flag", Good.Replace('R', '.'), 1, 1, "no Red flag" },
        { "two Blue flags", Good.Replace("#2.", "#2U"), 4, 8, "a second Blue flag; the first is at line 4, column 3" },
        { "spawn point missing", Good.Replace('6', '.'), 1, 1, "no spawn point 6" },
        { "spawn point twice", Good.Replace('5', '1'), 2, 6, "a second spawn point 1; the first is at line 2, column 2" },
        { "spawn point 7", Good.Replace("#.......#", "#...7...#"), 3, 5, "not a spawn point" },
        { "a campaign start", Good.Replace("#.......#", "#...S...#"), 3, 5, "belongs to campaign levels" },
        { "medicine", Good.Replace("#.......#", "#...+...#"), 3, 5, "medicine kits are campaign pickups" },
        { "unknown character", Good.Replace("#.......#", "#...x...#"), 3, 5, "unknown character 'x'; the legend is in content/arenas/README.md" },
        { "walled off spawn", "#########\n#1.3.5.R#\n#########\n#2.4.6.U#\n#########", 4, 2, "cannot be walked to from spawn point 1" },
        { "walled off flag", "#########\n#1.3.5#R#\n#......##\n#2.4.6.U#\n#########", 2, 8, "cannot be walked to from spawn point 1" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_arena_is_refused_at_the_fault(string what, string text, int line, int column, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelMap.ParseArena(text, "arena.txt"));
        // The place is compared as a pair, so a failure shows both numbers together with the name
        // of the case.
        Assert.True((line, column) == (e.Line, e.Column), $"{what}: at {e.Line}:{e.Column}, expected {line}:{column} ({e.Message})");
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_is_not_an_arena_and_an_arena_is_not_a_level()
    {
        Assert.Throws<LevelFormatException>(() => LevelMap.Parse(Good, "arena.txt"));
        Assert.Throws<LevelFormatException>(() => LevelMap.ParseArena("#####\n#S.F#\n#####", "level.txt"));
        // This proves the base text is valid as it stands, which the broken cases depend on.
        Assert.Equal(6, LevelMap.ParseArena(Good, "arena.txt").Spawns.Count);
    }
}
