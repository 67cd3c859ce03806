namespace Duskvane.Online.Rooms.Server;

/// <summary>A room as the lobby directory holds it: where it lives and how full it is.</summary>
public sealed record DirectoryRoom(string GameVersion, string Name, int PlayerCount, int MaxPlayers, bool Visible, bool Open, string Host, int Port);
