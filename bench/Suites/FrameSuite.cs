using System.Collections;
using System.Diagnostics;
using Duskvane.Engine.Core;
using System.Numerics;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Physics;

namespace Duskvane.Bench.Suites;

/// <summary>
/// Frame step of a headless scene with 1,000 behaviours and 200 running coroutines, and of the
/// campaign's largest level with every enemy alerted and 60 projectiles in flight.
/// </summary>
public sealed class FrameSuite : ISuite
{
    public string Name => "frame";

    public string Description => "frame step with 1,000 behaviours and 200 coroutines; the largest campaign level in play";

    public void Run(bool quick, string[] options, Results results)
    {
        using var process = new GameProcess("bench");
        var host = new HeadlessHost(process);
        process.Scenes.Register("Bench", _ =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var go = new GameObject($"mover{i}") { Tag = i % 10 == 0 ? "Enemy" : "Untagged" };
                go.Transform.Position = new Vector3(i % 40, 0, i / 40);
                var mover = go.AddComponent<Mover>();
                if (i < 200)
                {
                    mover.WithRoutine = true;
                }
            }
        });
        host.LoadScene("Bench");
        host.Step(120);
        var frames = quick ? 20_000 : 200_000;
        var (samples, allocated) = TimeSteps(host, frames);
        results.Add("frame_step_median", Stats.Median(samples), "ms");
        results.Add("frame_step_p99", Stats.Percentile(samples, 0.99), "ms");
        results.Add("frame_alloc_per_frame", allocated / (double)frames, "bytes");
        PooledShots(quick, results);
        Campaign(quick, results);
    }

    /// <summary>
    /// What a shot costs the engine, without the game's impact effects: 40 pooled projectiles in a
    /// walled room, each switched off when it strikes a wall and fired again from near the middle a
    /// few frames later, as the campaign's pool does. Bytes allocated per shot in steady state.
    /// </summary>
    private static void PooledShots(bool quick, Results results)
    {
        using var process = new GameProcess("shots-bench");
        var host = new HeadlessHost(process);
        ShotRange? range = null;
        process.Scenes.Register("Shots", _ =>
        {
            foreach (var (at, size) in new[]
            {
                (new Vector3(0, 1, 10), new Vector3(20, 4, 0.4f)), (new Vector3(0, 1, -10), new Vector3(20, 4, 0.4f)),
                (new Vector3(10, 1, 0), new Vector3(0.4f, 4, 20)), (new Vector3(-10, 1, 0), new Vector3(0.4f, 4, 20)),
            })
            {
                var wall = new GameObject("wall") { Tag = "Wall" };
                wall.Transform.Position = at;
                wall.AddComponent(new BoxCollider { Size = size });
            }
            range = new GameObject("range").AddComponent(new ShotRange());
        });
        host.LoadScene("Shots");
        host.Step(600);
        var frames = quick ? 3_000 : 20_000;
        // The same room with the pool idle first: what every frame allocates of its own (input,
        // the frame's bookkeeping) is taken off, so the figure is what the shots add.
        range!.Firing = false;
        host.Step(60);
        var idleBefore = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        var idle = GC.GetAllocatedBytesForCurrentThread() - idleBefore;
        range.Firing = true;
        host.Step(60);
        var shotsBefore = range.Shots;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var shots = range.Shots - shotsBefore;
        results.Add("pooled_shot_alloc_per_shot", (allocated - idle) / (double)Math.Max(1, shots), "bytes");
        results.Add("pooled_shots_per_frame", shots / (double)frames, "shots");
    }

    private static void Campaign(bool quick, Results results)
    {
        // A throwaway run first, until the runtime has compiled what the level runs; then the measured one.
        Measure(quick ? 3_000 : 6_000, 0, null);
        Measure(600, quick ? 3_000 : 20_000, results);
    }

    private static void Measure(int warmup, int frames, Results? results)
    {
        using var process = new GameProcess("campaign-bench");
        CampaignLoad.Install(process);
        var host = new HeadlessHost(process);
        host.LoadScene("Gameplay");
        host.Step(2);
        var driver = CampaignLoad.Drive(process);
        host.Step(warmup);
        if (results is null)
        {
            return;
        }
        var firedBefore = driver.Fired;
        var (samples, allocated) = TimeSteps(host, frames);
        results.Add("campaign_frame_median", Stats.Median(samples), "ms");
        results.Add("campaign_frame_p99", Stats.Percentile(samples, 0.99), "ms");
        results.Add("campaign_alloc_per_frame", allocated / (double)frames, "bytes");
        results.Add("campaign_enemies_awake", driver.EnemiesOut, "enemies");
        results.Add("campaign_projectiles_in_flight", driver.InFlight, "projectiles");
        results.Add("campaign_hits_per_frame", (driver.Fired - firedBefore) / (double)frames, "hits");
    }

    /// <summary>Keeps a pool of projectiles flying from the middle of the room; a struck one waits a few frames, then flies again.</summary>
    private sealed class ShotRange : Behaviour
    {
        private readonly List<GameObject> pool = [];
        private readonly int[] waited = new int[Count];

        private const int Count = 40;

        public int Shots { get; private set; }

        public bool Firing { get; set; } = true;

        protected internal override void Start()
        {
            for (var i = 0; i < Count; i++)
            {
                var shot = new GameObject("shot") { Tag = "Weapon0" };
                shot.AddComponent(new Rigidbody { Kind = RigidbodyKind.Kinematic, UseGravity = false });
                shot.AddComponent(new SphereCollider { Radius = 0.08f });
                shot.AddComponent(new Shot());
                shot.SetActive(false);
                pool.Add(shot);
            }
        }

        protected internal override void Update()
        {
            for (var i = 0; i < pool.Count; i++)
            {
                // A struck projectile waits three frames (a gun's rate of fire), over at least one
                // physics step, before it is fired again.
                if (pool[i].ActiveSelf || ++waited[i] < 3 || !Firing)
                {
                    continue;
                }
                waited[i] = 0;
                // Each from its own place on a ring, straight out, so no two meet on the way.
                var angle = i * MathF.Tau / pool.Count;
                var outwards = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
                pool[i].Activate(new Vector3(0, 1, 0) + outwards * 3, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
                Shots++;
            }
        }
    }

    /// <summary>Flies half a unit a frame and switches itself off at the first thing it strikes.</summary>
    private sealed class Shot : Behaviour
    {
        protected internal override void Update() => Transform.Translate(Vector3.UnitZ * 0.5f);

        protected internal override void OnCollisionEnter(Collision collision) => GameObject.SetActive(false);
    }

    private sealed class Mover : Behaviour
    {
        private float phase;

        public bool WithRoutine { get; set; }

        protected internal override void Start()
        {
            if (WithRoutine)
            {
                StartCoroutine(Tick());
            }
        }

        protected internal override void Update()
        {
            phase += Time.DeltaTime;
            var p = Transform.Position;
            p.Y = MathF.Sin(phase);
            Transform.Position = p;
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                phase += 0.001f;
                yield return null;
            }
        }
    }

    /// <summary>Times each of <paramref name="frames"/> steps and counts the bytes they allocate on this thread.</summary>
    private static (List<double> Samples, long Allocated) TimeSteps(HeadlessHost host, int frames)
    {
        var samples = new List<double>(frames);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        return (samples, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
    }
}
