using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;
using Duskvane.Game.Shop;
using Duskvane.Game.GamesService;

namespace Duskvane.Game.Profile;

/// <summary>
/// The player's lasting progress: process-wide counters loaded from the
/// preference store when the profile object starts, and one save operation per
/// counter that writes its key, flushes, and reports to the games service while
/// signed in. Saves are of three kinds: set (the argument is the new total), add
/// (the argument is added; 0 re-saves the total) and write only (the field is
/// left alone).
/// </summary>
public sealed class DataController : Behaviour
{
    private static readonly ProcessLocal<int> coins = new();
    private static readonly ProcessLocal<int> highScore = new();
    private static readonly ProcessLocal<int> level = new();
    private static readonly ProcessLocal<int> kills = new();
    private static readonly ProcessLocal<int> coinsSpent = new();
    private static readonly ProcessLocal<int> teamWins = new();
    private static readonly ProcessLocal<int> medicine = new();
    private static readonly ProcessLocal<string?> userName = new();

    public static int Coins { get => coins.Value; set => coins.Value = value; }

    public static int HighScore { get => highScore.Value; set => highScore.Value = value; }

    /// <summary>Highest level number that may be chosen: the number of levels completed.</summary>
    public static int Level { get => level.Value; set => level.Value = value; }

    public static int Kills { get => kills.Value; set => kills.Value = value; }

    public static int CoinsSpent { get => coinsSpent.Value; set => coinsSpent.Value = value; }

    public static int TeamWins { get => teamWins.Value; set => teamWins.Value = value; }

    public static int Medicine { get => medicine.Value; set => medicine.Value = value; }

    /// <summary>The player's name; null until the menu has read it, "" when none was entered.</summary>
    public static string? UserName { get => userName.Value; set => userName.Value = value; }

    private static PreferenceStore Store => GameProcess.RequireCurrent().Preferences;

    // The loader runs when the profile object starts, so the menu scene must
    // create this object before anything that reads the counters.
    protected override void Start()
    {
        var store = Store;
        Kills = store.GetInt(PreferenceKeys.Kills);
        CoinsSpent = store.GetInt(PreferenceKeys.CoinsSpent);
        TeamWins = store.GetInt(PreferenceKeys.TeamWins);
        HighScore = store.GetInt(PreferenceKeys.HighScore);
        Medicine = store.GetInt(PreferenceKeys.Medicine);
        Coins = store.GetInt(PreferenceKeys.Coins);
        LoadLevel();
    }

    public static void LoadLevel() => Level = Store.GetInt(PreferenceKeys.Level);

    public static void SaveHighScore(int score)
    {
        HighScore = score;
        Write(PreferenceKeys.HighScore, HighScore);
        GamesServiceLink.ReportScore(GamesServiceLink.LeaderboardHighScore, HighScore);
    }

    /// <summary>Writes the coin count; callers set <see cref="Coins"/> first and pass it.</summary>
    public static void SaveCoins(int coins)
    {
        Write(PreferenceKeys.Coins, coins);
        GamesServiceLink.ReportScore(GamesServiceLink.LeaderboardPlayerMoney, coins);
    }

    public static void SaveLevel(int levels)
    {
        Level += levels;
        Write(PreferenceKeys.Level, Level);
        if (GamesServiceLink.SignedIn)
        {
            GamesServiceLink.UnlockLevelAchievements();
            GamesServiceLink.ReportScore(GamesServiceLink.LeaderboardLevel, Level);
        }
    }

    /// <summary>Stores the equipped weapon kind and makes it the shop's weapon in use.</summary>
    public static void SaveCurrentWeapon(int type)
    {
        Write(PreferenceKeys.WeaponInUse, type);
        ShopController.Equipped = type;
    }

    public static void SaveKills(int kill)
    {
        Kills += kill;
        Write(PreferenceKeys.Kills, Kills);
        GamesServiceLink.ReportScore(GamesServiceLink.LeaderboardTheKillers, Kills);
    }

    public static void SaveSpent(int amount)
    {
        CoinsSpent += amount;
        Write(PreferenceKeys.CoinsSpent, CoinsSpent);
        GamesServiceLink.ReportScore(GamesServiceLink.LeaderboardSpentMoney, CoinsSpent);
    }

    public static void SaveTeamWins(int win)
    {
        TeamWins = win;
        Write(PreferenceKeys.TeamWins, TeamWins);
        GamesServiceLink.ReportScore(GamesServiceLink.LeaderboardTheGoodTeam, TeamWins);
    }

    public static void SaveMedicine(int kits)
    {
        Medicine = kits;
        Write(PreferenceKeys.Medicine, Medicine);
        GamesServiceLink.ReportScore(GamesServiceLink.LeaderboardMedicine, Medicine);
    }

    /// <summary>Deletes every key of the store; the counters in memory stay until the next load.</summary>
    public static void Wipe()
    {
        var store = Store;
        store.DeleteAll();
        store.Flush();
    }

    private static void Write(string key, int value)
    {
        var store = Store;
        store.SetInt(key, value);
        store.Flush();
    }
}
