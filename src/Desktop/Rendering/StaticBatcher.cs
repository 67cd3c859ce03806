using System.Numerics;
using Duskvane.Engine.Rendering;

namespace Duskvane.Desktop.Rendering;

/// <summary>One static renderer to merge: its mesh, world matrix (row-vector convention) and material.</summary>
internal readonly record struct StaticPiece(Mesh Mesh, Matrix4x4 World, Material Material);

/// <summary>Merged geometry in world space, under 65,536 vertices so 16-bit indices reach every vertex.</summary>
internal sealed class MeshChunk
{
    public List<Vector3> Vertices { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<ushort> Indices { get; } = [];
}

/// <summary>All merged geometry of one look (material) in one region of the level.</summary>
internal sealed class StaticBatch(Material material, bool spansRegions)
{
    public Material Material { get; } = material;

    /// <summary>Made of pieces larger than a region (a floor under the whole level), so no region holds it.</summary>
    public bool SpansRegions { get; } = spansRegions;

    public List<MeshChunk> Chunks { get; } = [];

    /// <summary>
    /// The same geometry with round pieces in their coarse form, for drawing from afar;
    /// empty when no piece of the batch has one.
    /// </summary>
    public List<MeshChunk> CoarseChunks { get; } = [];

    /// <summary>The widest piece (metres) that has a coarse form, to judge when it is small on screen.</summary>
    public float WidestCoarsePiece { get; internal set; }

    /// <summary>World-space bounds of every vertex in the batch.</summary>
    public Vector3 Min { get; private set; } = new(float.MaxValue);

    public Vector3 Max { get; private set; } = new(float.MinValue);

    internal void Grow(Vector3 v)
    {
        Min = Vector3.Min(Min, v);
        Max = Vector3.Max(Max, v);
    }
}

/// <summary>
/// Merges the static renderers of a scene into few meshes, one set per look.
/// For axis-aligned boxes it leaves out faces that nobody can see: a face pressed
/// against a neighbouring box's face that covers it, and the bottom of a box
/// standing on the ground. A maze of walls loses most of its faces that way.
/// With a region size the level is also cut into square columns of that size,
/// one batch per look and region, so the renderer can skip the regions out of
/// view and draw the rest near to far: a software rasteriser then rejects most
/// hidden wall pixels at the depth test, before shading them.
/// </summary>
internal static class StaticBatcher
{
    public const int MaxVertices = 65535;
    private const float Epsilon = 1e-3f;

