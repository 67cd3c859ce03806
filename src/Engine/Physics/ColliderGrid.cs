namespace Duskvane.Engine.Physics;

/// <summary>
/// Colliders binned by their bounds on a uniform grid over X and Z (levels are laid out on a
/// grid), so a query costs the cells it touches. Cells outside the grid fold onto its edge, which
/// keeps every answer right, only less selective, for things placed after the grid was sized.
/// Colliders spanning many cells sit in one list that every query looks through. Each cell counts
/// the colliders in it that listen for contacts (<see cref="PrimitiveCollider.Listens"/> when inserted), so a
/// query for listeners only passes over the rest of the level at the cost of the cells.
/// </summary>
internal sealed class ColliderGrid
{
    private const int LargeSpan = 16;

    private readonly List<PrimitiveCollider> large = [];
    private readonly List<int> used = [];
    private readonly float minimumCell;
    private List<PrimitiveCollider>[] cells = [];
    private int[] listeners = [];
    private int largeListeners;
    private float originX;
    private float originZ;
    private float cellSize = 2;
    private int width;
    private int depth;

    /// <param name="minimumCell">Smallest cell edge: a grid rebuilt every step (the movers) keeps its cells few.</param>
    public ColliderGrid(float minimumCell = 0.5f)
    {
        this.minimumCell = minimumCell;
    }

    public int Count { get; private set; }

