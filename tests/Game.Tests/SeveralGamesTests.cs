/*
 * Runs three complete games side by side and checks that nothing done to one shows up in another.
 * Each gets its own profile, one change is made in each, and ten rounds of steps give leaks a
 * chance to spread before the values are compared. Data folders are checked at both ends: distinct
 * while the games live, gone once they are disposed.
 */
using Duskvane.Engine.Input;

namespace Duskvane.Game.Tests;

/// <summary>
/// Three whole games in one test, stepped in turn, as a server and two clients will
/// be. The classes below run the same test at the same time on xunit's parallel
/// threads, so nine games share the test process.
/// </summary>
public abstract class SeveralGamesInOneTest
{
    [Fact]
    public void Three_games_stepped_in_turn_share_no_input_files_or_game_values()
    {
        string[] names = ["Ann", "Bo", "Cy"];
        // The coins differ on purpose, 100, 200 and 300, so a shared profile would show as a
        // repeated value.
        var games = names.Select((name, i) => new MenuFixture(seed: MenuFixture.Named(name, s => s.SetInt("Coin", 100 * (i + 1))), realStore: true)).ToArray();
        var folders = games.Select(g => g.Game.DataFolder).ToArray();
        try
        {
            // Each change goes to a different game, so the expected arrays below have one odd
            // entry each, in a different place.
            games[1].Input.HoldKey(Key.W);
            games[0].Do(() => Current.Process.Sound.ToggleEffects());
            games[2].Do(() => Current.Profile.SaveKills(5));
            for (var frame = 0; frame < 10; frame++)
            {
                // The games take turns within a frame, so state left behind by one would be met by
                // the next.
                foreach (var game in games)
                {
                    game.Host.Step();
                }
            }

            Assert.Equal([false, true, false], games.Select(g => g.Process.Input.GetKey(Key.W)));
            Assert.Equal([100, 200, 300], games.Select(g => g.Process.Profile.Coins));
            Assert.Equal([true, false, false], games.Select(g => g.Process.Sound.EffectsOff));
            Assert.Equal(names, games.Select(g => g.Process.Profile.UserName));
            Assert.Equal([0, 0, 5], games.Select(g => g.Store.GetInt("Kill")));
            Assert.Equal(3, folders.Distinct().Count());
            for (var i = 0; i < games.Length; i++)
            {
                Assert.StartsWith(folders[i] + Path.DirectorySeparatorChar, games[i].Store.FilePath);
                Assert.True(File.Exists(games[i].Store.FilePath));
            }
        }
        finally
        {
            foreach (var game in games)
            {
                game.Dispose();
            }
        }
        // Comes after the finally block because the folders are removed when the games are
        // disposed.
        Assert.All(folders, f => Assert.False(Directory.Exists(f)));
    }
}

public sealed class SeveralGamesFirst : SeveralGamesInOneTest;

public sealed class SeveralGamesSecond : SeveralGamesInOneTest;

public sealed class SeveralGamesThird : SeveralGamesInOneTest;
