/*
 * Turns engine meshes and merged chunks into arrays, copies those into buffers allocated for a
 * Raylib mesh, and uploads the result. The returned mesh holds those buffers and its GPU handles,
 * so it must be unloaded when done with.
 */
using System.Numerics;
using RlMesh = Raylib_cs.Mesh;
using Raylib_cs;

namespace Duskvane.Desktop.Rendering;

/// <summary>Uploads engine meshes and merged chunks to the GPU (16-bit indices).</summary>
internal static class GpuMesh
{
    public static RlMesh Upload(Engine.Rendering.Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // Checked before the indices are narrowed, since an index of 65536 does not fit a ushort.
        if (mesh.Vertices.Length > StaticBatcher.MaxVertices)
        {
            throw new InvalidOperationException($"mesh '{mesh.Name}' has {mesh.Vertices.Length} vertices; the renderer takes at most {StaticBatcher.MaxVertices}");
        }
        return Upload(mesh.Vertices, mesh.Normals, mesh.Indices.Select(i => (ushort)i).ToArray());
    }

    public static RlMesh Upload(MeshChunk chunk)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return Upload([.. chunk.Vertices], [.. chunk.Normals], [.. chunk.Indices]);
    }

    private static unsafe RlMesh Upload(Vector3[] vertices, Vector3[] normals, ushort[] indices)
    {
        // The counts come first because the allocations are sized from them; 36 indices make 12
        // triangles.
        var mesh = new RlMesh(vertices.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        vertices.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
