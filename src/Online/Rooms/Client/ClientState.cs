namespace Duskvane.Online.Rooms.Client;

/// <summary>Where a room client stands.</summary>
public enum ClientState
{
    /// <summary>Made and never connected.</summary>
    Initial,
    Connecting,

    /// <summary>Connected to the server, in no lobby and no room.</summary>
    Connected,
    InLobby,

    /// <summary>Asked to create or join a room; the answer is on its way.</summary>
    Joining,
    InRoom,
    Disconnected,
}
