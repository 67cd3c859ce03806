using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Engine.Physics;

/// <summary>The nearest thing a ray struck.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The struck collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The struck object's tag.</summary>
    public string Tag => Collider.GameObject.Tag;

    /// <summary>The struck collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The rigid body the struck collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
