using System.Collections;
using System.Numerics;

namespace Duskvane.Engine.Input;

/// <summary>
/// The keys or buttons of one <see cref="InputFrame"/>. A set like any other, except
/// that the frame can be sealed (<see cref="InputFrame.Empty"/> is), and then every
/// change throws instead of leaking into every process that reads it.
/// </summary>
public sealed class InputSet<T> : IReadOnlyCollection<T> where T : notnull
{
    private readonly HashSet<T> items = [];
    private readonly InputFrame owner;

    internal InputSet(InputFrame owner) => this.owner = owner;

    public int Count => items.Count;

    public bool Contains(T item) => items.Contains(item);

    public bool Add(T item)
    {
        owner.ThrowIfSealed();
        return items.Add(item);
    }

    public bool Remove(T item)
    {
        owner.ThrowIfSealed();
        return items.Remove(item);
    }

    public void UnionWith(IEnumerable<T> other)
    {
        owner.ThrowIfSealed();
        items.UnionWith(other);
    }

    public void Clear()
    {
        owner.ThrowIfSealed();
        items.Clear();
    }

    public HashSet<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>The pointers of one <see cref="InputFrame"/> by id; sealed with its frame like <see cref="InputSet{T}"/>.</summary>
public sealed class PointerMap : IReadOnlyCollection<KeyValuePair<int, Vector2>>
{
    private readonly Dictionary<int, Vector2> items = [];
    private readonly InputFrame owner;

    internal PointerMap(InputFrame owner) => this.owner = owner;

    public int Count => items.Count;

    public Vector2 this[int id]
    {
        get => items[id];
        set
        {
            owner.ThrowIfSealed();
            items[id] = value;
        }
    }

    public bool ContainsKey(int id) => items.ContainsKey(id);

    public bool TryGetValue(int id, out Vector2 position) => items.TryGetValue(id, out position);

    public bool Remove(int id)
    {
        owner.ThrowIfSealed();
        return items.Remove(id);
    }

    public void Clear()
    {
        owner.ThrowIfSealed();
        items.Clear();
    }

    public Dictionary<int, Vector2>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<KeyValuePair<int, Vector2>> IEnumerable<KeyValuePair<int, Vector2>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
