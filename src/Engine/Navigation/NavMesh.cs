using System.Numerics;
using Duskvane.Engine.Core;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Engine.Navigation;

/// <summary>
/// The walkable area of a level: the level grid split into finer navigation cells, with every cell
/// closer to an obstacle than the agent radius carved out. An odd number of subdivisions (3 by
/// default) keeps a row of cells on the centre line of a corridor one level cell wide. Paths are found by A* over the cells and
/// smoothed by line of sight. The process's current mesh is the one last <see cref="Activate"/>d
/// (held in <see cref="ProcessCore.Services"/>); agents walk on it. The mesh never changes once
/// built, so cell paths are cached.
/// </summary>
// In files by responsibility: this one (state, queries of a point), .Build (clearance and the
// connected parts), .Search (A* and smoothing), .Sight (line of sight).
public sealed partial class NavMesh
{
    private const int CacheLimit = 1024;
    private static readonly (int Dx, int Dz)[] Neighbours = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    private readonly bool[] walkable;
    private readonly bool[,] blocked;
    // Level cells with nothing blocked (and no edge of the grid) within an agent's reach: every
    // point in them is clear, which is most of what a line of sight samples.
    private readonly bool[,] openCells;
    // Navigation cells every point of which is clear: a line of sight crosses them without samples.
    private readonly bool[] clearCells;
    private readonly int[] component;
    private readonly Dictionary<(int, int), int[]> cache = [];
    private readonly float[] cost;
    private readonly int[] cameFrom;
    private readonly int[] seen;
    private readonly NavOpenSet open = new();
    private readonly List<Vector3> points = [];
    private int search;

    private NavMesh(bool[,] blocked, float cellSize, Vector3 origin, float agentRadius, int subdivisions)
    {
        LevelWidth = blocked.GetLength(0);
        LevelDepth = blocked.GetLength(1);
        CellSize = cellSize;
        Origin = origin;
        AgentRadius = agentRadius;
        Resolution = cellSize / subdivisions;
        Width = LevelWidth * subdivisions;
        Depth = LevelDepth * subdivisions;
        this.blocked = (bool[,])blocked.Clone();
        openCells = new bool[LevelWidth, LevelDepth];
        walkable = new bool[Width * Depth];
        clearCells = new bool[Width * Depth];
        component = new int[Width * Depth];
        cost = new float[Width * Depth];
        cameFrom = new int[Width * Depth];
        seen = new int[Width * Depth];
        FindOpenCells();
        FindClearCells();
        Carve();
        Label();
    }

    /// <summary>World position of the grid's corner at cell (0, 0); the mesh lies at this height.</summary>
    public Vector3 Origin { get; }

    /// <summary>Size of a level cell.</summary>
    public float CellSize { get; }

    /// <summary>Size of a navigation cell.</summary>
    public float Resolution { get; }

    public float AgentRadius { get; }

    /// <summary>Navigation cells along X and Z.</summary>
    public int Width { get; }

    public int Depth { get; }

    public int LevelWidth { get; }

    public int LevelDepth { get; }

    /// <summary>Paths computed by A* so far (cache hits and straight lines not counted).</summary>
    public long Searches { get; private set; }

