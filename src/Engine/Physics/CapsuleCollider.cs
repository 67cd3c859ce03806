using System.Numerics;

namespace Duskvane.Engine.Physics;

/// <summary>A capsule standing along the object's Y axis; <see cref="Height"/> includes both round ends.</summary>
public sealed class CapsuleCollider : PrimitiveCollider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Reregister();
        }
    }

    /// <summary>Full height, end to end. A height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = value;
            Reregister();
        }
    }

    internal override (ShapeKind Kind, Vector3 Size) Measure(Vector3 scale)
    {
        var r = Clamp(radius * MathF.Max(scale.X, scale.Z));
        var length = Clamp(height * scale.Y) - 2 * r;
        return length > MinimumSize ? (ShapeKind.Capsule, new Vector3(r, length * 0.5f, 0)) : (ShapeKind.Sphere, new Vector3(r, 0, 0));
    }
}
