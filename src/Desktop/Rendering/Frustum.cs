using System.Numerics;
using System.Runtime.CompilerServices;

namespace Duskvane.Desktop.Rendering;

/// <summary>The six planes of a view-projection (row-vector convention, GL clip space), for skipping what lies outside it.</summary>
internal readonly struct Frustum
{
    // Held in the struct itself: a frame makes two or three of these.
    private readonly Planes planes;

    private Frustum(Planes planes) => this.planes = planes;

    public static Frustum From(Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var planes = default(Planes);
        planes[0] = w + x;
        planes[1] = w - x;
        planes[2] = w + y;
        planes[3] = w - y;
        planes[4] = w + z;
        planes[5] = w - z;
        return new Frustum(planes);
    }

    /// <summary>False only when the box lies wholly outside one plane; a box near a corner may pass without touching.</summary>
    public bool Intersects(Vector3 min, Vector3 max)
    {
        foreach (var p in planes)
        {
            // The box corner furthest along the plane's normal.
            var far = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if ((p.X * far.X) + (p.Y * far.Y) + (p.Z * far.Z) + p.W < 0)
            {
                return false;
            }
        }
        return true;
    }

    public bool Intersects(Vector3 centre, float radius) => Intersects(centre - new Vector3(radius), centre + new Vector3(radius));

    [InlineArray(6)]
    private struct Planes
    {
        private Vector4 first;
    }
}
