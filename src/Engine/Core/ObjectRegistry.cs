namespace Duskvane.Engine.Core;

/// <summary>
/// Every live object of a process, indexed by name and by tag in creation order
/// so that finds stay cheap in a level of thousands of cells.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);
    private long nextId;
    private long nextComponent;

    public int Count { get; private set; }

    public long NextId() => ++nextId;

    public long NextComponentSequence() => ++nextComponent;

    public void Added(GameObject go)
    {
        Insert(byName, go.Name, go);
        Insert(byTag, go.Tag, go);
        Count++;
    }

    public void Removed(GameObject go)
    {
        Remove(byName, go.Name, go);
        Remove(byTag, go.Tag, go);
        Count--;
    }

    public void Renamed(GameObject go, string oldName, string newName)
    {
        Remove(byName, oldName, go);
        Insert(byName, newName, go);
    }

    public void Retagged(GameObject go, string oldTag, string newTag)
    {
        Remove(byTag, oldTag, go);
        Insert(byTag, newTag, go);
    }

    public GameObject? FindByName(string name) => FirstActive(byName, name);

    public GameObject? FindByTag(string tag) => FirstActive(byTag, tag);

    public List<GameObject> FindAllByTag(string tag)
    {
        var result = new List<GameObject>();
        if (tag is not null && byTag.TryGetValue(tag, out var list))
        {
            foreach (var go in list)
            {
                if (go.ActiveInHierarchy && !go.IsDestroyed)
                {
                    result.Add(go);
                }
            }
        }
        return result;
    }

    /// <summary>Every object with the tag, active or not, in creation order.</summary>
    public IReadOnlyList<GameObject> AllWithTag(string tag) =>
        byTag.TryGetValue(tag, out var list) ? list : [];

    private static GameObject? FirstActive(Dictionary<string, List<GameObject>> index, string key)
    {
        if (key is null || !index.TryGetValue(key, out var list))
        {
            return null;
        }
        foreach (var go in list)
        {
            if (go.ActiveInHierarchy && !go.IsDestroyed)
            {
                return go;
            }
        }
        return null;
    }

    private static void Insert(Dictionary<string, List<GameObject>> index, string key, GameObject go)
    {
        if (!index.TryGetValue(key, out var list))
        {
            list = [];
            index[key] = list;
        }
        // Objects are almost always added newest last; a renamed old object goes back to its place.
        if (list.Count == 0 || list[^1].Id < go.Id)
        {
            list.Add(go);
            return;
        }
        var lo = 0;
        var hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (list[mid].Id < go.Id)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        list.Insert(lo, go);
    }

    private static void Remove(Dictionary<string, List<GameObject>> index, string key, GameObject go)
    {
        if (index.TryGetValue(key, out var list))
        {
            list.Remove(go);
            if (list.Count == 0)
            {
                index.Remove(key);
            }
        }
    }
}
