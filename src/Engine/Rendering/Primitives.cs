/*
 * Builds vertex, normal, texture coordinate and triangle index arrays for simple shapes centred on
 * the origin and hands them to a new Mesh. The vertex, normal and coordinate lists run in
 * parallel, so every vertex added needs one entry in each, and the indices point into them in
 * groups of three. Curved shapes are grids of rings joined by quads, while flat faces get vertices
 * of their own to keep hard edges. The methods share no state, so each call returns a separate
 * mesh.
 */
using System.Numerics;

namespace Duskvane.Engine.Rendering;

/// <summary>Generators of the primitive meshes. Triangles wind counter-clockwise seen from outside.</summary>
internal static class Primitives
{
    public static Mesh Cube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Adds one unit square half a unit out along normal, with u and w as its in-plane axes.
        // Corners are not shared between faces, since each face needs its own normal; six calls
        // give 24 vertices and 36 indices.
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // u x w = normal, so (c - u - w), (c + u - w), (c + u + w) winds counter-clockwise from outside.
            var c = normal * 0.5f;
            var s = v.Count;
            v.AddRange([c - (u * 0.5f) - (w * 0.5f), c + (u * 0.5f) - (w * 0.5f), c + (u * 0.5f) + (w * 0.5f), c - (u * 0.5f) + (w * 0.5f)]);
            n.AddRange([normal, normal, normal, normal]);
            uv.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            idx.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh("Cube", [.. v], [.. n], [.. uv], [.. idx]);
    }

    /// <summary>
    /// Rings run from the top pole (phi 0) to the bottom one (phi pi). Both counts are divisors and
    /// must be above zero. Sphere(4, 2) gives 3 rings of 5 vertices and 48 indices.
    /// </summary>
    public static Mesh Sphere(int slices, int stacks)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (var i = 0; i <= stacks; i++)
        {
            var phi = MathF.PI * i / stacks;
            // The last column repeats the position of the first so that the texture's u can reach
            // 1 there; stopping at j < slices would leave the closing quads without their
            // right-hand vertices.
            for (var j = 0; j <= slices; j++)
            {
                var theta = 2 * MathF.PI * j / slices;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(p * 0.5f);
                n.Add(p);
                uv.Add(new Vector2(j / (float)slices, i / (float)stacks));
            }
        }
        for (var i = 0; i < stacks; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                // Each ring holds slices + 1 vertices, so b lies directly below a. At the poles
                // one triangle of each quad collapses to practically no area, which keeps the
                // indexing uniform.
                var a = (i * (slices + 1)) + j;
                var b = a + slices + 1;
                idx.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        return new Mesh("Sphere", [.. v], [.. n], [.. uv], [.. idx]);
    }

    public static Mesh Cylinder(int slices)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (var j = 0; j <= slices; j++)
        {
            var theta = 2 * MathF.PI * j / slices;
            var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            // Top and bottom vertices alternate, so column j has its top at 2j and its bottom at
            // 2j + 1. The radius is 0.5 and the height 2.
            v.Add((dir * 0.5f) + Vector3.UnitY);
            v.Add((dir * 0.5f) - Vector3.UnitY);
            n.Add(dir);
            n.Add(dir);
            uv.Add(new Vector2(j / (float)slices, 0));
            uv.Add(new Vector2(j / (float)slices, 1));
        }
        for (var j = 0; j < slices; j++)
        {
            var a = j * 2;
            idx.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
        }
        foreach (var y in new[] { 1f, -1f })
        {
            // The caps repeat the rim with vertical normals, because the side's vertices carry
            // outward ones. Ring vertex j sits at center + 1 + j.
            var center = v.Count;
            v.Add(new Vector3(0, y, 0));
            n.Add(new Vector3(0, y, 0));
            uv.Add(new Vector2(0.5f, 0.5f));
            for (var j = 0; j <= slices; j++)
            {
                var theta = 2 * MathF.PI * j / slices;
                v.Add(new Vector3(MathF.Cos(theta) * 0.5f, y, MathF.Sin(theta) * 0.5f));
                n.Add(new Vector3(0, y, 0));
                uv.Add(new Vector2(0.5f + (MathF.Cos(theta) * 0.5f), 0.5f + (MathF.Sin(theta) * 0.5f)));
            }
            for (var j = 0; j < slices; j++)
            {
                if (y > 0)
                {
                    // Increasing theta turns from +X towards +Z, which is clockwise seen from
                    // above, so the top cap takes the ring backwards and the bottom cap takes it
                    // forwards.
                    idx.AddRange([center, center + j + 2, center + j + 1]);
                }
                else
                {
                    idx.AddRange([center, center + j + 1, center + j + 2]);
                }
            }
        }
        return new Mesh("Cylinder", [.. v], [.. n], [.. uv], [.. idx]);
    }

    public static Mesh Capsule(int slices, int halfStacks)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // The equator appears twice, once per hemisphere, and the band between those two rings
        // forms the straight side. With halfStacks 4 there are 9 bands and rings 0 to 9, where
        // rings 4 and 5 both have phi pi / 2, at y 0.5 and -0.5.
        var rows = (halfStacks * 2) + 1;
        for (var i = 0; i <= rows; i++)
        {
            // Upper hemisphere rows, then the lower one shifted down by the straight part.
            var upper = i <= halfStacks;
            var phi = upper ? (MathF.PI / 2) * i / halfStacks : (MathF.PI / 2) + ((MathF.PI / 2) * (i - halfStacks - 1) / halfStacks);
            var offset = upper ? 0.5f : -0.5f;
            for (var j = 0; j <= slices; j++)
            {
                var theta = 2 * MathF.PI * j / slices;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add((p * 0.5f) + new Vector3(0, offset, 0));
                n.Add(p);
                uv.Add(new Vector2(j / (float)slices, i / (float)rows));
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
        return new Mesh("Capsule", [.. v], [.. n], [.. uv], [.. idx]);
    }

    public static Mesh Plane()
    {
        Vector3[] v = [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)];
        Vector3[] n = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        // Coordinates run to 10 over a 10 by 10 square, one texture repeat per unit where the
        // sampler wraps.
        Vector2[] uv = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];
        return new Mesh("Plane", v, n, uv, [0, 2, 1, 0, 3, 2]);
    }

    public static Mesh Quad()
    {
        Vector3[] v = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        var back = -Vector3.UnitZ;
        Vector3[] n = [back, back, back, back];
        Vector2[] uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        // The corners are listed counter-clockwise around +Z, so the indices take them in reverse
        // to make the front face -Z, matching the normals.
        return new Mesh("Quad", v, n, uv, [0, 2, 1, 0, 3, 2]);
    }
}
