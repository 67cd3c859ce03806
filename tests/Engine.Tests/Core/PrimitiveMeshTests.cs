/*
 * Checks mesh geometry by calculation: one theory derives a normal from the winding of each
 * non-degenerate triangle of a built-in primitive and compares it with the stored vertex normals,
 * and one fact builds a rotated box and checks its bounds and normal lengths. Names feeds the
 * theory, whose switch turns a name into a mesh, so the two must change together.
 */
using System.Numerics;
using Duskvane.Engine.Rendering;

namespace Duskvane.Engine.Tests.Core;

public class PrimitiveMeshTests
{
    public static TheoryData<string> Names => ["Cube", "Sphere", "Cylinder", "Capsule", "Plane", "Quad"];

    [Theory]
    [MemberData(nameof(Names))]
    public void Triangles_face_the_way_their_normals_point(string name)
    {
        var mesh = name switch
        {
            "Cube" => Mesh.Cube,
            "Sphere" => Mesh.Sphere,
            "Cylinder" => Mesh.Cylinder,
            "Capsule" => Mesh.Capsule,
            "Plane" => Mesh.Plane,
            _ => Mesh.Quad,
        };
        var i = mesh.Indices;
        var faced = 0;
        for (var t = 0; t < i.Length; t += 3)
        {
            var a = mesh.Vertices[i[t]];
            var b = mesh.Vertices[i[t + 1]];
            var c = mesh.Vertices[i[t + 2]];
            // The order of the operands ties the result to the winding: a = (0,0,0), b = (1,0,0),
            // c = (0,1,0) gives (0,0,1), and swapping b and c gives (0,0,-1).
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f)
            {
                continue; // degenerate triangles at the poles of a sphere
            }
            var vertexNormal = mesh.Normals[i[t]] + mesh.Normals[i[t + 1]] + mesh.Normals[i[t + 2]];
            Assert.True(Vector3.Dot(n, vertexNormal) > 0, $"{name} triangle {t / 3} winds against its normals");
            faced++;
        }
        // Without this, a mesh with no indices or only degenerate triangles would pass untested.
        Assert.True(faced > 0);
    }

    [Fact]
    public void Builder_places_parts_and_turns_their_normals()
    {
        var mesh = new MeshBuilder()
            .Box(new Vector3(0, 0, 2), new Vector3(1, 1, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2))
            .Build("barrel");
        // A 4-long box along Z turned 90 degrees right now lies along X, centred at z = 2.
        Assert.Equal(-2f, mesh.BoundsMin.X, 3);
        Assert.Equal(2f, mesh.BoundsMax.X, 3);
        Assert.Equal(1.5f, mesh.BoundsMin.Z, 3);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }
}
