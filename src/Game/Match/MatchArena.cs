using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Campaign;
using Duskvane.Game.Levels;

namespace Duskvane.Game.Match;

/// <summary>
/// The match's arena: read from its text map in content/arenas, built as one root with
/// the floor and scenery of the levels, the two solid team flags ("FlagRed", "FlagBlue")
/// and the six spawn points by arrival number. Red's spawn points face south, Blue's
/// north, towards the other side. The arena's bounds, with a margin, are where match
/// bullets stop flying.
/// </summary>
public sealed class MatchArena
{

    public const string FileName = "arena.txt";

    /// <summary>How far past the arena's outer walls a bullet may fly, and how high, before it is given up.</summary>
    public const float BoundsMargin = 6f;
    public const float BoundsHeight = 40f;

    public static readonly Material RedCloth = new(new Color(0.9f, 0.15f, 0.12f)) { Emission = new Color(0.45f, 0.05f, 0.04f), Name = "FlagClothRed" };
    public static readonly Material BlueCloth = new(new Color(0.15f, 0.35f, 0.95f)) { Emission = new Color(0.04f, 0.1f, 0.45f), Name = "FlagClothBlue" };

    private MatchArena(GameObject root, LevelMap map, GameObject[] spawners)
    {
        Root = root;
        Map = map;
        Spawner = spawners;
        var size = new Vector3(map.Width * LevelMap.CellSize, 0, map.Height * LevelMap.CellSize);
        Min = new Vector3(-BoundsMargin, -BoundsMargin, -BoundsMargin);
        Max = new Vector3(size.X + BoundsMargin, BoundsHeight, size.Z + BoundsMargin);
    }

    /// <summary>The content folder of the arenas, beside the game's assembly.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "arenas");

    public GameObject Root { get; }

    public LevelMap Map { get; }

    /// <summary>Spawn points: element n is for arrival number n + 1.</summary>
    public GameObject[] Spawner { get; }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public Vector3 Centre => new((Min.X + Max.X) / 2, 0, (Min.Z + Max.Z) / 2);

    /// <summary>Whether a point is inside the bounds where bullets still fly.</summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>Reads the arena's map.</summary>
    /// <exception cref="LevelFormatException">The file is missing, unreadable or not a playable arena.</exception>
    public static LevelMap Load(string? folder = null)
    {
        var path = Path.Combine(folder ?? ContentFolder, FileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(FileName, 1, 1, $"the file cannot be read ({e.Message}); reinstall the game's content folder");
        }
        return LevelMap.ParseArena(text, FileName);
    }

    /// <summary>Builds the arena in the current process's scene and makes it the match's arena.</summary>
    public static MatchArena Build(LevelMap map, MatchState match)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(match);
        if (!map.IsArena)
        {
            throw new ArgumentException($"{map.File} is a campaign level, not an arena", nameof(map));
        }
        var root = new GameObject("Arena");
        LevelBuilder.Ground(map, root.Transform);
        LevelBuilder.Flag(root.Transform, LevelMap.WorldPosition(map.FlagRed), "FlagRed", RedCloth, trigger: false);
        LevelBuilder.Flag(root.Transform, LevelMap.WorldPosition(map.FlagBlue), "FlagBlue", BlueCloth, trigger: false);
        var spawners = new GameObject[LevelMap.SpawnCount];
        for (var i = 0; i < spawners.Length; i++)
        {
            var spawn = new GameObject("Spawn " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            spawn.Transform.SetParent(root.Transform, false);
            spawn.Transform.Position = LevelMap.WorldPosition(map.Spawns[i]) + new Vector3(0, 0.05f, 0);
            // Odd arrivals play Red from the north, even ones Blue from the south.
            spawn.Transform.EulerAngles = new Vector3(0, i % 2 == 0 ? 180 : 0, 0);
            spawners[i] = spawn;
        }
        var arena = new MatchArena(root, map, spawners);
        match.Arena = arena;
        return arena;
    }
}
