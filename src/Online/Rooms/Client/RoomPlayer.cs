namespace Duskvane.Online.Rooms.Client;

/// <summary>A player in the room: actor number (owns view ids from actor x 10000), slot 1..6, name.</summary>
public sealed record RoomPlayer(int Actor, int Slot, string Name, bool IsLocal);
