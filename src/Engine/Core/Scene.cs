namespace Duskvane.Engine.Core;

/// <summary>A loaded scene: its root objects and its lighting.</summary>
/// <remarks>
/// Roots join and leave in constant time: each root knows its slot, a root that leaves
/// leaves a hole, and the holes are squeezed out (keeping creation order) once they are
/// half the list or when <see cref="RootObjects"/> is read.
/// </remarks>
public sealed class Scene
{
    private readonly List<GameObject?> slots = [];
    private int holes;

    internal Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>Ambient colour, sky, fog and reflection intensity of this scene.</summary>
    public SceneLighting Lighting { get; } = new();

    /// <summary>The root objects in the order they became roots.</summary>
    public IReadOnlyList<GameObject> RootObjects
    {
        get
        {
            if (holes > 0)
            {
                Compact();
            }
            return slots!;
        }
    }

    /// <summary>Number of root objects.</summary>
    public int RootCount => slots.Count - holes;

    internal void AddRoot(GameObject go)
    {
        if (IsRoot(go))
        {
            return;
        }
        go.RootSlot = slots.Count;
        slots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (!IsRoot(go))
        {
            return;
        }
        slots[go.RootSlot] = null;
        go.RootSlot = -1;
        holes++;
        if (holes * 2 > slots.Count)
        {
            Compact();
        }
    }

    private bool IsRoot(GameObject go) => go.RootSlot >= 0 && go.RootSlot < slots.Count && ReferenceEquals(slots[go.RootSlot], go);

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i] is { } go)
            {
                go.RootSlot = kept;
                slots[kept++] = go;
            }
        }
        slots.RemoveRange(kept, slots.Count - kept);
        holes = 0;
    }

    public override string ToString() => Name;
}
