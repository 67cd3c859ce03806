/*
 * Sizes an upright cylinder from its radius, height and object scale, calling Reregister after
 * each set, even to an equal value.
 */
using System.Numerics;

namespace Duskvane.Engine.Physics;

/// <summary>A cylinder standing along the object's Y axis (tree trunks, barrels).</summary>
public sealed class CylinderCollider : PrimitiveCollider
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

    public float Height
    {
        get => height;
        set
        {
            height = value;
            Reregister();
        }
    }

    /// <summary>
    /// The larger of X and Z scales the radius, so the cross-section stays round; height is halved
    /// after Clamp.
    /// </summary>
    internal override (ShapeKind Kind, Vector3 Size) Measure(Vector3 scale) =>
        (ShapeKind.Cylinder, new Vector3(Clamp(radius * MathF.Max(scale.X, scale.Z)), Clamp(height * scale.Y) * 0.5f, 0));
}
