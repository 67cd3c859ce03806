/*
 * Runs the game's link to the games service and checks what signing in, saving, buying and signing
 * out leave in the profile, the preferences and the service's store. Most tests start a
 * GamesServiceHost on the local machine and then one GamesDevice for each simulated machine;
 * others use an unreachable address or the embedded service. To share an account, ShareAccount
 * sets a password on the first device and SignInAs switches another device to it. Changes go
 * through GamesDevice.Act, which steps frames until the link is quiet, so the asserts after it see
 * the finished result.
 */
using System.Diagnostics;
using Duskvane.Engine.Core;
using Duskvane.Game.Shop;
using Duskvane.Game.GamesService;

namespace Duskvane.Game.Tests;

/// <summary>The game's games-service link against the real service on 127.0.0.1: sign-in, restore, achievements, ownership.</summary>
public sealed class GamesLinkTests
{
    /// <summary>
    /// Tests compare this tuple with bare numbers, so the order of its parts must stay: coins,
    /// kills, high score, level, coins spent, team wins, medicine.
    /// </summary>
    private static (int Coins, int Kills, int HighScore, int Level, int CoinsSpent, int TeamWins, int Medicine) Counts(GamesDevice d) => d.Read(() =>
        (Current.Profile.Coins, Current.Profile.Kills, Current.Profile.HighScore, Current.Profile.Level, Current.Profile.CoinsSpent, Current.Profile.TeamWins, Current.Profile.Medicine));

    [Fact]
    public async Task A_second_device_gets_the_profile_back_by_signing_in_to_the_same_account()
    {
        // Using declarations are disposed in reverse order, so the devices close before the
        // service stops and deletes its folder.
        await using var service = await GamesServiceHost.Start();
        using var first = new GamesDevice(service.Url).Start();
        Assert.True(first.Connected);
        // Play on the first device: every save while signed in reports its counter.
        first.Act(() =>
        {
            Current.Profile.Coins = 500;
            Current.Profile.SaveCoins(500);
            Current.Profile.SaveKills(42);
            Current.Profile.SaveHighScore(90);
            Current.Profile.SaveLevel(3);
            Current.Profile.SaveSpent(700);
            Current.Profile.SaveTeamWins(4);
            Current.Profile.SaveMedicine(6);
        });
        // Start has signed the device in to an account without a password of the player's; one
        // must be set before another machine can use the account.
        var account = first.ShareAccount();
        Assert.Equal(500, await service.Best(account.Handle, GamesServiceLink.LeaderboardPlayerMoney));
        Assert.Equal(3, await service.Best(account.Handle, GamesServiceLink.LeaderboardLevel));

        using var fresh = new GamesDevice(service.Url).Start();
        Assert.True(fresh.Connected);
        // Start already signed this device in to an account of its own, so this switches accounts
        // and the counters must come from the shared one.
        fresh.SignInAs(account);
        Assert.Equal((500, 42, 90, 3, 700, 4, 6), Counts(fresh));
        Assert.Equal(500, fresh.Store.GetInt("Coin"));
        Assert.Equal(3, fresh.Store.GetInt("Level"));
        Assert.Contains(GamesServiceLink.AchievementLabyrinthThree, await service.Unlocked(account.Handle));

        // Coins and medicine come from the board only on a device that never stored them.
        using var kept = new GamesDevice(service.Url, s => { s.SetInt("Coin", 100); s.SetInt("Obat", 1); s.SetInt("Kill", 50); }).Start();
        kept.SignInAs(account);
        // Coins 100 and medicine 1 were stored here and stay, though the boards hold 500 and 6.
        // The 50 local kills beat the board's 42, and the other four counters come from the
        // boards.
        Assert.Equal((100, 50, 90, 3, 700, 4, 1), Counts(kept));
        // The higher local count also goes up to the service, raising the board from 42 to 50.
        Assert.Equal(50, await service.Best(account.Handle, GamesServiceLink.LeaderboardTheKillers));

        using var richer = new GamesDevice(service.Url, s => s.SetInt("Coin", 800)).Start();
        richer.SignInAs(account);
        // Stored coins above the board's 500 are kept, and the board rises to 800.
        Assert.Equal(800, Counts(richer).Coins);
        Assert.Equal(800, await service.Best(account.Handle, GamesServiceLink.LeaderboardPlayerMoney));

        // Signing in again and again grows nothing. Once signed out, an account with a password of the player's asks for it again.
        for (var i = 0; i < 2; i++)
        {
            fresh.Act(() => GameObject.Find("DataGooglePlay")!.GetComponent<GamesPanel>()!.SignInOrOut());
            Assert.False(fresh.Connected);
            // The second press opens the sign-in screen instead of signing in, so the device stays
            // disconnected until SignInAs gives the password.
            fresh.Act(() => GameObject.Find("DataGooglePlay")!.GetComponent<GamesPanel>()!.SignInOrOut());
            Assert.False(fresh.Connected);
            Assert.Equal(GamesScreen.SignIn, fresh.Read(() => GameObject.Find("GamesOverlay")!.GetComponent<GamesOverlay>()!.Showing));
            fresh.SignInAs(account);
            Assert.True(fresh.Connected);
        }
        // Kills rose from 42 to 50 because another device raised that board. Coins stay at 500
        // although the board now holds 800, since this device has stored coins of its own.
        Assert.Equal((500, 50, 90, 3, 700, 4, 6), Counts(fresh));
    }

