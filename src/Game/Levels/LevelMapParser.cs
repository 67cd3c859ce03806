using System.Globalization;

namespace Duskvane.Game.Levels;

/// <summary>
/// Reads a campaign level or a match arena from its text map into a <see cref="LevelMap"/>, and
/// refuses a map that cannot be played with the file, line and column of the fault. Both read
/// their rows, the scenery and the coins alike and keep the same edge rule; a level then has its
/// start, flag, medicine and enemies, an arena its two team flags and its numbered spawn points.
/// </summary>
internal sealed class LevelMapParser
{
    private const string LevelLegendFile = "content/levels/README.md";
    private const string ArenaLegendFile = "content/arenas/README.md";

    // The campaign's legend. An arena refuses the start, the flag and medicine before looking here.
    private static readonly Dictionary<char, CellKind> Legend = new()
    {
        ['#'] = CellKind.Wall,
        ['T'] = CellKind.Tree,
        ['B'] = CellKind.Box,
        ['o'] = CellKind.Stone,
        ['.'] = CellKind.Floor,
        ['S'] = CellKind.Start,
        ['F'] = CellKind.Flag,
        ['c'] = CellKind.Coin,
        ['+'] = CellKind.Medicine,
    };

    private readonly LevelMap map;
    private readonly int firstLine;
    private readonly GridCell?[] spawns = new GridCell?[LevelMap.SpawnCount];
    private GridCell? start;
    private GridCell? flag;
    private GridCell? redFlag;
    private GridCell? blueFlag;

    private LevelMapParser(LevelMap map, int firstLine)
    {
        this.map = map;
        this.firstLine = firstLine;
    }

    /// <summary>Reads a campaign level; the refusals are listed on <see cref="LevelMap.Parse"/>.</summary>
    /// <exception cref="LevelFormatException">The map cannot be played.</exception>
    public static LevelMap ParseLevel(string text, string file) => Parse(text, file, arena: false);

    /// <summary>Reads a match arena; the refusals are listed on <see cref="LevelMap.ParseArena"/>.</summary>
    /// <exception cref="LevelFormatException">The arena cannot be played.</exception>
    public static LevelMap ParseArena(string text, string file) => Parse(text, file, arena: true);

    private static LevelMap Parse(string text, string file, bool arena)
    {
        ArgumentNullException.ThrowIfNull(text);
        file ??= "level";
        var rows = ReadRows(text, file);
        var parser = new LevelMapParser(new LevelMap(file, rows[0].Text.Length, rows.Count, arena), rows[0].Line);
        parser.ReadCells(rows);
        return arena ? parser.FinishArena() : parser.FinishLevel();
    }

