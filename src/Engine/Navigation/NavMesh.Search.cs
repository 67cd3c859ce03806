using System.Numerics;

namespace Duskvane.Engine.Navigation;

// Path search: A* over the navigation cells and smoothing of the cell path by line of sight.
public sealed partial class NavMesh
{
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
}
