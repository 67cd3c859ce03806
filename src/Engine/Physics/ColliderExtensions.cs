using Duskvane.Engine.Core;

namespace Duskvane.Engine.Physics;

/// <summary>What physics adds to every <see cref="Collider"/> (each one is a <see cref="PrimitiveCollider"/>).</summary>
public static class ColliderExtensions
{
    extension(Collider collider)
    {
        /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
        public Rigidbody? AttachedRigidbody => ((PrimitiveCollider)collider).Body?.Rigidbody;
    }
}
