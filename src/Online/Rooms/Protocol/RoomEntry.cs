namespace Duskvane.Online.Rooms.Protocol;

/// <summary>One room of a lobby, as listed: name, players in it, most players.</summary>
public readonly record struct RoomEntry(string Name, int PlayerCount, int MaxPlayers);
