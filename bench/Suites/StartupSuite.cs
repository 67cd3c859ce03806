using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Duskvane.Desktop.Hosting;

namespace Duskvane.Bench.Suites;

/// <summary>
/// Cold start of the built desktop program to its first drawn frame (the menu, taking
/// input): the program is launched afresh for every run and its own log line "first frame
/// drawn N ms after start" is read, measured from the process start. Two kinds of launch:
/// the first on a machine (no settings, profile or games database yet: every run in empty
/// folders) and a later one (the folders of an earlier, untimed run kept). Each run also
/// reports the start-up steps (DUSKVANE_STARTUP_TRACE), given as medians. Needs a display
/// (Xvfb) and the program built: <c>dotnet build src/Desktop -c Release</c>.
/// Options: <c>--runs N</c>, <c>--program PATH</c> (the program's .dll).
/// </summary>
public sealed partial class StartupSuite : ISuite
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    // The steps traced on the way to the first frame, in their order, and their result names.
    private static readonly (string Step, string Name)[] Steps =
    [
        ("main", "main_entered"),
        ("settings read", "settings_read"),
        ("window made", "window_made"),
        ("window open", "window_ready"),
        ("game process ready", "game_process_ready"),
        ("first scene loaded", "first_scene_loaded"),
        ("first frame presented", "first_frame_presented"),
    ];

    public string Name => "startup";

    public string Description => "cold start of the built program to its first frame (needs a display and a Release build)";

    public void Run(bool quick, string[] options, Results results)
    {
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(options);
        if (!WindowHost.DisplayAvailable())
        {
            throw new InvalidOperationException("the startup suite opens the game's window and there is no display: " + WindowHost.NoDisplayMessage + " (e.g. xvfb-run -a -s \"-screen 0 1366x768x24\" dotnet run -c Release --project bench -- startup)");
        }
        var runs = quick ? 5 : 15;
        string? program = null;
        for (var i = 0; i < options.Length; i++)
        {
            switch (options[i])
            {
                case "--runs" when i + 1 < options.Length && int.TryParse(options[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    runs = n;
                    i++;
                    break;
                case "--program" when i + 1 < options.Length:
                    program = Path.GetFullPath(options[++i]);
                    break;
                default:
                    throw new ArgumentException($"startup: unknown option '{options[i]}' (--runs N, --program PATH)");
            }
        }
        program ??= BuiltProgram();
        if (!File.Exists(program))
        {
            throw new InvalidOperationException($"the built program is not at {program}: build it first (dotnet build src/Desktop -c Release) or name it with --program");
        }
        Console.Error.WriteLine($"startup: {program}, {runs} runs of each kind, load average {LoadAverage()}");

        var root = Directory.CreateTempSubdirectory("duskvane-bench-startup-").FullName;
        try
        {
            var first = new List<Launch>();
            for (var i = 0; i < runs; i++)
            {
                first.Add(Launch.Run(program, Path.Combine(root, $"first-{i}")));
            }
            var kept = Path.Combine(root, "kept");
            _ = Launch.Run(program, kept);
            var later = new List<Launch>();
            for (var i = 0; i < runs; i++)
            {
                later.Add(Launch.Run(program, kept));
            }
            Report(results, "first_launch", first);
            Report(results, "later_launch", later);
            results.Add("startup_load_average_1min", double.Parse(LoadAverage().Split(' ')[0], CultureInfo.InvariantCulture), "load");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Report(Results results, string kind, List<Launch> launches)
    {
        var firstFrame = launches.Select(l => l.FirstFrameMs).ToList();
        Console.Error.WriteLine($"startup: {kind} first frame {string.Join(", ", firstFrame.Select(ms => ms.ToString("0", CultureInfo.InvariantCulture)))} ms");
        results.Add($"startup_{kind}_first_frame_median", Stats.Median(firstFrame), "ms");
        results.Add($"startup_{kind}_first_frame_worst", firstFrame.Max(), "ms");
        foreach (var (step, name) in Steps)
        {
            var at = launches.Where(l => l.Steps.ContainsKey(step)).Select(l => l.Steps[step]).ToList();
            if (at.Count == launches.Count)
            {
                results.Add($"startup_{kind}_step_{name}_median", Stats.Median(at), "ms");
            }
        }
    }

    /// <summary>The Release build of the desktop program in the repository this bench was built from.</summary>
    private static string BuiltProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duskvane.sln")))
            {
                return Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "Duskvane.Desktop.dll");
            }
        }
        throw new InvalidOperationException("the repository (Duskvane.sln) was not found above the bench: name the program with --program");
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "0 (unknown)";
        }
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms after start")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"^startup +([\d.]+) ms  (.+) \[t\d+\]$")]
    private static partial Regex StepLine();

    /// <summary>One launch of the program in its own folders: its first frame and traced steps, in ms from its start.</summary>
    private sealed record Launch(double FirstFrameMs, Dictionary<string, double> Steps)
    {
        public static Launch Run(string program, string home)
        {
            var info = new ProcessStartInfo("dotnet", [program, "--frames", "5"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The game's own folders only: the machine's caches (the graphics driver's shader cache) stay as a player's would.
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            info.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
            info.Environment["DUSKVANE_STARTUP_TRACE"] = "1";
            using var p = Process.Start(info) ?? throw new InvalidOperationException("the program could not be started");
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(RunLimit))
            {
                p.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"the program ran over {RunLimit.TotalSeconds} s and was stopped");
            }
            var text = output.Result + "\n" + errors.Result;
            var line = FirstFrameLine().Match(text);
            if (p.ExitCode != 0 || !line.Success)
            {
                throw new InvalidOperationException($"the program ended with {p.ExitCode} and no first frame: {text.Trim()}");
            }
            var steps = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var l in text.Split('\n'))
            {
                if (StepLine().Match(l.TrimEnd()) is { Success: true } m)
                {
                    steps.TryAdd(m.Groups[2].Value, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                }
            }
            return new Launch(double.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture), steps);
        }
    }
}
