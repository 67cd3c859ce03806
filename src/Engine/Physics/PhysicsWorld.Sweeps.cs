using System.Numerics;
using Duskvane.Engine.Core;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Duskvane.Engine.Physics;

// Transform moves picked up each step, the sweeps of transform-moved bodies, and ray casts.
public sealed partial class PhysicsWorld
{
    /// <summary>Teleports dynamic bodies moved by their transform; sweeps the others from their last pose.</summary>
    private void PickUpMoves(float dt)
    {
        for (var i = fixedBodies.Count - 1; i >= 0 && levelMoved; i--)
        {
            var body = fixedBodies[i];
            if (body.Owner.Transform.Version != body.PoseVersion)
            {
                // Moved level geometry is looked at with the movers from now on (and promoted below if it really moved).
                fixedBodies.RemoveAt(i);
                moving.Add(body);
                body.Owner.Transform.Watch(false);
            }
        }
        levelMoved = false;
        foreach (var body in moving)
        {
            body.SweepHit = null;
            body.SweepVelocity = Vector3.Zero;
            if (body.MassDirty)
            {
                body.ApplySettings();
            }
            var t = body.Owner.Transform;
            var version = t.Version;
            if (version == body.PoseVersion)
            {
                continue;
            }
            var position = t.Position;
            var rotation = t.Rotation;
            if (!JitterMath.IsFinite(position) || !JitterMath.IsFinite(rotation))
            {
                Log.Warning($"physics: refused non-finite position of '{body.Owner.Name}'; kept its last pose");
                t.Position = body.LastPosition;
                t.Rotation = body.LastRotation;
                body.PoseVersion = t.Version;
                continue;
            }
            body.PoseVersion = version;
            if (position == body.LastPosition && rotation == body.LastRotation)
            {
                continue;
            }
            if (body.Kind == RigidbodyKind.Static)
            {
                body.Promoted = true;
                body.ApplySettings();
                if (body.Rigidbody is null)
                {
                    // Level geometry that moves is a mover from now on.
                    foreach (var c in body.Colliders)
                    {
                        c.IsStaticEntry = false;
                        staticGrid.Remove(c);
                        staticColliders.Remove(c);
                        movers.Add(c);
                        moverGrid.Insert(c);
                    }
                }
            }
            if (!body.IsDynamic)
            {
                var delta = position - body.LastPosition;
                body.SweepVelocity = delta / dt;
                if (delta.LengthSquared() > 1e-10f)
                {
                    Sweep(body, delta);
                }
                body.EvaluatedStep = -2;
            }
            if (body.IsDynamic || body.NearDynamic)
            {
                body.J.Position = position.ToJ();
                body.J.Orientation = rotation.ToJ();
            }
            body.LastPosition = position;
            body.LastRotation = rotation;
        }
    }

    /// <summary>Finds the nearest new solid contact along a transform move; the body is still at its old pose.</summary>
    private void Sweep(PhysicsBody body, Vector3 delta)
    {
        BodyPose(body, out var position, out var orientation);
        var direction = delta.ToJ();
        var best = float.MaxValue;
        foreach (var c in body.Colliders)
        {
            if (c.IsTrigger || c.Shape is not { } shape)
            {
                continue;
            }
            var listens = c.Listens;
            candidates.Clear();
            var min = Vector3.Min(c.BoundsMin, c.BoundsMin + delta);
            var max = Vector3.Max(c.BoundsMax, c.BoundsMax + delta);
            stamp++;
            staticGrid.Query(min, max, stamp, candidates, !listens);
            moverGrid.Query(min, max, stamp, candidates, !listens);
            var round = c.Kind is ShapeKind.Sphere or ShapeKind.Capsule;
            // A ball's path is a segment grown by its radius (a capsule's by its half length as
            // well): most candidates of the box fall away at that test, before the contact lookups.
            var grow = c.Extents.X + (c.Kind == ShapeKind.Capsule ? c.Extents.Y : 0);
            foreach (var other in candidates)
            {
                if ((!listens && !other.Listens)
                    || (round && !ShapeMath.SegmentTouchesBox(c.WorldCenter, delta, grow, other.BoundsMin, other.BoundsMax))
                    || !SweepAccepts(body, other))
                {
                    continue;
                }
                if (round)
                {
                    Counters[3]++;
                    if (ShapeMath.SweepRound(c, delta, other, out var fraction, out var point, out var normal) && fraction < best)
                    {
                        best = fraction;
                        body.SweepHit = (c, other, point, normal);
                    }
                    continue;
                }
                Counters[3]++;
                BodyPose(other.Body!, out var otherPosition, out var otherOrientation);
                if (NarrowPhase.Sweep(shape, other.Shape!, orientation, otherOrientation, position, otherPosition, direction, JVector.Zero,
                        out _, out var pointB, out var n, out var lambda)
                    && lambda <= 1f && lambda < best)
                {
                    best = lambda;
                    // The normal points from the mover into the other; a report wants it towards the mover.
                    body.SweepHit = (c, other, pointB.ToV(), -n.ToV());
                }
            }
        }
    }