    /// <summary>Sizes the grid to the bounds of <paramref name="colliders"/> and bins them.</summary>
    public void Rebuild(List<PrimitiveCollider> colliders)
    {
        large.Clear();
        largeListeners = 0;
        Count = 0;
        foreach (var i in used)
        {
            cells[i].Clear();
            listeners[i] = 0;
        }
        used.Clear();
        if (colliders.Count == 0)
        {
            width = depth = 0;
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue, spans = 0;
        foreach (var c in colliders)
        {
            minX = MathF.Min(minX, c.BoundsMin.X);
            minZ = MathF.Min(minZ, c.BoundsMin.Z);
            maxX = MathF.Max(maxX, c.BoundsMax.X);
            maxZ = MathF.Max(maxZ, c.BoundsMax.Z);
            spans += MathF.Max(c.BoundsMax.X - c.BoundsMin.X, c.BoundsMax.Z - c.BoundsMin.Z);
        }
        // About one typical collider per cell, within limits that keep the grid small.
        cellSize = Math.Clamp(spans / colliders.Count, minimumCell, MathF.Max(16f, minimumCell));
        width = Math.Clamp((int)MathF.Ceiling((maxX - minX) / cellSize), 1, 256);
        depth = Math.Clamp((int)MathF.Ceiling((maxZ - minZ) / cellSize), 1, 256);
        cellSize = MathF.Max(cellSize, MathF.Max((maxX - minX) / width, (maxZ - minZ) / depth));
        originX = minX;
        originZ = minZ;
        if (cells.Length < width * depth)
        {
            // Cells are kept from one rebuild to the next; only the ones used are cleared.
            var grown = new List<PrimitiveCollider>[width * depth];
            for (var i = 0; i < grown.Length; i++)
            {
                grown[i] = i < cells.Length ? cells[i] : [];
            }
            cells = grown;
            Array.Resize(ref listeners, grown.Length);
        }
        foreach (var c in colliders)
        {
            c.GridX0 = -1;
            Insert(c);
        }
    }

    public void Insert(PrimitiveCollider c)
    {
        Count++;
        c.GridListens = c.Listens;
        var listening = c.GridListens ? 1 : 0;
        Span(c.BoundsMin.X, c.BoundsMin.Z, c.BoundsMax.X, c.BoundsMax.Z, out var x0, out var z0, out var x1, out var z1);
        if (width == 0 || x1 - x0 >= LargeSpan || z1 - z0 >= LargeSpan)
        {
            c.GridX0 = int.MaxValue;
            large.Add(c);
            largeListeners += listening;
            return;
        }
        c.GridX0 = x0;
        c.GridX1 = x1;
        c.GridZ0 = z0;
        c.GridZ1 = z1;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cell = cells[z * width + x];
                if (cell.Count == 0)
                {
                    used.Add(z * width + x);
                }
                cell.Add(c);
                listeners[z * width + x] += listening;
            }
        }
    }

    /// <summary>
    /// Re-bins a collider whose bounds or listening changed since it was inserted; one that still
    /// covers the same cells stays where it is. Returns false when its bounds reach past the grid's
    /// edge (it is still found, only less selectively), so the caller can re-size the grid.
    /// </summary>
    public bool Move(PrimitiveCollider c)
    {
        var inside = width > 0 && c.BoundsMin.X >= originX && c.BoundsMin.Z >= originZ
            && c.BoundsMax.X < originX + width * cellSize && c.BoundsMax.Z < originZ + depth * cellSize;
        if (c.GridX0 >= 0 && c.GridX0 != int.MaxValue && c.GridListens == c.Listens)
        {
            Span(c.BoundsMin.X, c.BoundsMin.Z, c.BoundsMax.X, c.BoundsMax.Z, out var x0, out var z0, out var x1, out var z1);
            if (x0 == c.GridX0 && x1 == c.GridX1 && z0 == c.GridZ0 && z1 == c.GridZ1)
            {
                return inside;
            }
        }
        Remove(c);
        Insert(c);
        return inside;
    }

    public void Remove(PrimitiveCollider c)
    {
        if (c.GridX0 < 0)
        {
            return;
        }
        Count--;
        var listening = c.GridListens ? 1 : 0;
        if (c.GridX0 == int.MaxValue)
        {
            large.Remove(c);
            largeListeners -= listening;
        }
        else
        {
            for (var z = c.GridZ0; z <= c.GridZ1; z++)
            {
                for (var x = c.GridX0; x <= c.GridX1; x++)
                {
                    cells[z * width + x].Remove(c);
                    listeners[z * width + x] -= listening;
                }
            }
        }
        c.GridX0 = -1;
    }

    /// <summary>
    /// Adds to <paramref name="found"/> each collider whose bounds meet the box and whose stamp is
    /// not <paramref name="stamp"/> yet; with <paramref name="listenersOnly"/>, only those that
    /// listened for contacts when they were inserted.
    /// </summary>
    public void Query(System.Numerics.Vector3 min, System.Numerics.Vector3 max, int stamp, List<PrimitiveCollider> found, bool listenersOnly = false)
    {
        if (!listenersOnly || largeListeners > 0)
        {
            foreach (var c in large)
            {
                Take(c, min, max, stamp, found, listenersOnly);
            }
        }
        if (width == 0)
        {
            return;
        }
        Span(min.X, min.Z, max.X, max.Z, out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var i = z * width + x;
                if (listenersOnly && listeners[i] == 0)
                {
                    continue;
                }
                foreach (var c in cells[i])
                {
                    Take(c, min, max, stamp, found, listenersOnly);
                }
            }
        }
    }

    private static void Take(PrimitiveCollider c, System.Numerics.Vector3 min, System.Numerics.Vector3 max, int stamp, List<PrimitiveCollider> found, bool listenersOnly)
    {
        if (c.QueryStamp == stamp || (listenersOnly && !c.GridListens))
        {
            return;
        }
        if (c.BoundsMin.X > max.X || c.BoundsMax.X < min.X || c.BoundsMin.Y > max.Y || c.BoundsMax.Y < min.Y
            || c.BoundsMin.Z > max.Z || c.BoundsMax.Z < min.Z)
        {
            return;
        }
        c.QueryStamp = stamp;
        found.Add(c);
    }

    private void Span(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(minX, originX, width);
        x1 = Cell(maxX, originX, width);
        z0 = Cell(minZ, originZ, depth);
        z1 = Cell(maxZ, originZ, depth);
    }

    private int Cell(float value, float origin, int count)
    {
        var f = (value - origin) / cellSize;
        // Non-finite or far-off values fold onto the edge like any other outside point.
        if (!(f > 0))
        {
            return 0;
        }
        return f >= count ? count - 1 : (int)f;
    }
}
