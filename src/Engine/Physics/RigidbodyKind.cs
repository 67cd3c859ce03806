namespace Duskvane.Engine.Physics;

/// <summary>How a rigid body takes part in the simulation.</summary>
public enum RigidbodyKind
{
    /// <summary>Moved by the simulation: gravity, forces and contacts.</summary>
    Dynamic,

    /// <summary>Moved by its transform only (projectiles, agents); swept from its last pose, pushes dynamic bodies.</summary>
    Kinematic,

    /// <summary>Never expected to move (level geometry). Moving it anyway turns it kinematic.</summary>
    Static,
}
