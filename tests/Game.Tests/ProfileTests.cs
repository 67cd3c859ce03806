/*
 * Checks how a profile's counters move between memory, the preference store and the games service.
 * Menu fixtures cover loading, saving and wiping, while a bare GameProcess with a FakeGamesService
 * records which scores and achievements a save sends. Current.Profile and Current.Games are used
 * inside Do or after process.Enter(), with that game's state in place. Two tables drive the
 * repeated cases: SaveKinds goes through Operation, which pairs a row's name with a store key, a
 * field and a save call, and Rules sets one counter and runs the achievement checks over it.
 */
using Duskvane.Engine.Hosting;
using Duskvane.Game.GamesService;

namespace Duskvane.Game.Tests;

public sealed class ProfileTests
{
    [Fact]
    public void Loading_the_menu_fills_every_counter_from_its_key_and_a_new_profile_reads_zero()
    {
        // The seed holds no counters here, so a key that is missing from the store has to load as
        // 0, and so does the weapon in use.
        using (var fresh = new MenuFixture(seed: MenuFixture.Named()))
        {
            Assert.Equal((0, 0, 0, 0, 0, 0, 0), (fresh.Process.Profile.Coins, fresh.Process.Profile.HighScore, fresh.Process.Profile.Level, fresh.Process.Profile.Kills, fresh.Process.Profile.CoinsSpent, fresh.Process.Profile.TeamWins, fresh.Process.Profile.Medicine));
            Assert.Equal(0, fresh.Process.Profile.WeaponInUse);
        }
        using var fx = new MenuFixture(seed: MenuFixture.Named(more: s =>
        {
            s.SetInt("Coin", 120);
            s.SetInt("Highscore", 33);
            s.SetInt("HighScore", 999); // the per-level prefix, not the best score
            s.SetInt("Level", 4);
            s.SetInt("Kill", 41);
            s.SetInt("SpendMoney", 70);
            s.SetInt("GoodTeam", 2);
            s.SetInt("Obat", 3);
        }));
        // HighScore must come out as 33, not 999: "Highscore" and "HighScore" differ only in case
        // and are separate keys. Every seeded value is different, so two counters loaded from each
        // other's keys would show up here.
        Assert.Equal((120, 33, 4, 41, 70, 2, 3), (fx.Process.Profile.Coins, fx.Process.Profile.HighScore, fx.Process.Profile.Level, fx.Process.Profile.Kills, fx.Process.Profile.CoinsSpent, fx.Process.Profile.TeamWins, fx.Process.Profile.Medicine));
        // SaveKills takes an amount to add, not a total. The menu loaded 41 from "Kill", so saving
        // 1 has to store 42; a store holding 1 would mean the loaded value was ignored.
        fx.Do(() => Current.Profile.SaveKills(1));
        Assert.Equal(42, fx.Store.GetInt("Kill"));
    }

    /// <summary>
    /// The first column is a name that Operation must know. The last two columns are separate
    /// because memory and file need not agree after a save: SaveMoney with 500 over a field of 80
    /// stores 500 and leaves 80. An argument of 0 on an adding save must still write the unchanged
    /// total, as SaveSpent does with 100.
    /// </summary>
    public static TheoryData<string, int, int, int, int> SaveKinds => new()
    {
        // operation, field before, argument, field after, stored
        { "SaveSkor", 50, 20, 20, 20 },      // set: a lower score replaces a higher one
        { "SaveWin", 4, 9, 9, 9 },
        { "SaveObat", 5, 2, 2, 2 },
        { "SaveLevel", 3, 1, 4, 4 },         // add
        { "SaveLevel", 3, 0, 3, 3 },
        { "SaveKill", 41, 1, 42, 42 },
        { "SaveSpent", 100, 0, 100, 100 },
        { "SaveSpent", 100, 25, 125, 125 },
        { "SaveMoney", 80, 500, 80, 500 },   // write only: the field is left alone
    };

