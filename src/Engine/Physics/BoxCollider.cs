using System.Numerics;

namespace Duskvane.Engine.Physics;

/// <summary>A box, <see cref="Size"/> full extents in the object's axes.</summary>
public sealed class BoxCollider : PrimitiveCollider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full extents along X, Y and Z before the object's scale.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            Reregister();
        }
    }

    internal override (ShapeKind Kind, Vector3 Size) Measure(Vector3 scale) =>
        (ShapeKind.Box, new Vector3(Clamp(size.X * scale.X), Clamp(size.Y * scale.Y), Clamp(size.Z * scale.Z)) * 0.5f);
}
