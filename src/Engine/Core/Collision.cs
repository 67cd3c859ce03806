using System.Numerics;

namespace Duskvane.Engine.Core;

/// <summary>
/// A solid contact between two colliders, as seen from one side. The world hands the same
/// instance to every report, refilled each time: it is valid during the call only, so a handler
/// that wants the contact later copies what it needs.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider ownCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        OwnCollider = ownCollider;
        Set(collider, ownCollider, point, normal, relativeVelocity);
    }

    internal void Set(Collider collider, Collider ownCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        OwnCollider = ownCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>This object's collider in the contact.</summary>
    public Collider OwnCollider { get; private set; }

    /// <summary>The other object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other object's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; private set; }

    /// <summary>Contact normal, pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; private set; }

    public Vector3 RelativeVelocity { get; private set; }
}