    // The map's rows, north first, with their line numbers (from 1): comments and the empty lines
    // before and after the map left out, every row as long as the first, the size within bounds.
    private static List<(string Text, int Line)> ReadRows(string text, string file)
    {
        var rows = new List<(string Text, int Line)>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var blankAfterRows = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r', ' ', '\t');
            if (line.Length > 0 && line[0] == LevelMap.CommentMark)
            {
                continue;
            }
            if (line.Length == 0)
            {
                if (rows.Count > 0 && blankAfterRows == 0)
                {
                    blankAfterRows = i + 1;
                }
                continue;
            }
            if (blankAfterRows > 0)
            {
                throw new LevelFormatException(file, blankAfterRows, 1, "an empty line inside the map; the map's rows must follow each other");
            }
            rows.Add((line, i + 1));
        }
        if (rows.Count == 0)
        {
            throw new LevelFormatException(file, 1, 1, "the file holds no map");
        }
        var width = rows[0].Text.Length;
        foreach (var (row, line) in rows)
        {
            if (row.Length != width)
            {
                throw new LevelFormatException(file, line, Math.Min(row.Length, width) + 1,
                    $"this row has {row.Length} cells but the first row has {width}; every row must be as long as the first");
            }
        }
        if (width < LevelMap.MinSize || rows.Count < LevelMap.MinSize || width > LevelMap.MaxSize || rows.Count > LevelMap.MaxSize)
        {
            throw new LevelFormatException(file, rows[0].Line, 1,
                $"the map is {width} x {rows.Count} cells; a level is {LevelMap.MinSize} to {LevelMap.MaxSize} cells along each side");
        }
        return rows;
    }

    private void ReadCells(List<(string Text, int Line)> rows)
    {
        for (var r = 0; r < rows.Count; r++)
        {
            var (row, line) = rows[r];
            var z = rows.Count - 1 - r;
            for (var x = 0; x < row.Length; x++)
            {
                var c = row[x];
                var cell = new GridCell(x, z);
                var column = x + 1;
                var kind = map.IsArena ? ArenaCell(c, line, column) : LevelCell(c, line, column);
                if (kind == CellKind.Spawn)
                {
                    // A spawn point found twice is refused as such even on the edge.
                    TakeOnce(ref spawns[c - '1'], "spawn point " + c, cell, line, column);
                }
                var edge = x == 0 || z == 0 || x == row.Length - 1 || z == rows.Count - 1;
                if (edge && !LevelMap.Blocks(kind))
                {
                    throw Fault(line, column, $"'{c}' on the edge of the map; the edge must be wall, tree, box or stone so nobody walks out");
                }
                switch (kind)
                {
                    case CellKind.Start:
                        TakeOnce(ref start, "start", cell, line, column);
                        break;
                    case CellKind.Flag:
                        TakeOnce(ref flag, "flag", cell, line, column);
                        break;
                    case CellKind.FlagRed:
                        TakeOnce(ref redFlag, "Red flag", cell, line, column);
                        break;
                    case CellKind.FlagBlue:
                        TakeOnce(ref blueFlag, "Blue flag", cell, line, column);
                        break;
                }
                if (kind == CellKind.Enemy)
                {
                    map.PlaceEnemy(cell, c - '0', line, column);
                }
                else
                {
                    map.Place(cell, kind, line, column);
                }
            }
        }
    }

    private CellKind LevelCell(char c, int line, int column)
    {
        if (Legend.TryGetValue(c, out var kind))
        {
            return kind;
        }
        return c switch
        {
            >= '0' and <= '6' => CellKind.Enemy,
            >= '7' and <= '9' => throw Fault(line, column, $"'{c}' is not a weapon kind (enemies are 0 to 6); the legend is in {LevelLegendFile}"),
            _ => throw UnknownCharacter(c, line, column, LevelLegendFile),
        };
    }

    private CellKind ArenaCell(char c, int line, int column) => c switch
    {
        LevelMap.RedFlagMark => CellKind.FlagRed,
        LevelMap.BlueFlagMark => CellKind.FlagBlue,
        >= '1' and <= '6' => CellKind.Spawn,
        '0' or (>= '7' and <= '9') => throw Fault(line, column, $"'{c}' is not a spawn point (an arena numbers them 1 to {LevelMap.SpawnCount})"),
        'S' or 'F' => throw Fault(line, column,
            $"'{c}' belongs to campaign levels; an arena has the flags '{LevelMap.RedFlagMark}' and '{LevelMap.BlueFlagMark}' and the spawn points 1 to {LevelMap.SpawnCount}"),
        '+' => throw Fault(line, column, "medicine kits are campaign pickups; the match heals from the profile's kits"),
        _ => Legend.TryGetValue(c, out var kind) ? kind : throw UnknownCharacter(c, line, column, ArenaLegendFile),
    };

    private LevelFormatException UnknownCharacter(char c, int line, int column, string legendFile) =>
        Fault(line, column, $"unknown character '{Printable(c)}'; the legend is in {legendFile}");

    // A piece that may stand once: found again, the fault points at both.
    private void TakeOnce(ref GridCell? piece, string what, GridCell cell, int line, int column)
    {
        if (piece is { } first)
        {
            var (firstPieceLine, firstPieceColumn) = map.SourceOf(first);
            throw Fault(line, column, $"a second {what}; the first is at line {firstPieceLine}, column {firstPieceColumn}");
        }
        piece = cell;
    }

    private LevelMap FinishLevel()
    {
        var startCell = start ?? throw Missing("the map has no start ('S'); every level needs exactly one");
        var flagCell = flag ?? throw Missing("the map has no flag ('F'); every level needs exactly one");
        RequireWalkable(startCell, flagCell, "the flag cannot be walked to from the start; open a way through");
        map.SetLevelPieces(startCell, flagCell);
        return map;
    }

    private LevelMap FinishArena()
    {
        var red = redFlag ?? throw Missing($"the arena has no Red flag ('{LevelMap.RedFlagMark}')");
        var blue = blueFlag ?? throw Missing($"the arena has no Blue flag ('{LevelMap.BlueFlagMark}')");
        var points = new GridCell[LevelMap.SpawnCount];
        for (var n = 0; n < points.Length; n++)
        {
            points[n] = spawns[n] ?? throw Missing($"the arena has no spawn point {n + 1}; it needs 1 to {LevelMap.SpawnCount}, one each");
        }
        // Everybody must be able to reach both flags and every other spawn point.
        foreach (var target in points.Skip(1).Append(red).Append(blue))
        {
            RequireWalkable(points[0], target, "this cannot be walked to from spawn point 1; open a way through");
        }
        map.SetArenaPieces(red, blue, points);
        return map;
    }

    // Refused at the target's cell.
    private void RequireWalkable(GridCell from, GridCell target, string reason)
    {
        if (!map.Reachable(from, target))
        {
            var (line, column) = map.SourceOf(target);
            throw Fault(line, column, reason);
        }
    }

    // A piece missing from the whole map is refused at the start of the map.
    private LevelFormatException Missing(string reason) => Fault(firstLine, 1, reason);

    private LevelFormatException Fault(int line, int column, string reason) => new(map.File, line, column, reason);

    private static string Printable(char c) => char.IsControl(c) || char.IsWhiteSpace(c) ? "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture) : c.ToString();
}
