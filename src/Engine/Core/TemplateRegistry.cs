using System.Numerics;

namespace Duskvane.Engine.Core;

/// <summary>
/// Named builders of object trees. Networked creation sends the name, so every
/// client registers the same templates under the same names.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<GameObject>> builders = new(StringComparer.Ordinal);
    private readonly GameProcess process;

    internal TemplateRegistry(GameProcess process) => this.process = process;

    public IReadOnlyCollection<string> Names => builders.Keys;

    /// <summary>Registers (or replaces) a template. The builder returns the root of a fresh tree.</summary>
    public void Register(string name, Func<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public bool Has(string name) => name is not null && builders.ContainsKey(name);

    /// <summary>Builds a template at a position and rotation; its objects wake together once built.</summary>
    /// <exception cref="KeyNotFoundException">No template has that name.</exception>
    public GameObject Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        TryInstantiate(name, position, rotation, out var go, parent)
            ? go
            : throw new KeyNotFoundException($"no template named '{name}'");

    /// <summary>Like <see cref="Instantiate"/>, but an unknown name (from a file or a peer) returns false.</summary>
    public bool TryInstantiate(string name, Vector3 position, Quaternion rotation, out GameObject root, Transform? parent = null)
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
        }
        return true;
    }
}
