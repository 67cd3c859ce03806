/*
 * Drives the desktop program through DesktopRun and judges it by its exit code, its error text and
 * its log. A test usually writes any input script under the run's own folder, calls Start with the
 * flags, and then reads ExitCode, Errors and Log. The signal test splits Start into Launch,
 * WaitForLog and Wait, because it has to act while the program is still running. Tests that open a
 * window call RequireDisplay first, the others pass withDisplay: false or a display number. The
 * last two tests start no program: they call the PNG encoder and the run loop directly.
 */
using System.Diagnostics;
using System.Globalization;
using Duskvane.Desktop.Hosting;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Rendering;

namespace Duskvane.Desktop.Tests;

/// <summary>How the program starts and stops when there is no window to be had, or nothing sensible to do.</summary>
public class ProgramTests
{
    [Fact]
    public void Without_a_display_it_says_so_and_exits_2()
    {
        using var run = new DesktopRun().Start(["--frames", "1"], withDisplay: false);
        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        Assert.Contains("no display: set DISPLAY, or run with --headless", run.Errors, StringComparison.Ordinal);
        // Three spaces and "at" begin a .NET stack trace line, so this holds the program to a
        // plain message instead of an exception dump.
        Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_that_is_not_there_is_named_and_exits_2_before_the_window_library_starts()
    {
        // Takes the first number from 9100 to 9899 that has no X11 socket file, so a display
        // really running on this machine is not picked; First throws if all 800 are in use.
        var number = Enumerable.Range(9100, 800).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        using var run = new DesktopRun().Start(["--frames", "1"], display: $":{number}");
        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        Assert.Contains($"cannot open display :{number}", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value is the name kill takes after its dash, the second is the name the program
    /// writes to its log.
    /// </summary>
    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public void A_termination_signal_ends_the_run_as_quitting_does(string kill, string name)
    {
        using var run = new DesktopRun();
        var script = run.PathOf("s.txt");
        // A script long enough that only the signal ends the run.
        File.WriteAllText(script, "wait 5\ntype \"Ada\"\nclick ButtonOk\n" + string.Concat(Enumerable.Repeat("wait 2160000\n", 20)));
        var p = run.Launch(["--headless", "--script", script], withDisplay: false);
        Assert.True(run.WaitForLog("scene 'Menu' loaded"), "the menu never loaded:\n" + run.Log);
        // The log line only tells that the menu scene is loaded. The script still has to wait,
        // type the name and click ButtonOk, and the second run below depends on that name having
        // been entered.
        Thread.Sleep(300);
        using (var signal = Process.Start("kill", ["-" + kill, p.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            signal.WaitForExit();
        }
        run.Wait(p, 30);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        // Taken once, so that the index found next and the slice made from it refer to the same
        // text. IndexOf gives -1 when the line is missing, hence the check before slicing.
        var log = run.Log;
        var received = log.IndexOf($"{name} received: quitting", StringComparison.Ordinal);
        Assert.True(received >= 0, "the signal is not in the log:\n" + log);
        // The run's closing line follows it (services shutting down may still log after it).
        Assert.Matches(@"run ended after \d+ frames", log[received..]);

        // The name typed before the signal is in the store: the next run greets, not asks.
        using var next = new DesktopRun();
        File.WriteAllText(next.PathOf("n.txt"), "wait 3\nclick ButtonPlay\n");
        // The second run gets the first run's data folder but its own script. That script clicks
        // ButtonPlay without typing a name, so exit code 0 stands for a stored name. The using
        // declarations dispose in reverse order, so this run ends before the one whose folder it
        // reads.
        next.Start(["--headless", "--data-dir", Path.Combine(run.Root, "data", "duskvane"), "--script", next.PathOf("n.txt")], withDisplay: false);
        Assert.True(next.ExitCode == 0, $"the store of the interrupted run did not hold the name: {next.Errors}");
    }

    [Fact]
    public void A_screenshot_path_that_cannot_be_written_exits_1_with_the_reason()
    {
        DesktopRun.RequireDisplay();
        using var run = new DesktopRun();
        File.WriteAllText(run.PathOf("file"), "in the way");
        // The parent of shot.png is the ordinary file written just above, so no folder can be made
        // there and the save must fail, whatever the user's rights. The exit code is Failed, not
        // the Usage code given for bad flags.
        run.Start(["--scene", "Orientation", "--frames", "2", "--window", "640x480", "--screenshot", Path.Combine(run.PathOf("file"), "shot.png")]);
        Assert.Equal(ExitCodes.Failed, run.ExitCode);
        Assert.Contains("could not be saved", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Opening_sound_prints_nothing_of_the_native_libraries()
    {
        DesktopRun.RequireDisplay();
        using var run = new DesktopRun().Start(["--scene", "Orientation", "--frames", "2", "--window", "640x480"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.DoesNotContain("ALSA lib", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", run.Errors, StringComparison.Ordinal);
        // One line that mentions audio is allowed, for instance a single notice of the program's
        // own; a second one fails the test.
        Assert.True(run.Errors.Split('\n').Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, run.Errors);
    }

    [Fact]
    public void A_font_lookup_that_hangs_costs_its_limit_and_the_window_opens_with_the_built_in_font()
    {
        DesktopRun.RequireDisplay();
        using var run = new DesktopRun();
        // An fc-match that never answers and keeps its output open, first on the path.
        var bin = run.PathOf("bin");
        Directory.CreateDirectory(bin);
        var fake = Path.Combine(bin, "fc-match");
        // With exec, sleep replaces the shell, so the very process that was started is the one
        // holding the output open for 600 seconds.
        File.WriteAllText(fake, "#!/bin/sh\nexec sleep 600\n");
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute bit the search along PATH would pass this file over. The call is
            // not supported on Windows, hence the guard.
            File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        run.Variables["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        // The limit of 40 seconds is far below the 600 of the sleep, so a start that waited for
        // the lookup to finish could not pass.
        run.Start(["--scene", "Orientation", "--frames", "2", "--window", "640x480"], timeoutSeconds: 40);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("using the built-in font", run.Log, StringComparison.Ordinal);
    }

    /// <summary>
    /// An unknown flag, a value that is not a number, an unknown scene, and an unknown flag after
    /// --help, which shows that asking for help does not excuse a bad flag.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--fps-cap", "fast")]
    [InlineData("--headless", "--scene", "Nowhere")]
    [InlineData("--help", "--frobnicate")]
    public void Bad_flags_print_the_usage_and_exit_2(params string[] args)
    {
        using var run = new DesktopRun().Start(args, withDisplay: false);
        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        // A missing display also exits with the Usage code, so the text is what proves that the
        // flags were refused. An unknown scene is named in its own message.
        Assert.Contains(args.Contains("Nowhere") ? "unknown scene 'Nowhere'" : "usage:", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_flags_and_exits_0_before_looking_for_a_display()
    {
        using var run = new DesktopRun().Start(["--help"], withDisplay: false);
        Assert.True(run.ExitCode == ExitCodes.Ok, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("Usage:\n  Duskvane.Desktop [options]", run.Errors, StringComparison.Ordinal);
        Assert.Matches(@"--window <WxH> +window size, e.g. 1280x720", run.Errors);
        Assert.Matches(@"-h, --help +this text", run.Errors);
        // The help text starts with a capital "Usage:", the complaint about bad flags with a small
        // "usage:". The ordinal comparison keeps the two apart.
        Assert.DoesNotContain("usage:", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_runs_the_game_with_no_window_and_writes_settings_and_log()
    {
        using var run = new DesktopRun();
        var script = run.PathOf("s.txt");
        File.WriteAllText(script, "wait 3\nclick FireButton\n");
        run.Start(["--headless", "--scene", "Demo", "--script", script], withDisplay: false);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("demo: button clicked 1", run.Log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(run.Root, "config", "duskvane", "settings.json")));
    }

    [Fact]
    public void A_script_that_does_not_parse_exits_2_with_the_line()
    {
        using var run = new DesktopRun();
        var script = run.PathOf("s.txt");
        File.WriteAllText(script, "wait 3\njump high\n");
        run.Start(["--headless", "--script", script], withDisplay: false);
        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        Assert.Contains("line 2: unknown command 'jump'", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Png_encoding_round_trips_the_pixels()
    {
        var image = new Texture2D(5, 3);
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 5; x++)
            {
                // Red follows x, green follows y and blue falls with x, so swapped channels,
                // flipped rows or exchanged axes would show. Pixel (4, 2) is 200, 200, 80, and no
                // value leaves the byte range. The alpha of 17 is set but not compared below.
                image.SetPixel(x, y, (byte)(x * 50), (byte)(y * 100), (byte)(200 - (x * 30)), 17);
            }
        }
        var frame = Frame.Decode(PngEncoder.Encode(image));
        Assert.Equal((5, 3), (frame.Width, frame.Height));
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 5; x++)
            {
                Assert.Equal(((byte)(x * 50), (byte)(y * 100), (byte)(200 - (x * 30))), frame[x, y]);
            }
        }
    }

    [Fact]
    public void A_run_ends_one_frame_after_its_script_or_at_its_frame_limit()
    {
        using var process = new GameProcess();
        var script = new Engine.Hosting.ScriptedInput();
        script.Wait(3);
        // No frame limit here, so only the script can end the run: three waited frames and one
        // more make the 4 expected below.
        var loop = new RunLoop(null, script);
        var frames = 0;
        while (true)
        {
            process.RunFrame(1.0 / 60, script.NextFrame(process));
            frames++;
            if (loop.FrameDone(process))
            {
                break;
            }
        }
        Assert.Equal(4, frames);
        var limited = new RunLoop(2, null);
        // No frame is run between these two calls, and the process already has four behind it. The
        // limit of 2 therefore counts calls of FrameDone on this loop, not frames of the process.
        Assert.False(limited.FrameDone(process));
        Assert.True(limited.FrameDone(process));
    }
}
