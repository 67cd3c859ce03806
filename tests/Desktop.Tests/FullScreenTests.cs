using System.Numerics;
using Duskvane.Desktop.Hosting;

namespace Duskvane.Desktop.Tests;

/// <summary>Full screen at a size of its own: the picture drawn at that size and scaled onto the monitor.</summary>
public class FullScreenTests
{
    [Theory]
    [InlineData(800, 600, 1280, 720, 160, 0, 960, 720)] // bars left and right
    [InlineData(1280, 720, 1280, 1024, 0, 152, 1280, 720)] // bars above and below
    [InlineData(1366, 768, 1280, 720, 0, 0, 1280, 720)] // larger than the monitor: scaled down
    [InlineData(1024, 576, 1920, 1080, 0, 0, 1920, 1080)] // same aspect: no bars
    [InlineData(1024, 720, 1366, 768, 137, 0, 1092, 768)] // odd space left over: the extra pixel on the far side
    public void The_picture_fills_as_much_of_the_screen_as_its_aspect_allows_and_is_centred(
        int dw, int dh, int sw, int sh, float x, float y, float w, float h)
    {
        var fit = Letterbox.Fit(dw, dh, sw, sh);
        Assert.Equal((x, y, w, h), (fit.X, fit.Y, fit.Width, fit.Height));
    }

    [Fact]
    public void A_point_on_the_screen_is_read_as_the_point_of_the_picture_under_it()
    {
        var fit = Letterbox.Fit(800, 600, 1280, 720);
        Assert.Equal(Vector2.Zero, fit.ToDrawn(new Vector2(160, 0)));
        Assert.Equal(new Vector2(800, 600), fit.ToDrawn(new Vector2(1120, 720)));
        Assert.Equal(new Vector2(400, 300), fit.ToDrawn(new Vector2(640, 360)));
        // On a bar the point is off the picture, so no widget is under it.
        Assert.True(fit.ToDrawn(new Vector2(80, 360)).X < 0);
        // A window folded away to nothing still maps to a number.
        var folded = Letterbox.Fit(800, 600, 0, 0).ToDrawn(new Vector2(10, 10));
        Assert.True(float.IsFinite(folded.X) && float.IsFinite(folded.Y));
    }

    [Fact]
    public void A_full_screen_smaller_than_the_monitor_is_drawn_and_captured_at_its_own_size()
    {
        DesktopRun.RequireDisplay();
        using var run = new DesktopRun();
        run.Start(["--scene", "Demo", "--frames", "8", "--fps-cap", "0", "--fullscreen", "--window", "800x600", "--screenshot", run.PathOf("full.png")]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("full screen drawn at 800 x 600, scaled to the monitor's", run.Log, StringComparison.Ordinal);
        var frame = Frame.Load(run.PathOf("full.png"));
        Assert.Equal((800, 600), (frame.Width, frame.Height));
        // The whole scene is in the picture, the right way up, shadows and all.
        var (lit, plain) = run.DemoProbe();
        var bright = frame.Brightness(lit.X, lit.Y);
        var dim = frame.Brightness(plain.X, plain.Y);
        Assert.True(bright > dim * 1.4 + 10, $"spot-lit floor {bright:0} is not clearly brighter than plain floor {dim:0}");
        Assert.True(frame.DistinctColours() > 200, $"the frame has only {frame.DistinctColours()} colours");
    }
}
