using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Duskvane.Desktop.Tests;

/// <summary>
/// Runs the real desktop program as a child process with its own config, data
/// and state folders, and hands back its exit code, its error output and its log.
/// </summary>
internal sealed partial class DesktopRun : IDisposable
{
    public DesktopRun()
    {
        Root = Path.Combine(Path.GetTempPath(), "dv-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public int ExitCode { get; private set; }

    public string Errors { get; private set; } = string.Empty;

    private Task<string>? stderr;
    private Task<string>? stdout;

    public string Log => File.Exists(LogPath) ? File.ReadAllText(LogPath) : string.Empty;

    public string LogPath => Path.Combine(Root, "state", "duskvane", "logs", "duskvane.log");

    public string PathOf(string name) => Path.Combine(Root, name);

    /// <summary>A script of docs/screens copied into this run's folder, its screenshots landing here too; answers its path.</summary>
    public string DocsScript(string name)
    {
        var text = File.ReadAllText(Path.Combine(MenuTourTests.RepoRoot(), "docs", "screens", name));
        var path = PathOf(name);
        File.WriteAllText(path, text.Replace("docs/screens/", Root + "/", StringComparison.Ordinal));
        return path;
    }

    /// <summary>Fails the test at once, with the way out, when there is no display to open a window on.</summary>
    public static void RequireDisplay() =>
        Assert.True(
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "DISPLAY is not set: the window tests need a display. Run them under Xvfb: xvfb-run -a -s \"-screen 0 1366x768x24\" dotnet test");

    public DesktopRun Start(string[] args, bool withDisplay = true, int timeoutSeconds = 90, string? display = null) =>
        Wait(Launch(args, withDisplay, display), timeoutSeconds);

    /// <summary>Variables set for the program on top of the test's own (and its XDG folders).</summary>
    public Dictionary<string, string> Variables { get; } = new(StringComparer.Ordinal);

    /// <summary>Starts the program and returns at once; <see cref="Wait"/> collects its end.</summary>
    public Process Launch(string[] args, bool withDisplay = true, string? display = null)
    {
        // Through env, which puts Ctrl+C back to its default: a test run started in the
        // background of a script inherits SIGINT ignored, and the game would never hear it.
        // env replaces itself with the game, so the process id is the game's.
        var info = new ProcessStartInfo("env")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("--default-signal=INT");
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(DesktopDll());
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(Root, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(Root, "data");
        info.Environment["XDG_STATE_HOME"] = Path.Combine(Root, "state");
        foreach (var (name, value) in Variables)
        {
            info.Environment[name] = value;
        }
        if (!withDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        var p = Process.Start(info)!;
        stderr = p.StandardError.ReadToEndAsync();
        stdout = p.StandardOutput.ReadToEndAsync();
        return p;
    }

    public DesktopRun Wait(Process p, int timeoutSeconds = 90)
    {
        ArgumentNullException.ThrowIfNull(p);
        using (p)
        {
            if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
            {
                p.Kill(true);
                Assert.Fail($"the desktop run did not end within {timeoutSeconds} s; log:\n{Log}");
            }
            p.WaitForExit();
            ExitCode = p.ExitCode;
            Errors = stderr!.Result + stdout!.Result;
        }
        return this;
    }

    /// <summary>Waits until the log holds a line with this text; false after the timeout.</summary>
    public bool WaitForLog(string text, int timeoutSeconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < until)
        {
            try
            {
                if (Log.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            catch (IOException)
            {
                // The program is writing it; look again.
            }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>The screen points the demo scene wrote to its log: spot-lit floor and plain floor.</summary>
    public ((int X, int Y) Lit, (int X, int Y) Plain) DemoProbe()
    {
        var m = ProbeLine().Match(Log);
        Assert.True(m.Success, "the demo did not log where its floor points are:\n" + Log);
        int N(int g) => int.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        return ((N(1), N(2)), (N(3), N(4)));
    }

    private static string DesktopDll()
    {
        // The program's own build folder, beside this test project's: the program as it is
        // built and run (a Release build is compiled ahead of time for its machine, with the
        // native libraries beside it, so the copy in this folder does not run on its own).
        var here = AppContext.BaseDirectory;
        var config = new DirectoryInfo(here).Parent!.Name;
        var own = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", "..", "src", "Desktop", "bin", config, "net10.0", "Duskvane.Desktop.dll"));
        if (File.Exists(own))
        {
            return own;
        }
        var local = Path.Combine(here, "Duskvane.Desktop.dll");
        Assert.True(File.Exists(Path.Combine(here, "Duskvane.Desktop.runtimeconfig.json")), $"cannot find the desktop program at {own}");
        return local;
    }

    [GeneratedRegex(@"spot-lit floor at (\d+),(\d+); plain floor at (\d+),(\d+)")]
    private static partial Regex ProbeLine();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
