using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.UI;
using Duskvane.Game.Platform;
using Duskvane.Game.Shop;

namespace Duskvane.Game.Profile;

/// <summary>
/// The link to the games service: the signed-in flag that gates every report,
/// the identifiers of its achievements and leaderboards (the same as
/// <c>content/games-service.json</c>), the sign-in once per process and on the
/// button, the restore of the profile from the boards after each sign-in, and
/// the rules that unlock achievements.
/// </summary>
public sealed class DataGooglePlay : Behaviour
{
    public const string achievement_successful_login = "dv.achievement.successful_login";
    public const string achievement_labyrinth_one = "dv.achievement.labyrinth_1";
    public const string achievement_labyrinth_two = "dv.achievement.labyrinth_2";
    public const string achievement_labyrinth_three = "dv.achievement.labyrinth_3";
    public const string achievement_labyrinth_four = "dv.achievement.labyrinth_4";
    public const string achievement_labyrinth_five = "dv.achievement.labyrinth_5";
    public const string achievement_labyrinth_six = "dv.achievement.labyrinth_6";
    public const string achievement_labyrinth_seven = "dv.achievement.labyrinth_7";
    public const string achievement_labyrinth_eight = "dv.achievement.labyrinth_8";
    public const string achievement_labyrinth_nine = "dv.achievement.labyrinth_9";
    public const string achievement_labyrinth__ten = "dv.achievement.labyrinth_10";
    public const string achievement_the_richest = "dv.achievement.the_richest";
    public const string achievement_the_bazokaers = "dv.achievement.the_bazokaers";
    public const string achievement_solid_team = "dv.achievement.solid_team";
    public const string achievement_the_duskvane_killers = "dv.achievement.the_duskvane_killers";

    public const string leaderboard_highscore = "dv.board.highscore";
    public const string leaderboard_the_killers = "dv.board.the_killers";
    public const string leaderboard_player_money = "dv.board.player_money";
    public const string leaderboard_spent_money = "dv.board.spent_money";
    public const string leaderboard_the_good_team = "dv.board.the_good_team";
    public const string leaderboard_medicine = "dv.board.medicine";
    public const string leaderboard_level = "dv.board.level";
    public const string leaderboard_weapon0 = "dv.board.weapon0";
    public const string leaderboard_weapon1 = "dv.board.weapon1";
    public const string leaderboard_weapon2 = "dv.board.weapon2";
    public const string leaderboard_weapon3 = "dv.board.weapon3";
    public const string leaderboard_weapon4 = "dv.board.weapon4";
    public const string leaderboard_weapon5 = "dv.board.weapon5";
    public const string leaderboard_weapon6 = "dv.board.weapon6";

    private static readonly ProcessLocal<bool> connected = new();
    private static readonly ProcessLocal<bool> started = new();

    // Indexed by the reached-level counter, 1 to 10.
    private static readonly string[] LevelAchievements =
    [
        achievement_labyrinth_one, achievement_labyrinth_two, achievement_labyrinth_three,
        achievement_labyrinth_four, achievement_labyrinth_five, achievement_labyrinth_six,
        achievement_labyrinth_seven, achievement_labyrinth_eight, achievement_labyrinth_nine,
        achievement_labyrinth__ten,
    ];

    /// <summary>The sign-in line: "Connected" or "Disconnect".</summary>
    public Text? status;

    /// <summary>The sign-in button's caption, which names what a press will do.</summary>
    public Text? signLabel;

    /// <summary>The player is signed in to the games service.</summary>
    public static bool connect
    {
        get => connected.Value;
        set => connected.Value = value;
    }

    /// <summary>The automatic sign-in of this process has been started.</summary>
    public static bool once
    {
        get => started.Value;
        set => started.Value = value;
    }

    /// <summary>The games-service client of the current process, or null.</summary>
    internal static IGamesService? Client => GameProcess.RequireCurrent().Services.Get<IGamesService>();

    protected override void Start()
    {
        if (!connect && !once)
        {
            once = true;
            Client?.Activate();
            googleplaygame();
        }
    }

    protected override void Update()
    {
        if (status)
        {
            status!.Content = connect ? "Connected" : "Disconnect";
        }
        if (signLabel)
        {
            signLabel!.Content = connect ? "Sign out" : "Sign in";
        }
    }

