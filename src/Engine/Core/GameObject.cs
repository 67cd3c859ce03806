using System.Numerics;

namespace Duskvane.Engine.Core;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a transform and components.
/// It is active in the hierarchy only when it and all its parents are active.
/// </summary>
public sealed class GameObject
{
    /// <summary>Tag of objects that were given none.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private string name;
    private string tag = Untagged;
    private bool activeSelf = true;

    /// <summary>Creates an object in the current process's active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(ProcessCore.RequireCurrent(), name)
    {
    }

    /// <summary>Creates an object in a given process's active scene.</summary>
    public GameObject(ProcessCore process, string name)
    {
        ArgumentNullException.ThrowIfNull(process);
        Process = process;
        this.name = name ?? string.Empty;
        Transform = new Transform(this);
        Id = process.Objects.NextId();
        Scene = process.Scenes.SceneForNewObjects();
        ActiveInHierarchy = true;
        process.Objects.Added(this);
        Scene.AddRoot(this);
        process.Lifecycle.ObjectCreated(this);
    }

    /// <summary>
    /// Behaviours ever added here that take trigger or collision reports. Physics skips a pair when
    /// neither side has one; the count never goes down, so a removed listener only costs the tests.
    /// </summary>
    internal int ContactListeners;

    /// <summary>This object's slot among its scene's roots, or -1 when it is not a root.</summary>
    internal int RootSlot = -1;

    /// <summary>This object's places in the process's name and tag indexes.</summary>
    internal LinkedListNode<GameObject>? NameNode;

    internal LinkedListNode<GameObject>? TagNode;

    /// <summary>Creation order within the process.</summary>
    public long Id { get; }

    public ProcessCore Process { get; }

    /// <summary>The scene that owns this object (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    public Transform Transform { get; }

    /// <summary>A physics layer number, 0 to 31, that ray casts and contacts can filter on.</summary>
    public int Layer { get; set; }

    public string Name
    {
        get => name;
        set
        {
            value ??= string.Empty;
            if (value != name)
            {
                Process.Objects.Renamed(this, name, value);
                name = value;
            }
        }
    }

    public string Tag
    {
        get => tag;
        set
        {
            value = string.IsNullOrEmpty(value) ? Untagged : value;
            if (value != tag)
            {
                Process.Objects.Retagged(this, tag, value);
                tag = value;
            }
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active and every parent active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>Destroy was asked for; the object goes at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>The object has been destroyed and left its scene.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Shows or hides the object and its children. Hooks of the change run at once.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        Process.Lifecycle.HierarchyChanged(this);
    }

    /// <summary>
    /// Brings the object out at a pose in one step: placed first, then switched on, so
    /// physics takes it up where it now stands and never sweeps it from where it was
    /// parked (a pooled projectile fired again). Hooks of the change run at once.
    /// </summary>
    public void Activate(Vector3 position, Quaternion rotation)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot activate destroyed object '{name}'");
        }
        if (activeSelf)
        {
            // Already out: a plain move (physics sweeps it as it would any move).
            Transform.Position = position;
            Transform.Rotation = rotation;
            return;
        }
        Transform.Position = position;
        Transform.Rotation = rotation;
        SetActive(true);
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made by the caller (its fields may be set first).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {typeof(T).Name} to destroyed object '{name}'");
        }
        if (component.IsAttached)
        {
            throw new InvalidOperationException($"{component} is already attached to an object");
        }
        component.Attach(this);
        if (component is Behaviour behaviour)
        {
            Injection.Resolve(behaviour, Process.Services);
        }
        component.Sequence = Process.Objects.NextComponentSequence();
        components.Add(component);
        component.OnAttached();
        Process.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        AddComponentsTo(list);
        return list;
    }

    private void AddComponentsTo<T>(List<T> list) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
    }

    /// <summary>This object's component, else the first found depth-first in its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        // By index: the children are handed out as an interface, whose enumerator would be boxed.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        AddComponentsTo(list);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>This object's component, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public bool CompareTag(string tagName) => string.Equals(tag, tagName, StringComparison.Ordinal);

    /// <summary>The first active object with this name, in creation order.</summary>
    public static GameObject? Find(string name) => ProcessCore.RequireCurrent().Objects.FindByName(name);

    /// <summary>The first active object with this tag, in creation order.</summary>
    public static GameObject? FindWithTag(string tag) => ProcessCore.RequireCurrent().Objects.FindByTag(tag);

    /// <summary>Every active object with this tag, in creation order.</summary>
    public static List<GameObject> FindGameObjectsWithTag(string tag) => ProcessCore.RequireCurrent().Objects.FindAllByTag(tag);

    /// <summary>True for a live object; false for null or destroyed.</summary>
    public static implicit operator bool(GameObject? go) => go is not null && !go.IsDestroyed;

    public override string ToString() => name;
}
