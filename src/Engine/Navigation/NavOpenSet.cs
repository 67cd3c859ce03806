namespace Duskvane.Engine.Navigation;

/// <summary>
/// The open cells of an A* search: a binary heap on the estimated total cost, ties going to the
/// cell nearest the goal. On a grid a great many cells share the best total; taking the one
/// furthest along first walks straight at the goal instead of widening a band of equals. Totals
/// are compared in steps of 1/1024 of a cell, so sums that differ only by rounding count as ties.
/// The storage is kept from one search to the next.
/// </summary>
internal sealed class NavOpenSet
{
    private const float Quantum = 1024f;

    private Entry[] heap = new Entry[256];
    private int count;

    public int Count => count;

    public void Clear() => count = 0;

    /// <summary>Adds a cell reached at cost <paramref name="g"/> with <paramref name="h"/> estimated to go.</summary>
    public void Push(int cell, float g, float h)
    {
        if (count == heap.Length)
        {
            Array.Resize(ref heap, heap.Length * 2);
        }
        var entry = new Entry((long)MathF.Round((g + h) * Quantum), h, g, cell);
        var i = count++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!Before(entry, heap[parent]))
            {
                break;
            }
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = entry;
    }

    /// <summary>Takes the best cell and the cost it was pushed with.</summary>
    public bool TryPop(out int cell, out float g)
    {
        if (count == 0)
        {
            cell = -1;
            g = 0;
            return false;
        }
        var top = heap[0];
        cell = top.Cell;
        g = top.G;
        var last = heap[--count];
        var i = 0;
        while (true)
        {
            var child = i * 2 + 1;
            if (child >= count)
            {
                break;
            }
            if (child + 1 < count && Before(heap[child + 1], heap[child]))
            {
                child++;
            }
            if (!Before(heap[child], last))
            {
                break;
            }
            heap[i] = heap[child];
            i = child;
        }
        if (count > 0)
        {
            heap[i] = last;
        }
        return true;
    }

    private static bool Before(in Entry a, in Entry b) => a.Total < b.Total || (a.Total == b.Total && a.H < b.H);

    private readonly record struct Entry(long Total, float H, float G, int Cell);
}
