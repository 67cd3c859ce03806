namespace Duskvane.Online.Rooms.Protocol;

/// <summary>
/// The sending side of compact repeated calls. Each call site (view id and
/// operation name) holds a slot; a call whose encoded body equals the one last
/// sent from its site goes as two or three bytes (<see cref="Op.CallRepeat"/>
/// and the slot), otherwise in full with the slot it redefines. When every slot
/// is taken, sites are reassigned in turn. The receiver keeps the same table by
/// reading the stream in order, which the reliable channel guarantees.
/// </summary>
public sealed class CallTable(int size)
{
    private readonly Dictionary<(int View, string Name), int> sites = [];
    private readonly (int View, string Name)[] owners = new (int, string)[size];
    private readonly byte[]?[] bodies = new byte[size][];
    private readonly PacketWriter scratch = new(128);
    private int next;

    public int Size => size;

    /// <summary>Appends one call to a batch: full, or as a repeat of its site's last body.</summary>
    public void Write(PacketWriter batch, int viewId, string name, ReadOnlySpan<object?> args, Limits limits)
    {
        scratch.Clear();
        CallCodec.WriteBody(scratch, viewId, name, args, limits);
        var body = scratch.Span;
        if (sites.TryGetValue((viewId, name), out var slot))
        {
            if (body.SequenceEqual(bodies[slot]))
            {
                batch.Byte(Op.CallRepeat);
                batch.UInt((uint)slot);
                return;
            }
        }
        else
        {
            slot = next;
            next = (next + 1) % size;
            if (bodies[slot] is not null)
            {
                sites.Remove(owners[slot]);
            }
            owners[slot] = (viewId, name);
            sites[(viewId, name)] = slot;
        }
        bodies[slot] = body.ToArray();
        batch.Byte(Op.Call);
        batch.UInt((uint)slot + 1);
        batch.Bytes(body);
    }

    /// <summary>Forgets every slot (a new connection starts with an empty table on both sides).</summary>
    public void Reset()
    {
        sites.Clear();
        Array.Clear(bodies);
        next = 0;
    }
}
