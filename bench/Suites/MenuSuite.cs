/*
 * Times sound synthesis and menu loading with one shared stopwatch, restarted before each measured
 * span. The cold synthesis pass has to come first, because the repeated rounds after it run code
 * the runtime has already compiled. Those rounds give medians, so a single slow round barely
 * shifts the figure.
 */
using System.Diagnostics;
using Duskvane.Engine.Hosting;
using Duskvane.Game;
using Duskvane.Game.Audio;
using Duskvane.Game.Settings;

namespace Duskvane.Bench.Suites;

/// <summary>Start-up costs of the menu: synthesising every sound and music clip, and loading "Menu" to its first frame.</summary>
public sealed class MenuSuite : ISuite
{
    public string Name => "menu";

    public string Description => "sound synthesis and menu scene load";

    public void Run(bool quick, string[] options, Results results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var watch = Stopwatch.StartNew();
        var cold = SoundBank.Create();
        // Read only so that the work its getter does falls inside the timed span.
        _ = cold.MenuMusic;
        results.Add("sound_synthesis_cold_menu", watch.Elapsed.TotalMilliseconds, "ms");
        watch.Restart();
        _ = cold.PlayMusic;
        results.Add("sound_synthesis_cold_play_music", watch.Elapsed.TotalMilliseconds, "ms");

        var rounds = quick ? 10 : 40;
        var synth = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            watch.Restart();
            var bank = SoundBank.Create();
            _ = bank.MenuMusic;
            _ = bank.PlayMusic;
            synth.Add(watch.Elapsed.TotalMilliseconds);
        }
        results.Add("sound_synthesis_all_median", Stats.Median(synth), "ms");

        var loads = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            // Disposed at the end of each round, after the sample is taken, so teardown is not
            // timed.
            using var process = new GameProcess("bench");
            var settings = new GameSettings { PC = true };
            GameBoot.Install(process, settings);
            process.Preferences.SetString("User", "Bench");
            var host = new HeadlessHost(process);
            // Restarted only here, which keeps creating the process, installing the game and
            // building the host out of the figure.
            watch.Restart();
            host.LoadScene(GameBoot.FirstScene(settings));
            host.Step();
            loads.Add(watch.Elapsed.TotalMilliseconds);
        }
        results.Add("menu_load_first_frame_median", Stats.Median(loads), "ms");
    }
}
