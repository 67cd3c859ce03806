using System.Globalization;
using System.Numerics;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Navigation;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Levels;

/// <summary>
/// One campaign level read from its text map: one character per cell, the first map line the
/// northern edge (largest z), the first column the western edge (x = 0). The legend is in
/// content/levels/README.md. A level root is built at the world origin, so cell (x, z) spans
/// (x, z) × <see cref="CellSize"/> to the next corner. A match arena is read by the same rules
/// (<see cref="ParseArena"/>), with the two team flags and the numbered spawn points in place of
/// the start, the flag and the enemies.
/// </summary>
public sealed class LevelMap
{
    /// <summary>Size of one map cell in world units.</summary>
    public const float CellSize = 2f;

    /// <summary>Height of walls in world units.</summary>
    public const float WallHeight = 3f;

    /// <summary>The largest map, in cells along each side.</summary>
    public const int MaxSize = 48;

    /// <summary>The smallest map: a ring of walls round one row of three cells.</summary>
    public const int MinSize = 3;

    /// <summary>Number of campaign levels, numbered 0 to <see cref="Count"/> − 1.</summary>
    public const int Count = 12;

    /// <summary>Lines starting with this character are comments.</summary>
    public const char CommentMark = ';';

    /// <summary>Radius of the walking characters that the navigation mesh is carved for.</summary>
    public const float AgentRadius = 0.45f;

    /// <summary>Spawn points of an arena: one for each arrival of a full room, numbered 1 to 6.</summary>
    public const int SpawnCount = 6;

    /// <summary>The arena's flag characters: 'B' is already the box.</summary>
    public const char RedFlagMark = 'R';
    public const char BlueFlagMark = 'U';

    private static readonly (int Dx, int Dz)[] Sides = [(0, 1), (1, 0), (0, -1), (-1, 0)];

    private readonly CellKind[,] cells;
    private readonly int[,] enemyKind;
    private readonly (int Line, int Column)[,] source;
    private readonly List<GridCell> coins = [];
    private readonly List<GridCell> medicine = [];
    private readonly List<EnemySpawn> enemies = [];
    private readonly GridCell[] spawns = new GridCell[SpawnCount];
    private readonly Dictionary<CellKind, List<GridCell>> scenery = new()
    {
        [CellKind.Wall] = [],
        [CellKind.Tree] = [],
        [CellKind.Box] = [],
        [CellKind.Stone] = [],
    };

    // An empty map for the parser to fill (LevelMapParser): cell by cell, then its pieces once it is found playable.
    internal LevelMap(string file, int width, int height, bool isArena)
    {
        File = file;
        Width = width;
        Height = height;
        IsArena = isArena;
        cells = new CellKind[width, height];
        enemyKind = new int[width, height];
        source = new (int, int)[width, height];
    }

    /// <summary>The file name the map was read from (for messages).</summary>
    public string File { get; }

    /// <summary>Cells along X (columns of the text).</summary>
    public int Width { get; }

    /// <summary>Cells along Z (map lines of the text).</summary>
    public int Height { get; }

    public GridCell Start { get; private set; }

    public GridCell Flag { get; private set; }

    public IReadOnlyList<GridCell> Coins => coins;

    public IReadOnlyList<GridCell> Medicine => medicine;

    /// <summary>Enemies in reading order (north to south, west to east).</summary>
    public IReadOnlyList<EnemySpawn> Enemies => enemies;

    /// <summary>An arena map (team flags and spawn points) rather than a campaign level.</summary>
    public bool IsArena { get; }

    /// <summary>An arena's Red flag.</summary>
    public GridCell FlagRed { get; private set; }

    /// <summary>An arena's Blue flag.</summary>
    public GridCell FlagBlue { get; private set; }

    /// <summary>An arena's spawn points: element n is spawn point n + 1.</summary>
    public IReadOnlyList<GridCell> Spawns => IsArena ? spawns : [];

    /// <summary>Heading of the start marker in degrees (yaw): along the longest open run from the start.</summary>
    public float StartYaw { get; private set; }