    /// <summary>The sign-in button: signs out when signed in, else signs in.</summary>
    public void googleplaygame()
    {
        if (connect)
        {
            signout();
        }
        else
        {
            login();
        }
    }

    public void login()
    {
        var client = Client;
        if (client is null)
        {
            SignInAnswer(false);
            return;
        }
        client.Authenticate(SignInAnswer);
    }

    public void signout()
    {
        Client?.SignOut();
        connect = false;
    }

    public void achievement() => Client?.ShowAchievements();

    public void leaderboard() => Client?.ShowLeaderboard(leaderboard_highscore);

    /// <summary>
    /// The answer of a sign-in: on success the unlock for signing in, the seven
    /// score loads that restore the profile (their answers come later, in any
    /// order), then the five rules on the counters as they are now.
    /// </summary>
    public static void SignInAnswer(bool success)
    {
        var log = GameProcess.RequireCurrent().Log;
        if (!success)
        {
            log.Info("Login failed for some reason");
            connect = false;
            return;
        }
        log.Info("You've successfully logged in");
        connect = true;
        Unlock(achievement_successful_login);
        Load(leaderboard_highscore, r => DataController.SaveSkor(Math.Max(DataController.HighScore, r)));
        Load(leaderboard_the_killers, r =>
        {
            DataController.Killers = Math.Max(DataController.Killers, r);
            DataController.SaveKill(0);
        });
        Load(leaderboard_player_money, r => RestoreKept("Coin", r, () => DataController.Money, v => DataController.Money = v, DataController.SaveMoney));
        Load(leaderboard_spent_money, r =>
        {
            DataController.Spent = Math.Max(DataController.Spent, r);
            DataController.SaveSpent(0);
        });
        Load(leaderboard_the_good_team, r => DataController.SaveWin(Math.Max(DataController.GoodTeam, r)));
        Load(leaderboard_medicine, r => RestoreKept("Obat", r, () => DataController.Obat, v => DataController.Obat = v, DataController.SaveObat));
        Load(leaderboard_level, r =>
        {
            DataController.lvl = Math.Max(DataController.lvl, r);
            DataController.SaveLevel(0);
        });
        UnlockAchievementLVL();
        UnlockAchievementSpent();
        UnlockAchievementKill();
        UnlockAchievementGoodTeam();
        UnlockAchievementBazoka();
    }

    public static void UnlockAchievementLVL()
    {
        var level = DataController.lvl;
        if (level >= 1 && level <= LevelAchievements.Length)
        {
            Unlock(LevelAchievements[level - 1]);
        }
    }

    public static void UnlockAchievementSpent()
    {
        if (DataController.Spent >= 50000)
        {
            Unlock(achievement_the_richest);
        }
    }

    public static void UnlockAchievementBazoka()
    {
        if (GameProcess.RequireCurrent().Preferences.GetInt(ShopController.RecordKey(5)) == 5)
        {
            Unlock(achievement_the_bazokaers);
        }
    }

    public static void UnlockAchievementGoodTeam()
    {
        if (DataController.GoodTeam >= 10)
        {
            Unlock(achievement_solid_team);
        }
    }

    public static void UnlockAchievementKill()
    {
        if (DataController.Killers >= 50)
        {
            Unlock(achievement_the_duskvane_killers);
        }
    }

    /// <summary>Reports a score when signed in; the answer is ignored.</summary>
    internal static void ReportScore(string board, long score)
    {
        if (connect)
        {
            Client?.ReportScore(board, score, static _ => { });
        }
    }

    private static void Unlock(string achievement) => Client?.ReportProgress(achievement, 100.0, static _ => { });

    // Coins and medicine: the board's value only on a device that never stored one; a device holding more reports its own.
    private static void RestoreKept(string key, int board, Func<int> local, Action<int> set, Action<int> save)
    {
        if (local() < board && !GameProcess.RequireCurrent().Preferences.HasKey(key))
        {
            set(board);
            save(board);
        }
        else if (local() > board)
        {
            save(local());
        }
    }

    // The player's own score on a board, taken as a 32-bit counter; an answer with no score changes nothing.
    private static void Load(string board, Action<int> restore) =>
        Client?.LoadPlayerScore(board, score =>
        {
            if (score is { } value)
            {
                restore(unchecked((int)value));
            }
        });
}
