/*
 * Turns the callbacks of a room client into short text lines that tests compare exactly, so
 * changing a line's wording breaks those tests. It is set as the client's Events before
 * connecting, and MemoryRig.Rec casts it back for reading. Two optional hooks let a test act from
 * inside a report.
 */
using Duskvane.Online.Rooms.Client;
using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Online.Tests.Rooms;

/// <summary>Writes down every report of a room client, as one line each, and keeps the calls and creations.</summary>
internal sealed class Recorder : IRoomEvents
{
    public List<string> Log { get; } = [];

    /// <summary>
    /// Calls are kept here and add no line to Log, so log comparisons hold whatever calls arrive.
    /// </summary>
    public List<RemoteCall> Calls { get; } = [];

    public List<NetworkCreation> Created { get; } = [];

    public List<int> Removed { get; } = [];

    public Action<string>? OnScene { get; set; }

    public bool Has(string line) => Log.Contains(line);

    public void OnConnectedToMaster() => Log.Add("master");

    public void OnJoinedLobby() => Log.Add("lobby");

    public void OnRoomListUpdate() => Log.Add("list");

    /// <summary>Runs inside the created report, as the lobby's own handler does.</summary>
    public Action? WhenCreated { get; set; }

    public void OnCreatedRoom()
    {
        // Logged before the hook runs, so lines the hook causes come after this one.
        Log.Add("created");
        WhenCreated?.Invoke();
    }

    public void OnJoinedRoom() => Log.Add("joined");

    /// <summary>
    /// The message text is dropped; tests match on the name of the code.
    /// </summary>
    public void OnCreateRoomFailed(RoomError code, string message) => Log.Add($"create failed {code}");

    public void OnJoinRoomFailed(RoomError code, string message) => Log.Add($"join failed {code}");

    /// <summary>
    /// The client's own leaving; another player's is written as "player left" with his actor
    /// number.
    /// </summary>
    public void OnLeftRoom() => Log.Add("left");

    public void OnDisconnected(CloseReason reason) => Log.Add($"disconnected {reason.Code}");

    public void OnConnectFailed(CloseReason reason) => Log.Add($"connect failed {reason.Code}");

    public void OnPlayerEntered(RoomPlayer player) => Log.Add($"entered {player.Actor}");

    public void OnPlayerLeft(RoomPlayer player) => Log.Add($"player left {player.Actor}");

    public void OnLoadScene(string scene)
    {
        Log.Add($"scene {scene}");
        OnScene?.Invoke(scene);
    }

    public void OnCreated(NetworkCreation creation)
    {
        Created.Add(creation);
        Log.Add($"create {creation.Template} {creation.ViewId}");
    }

    public void OnRemoved(int viewId)
    {
        Removed.Add(viewId);
        Log.Add($"remove {viewId}");
    }

    public void OnCall(RemoteCall call) => Calls.Add(call);

    public void OnRefused(RoomError code, string message) => Log.Add($"refused {code}");
}
