using Duskvane.Desktop.Demo;
using Duskvane.Desktop.Hosting;
using Duskvane.Desktop.Settings;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Settings;

namespace Duskvane.Bench.Suites;

/// <summary>
/// Frames per second of the desktop window at 1280 x 720, uncapped, no vsync: the "Stress"
/// scene (the size of the largest campaign level) at quality 0 and at the default quality, and
/// the campaign's largest level itself in play at the default quality (shadows, the heads-up
/// display, every enemy alerted, 60 projectiles in flight). Needs a display (Xvfb in CI).
/// </summary>
public sealed class FpsSuite : ISuite
{
    public string Name => "fps";

    public string Description => "desktop frames per second, largest level, 1280x720 (needs a display)";

    public void Run(bool quick, string[] options, Results results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!WindowHost.DisplayAvailable())
        {
            throw new InvalidOperationException(WindowHost.NoDisplayMessage + " (xvfb-run -a -s \"-screen 0 1366x768x24\" ...)");
        }
        var warmup = quick ? 60 : 120;
        var measured = quick ? 360 : 1500;
        foreach (var quality in new[] { 0, QualitySettings.DefaultLevel })
        {
            var (median, p99, mergedMeshes, draws) = Measure(quality, warmup, measured);
            var tag = quality == 0 ? "q0" : "default";
            results.Add($"fps_median_{tag}", 1000 / median, "fps");
            results.Add($"frame_ms_median_{tag}", median, "ms");
            results.Add($"frame_ms_p99_{tag}", p99, "ms");
            results.Add($"merged_meshes_{tag}", mergedMeshes, "meshes");
            results.Add($"draw_calls_{tag}", draws, "calls");
        }
        var campaign = MeasureCampaign(warmup, measured);
        results.Add("fps_median_campaign", 1000 / campaign.Median, "fps");
        results.Add("frame_ms_median_campaign", campaign.Median, "ms");
        results.Add("frame_ms_p99_campaign", campaign.P99, "ms");
        results.Add("merged_meshes_campaign", campaign.Merged, "meshes");
        results.Add("draw_calls_campaign", campaign.Draws, "calls");
        results.Add("enemies_in_view_campaign", campaign.EnemiesInView, "enemies");
    }

    private static (double Median, double P99, int Merged, int Draws, int EnemiesInView) MeasureCampaign(int warmup, int measured)
    {
        using var process = new GameProcess("fps-campaign");
        var settings = CampaignLoad.Install(process);
        var plan = new LaunchPlan(settings, 1280, 720, false, 0, false, QualitySettings.DefaultLevel, 0, warmup + measured, null, null, false);
        using var host = new WindowHost(process, plan) { RecordFrameTimes = true };
        if (!host.Open())
        {
            throw new InvalidOperationException(WindowHost.NoDisplayMessage);
        }
        using (process.Enter())
        {
            process.Scenes.LoadNow("Gameplay");
        }
        // The driver starts after the level controller, in the same first frame, and puts six enemies
        // around the player, about as many as a stretch of maze shows at once.
        CampaignLoad.Drive(process, gather: 6);
        host.Run(null, new RunLoop(warmup + measured, null));
        var times = host.FrameTimes.Skip(warmup).ToList();
        var inView = 0;
        using (process.Enter())
        {
            var camera = Camera.Main!;
            foreach (var enemy in GameObject.FindGameObjectsWithTag("Enemy"))
            {
                var p = camera.WorldToScreenPoint(enemy.Transform.Position, 1280, 720);
                inView += p.Z > 0 && p.X is >= 0 and <= 1280 && p.Y is >= 0 and <= 720 ? 1 : 0;
            }
        }
        return (Stats.Median(times), Stats.Percentile(times, 0.99), host.Renderer!.MergedMeshCount, host.Renderer.DrawCalls, inView);
    }

    private static (double Median, double P99, int Merged, int Draws) Measure(int quality, int warmup, int measured)
    {
        using var process = new GameProcess("fps-bench");
        process.Services.Set(new GameSettings());
        DemoScenes.Register(process);
        var plan = new LaunchPlan(new GameSettings(), 1280, 720, false, 0, false, quality, 0, warmup + measured, null, null, false);
        using var host = new WindowHost(process, plan) { RecordFrameTimes = true };
        if (!host.Open())
        {
            throw new InvalidOperationException(WindowHost.NoDisplayMessage);
        }
        using (process.Enter())
        {
            process.Scenes.LoadNow("Stress");
        }
        host.Run(null, new RunLoop(warmup + measured, null));
        var times = host.FrameTimes.Skip(warmup).ToList();
        return (Stats.Median(times), Stats.Percentile(times, 0.99), host.Renderer!.MergedMeshCount, host.Renderer.DrawCalls);
    }
}
