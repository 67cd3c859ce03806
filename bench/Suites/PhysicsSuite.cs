using System.Diagnostics;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Navigation;
using Duskvane.Engine.Physics;

namespace Duskvane.Bench.Suites;

/// <summary>
/// The physics and navigation part of a campaign frame: a 48 x 48 level grid (2,000 static
/// colliders), 30 agents chasing, 30 dynamic bodies pushed with a speed cap, 60 swept projectiles,
/// and path queries on the same grid.
/// </summary>
public sealed class PhysicsSuite : ISuite
{
    private const int Size = 48;
    private const float Cell = 2f;
    private const int StaticColliders = 2000;

    public string Name => "physics";

    public string Description => "physics step and navigation on a 48 x 48 level";

    public void Run(bool quick, string[] options, Results results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // A scene of its own first, thrown away once the runtime has finished optimising the hot
        // code: the measured scene then starts from the same state as ever (1,200 frames in).
        using (var first = BuildScene())
        {
            results.Add("physics.warmup_frames", WarmUp(first.Host), "count");
        }
        // What the first scene left is collected now, not in the timed frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var hitsAtStart = BenchProjectile.Hits;
        using var scene = BuildScene();
        var (random, blocked, free, process, host, mesh, statics) = (scene.Random, scene.Blocked, scene.Free, scene.Process, scene.Host, scene.Mesh, scene.Statics);
        host.Step(1200);
        var frames = quick ? 1500 : 6000;
        var frameTimes = new List<double>(frames);
        var stepTimes = new List<double>(frames);
        var steps = process.Physics.StepCount;
        var sectionsBefore = process.Physics.Sections.ToArray();
        var sweepsBefore = process.Physics.Counters[3];
        var hitsBefore = BenchProjectile.Hits;
        var searchesBefore = mesh.Searches;
        var libraryBefore = process.Physics.LibraryTimings.ToArray();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var before = process.Physics.StepCount;
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            frameTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (process.Physics.StepCount != before)
            {
                stepTimes.Add(process.Physics.LastStepMilliseconds);
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var hits = BenchProjectile.Hits - hitsAtStart;
        var hitsMeasured = BenchProjectile.Hits - hitsBefore;
        // Path queries between random free cells on a fresh mesh, so no answer comes from the cache.
        var fresh = NavMesh.FromGrid(blocked, Cell, Vector3.Zero, 0.5f);
        var queries = quick ? 300 : 2000;
        var queryTimes = new List<double>(queries);
        for (var i = 0; i < queries; i++)
        {
            var a = free[random.Next(free.Count)];
            var b = free[random.Next(free.Count)];
            var t0 = Stopwatch.GetTimestamp();
            fresh.FindPath(a, b);
            queryTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // One build is timed: a collection of the garbage left by play and the path queries falls
        // outside it, not into it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var buildStart = Stopwatch.GetTimestamp();
        _ = NavMesh.FromGrid(blocked, Cell, Vector3.Zero, 0.5f);
        var buildMs = Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds;
        results.Add("physics_static_colliders", statics, "count");
        results.Add("physics_frame_median", Stats.Median(frameTimes), "ms");
        results.Add("physics_frame_p95", Stats.Percentile(frameTimes, 0.95), "ms");
        results.Add("physics_frame_p99", Stats.Percentile(frameTimes, 0.99), "ms");
        results.Add("physics_alloc_per_frame", (double)allocated / frames, "bytes");
        results.Add("physics.step_median", Stats.Median(stepTimes), "ms");
        results.Add("physics.step_p95", Stats.Percentile(stepTimes, 0.95), "ms");
        results.Add("physics.steps", process.Physics.StepCount - steps, "count");
        string[] parts = ["flush", "moves_and_sweeps", "simulation", "contacts"];
        for (var i = 0; i < parts.Length; i++)
        {
            results.Add("physics.step_" + parts[i] + "_mean", (process.Physics.Sections[i] - sectionsBefore[i]) / Math.Max(1, process.Physics.StepCount - steps), "ms");
        }
        results.Add("physics.sweeps_per_step", (double)(process.Physics.Counters[3] - sweepsBefore) / Math.Max(1, process.Physics.StepCount - steps), "count");
        // The library's own step, by stage: its narrow phase runs our pair filter and round contacts.
        var library = process.Physics.LibraryTimings;
        results.Add("physics.library_narrow_phase_mean", (library[(int)Jitter2.World.Timings.NarrowPhase] - libraryBefore[(int)Jitter2.World.Timings.NarrowPhase]) / Math.Max(1, process.Physics.StepCount - steps), "ms");
        results.Add("physics.library_solve_mean", (library[(int)Jitter2.World.Timings.Solve] - libraryBefore[(int)Jitter2.World.Timings.Solve]) / Math.Max(1, process.Physics.StepCount - steps), "ms");
        results.Add("physics.projectile_hits", hits, "count");
        results.Add("physics.projectile_hits_measured", hitsMeasured, "count");
        results.Add("nav.path_query_median", Stats.Median(queryTimes), "ms");
        results.Add("nav.path_query_p95", Stats.Percentile(queryTimes, 0.95), "ms");
        results.Add("nav.mesh_build", buildMs, "ms");
        results.Add("nav.searches_in_play", mesh.Searches, "count");
        results.Add("nav.searches_measured", mesh.Searches - searchesBefore, "count");
    }

    /// <summary>The scene, the same for the same seed: the level, the player, agents, bodies and projectiles.</summary>
    private static Scene BuildScene()
    {
        var random = new Random(7);
        var blocked = MakeLevel(random);
        var free = new List<Vector3>();
        for (var x = 0; x < Size; x++)
        {
            for (var z = 0; z < Size; z++)
            {
                if (!blocked[x, z])
                {
                    free.Add(new Vector3((x + 0.5f) * Cell, 0, (z + 0.5f) * Cell));
                }
            }
        }
        var process = new GameProcess("physics-bench");
        var host = new HeadlessHost(process);
        var mesh = NavMesh.FromGrid(blocked, Cell, Vector3.Zero, 0.5f);
        mesh.Activate(process);
        var statics = BuildLevel(process, blocked);
        GameObject target = null!;
        process.Build(() =>
        {
            target = new GameObject("player") { Tag = "Pemain" };
            target.Transform.Position = free[0] + new Vector3(0, 1, 0);
            target.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
            target.AddComponent(new Rigidbody { FreezeRotation = true, Mass = 70 });
            target.AddComponent(new BenchPusher { Force = 700, MaxSpeed = 5, Seed = 1 });
            for (var i = 0; i < 30; i++)
            {
                var agent = new GameObject("enemy" + i) { Tag = "Enemy" };
                agent.Transform.Position = free[random.Next(free.Count)] + new Vector3(0, 1, 0);
                agent.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
                agent.AddComponent(new SphereCollider { Radius = 1.2f, IsTrigger = true });
                agent.AddComponent(new Rigidbody { Kind = RigidbodyKind.Kinematic });
                agent.AddComponent(new NavAgent { Speed = 3.5f, Acceleration = 8, Radius = 0.45f, StoppingDistance = 1 });
                agent.AddComponent(new BenchChaser { Target = i % 2 == 0 ? target.Transform : null, Free = free, Seed = i });
            }
            for (var i = 0; i < 29; i++)
            {
                var body = new GameObject("crate" + i) { Tag = "Box" };
                body.Transform.Position = free[random.Next(free.Count)] + new Vector3(0, 0.6f, 0);
                body.AddComponent(new SphereCollider { Radius = 0.5f });
                body.AddComponent(new Rigidbody { Mass = 5 });
                body.AddComponent(new BenchPusher { Force = 40, MaxSpeed = 4, Seed = i + 10 });
            }
            for (var i = 0; i < 60; i++)
            {
                var shot = new GameObject("shot" + i) { Tag = "Weapon0" };
                shot.AddComponent(new SphereCollider { Radius = 0.1f });
                shot.AddComponent(new Rigidbody { Kind = RigidbodyKind.Kinematic });
                shot.AddComponent(new BenchProjectile { Free = free, Seed = i, DistancePerFrame = 0.5f });
            }
            return 0;
        });
        return new Scene(random, blocked, free, process, host, mesh, statics);
    }

    /// <summary>
    /// Steps until the runtime has finished re-compiling the hot code with full optimisation
    /// (tiered compilation), which a game running for minutes never sees unfinished. A fixed 1,200
    /// frames was not enough: the runtime waits for a quiet spell in compiling before it counts
    /// calls, then compiles in the background, and runs measured half the speed of later ones.
    /// Done when no method was compiled for a second of stepping, after at least 1,200 frames.
    /// </summary>
    private static int WarmUp(HeadlessHost host)
    {
        var frames = 0;
        var started = Stopwatch.GetTimestamp();
        var quietSince = started;
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (frames < 1200 || (Stopwatch.GetElapsedTime(quietSince).TotalSeconds < 1 && Stopwatch.GetElapsedTime(started).TotalSeconds < 30))
        {
            host.Step(60);
            frames += 60;
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quietSince = Stopwatch.GetTimestamp();
            }
        }
        return frames;
    }

    /// <summary>Border walls and a seeded scatter of wall, tree, box and stone cells.</summary>
    private static bool[,] MakeLevel(Random random)
    {
        var blocked = new bool[Size, Size];
        for (var x = 0; x < Size; x++)
        {
            for (var z = 0; z < Size; z++)
            {
                var border = x == 0 || z == 0 || x == Size - 1 || z == Size - 1;
                // Walls along every fourth line with gaps, like a maze of rooms, plus a scatter.
                var wall = (x % 4 == 0 || z % 4 == 0) && random.NextDouble() < 0.55;
                blocked[x, z] = border || wall || random.NextDouble() < 0.08;
            }
        }
        return blocked;
    }

    private static int BuildLevel(GameProcess process, bool[,] blocked)
    {
        var count = 0;
        process.Build(() =>
        {
            var floor = new GameObject("floor");
            floor.Transform.Position = new Vector3(Size * Cell / 2, -0.5f, Size * Cell / 2);
            floor.AddComponent(new BoxCollider { Size = new Vector3(Size * Cell, 1, Size * Cell) });
            string[] tags = ["Wall", "Pohon", "Box", "Batu"];
            var i = 0;
            for (var x = 0; x < Size; x++)
            {
                for (var z = 0; z < Size; z++)
                {
                    if (!blocked[x, z])
                    {
                        continue;
                    }
                    var tag = tags[i++ % tags.Length];
                    var cell = new GameObject(tag) { Tag = tag };
                    cell.Transform.Position = new Vector3((x + 0.5f) * Cell, Cell / 2, (z + 0.5f) * Cell);
                    Collider collider = tag switch
                    {
                        "Pohon" => new CylinderCollider { Radius = Cell / 2, Height = Cell },
                        "Batu" => new SphereCollider { Radius = Cell / 2 },
                        _ => new BoxCollider { Size = new Vector3(Cell) },
                    };
                    cell.AddComponent(collider);
                    count++;
                }
            }
            // Top the walls up to 2,000 static colliders (crowns, then ledges above them), as a dense level has.
            for (var layer = 1; count < StaticColliders; layer++)
            {
                for (var x = 0; x < Size && count < StaticColliders; x++)
                {
                    for (var z = 0; z < Size && count < StaticColliders; z++)
                    {
                        if (blocked[x, z])
                        {
                            var top = new GameObject("Box") { Tag = "Box" };
                            top.Transform.Position = new Vector3((x + 0.5f) * Cell, Cell * (0.5f + layer), (z + 0.5f) * Cell);
                            top.AddComponent(new BoxCollider { Size = new Vector3(Cell * 0.8f) });
                            count++;
                        }
                    }
                }
            }
            return 0;
        });
        return count;
    }
}

/// <summary>Pushes its body in a wandering direction each frame with a speed cap, as a player does.</summary>
internal sealed class BenchPusher : Behaviour
{
    private Rigidbody rb = null!;
    private Random random = null!;
    private Vector3 direction = Vector3.UnitZ;