    /// <summary>
    /// Builds a mesh from the level grid: <paramref name="blocked"/>[x, z] is true for a wall, tree,
    /// box or stone cell. Cell (x, z) spans origin + (x, z) × cellSize to the next corner.
    /// </summary>
    public static NavMesh FromGrid(bool[,] blocked, float cellSize, Vector3 origin, float agentRadius, int subdivisions = 3)
    {
        ArgumentNullException.ThrowIfNull(blocked);
        if (!(cellSize > 0) || !float.IsFinite(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), "cells need a positive size");
        }
        if (blocked.GetLength(0) == 0 || blocked.GetLength(1) == 0)
        {
            throw new ArgumentException("the grid is empty", nameof(blocked));
        }
        return new NavMesh(blocked, cellSize, origin, float.IsFinite(agentRadius) ? MathF.Max(0, agentRadius) : 0, Math.Clamp(subdivisions, 1, 8));
    }

    /// <summary>Builds a mesh from text rows: row z, column x; <paramref name="blockedMark"/> marks a blocked cell.</summary>
    public static NavMesh FromRows(IReadOnlyList<string> rows, float cellSize, Vector3 origin, float agentRadius, char blockedMark = '#', int subdivisions = 3)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var width = rows.Count == 0 ? 0 : rows.Max(r => r.Length);
        var grid = new bool[width, rows.Count];
        for (var z = 0; z < rows.Count; z++)
        {
            for (var x = 0; x < width; x++)
            {
                grid[x, z] = x >= rows[z].Length || rows[z][x] == blockedMark;
            }
        }
        return FromGrid(grid, cellSize, origin, agentRadius, subdivisions);
    }

    /// <summary>The current mesh of a process, or null.</summary>
    public static NavMesh? For(ProcessCore process)
    {
        ArgumentNullException.ThrowIfNull(process);
        return process.Services.GetService<NavMesh>();
    }

    /// <summary>The mesh of the current process, or null.</summary>
    public static NavMesh? Active => ProcessCore.Current is { } p ? For(p) : null;

    /// <summary>Makes this the mesh agents of <paramref name="process"/> walk on.</summary>
    public void Activate(ProcessCore process)
    {
        ArgumentNullException.ThrowIfNull(process);
        process.Services.Set(this);
    }

    /// <summary>Whether an agent's centre may stand at this point: in a free level cell and at least the agent radius from every blocked one.</summary>
    public bool IsWalkable(Vector3 point) => Clear(point.X - Origin.X, point.Z - Origin.Z);

    /// <summary>The nearest point an agent may stand on, within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        nearest = point;
        if (!IsFinite(point))
        {
            return false;
        }
        var cell = NearestCell(point, -1, maxDistance);
        if (cell < 0)
        {
            return false;
        }
        nearest = IsWalkable(point) ? point : Centre(cell, point.Y);
        return true;
    }

    /// <summary>The walkable cell nearest to a point (of one connected part, or any with -1), or -1.</summary>
    private int NearestCell(Vector3 point, int part, float maxDistance)
    {
        // Far-off points (a target flung out of the level) are clamped into a band round the grid
        // before the cast, and rings that miss the grid are skipped: a search from there costs
        // the rings that meet the grid, each only its edge cells inside it.
        var limit = (float)(Width + Depth);
        var fx = Math.Clamp((point.X - Origin.X) / Resolution, -limit, Width + limit);
        var fz = Math.Clamp((point.Z - Origin.Z) / Resolution, -limit, Depth + limit);
        var cx = (int)MathF.Floor(fx);
        var cz = (int)MathF.Floor(fz);
        var best = -1;
        var bestDistance = float.MaxValue;
        // No ring past this one meets the grid; a radius that reaches it (or is too large for a
        // whole number of cells) searches them all.
        var lastRing = Width + Depth + Math.Abs(cx) + Math.Abs(cz);
        var maxRing = !(maxDistance / Resolution < lastRing) ? lastRing : (int)MathF.Ceiling(maxDistance / Resolution) + 1;
        var firstRing = Math.Max(Math.Max(-cx, cx - (Width - 1)), Math.Max(-cz, cz - (Depth - 1)));
        // Past the ring that reaches the grid's farthest corner there is nothing left to look at.
        maxRing = Math.Min(maxRing, Math.Max(Math.Max(cx, Width - 1 - cx), Math.Max(cz, Depth - 1 - cz)));
        for (var ring = Math.Max(firstRing, 0); ring <= maxRing; ring++)
        {
            // Cells of a later ring are at least (ring - 1) cells away: stop once that beats the best.
            if (best >= 0 && (ring - 1) * Resolution > bestDistance)
            {
                break;
            }
            // The ring's cells inside the grid, in rising x and then z as ever (ties keep the first).
            var x0 = Math.Max(cx - ring, 0);
            var x1 = Math.Min(cx + ring, Width - 1);
            var z0 = Math.Max(cz - ring, 0);
            var z1 = Math.Min(cz + ring, Depth - 1);
            for (var x = x0; x <= x1; x++)
            {
                if (x == cx - ring || x == cx + ring)
                {
                    for (var z = z0; z <= z1; z++)
                    {
                        Consider(z * Width + x, point, part, ref best, ref bestDistance);
                    }
                    continue;
                }
                if (cz - ring >= 0 && cz - ring < Depth)
                {
                    Consider((cz - ring) * Width + x, point, part, ref best, ref bestDistance);
                }
                if (cz + ring >= 0 && cz + ring < Depth)
                {
                    Consider((cz + ring) * Width + x, point, part, ref best, ref bestDistance);
                }
            }
        }
        return best >= 0 && bestDistance <= maxDistance + Resolution ? best : -1;
    }

    private void Consider(int c, Vector3 point, int part, ref int best, ref float bestDistance)
    {
        if (!walkable[c] || (part >= 0 && component[c] != part))
        {
            return;
        }
        var centre = Centre(c, point.Y);
        var d = Vector2.Distance(new Vector2(centre.X, centre.Z), new Vector2(point.X, point.Z));
        if (d < bestDistance)
        {
            bestDistance = d;
            best = c;
        }
    }

    private int? CellOf(Vector3 p) => CellOf(p.X, p.Z);

    /// <summary>Whether two points lie in one navigation cell of the mesh.</summary>
    internal bool SameCell(Vector3 a, Vector3 b) => CellOf(a) is { } cell && CellOf(b) == cell;

    private int? CellOf(float wx, float wz)
    {
        var x = (int)MathF.Floor((wx - Origin.X) / Resolution);
        var z = (int)MathF.Floor((wz - Origin.Z) / Resolution);
        return x < 0 || z < 0 || x >= Width || z >= Depth || !float.IsFinite(wx + wz) ? null : z * Width + x;
    }

    internal Vector3 Centre(int cell, float y) =>
        new(Origin.X + (cell % Width + 0.5f) * Resolution, y, Origin.Z + (cell / Width + 0.5f) * Resolution);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
