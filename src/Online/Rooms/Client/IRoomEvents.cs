using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Online.Rooms.Client;

/// <summary>
/// What a room client reports. Every report comes from inside
/// <see cref="RoomClient.Poll"/> (or, for this client's own calls, creations and
/// removals, inside the sending call), so on the thread that polls: the game's
/// main thread. Each method does nothing unless overridden.
/// </summary>
public interface IRoomEvents
{
    void OnConnectedToMaster()
    {
    }

    void OnJoinedLobby()
    {
    }

    void OnRoomListUpdate()
    {
    }

    void OnCreatedRoom()
    {
    }

    void OnJoinedRoom()
    {
    }

    void OnCreateRoomFailed(RoomError code, string message)
    {
    }

    void OnJoinRoomFailed(RoomError code, string message)
    {
    }

    void OnLeftRoom()
    {
    }

    /// <summary>An open connection closed (the server stopped, timed out, or closed it with a reason).</summary>
    void OnDisconnected(CloseReason reason)
    {
    }

    /// <summary>Connecting failed: no server answered, or it refused the handshake.</summary>
    void OnConnectFailed(CloseReason reason)
    {
    }

    void OnPlayerEntered(RoomPlayer player)
    {
    }

    /// <summary>A player left; his networked objects are gone on every client (remove them here).</summary>
    void OnPlayerLeft(RoomPlayer player)
    {
    }

    /// <summary>The room's scene: loaded by this client for the room, or by scene synchronisation. Message processing is paused.</summary>
    void OnLoadScene(string scene)
    {
    }

    void OnCreated(NetworkCreation creation)
    {
    }

    void OnRemoved(int viewId)
    {
    }

    void OnCall(RemoteCall call)
    {
    }

    /// <summary>The server refused an operation (a removal of another player's object, for one).</summary>
    void OnRefused(RoomError code, string message)
    {
    }
}
