using System.Diagnostics;
using System.Numerics;
using Duskvane.Engine.Core;
using Jitter2;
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
/// objects (and on the rigid body's object when a collider sits on a child of it). A pair is
/// looked at only when a behaviour with a trigger or collision hook sits on one of its sides; one
/// added later still gets the enter of a pair already touching.</item>
/// </list>
/// Objects deactivated or destroyed get no report after that; the other side of their pairs gets
/// an exit. Ray casts see the poses of the last step.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Solids closer than this count as touching.</summary>
    internal const float EnterMargin = 0.01f;

    /// <summary>Solids already touching stay in contact until they part by more than this, so a body resting or sliding does not flicker.</summary>
    internal const float ExitMargin = 0.05f;

    /// <summary>Steps between re-sizings of the mover grid to where the movers are.</summary>
    private const int MoverGridResize = 50;

    private readonly ProcessCore process;
    private readonly HashSet<PrimitiveCollider> dirtyColliders = [];
    private readonly HashSet<Rigidbody> dirtyRigidbodies = [];
    private readonly List<PhysicsBody> bodies = [];
    // Bodies with a rigid body or moved level geometry: the ones each step works on. The level's
    // own bodies are only checked for a move (and looked at once when they join).
    private readonly List<PhysicsBody> moving = [];
    private readonly List<PhysicsBody> fixedBodies = [];
    private readonly List<PhysicsBody> freshFixed = [];
    private readonly List<PrimitiveCollider> candidates = [];
    private readonly List<PrimitiveCollider> movers = [];
    private readonly List<PrimitiveCollider> staticColliders = [];
    private readonly ColliderGrid staticGrid = new();
    private readonly ColliderGrid moverGrid = new(4f);
    private int staticsAtRebuild;
    private long moverGridSized = long.MinValue / 2;
    private bool staticGridDirty;
    private int stamp;
    private Dictionary<(long, long), ContactPair> contacts = [];
    private Dictionary<(long, long), ContactPair> next = [];
    private World? world;
    private long nextColliderId;
    private Vector3 gravity = new(0, -9.81f, 0);
    private float stepDelta = 0.02f;
    private bool levelMoved = true;

    internal PhysicsWorld(ProcessCore process)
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

    /// <summary>Bodies the physics library holds, parked ones included: what the world would leak if a destroyed object left one behind.</summary>
    internal int LibraryBodyCount => world?.RigidBodies.Count ?? 0;

    /// <summary>PrimitiveCollider pairs touching or overlapping after the last step, of those with a listener on a side.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Wall-clock length of the last step in milliseconds, for benchmarks.</summary>
    public double LastStepMilliseconds { get; private set; }

    internal EngineLog Log => process.Log;

    /// <summary>Total milliseconds spent in the parts of the step (flush, moves and sweeps, simulation, contacts), for benchmarks.</summary>
    internal double[] Sections { get; } = new double[4];

    internal long[] Counters { get; } = new long[4];

    /// <summary>Total milliseconds of each stage of the library's step (indexed by <see cref="World.Timings"/>), for benchmarks.</summary>
    internal double[] LibraryTimings { get; } = new double[(int)World.Timings.Last];

    internal long NextColliderId() => ++nextColliderId;

    internal void ColliderChanged(PrimitiveCollider c) => dirtyColliders.Add(c);

    /// <summary>A transform at or above level geometry moved: the next step looks for what moved.</summary>
    internal void LevelMoved() => levelMoved = true;

    internal void RigidbodyChanged(Rigidbody rb, bool active)
    {
        _ = active;
        dirtyRigidbodies.Add(rb);
    }

    internal void TriggerChanged(PrimitiveCollider c)
    {
        // A trigger never enters the library's contacts; the shape is placed again accordingly.
        c.ShapeChanged = true;
        dirtyColliders.Add(c);
        if (c.Body is { } body)
        {
            LookAgain(body);
            body.J.ClearContactCache();
        }
    }

    /// <summary>
    /// A behaviour that takes contact reports joined an object: pairs skipped so far for want of a
    /// listener (see <see cref="PrimitiveCollider.Listens"/>) are looked at in the next step, so one already
    /// touching gets its enter.
    /// </summary>
    internal void ListenerAdded(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c is PrimitiveCollider { Body: { } body } collider)
            {
                LookAgain(body);
                if (collider.IsStaticEntry && !collider.GridListens)
                {
                    // The static grid counts listeners; a mover is re-binned when its listening changed (ColliderGrid.Move).
                    staticGrid.Remove(collider);
                    staticGrid.Insert(collider);
                }
            }
        }
        if (go.GetComponent<Rigidbody>() is { Body: { } own })
        {
            LookAgain(own);
        }
    }

    /// <summary>Both sides of the body's pairs are looked at again in the next step, even if nothing moved.</summary>
    private void LookAgain(PhysicsBody body)
    {
        body.EvaluatedStep = -2;
        if (!body.Promoted && body.Rigidbody is null)
        {
            freshFixed.Add(body);
        }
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

    /// <summary>
    /// Places every non-static shape at its body's pose and bins them for the queries until the
    /// next step. Only those that changed cells are re-binned; the grid is sized afresh when one
    /// went past its edge, and every <see cref="MoverGridResize"/> steps as the movers spread or gather.
    /// </summary>
    private void PlaceMovers()
    {
        var inside = moverGrid.Count == movers.Count && StepCount - moverGridSized < MoverGridResize;
        foreach (var c in movers)
        {
            BodyPose(c.Body!, out var position, out var orientation);
            c.Place(position.ToV(), orientation.ToQ());
            if (inside)
            {
                inside = moverGrid.Move(c);
            }
        }
        if (!inside)
        {
            moverGridSized = StepCount;
            moverGrid.Rebuild(movers);
        }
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
            // The movers stand where the last step placed them (and joined the grid there, or
            // where a flush put them): the old poses the sweeps start from.
            PickUpMoves(dt);
            SyncLibrary(dt);
            var t1 = Stopwatch.GetTimestamp();
            ApplyForces(dt);
            // One thread: the pair filter places our shapes, and on a loaded machine the library's
            // workers measured slower than the calling thread alone.
            world.Step(dt, multiThread: false);
            var timings = world.DebugTimings;
            for (var i = 0; i < LibraryTimings.Length; i++)
            {
                LibraryTimings[i] += timings[i];
            }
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
                // The default six solver passes hold a stack of crates and a ball balanced on one;
                // one relaxation pass instead of four does too (the stacking tests) and saves a
                // quarter of the solver's time.
                SolverIterations = (6, 1),
            };
        }
        return world;
    }

    public void Dispose()
    {
        world?.Dispose();
        world = null;
        bodies.Clear();
        movers.Clear();
        staticColliders.Clear();
        shapeOwners.Clear();
    }
}
