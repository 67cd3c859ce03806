/*
 * Fills the per-cell tables that the rest of the mesh reads, once, from the constructor.
 * FindOpenCells runs before Carve because Clear, which Carve calls for each cell centre, takes a
 * shortcut through openCells. Label comes last, as it floods over the walkable cells Carve has
 * set. Clear also serves later point queries and line of sight, which uses clearCells and
 * openCells to skip samples.
 */
namespace Duskvane.Engine.Navigation;

// Building: which cells keep the agent radius clear of the level, and the connected parts.
public sealed partial class NavMesh
{
    private void FindOpenCells()
    {
        // Whole level cells the radius can touch: radius 0.4 with cell size 1 gives 1, a 3 by 3
        // block; radius 0 gives 0, the cell alone.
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
                        // Gap between the two squares along X; it is negative where their spans
                        // overlap, so it is raised to 0.
                        var dx = MathF.Max(MathF.Max(bx * CellSize - x1, x0 - (bx + 1) * CellSize), 0);
                        var dz = MathF.Max(MathF.Max(bz * CellSize - z1, z0 - (bz + 1) * CellSize), 0);
                        // The first test rejects touching or overlapping squares even at radius 0,
                        // where 0 >= 0 would pass. With cell size 1, three subdivisions and radius
                        // 0.4, squares 0 and 1/3 from a wall fail (0.111 < 0.16) and the one at
                        // 2/3 passes.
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
        // Must precede the casts below, since a NaN or infinite value has no meaningful cell
        // index.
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
        // Every point of an open level cell is clear, so the neighbour scan can be skipped.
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
                // The small tolerance lets a point exactly one radius away pass despite rounding.
                // At radius 0 the limit is negative, so only the point's own level cell can refuse
                // it.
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
        // Unwalkable cells keep -1, so they match no part number.
        Array.Fill(component, -1);
        var next = 0;
        var stack = new Stack<int>();
        for (var i = 0; i < walkable.Length; i++)
        {
            if (!walkable[i] || component[i] >= 0)
            {
                continue;
            }
            // Cells are numbered when pushed, not when popped, so none enters the stack twice.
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
                    // A diagonal step needs both cells beside it walkable, the same rule as in
                    // CellPath. If the two differed, cells sharing a number might have no path
                    // between them.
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
