using Duskvane.Game.GamesService;
using Duskvane.Game.Rooms;

namespace Duskvane.Game.Tests;

/// <summary>A games service that records every report and score load and answers the loads from a table.</summary>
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

    /// <summary>Score loads wait in <see cref="Waiting"/> until <see cref="AnswerLoad"/>, as a slow service's do.</summary>
    public bool HoldLoads { get; set; }

    public List<(string Board, Action<long?> Answer)> Waiting { get; } = [];

    /// <summary>Every board whose score was asked for, in order.</summary>
    public List<string> Loads { get; } = [];

    public void LoadPlayerScore(string board, Action<long?> answer)
    {
        Loads.Add(board);
        if (HoldLoads)
        {
            Waiting.Add((board, answer));
            return;
        }
        answer(Boards.TryGetValue(board, out var v) ? v : null);
    }

    /// <summary>Answers the waiting load of a board with the board's score now (call it inside the process).</summary>
    public void AnswerLoad(string board)
    {
        var i = Waiting.FindIndex(w => w.Board == board);
        Assert.True(i >= 0, $"no score load of '{board}' is waiting");
        var (_, answer) = Waiting[i];
        Waiting.RemoveAt(i);
        answer(Boards.TryGetValue(board, out var v) ? v : null);
    }
}

/// <summary>A room client that is only connected or not: for behaviours that read nothing else of it.</summary>
internal sealed class FakeRoomClient : IRoomClient
{
    public bool IsConnected { get; set; }

    public bool IsMessageQueueRunning { get; set; } = true;

    public int Disconnects { get; private set; }

    public bool IsInitial => false;

    public bool InLobby => false;

    public bool InRoom => false;

    public bool AutomaticallySyncScene { get; set; }

    public string PlayerName { get; set; } = string.Empty;

    public string ServerAddress => string.Empty;

    public IReadOnlyList<Duskvane.Online.Rooms.Protocol.RoomEntry> RoomList => [];

    public int CountOfRooms => 0;

    public string RoomName => string.Empty;

    public int LocalSlot => 0;

    public int LocalActor => 0;

    public bool IsMasterClient => false;

    public IReadOnlyList<Duskvane.Online.Rooms.Client.RoomPlayer> Players => [];

    public void Disconnect()
    {
        Disconnects++;
        IsConnected = false;
    }

    public void ConnectUsingSettings(string gameVersion)
    {
    }

    public void JoinLobby()
    {
    }

    public void LeaveLobby()
    {
    }

    public bool CreateRoom(string name, int maxPlayers = 6) => false;

    public bool JoinRoom(string name) => false;

    public void LeaveRoom()
    {
    }

    public void LoadLevel(string scene)
    {
    }

    public Duskvane.Engine.Core.GameObject? Instantiate(string template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => null;

    public bool Destroy(Duskvane.Engine.Core.GameObject networked) => false;

    public void AddCallbackTarget(IRoomCallbacks target)
    {
    }

    public void RemoveCallbackTarget(IRoomCallbacks target)
    {
    }
}
