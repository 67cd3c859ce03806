namespace Duskvane.Online.Rooms.Protocol;

/// <summary>Fixed numbers of the room protocol.</summary>
public static class ProtocolInfo
{
    /// <summary>Raised on any change a peer of the previous version could not read.</summary>
    public const ushort Version = 1;

    /// <summary>First four bytes of every handshake ("DSKV").</summary>
    public const uint Magic = 0x564B5344;

    /// <summary>Players per room at most.</summary>
    public const int MaxPlayersPerRoom = 6;

    /// <summary>View ids below this belong to the scene (objects every client builds with the scene).</summary>
    public const int ViewIdsPerActor = 10_000;
}
