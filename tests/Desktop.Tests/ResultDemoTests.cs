/*
 * Plays the ResultDemo scene in a real window by script, then inspects what the run left on disk.
 * The shared picture is looked for in the data folder, while the script's own screenshots lie in
 * the run's folder, so the two don't mix. Pictures are judged by colours in given areas, not by
 * comparison with stored images.
 */
using System.Globalization;

namespace Duskvane.Desktop.Tests;

/// <summary>The result stage's demo in the real window, in touch mode: the rewarded advert and a share, played by its script.</summary>
public sealed class ResultDemoTests
{
    [Fact]
    public void The_advert_plays_to_its_reward_and_the_shared_picture_is_the_window_with_the_share_panel()
    {
        DesktopRun.RequireDisplay();
        using var run = new DesktopRun();
        var path = run.DocsScript("result-demo.script");
        var data = run.PathOf("profile");
        run.Start(["--scene", "ResultDemo", "--mode", "touch", "--data-dir", data, "--script", path, "--fps-cap", "0", "--window", "1366x768"], timeoutSeconds: 120);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}\n{run.Log}");
        Assert.DoesNotContain("[Error]", run.Log, StringComparison.Ordinal);
        Assert.Contains("The ad was successfully shown.", run.Log, StringComparison.Ordinal);

        // Exactly one PNG may lie at the top of the data folder; its name must be a time stamp in
        // the format below.
        var picture = Assert.Single(Directory.GetFiles(data, "*.png"));
        Assert.True(DateTime.TryParseExact(Path.GetFileNameWithoutExtension(picture), "yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _), picture);
        var shot = Frame.Load(picture);
        Assert.Equal((1366, 768), (shot.Width, shot.Height));
        // The share panel's gold title is in the picture; the result panel's gold title is not.
        Assert.True(shot.Count(560 / 1366.0, 245 / 768.0, 810 / 1366.0, 310 / 768.0, Frame.Gold) > 300, "the picture does not show the share panel's title");
        // Areas are pixel positions divided by the window size, as left, top, right, bottom. The
        // limit of 50 leaves room for a few stray gold pixels.
        Assert.True(shot.Count(380 / 1366.0, 123 / 768.0, 990 / 1366.0, 184 / 768.0, Frame.Gold) < 50, "the picture shows the result panel's title");

        var advert = Frame.Load(run.PathOf("advert.png"));
        // The pattern also fails on a null centroid. Orange elsewhere in the frame would pull the
        // average out of the corner.
        Assert.True(advert.Centroid((r, g, b) => r > 220 && g is > 120 and < 160 && b < 50) is { } badge && badge.X < 250 && badge.Y < 70, "no test-mode badge at the top left");
        foreach (var name in new[] { "result-won", "advert", "share-sheet" })
        {
            Assert.True(Frame.Load(run.PathOf(name + ".png")).DistinctColours() > 30, $"{name}.png looks empty");
        }
    }
}
