using System.Numerics;
using Duskvane.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Duskvane.Engine.Physics;

// Colliders and bodies joining and leaving the world.
public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> rigidbodyOrder = [];
    private readonly List<PrimitiveCollider> colliderOrder = [];
    private readonly Dictionary<GameObject, PhysicsBody> staticBodies = [];

    /// <summary>Adds, moves and removes colliders and bodies changed since the last step.</summary>
    private void Flush()
    {
        if (dirtyRigidbodies.Count > 0)
        {
            Drain(dirtyRigidbodies, rigidbodyOrder, static (a, b) => a.Sequence.CompareTo(b.Sequence));
            foreach (var rb in rigidbodyOrder)
            {
                var alive = rb.IsAttached && !rb.IsDestroyed;
                var wanted = alive && rb.GameObject.ActiveInHierarchy;
                if (wanted && rb.Body is null && rb.Parked is { } parked)
                {
                    Unpark(rb, parked);
                }
                else if (wanted && rb.Body is null)
                {
                    var body = CreateBody(rb.GameObject, rb);
                    rb.Body = body;
                    body.J.Velocity = rb.StoredVelocity.ToJ();
                    body.J.AngularVelocity = rb.StoredAngularVelocity.ToJ();
                    foreach (var c in rb.GameObject.GetComponentsInChildren<PrimitiveCollider>(includeInactive: true))
                    {
                        dirtyColliders.Add(c);
                    }
                }
                else if (wanted && rb.Body is { } again && again.Activation != rb.Activations)
                {
                    // Deactivated and reactivated between two steps (a pooled projectile fired again):
                    // it starts afresh where it was reactivated, with no sweep from its old place.
                    var (position, rotation) = rb.ActivationPose;
                    if (JitterMath.IsFinite(position) && JitterMath.IsFinite(rotation))
                    {
                        again.J.Position = position.ToJ();
                        again.J.Orientation = rotation.ToJ();
                        again.LastPosition = position;
                        again.LastRotation = rotation;
                        foreach (var c in again.Colliders)
                        {
                            c.Place(position, rotation);
                            moverGrid.Remove(c);
                            moverGrid.Insert(c);
                        }
                    }
                    again.PoseVersion = -1;
                    again.Activation = rb.Activations;
                }
                else if (!wanted && alive && rb.Body is { } off)
                {
                    Park(rb, off);
                }
                else if (!wanted && rb.Body is { } body)
                {
                    foreach (var c in body.Colliders)
                    {
                        dirtyColliders.Add(c);
                    }
                    rb.Body = null;
                    for (var i = body.Colliders.Count - 1; i >= 0; i--)
                    {
                        Detach(body.Colliders[i]);
                    }
                    RemoveBody(body);
                }
                else if (!alive && rb.Parked is { } gone)
                {
                    rb.Parked = null;
                    Release(gone);
                }
            }
        }
        if (dirtyColliders.Count > 0)
        {
            Drain(dirtyColliders, colliderOrder, static (a, b) => a.Id.CompareTo(b.Id));
            foreach (var c in colliderOrder)
            {
                if (c.WantsWorld && c.Body is { } body && c.CanKeepShape(body) && FindBody(c) == body)
                {
                    // Switched off and on again between two steps (a pooled projectile): the same
                    // shape on the same body, so it stays; its pairs are looked at afresh.
                    LookAgain(body);
                    continue;
                }
                if (c.KeptFor is { } keptFor)
                {
                    if (c.WantsWorld && !keptFor.Parked && c.CanKeepShape(keptFor) && FindBody(c) == keptFor)
                    {
                        // Back with its body, unchanged: the shape it kept goes in again.
                        Attach(c, keptFor);
                        continue;
                    }
                    if (!c.WantsWorld && !c.IsDestroyed && keptFor.Parked)
                    {
                        // Waits with its body.
                        continue;
                    }
                    Forget(c);
                }
                Detach(c);
                if (c.WantsWorld)
                {
                    Attach(c);
                }
            }
        }
    }

    /// <summary>
    /// Keeps the body of an object switched off, with its colliders' shapes, for its next
    /// activation (a pooled projectile between two shots): out of every list of the world and its
    /// shapes out of the library, so nothing meets it, no ray or query finds it and no step spends
    /// time on it. Its pairs end in the coming step, with an exit to the other side.
    /// </summary>
    private void Park(Rigidbody rb, PhysicsBody body)
    {
        rb.Body = null;
        rb.Parked = body;
        body.Parked = true;
        foreach (var c in body.Colliders)
        {
            Unlist(c);
            c.Body = null;
            c.KeptFor = body;
            body.Kept.Add(c);
        }
        body.Colliders.Clear();
        bodies.Remove(body);
        moving.Remove(body);
        body.J.Velocity = Jitter2.LinearMath.JVector.Zero;
        body.J.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        body.J.ClearContactCache();
        // A static body with no shapes is nothing the library's step looks at.
        body.J.MotionType = Jitter2.Dynamics.MotionType.Static;
    }

    /// <summary>
    /// Brings a parked body back where its object was switched on, as a new one would start: no
    /// sweep from where it was parked, no contact from before. Its kept colliders join again in
    /// this flush.
    /// </summary>
    private void Unpark(Rigidbody rb, PhysicsBody body)
    {
        rb.Parked = null;
        rb.Body = body;
        body.Parked = false;
        var (position, rotation) = StartPose(body.Owner, rb);
        body.J.Position = position.ToJ();
        body.J.Orientation = rotation.ToJ();
        body.LastPosition = position;
        body.LastRotation = rotation;
        body.PoseVersion = -1;
        body.Activation = rb.Activations;
        body.NearDynamic = false;
        body.SweepHit = null;
        body.SweepVelocity = Vector3.Zero;
        body.EvaluatedStep = -1;
        body.ApplySettings();
        body.J.Velocity = rb.StoredVelocity.ToJ();
        body.J.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        bodies.Add(body);
        moving.Add(body);
        foreach (var c in body.Kept)
        {
            dirtyColliders.Add(c);
        }
    }

    /// <summary>A parked body whose rigid body is gone: the kept shapes and the library's body go with it.</summary>
    private void Release(PhysicsBody body)
    {
        foreach (var c in body.Kept)
        {
            c.KeptFor = null;
            c.Shape = null;
        }
        body.Kept.Clear();
        body.Parked = false;
        world?.Remove(body.J);
    }

    /// <summary>A collider drops the shape it kept for a parked body (destroyed, moved to another body, or changed).</summary>
    private static void Forget(PrimitiveCollider c)
    {
        c.KeptFor!.Kept.Remove(c);
        c.KeptFor = null;
        c.Shape = null;
    }

    /// <summary>Empties a set of changed things into a list in creation order, so a flush never depends on hash order.</summary>
    private static void Drain<T>(HashSet<T> dirty, List<T> order, Comparison<T> by)
    {
        order.Clear();
        order.AddRange(dirty);
        dirty.Clear();
        order.Sort(by);
    }

    private PhysicsBody CreateBody(GameObject owner, Rigidbody? rb)
    {
        var w = EnsureWorld();
        var j = w.CreateRigidBody();
        var t = owner.Transform;
        var (position, rotation) = StartPose(owner, rb);
        j.Position = position.ToJ();
        j.Orientation = rotation.ToJ();
        var body = new PhysicsBody(this, owner, rb, j) { LastPosition = position, LastRotation = rotation };
        if (rb is not null)
        {
            // Moves since activation are picked up (and swept) by the coming step.
            body.PoseVersion = -1;
            body.Activation = rb.Activations;
        }
        j.Tag = body;
        body.ApplySettings();
        bodies.Add(body);
        (rb is null ? fixedBodies : moving).Add(body);
        if (rb is null)
        {
            t.Watch(true);
        }

        return body;
    }

    /// <summary>Where a body starts: its object's pose, or for a rigid body where it was switched on; a non-finite pose is refused.</summary>
    private (Vector3 Position, Quaternion Rotation) StartPose(GameObject owner, Rigidbody? rb)
    {
        var (position, rotation) = rb is null ? (owner.Transform.Position, owner.Transform.Rotation) : rb.ActivationPose;
        if (!JitterMath.IsFinite(position) || !JitterMath.IsFinite(rotation))
        {
            Log.Warning($"physics: refused non-finite pose of '{owner.Name}'; placed at the origin");
            return (Vector3.Zero, Quaternion.Identity);
        }
        return (position, rotation);
    }

    private void RemoveBody(PhysicsBody body)
    {
        bodies.Remove(body);
        if (!moving.Remove(body))
        {
            fixedBodies.Remove(body);
            body.Owner.Transform.Watch(false);
        }
        if (body.Rigidbody is null)
        {
            staticBodies.Remove(body.Owner);
        }
        world?.Remove(body.J);
    }

    /// <summary>Puts a collider in the world: on <paramref name="keptFor"/> with the shape it kept for it, else on its body with a new shape.</summary>
    private void Attach(PrimitiveCollider c, PhysicsBody? keptFor = null)
    {
        var body = keptFor ?? FindBody(c);
        RigidBodyShape shape;
        if (keptFor is not null)
        {
            shape = c.Shape!;
            keptFor.Kept.Remove(c);
            c.KeptFor = null;
        }
        else
        {
            try
            {
                shape = c.BuildShape(body.Owner.Transform);
            }
            catch (ArgumentException e)
            {
                Log.Warning($"physics: collider on '{c.GameObject.Name}' refused: {e.Message}");
                if (body.Colliders.Count == 0 && body.Rigidbody is null)
                {
                    RemoveBody(body);
                }
                return;
            }
        }
        c.Shape = shape;
        c.Body = body;
        body.Colliders.Add(c);
        BodyPose(body, out var position, out var orientation);
        c.Place(position.ToV(), orientation.ToQ());
        if (body.Rigidbody is null && !body.Promoted)
        {
            c.IsStaticEntry = true;
            staticColliders.Add(c);
            if (staticColliders.Count > staticsAtRebuild * 2 + 16)
            {
                staticGridDirty = true;
            }
            staticGrid.Insert(c);
        }
        else
        {
            movers.Add(c);
            moverGrid.Insert(c);
        }
        SetInLibrary(c, WantsLibrary(body, c));
        body.MassDirty = true;
        body.EvaluatedStep = -2;
        if (!body.Promoted && body.Rigidbody is null)
        {
            freshFixed.Add(body);
        }
    }

    private void Detach(PrimitiveCollider c)
    {
        if (c.Body is not { } body)
        {
            return;
        }
        Unlist(c);
        body.Colliders.Remove(c);
        body.MassDirty = true;
        c.Shape = null;
        c.Body = null;
        if (body.Colliders.Count == 0 && body.Rigidbody is null)
        {
            RemoveBody(body);
        }
    }

    /// <summary>Takes a collider's shape out of the library and the collider out of the grids and lists the queries and steps go through.</summary>
    private void Unlist(PrimitiveCollider c)
    {
        SetInLibrary(c, false);
        if (c.IsStaticEntry)
        {
            c.IsStaticEntry = false;
            staticGrid.Remove(c);
            staticColliders.Remove(c);
        }
        else
        {
            movers.Remove(c);
            moverGrid.Remove(c);
        }
    }

    /// <summary>The body a collider belongs to: the nearest active rigid body up the tree, else its object's static body.</summary>
    private PhysicsBody FindBody(PrimitiveCollider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Rigidbody>() is { Body: { } body })
            {
                return body;
            }
        }
        if (!staticBodies.TryGetValue(c.GameObject, out var own))
        {
            own = CreateBody(c.GameObject, null);
            staticBodies[c.GameObject] = own;
        }
        return own;
    }
}
