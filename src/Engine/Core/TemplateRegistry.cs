using System.Numerics;

namespace Duskvane.Engine.Core;

/// <summary>
/// Named builders of object trees. Networked creation sends the name, so every
/// client registers the same templates under the same names.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<GameObject>> builders = new(StringComparer.Ordinal);
    private readonly ProcessCore process;

    internal TemplateRegistry(ProcessCore process) => this.process = process;

    public IReadOnlyCollection<string> Names => builders.Keys;

    /// <summary>Registers (or replaces) a template. The builder returns the root of a fresh tree.</summary>
    public void Register(string name, Func<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public bool Has(string name) => name is not null && builders.ContainsKey(name);

    /// <summary>
    /// Builds a template at a position and rotation (under <paramref name="parent"/> when given);
    /// its objects wake together once built. <paramref name="initialise"/> runs on the fresh,
    /// placed tree before anything in it wakes (a networked object gets its view id and owner
    /// before its Awake).
    /// </summary>
    /// <exception cref="KeyNotFoundException">No template has that name.</exception>
    /// <exception cref="InvalidOperationException">The initialiser threw; the tree was destroyed unwoken.</exception>
    public GameObject Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null, Action<GameObject>? initialise = null) =>
        TryInstantiate(name, position, rotation, out var go, parent, initialise)
            ? go
            : throw new KeyNotFoundException($"no template named '{name}'; register it with process.Templates.Register first");

    /// <summary>Like <see cref="Instantiate"/>, but an unknown name (from a file or a peer) returns false.</summary>
    public bool TryInstantiate(string name, Vector3 position, Quaternion rotation, out GameObject root, Transform? parent = null, Action<GameObject>? initialise = null)
    {
        root = null!;
        if (name is null || !builders.TryGetValue(name, out var build))
        {
            return false;
        }
        using (process.Enter())
        using (process.Lifecycle.BatchWake())
        {
            root = build();
            if (parent is not null)
            {
                root.Transform.SetParent(parent, false);
            }
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            if (initialise is not null)
            {
                try
                {
                    initialise(root);
                }
                catch (Exception e)
                {
                    // Half-initialised objects never wake: the tree goes before the batch ends.
                    process.Lifecycle.DestroyNow(root);
                    root = null!;
                    throw new InvalidOperationException($"initialising a new '{name}' failed, so it was not created: {e.Message}", e);
                }
            }
        }
        return true;
    }
}