    private bool SweepAccepts(PhysicsBody sweeping, PrimitiveCollider c)
    {
        if (c.Body == sweeping || c.IsTrigger || !c.IsLive)
        {
            return false;
        }
        // Things it already touches cannot be a new contact (the floor under an agent).
        foreach (var own in sweeping.Colliders)
        {
            if (contacts.ContainsKey(ContactPair.KeyOf(own, c)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Casts a ray and returns the nearest hit.</summary>
    /// <param name="origin">Start of the ray in world space.</param>
    /// <param name="direction">Direction; need not be normalised. A zero direction hits nothing.</param>
    /// <param name="maxDistance">Longest distance tested; negative or non-finite origins hit nothing.</param>
    /// <param name="hit">The nearest hit.</param>
    /// <param name="filter">Only colliders it accepts can be hit.</param>
    /// <param name="includeTriggers">Triggers are ignored unless this is set.</param>
    /// <param name="layerMask">Bit mask of <see cref="GameObject.Layer"/> values that can be hit.</param>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        Func<Collider, bool>? filter = null, bool includeTriggers = false, int layerMask = -1)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-6f) || !JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0)
        {
            return false;
        }
        Flush();
        if (world is null)
        {
            return false;
        }
        var dir = direction / length;
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        EnsureStaticGrid();
        // The box around the ray, cut at a long but finite reach so the grid query stays bounded.
        var reach = MathF.Min(max, 1e6f);
        var end = origin + dir * reach;
        candidates.Clear();
        staticGrid.Query(Vector3.Min(origin, end), Vector3.Max(origin, end), ++stamp, candidates);
        candidates.AddRange(movers);
        var best = float.MaxValue;
        PrimitiveCollider? bestCollider = null;
        var bestNormal = Vector3.Zero;
        var o = origin.ToJ();
        var d = dir.ToJ();
        foreach (var c in candidates)
        {
            if (!c.IsLive || (c.IsTrigger && !includeTriggers) || (layerMask & (1 << (c.GameObject.Layer & 31))) == 0
                || !ShapeMath.SegmentTouchesBox(origin, dir * MathF.Min(best, reach), 1e-4f, c.BoundsMin, c.BoundsMax))
            {
                continue;
            }
            BodyPose(c.Body!, out var position, out var orientation);
            if (NarrowPhase.RayCast(c.Shape!, orientation, position, o, d, out var lambda, out var normal)
                && lambda <= maxDistance && lambda < best && (filter is null || filter(c)))
            {
                best = lambda;
                bestCollider = c;
                bestNormal = normal.ToV();
            }
        }
        if (bestCollider is null)
        {
            return false;
        }
        if (bestNormal.LengthSquared() > 1e-12f)
        {
            bestNormal = Vector3.Normalize(bestNormal);
        }
        hit = new RaycastHit(bestCollider, origin + dir * best, bestNormal, best);
        return true;
    }
}
