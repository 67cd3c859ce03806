using System.Numerics;
using Duskvane.Desktop.Rendering;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Desktop.Tests;

public class StaticBatcherTests
{
    private static readonly Material Brick = new(new Color(0.7f, 0.4f, 0.3f), MaterialPattern.Bricks);

    private static StaticPiece Cube(float x, float y, float z, Material? m = null, Vector3? scale = null) =>
        new(Mesh.Cube, Matrices.World(new Vector3(x, y, z), Quaternion.Identity, scale ?? Vector3.One), m ?? Brick);

    [Fact]
    public void Touching_faces_and_bottoms_on_the_ground_are_left_out()
    {
        // Two cubes side by side on the ground: 12 faces, minus the 2 pressed together and the 2 bottoms.
        var batches = StaticBatcher.Merge([Cube(0, 0.5f, 0), Cube(1, 0.5f, 0)]);
        var chunk = Assert.Single(Assert.Single(batches).Chunks);
        Assert.Equal(8 * 4, chunk.Vertices.Count);
        Assert.Equal(8 * 6, chunk.Indices.Count);
        // A floating cube keeps its bottom; a smaller neighbour does not hide a bigger face.
        var floating = StaticBatcher.Merge([Cube(0, 3, 0), Cube(1, 3, 0, scale: new Vector3(1, 0.5f, 0.5f))]);
        Assert.Equal((6 + 5) * 4, floating.Single().Chunks.Sum(c => c.Vertices.Count));
    }

    [Fact]
    public void Looks_get_their_own_batches_and_no_chunk_passes_the_index_limit()
    {
        var stone = new Material(new Color(0.5f, 0.5f, 0.5f), MaterialPattern.Noise);
        var pieces = new List<StaticPiece>();
        // Spheres of 221 vertices spaced apart: 400 of them need two chunks.
        for (var i = 0; i < 400; i++)
        {
            pieces.Add(new StaticPiece(Mesh.Sphere, Matrices.World(new Vector3(i * 3, 1, 0), Quaternion.Identity, Vector3.One), stone));
        }
        pieces.Add(Cube(0, 0.5f, 10));
        var batches = StaticBatcher.Merge(pieces);
        Assert.Equal(2, batches.Count);
        var spheres = batches.Single(b => b.Material == stone);
        Assert.Equal(2, spheres.Chunks.Count);
        Assert.All(spheres.Chunks, c => Assert.True(c.Vertices.Count <= StaticBatcher.MaxVertices));
        Assert.All(spheres.Chunks, c => Assert.All(c.Indices, i => Assert.True(i < c.Vertices.Count)));
        Assert.Equal(400 * Mesh.Sphere.Indices.Length, spheres.Chunks.Sum(c => c.Indices.Count));
    }

    [Fact]
    public void Batches_with_round_pieces_get_a_complete_coarse_copy_and_others_none()
    {
        var leaves = new Material(new Color(0.3f, 0.6f, 0.3f), MaterialPattern.Noise);
        var canopy = new StaticPiece(Mesh.Sphere, Matrices.World(new Vector3(0, 2, 0), Quaternion.Identity, new Vector3(1.9f, 1.7f, 1.9f)), leaves);
        var bush = new StaticPiece(Mesh.Cube, Matrices.World(new Vector3(3, 0.5f, 0), Quaternion.Identity, Vector3.One), leaves);
        var batches = StaticBatcher.Merge([canopy, bush, Cube(6, 0.5f, 0)], coarse: MeshDetail.Coarse);
        var round = batches.Single(b => b.Material == leaves);
        var coarseSphere = MeshDetail.Coarse(Mesh.Sphere);
        Assert.True(coarseSphere.Indices.Length < Mesh.Sphere.Indices.Length / 2);
        // The coarse copy holds every piece of the batch: the sphere in coarse form and the cube as it is.
        Assert.Equal(coarseSphere.Indices.Length + (5 * 6), round.CoarseChunks.Sum(c => c.Indices.Count));
        Assert.Equal(Mesh.Sphere.Indices.Length + (5 * 6), round.Chunks.Sum(c => c.Indices.Count));
        Assert.Equal(MathF.Sqrt(3) * 1.9f, round.WidestCoarsePiece, 3);
        var walls = batches.Single(b => b.Material == Brick);
        Assert.Empty(walls.CoarseChunks);
        Assert.Equal(0, walls.WidestCoarsePiece);
    }

