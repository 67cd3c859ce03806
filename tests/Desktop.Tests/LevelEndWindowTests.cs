using System.Globalization;

namespace Duskvane.Desktop.Tests;

/// <summary>
/// Level 0 in the real window in touch mode, played by the scripts of docs/screens with the
/// on-screen stick: to the flag and a share of the won result stage, and into the enemy's fire
/// until the lives run out and a rewarded advert continues the level.
/// </summary>
public sealed class LevelEndWindowTests
{
    private static bool Red(byte r, byte g, byte b) => r > 200 && g is > 60 and < 120 && b is > 50 and < 110;

    // The touch fire button's red, at the lower right.
    private static bool FireButtonShown(Frame f) => f.Count(0.88, 0.77, 0.95, 0.88, (r, g, b) => r > 170 && g < 110 && b < 100) > 300;

    [Fact]
    public void Level_zero_walked_to_the_flag_ends_in_the_won_result_stage_and_its_share_saves_the_window_with_the_share_panel()
    {
        DesktopRun.RequireDisplay();
        using var run = new DesktopRun();
        var data = run.PathOf("profile");
        run.Start(["--scene", "Gameplay", "--level", "0", "--mode", "touch", "--data-dir", data, "--script", run.DocsScript("level-0-won.script"),
            "--fps-cap", "0", "--window", "1280x720"], timeoutSeconds: 180);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}\n{run.Log}");
        Assert.DoesNotContain("[Error]", run.Log, StringComparison.Ordinal);

        var won = Frame.Load(run.PathOf("level-0-won.png"));
        Assert.True(won.Count(0.28, 0.16, 0.72, 0.24, Frame.Gold) > 300, "no \"Level Complete!\" sign over the result stage");
        Assert.False(FireButtonShown(won), "the touch controls of play show over the result stage");

        var picture = Assert.Single(Directory.GetFiles(data, "*.png"));
        Assert.True(DateTime.TryParseExact(Path.GetFileNameWithoutExtension(picture), "yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _), picture);
        var shot = Frame.Load(picture);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The share panel's gold title is in the picture; the result panel's sign is not.
        Assert.True(shot.Count(0.41, 0.32, 0.59, 0.4, Frame.Gold) > 300, "the picture does not show the share panel's title");
        Assert.True(shot.Count(0.28, 0.16, 0.72, 0.24, Frame.Gold) < 50, "the picture shows the result panel");

        var sheet = Frame.Load(run.PathOf("level-0-share-sheet.png"));
        Assert.True(sheet.Count(0.4, 0.1, 0.6, 0.18, Frame.Gold) > 300, "no \"Share Via\" sheet after the share");
        Assert.True(Frame.Load(run.PathOf("level-0-advert.png")).Centroid((r, g, b) => r > 220 && g is > 120 and < 160 && b < 50) is { } badge
            && badge.X < shot.Width * 0.2 && badge.Y < shot.Height * 0.1, "no ordinary advert with its test-mode badge after the tally");
    }

    [Fact]
    public void Level_zero_lost_in_the_enemys_fire_ends_in_the_lost_result_stage_and_a_watched_advert_continues_it()
    {
        DesktopRun.RequireDisplay();
        using var run = new DesktopRun();
        // A smaller window: the walk is long, and the script's points are on the reference canvas.
        run.Start(["--scene", "Gameplay", "--level", "0", "--mode", "touch", "--data-dir", run.PathOf("profile"), "--script", run.DocsScript("level-0-lost.script"),
            "--fps-cap", "0", "--window", "960x540"], timeoutSeconds: 300);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}\n{run.Log}");
        Assert.DoesNotContain("[Error]", run.Log, StringComparison.Ordinal);
        Assert.Contains("The ad was successfully shown.", run.Log, StringComparison.Ordinal);

        var lost = Frame.Load(run.PathOf("level-0-lost.png"));
        Assert.True(lost.Count(0.35, 0.16, 0.65, 0.24, Red) > 300, "no \"You Lost\" sign over the result stage");
        Assert.False(FireButtonShown(lost), "the touch controls of play show over the result stage");
        var continued = Frame.Load(run.PathOf("level-0-continued.png"));
        Assert.True(FireButtonShown(continued), "play did not resume after the watched advert");
        Assert.True(continued.Count(0.35, 0.16, 0.65, 0.24, Red) < 50, "the lost result stage is still up after the watched advert");
    }
}
