using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Game.Profile;
using Duskvane.Game.Shop;

namespace Duskvane.Game.Tests;

public sealed class ProfileTests
{
    [Fact]
    public void Loading_the_menu_fills_every_counter_from_its_key_and_a_new_profile_reads_zero()
    {
        using (var fresh = new MenuFixture(seed: MenuFixture.Named()))
        {
            Assert.Equal((0, 0, 0, 0, 0, 0, 0), fresh.Read(() => (DataController.Money, DataController.HighScore, DataController.lvl, DataController.Killers, DataController.Spent, DataController.GoodTeam, DataController.Obat)));
            Assert.Equal(0, fresh.Read(() => ShopController.use));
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
        Assert.Equal((120, 33, 4, 41, 70, 2, 3), fx.Read(() => (DataController.Money, DataController.HighScore, DataController.lvl, DataController.Killers, DataController.Spent, DataController.GoodTeam, DataController.Obat)));
        fx.Do(() => DataController.SaveKill(1));
        Assert.Equal(42, fx.Store.GetInt("Kill"));
    }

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
        fx.Do(() => DataController.SaveCurrentWeapon(4));
        Assert.Equal(4, fx.OnDisk(file => file.GetInt("UseWeapon")));
        Assert.Equal(4, fx.Read(() => ShopController.use));
    }

    [Fact]
    public void Signed_in_saves_report_their_totals_and_signed_out_saves_send_nothing()
    {
        using var process = new GameProcess();
        var service = new FakeGamesService();
        process.Services.Set<Duskvane.Game.Platform.IGamesService>(service);
        using var scope = process.Enter();
        DataController.Money = 10;
        DataController.SaveMoney(10);
        DataController.SaveLevel(2);
        Assert.Empty(service.Scores);
        Assert.Empty(service.Achievements);
        Assert.Equal(2, process.Preferences.GetInt("Level"));

        DataGooglePlay.connect = true;
        DataController.SaveLevel(0);
        DataController.SaveSpent(0);
        DataController.SaveMoney(77);
        Assert.Equal([DataGooglePlay.achievement_labyrinth_two], service.Achievements);
        Assert.Equal([(DataGooglePlay.leaderboard_level, 2L), (DataGooglePlay.leaderboard_spent_money, 0L), (DataGooglePlay.leaderboard_player_money, 77L)], service.Scores);
        Assert.Equal(10, DataController.Money);
    }

    [Fact]
    public void A_wipe_empties_the_store_file_but_keeps_the_counters_until_the_next_load()
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named(more: s =>
        {
            s.SetInt("Coin", 300);
            s.SetInt("Kill", 9);
        }), realStore: true);
        fx.Do(() => fx.Store.Flush());
        Assert.Equal(300, fx.OnDisk(file => file.GetInt("Coin")));
        fx.Do(DataController.Wipe);
        Assert.False(fx.OnDisk(file => file.HasKey("Coin") || file.HasKey("User")));
        Assert.Equal(300, fx.Read(() => DataController.Money));
        fx.Do(() => DataController.SaveObat(2));
        Assert.Equal((2, false, false), fx.OnDisk(file => (file.GetInt("Obat"), file.HasKey("Coin"), file.HasKey("Kill"))));
        fx.LoadMenu();
        Assert.Equal(0, fx.Read(() => DataController.Money));
    }

    public static TheoryData<string, int, string?> Rules => new()
    {
        { "lvl", 3, DataGooglePlay.achievement_labyrinth_three },
        { "lvl", 10, DataGooglePlay.achievement_labyrinth__ten },
        { "lvl", 11, null },
        { "lvl", 0, null },
        { "Spent", 49999, null },
        { "Spent", 50000, DataGooglePlay.achievement_the_richest },
        { "Killers", 49, null },
        { "Killers", 50, DataGooglePlay.achievement_the_duskvane_killers },
        { "GoodTeam", 9, null },
        { "GoodTeam", 10, DataGooglePlay.achievement_solid_team },
        { "MyWeapon5", 4, null },
        { "MyWeapon5", 5, DataGooglePlay.achievement_the_bazokaers },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Achievement_rules_report_exactly_when_their_condition_holds(string counter, int value, string? expected)
    {
        using var process = new GameProcess();
        var service = new FakeGamesService();
        process.Services.Set<Duskvane.Game.Platform.IGamesService>(service);
        using var scope = process.Enter();
        switch (counter)
        {
            case "lvl": DataController.lvl = value; break;
            case "Spent": DataController.Spent = value; break;
            case "Killers": DataController.Killers = value; break;
            case "GoodTeam": DataController.GoodTeam = value; break;
            default: process.Preferences.SetInt(counter, value); break;
        }
        DataGooglePlay.UnlockAchievementLVL();
        DataGooglePlay.UnlockAchievementSpent();
        DataGooglePlay.UnlockAchievementKill();
        DataGooglePlay.UnlockAchievementGoodTeam();
        DataGooglePlay.UnlockAchievementBazoka();
        Assert.Equal(expected is null ? [] : [expected], service.Achievements);
    }

    private static (string Key, (Func<int> Get, Action<int> Set) Field, Action<int> Save) Operation(string name) => name switch
    {
        "SaveSkor" => ("Highscore", (() => DataController.HighScore, v => DataController.HighScore = v), DataController.SaveSkor),
        "SaveWin" => ("GoodTeam", (() => DataController.GoodTeam, v => DataController.GoodTeam = v), DataController.SaveWin),
        "SaveObat" => ("Obat", (() => DataController.Obat, v => DataController.Obat = v), DataController.SaveObat),
        "SaveLevel" => ("Level", (() => DataController.lvl, v => DataController.lvl = v), DataController.SaveLevel),
        "SaveKill" => ("Kill", (() => DataController.Killers, v => DataController.Killers = v), DataController.SaveKill),
        "SaveSpent" => ("SpendMoney", (() => DataController.Spent, v => DataController.Spent = v), DataController.SaveSpent),
        "SaveMoney" => ("Coin", (() => DataController.Money, v => DataController.Money = v), DataController.SaveMoney),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };
}
