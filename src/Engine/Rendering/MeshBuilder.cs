using System.Numerics;

namespace Duskvane.Engine.Rendering;

/// <summary>Builds a mesh from parts: boxes, cylinders, other meshes placed by a matrix.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<int> indices = [];

    public int VertexCount => vertices.Count;

    /// <summary>Adds a mesh transformed by <paramref name="placement"/> (row-vector convention).</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 placement)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var start = vertices.Count;
        Matrix4x4.Invert(placement, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            vertices.Add(Vector3.Transform(mesh.Vertices[i], placement));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(mesh.Uvs[i]);
        }
        foreach (var index in mesh.Indices)
        {
            indices.Add(start + index);
        }
        return this;
    }

    /// <summary>Adds a box of a size, centred at a point, turned by a rotation.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Quaternion? rotation = null) =>
        Add(Mesh.Cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center));

    /// <summary>Adds a cylinder of a radius and length along the rotation's Y axis.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float length, Quaternion? rotation = null) =>
        Add(Mesh.Cylinder, Matrix4x4.CreateScale(radius * 2, length / 2, radius * 2) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center));

    /// <summary>Adds a sphere of a radius.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius) =>
        Add(Mesh.Sphere, Matrix4x4.CreateScale(radius * 2) * Matrix4x4.CreateTranslation(center));

    /// <summary>Adds one triangle with a flat normal.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var start = vertices.Count;
        vertices.AddRange([a, b, c]);
        normals.AddRange([n, n, n]);
        uvs.AddRange([Vector2.Zero, Vector2.UnitX, Vector2.One]);
        indices.AddRange([start, start + 1, start + 2]);
        return this;
    }

    public Mesh Build(string name) => new(name, [.. vertices], [.. normals], [.. uvs], [.. indices]);
}
