using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Engine.Physics;

/// <summary>
/// Makes an object move under physics. Rules:
/// <list type="bullet">
/// <item>Colliders on the object and its children (down to the next rigid body) form its shape.</item>
/// <item>A dynamic body's transform is written from the simulation after each step; setting the
/// transform of a dynamic body teleports it (no sweep).</item>
/// <item>A kinematic body follows its transform and is swept from its last pose at the next step.</item>
/// <item>Non-finite velocities and forces are refused with a log line naming the object.</item>
/// </list>
/// </summary>
public sealed class Rigidbody : Component
{
    private RigidbodyKind kind = RigidbodyKind.Dynamic;
    private float mass = 1f;
    private bool useGravity = true;
    private float drag;
    private float angularDrag = 0.05f;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private bool freezeX;
    private bool freezeY;
    private bool freezeZ;

    internal PhysicsBody? Body { get; set; }

    /// <summary>The body kept while its object is switched off, taken up again when it comes back; null otherwise.</summary>
    internal PhysicsBody? Parked { get; set; }

    /// <summary>Velocity change owed to continuous forces, applied over the next step.</summary>
    internal Vector3 PendingAcceleration { get; set; }

    /// <summary>Velocity change owed to impulses, applied at the start of the next step.</summary>
    internal Vector3 PendingVelocityChange { get; set; }

    public RigidbodyKind Kind
    {
        get => kind;
        set
        {
            if (kind != value)
            {
                kind = value;
                Body?.SettingsChanged();
            }
        }
    }

    /// <summary>Shorthand for <see cref="Kind"/> kinematic versus dynamic.</summary>
    public bool IsKinematic
    {
        get => kind == RigidbodyKind.Kinematic;
        set => Kind = value ? RigidbodyKind.Kinematic : RigidbodyKind.Dynamic;
    }

    /// <summary>Mass in kilograms; values that are not above zero are refused.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                Refuse("mass", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            mass = value;
            Body?.SettingsChanged();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            Body?.SettingsChanged();
        }
    }

    /// <summary>Linear drag: the velocity shrinks by a factor 1 / (1 + drag × dt) each step.</summary>
    public float Drag
    {
        get => drag;
        set => drag = float.IsFinite(value) ? MathF.Max(0, value) : drag;
    }

    /// <summary>Angular drag, as <see cref="Drag"/> for turning.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = float.IsFinite(value) ? MathF.Max(0, value) : angularDrag;
    }

    /// <summary>World velocity in units per second. Written at once; non-finite values are refused.</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity ?? velocity;
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                Refuse("velocity", value.ToString());
                return;
            }
            velocity = value;
            Body?.SetVelocity(value);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? angularVelocity;
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                Refuse("angular velocity", value.ToString());
                return;
            }
            angularVelocity = value;
            Body?.SetAngularVelocity(value);
        }
    }

    /// <summary>Contacts never turn the body about the world X axis.</summary>
    public bool FreezeRotationX
    {
        get => freezeX;
        set
        {
            freezeX = value;
            Body?.SettingsChanged();
        }
    }

    public bool FreezeRotationY
    {
        get => freezeY;
        set
        {
            freezeY = value;
            Body?.SettingsChanged();
        }
    }

    public bool FreezeRotationZ
    {
        get => freezeZ;
        set
        {
            freezeZ = value;
            Body?.SettingsChanged();
        }
    }

    /// <summary>All three rotation axes frozen (combatants turn only by their transform).</summary>
    public bool FreezeRotation
    {
        get => freezeX && freezeY && freezeZ;
        set
        {
            freezeX = freezeY = freezeZ = value;
            Body?.SettingsChanged();
        }
    }

    /// <summary>
    /// Pushes the body. In the default <see cref="ForceMode.Force"/> the force acts over the next
    /// physics step (forces added in several frames before a step add up). Kinematic and static
    /// bodies ignore forces; non-finite forces are refused.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force))
        {
            Refuse("force", force.ToString());
            return;
        }
        if (kind != RigidbodyKind.Dynamic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / mass;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                PendingVelocityChange += force / mass;
                break;
            default:
                PendingVelocityChange += force;
                break;
        }
    }

    /// <summary>The velocity kept for a body not yet in the world.</summary>
    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    private void Refuse(string what, string value)
    {
        var owner = IsAttached ? GameObject.Name : "?";
        (IsAttached ? Process.Log : null)?.Warning($"physics: refused non-finite or invalid {what} {value} on '{owner}'");
    }

    /// <summary>Where the body was when it became active: a projectile taken from its pool and moved in
    /// the same frame is swept from here, not from wherever the next step finds it.</summary>
    internal (Vector3 Position, Quaternion Rotation) ActivationPose { get; private set; }

    internal int Activations { get; private set; }

    protected internal override void OnActivated()
    {
        ActivationPose = (Transform.Position, Transform.Rotation);
        Activations++;
        Process.Physics.RigidbodyChanged(this, true);
    }

    protected internal override void OnDeactivated() => Process.Physics.RigidbodyChanged(this, false);

    protected internal override void OnRemoved() => Process.Physics.RigidbodyChanged(this, false);
}
