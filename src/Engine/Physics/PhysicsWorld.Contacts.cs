using System.Numerics;
using Jitter2.Collision;

namespace Duskvane.Engine.Physics;

// The touching and overlapping pairs of a step.
public sealed partial class PhysicsWorld
{
    private readonly HashSet<(long, long)> evaluated = [];
    private readonly List<(long, long)> newSolid = [];

    /// <summary>Builds this step's set of touching and overlapping pairs.</summary>
    private void FindContacts()
    {
        next.Clear();
        evaluated.Clear();
        newSolid.Clear();
        var step = StepCount;
        freshFixed.AddRange(moving);
        foreach (var body in freshFixed)
        {
            var moving = body.Kind == RigidbodyKind.Dynamic ? body.J.IsActive || body.EvaluatedStep == -2 : body.EvaluatedStep == -2;
            if (!moving)
            {
                continue;
            }
            body.EvaluatedStep = step;
            foreach (var c in body.Colliders)
            {
                if (c.Shape is null || !c.IsLive)
                {
                    continue;
                }
                var listens = c.Listens;
                var margin = new Vector3(ExitMargin);
                var min = c.BoundsMin - margin;
                var max = c.BoundsMax + margin;
                candidates.Clear();
                stamp++;
                // A collider nobody listens to makes pairs only with listeners.
                staticGrid.Query(min, max, stamp, candidates, !listens);
                moverGrid.Query(min, max, stamp, candidates, !listens);
                Counters[0]++;
                Counters[1] += candidates.Count;
                foreach (var o in candidates)
                {
                    if (o.Body == body || (!listens && !o.Listens) || !o.IsLive)
                    {
                        // Nobody would hear of this pair: it is not looked at (see ListenerAdded).
                        continue;
                    }
                    if (body.Kind == RigidbodyKind.Static && o.Body!.Kind == RigidbodyKind.Static)
                    {
                        // Level geometry touching level geometry is never news.
                        continue;
                    }
                    var key = ContactPair.KeyOf(c, o);
                    if (!evaluated.Add(key))
                    {
                        continue;
                    }
                    Test(c, o, key);
                }
            }
        }
        freshFixed.Clear();
        // Pairs whose bodies both stood still keep their state.
        foreach (var (key, pair) in contacts)
        {
            if (evaluated.Contains(key) || pair.A.Body is not { } a || pair.B.Body is not { } b)
            {
                continue;
            }
            if (a.EvaluatedStep != step && b.EvaluatedStep != step && pair.A.IsLive && pair.B.IsLive)
            {
                next[key] = pair;
            }
        }

        // A swept mover strikes only the nearest new thing on its way.
        foreach (var body in moving)
        {
            if (body.SweepHit is not { } hit || !hit.Own.IsLive || !hit.Other.IsLive)
            {
                continue;
            }
            var hitKey = ContactPair.KeyOf(hit.Own, hit.Other);
            foreach (var key in newSolid)
            {
                if (key != hitKey && next.TryGetValue(key, out var p) && (p.A.Body == body || p.B.Body == body))
                {
                    next.Remove(key);
                }
            }
            if (!next.ContainsKey(hitKey))
            {
                next[hitKey] = ContactPair.Make(hit.Own, hit.Other, false, hit.Point, hit.Normal);
            }
        }
        (contacts, next) = (next, contacts);
    }

    private void Test(PrimitiveCollider c, PrimitiveCollider o, (long, long) key)
    {
        Counters[2]++;
        var had = contacts.TryGetValue(key, out var old) && !old.IsTrigger;
        var trigger = c.IsTrigger || o.IsTrigger;
        if (ShapeMath.HasRoundSide(c, o))
        {
            // A ball or a capsule against anything: one exact gap.
            var gap = ShapeMath.Gap(c, o, Vector3.Zero, out var onC, out var onO, out var towardsC);
            if (trigger)
            {
                if (gap <= 0)
                {
                    next[key] = ContactPair.Make(c, o, true, (c.WorldCenter + o.WorldCenter) * 0.5f, Vector3.Zero);
                }
                return;
            }
            if (gap <= 0)
            {
                if (had)
                {
                    next[key] = old;
                    return;
                }
                next[key] = ContactPair.Make(c, o, false, (onC + onO) * 0.5f, towardsC);
                newSolid.Add(key);
            }
            else if (had && gap <= ExitMargin)
            {
                next[key] = old;
            }
            return;
        }
        BodyPose(c.Body!, out var pa, out var qa);
        BodyPose(o.Body!, out var pb, out var qb);
        var shapeA = c.Shape!;
        var shapeB = o.Shape!;
        if (trigger)
        {
            if (NarrowPhase.Overlap(shapeA, shapeB, qa, qb, pa, pb))
            {
                next[key] = ContactPair.Make(c, o, true, (pa.ToV() + pb.ToV()) * 0.5f, Vector3.Zero);
            }
            return;
        }
        // The plain overlap test is an order of magnitude cheaper than contact generation; the
        // point and normal are worked out only for a new contact, which is what reports carry.
        if (NarrowPhase.Overlap(shapeA, shapeB, qa, qb, pa, pb))
        {
            if (had)
            {
                next[key] = old;
                return;
            }
            if (NarrowPhase.MprEpa(shapeA, shapeB, qa, qb, pa, pb, out var pointA, out var pointB, out var normal, out _))
            {
                // The library's normal points from A into B; reports want it towards their own side.
                next[key] = ContactPair.Make(c, o, false, ((pointA + pointB) * 0.5f).ToV(), -normal.ToV());
            }
            else
            {
                next[key] = ContactPair.Make(c, o, false, (o.BoundsMin + o.BoundsMax) * 0.5f, Vector3.Zero);
            }
            newSolid.Add(key);
            return;
        }
        if (had && NarrowPhase.Distance(shapeA, shapeB, qa, qb, pa, pb, out _, out _, out _, out var distance) && distance <= ExitMargin)
        {
            // A body resting on the floor hovers at about zero distance: it stays in contact.
            next[key] = old;
        }
    }
}
