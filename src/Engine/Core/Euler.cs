using System.Numerics;

namespace Duskvane.Engine.Core;

/// <summary>
/// Conversions between quaternions and Euler angles in degrees. Angles are
/// (pitch about X, yaw about Y, roll about Z), applied roll first, then pitch,
/// then yaw. The world is +X right, +Y up, +Z forward; a positive yaw turns
/// right seen from above, a positive pitch looks down.
/// </summary>
public static class Euler
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    /// <summary>A rotation from Euler angles in degrees.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad));

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries (column-vector convention) that the Y-X-Z order needs.
        var r02 = 2 * ((q.X * q.Z) + (q.Y * q.W));
        var r12 = 2 * ((q.Y * q.Z) - (q.X * q.W));
        var r22 = 1 - (2 * ((q.X * q.X) + (q.Y * q.Y)));
        var r10 = 2 * ((q.X * q.Y) + (q.Z * q.W));
        var r11 = 1 - (2 * ((q.X * q.X) + (q.Z * q.Z)));
        var r00 = 1 - (2 * ((q.Y * q.Y) + (q.Z * q.Z)));
        var r20 = 2 * ((q.X * q.Z) - (q.Y * q.W));
        var sx = Math.Clamp(-r12, -1f, 1f);
        var x = MathF.Asin(sx);
        float y;
        float z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: roll and yaw share an axis; put it all in yaw.
            y = MathF.Atan2(-r20, r00);
            z = 0;
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0)
        {
            a += 360f;
        }
        return a >= 359.9999f ? 0 : a;
    }

    /// <summary>An angle in degrees brought into (-180, 180].</summary>
    public static float Signed(float degrees)
    {
        var a = Wrap(degrees);
        return a > 180 ? a - 360 : a;
    }
}
