using Duskvane.Game.Profile;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Engine.Hosting;

namespace Duskvane.Game.GamesService;

/// <summary>
/// The link to the games service in one process: the signed-in flag that gates every
/// report, the identifiers of its achievements and leaderboards (the same as
/// <c>content/games-service.json</c>), the sign-in, the restore of the profile from
/// the boards after each sign-in, the reports of the profile's saves, and the rules
/// that unlock achievements.
/// </summary>
public sealed class GamesServiceLink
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

    // Indexed by the reached-level counter, 1 to 10.
    private static readonly string[] LevelAchievements =
    [
        AchievementLabyrinthOne, AchievementLabyrinthTwo, AchievementLabyrinthThree,
        AchievementLabyrinthFour, AchievementLabyrinthFive, AchievementLabyrinthSix,
        AchievementLabyrinthSeven, AchievementLabyrinthEight, AchievementLabyrinthNine,
        AchievementLabyrinthTen,
    ];

    private readonly GameProcess process;
    private readonly PlayerProfile profile;

    public GamesServiceLink(GameProcess process, PlayerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(process);
        ArgumentNullException.ThrowIfNull(profile);
        this.process = process;
        this.profile = profile;
        profile.Saved += ReportSave;
    }

    /// <summary>The player is signed in to the games service.</summary>
    public bool SignedIn { get; set; }

    /// <summary>The automatic sign-in of this process has been started.</summary>
    public bool SignInStarted { get; set; }

    /// <summary>The games-service client of the process, or null.</summary>
    internal IGamesService? Client => process.Services.GetService<IGamesService>();

    /// <summary>The automatic sign-in, once a process: the first games panel to start asks for it.</summary>
    public void StartOnce()
    {
        if (!SignedIn && !SignInStarted)
        {
            SignInStarted = true;
            Client?.Activate();
            SignInOrOut();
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
    public void SignInAnswer(bool success)
    {
        var log = process.Log;
        if (!success)
        {
            log.Info("Login failed for some reason");
            SignedIn = false;
            return;
        }
        log.Info("You've successfully logged in");
        SignedIn = true;
        Unlock(AchievementSuccessfulLogin);
        Load(LeaderboardHighScore, r => profile.SaveHighScore(Math.Max(profile.HighScore, r)));
        Load(LeaderboardTheKillers, r =>
        {
            profile.Kills = Math.Max(profile.Kills, r);
            profile.SaveKills(0);
        });
        Load(LeaderboardPlayerMoney, r => RestoreKept(PreferenceKeys.Coins, r, () => profile.Coins, v => profile.Coins = v, profile.SaveCoins));
        Load(LeaderboardSpentMoney, r =>
        {
            profile.CoinsSpent = Math.Max(profile.CoinsSpent, r);
            profile.SaveSpent(0);
        });
        Load(LeaderboardTheGoodTeam, r => profile.SaveTeamWins(Math.Max(profile.TeamWins, r)));
        Load(LeaderboardMedicine, r => RestoreKept(PreferenceKeys.Medicine, r, () => profile.Medicine, v => profile.Medicine = v, profile.SaveMedicine));
        Load(LeaderboardLevel, r =>
        {
            profile.Level = Math.Max(profile.Level, r);
            profile.SaveLevel(0);
        });
        UnlockLevelAchievements();
        UnlockSpentAchievement();
        UnlockKillAchievement();
        UnlockTeamAchievement();
        UnlockLauncherAchievement();
    }

    public void UnlockLevelAchievements()
    {
        var level = profile.Level;
        if (level >= 1 && level <= LevelAchievements.Length)
        {
            Unlock(LevelAchievements[level - 1]);
        }
    }

    public void UnlockSpentAchievement()
    {
        if (profile.CoinsSpent >= 50000)
        {
            Unlock(AchievementTheRichest);
        }
    }

    public void UnlockLauncherAchievement()
    {
        if (profile.Owns(5))
        {
            Unlock(AchievementTheBazookaers);
        }
    }

    public void UnlockTeamAchievement()
    {
        if (profile.TeamWins >= 10)
        {
            Unlock(AchievementSolidTeam);
        }
    }

    public void UnlockKillAchievement()
    {
        if (profile.Kills >= 50)
        {
            Unlock(AchievementTheDuskvaneKillers);
        }
    }

    /// <summary>Reports a score when signed in; the answer is ignored.</summary>
    public void ReportScore(string board, long score)
    {
        if (SignedIn)
        {
            Client?.ReportScore(board, score, static _ => { });
        }
    }

    // Each counter's save goes to its board; a level also unlocks its achievement (both only while signed in).
    private void ReportSave(ProfileCounter counter, int total)
    {
        switch (counter)
        {
            case ProfileCounter.HighScore: ReportScore(LeaderboardHighScore, total); break;
            case ProfileCounter.Coins: ReportScore(LeaderboardPlayerMoney, total); break;
            case ProfileCounter.Level:
                if (SignedIn)
                {
                    UnlockLevelAchievements();
                    ReportScore(LeaderboardLevel, total);
                }
                break;
            case ProfileCounter.Kills: ReportScore(LeaderboardTheKillers, total); break;
            case ProfileCounter.CoinsSpent: ReportScore(LeaderboardSpentMoney, total); break;
            case ProfileCounter.TeamWins: ReportScore(LeaderboardTheGoodTeam, total); break;
            case ProfileCounter.Medicine: ReportScore(LeaderboardMedicine, total); break;
        }
    }

    private void Unlock(string achievement) => Client?.ReportProgress(achievement, 100.0, static _ => { });

    // Coins and medicine: the board's value only on a device that never stored one; a device holding more reports its own.
    private void RestoreKept(string key, int board, Func<int> local, Action<int> set, Action<int> save)
    {
        if (local() < board && !profile.Holds(key))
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
    private void Load(string board, Action<int> restore) =>
        Client?.LoadPlayerScore(board, score =>
        {
            if (score is { } value)
            {
                restore(unchecked((int)value));
            }
        });
}
