using Duskvane.Online.Rooms.Client;
using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Game.Rooms;

/// <summary>
/// The room service's reports, as the game's behaviours take them. A behaviour
/// that wants them implements the ones it needs and registers with
/// <see cref="IRoomClient.AddCallbackTarget"/> (a destroyed behaviour is dropped
/// by itself). Every report arrives on the main thread, in the frame's receive
/// step, or inside the call that caused it.
/// </summary>
public interface IRoomCallbacks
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

    /// <summary>This client created a room and is in it.</summary>
    void OnCreatedRoom()
    {
    }

    /// <summary>This client is in a room (after creating or joining it).</summary>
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

    /// <summary>An open connection was lost (the server stopped, timed out or closed it); <paramref name="reason"/> says why.</summary>
    void OnDisconnected(string reason)
    {
    }

    /// <summary>Connecting failed: nothing answered at <paramref name="address"/>, or it refused this client.</summary>
    void OnConnectionFail(string address, string reason)
    {
    }

    void OnPlayerConnected(RoomPlayer player)
    {
    }

    void OnPlayerDisconnected(RoomPlayer player)
    {
    }

    /// <summary>
    /// The room's scene is not one this game has: the client left the room again
    /// (message processing running) and <paramref name="message"/> says so in words
    /// for the player.
    /// </summary>
    void OnSceneUnavailable(string scene, string message)
    {
    }
}
