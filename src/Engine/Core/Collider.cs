using System.Numerics;

namespace Duskvane.Engine.Core;

/// <summary>
/// A collision shape on an object: solid, or a trigger that reports overlaps
/// without pushing. Behaviours hear of it in their trigger and collision hooks; the
/// shapes themselves (box, sphere, capsule, cylinder) and the rigid bodies live in
/// physics. Rules:
/// <list type="bullet">
/// <item>A collider belongs to the nearest active rigid body on its object or a parent
/// (several colliders on an object and its children make one compound body); with none it is static.</item>
/// <item>Its size is read when it joins the world (activation, enabling, or a change of size);
/// a child collider keeps the offset from its body that it had then.</item>
/// <item><see cref="IsTrigger"/> may change at any time, also inside a contact report; the change
/// takes effect at the next physics step.</item>
/// </list>
/// Every collider is one of physics' shapes: the contract is made in this assembly only.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private bool enabled = true;
    private Vector3 center;

    private protected Collider()
    {
    }

    /// <summary>A trigger reports enter and exit and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                TriggerSwitched();
            }
        }
    }

    /// <summary>A disabled collider is not in the world: no contacts, no ray hits.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled != value)
            {
                enabled = value;
                Reregister();
            }
        }
    }

    /// <summary>Offset of the shape's centre in the object's own axes.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Reregister();
        }
    }

    /// <summary><see cref="IsTrigger"/> switched.</summary>
    private protected abstract void TriggerSwitched();

    /// <summary>Enabling, centre or size changed: the shape is built again.</summary>
    private protected abstract void Reregister();
}
