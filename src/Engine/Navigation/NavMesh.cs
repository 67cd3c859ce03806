using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Engine.Navigation;

/// <summary>
/// The walkable area of a level: the level grid split into finer navigation cells, with every cell
/// closer to an obstacle than the agent radius carved out. An odd number of subdivisions (3 by
/// default) keeps a row of cells on the centre line of a corridor one level cell wide. Paths are found by A* over the cells and
/// smoothed by line of sight. The process's current mesh is the one last <see cref="Activate"/>d
/// (held in <see cref="GameProcess.Services"/>); agents walk on it. The mesh never changes once
/// built, so cell paths are cached.
/// </summary>
public sealed class NavMesh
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
    public static NavMesh? For(GameProcess process)
    {
        ArgumentNullException.ThrowIfNull(process);
        return process.Services.Get<NavMesh>();
    }

    /// <summary>The mesh of the current process, or null.</summary>
    public static NavMesh? Active => GameProcess.Current is { } p ? For(p) : null;

    /// <summary>Makes this the mesh agents of <paramref name="process"/> walk on.</summary>
    public void Activate(GameProcess process)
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

    /// <summary>True when an agent can walk straight from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool LineOfSight(Vector3 from, Vector3 to)
    {
        var delta = new Vector2(to.X - from.X, to.Z - from.Z);
        var length = delta.Length();
        var samples = (int)MathF.Ceiling(length / (MathF.Min(Resolution, MathF.Max(AgentRadius, 0.05f)) * 0.25f));
        var sx = from.X - Origin.X;
        var sz = from.Z - Origin.Z;
        if (!float.IsFinite(sx + sz + length))
        {
            return false;
        }
        for (var i = 0; i <= samples; i++)
        {
            var t = samples == 0 ? 0 : (float)i / samples;
            var px = sx + delta.X * t;
            var pz = sz + delta.Y * t;
            var nx = (int)MathF.Floor(px / Resolution);
            var nz = (int)MathF.Floor(pz / Resolution);
            if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth || !clearCells[nz * Width + nx])
            {
                if (!Clear(px, pz))
                {
                    return false;
                }
                continue;
            }
            // Every point of this navigation cell (and of an open level cell) is clear: go on from
            // the last sample before the line leaves it, one short against rounding at the edge.
            var exit = MathF.Min(Exit(sx, delta.X, nx, Resolution), Exit(sz, delta.Y, nz, Resolution));
            var lx = Math.Min((int)MathF.Floor(px / CellSize), LevelWidth - 1);
            var lz = Math.Min((int)MathF.Floor(pz / CellSize), LevelDepth - 1);
            if (openCells[lx, lz])
            {
                exit = MathF.Max(exit, MathF.Min(Exit(sx, delta.X, lx, CellSize), Exit(sz, delta.Y, lz, CellSize)));
            }
            i = Math.Max(i, (int)MathF.Min(MathF.Ceiling(exit * samples), samples + 1) - 2);
        }
        return true;
    }

    /// <summary>Where along the line (0 at its start, 1 at its end) it leaves cell <paramref name="cell"/> of size <paramref name="size"/> on one axis.</summary>
    private static float Exit(float start, float delta, int cell, float size)
    {
        if (delta > 1e-9f)
        {
            return ((cell + 1) * size - start) / delta;
        }
        return delta < -1e-9f ? (cell * size - start) / delta : float.PositiveInfinity;
    }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/>. A destination off the mesh or
    /// cut off from the start gives a partial path to the nearest reachable point; a start off the
    /// mesh starts from the nearest walkable point within two level cells, else the path is invalid.
    /// </summary>
    public NavPath FindPath(Vector3 from, Vector3 to)
    {
        var corners = new List<Vector3>();
        var status = FindPath(from, to, corners);
        return status == NavPathStatus.Invalid ? NavPath.Invalid : new NavPath(corners, status);
    }

    /// <summary>
    /// <see cref="FindPath(Vector3, Vector3)"/> into a list the caller keeps (cleared first), so an
    /// agent's search allocates nothing; the corners stay empty for an invalid path.
    /// </summary>
    internal NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (!IsFinite(from) || !IsFinite(to))
        {
            return NavPathStatus.Invalid;
        }
        var start = NearestCell(from, -1, CellSize * 2);
        if (start < 0)
        {
            return NavPathStatus.Invalid;
        }
        var part = component[start];
        var startPoint = IsWalkable(from) ? from : Centre(start, from.Y);
        var target = NearestCell(to, part, float.PositiveInfinity);
        var near = NearestCell(to, -1, Resolution * 2);
        var complete = IsWalkable(to) && near >= 0 && component[near] == part;
        var status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        var endPoint = complete ? new Vector3(to.X, from.Y, to.Z) : Centre(target, from.Y);
        if (LineOfSight(startPoint, endPoint))
        {
            corners.Add(startPoint);
            corners.Add(endPoint);
            return status;
        }
        var cells = CellPath(start, target);
        // The cell path starts and ends at cell centres; the real start and end replace them.
        var points = this.points;
        points.Clear();
        points.Add(startPoint);
        for (var i = 1; i < cells.Length - 1; i++)
        {
            points.Add(Centre(cells[i], from.Y));
        }
        points.Add(endPoint);
        corners.Add(points[0]);
        var anchor = 0;
        for (var i = 2; i < points.Count; i++)
        {
            if (!LineOfSight(points[anchor], points[i]))
            {
                corners.Add(points[i - 1]);
                anchor = i - 1;
            }
        }
        corners.Add(points[^1]);
        return status;
    }

    private int[] CellPath(int start, int goal)
    {
        if (cache.TryGetValue((start, goal), out var cached))
        {
            return cached;
        }
        Searches++;
        search++;
        open.Clear();
        cost[start] = 0;
        cameFrom[start] = -1;
        seen[start] = search;
        open.Push(start, 0, Heuristic(start, goal));
        var found = false;
        while (open.TryPop(out var cell, out var pushedCost))
        {
            if (cell == goal)
            {
                found = true;
                break;
            }
            var g = cost[cell];
            // A stale queue entry: this cell was reached more cheaply since.
            if (pushedCost > g + 1e-4f)
            {
                continue;
            }
            var cx = cell % Width;
            var cz = cell / Width;
            foreach (var (dx, dz) in Neighbours)
            {
                var nx = cx + dx;
                var nz = cz + dz;
                if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth || !walkable[nz * Width + nx])
                {
                    continue;
                }
                if (dx != 0 && dz != 0 && (!walkable[cz * Width + nx] || !walkable[nz * Width + cx]))
                {
                    continue; // no cutting of corners
                }
                var n = nz * Width + nx;
                var step = dx != 0 && dz != 0 ? 1.41421356f : 1f;
                var ng = g + step;
                if (seen[n] != search || ng < cost[n] - 1e-5f)
                {
                    seen[n] = search;
                    cost[n] = ng;
                    cameFrom[n] = cell;
                    open.Push(n, ng, Heuristic(n, goal));
                }
            }
        }
        int[] path;
        if (!found)
        {
            path = [start];
        }
        else
        {
            var length = 0;
            for (var c = goal; c >= 0; c = cameFrom[c])
            {
                length++;
            }
            path = new int[length];
            for (var c = goal; c >= 0; c = cameFrom[c])
            {
                path[--length] = c;
            }
        }
        if (cache.Count >= CacheLimit)
        {
            cache.Clear();
        }
        cache[(start, goal)] = path;
        return path;
    }

    private float Heuristic(int a, int b)
    {
        var dx = Math.Abs(a % Width - b % Width);
        var dz = Math.Abs(a / Width - b / Width);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    /// <summary>The walkable cell nearest to a point (of one connected part, or any with -1), or -1.</summary>
    private int NearestCell(Vector3 point, int part, float maxDistance)
    {
        var fx = (point.X - Origin.X) / Resolution;
        var fz = (point.Z - Origin.Z) / Resolution;
        var cx = (int)MathF.Floor(fx);
        var cz = (int)MathF.Floor(fz);
        var best = -1;
        var bestDistance = float.MaxValue;
        var maxRing = float.IsPositiveInfinity(maxDistance) ? Width + Depth + Math.Abs(cx) + Math.Abs(cz) : (int)MathF.Ceiling(maxDistance / Resolution) + 1;
        for (var ring = 0; ring <= maxRing; ring++)
        {
            // Cells of a later ring are at least (ring - 1) cells away: stop once that beats the best.
            if (best >= 0 && (ring - 1) * Resolution > bestDistance)
            {
                break;
            }
            for (var x = cx - ring; x <= cx + ring; x++)
            {
                for (var z = cz - ring; z <= cz + ring; z++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != ring || x < 0 || z < 0 || x >= Width || z >= Depth)
                    {
                        continue;
                    }
                    var c = z * Width + x;
                    if (!walkable[c] || (part >= 0 && component[c] != part))
                    {
                        continue;
                    }
                    var centre = Centre(c, point.Y);
                    var d = Vector2.Distance(new Vector2(centre.X, centre.Z), new Vector2(point.X, point.Z));
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = c;
                    }
                }
            }
        }
        return best >= 0 && bestDistance <= maxDistance + Resolution ? best : -1;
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

    private void FindOpenCells()
    {
        var reach = (int)MathF.Ceiling(AgentRadius / CellSize);
        for (var x = 0; x < LevelWidth; x++)
        {
            for (var z = 0; z < LevelDepth; z++)
            {
                var clear = true;
                for (var bx = x - reach; bx <= x + reach && clear; bx++)
                {
                    for (var bz = z - reach; bz <= z + reach && clear; bz++)
                    {
                        clear = bx >= 0 && bz >= 0 && bx < LevelWidth && bz < LevelDepth && !blocked[bx, bz];
                    }
                }
                openCells[x, z] = clear;
            }
        }
    }

    /// <summary>
    /// Marks the navigation cells whose whole square keeps the agent radius from every blocked
    /// level cell and the grid's edge (the box-to-box distance, so every point in it passes the
    /// clearance test).
    /// </summary>
    private void FindClearCells()
    {
        var r = AgentRadius;
        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                float x0 = x * Resolution, x1 = x0 + Resolution, z0 = z * Resolution, z1 = z0 + Resolution;
                var clear = true;
                var bx1 = (int)MathF.Floor((x1 + r) / CellSize);
                var bz1 = (int)MathF.Floor((z1 + r) / CellSize);
                for (var bx = (int)MathF.Floor((x0 - r) / CellSize); bx <= bx1 && clear; bx++)
                {
                    for (var bz = (int)MathF.Floor((z0 - r) / CellSize); bz <= bz1 && clear; bz++)
                    {
                        if (bx >= 0 && bz >= 0 && bx < LevelWidth && bz < LevelDepth && !blocked[bx, bz])
                        {
                            continue;
                        }
                        var dx = MathF.Max(MathF.Max(bx * CellSize - x1, x0 - (bx + 1) * CellSize), 0);
                        var dz = MathF.Max(MathF.Max(bz * CellSize - z1, z0 - (bz + 1) * CellSize), 0);
                        clear = (dx > 0 || dz > 0) && dx * dx + dz * dz >= r * r;
                    }
                }
                clearCells[z * Width + x] = clear;
            }
        }
    }

    /// <summary>A navigation cell is walkable when its centre is (see <see cref="IsWalkable"/>).</summary>
    private void Carve()
    {
        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                walkable[z * Width + x] = Clear((x + 0.5f) * Resolution, (z + 0.5f) * Resolution);
            }
        }
    }

    /// <summary>The agent-radius test at a point relative to <see cref="Origin"/>.</summary>
    private bool Clear(float px, float pz)
    {
        if (!float.IsFinite(px) || !float.IsFinite(pz))
        {
            return false;
        }
        var lx = (int)MathF.Floor(px / CellSize);
        var lz = (int)MathF.Floor(pz / CellSize);
        if (lx < 0 || lz < 0 || lx >= LevelWidth || lz >= LevelDepth || blocked[lx, lz])
        {
            return false;
        }
        if (openCells[lx, lz])
        {
            return true;
        }
        var reach = (int)MathF.Ceiling(AgentRadius / CellSize);
        for (var bx = lx - reach; bx <= lx + reach; bx++)
        {
            for (var bz = lz - reach; bz <= lz + reach; bz++)
            {
                // Outside the grid counts as blocked: agents keep off the level's edge.
                var isBlocked = bx < 0 || bz < 0 || bx >= LevelWidth || bz >= LevelDepth || blocked[bx, bz];
                if (!isBlocked)
                {
                    continue;
                }
                var dx = MathF.Max(MathF.Max(bx * CellSize - px, 0), px - (bx + 1) * CellSize);
                var dz = MathF.Max(MathF.Max(bz * CellSize - pz, 0), pz - (bz + 1) * CellSize);
                if (dx * dx + dz * dz < AgentRadius * AgentRadius - 1e-6f)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Numbers the connected parts, so an unreachable destination is known without a search.</summary>
    private void Label()
    {
        Array.Fill(component, -1);
        var next = 0;
        var stack = new Stack<int>();
        for (var i = 0; i < walkable.Length; i++)
        {
            if (!walkable[i] || component[i] >= 0)
            {
                continue;
            }
            component[i] = next;
            stack.Push(i);
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                var cx = c % Width;
                var cz = c / Width;
                foreach (var (dx, dz) in Neighbours)
                {
                    var nx = cx + dx;
                    var nz = cz + dz;
                    if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth)
                    {
                        continue;
                    }
                    var n = nz * Width + nx;
                    if (!walkable[n] || component[n] >= 0 || (dx != 0 && dz != 0 && (!walkable[cz * Width + nx] || !walkable[nz * Width + cx])))
                    {
                        continue;
                    }
                    component[n] = next;
                    stack.Push(n);
                }
            }
            next++;
        }
    }
}
