using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;

namespace Duskvane.Desktop.Tests;

/// <summary>The real game in its window, played by the menu tour script from a fresh data folder.</summary>
public sealed class MenuTourTests
{
    private static readonly string[] Shots = ["name-entry", "main", "mode-menu", "options", "credits", "shop", "level-0", "level-select"];

    [Fact]
    public void A_new_player_names_himself_buys_a_gun_plays_level_0_and_reaches_the_level_select()
    {
        DesktopRun.RequireDisplay();
        using var run = new DesktopRun();
        var script = run.DocsScript("menu-tour.script");
        var data = run.PathOf("profile");
        run.Start(["--cheat", "--data-dir", data, "--script", script, "--fps-cap", "0", "--window", "1366x768"], timeoutSeconds: 240);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}\n{run.Log}");
        Assert.DoesNotContain("[Error]", run.Log, StringComparison.Ordinal);
        Assert.Contains("scene 'Gameplay' loaded", run.Log, StringComparison.Ordinal);
        foreach (var shot in Shots)
        {
            var frame = Frame.Load(run.PathOf(shot + ".png"));
            // Counted at 4 bits a channel: a blank or one-colour frame has a handful; the darkest screen (the credits) has dozens.
            Assert.True(frame.DistinctColours() > 30, $"{shot}.png looks empty");
        }

        // What the player did is in the profile on disk.
        var log = new EngineLog();
        using var store = PreferenceStore.Open(data, log);
        Assert.Equal("Ayu", store.GetString("User"));
        Assert.Equal(1, store.GetInt("MyWeapon1"));
        Assert.Equal(1, store.GetInt("UseWeapon"));
        Assert.Equal(1000 - 150, store.GetInt("Coin"));
        Assert.Equal(150, store.GetInt("SpendMoney"));
        Assert.Equal(1, store.GetInt("Level"));
    }

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duskvane.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("the repository root (Duskvane.sln) was not found above the test folder");
    }
}
