namespace Duskvane.Game.GamesService;

/// <summary>
/// The games-service client as the game uses it: sign-in of the local player,
/// sign-out, the service's own screens, score reports, achievement progress and
/// the player's own score on a board. Every answer arrives on the main thread.
/// The games-service link puts one in the process's services; with none there,
/// nothing is reported and a sign-in fails.
/// </summary>
public interface IGamesService
{
    /// <summary>From now on this service provides sign-in, achievements and leaderboards for the process.</summary>
    void Activate();

    /// <summary>Signs the local player in; one answer: success or failure.</summary>
    void Authenticate(Action<bool> answer);

    void SignOut();

    /// <summary>Opens the service's achievements screen.</summary>
    void ShowAchievements();

    /// <summary>Opens the service's screen of one leaderboard.</summary>
    void ShowLeaderboard(string board);

    /// <summary>Reports a score to a leaderboard; the answer says whether it was accepted.</summary>
    void ReportScore(string board, long score, Action<bool> answer);

    /// <summary>Reports progress (percent) towards an achievement.</summary>
    void ReportProgress(string achievement, double percent, Action<bool> answer);

    /// <summary>Loads the player's own score on a board (centred on the player, one row, public, all time); null when he has none.</summary>
    void LoadPlayerScore(string board, Action<long?> answer);
}
