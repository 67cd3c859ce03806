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
    // Bodies with a rigid body or moved level geometry: the ones each step works on. The level's
    // own bodies are only checked for a move (and looked at once when they join).
    private readonly List<PhysicsBody> moving = [];
    private readonly List<PhysicsBody> fixedBodies = [];
    private readonly List<PhysicsBody> freshFixed = [];
    private readonly HashSet<RigidBodyShape> libraryTriggers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RigidBodyShape, Collider> shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> candidates = [];
    private readonly List<Collider> movers = [];
    private readonly List<Collider> staticColliders = [];
    private readonly List<Collider> libraryStatics = [];
    private readonly List<PhysicsBody> dynamicBodies = [];
    private readonly List<(Vector3 Min, Vector3 Max)> dynamicReach = [];
    private readonly List<Rigidbody> rigidbodyOrder = [];
    private readonly List<Collider> colliderOrder = [];
    private readonly ColliderGrid staticGrid = new();
    private readonly ColliderGrid moverGrid = new(4f);
    private int staticsAtRebuild;
    private bool staticGridDirty;
    private int stamp;
    private readonly HashSet<(long, long)> evaluated = [];
    private readonly List<(long, long)> newSolid = [];
    private readonly List<(ContactPair Pair, bool Enter)> reports = [];
    private readonly List<Behaviour> receivers = [];
    private readonly List<(long, long)> dead = [];
    private Collision? reusedCollision;
    private Dictionary<(long, long), ContactPair> contacts = [];
    private Dictionary<(long, long), ContactPair> next = [];
    private World? world;
    private long nextColliderId;
    private Vector3 gravity = new(0, -9.81f, 0);
    private float stepDelta = 0.02f;
    private bool levelMoved = true;

    internal PhysicsWorld(GameProcess process)
    {
        this.process = process;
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

    /// <summary>A transform at or above level geometry moved: the next step looks for what moved.</summary>
    internal void LevelMoved() => levelMoved = true;

    internal void RigidbodyChanged(Rigidbody rb, bool active)
    {
        _ = active;
        dirtyRigidbodies.Add(rb);
    }

    internal void TriggerChanged(Collider c)
    {
        // A trigger never enters the library's contacts; the shape is placed again accordingly.
        dirtyColliders.Add(c);
        if (c.Body is { } body)
        {
            // Both sides of its pairs are looked at again in the next step.
            body.EvaluatedStep = -2;
            if (!body.Promoted && body.Rigidbody is null)
            {
                freshFixed.Add(body);
            }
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
        EnsureStaticGrid();
        // The box around the ray, cut at a long but finite reach so the grid query stays bounded.
        var reach = MathF.Min(max, 1e6f);
        var end = origin + dir * reach;
        candidates.Clear();
        staticGrid.Query(Vector3.Min(origin, end), Vector3.Max(origin, end), ++stamp, candidates);
        candidates.AddRange(movers);
        var best = float.MaxValue;
        Collider? bestCollider = null;
        var bestNormal = Vector3.Zero;
        var o = origin.ToJ();
        var d = dir.ToJ();
        foreach (var c in candidates)
        {
            if (!c.IsLive || (c.IsTrigger && !includeTriggers) || (layerMask & (1 << (c.GameObject.Layer & 31))) == 0
                || !RayNear(origin, dir, MathF.Min(best, reach), c.BoundsMin, c.BoundsMax))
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

    /// <summary>Whether a ray enters a box within <paramref name="reach"/> (slab test).</summary>
    private static bool RayNear(Vector3 origin, Vector3 dir, float reach, Vector3 min, Vector3 max)
    {
        var t0 = 0f;
        var t1 = reach;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = dir[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] - 1e-4f || o > max[axis] + 1e-4f)
                {
                    return false;
                }
                continue;
            }
            var a = (min[axis] - 1e-4f - o) / d;
            var b = (max[axis] + 1e-4f - o) / d;
            if (a > b)
            {
                (a, b) = (b, a);
            }
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The pose the shapes of a body were last placed at: the simulation's for a dynamic body, else its last picked-up pose.</summary>
    private static void BodyPose(PhysicsBody body, out JVector position, out JQuaternion orientation)
    {
        if (body.IsDynamic)
        {
            position = body.J.Position;
            orientation = body.J.Orientation;
        }
        else
        {
            position = body.LastPosition.ToJ();
            orientation = body.LastRotation.ToJ();
        }
    }

    /// <summary>Re-sizes the static grid once the level has grown well past what it was sized for.</summary>
    private void EnsureStaticGrid()
    {
        if (!staticGridDirty)
        {
            return;
        }
        staticGridDirty = false;
        staticsAtRebuild = staticColliders.Count;
        staticGrid.Rebuild(staticColliders);
    }

    /// <summary>Places every non-static shape at its body's pose and bins them for this step's queries.</summary>
    private void PlaceMovers()
    {
        foreach (var c in movers)
        {
            BodyPose(c.Body!, out var position, out var orientation);
            c.Place(position.ToV(), orientation.ToQ());
        }
        moverGrid.Rebuild(movers);
    }

    internal void Step(float dt)
    {
        var started = Stopwatch.GetTimestamp();
        StepCount++;
        stepDelta = dt;
        Flush();
        if (world is not null && bodies.Count > 0)
        {
            var t0 = Stopwatch.GetTimestamp();
            EnsureStaticGrid();
            PlaceMovers();
            PickUpMoves(dt);
            SyncLibrary(dt);
            var t1 = Stopwatch.GetTimestamp();
            ApplyForces(dt);
            world.Step(dt, multiThread: false);
            var t2 = Stopwatch.GetTimestamp();
            WriteBack();
            PlaceMovers();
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
                BroadPhaseFilter = new LibraryFilter(this),
            };
        }
        return world;
    }

    /// <summary>Adds, moves and removes colliders and bodies changed since the last step.</summary>
    private void Flush()
    {
        if (dirtyRigidbodies.Count > 0)
        {
            rigidbodyOrder.Clear();
            rigidbodyOrder.AddRange(dirtyRigidbodies);
            dirtyRigidbodies.Clear();
            rigidbodyOrder.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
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
            colliderOrder.Clear();
            colliderOrder.AddRange(dirtyColliders);
            dirtyColliders.Clear();
            colliderOrder.Sort(static (a, b) => a.Id.CompareTo(b.Id));
            foreach (var c in colliderOrder)
            {
                Detach(c);
                if (c.WantsWorld)
                {
                    Attach(c);
                }
            }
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
        }
        SetInLibrary(c, WantsLibrary(body, c));
        body.MassDirty = true;
        body.EvaluatedStep = -2;
        if (!body.Promoted && body.Rigidbody is null)
        {
            freshFixed.Add(body);
        }
    }

    /// <summary>
    /// Whether a collider's shape belongs in the library's simulation: dynamic solids always; level
    /// and kinematic solids only while a dynamic body is near enough to meet them (the library pairs
    /// every two overlapping boxes, and a level's walls all touch their neighbours and the floor);
    /// triggers only on dynamic bodies (they count towards the body's mass; the filter keeps them
    /// from pushing).
    /// </summary>
    private bool WantsLibrary(PhysicsBody body, Collider c) => body.Kind switch
    {
        RigidbodyKind.Dynamic => true,
        RigidbodyKind.Static => !c.IsTrigger && StepCount - c.NearDynamicStep <= LibraryLinger,
        _ => !c.IsTrigger && body.NearDynamic,
    };

    /// <summary>Steps level geometry stays in the library after the last dynamic body left its reach, so a body at the edge of it does not make it come and go.</summary>
    private const int LibraryLinger = 25;

    /// <summary>Takes the level geometry near a dynamic body into the library, and out a while after it left.</summary>
    private void SyncLevel(float dt)
    {
        var step = StepCount;
        foreach (var d in dynamicBodies)
        {
            // Sleeping bodies too: what they rest on must still be there when they wake.
            var reach = new Vector3(0.5f + d.J.Velocity.ToV().Length() * dt * 4);
            BodyPose(d, out var position, out var orientation);
            foreach (var c in d.Colliders)
            {
                if (c.IsTrigger || c.Shape is null)
                {
                    continue;
                }
                c.Place(position.ToV(), orientation.ToQ());
                candidates.Clear();
                staticGrid.Query(c.BoundsMin - reach, c.BoundsMax + reach, ++stamp, candidates);
                foreach (var s in candidates)
                {
                    if (s.IsTrigger || !s.IsStaticEntry)
                    {
                        continue;
                    }
                    s.NearDynamicStep = step;
                    if (!s.InLibrary)
                    {
                        SetInLibrary(s, true);
                        libraryStatics.Add(s);
                    }
                }
            }
        }
        for (var i = libraryStatics.Count - 1; i >= 0; i--)
        {
            var s = libraryStatics[i];
            // Detached, or moved and now a mover under the kinematic rules.
            var gone = !s.InLibrary || !s.IsStaticEntry;
            if (!gone && step - s.NearDynamicStep > LibraryLinger)
            {
                SetInLibrary(s, false);
                gone = true;
            }
            if (gone)
            {
                libraryStatics[i] = libraryStatics[^1];
                libraryStatics.RemoveAt(libraryStatics.Count - 1);
            }
        }
    }

    private void SetInLibrary(Collider c, bool wanted)
    {
        if (c.InLibrary == wanted || c.Shape is not { } shape || c.Body is not { } body)
        {
            return;
        }
        c.InLibrary = wanted;
        if (wanted)
        {
            body.J.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            shapeOwners[shape] = c;
            if (c.IsTrigger)
            {
                libraryTriggers.Add(shape);
            }
        }
        else
        {
            body.J.RemoveShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            libraryTriggers.Remove(shape);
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
            // A margin of a body's travel in a few steps, so contact starts before they meet.
            var reach = new Vector3(0.5f + d.J.Velocity.ToV().Length() * dt * 4);
            foreach (var c in d.Colliders)
            {
                dynamicReach.Add((c.BoundsMin - reach, c.BoundsMax + reach));
            }
        }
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
            var near = false;
            if (body.Colliders.Count > 0)
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var c in body.Colliders)
                {
                    min = Vector3.Min(min, c.BoundsMin);
                    max = Vector3.Max(max, c.BoundsMax);
                }
                // The kinematic body was placed at its old pose; its move this step widens the box.
                var moved = body.Owner.Transform.Position - body.LastPosition;
                min = Vector3.Min(min, min + moved);
                max = Vector3.Max(max, max + moved);
                foreach (var (cmin, cmax) in dynamicReach)
                {
                    if (cmin.X <= max.X && cmax.X >= min.X && cmin.Y <= max.Y && cmax.Y >= min.Y && cmin.Z <= max.Z && cmax.Z >= min.Z)
                    {
                        near = true;
                        break;
                    }
                }
            }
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
            candidates.Clear();
            var min = Vector3.Min(c.BoundsMin, c.BoundsMin + delta);
            var max = Vector3.Max(c.BoundsMax, c.BoundsMax + delta);
            stamp++;
            staticGrid.Query(min, max, stamp, candidates);
            moverGrid.Query(min, max, stamp, candidates);
            foreach (var other in candidates)
            {
                if (!SweepAccepts(body, other))
                {
                    continue;
                }
                if (c.Kind is ShapeKind.Sphere or ShapeKind.Capsule)
                {
                    // A ball's path is a segment grown by its radius (a capsule's by its half length
                    // as well): most candidates of the box fall away here.
                    var grow = c.Extents.X + (c.Kind == ShapeKind.Capsule ? c.Extents.Y : 0);
                    if (!ShapeMath.SegmentTouchesBox(c.WorldCenter, delta, grow, other.BoundsMin, other.BoundsMax))
                    {
                        continue;
                    }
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

    private bool SweepAccepts(PhysicsBody sweeping, Collider c)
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
                var margin = new Vector3(ExitMargin);
                var min = c.BoundsMin - margin;
                var max = c.BoundsMax + margin;
                candidates.Clear();
                stamp++;
                staticGrid.Query(min, max, stamp, candidates);
                moverGrid.Query(min, max, stamp, candidates);
                Counters[0]++;
                Counters[1] += candidates.Count;
                foreach (var o in candidates)
                {
                    if (o.Body == body || !o.IsLive)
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

    private void Test(Collider c, Collider o, (long, long) key)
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
        foreach (var c in go.Components)
        {
            if (c is Behaviour b)
            {
                receivers.Add(b);
            }
        }
    }

    public void Dispose()
    {
        world?.Dispose();
        world = null;
        bodies.Clear();
        movers.Clear();
        staticColliders.Clear();
        libraryTriggers.Clear();
    }

    /// <summary>
    /// Hands the library the contact of a pair with a round side from the exact gap, so its own
    /// general contact search runs only for pairs of boxes and cylinders. Within reach of the pair's
    /// closing speed over one step the contact is registered ahead (the solver lets it close
    /// exactly to touching), so a falling or pushed body meets the surface instead of sinking in.
    /// </summary>
    private void RoundContact(RigidBodyShape sa, RigidBodyShape sb, Collider ca, Collider cb)
    {
        var ja = sa.RigidBody;
        var jb = sb.RigidBody;
        if (ja.MotionType != Jitter2.Dynamics.MotionType.Dynamic && jb.MotionType != Jitter2.Dynamics.MotionType.Dynamic)
        {
            return;
        }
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
        var gap = ShapeMath.Gap(ca, cb, Vector3.Zero, out var pa, out var pb, out var towardsA);
        var closing = (ja.Velocity - jb.Velocity).ToV().Length();
        if (gap > EnterMargin + closing * stepDelta)
        {
            return;
        }
        var normal = (-towardsA).ToJ();
        world!.RegisterContact(sa.ShapeId, sb.ShapeId, ja, jb, pa.ToJ(), pb.ToJ(), normal);
    }

    /// <summary>A mover's shape at the pose the library holds for it now.</summary>
    private static void PlaceForLibrary(Collider c)
    {
        if (!c.IsStaticEntry && c.Body is { } body)
        {
            var position = body.J.Position.ToV();
            var rotation = body.J.Orientation.ToQ();
            c.Place(position, rotation);
        }
    }

    /// <summary>Keeps the simulation from pushing anything against a trigger, and takes over the contacts of round shapes.</summary>
    private sealed class LibraryFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            {
                return true;
            }
            if (owner.libraryTriggers.Contains(a) || owner.libraryTriggers.Contains(b))
            {
                return false;
            }
            if (!owner.shapeOwners.TryGetValue(a, out var ca) || !owner.shapeOwners.TryGetValue(b, out var cb) || !ShapeMath.HasRoundSide(ca, cb))
            {
                return true;
            }
            owner.RoundContact(a, b, ca, cb);
            return false;
        }
    }
}
