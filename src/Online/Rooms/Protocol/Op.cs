namespace Duskvane.Online.Rooms.Protocol;

/// <summary>
/// Operation codes. A reliable message is a batch: a sequence of operations, each
/// a code followed by its fields, to the end of the message. docs/protocol.md
/// gives every layout.
/// </summary>
public static class Op
{
    // Both directions: the room's traffic.
    public const byte Call = 0x01;
    public const byte CallRepeat = 0x02;
    public const byte Create = 0x03;
    public const byte Remove = 0x04;

    // Client to server.
    public const byte Forget = 0x05;
    public const byte JoinLobby = 0x10;
    public const byte LeaveLobby = 0x11;
    public const byte CreateRoom = 0x12;
    public const byte JoinRoom = 0x13;
    public const byte LeaveRoom = 0x14;
    public const byte LoadScene = 0x15;
    public const byte SetName = 0x16;
    public const byte SetRoomOpen = 0x17;

    // Server to client.
    public const byte Welcome = 0x20;
    public const byte LobbyJoined = 0x21;
    public const byte LobbyLeft = 0x22;
    public const byte RoomList = 0x23;
    public const byte CreateFailed = 0x24;
    public const byte JoinFailed = 0x25;
    public const byte RoomJoined = 0x26;
    public const byte PlayerEntered = 0x27;
    public const byte PlayerLeft = 0x28;
    public const byte PlayerRenamed = 0x29;
    public const byte SceneLoaded = 0x2A;
    public const byte RoomLeft = 0x2B;
    public const byte Refused = 0x2C;
    public const byte Redirect = 0x2D;
}