    /// <summary>
    /// Each row seeds one preference and names the achievement it unlocks, or null. The limits come
    /// in pairs, such as 49 and 50 kills. Levels match exactly: 10 unlocks the tenth labyrinth but
    /// not the nine before it, and 11 unlocks none.
    /// </summary>
    public static TheoryData<string, int, string?> Rules => new()
    {
        { "Level", 1, GamesServiceLink.AchievementLabyrinthOne },
        { "Level", 2, GamesServiceLink.AchievementLabyrinthTwo },
        { "Level", 3, GamesServiceLink.AchievementLabyrinthThree },
        { "Level", 4, GamesServiceLink.AchievementLabyrinthFour },
        { "Level", 5, GamesServiceLink.AchievementLabyrinthFive },
        { "Level", 6, GamesServiceLink.AchievementLabyrinthSix },
        { "Level", 7, GamesServiceLink.AchievementLabyrinthSeven },
        { "Level", 8, GamesServiceLink.AchievementLabyrinthEight },
        { "Level", 9, GamesServiceLink.AchievementLabyrinthNine },
        { "Level", 10, GamesServiceLink.AchievementLabyrinthTen },
        { "Level", 11, null },
        { "SpendMoney", 49999, null },
        { "SpendMoney", 50000, GamesServiceLink.AchievementTheRichest },
        { "Kill", 49, null },
        { "Kill", 50, GamesServiceLink.AchievementTheDuskvaneKillers },
        { "GoodTeam", 9, null },
        { "GoodTeam", 10, GamesServiceLink.AchievementSolidTeam },
        { "MyWeapon5", 5, GamesServiceLink.AchievementTheBazookaers },
        { "MyWeapon5", 4, null },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public async Task The_sign_in_answer_unlocks_exactly_what_the_counters_reach(string key, int value, string? unlocks)
    {
        await using var service = await GamesServiceHost.Start();
        // The value is seeded before Start, so the first sign-in already finds it.
        using var device = new GamesDevice(service.Url, s => s.SetInt(key, value)).Start();
        Assert.True(device.Connected);
        string[] expected = unlocks is null
            ? [GamesServiceLink.AchievementSuccessfulLogin]
            : [GamesServiceLink.AchievementSuccessfulLogin, unlocks];
        // Whole sets are compared, so an extra unlock fails as well as a missing one. Both sides
        // are sorted because the order of unlocking does not matter here.
        Assert.Equal(expected.Order(StringComparer.Ordinal), (await service.Unlocked(device.Link.Handle!)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Every_sign_in_reports_the_login_achievement_and_the_button_toggles()
    {
        await using var service = await GamesServiceHost.Start();
        using var device = new GamesDevice(service.Url);
        var recorder = new RecordingGamesService(device.Link);
        // The recorder must take the link's place before Start, because loading the menu triggers
        // the first sign-in.
        device.Game.Process.Services.Set<IGamesService>(recorder);
        device.Start();
        Assert.Equal("Connected", device.TextOf("GooglePlayStatus"));
        Assert.Equal("Sign out", device.Read(() => GameObject.Find("DataGooglePlay")!.GetComponent<GamesPanel>()!.SignLabel!.Content));

        device.Game.Input.Click("ButtonGooglePlay");
        device.Game.Step(2);
        Assert.False(device.Connected);
        Assert.Equal("Disconnect", device.TextOf("GooglePlayStatus"));
        Assert.Equal(1, recorder.SignOuts);

        device.Game.Input.Click("ButtonGooglePlay");
        device.Game.Step(2);
        // The answer to the sign-in comes over a socket, so a fixed number of frames would not be
        // enough.
        device.Settle();
        Assert.True(device.Connected);
        Assert.Equal("Connected", device.TextOf("GooglePlayStatus"));
        // Both sign-ins report the achievement, yet the service holds a single unlock for it.
        Assert.Equal(2, recorder.Progress.Count(a => a == GamesServiceLink.AchievementSuccessfulLogin));
        Assert.Single(await service.Unlocked(device.Link.Handle!));
        Assert.Equal(2, device.LogLines.Count(l => l == "You've successfully logged in"));
    }

    [Fact]
    public async Task A_weapon_bought_on_one_device_is_owned_on_the_other_after_a_page_visit()
    {
        await using var service = await GamesServiceHost.Start();
        using var first = new GamesDevice(service.Url, s => s.SetInt("Coin", 1000)).Start();
        // Two steps through the shop lead to weapon 2, whose ownership is stored under
        // "MyWeapon2".
        first.Act(() =>
        {
            var shop = GameObject.Find("Shop")!.GetComponent<ShopController>()!;
            shop.NextWeapon();
            shop.NextWeapon();
        });
        first.Game.Step();
        first.Act(() => GameObject.Find("Shop")!.GetComponent<ShopController>()!.BuyUse());
        // The stored value is the weapon's own number, here 2, in line with the rule above that
        // wants 5 for "MyWeapon5".
        Assert.Equal(2, first.Store.GetInt("MyWeapon2"));
        var account = first.ShareAccount();
        Assert.Equal(2, await service.Best(account.Handle, GamesServiceLink.LeaderboardWeapon2));

        using var second = new GamesDevice(service.Url).Start();
        second.SignInAs(account);
        // Signing in alone does not restore weapons; the score is fetched when the weapon's page
        // is visited.
        Assert.Equal(0, second.Store.GetInt("MyWeapon2"));
        second.Act(() =>
        {
            var shop = GameObject.Find("Shop")!.GetComponent<ShopController>()!;
            shop.NextWeapon();
            shop.NextWeapon();
        });
        second.Game.Step(2);
        second.Settle();
        Assert.Equal(2, second.Store.GetInt("MyWeapon2"));
        // Weapon 1 was passed on the way, and seeing its page must not grant it.
        Assert.Equal(0, second.Store.GetInt("MyWeapon1"));
    }

    [Fact]
    public void An_unreachable_service_fails_the_sign_in_within_ten_seconds_and_the_game_plays_on()
    {
        using var device = new GamesDevice(GamesServiceHost.GoneUrl());
        var clock = Stopwatch.StartNew();
        device.Start();
        // Stricter than the 15 seconds after which Settle itself gives up inside Start.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), clock.Elapsed.ToString());
        Assert.False(device.Connected);
        Assert.Contains("Login failed for some reason", device.LogLines);
        Assert.Equal("Disconnect", device.TextOf("GooglePlayStatus"));
        Assert.Equal(GamesLinkState.Failed, device.Link.State);
        Assert.Contains("could not be reached", device.Link.Problem, StringComparison.Ordinal);
        // Further frames would bring out errors that the failed sign-in left behind in the running
        // game.
        device.Game.Step(30);
        Assert.Empty(device.Game.Errors);
    }

    [Fact]
    public async Task A_sign_in_answer_after_a_sign_out_is_dropped()
    {
        await using var service = await GamesServiceHost.Start();
        using var device = new GamesDevice(service.Url).Start();
        // All three calls run in one Act with no frame between them, so the answer to SignIn can
        // only be handled after the last SignOut.
        device.Act(() =>
        {
            var link = GameObject.Find("DataGooglePlay")!.GetComponent<GamesPanel>()!.Link;
            link.SignOut();
            link.SignIn();
            link.SignOut();
        });
        Assert.False(device.Connected);
        // The one line comes from Start. A second would mean that the late answer was acted on.
        Assert.Equal(1, device.LogLines.Count(l => l == "You've successfully logged in"));
    }

    /// <summary>
    /// Reading Unix file modes is not supported on Windows, so the attribute marks the test
    /// accordingly.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_embedded_service_keeps_the_device_account_in_a_private_file_across_runs()
    {
        var folder = Directory.CreateTempSubdirectory("duskvane-embedded-").FullName;
        try
        {
            // These outlive the first device, because the checks on its log and files come after
            // it has closed.
            string handle;
            string secret;
            Engine.Core.EngineLog log;
            // With no service URL the game runs its embedded service on this folder. The block
            // ends before the second run so that the first service has stopped and logged it.
            using (var first = new GamesDevice(serviceUrl: null, dataFolder: folder).Start())
            {
                log = first.Game.Process.Log;
                Assert.True(first.Connected);
                handle = first.Link.Handle!;
                Assert.StartsWith("Player-", handle, StringComparison.Ordinal);
                Assert.Equal("127.0.0.1", first.Link.Address!.Host);
                var file = Path.Combine(folder, GamesCredentials.FileName);
                // Compared for equality, so any right for the group or others fails the test.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
                // The secret is taken from the credentials file to be searched for in places where
                // it must not appear: the log here and the preference file below.
                secret = GamesCredentials.Load(folder).For(OnlineGamesService.EmbeddedKey)!.Secret!;
                Assert.DoesNotContain(first.LogLines, l => l.Contains(secret, StringComparison.Ordinal));
                Assert.True(File.Exists(Path.Combine(folder, EmbeddedGamesService.DatabaseName)));
            }
            // One line as it starts and one as the game closes it.
            Assert.Single(log.Lines, l => l.Text.StartsWith("games service started on http://127.0.0.1:", StringComparison.Ordinal));
            Assert.Single(log.Lines, l => l.Text.StartsWith("games service stopped on http://127.0.0.1:", StringComparison.Ordinal));
            // Pooled SQLite connections can keep the database file open after the service stops,
            // so they are released before the folder is used again or deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // The raw file is searched as text, so the secret would be found under any key.
            var preferences = File.ReadAllBytes(Path.Combine(folder, Engine.Storage.PreferenceStore.FileName));
            Assert.DoesNotContain(secret, System.Text.Encoding.UTF8.GetString(preferences), StringComparison.Ordinal);

            using var again = new GamesDevice(serviceUrl: null, dataFolder: folder).Start();
            Assert.True(again.Connected);
            // The same handle shows that the second run signed in with the stored credentials and
            // made no new account.
            Assert.Equal(handle, again.Link.Handle);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The real link with a record of what the game asked of it.</summary>
    private sealed class RecordingGamesService(IGamesService inner) : IGamesService
    {
        public List<string> Progress { get; } = [];

        public int SignOuts { get; private set; }

        public void Activate() => inner.Activate();

        public void Authenticate(Action<bool> answer) => inner.Authenticate(answer);

        /// <summary>
        /// Counts the request and still passes it on, so the real link changes state as it would
        /// without the recorder.
        /// </summary>
        public void SignOut()
        {
            SignOuts++;
            inner.SignOut();
        }

        public void ShowAchievements() => inner.ShowAchievements();

        public void ShowLeaderboard(string board) => inner.ShowLeaderboard(board);

        public void ReportScore(string board, long score, Action<bool> answer) => inner.ReportScore(board, score, answer);

        public void ReportProgress(string achievement, double percent, Action<bool> answer)
        {
            // Noted when the game asks, before any answer, so repeated reports count even though
            // the service unlocks just once.
            Progress.Add(achievement);
            inner.ReportProgress(achievement, percent, answer);
        }

        public void LoadPlayerScore(string board, Action<long?> answer) => inner.LoadPlayerScore(board, answer);
    }
}
