namespace Duskvane.Online.Rooms.Protocol;

/// <summary>
/// What one connection may send. Going past a limit closes that connection with
/// the reason; the room and the server go on. The defaults fit the game's own
/// traffic several times over.
/// </summary>
public sealed record Limits
{
    /// <summary>Bytes in one message from a client.</summary>
    public int MaxMessageBytes { get; init; } = 8 * 1024;

    /// <summary>Characters in a player name.</summary>
    public int MaxPlayerName { get; init; } = 32;

    /// <summary>Characters in a room name.</summary>
    public int MaxRoomName { get; init; } = 32;

    /// <summary>Characters in a text argument (a chat line), a call name, a template or scene name.</summary>
    public int MaxText { get; init; } = 256;

    /// <summary>Arguments of one call.</summary>
    public int MaxArguments { get; init; } = 16;

    /// <summary>Remote calls per second per connection (the game sends about 6 to 12 a frame at 60 frames/s).</summary>
    public int MaxCallsPerSecond { get; init; } = 2000;

    /// <summary>Networked creations per second per connection.</summary>
    public int MaxCreationsPerSecond { get; init; } = 240;

    /// <summary>Rooms on one server.</summary>
    public int MaxRooms { get; init; } = 2000;

    /// <summary>Connections from one address.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>Entries a connection may keep in its table of repeated calls.</summary>
    public int CallTableSize { get; init; } = 256;
}
