namespace Duskvane.Online.Rooms.Protocol;

/// <summary>The two channels of the room protocol.</summary>
public enum Channel : byte
{
    /// <summary>Reliable and ordered: calls, creations, removals and room control.</summary>
    Reliable = 0,

    /// <summary>Sequenced: observed poses; a late datagram older than one already seen is dropped.</summary>
    Sequenced = 1,
}
