using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Engine.Physics;

// Contact reports to the behaviours of both sides.
public sealed partial class PhysicsWorld
{
    private readonly List<(ContactPair Pair, bool Enter)> reports = [];
    private readonly List<Behaviour> receivers = [];
    private readonly List<(long, long)> dead = [];
    private Collision? reusedCollision;

    /// <summary>Reports the changes between the previous pairs (now in <see cref="next"/>) and the current ones.</summary>
    private void Report()
    {
        var previous = next;
        reports.Clear();
        foreach (var (key, pair) in previous)
        {
            if (!contacts.TryGetValue(key, out var now) || now.IsTrigger != pair.IsTrigger)
            {
                reports.Add((pair, false));
            }
        }
        foreach (var (key, pair) in contacts)
        {
            if (!previous.TryGetValue(key, out var before) || before.IsTrigger != pair.IsTrigger)
            {
                reports.Add((pair, true));
            }
        }
        previous.Clear();
        // Handlers may deactivate or destroy objects: their pairs end at once, with an exit to the other side.
        for (var round = 0; round < 8 && reports.Count > 0; round++)
        {
            // Handlers cannot add reports (those come only from this loop), so no copy is needed.
            for (var i = 0; i < reports.Count; i++)
            {
                Deliver(reports[i].Pair, reports[i].Enter);
            }
            reports.Clear();
            dead.Clear();
            foreach (var (key, pair) in contacts)
            {
                if (!pair.A.IsLive || !pair.B.IsLive)
                {
                    dead.Add(key);
                }
            }
            if (dead.Count == 0)
            {
                break;
            }
            foreach (var key in dead)
            {
                reports.Add((contacts[key], false));
                contacts.Remove(key);
            }
        }
    }

    private void Deliver(ContactPair pair, bool enter)
    {
        DeliverTo(pair.A, pair.B, pair, pair.NormalTowardsA, enter);
        DeliverTo(pair.B, pair.A, pair, -pair.NormalTowardsA, enter);
    }

    private void DeliverTo(PrimitiveCollider own, PrimitiveCollider other, ContactPair pair, Vector3 normal, bool enter)
    {
        if (!own.IsLive)
        {
            return;
        }
        receivers.Clear();
        Collect(own.GameObject);
        if (own.AttachedRigidbody is { } rb && rb.GameObject != own.GameObject)
        {
            Collect(rb.GameObject);
        }
        Collision? collision = null;
        if (!pair.IsTrigger)
        {
            var relative = (own.Body?.Velocity ?? Vector3.Zero) - (other.Body?.Velocity ?? Vector3.Zero);
            // Refilled for each side before its handlers run; reports are never delivered inside another.
            collision = reusedCollision ??= new Collision(other, own, pair.Point, normal, relative);
            collision.Set(other, own, pair.Point, normal, relative);
        }
        // Collected before any handler runs; a handler that adds or removes behaviours changes the
        // object, not this list.
        for (var i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (!own.IsLive || !b.IsActiveAndEnabled || b.GameObject.IsPendingDestroy)
            {
                continue;
            }
            var hook = pair.IsTrigger ? (enter ? "OnTriggerEnter" : "OnTriggerExit") : (enter ? "OnCollisionEnter" : "OnCollisionExit");
            try
            {
                if (collision is null)
                {
                    if (enter)
                    {
                        b.OnTriggerEnter(other);
                    }
                    else
                    {
                        b.OnTriggerExit(other);
                    }
                }
                else if (enter)
                {
                    b.OnCollisionEnter(collision);
                }
                else
                {
                    b.OnCollisionExit(collision);
                }
            }
            catch (Exception e)
            {
                process.Lifecycle.Report(b, hook, e);
            }
        }
    }

    private void Collect(GameObject go)
    {
        // By index: the list is handed out as an interface, whose enumerator would be boxed on every report.
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                receivers.Add(b);
            }
        }
    }
}
