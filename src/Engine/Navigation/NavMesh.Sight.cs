using System.Numerics;

namespace Duskvane.Engine.Navigation;

// Line of sight: the straight walk an agent can take between two points.
public sealed partial class NavMesh
{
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
}
