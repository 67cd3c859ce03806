using System.Numerics;
using Duskvane.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duskvane.Engine.Physics;

/// <summary>
/// The base of physics' colliders: a box, sphere, capsule or cylinder (<see cref="ShapeKind"/>)
/// and what the world keeps of it (its body, its shape in the physics library, its place in the
/// grids). The rules of every collider are those of <see cref="Collider"/>, which behaviours see
/// in their contact hooks.
/// </summary>
public abstract class PrimitiveCollider : Collider
{
    private protected PrimitiveCollider()
    {
    }

    /// <summary>Unique within the process; orders contact pairs.</summary>
    internal long Id { get; private set; }

    internal PhysicsBody? Body { get; set; }

    internal RigidBodyShape? Shape { get; set; }

    /// <summary>
    /// The body whose parked shape this collider keeps while it is out of the world (its object
    /// switched off): <see cref="Shape"/> is still the one built for it, and comes back with the body
    /// if it still fits (<see cref="CanKeepShape"/>). Null while the collider is in the world.
    /// </summary>
    internal PhysicsBody? KeptFor { get; set; }

    /// <summary>In the world and on a live, active object: reports may reach it.</summary>
    internal bool IsLive => Body is not null && IsAttached && !IsDestroyed && GameObject.ActiveInHierarchy && !GameObject.IsPendingDestroy;

    internal bool IsActiveInScene { get; private set; }

    /// <summary>Reports about it would reach a behaviour: one with a contact hook sits on its object or on its rigid body's.</summary>
    internal bool Listens => GameObject.ContactListeners > 0 || (Body is { } body && body.Owner.ContactListeners > 0);

    /// <summary>The primitive and its scaled sizes (see <see cref="ShapeKind"/>); the library's shape is built from them.</summary>
    internal abstract (ShapeKind Kind, Vector3 Size) Measure(Vector3 scale);

    /// <summary>The library's shape at the origin of its own frame, from the sizes <see cref="Measure"/> gives.</summary>
    private static RigidBodyShape CreateShape(ShapeKind kind, Vector3 size) => kind switch
    {
        ShapeKind.Box => new BoxShape(size.X * 2, size.Y * 2, size.Z * 2),
        ShapeKind.Sphere => new SphereShape(size.X),
        ShapeKind.Capsule => new CapsuleShape(size.X, size.Y * 2),
        _ => new CylinderShape(size.Y * 2, size.X),
    };

    internal ShapeKind Kind { get; private set; }

    /// <summary>Half extents of a box; radius (X) and half length (Y) of the round shapes.</summary>
    internal Vector3 Extents { get; private set; }

    /// <summary>Where the shape sits in its body's frame.</summary>
    internal Vector3 LocalOffset { get; private set; }

    internal Quaternion LocalRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The shape's pose in the world, as of the last time the world placed it.</summary>
    internal Vector3 WorldCenter;

    internal Quaternion WorldRotation = Quaternion.Identity;

    internal Vector3 BoundsMin;

    internal Vector3 BoundsMax;

    /// <summary>Marks a collider already gathered by the query running now.</summary>
    internal int QueryStamp;

    /// <summary>Cells of the static grid holding it, or a negative <see cref="GridX0"/> when it is in none.</summary>
    internal int GridX0 = -1;

    internal int GridX1;

    internal int GridZ0;

    internal int GridZ1;

    /// <summary>Whether it listened for contacts when its grid took it in; the grid counts it as a listener until it is removed.</summary>
    internal bool GridListens;

    /// <summary>Level geometry: kept in the world's static grid.</summary>
    internal bool IsStaticEntry;

    /// <summary>Its shape is in the physics library, where it can push and be pushed.</summary>
    internal bool InLibrary;

    /// <summary>Level geometry: the last step a dynamic body came within reach of it.</summary>
    internal long NearDynamicStep = long.MinValue / 2;

    /// <summary>Places the shape at its body's pose and works out its bounds.</summary>
    internal void Place(Vector3 bodyPosition, Quaternion bodyRotation)
    {
        WorldCenter = bodyPosition + Vector3.Transform(LocalOffset, bodyRotation);
        WorldRotation = bodyRotation * LocalRotation;
        Vector3 half;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                half = new Vector3(Extents.X);
                break;
            case ShapeKind.Box:
                half = ShapeMath.RotatedExtents(Extents, WorldRotation);
                break;
            default:
            {
                // The axis segment's extents plus the radius all round (exact for a capsule, a
                // slight overestimate for a cylinder's rims).
                var axis = Vector3.Transform(new Vector3(0, Extents.Y, 0), WorldRotation);
                half = Vector3.Abs(axis) + new Vector3(Extents.X);
                break;
            }
        }
        BoundsMin = WorldCenter - half;
        BoundsMax = WorldCenter + half;
    }

    protected internal override void OnAttached() => Id = Process.Physics.NextColliderId();

    protected internal override void OnActivated()
    {
        IsActiveInScene = true;
        Process.Physics.ColliderChanged(this);
    }

    protected internal override void OnDeactivated()
    {
        IsActiveInScene = false;
        Process.Physics.ColliderChanged(this);
    }

    protected internal override void OnRemoved()
    {
        IsActiveInScene = false;
        Process.Physics.ColliderChanged(this);
    }

    private protected override void TriggerSwitched() => Body?.World.TriggerChanged(this);

    /// <summary>Rebuilds the shape at the next step, after a change of size.</summary>
    private protected override void Reregister()
    {
        if (IsAttached)
        {
            ShapeChanged = true;
            Process.Physics.ColliderChanged(this);
        }
    }

    internal bool WantsWorld => IsActiveInScene && Enabled && !IsDestroyed;

    /// <summary>Size, centre or trigger changed since the shape was built.</summary>
    internal bool ShapeChanged { get; set; } = true;

    private Vector3 builtScale;

    /// <summary>
    /// Whether the shape built for <paramref name="body"/> still fits after a switch off and on: no
    /// change of size, centre or trigger, on the body's own object (a child may have moved against
    /// it meanwhile), at the scale it was built at.
    /// </summary>
    internal bool CanKeepShape(PhysicsBody body) =>
        !ShapeChanged && Shape is not null && GameObject == body.Owner && Vector3.Abs(Transform.LossyScale) == builtScale;

    /// <summary>The shape placed in its body's frame (offset and turn of this object relative to the body's object).</summary>
    internal RigidBodyShape BuildShape(Transform bodyTransform)
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        var (kind, size) = Measure(scale);
        var shape = CreateShape(kind, size);
        builtScale = scale;
        ShapeChanged = false;
        var inverse = Quaternion.Inverse(bodyTransform.Rotation);
        var rotation = Quaternion.Normalize(inverse * Transform.Rotation);
        var offset = Vector3.Transform(Transform.Position - bodyTransform.Position, inverse) + Vector3.Transform(Center * scale, rotation);
        (Kind, Extents) = (kind, size);
        LocalOffset = offset;
        LocalRotation = rotation;
        if (offset.LengthSquared() < 1e-12f && Quaternion.Dot(rotation, Quaternion.Identity) > 0.999999f)
        {
            return shape;
        }
        return new TransformedShape(shape, offset.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ()));
    }

    /// <summary>Sizes below this are raised to it: the physics library refuses empty shapes.</summary>
    protected const float MinimumSize = 0.001f;

    protected static float Clamp(float value) => float.IsFinite(value) ? MathF.Max(value, MinimumSize) : MinimumSize;
}
