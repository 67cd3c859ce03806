using System.Numerics;

namespace Duskvane.Engine.Core;

/// <summary>
/// Anything attached to a <see cref="GameObject"/>. Plain components hold data
/// (renderers, lights, colliders); <see cref="Behaviour"/> adds the engine's hooks.
/// </summary>
public abstract class Component
{
    private GameObject? owner;

    /// <summary>Order of creation across the process: frame steps run in this order.</summary>
    internal long Sequence { get; set; }

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The process that owns the object.</summary>
    public ProcessCore Process => GameObject.Process;

    /// <summary>Whether the component is attached to an object.</summary>
    public bool IsAttached => owner is not null;

    /// <summary>Name of the object.</summary>
    public string Name => GameObject.Name;

    /// <summary>Tag of the object.</summary>
    public string Tag => GameObject.Tag;

    /// <summary>True once the object or this component has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject go) => owner = go;

    /// <summary>Called by the engine right after attaching, before any hook, so a component can register itself.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the object becomes active in the hierarchy (and when attached to an active object).</summary>
    protected internal virtual void OnActivated()
    {
    }

    /// <summary>Called when the object stops being active in the hierarchy, or before the component is destroyed.</summary>
    protected internal virtual void OnDeactivated()
    {
    }

    /// <summary>Called once when the component is finally destroyed, after deactivation.</summary>
    protected internal virtual void OnRemoved()
    {
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public bool CompareTag(string tagName) => GameObject.CompareTag(tagName);

    /// <summary>Destroys an object at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(GameObject? target, float delay = 0)
    {
        if (target is not null && !target.IsDestroyed)
        {
            target.Process.Destroy(target, delay);
        }
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? target)
    {
        if (target is not null && target.IsAttached && !target.IsDestroyed)
        {
            target.Process.Destroy(target);
        }
    }

    /// <summary>Creates a copy of a registered template at a position and rotation.</summary>
    public static GameObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null, Action<GameObject>? initialise = null) =>
        ProcessCore.RequireCurrent().Templates.Instantiate(template, position, rotation, parent, initialise);

    /// <summary>True for a live component; false for null or destroyed.</summary>
    public static implicit operator bool(Component? c) => c is not null && !c.IsDestroyed;

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
