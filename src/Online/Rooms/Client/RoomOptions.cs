using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Online.Rooms.Client;

/// <summary>Options of a room to create; the defaults are the game's (6 players, visible, open).</summary>
public sealed record RoomOptions(int MaxPlayers = ProtocolInfo.MaxPlayersPerRoom, bool IsVisible = true, bool IsOpen = true);
