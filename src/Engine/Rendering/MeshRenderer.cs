using Duskvane.Engine.Core;

namespace Duskvane.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshRenderer()
    {
    }

    public MeshRenderer(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Switched off, the renderer draws nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Never moves: the host merges static renderers into few meshes when the scene loads.</summary>
    public bool IsStatic { get; set; }

    public bool CastShadows { get; set; } = true;

    protected internal override void OnActivated() => Process.Rendering.Add(this);

    protected internal override void OnDeactivated() => Process.Rendering.Remove(this);
}
