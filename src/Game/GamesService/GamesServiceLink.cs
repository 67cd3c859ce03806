using Duskvane.Engine.Core;
using Duskvane.Engine.UI;
using Duskvane.Game.Shop;
using Duskvane.Game.Profile;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Game.GamesService;

/// <summary>
/// The link to the games service: the signed-in flag that gates every report,
/// the identifiers of its achievements and leaderboards (the same as
/// <c>content/games-service.json</c>), the sign-in once per process and on the
/// button, the restore of the profile from the boards after each sign-in, and
/// the rules that unlock achievements.
/// </summary>
public sealed class GamesServiceLink : Behaviour
{
    public const string AchievementSuccessfulLogin = "dv.achievement.successful_login";
    public const string AchievementLabyrinthOne = "dv.achievement.labyrinth_1";
    public const string AchievementLabyrinthTwo = "dv.achievement.labyrinth_2";
    public const string AchievementLabyrinthThree = "dv.achievement.labyrinth_3";
    public const string AchievementLabyrinthFour = "dv.achievement.labyrinth_4";
    public const string AchievementLabyrinthFive = "dv.achievement.labyrinth_5";
    public const string AchievementLabyrinthSix = "dv.achievement.labyrinth_6";
    public const string AchievementLabyrinthSeven = "dv.achievement.labyrinth_7";
    public const string AchievementLabyrinthEight = "dv.achievement.labyrinth_8";
    public const string AchievementLabyrinthNine = "dv.achievement.labyrinth_9";
    public const string AchievementLabyrinthTen = "dv.achievement.labyrinth_10";
    public const string AchievementTheRichest = "dv.achievement.the_richest";
    public const string AchievementTheBazookaers = "dv.achievement.the_bazokaers";
    public const string AchievementSolidTeam = "dv.achievement.solid_team";
    public const string AchievementTheDuskvaneKillers = "dv.achievement.the_duskvane_killers";

    public const string LeaderboardHighScore = "dv.board.highscore";
    public const string LeaderboardTheKillers = "dv.board.the_killers";
    public const string LeaderboardPlayerMoney = "dv.board.player_money";
    public const string LeaderboardSpentMoney = "dv.board.spent_money";
    public const string LeaderboardTheGoodTeam = "dv.board.the_good_team";
    public const string LeaderboardMedicine = "dv.board.medicine";
    public const string LeaderboardLevel = "dv.board.level";
    public const string LeaderboardWeapon0 = "dv.board.weapon0";
    public const string LeaderboardWeapon1 = "dv.board.weapon1";
    public const string LeaderboardWeapon2 = "dv.board.weapon2";
    public const string LeaderboardWeapon3 = "dv.board.weapon3";
    public const string LeaderboardWeapon4 = "dv.board.weapon4";
    public const string LeaderboardWeapon5 = "dv.board.weapon5";
    public const string LeaderboardWeapon6 = "dv.board.weapon6";

    private static readonly ProcessLocal<bool> connected = new();
    private static readonly ProcessLocal<bool> started = new();

    // Indexed by the reached-level counter, 1 to 10.
    private static readonly string[] LevelAchievements =
    [
        AchievementLabyrinthOne, AchievementLabyrinthTwo, AchievementLabyrinthThree,
        AchievementLabyrinthFour, AchievementLabyrinthFive, AchievementLabyrinthSix,
        AchievementLabyrinthSeven, AchievementLabyrinthEight, AchievementLabyrinthNine,
        AchievementLabyrinthTen,
    ];

    /// <summary>The sign-in line: "Connected" or "Disconnect".</summary>
    public Text? Status;

    /// <summary>The sign-in button's caption, which names what a press will do.</summary>
    public Text? SignLabel;

    /// <summary>The player is signed in to the games service.</summary>
    public static bool SignedIn
    {
        get => connected.Value;
        set => connected.Value = value;
    }

    /// <summary>The automatic sign-in of this process has been started.</summary>
    public static bool SignInStarted
    {
        get => started.Value;
        set => started.Value = value;
    }