    [Theory]
    [MemberData(nameof(SaveKinds))]
    public void Each_save_sets_adds_or_only_writes_and_flushes_its_key(string operation, int before, int argument, int after, int stored)
    {
        using var fx = new MenuFixture(load: false, realStore: true);
        var (key, field, save) = Operation(operation);
        // The field is set directly, without a save, so the value in the file can only come from
        // the operation under test. For SaveLevel, 3 in the field and an argument of 1 give 4 in
        // both places.
        fx.Do(() =>
        {
            field.Set(before);
            save(argument);
        });
        Assert.Equal(after, fx.Read(field.Get));
        Assert.Equal(stored, fx.OnDisk(file => file.GetInt(key)));
    }

    [Fact]
    public void SaveCurrentWeapon_stores_the_kind_in_the_file_and_equips_it()
    {
        using var fx = new MenuFixture(load: false, realStore: true);
        fx.Do(() => Current.Profile.SaveCurrentWeapon(4));
        Assert.Equal(4, fx.OnDisk(file => file.GetInt("UseWeapon")));
        Assert.Equal(4, fx.Process.Profile.WeaponInUse);
    }

    [Fact]
    public void Signed_in_saves_report_their_totals_and_signed_out_saves_send_nothing()
    {
        using var process = new GameProcess();
        GameBoot.InstallState(process);
        var service = new FakeGamesService();
        // The fake replaces the games service before any save runs, so its Scores and Achievements
        // lists hold all that the saves below report.
        process.Services.Set<Duskvane.Game.GamesService.IGamesService>(service);
        using var scope = process.Enter();
        Current.Profile.Coins = 10;
        Current.Profile.SaveCoins(10);
        // Signed out, the level still goes from 0 to 2 and is stored; only the reporting is held
        // back.
        Current.Profile.SaveLevel(2);
        Assert.Empty(service.Scores);
        Assert.Empty(service.Achievements);
        Assert.Equal(2, process.Preferences.GetInt("Level"));

        Current.Games.SignedIn = true;
        // Zero arguments change no total, so these calls show that a save reports the total and
        // not the amount added: the level is sent as 2 and also unlocks the level-two achievement,
        // though it was reached while signed out.
        Current.Profile.SaveLevel(0);
        Current.Profile.SaveSpent(0);
        Current.Profile.SaveCoins(77);
        Assert.Equal([GamesServiceLink.AchievementLabyrinthTwo], service.Achievements);
        Assert.Equal([(GamesServiceLink.LeaderboardLevel, 2L), (GamesServiceLink.LeaderboardSpentMoney, 0L), (GamesServiceLink.LeaderboardPlayerMoney, 77L)], service.Scores);
        // The 77 went to the store and the leaderboard, but SaveCoins leaves the field alone, so
        // it keeps the 10 assigned at the start.
        Assert.Equal(10, Current.Profile.Coins);
    }

