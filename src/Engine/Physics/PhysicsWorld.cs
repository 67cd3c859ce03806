using System.Diagnostics;
using System.Numerics;
using Duskvane.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duskvane.Engine.Physics;

/// <summary>
/// The physics world of one process, stepped at a fixed 50 Hz on game time (step 6 of the
/// frame). A step:
/// <list type="number">
/// <item>adds and removes the colliders and bodies that changed since the last step;</item>
/// <item>picks up transforms moved by behaviours: dynamic bodies are teleported, kinematic and
/// static ones are swept from their last pose so a fast mover cannot pass through a thin wall;</item>
/// <item>applies forces and drag, simulates, writes dynamic bodies' poses to their transforms;</item>
/// <item>finds the touching and overlapping collider pairs and reports the changes: exits first,
/// then enters, each exactly once per pair and transition, to every enabled behaviour on both
/// objects (and on the rigid body's object when a collider sits on a child of it).</item>
/// </list>
/// Objects deactivated or destroyed get no report after that; the other side of their pairs gets
/// an exit. Ray casts see the poses of the last step.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Solids closer than this count as touching.</summary>
    internal const float EnterMargin = 0.01f;

    /// <summary>Solids already touching stay in contact until they part by more than this, so a body resting or sliding does not flicker.</summary>
    internal const float ExitMargin = 0.05f;

    private readonly GameProcess process;
    private readonly HashSet<Collider> dirtyColliders = [];
    private readonly HashSet<Rigidbody> dirtyRigidbodies = [];
    private readonly Dictionary<GameObject, PhysicsBody> staticBodies = [];
    private readonly List<PhysicsBody> bodies = [];
    private readonly Dictionary<RigidBodyShape, Collider> colliderOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<IDynamicTreeProxy> candidates = [];
    private readonly HashSet<(long, long)> evaluated = [];
    private readonly List<(long, long)> newSolid = [];
    private readonly List<(ContactPair Pair, bool Enter)> reports = [];
    private readonly List<Behaviour> receivers = [];
    private Dictionary<(long, long), ContactPair> contacts = [];
    private Dictionary<(long, long), ContactPair> next = [];
    private World? world;
    private long nextColliderId;
    private Vector3 gravity = new(0, -9.81f, 0);

    // Ray cast filter state: one cast runs at a time on the main thread.
    private Func<Collider, bool>? rayFilter;
    private bool rayTriggers;
    private int rayLayers;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private PhysicsBody? sweepingBody;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;

    internal PhysicsWorld(GameProcess process)
    {
        this.process = process;
        rayPre = RayAccepts;
        sweepPre = SweepAccepts;
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Gravity in units per second squared; -Y 9.81 by default.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (JitterMath.IsFinite(value))
            {
                gravity = value;
                if (world is not null)
                {
                    world.Gravity = value.ToJ();
                }
            }
        }
    }

    /// <summary>Bodies in the world (rigid bodies and static collider groups).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Collider pairs touching or overlapping after the last step.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Wall-clock length of the last step in milliseconds, for benchmarks.</summary>
    public double LastStepMilliseconds { get; private set; }

    internal EngineLog Log => process.Log;

    /// <summary>Total milliseconds spent in the parts of the step (flush, moves and sweeps, simulation, contacts), for benchmarks.</summary>
    internal double[] Sections { get; } = new double[4];

    internal long[] Counters { get; } = new long[4];

    internal long NextColliderId() => ++nextColliderId;

    internal void ColliderChanged(Collider c) => dirtyColliders.Add(c);

    internal void RigidbodyChanged(Rigidbody rb, bool active)
    {
        _ = active;
        dirtyRigidbodies.Add(rb);
    }

    internal void TriggerChanged(Collider c)
    {
        if (c.Body is { } body)
        {
            // Both sides of its pairs are looked at again in the next step.
            body.EvaluatedStep = -2;
            body.J.ClearContactCache();
        }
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
        rayFilter = filter;
        rayTriggers = includeTriggers;
        rayLayers = layerMask;
        try
        {
            if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, rayPre, null, out var proxy, out var normal, out var lambda)
                || proxy is not RigidBodyShape shape || !colliderOf.TryGetValue(shape, out var collider) || lambda > maxDistance)
            {
                return false;
            }
            hit = new RaycastHit(collider, origin + dir * lambda, normal.ToV(), lambda);
            return true;
        }
        finally
        {
            rayFilter = null;
        }
    }

    private bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !colliderOf.TryGetValue(shape, out var c) || !c.IsLive)
        {
            return false;
        }
        if (c.IsTrigger && !rayTriggers)
        {
            return false;
        }
        if ((rayLayers & (1 << (c.GameObject.Layer & 31))) == 0)
        {
            return false;
        }
        return rayFilter is null || rayFilter(c);
    }

    internal void Step(float dt)
    {
        var started = Stopwatch.GetTimestamp();
        StepCount++;
        Flush();
        if (world is not null && bodies.Count > 0)
        {
            var t0 = Stopwatch.GetTimestamp();
            PickUpMoves(dt);
            var t1 = Stopwatch.GetTimestamp();
            ApplyForces(dt);
            world.Step(dt, multiThread: false);
            var t2 = Stopwatch.GetTimestamp();
            WriteBack();
            FindContacts();
            var t3 = Stopwatch.GetTimestamp();
            Sections[0] += Stopwatch.GetElapsedTime(started, t0).TotalMilliseconds;
            Sections[1] += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            Sections[2] += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            Sections[3] += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
        }
        else
        {
            (contacts, next) = (next, contacts);
            next.Clear();
            contacts.Clear();
        }
        Report();
        LastStepMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private World EnsureWorld()
    {
        if (world is null)
        {
            world = new World
            {
                Gravity = gravity.ToJ(),
                BroadPhaseFilter = new TriggerFilter(this),
            };
        }
        return world;
    }

    /// <summary>Adds, moves and removes colliders and bodies changed since the last step.</summary>
    private void Flush()
    {
        if (dirtyRigidbodies.Count > 0)
        {
            foreach (var rb in dirtyRigidbodies.OrderBy(r => r.Sequence))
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
                    foreach (var c in body.Colliders.ToArray())
                    {
                        Detach(c);
                    }
                    RemoveBody(body);
                }
            }
            dirtyRigidbodies.Clear();
        }
        if (dirtyColliders.Count > 0)
        {
            foreach (var c in dirtyColliders.OrderBy(c => c.Id))
            {
                Detach(c);
                if (c.WantsWorld)
                {
                    Attach(c);
                }
            }
            dirtyColliders.Clear();
        }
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
        return body;
    }

    private void RemoveBody(PhysicsBody body)
    {
        bodies.Remove(body);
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
        body.J.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.Body = body;
        body.Colliders.Add(c);
        colliderOf[shape] = c;
        body.MassDirty = true;
        body.EvaluatedStep = -2;
    }

    private void Detach(Collider c)
    {
        if (c.Body is not { } body)
        {
            return;
        }
        if (c.Shape is { } shape)
        {
            colliderOf.Remove(shape);
            if (body.J.Shapes.Contains(shape))
            {
                body.J.RemoveShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            }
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

    /// <summary>Teleports dynamic bodies moved by their transform; sweeps the others from their last pose.</summary>
    private void PickUpMoves(float dt)
    {
        foreach (var body in bodies)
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
            body.J.Position = position.ToJ();
            body.J.Orientation = rotation.ToJ();
            body.LastPosition = position;
            body.LastRotation = rotation;
        }
    }

    /// <summary>Finds the nearest new solid contact along a transform move; the body is still at its old pose.</summary>
    private void Sweep(PhysicsBody body, Vector3 delta)
    {
        var tree = world!.DynamicTree;
        var orientation = body.J.Orientation;
        var position = body.J.Position;
        var direction = delta.ToJ();
        var best = float.MaxValue;
        sweepingBody = body;
        try
        {
            // The exact sweep is costly: run it only when the box swept by the move holds something new.
            var any = false;
            foreach (var c in body.Colliders)
            {
                if (c.IsTrigger || c.Shape is not { } s)
                {
                    continue;
                }
                var box = s.WorldBoundingBox;
                var moved = new JBoundingBox(JVector.Min(box.Min, box.Min + direction), JVector.Max(box.Max, box.Max + direction));
                candidates.Clear();
                tree.Query(candidates, moved);
                foreach (var proxy in candidates)
                {
                    if (SweepAccepts(proxy))
                    {
                        any = true;
                        break;
                    }
                }
                if (any)
                {
                    break;
                }
            }
            if (!any)
            {
                return;
            }
            foreach (var c in body.Colliders)
            {
                if (c.IsTrigger || c.Shape is not { } shape)
                {
                    continue;
                }
                Counters[3]++;
                if (tree.SweepCast(shape, orientation, position, direction, 1f, sweepPre, null,
                        out var proxy, out _, out var pointB, out var normal, out var lambda)
                    && lambda < best && proxy is RigidBodyShape other && colliderOf.TryGetValue(other, out var otherCollider))
                {
                    best = lambda;
                    // The normal points from the mover into the other; a report wants it towards the mover.
                    body.SweepHit = (c, otherCollider, pointB.ToV(), -normal.ToV());
                }
            }
        }
        finally
        {
            sweepingBody = null;
        }
    }

    private bool SweepAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !colliderOf.TryGetValue(shape, out var c))
        {
            return false;
        }
        if (c.Body == sweepingBody || c.IsTrigger || !c.IsLive)
        {
            return false;
        }
        // Things it already touches cannot be a new contact (the floor under an agent).
        foreach (var own in sweepingBody!.Colliders)
        {
            if (contacts.ContainsKey(ContactPair.KeyOf(own, c)))
            {
                return false;
            }
        }
        return true;
    }

    private void ApplyForces(float dt)
    {
        foreach (var body in bodies)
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
        foreach (var body in bodies)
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

    /// <summary>Builds this step's set of touching and overlapping pairs.</summary>
    private void FindContacts()
    {
        next.Clear();
        evaluated.Clear();
        newSolid.Clear();
        var step = StepCount;
        var tree = world!.DynamicTree;
        foreach (var body in bodies)
        {
            var moving = body.Kind == RigidbodyKind.Dynamic ? body.J.IsActive || body.EvaluatedStep == -2 : body.EvaluatedStep == -2;
            if (!moving)
            {
                continue;
            }
            body.EvaluatedStep = step;
            foreach (var c in body.Colliders)
            {
                if (c.Shape is not { } shape || !c.IsLive)
                {
                    continue;
                }
                var box = shape.WorldBoundingBox;
                var margin = new JVector(ExitMargin, ExitMargin, ExitMargin);
                var query = new JBoundingBox(box.Min - margin, box.Max + margin);
                candidates.Clear();
                tree.Query(candidates, query);
                Counters[0]++;
                Counters[1] += candidates.Count;
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape otherShape || !colliderOf.TryGetValue(otherShape, out var o) || o.Body == body || !o.IsLive)
                    {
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
        foreach (var body in bodies)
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

    private void Test(Collider c, Collider o, (long, long) key)
    {
        Counters[2]++;
        var ja = c.Body!.J;
        var jb = o.Body!.J;
        var shapeA = c.Shape!;
        var shapeB = o.Shape!;
        if (c.IsTrigger || o.IsTrigger)
        {
            if (NarrowPhase.Overlap(shapeA, shapeB, ja.Orientation, jb.Orientation, ja.Position, jb.Position))
            {
                var point = (ja.Position.ToV() + jb.Position.ToV()) * 0.5f;
                next[key] = ContactPair.Make(c, o, true, point, Vector3.Zero);
            }
            return;
        }
        var had = contacts.TryGetValue(key, out var old) && !old.IsTrigger;
        // The plain overlap test is an order of magnitude cheaper than contact generation; the
        // point and normal are worked out only for a new contact, which is what reports carry.
        if (NarrowPhase.Overlap(shapeA, shapeB, ja.Orientation, jb.Orientation, ja.Position, jb.Position))
        {
            if (had)
            {
                next[key] = old;
                return;
            }
            if (NarrowPhase.MprEpa(shapeA, shapeB, ja.Orientation, jb.Orientation, ja.Position, jb.Position,
                    out var pointA, out var pointB, out var normal, out _))
            {
                // The library's normal points from A into B; reports want it towards their own side.
                next[key] = ContactPair.Make(c, o, false, ((pointA + pointB) * 0.5f).ToV(), -normal.ToV());
            }
            else
            {
                next[key] = ContactPair.Make(c, o, false, shapeB.WorldBoundingBox.Center.ToV(), Vector3.Zero);
            }
            newSolid.Add(key);
            return;
        }
        if (had && NarrowPhase.Distance(shapeA, shapeB, ja.Orientation, jb.Orientation, ja.Position, jb.Position,
                out _, out _, out _, out var distance) && distance <= ExitMargin)
        {
            // A body resting on the floor hovers at about zero distance: it stays in contact.
            next[key] = old;
        }
    }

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
            foreach (var (pair, enter) in reports.ToArray())
            {
                Deliver(pair, enter);
            }
            reports.Clear();
            List<(long, long)>? dead = null;
            foreach (var (key, pair) in contacts)
            {
                if (!pair.A.IsLive || !pair.B.IsLive)
                {
                    (dead ??= []).Add(key);
                }
            }
            if (dead is null)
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

    private void DeliverTo(Collider own, Collider other, ContactPair pair, Vector3 normal, bool enter)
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
            collision = new Collision(other, own, pair.Point, normal, relative);
        }
        foreach (var b in receivers.ToArray())
        {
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
        foreach (var c in go.Components)
        {
            if (c is Behaviour b)
            {
                receivers.Add(b);
            }
        }
    }

    private bool Solid(IDynamicTreeProxy proxy, out Collider collider)
    {
        collider = null!;
        return proxy is RigidBodyShape s && colliderOf.TryGetValue(s, out collider!) && !collider.IsTrigger;
    }

    public void Dispose()
    {
        world?.Dispose();
        world = null;
        bodies.Clear();
        colliderOf.Clear();
    }

    /// <summary>Keeps the simulation from pushing anything against a trigger.</summary>
    private sealed class TriggerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            owner.Solid(proxyA, out _) && owner.Solid(proxyB, out _);
    }
}
