using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duskvane.Engine.Physics;

// The bridge to the physics library: which shapes it holds, forces in, poses out, round contacts.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<RigidBodyShape, PrimitiveCollider> shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly List<PhysicsBody> dynamicBodies = [];
    private readonly List<(Vector3 Min, Vector3 Max)> dynamicReach = [];
    private int nearStamp;

    private void SetInLibrary(PrimitiveCollider c, bool wanted)
    {
        if (c.InLibrary == wanted || c.Shape is not { } shape || c.Body is not { } body)
        {
            return;
        }
        c.InLibrary = wanted;
        if (wanted)
        {
            // The owner first: the filter tells triggers (which never push) by it.
            shapeOwners[shape] = c;
            body.J.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
        else
        {
            body.J.RemoveShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            shapeOwners.Remove(shape);
        }
    }

    /// <summary>Takes kinematic bodies into the simulation when a dynamic body comes near, and out when it leaves.</summary>
    private void SyncLibrary(float dt)
    {
        dynamicBodies.Clear();
        foreach (var body in moving)
        {
            if (body.IsDynamic)
            {
                dynamicBodies.Add(body);
            }
        }
        SyncLevel(dt);
        // The boxes dynamic bodies can reach in a few steps, once, for all the kinematic bodies below.
        dynamicReach.Clear();
        foreach (var d in dynamicBodies)
        {
            var reach = Reach(d, dt);
            foreach (var c in d.Colliders)
            {
                dynamicReach.Add((c.BoundsMin - reach, c.BoundsMax + reach));
            }
        }
        MarkNearDynamic();
        foreach (var body in moving)
        {
            if (body.Kind != RigidbodyKind.Kinematic)
            {
                if (body.Kind == RigidbodyKind.Dynamic)
                {
                    foreach (var c in body.Colliders)
                    {
                        SetInLibrary(c, true);
                    }
                }
                continue;
            }
            var near = body.NearStamp == nearStamp;
            if (near && !body.NearDynamic)
            {
                body.J.Position = body.LastPosition.ToJ();
                body.J.Orientation = body.LastRotation.ToJ();
            }
            body.NearDynamic = near;
            foreach (var c in body.Colliders)
            {
                SetInLibrary(c, WantsLibrary(body, c));
            }
        }
    }

    /// <summary>A margin of a dynamic body's travel in a few steps, so contact starts before it meets anything.</summary>
    private static Vector3 Reach(PhysicsBody dynamic, float dt) => new(0.5f + dynamic.J.Velocity.ToV().Length() * dt * 4);

    /// <summary>
    /// Stamps the kinematic bodies whose box meets a box a dynamic body can reach: each reach box
    /// asks the mover grid, instead of every kinematic body testing every reach box. A kinematic
    /// body's box is still where the last step placed it, before this step's move; the reach's
    /// margin of half a unit takes in an ordinary move.
    /// </summary>
    private void MarkNearDynamic()
    {
        nearStamp++;
        if (dynamicReach.Count == 0)
        {
            return;
        }
        // A hair of slack, so a box just touching the reach box is still among the candidates.
        var grow = new Vector3(1e-3f);
        foreach (var (cmin, cmax) in dynamicReach)
        {
            candidates.Clear();
            moverGrid.Query(cmin - grow, cmax + grow, ++stamp, candidates);
            foreach (var o in candidates)
            {
                if (o.Body is not { Kind: RigidbodyKind.Kinematic } body || body.NearStamp == nearStamp)
                {
                    continue;
                }
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var c in body.Colliders)
                {
                    min = Vector3.Min(min, c.BoundsMin);
                    max = Vector3.Max(max, c.BoundsMax);
                }
                if (cmin.X <= max.X && cmax.X >= min.X && cmin.Y <= max.Y && cmax.Y >= min.Y && cmin.Z <= max.Z && cmax.Z >= min.Z)
                {
                    body.NearStamp = nearStamp;
                }
            }
        }
    }

    private void ApplyForces(float dt)
    {
        foreach (var body in moving)
        {
            if (body.Rigidbody is not { } rb)
            {
                continue;
            }
            if (!body.IsDynamic)
            {
                rb.PendingAcceleration = Vector3.Zero;
                rb.PendingVelocityChange = Vector3.Zero;
                if (body.J.MotionType == Jitter2.Dynamics.MotionType.Kinematic)
                {
                    body.J.Velocity = JVector.Zero;
                    body.J.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            var v = body.J.Velocity.ToV() + rb.PendingVelocityChange + rb.PendingAcceleration * dt;
            var pushed = rb.PendingVelocityChange != Vector3.Zero || rb.PendingAcceleration != Vector3.Zero;
            rb.PendingAcceleration = Vector3.Zero;
            rb.PendingVelocityChange = Vector3.Zero;
            if (rb.Drag > 0)
            {
                v /= 1 + rb.Drag * dt;
            }
            if (pushed || rb.Drag > 0)
            {
                body.J.Velocity = v.ToJ();
            }
            if (rb.AngularDrag > 0 && body.J.IsActive)
            {
                body.J.AngularVelocity = (body.J.AngularVelocity.ToV() / (1 + rb.AngularDrag * dt)).ToJ();
            }
            if (pushed && !body.J.IsActive)
            {
                body.J.SetActivationState(true);
            }
        }
    }

    private void WriteBack()
    {
        foreach (var body in moving)
        {
            if (!body.IsDynamic || !body.J.IsActive)
            {
                continue;
            }
            var position = body.J.Position.ToV();
            var rotation = body.J.Orientation.ToQ();
            if (!JitterMath.IsFinite(position) || !JitterMath.IsFinite(rotation))
            {
                Log.Warning($"physics: simulation of '{body.Owner.Name}' went non-finite; reset to its last pose");
                body.J.Position = body.LastPosition.ToJ();
                body.J.Orientation = body.LastRotation.ToJ();
                body.J.Velocity = JVector.Zero;
                body.J.AngularVelocity = JVector.Zero;
                continue;
            }
            var t = body.Owner.Transform;
            t.Position = position;
            t.Rotation = rotation;
            body.LastPosition = position;
            body.LastRotation = rotation;
            body.PoseVersion = t.Version;
        }
    }

    /// <summary>
    /// Hands the library the contact of a pair with a round side from the exact gap, so its own
    /// general contact search runs only for pairs of boxes and cylinders. Within reach of the pair's
    /// closing speed over one step the contact is registered ahead (the solver lets it close
    /// exactly to touching), so a falling or pushed body meets the surface instead of sinking in.
    /// </summary>
    private void RoundContact(RigidBodyShape sa, RigidBodyShape sb, PrimitiveCollider ca, PrimitiveCollider cb)
    {
        // The filter passes only pairs with a dynamic side.
        var ja = sa.RigidBody;
        var jb = sb.RigidBody;
        if (!ja.IsActive && !jb.IsActive)
        {
            return;
        }
        if (sa.ShapeId > sb.ShapeId)
        {
            (sa, sb, ca, cb, ja, jb) = (sb, sa, cb, ca, jb, ja);
        }
        PlaceForLibrary(ca);
        PlaceForLibrary(cb);
        var closing = (ja.Velocity - jb.Velocity).ToV().Length();
        var reach = EnterMargin + closing * stepDelta;
        var gap = ShapeMath.Gap(ca, cb, Vector3.Zero, out var pa, out var pb, out var towardsA);
        if (gap > reach)
        {
            return;
        }
        var normal = (-towardsA).ToJ();
        world!.RegisterContact(sa.ShapeId, sb.ShapeId, ja, jb, pa.ToJ(), pb.ToJ(), normal);
    }

    /// <summary>A mover's shape at the pose the library holds for it now.</summary>
    private static void PlaceForLibrary(PrimitiveCollider c)
    {
        if (!c.IsStaticEntry && c.Body is { } body)
        {
            var position = body.J.Position.ToV();
            var rotation = body.J.Orientation.ToQ();
            c.Place(position, rotation);
        }
    }

    /// <summary>Keeps the simulation from pushing anything against a trigger, drops pairs with no dynamic side, and takes over the contacts of round shapes.</summary>
    private sealed class LibraryFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            {
                return true;
            }
            // Every shape in the library has its collider here; a trigger's state is that of the
            // last flush, which comes before every simulation step.
            if (!owner.shapeOwners.TryGetValue(a, out var ca) || !owner.shapeOwners.TryGetValue(b, out var cb))
            {
                return true;
            }
            // Nothing pushes a trigger, and two bodies neither of which the simulation moves (level
            // geometry joined near a dynamic body touches its neighbours and the floor) need no
            // contact: the library would otherwise run its general search for each such pair.
            if (ca.IsTrigger || cb.IsTrigger
                || (a.RigidBody.MotionType != Jitter2.Dynamics.MotionType.Dynamic && b.RigidBody.MotionType != Jitter2.Dynamics.MotionType.Dynamic))
            {
                return false;
            }
            if (!ShapeMath.HasRoundSide(ca, cb))
            {
                return true;
            }
            owner.RoundContact(a, b, ca, cb);
            return false;
        }
    }
}