    /// <summary>The content folder of the levels, beside the game's assembly.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>Where the current process reads levels: its settings' level folder, or the content folder.</summary>
    public static string Folder => GameProcess.Current?.Services.GetService<GameSettings>()?.LevelFolder ?? ContentFolder;

    public CellKind this[int x, int z] => cells[x, z];

    public CellKind this[GridCell cell] => cells[cell.X, cell.Z];

    public bool Contains(GridCell cell) => cell.X >= 0 && cell.Z >= 0 && cell.X < Width && cell.Z < Height;

    /// <summary>Wall, tree, box and stone cells block walking; everything else is floor with something on it.</summary>
    public static bool Blocks(CellKind kind) => kind is CellKind.Wall or CellKind.Tree or CellKind.Box or CellKind.Stone;

    public bool IsBlocked(GridCell cell) => !Contains(cell) || Blocks(this[cell]);

    /// <summary>The weapon kind of the enemy on a cell, or -1.</summary>
    public int EnemyKindAt(GridCell cell) => Contains(cell) && this[cell] == CellKind.Enemy ? enemyKind[cell.X, cell.Z] : -1;

    /// <summary>Scenery cells of one kind (wall, tree, box or stone), in reading order.</summary>
    public IReadOnlyList<GridCell> Scenery(CellKind kind) =>
        scenery.TryGetValue(kind, out var list) ? list : throw new ArgumentException($"{kind} is not scenery; ask for Wall, Tree, Box or Stone", nameof(kind));

    /// <summary>Line and column (from 1) of a cell in the file.</summary>
    public (int Line, int Column) SourceOf(GridCell cell) => source[cell.X, cell.Z];

    /// <summary>World position of a cell's centre on the floor (y = 0).</summary>
    public static Vector3 WorldPosition(GridCell cell) => new((cell.X + 0.5f) * CellSize, 0, (cell.Z + 0.5f) * CellSize);

    /// <summary>The cell under a world position (it may lie outside the map).</summary>
    public static GridCell CellAt(Vector3 position) => new((int)MathF.Floor(position.X / CellSize), (int)MathF.Floor(position.Z / CellSize));

    /// <summary>The blocked cells as the navigation mesh takes them: [x, z].</summary>
    public bool[,] BlockedGrid()
    {
        var grid = new bool[Width, Height];
        for (var x = 0; x < Width; x++)
        {
            for (var z = 0; z < Height; z++)
            {
                grid[x, z] = Blocks(cells[x, z]);
            }
        }
        return grid;
    }

    /// <summary>A navigation mesh of the walkable cells, lying on the floor of a level root at the origin.</summary>
    public NavMesh BuildNavMesh() => NavMesh.FromGrid(BlockedGrid(), CellSize, Vector3.Zero, AgentRadius);

    /// <summary>File name of a level's map: level-N.txt.</summary>
    public static string FileName(int level) => "level-" + level.ToString(CultureInfo.InvariantCulture) + ".txt";

    /// <summary>Reads a campaign level from <see cref="Folder"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The level is not 0 to 11.</exception>
    /// <exception cref="LevelFormatException">The file is missing, unreadable or not a playable map.</exception>
    public static LevelMap Load(int level) => Load(level, Folder);

