using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Online.Rooms.Client;
using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Game.Rooms;

/// <summary>
/// The room service as the game uses it: connection, lobby, rooms, scene
/// synchronisation, networked creation and removal. Remote calls go through an
/// object's <see cref="NetworkView"/>. The process's services hold one
/// (<see cref="RoomLink"/>); the menu start pauses it and disconnects it.
/// Calls, creations and removals made outside a room are neither sent nor run.
/// </summary>
public interface IRoomClient
{
    /// <summary>Connected to the room service (lobby or room).</summary>
    bool IsConnected { get; }

    /// <summary>Incoming messages are dispatched each frame; false holds them, in order, until set true.</summary>
    bool IsMessageQueueRunning { get; set; }

    /// <summary>Created and never connected in this process.</summary>
    bool IsInitial { get; }

    bool InLobby { get; }

    bool InRoom { get; }

    /// <summary>A joiner is moved into the scene the room's creator loaded.</summary>
    bool AutomaticallySyncScene { get; set; }

    /// <summary>The name other players see (the sender of chat lines).</summary>
    string PlayerName { get; set; }

    /// <summary>"host:port" of the room server this client uses (or last used).</summary>
    string ServerAddress { get; }

    /// <summary>
    /// Connects to the configured room server (hosting the embedded one when that
    /// is the plan) with a game version; the answer is
    /// <see cref="IRoomCallbacks.OnConnectedToMaster"/> or <see cref="IRoomCallbacks.OnConnectionFail"/>.
    /// Switches message processing on.
    /// </summary>
    void ConnectUsingSettings(string gameVersion);

    /// <summary>Leaves the room and the service. No report follows.</summary>
    void Disconnect();

    void JoinLobby();

    void LeaveLobby();

    /// <summary>The lobby's rooms as last pushed by the server.</summary>
    IReadOnlyList<RoomEntry> RoomList { get; }

    /// <summary>Rooms in use: a statistic the server pushes on its own schedule, not the list's length.</summary>
    int CountOfRooms { get; }

    /// <summary>Asks for a room (visible and open); false when not connected.</summary>
    bool CreateRoom(string name, int maxPlayers = ProtocolInfo.MaxPlayersPerRoom);

    /// <summary>Asks to join a room by name; false when not connected.</summary>
    bool JoinRoom(string name);

    void LeaveRoom();

    /// <summary>Loads a scene for the room: recorded for later joiners and loaded here, with message processing paused until the new scene resumes it.</summary>
    void LoadLevel(string scene);

    string RoomName { get; }

    /// <summary>This player's slot in the room, 1..6 (the lowest free when he came in); 0 outside a room.</summary>
    int LocalSlot { get; }

    /// <summary>This player's actor number in the room; 0 outside a room.</summary>
    int LocalActor { get; }

    /// <summary>The earliest arrival still in the room; scene objects count as his.</summary>
    bool IsMasterClient { get; }

    IReadOnlyList<RoomPlayer> Players { get; }

    /// <summary>Makes a registered template on every client of the room, owned here, and returns this client's copy (null outside a room).</summary>
    GameObject? Instantiate(string template, Vector3 position, Quaternion rotation);

    /// <summary>Removes one of this client's networked objects on every client. False (and nothing removed) for another's object or outside a room.</summary>
    bool Destroy(GameObject networked);

    void AddCallbackTarget(IRoomCallbacks target);

    void RemoveCallbackTarget(IRoomCallbacks target);
}
