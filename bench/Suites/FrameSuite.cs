using System.Collections;
using System.Diagnostics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;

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
                go.Transform.Position = new System.Numerics.Vector3(i % 40, 0, i / 40);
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
        var samples = new List<double>(frames);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        results.Add("frame_step_median", Stats.Median(samples), "ms");
        results.Add("frame_step_p99", Stats.Percentile(samples, 0.99), "ms");
        results.Add("frame_alloc_per_frame", allocated / (double)frames, "bytes");
        Campaign(quick, results);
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
        var samples = new List<double>(frames);
        var firedBefore = driver.Fired;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        results.Add("campaign_frame_median", Stats.Median(samples), "ms");
        results.Add("campaign_frame_p99", Stats.Percentile(samples, 0.99), "ms");
        results.Add("campaign_alloc_per_frame", allocated / (double)frames, "bytes");
        results.Add("campaign_enemies_awake", driver.EnemiesOut, "enemies");
        results.Add("campaign_projectiles_in_flight", driver.InFlight, "projectiles");
        results.Add("campaign_hits_per_frame", (driver.Fired - firedBefore) / (double)frames, "hits");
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
}
