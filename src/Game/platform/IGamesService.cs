namespace Duskvane.Game.Platform;

/// <summary>
/// The games-service client as the game uses it: score reports, achievement
/// progress and the player's own score on a board. Answers arrive on the main
/// thread. The games-service client puts one in the process's services; with
/// none there, nothing is reported.
/// </summary>
public interface IGamesService
{
    /// <summary>Reports a score to a leaderboard; the answer says whether it was accepted.</summary>
    void ReportScore(string board, long score, Action<bool> answer);

    /// <summary>Reports progress (percent) towards an achievement.</summary>
    void ReportProgress(string achievement, double percent, Action<bool> answer);

    /// <summary>Loads the player's own score on a board (centred on the player, one row, public, all time); null when he has none.</summary>
    void LoadPlayerScore(string board, Action<long?> answer);
}
