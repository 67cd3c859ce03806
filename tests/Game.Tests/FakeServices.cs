using Duskvane.Game.Platform;

namespace Duskvane.Game.Tests;

/// <summary>A games service that records every report and answers score loads from a table at once.</summary>
internal sealed class FakeGamesService : IGamesService
{
    public List<(string Board, long Score)> Scores { get; } = [];

    public List<string> Achievements { get; } = [];

    public Dictionary<string, long> Boards { get; } = [];

    /// <summary>The answer to a sign-in; null leaves it pending (the menu's own sign-in never lands).</summary>
    public bool? SignInResult { get; set; }

    public int SignOuts { get; private set; }

    public List<string> Screens { get; } = [];

    public void Activate()
    {
    }

    public void Authenticate(Action<bool> answer)
    {
        if (SignInResult is { } result)
        {
            answer(result);
        }
    }

    public void SignOut() => SignOuts++;

    public void ShowAchievements() => Screens.Add("achievements");

    public void ShowLeaderboard(string board) => Screens.Add(board);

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

internal sealed class FakeRoomClient : IRoomClient
{
    public bool IsConnected { get; set; }

    public bool IsMessageQueueRunning { get; set; } = true;

    public int Disconnects { get; private set; }

    public void Disconnect()
    {
        Disconnects++;
        IsConnected = false;
    }
}
