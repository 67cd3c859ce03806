/*
 * Turns a local radius and an object's scale into a sphere's measurements, calling Reregister on
 * every radius assignment, even an unchanged one.
 */
using System.Numerics;

namespace Duskvane.Engine.Physics;

/// <summary>A sphere; the object's largest scale axis scales the radius.</summary>
public sealed class SphereCollider : PrimitiveCollider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Reregister();
        }
    }

    /// <summary>
    /// Size carries the radius in X alone; radius 0.5 at scale (1, 3, 2) gives 1.5 before Clamp.
    /// </summary>
    internal override (ShapeKind Kind, Vector3 Size) Measure(Vector3 scale) =>
        (ShapeKind.Sphere, new Vector3(Clamp(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))), 0, 0));
}
