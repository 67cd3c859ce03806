using System.Numerics;
using Duskvane.Engine.Rendering;

namespace Duskvane.Desktop.Rendering;

/// <summary>
/// Coarser stand-ins for the engine's round shapes, for where their detail does not
/// show: small on screen, and in the sun's shadow map. llvmpipe shades vertices and
/// sets up triangles on the drawing thread, about 0.1 microseconds a triangle, so a
/// character's 950 triangles cost more there than its pixels do.
/// </summary>
internal static class MeshDetail
{
    /// <summary>Objects narrower than this on screen (pixels) are drawn with the coarse shapes.</summary>
    public const float CoarseBelowPixels = 48f;

    private static readonly Lazy<Mesh> CoarseSphere = new(() => Capsule("CoarseSphere", 8, 3, 0f));
    private static readonly Lazy<Mesh> CoarseCapsule = new(() => Capsule("CoarseCapsule", 8, 3, 0.5f));

    /// <summary>The coarse stand-in of a sphere or capsule; any other mesh as it is.</summary>
    public static Mesh Coarse(Mesh mesh) =>
        ReferenceEquals(mesh, Mesh.Sphere) ? CoarseSphere.Value
        : ReferenceEquals(mesh, Mesh.Capsule) ? CoarseCapsule.Value
        : mesh;

    /// <summary>
    /// Two half spheres of diameter 1, <paramref name="halfLength"/> above and below the centre
    /// (0 for a sphere), as the engine's capsule, with the detail asked for.
    /// </summary>
    private static Mesh Capsule(string name, int slices, int halfStacks, float halfLength)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        var rows = halfLength > 0 ? (halfStacks * 2) + 1 : halfStacks * 2;
        for (var i = 0; i <= rows; i++)
        {
            var upper = halfLength <= 0 || i <= halfStacks;
            var phi = halfLength <= 0 || upper
                ? (MathF.PI / 2) * i / halfStacks
                : (MathF.PI / 2) + ((MathF.PI / 2) * (i - halfStacks - 1) / halfStacks);
            var offset = halfLength <= 0 ? 0 : upper ? halfLength : -halfLength;
            for (var j = 0; j <= slices; j++)
            {
                var theta = 2 * MathF.PI * j / slices;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add((p * 0.5f) + new Vector3(0, offset, 0));
                n.Add(p);
            }
        }
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                var a = (i * (slices + 1)) + j;
                var b = a + slices + 1;
                idx.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        return new Mesh(name, [.. v], [.. n], new Vector2[v.Count], [.. idx]);
    }
}
