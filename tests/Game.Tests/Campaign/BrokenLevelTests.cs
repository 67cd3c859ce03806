/*
 * Checks that a damaged or missing level file costs the player that level and not the menu. Each
 * test works on its own copy of the level files, spoils some of them, and starts the menu with
 * LevelFolder pointing at the copy. It then clicks through to the campaign and checks the locks,
 * the scene and the logged warnings. The files must be spoiled before the fixture is created.
 */
using Duskvane.Engine.Core;
using Duskvane.Game.Menus;
using Duskvane.Game.Levels;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Tests.Campaign;

public sealed class BrokenLevelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets its own folder and the shipped
    /// levels stay untouched.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskvane-levels-" + Guid.NewGuid().ToString("N"));

    public BrokenLevelTests()
    {
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(LevelMap.ContentFolder, "level-*.txt"))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_broken_level_stays_locked_in_the_select_with_one_log_line_and_cannot_be_started()
    {
        // Level 2 gets a ragged row on its fourth map line; level 3 is missing altogether.
        var lines = File.ReadAllLines(Path.Combine(folder, "level-2.txt"));
        // Index 4 is the fifth line of the file, the number that the warning below must name.
        lines[4] += "#";
        File.WriteAllLines(Path.Combine(folder, "level-2.txt"), lines);
        File.Delete(Path.Combine(folder, "level-3.txt"));

        using var fx = new MenuFixture(new GameSettings { PC = true, LevelFolder = folder }, MenuFixture.Named(more: s => s.SetInt("Level", 4)));
        fx.Click("ButtonPlay", "ButtonCampaign");
        Assert.True(fx.Active("SelectLVL"));
        // With progress saved at 4, levels 1 and 4 are open, 2 and 3 are locked by their files,
        // and 5 is locked because it has not been reached.
        Assert.Equal([false, true, true, false, true], Enumerable.Range(1, 5).Select(n => fx.Active("LockLevel" + n)));

        var warnings = fx.Process.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.StartsWith("level ", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("level 2 stays locked: level-2.txt, line 5, column ", warnings[0], StringComparison.Ordinal);
        Assert.Contains("every row must be as long as the first", warnings[0], StringComparison.Ordinal);
        Assert.StartsWith("level 3 stays locked: level-3.txt, line 1, column 1: the file cannot be read", warnings[1], StringComparison.Ordinal);

        // Calls the controller directly, past the lock shown on the button, to prove that the
        // level itself refuses to start. Level 4 then starts, so the refusal has not blocked the
        // menu.
        fx.Do(() => fx.Component<LevelController>("LevelCard").SelectLevel(2));
        fx.Host.Step(2);
        Assert.Equal("Menu", fx.SceneName);
        fx.Click("ButtonLevel4");
        fx.WaitForScene("Gameplay");
    }

    [Fact]
    public void A_new_player_with_a_broken_first_level_stays_in_the_menu_with_one_log_line()
    {
        // The map is a proper rectangle with a start, so the missing flag is its only fault and
        // the message can be compared in full.
        File.WriteAllText(Path.Combine(folder, "level-0.txt"), "#####\n#S..#\n#####\n");
        using var fx = new MenuFixture(new GameSettings { PC = true, LevelFolder = folder }, MenuFixture.Named());
        fx.Click("ButtonPlay", "ButtonCampaign");
        fx.Host.Step(2);
        Assert.Equal("Menu", fx.SceneName);
        var line = Assert.Single(fx.Process.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("level 0", StringComparison.Ordinal));
        Assert.Equal("level 0 cannot be started: level-0.txt, line 1, column 1: the map has no flag ('F'); every level needs exactly one", line.Text);
    }
}
