using System.Globalization;

namespace Duskvane.Game.Profile;

/// <summary>
/// The keys of the player's profile in the preference store, in one place. Stored
/// profiles are read by these very strings, so they never change when the code's
/// names do. Every value is an int but the player's name, which is text.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>The player's name (text).</summary>
    public const string UserName = "User";

    public const string Coins = "Coin";

    /// <summary>The best score of any attempt.</summary>
    public const string HighScore = "Highscore";

    /// <summary>How many levels are completed: the highest level that may be chosen.</summary>
    public const string Level = "Level";

    public const string Kills = "Kill";

    public const string CoinsSpent = "SpendMoney";

    /// <summary>Team matches won.</summary>
    public const string TeamWins = "GoodTeam";

    /// <summary>Medicine kits held.</summary>
    public const string Medicine = "Obat";

    /// <summary>The weapon kind in use.</summary>
    public const string WeaponInUse = "UseWeapon";

    /// <summary>Prefix of a level's best score: "HighScore" and the level number.</summary>
    public const string LevelHighScorePrefix = "HighScore";

    /// <summary>Prefix of an owned weapon's record: "MyWeapon" and its kind, holding the kind.</summary>
    public const string OwnedWeaponPrefix = "MyWeapon";

    /// <summary>The key of a level's best score.</summary>
    public static string LevelHighScore(int level) => LevelHighScorePrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The key that records an owned weapon kind.</summary>
    public static string OwnedWeapon(int kind) => OwnedWeaponPrefix + kind.ToString(CultureInfo.InvariantCulture);
}
