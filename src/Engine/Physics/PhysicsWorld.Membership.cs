using System.Numerics;
using Duskvane.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Duskvane.Engine.Physics;

// Colliders and bodies joining and leaving the world.
public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> rigidbodyOrder = [];
    private readonly List<Collider> colliderOrder = [];
    private readonly Dictionary<GameObject, PhysicsBody> staticBodies = [];

    /// <summary>Adds, moves and removes colliders and bodies changed since the last step.</summary>
    private void Flush()
    {
        if (dirtyRigidbodies.Count > 0)
        {
            Drain(dirtyRigidbodies, rigidbodyOrder, static (a, b) => a.Sequence.CompareTo(b.Sequence));
            foreach (var rb in rigidbodyOrder)
            {
                var wanted = rb.IsAttached && !rb.IsDestroyed && rb.GameObject.ActiveInHierarchy;
                if (wanted && rb.Body is null)
                {
                    var body = CreateBody(rb.GameObject, rb);
                    rb.Body = body;
                    body.J.Velocity = rb.StoredVelocity.ToJ();
                    body.J.AngularVelocity = rb.StoredAngularVelocity.ToJ();
                    foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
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
                Detach(c);
                if (c.WantsWorld)
                {
                    Attach(c);
                }
            }
        }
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
        var (position, rotation) = rb is null ? (t.Position, t.Rotation) : rb.ActivationPose;
        if (!JitterMath.IsFinite(position) || !JitterMath.IsFinite(rotation))
        {
            Log.Warning($"physics: refused non-finite pose of '{owner.Name}'; placed at the origin");
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
        }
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

    private void Attach(Collider c)
    {
        var body = FindBody(c);
        RigidBodyShape shape;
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

    private void Detach(Collider c)
    {
        if (c.Body is not { } body)
        {
            return;
        }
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
        body.Colliders.Remove(c);
        body.MassDirty = true;
        c.Shape = null;
        c.Body = null;
        if (body.Colliders.Count == 0 && body.Rigidbody is null)
        {
            RemoveBody(body);
        }
    }

    /// <summary>The body a collider belongs to: the nearest active rigid body up the tree, else its object's static body.</summary>
    private PhysicsBody FindBody(Collider c)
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
