using Duskvane.Game.Platform;

namespace Duskvane.Game.Tests;

/// <summary>A games service that records every report and answers score loads from a table at once.</summary>
internal sealed class FakeGamesService : IGamesService
{
    public List<(string Board, long Score)> Scores { get; } = [];

    public List<string> Achievements { get; } = [];

    public Dictionary<string, long> Boards { get; } = [];

    public void ReportScore(string board, long score, Action<bool> answer)
    {
        Scores.Add((board, score));
        answer(true);
    }

    public void ReportProgress(string achievement, double percent, Action<bool> answer)
    {
        Achievements.Add(achievement);
        answer(true);
    }

    public void LoadPlayerScore(string board, Action<long?> answer) => answer(Boards.TryGetValue(board, out var v) ? v : null);
}
