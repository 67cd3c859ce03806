/*
 * Checks how map text becomes a LevelMap: where pieces land, which maps are refused and where the
 * fault is reported. The tests parse short maps written in the code, so they depend on no shipped
 * level. Two counts are in play: cells count from 0 with z growing northwards, while source
 * positions count lines and columns from 1 at the top of the text.
 */
using System.Numerics;
using Duskvane.Game.Levels;

namespace Duskvane.Game.Tests.Campaign;

public class LevelMapTests
{
    private const string Small =
        "; a comment before the map\n" +
        "#####\n" +
        "#S.c#\n" +
        "#+#.#\n" +
        "#3.F#\n" +
        "#####\n";

    [Fact]
    public void A_map_reads_north_up_with_its_pieces_where_the_text_shows_them()
    {
        var map = LevelMap.Parse(Small, "small.txt");
        Assert.Equal((5, 5), (map.Width, map.Height));
        // The first map line is the north edge (z = 4); the start is on the second line, second column.
        Assert.Equal(new GridCell(1, 3), map.Start);
        Assert.Equal(new GridCell(3, 1), map.Flag);
        Assert.Equal([new GridCell(3, 3)], map.Coins);
        Assert.Equal([new GridCell(1, 2)], map.Medicine);
        Assert.Equal([new EnemySpawn(new GridCell(1, 1), 3)], map.Enemies);
        Assert.Equal("Weapon3", map.Enemies[0].WeaponTag);
        Assert.Equal(CellKind.Wall, map[2, 2]);
        Assert.Equal((3, 2), map.SourceOf(map.Start));
        // Cells are 2 units wide and the position is the cell's centre: 1 * 2 + 1 = 3 and 3 * 2 +
        // 1 = 7.
        Assert.Equal(new Vector3(3, 0, 7), LevelMap.WorldPosition(map.Start));
        Assert.Equal(map.Start, LevelMap.CellAt(LevelMap.WorldPosition(map.Start)));
        // The 5 by 5 border has 16 cells, and the wall at (2, 2) makes 17.
        Assert.Equal(17, map.Scenery(CellKind.Wall).Count);
    }

    // A malformed map of each kind, refused at the cell (or row) at fault.
    public static TheoryData<string, string, int, int, string> Broken => new()
    {
        { "unknown character", "#####\n#S.x#\n#..F#\n#####", 2, 4, "unknown character 'x'" },
        { "weapon kind past 6", "#####\n#S.7#\n#..F#\n#####", 2, 4, "not a weapon kind" },
        { "a tab inside a row", "#####\n#S\t.#\n#..F#\n#####", 2, 3, "unknown character '\\u0009'; the legend is in content/levels/README.md" },
        { "no start", "#####\n#...#\n#..F#\n#####", 1, 1, "no start" },
        { "two starts", "#####\n#S.S#\n#..F#\n#####", 2, 4, "a second start; the first is at line 2, column 2" },
        { "no flag", "#####\n#S..#\n#...#\n#####", 1, 1, "no flag" },
        { "two flags", "#####\n#SF.#\n#..F#\n#####", 3, 4, "a second flag; the first is at line 2, column 3" },
        { "short row", "#####\n#S.#\n#..F#\n#####", 2, 5, "has 4 cells but the first row has 5" },
        { "long row", "#####\n#S..##\n#..F#\n#####", 2, 6, "has 6 cells but the first row has 5" },
        { "open edge", "#####\n.S..#\n#..F#\n#####", 2, 1, "edge of the map" },
        { "flag walled off", "#####\n#S#F#\n#.#.#\n#####", 2, 4, "cannot be walked to" },
        { "too small", "##\n##", 1, 1, "a level is 3 to 48 cells" },
        { "empty line inside", "#####\n#S..#\n\n#..F#\n#####", 3, 1, "empty line inside the map" },
        { "nothing but comments", "; nothing\n", 1, 1, "holds no map" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_map_is_refused_with_file_line_and_column(string what, string text, int line, int column, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelMap.Parse(text, "broken.txt"));
        Assert.True((line, column) == (e.Line, e.Column), $"{what}: at {e.Line}:{e.Column}, expected {line}:{column} ({e.Message})");
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
        Assert.Equal("broken.txt", e.File);
        Assert.StartsWith($"broken.txt, line {line}, column {column}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_map_over_48_cells_is_refused_and_48_is_taken()
    {
        // Makes a walled square of n by n cells. Row 1 is then replaced to put the start and the
        // flag at its two ends, 2 + (n - 4) + 2 = n cells wide, so n must be at least 4. The open
        // row between them keeps the flag reachable, leaving size as the only possible ground for
        // refusal.
        static string Square(int n)
        {
            var rows = new List<string> { new('#', n) };
            for (var i = 1; i < n - 1; i++)
            {
                rows.Add("#" + new string('.', n - 2) + "#");
            }
            rows.Add(new string('#', n));
            rows[1] = "#S" + new string('.', n - 4) + "F#";
            return string.Join('\n', rows);
        }
        Assert.Equal(48, LevelMap.Parse(Square(48), "big.txt").Width);
        var e = Assert.Throws<LevelFormatException>(() => LevelMap.Parse(Square(49), "big.txt"));
        Assert.Contains("49 x 49", e.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Windows_line_ends_and_trailing_comments_read_as_plain_lines()
    {
        // A carriage return left on a row would be read as a sixth cell, so a width of 5 shows
        // that it is dropped.
        var map = LevelMap.Parse(Small.Replace("\n", "\r\n", StringComparison.Ordinal) + "; the end\r\n", "crlf.txt");
        Assert.Equal((5, 5), (map.Width, map.Height));
    }
}
