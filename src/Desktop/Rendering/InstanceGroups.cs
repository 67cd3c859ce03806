using System.Numerics;
using Duskvane.Engine.Rendering;

namespace Duskvane.Desktop.Rendering;

/// <summary>
/// The moving renderers of one frame gathered by mesh and look, so that each
/// group is one instanced draw. llvmpipe prepares every draw call's state on
/// the drawing thread, and 20 characters are 80 parts but only a few looks.
/// </summary>
internal sealed class InstanceGroups
{
    // Looks seen in earlier frames keep their group (and its array); past this many the table starts over.
    private const int MaxKnownGroups = 256;
    private readonly Dictionary<(Mesh Mesh, MaterialKey Look), InstanceGroup> known = [];
    private readonly List<InstanceGroup> used = [];

    /// <summary>The groups holding at least one instance this frame.</summary>
    public IReadOnlyList<InstanceGroup> Groups => used;

    public void Clear()
    {
        foreach (var g in used)
        {
            g.Reset();
        }
        used.Clear();
        if (known.Count > MaxKnownGroups)
        {
            known.Clear();
        }
    }

    /// <summary>Adds one instance; <paramref name="material"/> null groups by mesh alone (the shadow pass).</summary>
    public void Add(Mesh mesh, Material? material, Matrix4x4 world, float distance)
    {
        var key = (mesh, material is null ? default : MaterialKey.Of(material));
        if (!known.TryGetValue(key, out var group))
        {
            known[key] = group = new InstanceGroup(mesh, material);
        }
        if (group.Count == 0)
        {
            used.Add(group);
            group.Material = material;
        }
        group.Add(world, distance);
    }

    /// <summary>Orders the groups by their nearest instance, so what is close is drawn first.</summary>
    public void SortNearFirst() => used.Sort((a, b) => a.Nearest.CompareTo(b.Nearest));
}

/// <summary>Instances of one mesh with one look: model matrices in Raylib's layout.</summary>
internal sealed class InstanceGroup(Mesh mesh, Material? material)
{
    private Matrix4x4[] transforms = new Matrix4x4[8];

    public Mesh Mesh { get; } = mesh;

    /// <summary>The first material of this frame's instances; every material of the group draws the same.</summary>
    public Material? Material { get; internal set; } = material;

    public int Count { get; private set; }

    public float Nearest { get; private set; } = float.MaxValue;

    /// <summary>The first <see cref="Count"/> entries are this frame's instances.</summary>
    public Matrix4x4[] Transforms => transforms;

    internal void Add(Matrix4x4 world, float distance)
    {
        if (Count == transforms.Length)
        {
            Array.Resize(ref transforms, Count * 2);
        }
        transforms[Count++] = Matrices.ToRaylib(world);
        Nearest = MathF.Min(Nearest, distance);
    }

    internal void Reset()
    {
        Count = 0;
        Nearest = float.MaxValue;
    }
}
