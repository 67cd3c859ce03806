namespace Duskvane.Engine.Core;

/// <summary>
/// Every live object of a process, indexed by name and by tag in creation order
/// so that finds stay cheap in a level of thousands of cells.
/// </summary>
/// <remarks>
/// Each index is a linked list per key and every object keeps its own node in each, so an
/// object joins (newest last) and leaves in constant time however many share its name or
/// tag. Only a renamed or retagged object walks back from the newest end to its place in
/// creation order.
/// </remarks>
internal sealed class ObjectRegistry
{
    private readonly Dictionary<string, LinkedList<GameObject>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LinkedList<GameObject>> byTag = new(StringComparer.Ordinal);
    private long nextId;
    private long nextComponent;

    public int Count { get; private set; }

    public long NextId() => ++nextId;

    public long NextComponentSequence() => ++nextComponent;

    public void Added(GameObject go)
    {
        go.NameNode = Insert(byName, go.Name, go.NameNode ?? new LinkedListNode<GameObject>(go));
        go.TagNode = Insert(byTag, go.Tag, go.TagNode ?? new LinkedListNode<GameObject>(go));
        Count++;
    }

    public void Removed(GameObject go)
    {
        Remove(byName, go.Name, go.NameNode);
        Remove(byTag, go.Tag, go.TagNode);
        Count--;
    }

    public void Renamed(GameObject go, string oldName, string newName)
    {
        if (go.NameNode is not { } node || node.List is null)
        {
            // Destroyed objects are no longer indexed.
            return;
        }
        Remove(byName, oldName, node);
        Insert(byName, newName, node);
    }

    public void Retagged(GameObject go, string oldTag, string newTag)
    {
        if (go.TagNode is not { } node || node.List is null)
        {
            return;
        }
        Remove(byTag, oldTag, node);
        Insert(byTag, newTag, node);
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

    private static GameObject? FirstActive(Dictionary<string, LinkedList<GameObject>> index, string key)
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

    private static LinkedListNode<GameObject> Insert(Dictionary<string, LinkedList<GameObject>> index, string key, LinkedListNode<GameObject> node)
    {
        if (!index.TryGetValue(key, out var list))
        {
            list = new LinkedList<GameObject>();
            index[key] = list;
        }
        var id = node.Value.Id;
        // Objects are almost always added newest last; a renamed old object goes back to its place.
        var before = list.Last;
        while (before is not null && before.Value.Id > id)
        {
            before = before.Previous;
        }
        if (before is null)
        {
            list.AddFirst(node);
        }
        else
        {
            list.AddAfter(before, node);
        }
        return node;
    }

    private static void Remove(Dictionary<string, LinkedList<GameObject>> index, string key, LinkedListNode<GameObject>? node)
    {
        if (node?.List is not { } list)
        {
            return;
        }
        list.Remove(node);
        if (list.Count == 0 && index.TryGetValue(key, out var indexed) && ReferenceEquals(indexed, list))
        {
            index.Remove(key);
        }
    }
}