    [Fact]
    public void A_mirroring_scale_keeps_triangles_facing_out()
    {
        var mirrored = new StaticPiece(Mesh.Cube, Matrices.World(new Vector3(0, 5, 0), Quaternion.Identity, new Vector3(-1, 1, 1)), Brick);
        var chunk = StaticBatcher.Merge([mirrored]).Single().Chunks.Single();
        for (var t = 0; t < chunk.Indices.Count; t += 3)
        {
            var a = chunk.Vertices[chunk.Indices[t]];
            var b = chunk.Vertices[chunk.Indices[t + 1]];
            var c = chunk.Vertices[chunk.Indices[t + 2]];
            var faceNormal = Vector3.Cross(b - a, c - a);
            var outward = ((a + b + c) / 3) - new Vector3(0, 5, 0);
            Assert.True(Vector3.Dot(faceNormal, outward) > 0, $"triangle {t / 3} faces in");
        }
    }

    [Fact]
    public void Regions_split_the_level_but_faces_still_hide_across_their_borders()
    {
        // Region 0 ends at x = 12: the two cubes touch across the border, the floor spans both regions.
        var floor = Cube(12, -0.05f, 0, scale: new Vector3(40, 0.1f, 40));
        var batches = StaticBatcher.Merge([Cube(11.5f, 0.5f, 0.5f), Cube(12.5f, 0.5f, 0.5f), floor], regionSize: 12);
        Assert.Equal(3, batches.Count);
        var spanning = Assert.Single(batches, b => b.SpansRegions);
        Assert.Equal(new Vector3(-8, -0.1f, -20), spanning.Min);
        var cubes = batches.Where(b => !b.SpansRegions).OrderBy(b => b.Min.X).ToList();
        Assert.Equal((new Vector3(11, 0, 0), new Vector3(12, 1, 1)), (cubes[0].Min, cubes[0].Max));
        Assert.Equal((new Vector3(12, 0, 0), new Vector3(13, 1, 1)), (cubes[1].Min, cubes[1].Max));
        // Each keeps its three open sides and its top: the pressed faces and the bottoms are gone.
        Assert.All(cubes, b => Assert.Equal(4 * 4, b.Chunks.Single().Vertices.Count));
    }

    [Theory]
    [InlineData(0, 0, 10, true)]      // straight ahead
    [InlineData(0, 0, -10, false)]    // behind the eye
    [InlineData(40, 0, 10, false)]    // far off to the right
    [InlineData(0, 0, 120, false)]    // past the far plane
    [InlineData(6.5f, 0, 10, true)]   // a box reaching in from beside the edge
    public void The_frustum_keeps_boxes_that_reach_into_the_view(float x, float y, float z, bool visible)
    {
        var vp = Matrices.View(Vector3.Zero, Quaternion.Identity) * Matrices.Perspective(60, 1, 0.1f, 100);
        var frustum = Frustum.From(vp);
        var half = new Vector3(1);
        Assert.Equal(visible, frustum.Intersects(new Vector3(x, y, z) - half, new Vector3(x, y, z) + half));
    }

    [Fact]
    public void The_view_puts_plus_x_right_and_plus_y_up()
    {
        var view = Matrices.View(Vector3.Zero, Quaternion.Identity);
        var vp = view * Matrices.Perspective(60, 16f / 9, 0.1f, 100);
        var right = Matrices.Project(new Vector3(2, 0, 6), vp);
        var up = Matrices.Project(new Vector3(0, 2, 6), vp);
        Assert.True(right.X > 0.1f && MathF.Abs(right.Y) < 1e-4f);
        Assert.True(up.Y > 0.1f);
        Assert.InRange(right.Z, -1, 1);
        // Behind the eye is outside the depth range.
        Assert.False(Matrices.Project(new Vector3(0, 0, -6), vp).Z is >= -1 and <= 1);
    }
}
