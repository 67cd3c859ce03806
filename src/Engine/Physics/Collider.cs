using Duskvane.Engine.Core;

namespace Duskvane.Engine.Physics;

/// <summary>A collision shape on an object: solid, or a trigger that reports overlaps without pushing.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enter and exit and pushes nothing.</summary>
    public bool IsTrigger { get; set; }
}
