namespace Duskvane.Online.Rooms.Protocol;

/// <summary>Why the server refused a request or closed a connection. Sent as one byte.</summary>
public enum RoomError : byte
{
    None = 0,
    NameInUse = 1,
    Full = 2,
    Closed = 3,
    Unknown = 4,
    InvalidName = 5,
    TooManyRooms = 6,
    WrongState = 7,
    NotOwner = 8,
    ProtocolVersion = 20,
    Malformed = 21,
    TooLarge = 22,
    TooManyCalls = 23,
    TooManyCreations = 24,
    TooManyConnections = 25,
    Spoofed = 26,
    ServerStopping = 27,
    Timeout = 28,
    Unreachable = 29,
}
