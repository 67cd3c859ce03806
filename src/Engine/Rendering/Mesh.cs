using System.Numerics;

namespace Duskvane.Engine.Rendering;

/// <summary>
/// Triangles with normals and texture coordinates. Primitive meshes are shared
/// and must not be changed; generated meshes come from <see cref="MeshBuilder"/>.
/// </summary>
public sealed class Mesh
{
    private static readonly Lazy<Mesh> CubeMesh = new(() => Primitives.Cube());
    private static readonly Lazy<Mesh> SphereMesh = new(() => Primitives.Sphere(16, 12));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => Primitives.Cylinder(20));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => Primitives.Capsule(16, 8));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => Primitives.Plane());
    private static readonly Lazy<Mesh> QuadMesh = new(() => Primitives.Quad());

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
        {
            throw new ArgumentException("a mesh needs one normal and one uv per vertex");
        }
        if (indices.Length % 3 != 0 || indices.Any(i => i < 0 || i >= vertices.Length))
        {
            throw new ArgumentException($"mesh '{name}' has bad triangle indices");
        }
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = vertices.Length == 0 ? Vector3.Zero : min;
        BoundsMax = vertices.Length == 0 ? Vector3.Zero : max;
    }

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube => CubeMesh.Value;

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere => SphereMesh.Value;

    /// <summary>A cylinder of diameter 1 and height 2 along Y.</summary>
    public static Mesh Cylinder => CylinderMesh.Value;

    /// <summary>A capsule of diameter 1 and height 2 along Y.</summary>
    public static Mesh Capsule => CapsuleMesh.Value;

    /// <summary>A 10 x 10 plane in XZ facing up.</summary>
    public static Mesh Plane => PlaneMesh.Value;

    /// <summary>A 1 x 1 quad in XY facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad => QuadMesh.Value;

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    /// <summary>Three indices per triangle, counter-clockwise seen from the front.</summary>
    public int[] Indices { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    public int TriangleCount => Indices.Length / 3;

    public override string ToString() => Name;
}
