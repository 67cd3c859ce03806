using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Duskvane.Engine.Physics;

/// <summary>A sphere; the object's largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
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

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new SphereShape(Clamp(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
