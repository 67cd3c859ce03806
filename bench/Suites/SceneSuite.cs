using System.Diagnostics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;

namespace Duskvane.Bench.Suites;

/// <summary>
/// Building and unloading a scene of 32,000 root objects (a large level laid out flat, or
/// pools and a long match that leave many roots behind), and a churn of roots destroyed in a
/// scattered order while the rest stay.
/// </summary>
public sealed class SceneSuite : ISuite
{
    private const int Roots = 32_000;

    public string Name => "scene";

    public string Description => "build and unload of a scene of 32,000 roots";

    public void Run(bool quick, string[] options, Results results)
    {
        var rounds = quick ? 5 : 20;
        var build = new List<double>(rounds);
        var unload = new List<double>(rounds);
        var churn = new List<double>(rounds);
        using var game = new HeadlessGame(name: "bench-scene");
        var process = game.Process;
        var doomed = new List<GameObject>();
        process.Scenes.Register("Roots", _ =>
        {
            doomed.Clear();
            for (var i = 0; i < Roots; i++)
            {
                // Names repeat as a level's cells do; a tenth carry a tag that finds look up.
                var go = new GameObject($"cell{i % 500}") { Tag = i % 10 == 0 ? "Wall" : GameObject.Untagged };
                go.Transform.Position = new System.Numerics.Vector3(i % 180, 0, i / 180);
                if (i % 8 == 0)
                {
                    go.AddComponent<Marker>();
                }
                if (i % 7 == 3)
                {
                    doomed.Add(go);
                }
            }
        });
        process.Scenes.Register("Empty", _ => { });
        var sw = new Stopwatch();
        // One round before timing, so the runtime has compiled what the rounds run.
        for (var round = -1; round < rounds; round++)
        {
            GC.Collect();
            sw.Restart();
            process.Scenes.LoadNow("Roots");
            var built = sw.Elapsed.TotalMilliseconds;
            Expect(process.Scenes.Active.RootObjects.Count == Roots, $"the scene has {process.Scenes.Active.RootObjects.Count} roots, not {Roots}");
            sw.Restart();
            process.Scenes.LoadNow("Empty");
            var unloaded = sw.Elapsed.TotalMilliseconds;
            Expect(process.ObjectCount == 0, $"{process.ObjectCount} objects are left after the unload");

            // A seventh of the roots destroyed in a scattered order while the rest stay, as a
            // long match or a pool does (7919 is prime to their count, so each goes once).
            process.Scenes.LoadNow("Roots");
            GC.Collect();
            sw.Restart();
            for (var i = 0; i < doomed.Count; i++)
            {
                process.Destroy(doomed[(int)((long)i * 7919 % doomed.Count)]);
            }
            game.Step();
            var churned = sw.Elapsed.TotalMilliseconds;
            Expect(process.ObjectCount == Roots - doomed.Count, $"{process.ObjectCount} objects after the churn, not {Roots - doomed.Count}");
            process.Scenes.LoadNow("Empty");
            if (round >= 0)
            {
                build.Add(built);
                unload.Add(unloaded);
                churn.Add(churned);
            }
        }
        results.Add("scene_build_32000_median", Stats.Median(build), "ms");
        results.Add("scene_unload_32000_median", Stats.Median(unload), "ms");
        results.Add("scene_destroy_4571_of_32000_median", Stats.Median(churn), "ms");
    }

    private static void Expect(bool condition, string failure)
    {
        if (!condition)
        {
            throw new InvalidOperationException(failure);
        }
    }

    private sealed class Marker : Behaviour
    {
        private int wakes;

        protected internal override void Awake() => wakes++;
    }
}
