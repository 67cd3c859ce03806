using System.Numerics;

namespace Duskvane.Engine.Physics;

/// <summary>
/// Exact point-to-shape distances for the four primitives, and the tests built on them: a sphere
/// or a capsule (a segment with a radius) against anything, and the same swept along a move.
/// Cheaper by an order of magnitude than the physics library's general convex tests, which remain
/// only for pairs of boxes and cylinders.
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

    /// <summary>Whether the pair has an exact test here: one side a sphere or a capsule.</summary>
    public static bool HasRoundSide(PrimitiveCollider a, PrimitiveCollider b) =>
        a.Kind is ShapeKind.Sphere or ShapeKind.Capsule || b.Kind is ShapeKind.Sphere or ShapeKind.Capsule;

    /// <summary>The axis segment of a sphere (one point) or a capsule, moved by <paramref name="offset"/>.</summary>
    public static void Core(PrimitiveCollider c, Vector3 offset, out Vector3 s0, out Vector3 s1)
    {
        var center = c.WorldCenter + offset;
        if (c.Kind == ShapeKind.Capsule)
        {
            var axis = Vector3.Transform(new Vector3(0, c.Extents.Y, 0), c.WorldRotation);
            s0 = center - axis;
            s1 = center + axis;
        }
        else
        {
            s0 = center;
            s1 = center;
        }
    }

    /// <summary>
    /// Gap between two colliders when one of them is round (negative when they overlap), with the
    /// nearest points on each surface and the normal from <paramref name="b"/> towards <paramref name="a"/>.
    /// <paramref name="offsetA"/> moves <paramref name="a"/> from where it was placed, for sweeps.
    /// </summary>
    public static float Gap(PrimitiveCollider a, PrimitiveCollider b, Vector3 offsetA, out Vector3 pointA, out Vector3 pointB, out Vector3 normal)
    {
        if (a.Kind is ShapeKind.Sphere or ShapeKind.Capsule)
        {
            Core(a, offsetA, out var s0, out var s1);
            return SegmentGap(s0, s1, a.Extents.X, b, Vector3.Zero, out pointA, out pointB, out normal);
        }
        Core(b, Vector3.Zero, out var t0, out var t1);
        var gap = SegmentGap(t0, t1, b.Extents.X, a, offsetA, out pointB, out pointA, out var towardsB);
        normal = -towardsB;
        return gap;
    }

    /// <summary>
    /// Gap between a segment grown by <paramref name="radius"/> and a shape moved by
    /// <paramref name="offset"/>; the normal points from the shape towards the segment.
    /// </summary>
    public static float SegmentGap(Vector3 s0, Vector3 s1, float radius, PrimitiveCollider other, Vector3 offset, out Vector3 pointOnRound, out Vector3 pointOnOther, out Vector3 normal)
    {
        Vector3 at;
        if (other.Kind is ShapeKind.Sphere or ShapeKind.Capsule)
        {
            // Round against round: the nearest points of the two cores, exactly.
            Core(other, offset, out var o0, out var o1);
            ClosestOnSegments(s0, s1, o0, o1, out at, out var core);
            var away = at - core;
            var length = away.Length();
            normal = length > 1e-6f ? away / length : Fallback(s0, s1);
            pointOnOther = core + normal * other.Extents.X;
            pointOnRound = at - normal * radius;
            return length - radius - other.Extents.X;
        }
        if (s0 == s1)
        {
            at = s0;
        }
        else
        {
            // The signed distance to a convex shape is convex along a segment: a golden-section
            // search finds its lowest point to well under a millimetre. It runs in the shape's own
            // frame, so each probe is a clamp and no turn.
            var inverse = Quaternion.Conjugate(other.WorldRotation);
            var l0 = Vector3.Transform(s0 - offset - other.WorldCenter, inverse);
            var l1 = Vector3.Transform(s1 - offset - other.WorldCenter, inverse);
            const float Ratio = 0.618034f;
            var lo = 0f;
            var hi = 1f;
            var x1 = hi - Ratio;
            var x2 = Ratio;
            var f1 = LocalSignedDistance(other.Kind, other.Extents, Vector3.Lerp(l0, l1, x1), out _, out _);
            var f2 = LocalSignedDistance(other.Kind, other.Extents, Vector3.Lerp(l0, l1, x2), out _, out _);
            for (var i = 0; i < 20; i++)
            {
                if (f1 <= f2)
                {
                    hi = x2;
                    x2 = x1;
                    f2 = f1;
                    x1 = hi - Ratio * (hi - lo);
                    f1 = LocalSignedDistance(other.Kind, other.Extents, Vector3.Lerp(l0, l1, x1), out _, out _);
                }
                else
                {
                    lo = x1;
                    x1 = x2;
                    f1 = f2;
                    x2 = lo + Ratio * (hi - lo);
                    f2 = LocalSignedDistance(other.Kind, other.Extents, Vector3.Lerp(l0, l1, x2), out _, out _);
                }
            }
            at = Vector3.Lerp(s0, s1, (lo + hi) * 0.5f);
        }
        var d = SignedDistance(other, at - offset, out var nearest, out normal);
        pointOnOther = nearest + offset;
        pointOnRound = at - normal * radius;
        return d - radius;
    }

    /// <summary>A direction out of a shape for a core that lies exactly on it: up, or across a capsule.</summary>
    private static Vector3 Fallback(Vector3 s0, Vector3 s1)
    {
        var axis = s1 - s0;
        return MathF.Abs(axis.Y) > 0.9f * axis.Length() && axis.LengthSquared() > 1e-12f ? Vector3.UnitX : Vector3.UnitY;
    }

    /// <summary>Signed distance from a point to a shape (negative inside), its nearest surface point and the outward normal there.</summary>
    public static float SignedDistance(PrimitiveCollider c, Vector3 point, out Vector3 nearest, out Vector3 normal)
    {
        var size = c.Extents;
        if (c.Kind == ShapeKind.Sphere)
        {
            var away = point - c.WorldCenter;
            var length = away.Length();
            normal = length > 1e-6f ? away / length : Vector3.UnitY;
            nearest = c.WorldCenter + normal * size.X;
            return length - size.X;
        }
        var local = Vector3.Transform(point - c.WorldCenter, Quaternion.Conjugate(c.WorldRotation));
        var d = LocalSignedDistance(c.Kind, size, local, out var near, out var n);
        nearest = c.WorldCenter + Vector3.Transform(near, c.WorldRotation);
        normal = Vector3.Transform(n, c.WorldRotation);
        return d;
    }

    /// <summary>Signed distance from a point in a box's, capsule's or cylinder's own frame, with the nearest point and outward normal in that frame.</summary>
    private static float LocalSignedDistance(ShapeKind kind, Vector3 size, Vector3 local, out Vector3 near, out Vector3 n)
    {
        float d;
        switch (kind)
        {
            case ShapeKind.Box:
            {
                var q = Vector3.Abs(local) - size;
                if (q.X > 0 || q.Y > 0 || q.Z > 0)
                {
                    near = Vector3.Clamp(local, -size, size);
                    var off = local - near;
                    d = off.Length();
                    n = off / d;
                }
                else
                {
                    // Inside: out through the nearest face.
                    var axis = q.X >= q.Y && q.X >= q.Z ? 0 : q.Y >= q.Z ? 1 : 2;
                    d = q[axis];
                    n = Vector3.Zero;
                    n[axis] = local[axis] < 0 ? -1 : 1;
                    near = local;
                    near[axis] = n[axis] * size[axis];
                }
                break;
            }
            case ShapeKind.Capsule:
            {
                var axis = new Vector3(0, Math.Clamp(local.Y, -size.Y, size.Y), 0);
                var off = local - axis;
                var length = off.Length();
                n = length > 1e-6f ? off / length : Vector3.UnitX;
                near = axis + n * size.X;
                d = length - size.X;
                break;
            }
            default:
            {
                var radial = new Vector2(local.X, local.Z);
                var length = radial.Length();
                var side = length - size.X;
                var cap = MathF.Abs(local.Y) - size.Y;
                var outward = length > 1e-6f ? radial / length : Vector2.UnitX;
                if (side <= 0 && cap <= 0)
                {
                    if (side > cap)
                    {
                        d = side;
                        n = new Vector3(outward.X, 0, outward.Y);
                        near = new Vector3(outward.X * size.X, local.Y, outward.Y * size.X);
                    }
                    else
                    {
                        d = cap;
                        n = new Vector3(0, local.Y < 0 ? -1 : 1, 0);
                        near = new Vector3(local.X, n.Y * size.Y, local.Z);
                    }
                }
                else
                {
                    var r = length > size.X ? outward * size.X : radial;
                    near = new Vector3(r.X, Math.Clamp(local.Y, -size.Y, size.Y), r.Y);
                    var off = local - near;
                    d = off.Length();
                    n = off / d;
                }
                break;
            }
        }
        return d;
    }

    /// <summary>The nearest points of two segments (either may be a single point).</summary>
    public static void ClosestOnSegments(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out Vector3 onP, out Vector3 onQ)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            onP = p0;
            onQ = q0;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = a * e - b * b;
                // Parallel segments: any point of the first will do as a start.
                s = denominator > 1e-12f ? Math.Clamp((b * f - c * e) / denominator, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }
        onP = p0 + d1 * s;
        onQ = q0 + d2 * t;
    }

    /// <summary>
    /// Sweeps a round collider by <paramref name="delta"/> against a shape by conservative
    /// advancement on their exact gap: each step moves by the gap, which can never pass the surface.
    /// The normal points from the shape towards the mover.
    /// </summary>
    public static bool SweepRound(PrimitiveCollider round, Vector3 delta, PrimitiveCollider other, out float fraction, out Vector3 point, out Vector3 normal)
    {
        var length = delta.Length();
        fraction = 0;
        point = default;
        normal = default;
        if (length < 1e-9f)
        {
            return false;
        }
        Core(round, Vector3.Zero, out var s0, out var s1);
        var radius = round.Extents.X;
        var t = 0f;
        float gap;
        for (var i = 0; i < 64; i++)
        {
            var move = delta * t;
            gap = SegmentGap(s0 + move, s1 + move, radius, other, Vector3.Zero, out _, out point, out normal);
            if (gap <= 1e-4f)
            {
                fraction = t;
                return true;
            }
            t += gap / length;
            if (t > 1)
            {
                return false;
            }
        }
        // Still closing in after every step: a grazing pass, counted as a touch where it stands.
        var end = delta * t;
        gap = SegmentGap(s0 + end, s1 + end, radius, other, Vector3.Zero, out _, out point, out normal);
        fraction = t;
        return gap <= 1e-2f;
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
