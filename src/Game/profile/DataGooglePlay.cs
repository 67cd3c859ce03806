using Duskvane.Engine.Core;
using Duskvane.Game.Platform;
using Duskvane.Game.Shop;

namespace Duskvane.Game.Profile;

/// <summary>
/// The link to the games service: the signed-in flag that gates every report,
/// the identifiers of its achievements and leaderboards, and the rules that
/// unlock achievements. Sign-in itself comes with the games-service client.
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

    // Indexed by the reached-level counter, 1 to 10.
    private static readonly string[] LevelAchievements =
    [
        achievement_labyrinth_one, achievement_labyrinth_two, achievement_labyrinth_three,
        achievement_labyrinth_four, achievement_labyrinth_five, achievement_labyrinth_six,
        achievement_labyrinth_seven, achievement_labyrinth_eight, achievement_labyrinth_nine,
        achievement_labyrinth__ten,
    ];

    /// <summary>The player is signed in to the games service.</summary>
    public static bool connect
    {
        get => connected.Value;
        set => connected.Value = value;
    }

    /// <summary>The games-service client of the current process, or null.</summary>
    internal static IGamesService? Client => GameProcess.RequireCurrent().Services.Get<IGamesService>();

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
}
