namespace Duskvane.Game.GamesService;

/// <summary>The games service's own screens, which the game draws as an overlay.</summary>
public enum GamesScreen
{
    None,
    SignIn,
    Achievements,
    Leaderboard,
}
