using System.Numerics;
using Duskvane.Engine.Core;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Duskvane.Engine.Physics;

/// <summary>
/// One body of the simulation: a <see cref="Duskvane.Engine.Physics.Rigidbody"/> with its colliders, or the
/// static colliders of one object that has no rigid body above it.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, GameObject owner, Rigidbody? rigidbody, JBody body)
    {
        World = world;
        Owner = owner;
        Rigidbody = rigidbody;
        J = body;
        LastPosition = owner.Transform.Position;
        LastRotation = owner.Transform.Rotation;
        PoseVersion = owner.Transform.Version;
    }

    public PhysicsWorld World { get; }

    public GameObject Owner { get; }

    public Rigidbody? Rigidbody { get; }

    public JBody J { get; }

    public List<PrimitiveCollider> Colliders { get; } = [];

    /// <summary>
    /// Colliders whose shapes, built for this body, are kept while they are out of the world (see
    /// <see cref="PrimitiveCollider.KeptFor"/>): the shapes of a pooled projectile waiting to be fired again.
    /// </summary>
    public List<PrimitiveCollider> Kept { get; } = [];

    /// <summary>Switched off with its object and kept for the next activation: in no list of the world, with no shapes in the library.</summary>
    public bool Parked { get; set; }

    /// <summary>A collider-only body whose transform moved: from then on it is kinematic.</summary>
    public bool Promoted { get; set; }

    /// <summary>A kinematic body near enough to a dynamic one that its solids are in the simulation.</summary>
    public bool NearDynamic { get; set; }

    /// <summary>Equals the world's stamp of this step when a dynamic body can reach this kinematic one.</summary>
    public int NearStamp { get; set; }

    public Vector3 LastPosition { get; set; }

    public Quaternion LastRotation { get; set; }

    public long PoseVersion { get; set; }

    /// <summary>Step in which this body's contacts were last looked at.</summary>
    public long EvaluatedStep { get; set; } = -1;

    /// <summary>Velocity of a transform-moved body over the last step, for contact reports.</summary>
    public Vector3 SweepVelocity { get; set; }

    /// <summary>The nearest new solid contact found by this step's sweep, if any.</summary>
    public (PrimitiveCollider Own, PrimitiveCollider Other, Vector3 Point, Vector3 Normal)? SweepHit { get; set; }

    public bool MassDirty { get; set; } = true;

    /// <summary>The rigid body's activation this body started from.</summary>
    public int Activation { get; set; }

    public RigidbodyKind Kind => Rigidbody?.Kind ?? (Promoted ? RigidbodyKind.Kinematic : RigidbodyKind.Static);

    public bool IsDynamic => Kind == RigidbodyKind.Dynamic;

    public Vector3 Velocity => IsDynamic ? J.Velocity.ToV() : SweepVelocity;

    public Vector3 AngularVelocity => IsDynamic ? J.AngularVelocity.ToV() : Vector3.Zero;

    public void SetVelocity(Vector3 v)
    {
        if (IsDynamic)
        {
            J.Velocity = v.ToJ();
        }
    }

    public void SetAngularVelocity(Vector3 v)
    {
        if (IsDynamic)
        {
            J.AngularVelocity = v.ToJ();
        }
    }

    public void SettingsChanged() => MassDirty = true;

    /// <summary>Brings the library's body in line with the component's settings.</summary>
    public void ApplySettings()
    {
        MassDirty = false;
        var kind = Kind;
        var motion = kind switch
        {
            RigidbodyKind.Dynamic => MotionType.Dynamic,
            RigidbodyKind.Kinematic => MotionType.Kinematic,
            _ => MotionType.Static,
        };
        if (J.MotionType != motion)
        {
            J.MotionType = motion;
        }
        if (Rigidbody is not { } rb)
        {
            return;
        }
        J.AffectedByGravity = rb.UseGravity;
        // Drag is applied by the world each step, in the engine's own terms.
        J.Damping = (0, 0);
        var allowed = MotionAxes.Linear;
        if (!rb.FreezeRotationX)
        {
            allowed |= MotionAxes.AngularX;
        }
        if (!rb.FreezeRotationY)
        {
            allowed |= MotionAxes.AngularY;
        }
        if (!rb.FreezeRotationZ)
        {
            allowed |= MotionAxes.AngularZ;
        }
        J.AllowedMotion = allowed;
        if (kind == RigidbodyKind.Dynamic)
        {
            try
            {
                J.SetMassInertia(rb.Mass);
            }
            catch (ArgumentException e)
            {
                World.Log.Warning($"physics: mass of '{Owner.Name}' could not be set: {e.Message}");
            }
        }
    }
}
