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

    private bool enabled = true;
    private bool inWorld;

    /// <summary>Switched off, the renderer draws nothing. A static one switched either way makes the host merge again.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (IsStatic && inWorld)
            {
                Process.Rendering.StaticChanged();
            }
        }
    }

    /// <summary>Never moves: the host merges static renderers into few meshes when the scene loads.</summary>
    public bool IsStatic { get; set; }

    public bool CastShadows { get; set; } = true;

    protected internal override void OnActivated()
    {
        inWorld = true;
        Process.Rendering.Add(this);
    }

    protected internal override void OnDeactivated()
    {
        inWorld = false;
        Process.Rendering.Remove(this);
    }
}
