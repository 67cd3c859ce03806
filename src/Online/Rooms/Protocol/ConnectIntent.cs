namespace Duskvane.Online.Rooms.Protocol;

/// <summary>What a connection comes for: the lobby, or straight into a room after a redirect.</summary>
public enum ConnectIntent : byte
{
    Lobby = 0,
    CreateRoom = 1,
    JoinRoom = 2,
}
