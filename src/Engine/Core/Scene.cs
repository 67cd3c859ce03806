using Duskvane.Engine.Rendering;

namespace Duskvane.Engine.Core;

/// <summary>A loaded scene: its root objects and its lighting.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>Ambient colour, sky, fog and reflection intensity of this scene.</summary>
    public SceneLighting Lighting { get; } = new();

    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => Name;
}