    /// <summary>Reads a campaign level from a folder of level maps.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The level is not 0 to 11.</exception>
    /// <exception cref="LevelFormatException">The file is missing, unreadable or not a playable map.</exception>
    public static LevelMap Load(int level, string folder)
    {
        if (level < 0 || level >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, $"the campaign has levels 0 to {Count - 1}");
        }
        var name = FileName(level);
        string text;
        try
        {
            text = System.IO.File.ReadAllText(Path.Combine(folder, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(name, 1, 1, $"the file cannot be read ({e.Message}); reinstall the game's content folder");
        }
        return Parse(text, name);
    }

    /// <summary>Reads a campaign level, or says why it cannot be played.</summary>
    public static bool TryLoad(int level, out LevelMap? map, out LevelFormatException? error)
    {
        try
        {
            map = Load(level);
            error = null;
            return true;
        }
        catch (LevelFormatException e)
        {
            map = null;
            error = e;
            return false;
        }
    }

    /// <summary>
    /// Reads a map. Refused, with the position of the fault: an unknown character, rows of
    /// different lengths, a map smaller than 3 x 3 or larger than 48 x 48, an edge cell that does
    /// not block, no start or more than one, no flag or more than one, and a flag that cannot be
    /// walked to from the start.
    /// </summary>
    /// <exception cref="LevelFormatException">The map cannot be played.</exception>
    public static LevelMap Parse(string text, string file) => LevelMapParser.ParseLevel(text, file);

    /// <summary>
    /// Reads a match arena: the levels' legend without start, flag, enemies and medicine, plus the
    /// Red flag 'R', the Blue flag 'U' and the spawn points '1' to '6' (each exactly once). Refused,
    /// with the position of the fault, as a level is, and when a flag or spawn point is missing,
    /// doubled, or cannot be walked to from spawn point 1.
    /// </summary>
    /// <exception cref="LevelFormatException">The arena cannot be played.</exception>
    public static LevelMap ParseArena(string text, string file) => LevelMapParser.ParseArena(text, file);

    /// <summary>Puts a cell read from the file at line and column (from 1): its kind, and the lists it belongs to.</summary>
    internal void Place(GridCell cell, CellKind kind, int line, int column)
    {
        cells[cell.X, cell.Z] = kind;
        source[cell.X, cell.Z] = (line, column);
        switch (kind)
        {
            case CellKind.Coin:
                coins.Add(cell);
                break;
            case CellKind.Medicine:
                medicine.Add(cell);
                break;
            case CellKind.Wall or CellKind.Tree or CellKind.Box or CellKind.Stone:
                scenery[kind].Add(cell);
                break;
        }
    }

    /// <summary>Puts an enemy carrying a weapon kind on a cell read from the file.</summary>
    internal void PlaceEnemy(GridCell cell, int weaponKind, int line, int column)
    {
        Place(cell, CellKind.Enemy, line, column);
        enemyKind[cell.X, cell.Z] = weaponKind;
        enemies.Add(new EnemySpawn(cell, weaponKind));
    }

    /// <summary>Sets a level's start and flag, and turns the start marker along the longest open run.</summary>
    internal void SetLevelPieces(GridCell start, GridCell flag)
    {
        Start = start;
        Flag = flag;
        StartYaw = OpenHeading(start);
    }

    /// <summary>Sets an arena's team flags and its spawn points, numbered from 1.</summary>
    internal void SetArenaPieces(GridCell red, GridCell blue, ReadOnlySpan<GridCell> spawnPoints)
    {
        FlagRed = red;
        FlagBlue = blue;
        spawnPoints.CopyTo(spawns);
    }

    /// <summary>Whether one cell can be walked to from another, side by side through cells that do not block.</summary>
    public bool Reachable(GridCell from, GridCell to)
    {
        if (IsBlocked(from) || IsBlocked(to))
        {
            return false;
        }
        var seen = new bool[Width, Height];
        var queue = new Queue<GridCell>();
        queue.Enqueue(from);
        seen[from.X, from.Z] = true;
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c == to)
            {
                return true;
            }
            foreach (var (dx, dz) in Sides)
            {
                var n = new GridCell(c.X + dx, c.Z + dz);
                if (!IsBlocked(n) && !seen[n.X, n.Z])
                {
                    seen[n.X, n.Z] = true;
                    queue.Enqueue(n);
                }
            }
        }
        return false;
    }

    // Yaw 0 faces +Z (north), 90 faces +X (east). The first longest run wins, north first.
    private float OpenHeading(GridCell cell)
    {
        var best = 0;
        var bestRun = -1;
        for (var i = 0; i < Sides.Length; i++)
        {
            var run = 0;
            var n = new GridCell(cell.X + Sides[i].Dx, cell.Z + Sides[i].Dz);
            while (!IsBlocked(n))
            {
                run++;
                n = new GridCell(n.X + Sides[i].Dx, n.Z + Sides[i].Dz);
            }
            if (run > bestRun)
            {
                bestRun = run;
                best = i;
            }
        }
        return best * 90f;
    }
}