    /// <summary>The games-service client of the current process, or null.</summary>
    internal static IGamesService? Client => GameProcess.RequireCurrent().Services.GetService<IGamesService>();

    protected override void Start()
    {
        if (!SignedIn && !SignInStarted)
        {
            SignInStarted = true;
            Client?.Activate();
            SignInOrOut();
        }
    }

    protected override void Update()
    {
        if (Status)
        {
            Status!.Content = SignedIn ? "Connected" : "Disconnect";
        }
        if (SignLabel)
        {
            SignLabel!.Content = SignedIn ? "Sign out" : "Sign in";
        }
    }

    /// <summary>The sign-in button: signs out when signed in, else signs in.</summary>
    public void SignInOrOut()
    {
        if (SignedIn)
        {
            SignOut();
        }
        else
        {
            SignIn();
        }
    }

    public void SignIn()
    {
        var client = Client;
        if (client is null)
        {
            SignInAnswer(false);
            return;
        }
        client.Authenticate(SignInAnswer);
    }

    public void SignOut()
    {
        Client?.SignOut();
        SignedIn = false;
    }

    public void ShowAchievements() => Client?.ShowAchievements();

    public void ShowLeaderboard() => Client?.ShowLeaderboard(LeaderboardHighScore);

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
            SignedIn = false;
            return;
        }
        log.Info("You've successfully logged in");
        SignedIn = true;
        Unlock(AchievementSuccessfulLogin);
        Load(LeaderboardHighScore, r => DataController.SaveHighScore(Math.Max(DataController.HighScore, r)));
        Load(LeaderboardTheKillers, r =>
        {
            DataController.Kills = Math.Max(DataController.Kills, r);
            DataController.SaveKills(0);
        });
        Load(LeaderboardPlayerMoney, r => RestoreKept("Coin", r, () => DataController.Coins, v => DataController.Coins = v, DataController.SaveCoins));
        Load(LeaderboardSpentMoney, r =>
        {
            DataController.CoinsSpent = Math.Max(DataController.CoinsSpent, r);
            DataController.SaveSpent(0);
        });
        Load(LeaderboardTheGoodTeam, r => DataController.SaveTeamWins(Math.Max(DataController.TeamWins, r)));
        Load(LeaderboardMedicine, r => RestoreKept("Obat", r, () => DataController.Medicine, v => DataController.Medicine = v, DataController.SaveMedicine));
        Load(LeaderboardLevel, r =>
        {
            DataController.Level = Math.Max(DataController.Level, r);
            DataController.SaveLevel(0);
        });
        UnlockLevelAchievements();
        UnlockSpentAchievement();
        UnlockKillAchievement();
        UnlockTeamAchievement();
        UnlockLauncherAchievement();
    }

    public static void UnlockLevelAchievements()
    {
        var level = DataController.Level;
        if (level >= 1 && level <= LevelAchievements.Length)
        {
            Unlock(LevelAchievements[level - 1]);
        }
    }

    public static void UnlockSpentAchievement()
    {
        if (DataController.CoinsSpent >= 50000)
        {
            Unlock(AchievementTheRichest);
        }
    }

    public static void UnlockLauncherAchievement()
    {
        if (GameProcess.RequireCurrent().Preferences.GetInt(ShopController.RecordKey(5)) == 5)
        {
            Unlock(AchievementTheBazookaers);
        }
    }

    public static void UnlockTeamAchievement()
    {
        if (DataController.TeamWins >= 10)
        {
            Unlock(AchievementSolidTeam);
        }
    }

    public static void UnlockKillAchievement()
    {
        if (DataController.Kills >= 50)
        {
            Unlock(AchievementTheDuskvaneKillers);
        }
    }

    /// <summary>Reports a score when signed in; the answer is ignored.</summary>
    internal static void ReportScore(string board, long score)
    {
        if (SignedIn)
        {
            Client?.ReportScore(board, score, static _ => { });
        }
    }

    private static void Unlock(string showAchievements) => Client?.ReportProgress(showAchievements, 100.0, static _ => { });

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
