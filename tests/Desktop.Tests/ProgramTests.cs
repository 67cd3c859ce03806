using Duskvane.Desktop.Hosting;
using Duskvane.Engine.Core;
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
        Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--fps-cap", "fast")]
    [InlineData("--headless", "--scene", "Nowhere")]
    public void Bad_flags_print_the_usage_and_exit_2(params string[] args)
    {
        using var run = new DesktopRun().Start(args, withDisplay: false);
        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        Assert.Contains(args.Contains("Nowhere") ? "unknown scene 'Nowhere'" : "usage:", run.Errors, StringComparison.Ordinal);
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
        Assert.False(limited.FrameDone(process));
        Assert.True(limited.FrameDone(process));
    }
}