    /// <param name="coarse">Gives a piece's mesh in coarse form (itself when it has none); null makes no coarse chunks.</param>
    public static List<StaticBatch> Merge(IReadOnlyList<StaticPiece> pieces, float groundY = 0f, float regionSize = 0f, Func<Mesh, Mesh>? coarse = null)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var faces = new Dictionary<(int Axis, int Sign, long Plane), List<Vector4>>();
        var boxes = new (Vector3 Min, Vector3 Max)?[pieces.Count];
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (ReferenceEquals(p.Mesh, Mesh.Cube) && AxisAligned(p.World) && !p.Material.Transparent)
            {
                var box = Bounds(p.World);
                boxes[i] = box;
                for (var axis = 0; axis < 3; axis++)
                {
                    foreach (var sign in new[] { -1, 1 })
                    {
                        var plane = sign > 0 ? Get(box.Max, axis) : Get(box.Min, axis);
                        var key = (axis, sign, Quantize(plane));
                        if (!faces.TryGetValue(key, out var list))
                        {
                            faces[key] = list = [];
                        }
                        list.Add(FaceRect(box, axis));
                    }
                }
            }
        }
        var batches = new Dictionary<(MaterialKey, int, int), StaticBatch>();
        var order = new List<StaticBatch>();
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var (rx, rz) = Region(p, regionSize);
            var key = (MaterialKey.Of(p.Material), rx, rz);
            if (!batches.TryGetValue(key, out var batch))
            {
                batches[key] = batch = new StaticBatch(p.Material, rx == int.MinValue);
                order.Add(batch);
            }
            if (boxes[i] is { } box)
            {
                AddBox(batch, batch.Chunks, p, box, faces, groundY);
                if (coarse is not null)
                {
                    AddBox(batch, batch.CoarseChunks, p, box, faces, groundY);
                }
            }
            else
            {
                AddRange(batch, batch.Chunks, p, 0, p.Mesh.Indices.Length);
                if (coarse is not null)
                {
                    var c = coarse(p.Mesh);
                    if (!ReferenceEquals(c, p.Mesh))
                    {
                        var size = Vector3.Distance(p.Mesh.BoundsMin, p.Mesh.BoundsMax) * MaxScale(p.World);
                        batch.WidestCoarsePiece = MathF.Max(batch.WidestCoarsePiece, size);
                    }
                    AddRange(batch, batch.CoarseChunks, p with { Mesh = c }, 0, c.Indices.Length);
                }
            }
        }
        order.RemoveAll(b => b.Chunks.Count == 0);
        foreach (var b in order.Where(b => b.WidestCoarsePiece <= 0))
        {
            b.CoarseChunks.Clear();
        }
        return order;
    }

    /// <summary>The region a piece falls in by the centre of its bounds; (MinValue, MinValue) when it is wider than a region.</summary>
    private static (int X, int Z) Region(StaticPiece p, float regionSize)
    {
        if (regionSize <= 0)
        {
            return (0, 0);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var b0 = p.Mesh.BoundsMin;
        var b1 = p.Mesh.BoundsMax;
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? b0.X : b1.X, (c & 2) == 0 ? b0.Y : b1.Y, (c & 4) == 0 ? b0.Z : b1.Z);
            var w = Vector3.Transform(corner, p.World);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        if (max.X - min.X > regionSize || max.Z - min.Z > regionSize)
        {
            return (int.MinValue, int.MinValue);
        }
        var centre = (min + max) * 0.5f;
        return ((int)MathF.Floor(centre.X / regionSize), (int)MathF.Floor(centre.Z / regionSize));
    }

    private static float MaxScale(Matrix4x4 m) =>
        MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    private static void AddBox(StaticBatch batch, List<MeshChunk> chunks, StaticPiece p, (Vector3 Min, Vector3 Max) box, Dictionary<(int, int, long), List<Vector4>> faces, float groundY)
    {
        // The cube primitive is six faces of four vertices and six indices each.
        for (var f = 0; f < 6; f++)
        {
            var n = Vector3.TransformNormal(p.Mesh.Normals[f * 4], p.World);
            var axis = MathF.Abs(n.X) > 0.5f ? 0 : MathF.Abs(n.Y) > 0.5f ? 1 : 2;
            var sign = Get(n, axis) > 0 ? 1 : -1;
            if (axis == 1 && sign < 0 && box.Min.Y <= groundY + Epsilon)
            {
                continue;
            }
            var plane = sign > 0 ? Get(box.Max, axis) : Get(box.Min, axis);
            if (faces.TryGetValue((axis, -sign, Quantize(plane)), out var others))
            {
                var mine = FaceRect(box, axis);
                if (others.Any(o => Covers(o, mine)))
                {
                    continue;
                }
            }
            AddRange(batch, chunks, p, f * 6, 6);
        }
    }

    /// <summary>Appends triangles [start, start + count) of the piece's mesh, placed in the world.</summary>
    private static void AddRange(StaticBatch batch, List<MeshChunk> chunks, StaticPiece p, int start, int count)
    {
        var mesh = p.Mesh;
        var used = new Dictionary<int, ushort>();
        var chunk = chunks.Count > 0 ? chunks[^1] : null;
        var distinct = mesh.Indices.AsSpan(start, count).ToArray().Distinct().Count();
        if (distinct > MaxVertices)
        {
            throw new InvalidOperationException($"mesh '{mesh.Name}' has more than {MaxVertices} vertices in one piece");
        }
        if (chunk is null || chunk.Vertices.Count + distinct > MaxVertices)
        {
            chunk = new MeshChunk();
            chunks.Add(chunk);
        }
        Matrix4x4.Invert(p.World, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var mirrored = p.World.GetDeterminant() < 0;
        var tri = new ushort[3];
        for (var i = 0; i < count; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var index = mesh.Indices[start + i + k];
                if (!used.TryGetValue(index, out var local))
                {
                    local = (ushort)chunk.Vertices.Count;
                    used[index] = local;
                    var world = Vector3.Transform(mesh.Vertices[index], p.World);
                    chunk.Vertices.Add(world);
                    batch.Grow(world);
                    var nn = Vector3.TransformNormal(mesh.Normals[index], normalMatrix);
                    chunk.Normals.Add(nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY);
                }
                tri[k] = local;
            }
            // A mirroring scale turns the winding over; turn it back so culling keeps the outside.
            if (mirrored)
            {
                (tri[1], tri[2]) = (tri[2], tri[1]);
            }
            chunk.Indices.AddRange(tri);
        }
    }

    private static bool AxisAligned(Matrix4x4 m)
    {
        static bool Row(float a, float b, float c) =>
            (Zero(a) ? 1 : 0) + (Zero(b) ? 1 : 0) + (Zero(c) ? 1 : 0) == 2;
        static bool Zero(float v) => MathF.Abs(v) < 1e-4f;
        return Row(m.M11, m.M12, m.M13) && Row(m.M21, m.M22, m.M23) && Row(m.M31, m.M32, m.M33);
    }

    private static (Vector3 Min, Vector3 Max) Bounds(Matrix4x4 world)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f);
            var w = Vector3.Transform(corner, world);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>The face's extent in the two other axes: (u0, v0, u1, v1).</summary>
    private static Vector4 FaceRect((Vector3 Min, Vector3 Max) box, int axis)
    {
        var (a, b) = axis switch { 0 => (1, 2), 1 => (0, 2), _ => (0, 1) };
        return new Vector4(Get(box.Min, a), Get(box.Min, b), Get(box.Max, a), Get(box.Max, b));
    }

    private static bool Covers(Vector4 outer, Vector4 inner) =>
        outer.X <= inner.X + Epsilon && outer.Y <= inner.Y + Epsilon && outer.Z >= inner.Z - Epsilon && outer.W >= inner.W - Epsilon;

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static long Quantize(float v) => (long)MathF.Round(v / Epsilon);
}
