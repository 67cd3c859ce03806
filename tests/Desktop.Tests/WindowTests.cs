/*
 * Starts the desktop program through DesktopRun and checks what a player would see and what the
 * run reports. A test calls RequireDisplay, makes a DesktopRun, writes any script to a path that
 * run hands out, and calls Start with the command-line arguments; the exit code, log, error text
 * and captured frames are read after that. The exit code is asserted before a frame is loaded, so
 * a failed run shows its error text instead of a missing image. Pictures are judged by colour
 * thresholds and positions, not compared pixel by pixel with a stored image.
 */
using Duskvane.Desktop.Hosting;
using Duskvane.Engine.Rendering;

namespace Duskvane.Desktop.Tests;

/// <summary>
/// The real program in a real window (Xvfb in CI), driven by scripts, judged by
/// its exit code, its log and the frames it captured.
/// </summary>
public class WindowTests
{
    [Fact]
    public void Demo_scene_draws_lit_geometry_and_takes_clicks_and_typing()
    {
        DesktopRun.RequireDisplay();
        using var run = new DesktopRun();
        var script = run.PathOf("demo.txt");
        // The script holds the bare name mid.png and Replace swaps in the full path, so the text
        // needs no interpolation.
        File.WriteAllText(script, """
            # Warm up, then use the widgets the way a player does.
            wait 10
            click FireButton
            click NameEntry
            type "Ada Lovelace"
            wait 5
            screenshot mid.png
            """.Replace("mid.png", run.PathOf("mid.png"), StringComparison.Ordinal));
        // The window size is asserted again on the captured frame below, so the two must change
        // together.
        run.Start(["--scene", "Demo", "--script", script, "--fps-cap", "0", "--window", "1366x768", "--screenshot", run.PathOf("end.png")]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("demo: button clicked 1", run.Log, StringComparison.Ordinal);
        Assert.Contains("demo: entry text 'Ada Lovelace'", run.Log, StringComparison.Ordinal);

        var frame = Frame.Load(run.PathOf("end.png"));
        Assert.Equal((1366, 768), (frame.Width, frame.Height));
        // A blank or flat-filled frame has a handful of colours and fails here, even when the exit
        // code is 0.
        Assert.True(frame.DistinctColours() > 200, $"the frame has only {frame.DistinctColours()} colours");
        var (lit, plain) = run.DemoProbe();
        var bright = frame.Brightness(lit.X, lit.Y);
        var dim = frame.Brightness(plain.X, plain.Y);
        // With a plain floor of 50 the lit floor must exceed 50 * 1.4 + 10 = 80. The added 10
        // stops two nearly black readings from passing on ratio alone.
        Assert.True(bright > dim * 1.4 + 10, $"spot-lit floor {bright:0} is not clearly brighter than plain floor {dim:0}");
        Assert.True(File.Exists(run.PathOf("mid.png")), "the script's screenshot step saved nothing");
    }

    [Fact]
    public void Plus_x_is_on_the_right_and_plus_y_is_up()
    {
        DesktopRun.RequireDisplay();
        using var run = new DesktopRun();
        run.Start(["--scene", "Orientation", "--frames", "3", "--fps-cap", "0", "--window", "800x600", "--screenshot", run.PathOf("o.png")]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var f = Frame.Load(run.PathOf("o.png"));
        // The three filters cannot match the same pixel: each wants its own channel above 200 and
        // the other two below 60. A null result means the shape was not found.
        var red = f.Centroid((r, g, b) => r > 200 && g < 60 && b < 60);
        var blue = f.Centroid((r, g, b) => b > 200 && r < 60 && g < 60);
        var green = f.Centroid((r, g, b) => g > 200 && r < 60 && b < 60);
        Assert.True(red is not null && blue is not null && green is not null, "a cube or the sphere is missing from the frame");
        Assert.True(red!.Value.X > f.Width / 2.0, $"red (+X) drawn at x={red.Value.X:0}, not on the right");
        Assert.True(blue!.Value.X < f.Width / 2.0, $"blue (-X) drawn at x={blue.Value.X:0}, not on the left");
        // Image rows count downwards from the top, so "up" in the world means a smaller y in the
        // frame.
        Assert.True(green!.Value.Y < f.Height / 2.0, $"green (+Y) drawn at y={green.Value.Y:0}, not in the upper half");
    }

    [Fact]
    public void Dropdown_list_opens_over_the_widgets_and_takes_a_choice()
    {
        DesktopRun.RequireDisplay();
        using var run = new DesktopRun();
        // In this script the screenshot step comes before the clickat, so open.png shows the list
        // while the choice is still to be made.
        var script = run.PathOf("list.txt");
        // The Quality list opens below the box (canvas y 394 on), over the hint text; item 1 is "Low".
        File.WriteAllText(script, $"""
            wait 3
            click Quality
            wait 2
            screenshot {run.PathOf("open.png")}
            clickat 260 445
            wait 2
            """);
        run.Start(["--scene", "Demo", "--script", script, "--fps-cap", "0"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("demo: quality Low", run.Log, StringComparison.Ordinal);
        // Over the hint text the open list's face shows, not the panel's text.
        var open = Frame.Load(run.PathOf("open.png"));
        var (r, g, b) = open[300, 560];
        Assert.True(r < 60 && g < 70 && b > 40 && b < 110, $"the open list is not drawn over the panel there: {r},{g},{b}");
    }

    [Fact]
    public void A_script_naming_a_missing_widget_fails_the_run_with_its_message()
    {
        DesktopRun.RequireDisplay();
        using var run = new DesktopRun();
        var script = run.PathOf("bad.txt");
        File.WriteAllText(script, "wait 2\nclick NoSuchButton\n");
        run.Start(["--scene", "Demo", "--script", script, "--fps-cap", "0"]);
        Assert.Equal(ExitCodes.Failed, run.ExitCode);
        Assert.Contains("line 2: no active widget named 'NoSuchButton'", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs level 0, the default level and level 5, each as its own program run.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(QualitySettings.DefaultLevel)]
    [InlineData(5)]
    public void Every_quality_level_draws_the_stress_scene(int quality)
    {
        DesktopRun.RequireDisplay();
        using var run = new DesktopRun();
        run.Start(["--scene", "Stress", "--frames", "4", "--fps-cap", "0", "--window", "640x480", "--quality", $"{quality}", "--screenshot", run.PathOf("s.png")]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        // The log and the error text are searched as well as the exit code, so a problem that is
        // reported without ending the run still fails the test.
        Assert.DoesNotContain("[Error]", run.Log, StringComparison.Ordinal);
        // Every program the scene needs (lights, shadows, each material's features, instanced or not) compiles.
        Assert.DoesNotContain("SHADER:", run.Errors, StringComparison.Ordinal);
        var f = Frame.Load(run.PathOf("s.png"));
        Assert.Equal((640, 480), (f.Width, f.Height));
        Assert.True(f.DistinctColours() > 100);
    }
}
