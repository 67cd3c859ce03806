using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Storage;
using Duskvane.Game.Shop;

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
    private static readonly ProcessLocal<int> money = new();
    private static readonly ProcessLocal<int> highScore = new();
    private static readonly ProcessLocal<int> level = new();
    private static readonly ProcessLocal<int> killers = new();
    private static readonly ProcessLocal<int> spent = new();
    private static readonly ProcessLocal<int> goodTeam = new();
    private static readonly ProcessLocal<int> obat = new();
    private static readonly ProcessLocal<string?> username = new();

    public static int Money { get => money.Value; set => money.Value = value; }

    public static int HighScore { get => highScore.Value; set => highScore.Value = value; }

    /// <summary>Highest level number that may be chosen: the number of levels completed.</summary>
    public static int lvl { get => level.Value; set => level.Value = value; }

    public static int Killers { get => killers.Value; set => killers.Value = value; }

    public static int Spent { get => spent.Value; set => spent.Value = value; }

    public static int GoodTeam { get => goodTeam.Value; set => goodTeam.Value = value; }

    public static int Obat { get => obat.Value; set => obat.Value = value; }

    /// <summary>The player's name; null until the menu has read it, "" when none was entered.</summary>
    public static string? Username { get => username.Value; set => username.Value = value; }

    private static PreferenceStore Store => GameProcess.RequireCurrent().Preferences;

    // The loader runs when the profile object starts, so the menu scene must
    // create this object before anything that reads the counters.
    protected override void Start()
    {
        var store = Store;
        Killers = store.GetInt("Kill");
        Spent = store.GetInt("SpendMoney");
        GoodTeam = store.GetInt("GoodTeam");
        HighScore = store.GetInt("Highscore");
        Obat = store.GetInt("Obat");
        Money = store.GetInt("Coin");
        GetLevel();
    }

    public static void GetLevel() => lvl = Store.GetInt("Level");

    public static void SaveSkor(int score)
    {
        HighScore = score;
        Write("Highscore", HighScore);
        DataGooglePlay.ReportScore(DataGooglePlay.leaderboard_highscore, HighScore);
    }

    /// <summary>Writes the coin count; callers set <see cref="Money"/> first and pass it.</summary>
    public static void SaveMoney(int koin)
    {
        Write("Coin", koin);
        DataGooglePlay.ReportScore(DataGooglePlay.leaderboard_player_money, koin);
    }

    public static void SaveLevel(int levels)
    {
        lvl += levels;
        Write("Level", lvl);
        if (DataGooglePlay.connect)
        {
            DataGooglePlay.UnlockAchievementLVL();
            DataGooglePlay.ReportScore(DataGooglePlay.leaderboard_level, lvl);
        }
    }

    /// <summary>Stores the equipped weapon kind and makes it the shop's weapon in use.</summary>
    public static void SaveCurrentWeapon(int type)
    {
        Write("UseWeapon", type);
        ShopController.use = type;
    }

    public static void SaveKill(int kill)
    {
        Killers += kill;
        Write("Kill", Killers);
        DataGooglePlay.ReportScore(DataGooglePlay.leaderboard_the_killers, Killers);
    }

    public static void SaveSpent(int amount)
    {
        Spent += amount;
        Write("SpendMoney", Spent);
        DataGooglePlay.ReportScore(DataGooglePlay.leaderboard_spent_money, Spent);
    }

    public static void SaveWin(int win)
    {
        GoodTeam = win;
        Write("GoodTeam", GoodTeam);
        DataGooglePlay.ReportScore(DataGooglePlay.leaderboard_the_good_team, GoodTeam);
    }

    public static void SaveObat(int ob)
    {
        Obat = ob;
        Write("Obat", Obat);
        DataGooglePlay.ReportScore(DataGooglePlay.leaderboard_medicine, Obat);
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
