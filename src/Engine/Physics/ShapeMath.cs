using System.Numerics;

namespace Duskvane.Engine.Physics;

/// <summary>
/// Exact point-to-shape distances for the four primitives, and the tests built on them: a sphere
/// against anything, and a sphere swept along a segment. Cheaper by an order of magnitude than the
/// physics library's general convex tests, which remain for the other pairs.
/// </summary>
internal static class ShapeMath
{
    /// <summary>Half extents of the axis-aligned box around a turned box.</summary>
    public static Vector3 RotatedExtents(Vector3 half, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    /// <summary>Distance from a point to the solid shape (0 inside) and the shape's nearest point.</summary>
    public static float Distance(Collider c, Vector3 point, out Vector3 nearest)
    {
        var size = c.Extents;
        if (c.Kind == ShapeKind.Sphere)
        {
            var away = point - c.WorldCenter;
            var length = away.Length();
            if (length <= size.X)
            {
                nearest = point;
                return 0;
            }
            nearest = c.WorldCenter + away * (size.X / length);
            return length - size.X;
        }
        var inverse = Quaternion.Conjugate(c.WorldRotation);
        var local = Vector3.Transform(point - c.WorldCenter, inverse);
        Vector3 near;
        switch (c.Kind)
        {
            case ShapeKind.Box:
                near = Vector3.Clamp(local, -size, size);
                break;
            case ShapeKind.Capsule:
            {
                var axis = new Vector3(0, Math.Clamp(local.Y, -size.Y, size.Y), 0);
                var off = local - axis;
                var length = off.Length();
                near = length <= size.X ? local : axis + off * (size.X / length);
                break;
            }
            default:
            {
                var radial = new Vector2(local.X, local.Z);
                var length = radial.Length();
                if (length > size.X)
                {
                    radial *= size.X / length;
                }
                near = new Vector3(radial.X, Math.Clamp(local.Y, -size.Y, size.Y), radial.Y);
                break;
            }
        }
        nearest = c.WorldCenter + Vector3.Transform(near, c.WorldRotation);
        return Vector3.Distance(local, near);
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="from"/> by <paramref name="delta"/>
    /// against a shape by conservative advancement: each step moves by the gap, which can never pass
    /// the surface. The normal points from the shape towards the sphere.
    /// </summary>
    public static bool SweepSphere(Vector3 from, Vector3 delta, float radius, Collider other, out float fraction, out Vector3 point, out Vector3 normal)
    {
        var length = delta.Length();
        fraction = 0;
        point = default;
        normal = default;
        if (length < 1e-9f)
        {
            return false;
        }
        var t = 0f;
        for (var i = 0; i < 64; i++)
        {
            var at = from + delta * t;
            var gap = Distance(other, at, out var nearest) - radius;
            if (gap <= 1e-4f)
            {
                fraction = t;
                point = nearest;
                var outward = at - nearest;
                normal = outward.LengthSquared() > 1e-12f ? Vector3.Normalize(outward) : -delta / length;
                return true;
            }
            t += gap / length;
            if (t > 1)
            {
                return false;
            }
        }
        // Still closing in after every step: a grazing pass, counted as a touch where it stands.
        var end = from + delta * t;
        var last = Distance(other, end, out var close) - radius;
        fraction = t;
        point = close;
        var dir = end - close;
        normal = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -delta / length;
        return last <= 1e-2f;
    }

    /// <summary>Whether a segment from <paramref name="from"/> by <paramref name="delta"/> passes through a box grown by <paramref name="grow"/>.</summary>
    public static bool SegmentTouchesBox(Vector3 from, Vector3 delta, float grow, Vector3 min, Vector3 max)
    {
        var t0 = 0f;
        var t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = from[axis];
            var d = delta[axis];
            var lo = min[axis] - grow;
            var hi = max[axis] + grow;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }
                continue;
            }
            var a = (lo - o) / d;
            var b = (hi - o) / d;
            if (a > b)
            {
                (a, b) = (b, a);
            }
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1)
            {
                return false;
            }
        }
        return true;
    }
}