    [Fact]
    public void A_wipe_empties_the_store_file_but_keeps_the_counters_until_the_next_load()
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named(more: s =>
        {
            s.SetInt("Coin", 300);
            s.SetInt("Kill", 9);
        }), realStore: true);
        // The seed is flushed first so that the file really holds 300 coins; otherwise the check
        // after the wipe could pass on a file that never had them.
        fx.Do(() => fx.Store.Flush());
        Assert.Equal(300, fx.OnDisk(file => file.GetInt("Coin")));
        fx.Do(() => Current.Profile.Wipe());
        Assert.False(fx.OnDisk(file => file.HasKey("Coin") || file.HasKey("User")));
        Assert.Equal(300, fx.Process.Profile.Coins);
        // Coins and kills are still 300 and 9 in memory at this point. Saving medicine must write
        // its own key only, or the wiped values would come back into the file.
        fx.Do(() => Current.Profile.SaveMedicine(2));
        Assert.Equal((2, false, false), fx.OnDisk(file => (file.GetInt("Obat"), file.HasKey("Coin"), file.HasKey("Kill"))));
        fx.LoadMenu();
        Assert.Equal(0, fx.Process.Profile.Coins);
    }

    /// <summary>
    /// Level achievements match one exact level: 3 and 10 report, 11 and 0 do not. The other rules
    /// are thresholds, tested on both sides, as with 49999 and 50000 coins spent.
    /// </summary>
    public static TheoryData<string, int, string?> Rules => new()
    {
        { "lvl", 3, GamesServiceLink.AchievementLabyrinthThree },
        { "lvl", 10, GamesServiceLink.AchievementLabyrinthTen },
        { "lvl", 11, null },
        { "lvl", 0, null },
        { "Spent", 49999, null },
        { "Spent", 50000, GamesServiceLink.AchievementTheRichest },
        { "Killers", 49, null },
        { "Killers", 50, GamesServiceLink.AchievementTheDuskvaneKillers },
        { "GoodTeam", 9, null },
        { "GoodTeam", 10, GamesServiceLink.AchievementSolidTeam },
        { "MyWeapon5", 4, null },
        { "MyWeapon5", 5, GamesServiceLink.AchievementTheBazookaers },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Achievement_rules_report_exactly_when_their_condition_holds(string counter, int value, string? expected)
    {
        using var process = new GameProcess();
        GameBoot.InstallState(process);
        var service = new FakeGamesService();
        process.Services.Set<Duskvane.Game.GamesService.IGamesService>(service);
        using var scope = process.Enter();
        // Four counters are profile fields. The weapon count has no case of its own and is set in
        // the preferences, under the key given in the row.
        switch (counter)
        {
            case "lvl": Current.Profile.Level = value; break;
            case "Spent": Current.Profile.CoinsSpent = value; break;
            case "Killers": Current.Profile.Kills = value; break;
            case "GoodTeam": Current.Profile.TeamWins = value; break;
            default: process.Preferences.SetInt(counter, value); break;
        }
        // All five rules run for every row, so a rule that reports on a counter that is not its
        // own fails the comparison with the single expected entry, or with the empty list.
        Current.Games.UnlockLevelAchievements();
        Current.Games.UnlockSpentAchievement();
        Current.Games.UnlockKillAchievement();
        Current.Games.UnlockTeamAchievement();
        Current.Games.UnlockLauncherAchievement();
        Assert.Equal(expected is null ? [] : [expected], service.Achievements);
    }

    /// <summary>
    /// Nothing is read or saved here: the tuple only holds delegates, and each looks up
    /// Current.Profile when it is called. They must therefore be called inside Do or Read of the
    /// game under test. A new row in SaveKinds needs an arm here, or the lookup throws.
    /// </summary>
    private static (string Key, (Func<int> Get, Action<int> Set) Field, Action<int> Save) Operation(string name) => name switch
    {
        "SaveSkor" => ("Highscore", (() => Current.Profile.HighScore, v => Current.Profile.HighScore = v), v => Current.Profile.SaveHighScore(v)),
        "SaveWin" => ("GoodTeam", (() => Current.Profile.TeamWins, v => Current.Profile.TeamWins = v), v => Current.Profile.SaveTeamWins(v)),
        "SaveObat" => ("Obat", (() => Current.Profile.Medicine, v => Current.Profile.Medicine = v), v => Current.Profile.SaveMedicine(v)),
        "SaveLevel" => ("Level", (() => Current.Profile.Level, v => Current.Profile.Level = v), v => Current.Profile.SaveLevel(v)),
        "SaveKill" => ("Kill", (() => Current.Profile.Kills, v => Current.Profile.Kills = v), v => Current.Profile.SaveKills(v)),
        "SaveSpent" => ("SpendMoney", (() => Current.Profile.CoinsSpent, v => Current.Profile.CoinsSpent = v), v => Current.Profile.SaveSpent(v)),
        "SaveMoney" => ("Coin", (() => Current.Profile.Coins, v => Current.Profile.Coins = v), v => Current.Profile.SaveCoins(v)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };
}