    public float Force { get; set; }

    public float MaxSpeed { get; set; }

    public int Seed { get; set; }

    protected internal override void Start()
    {
        rb = GetComponent<Rigidbody>()!;
        random = new Random(Seed);
    }

    protected internal override void Update()
    {
        if (random.NextDouble() < 0.02)
        {
            var angle = random.NextSingle() * MathF.Tau;
            direction = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
        }
        rb.AddForce(direction * Force);
        var v = rb.Velocity;
        if (v.Length() > MaxSpeed)
        {
            var capped = Vector3.Normalize(v) * MaxSpeed;
            rb.Velocity = new Vector3(capped.X, v.Y, capped.Z);
        }
    }
}

/// <summary>Chases a target every frame, or wanders between random cells.</summary>
internal sealed class BenchChaser : Behaviour
{
    private NavAgent agent = null!;
    private Random random = null!;

    public Transform? Target { get; set; }

    public List<Vector3> Free { get; set; } = [];

    public int Seed { get; set; }

    protected internal override void Start()
    {
        agent = GetComponent<NavAgent>()!;
        random = new Random(Seed);
    }

    protected internal override void Update()
    {
        if (Target is not null)
        {
            agent.SetDestination(Target.Position);
        }
        else if (!agent.HasPath || agent.RemainingDistance <= agent.StoppingDistance + 0.1f)
        {
            agent.SetDestination(Free[random.Next(Free.Count)]);
        }
    }
}

/// <summary>Flies a fixed distance per frame; on a hit it is fired again from a random cell, as a pooled bullet is.</summary>
internal sealed class BenchProjectile : Behaviour
{
    private Random random = null!;

    public static int Hits { get; private set; }

    public List<Vector3> Free { get; set; } = [];

    public int Seed { get; set; }

    public float DistancePerFrame { get; set; }

    protected internal override void Start()
    {
        random = new Random(Seed);
        Launch();
    }

    protected internal override void Update() => Transform.Translate(Vector3.UnitZ * DistancePerFrame);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Hits++;
        GameObject.SetActive(false);
        Launch();
        GameObject.SetActive(true);
    }

    private void Launch()
    {
        Transform.Position = Free[random.Next(Free.Count)] + new Vector3(0, 1.2f, 0);
        Transform.EulerAngles = new Vector3(0, random.NextSingle() * 360, 0);
    }
}

/// <summary>One built bench scene; disposing it ends its process.</summary>
internal sealed record Scene(Random Random, bool[,] Blocked, List<Vector3> Free, GameProcess Process, HeadlessHost Host, NavMesh Mesh, int Statics) : IDisposable
{
    public void Dispose() => Process.Dispose();
}
