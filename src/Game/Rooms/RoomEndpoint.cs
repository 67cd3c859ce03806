namespace Duskvane.Game.Rooms;

/// <summary>Where a room client connects.</summary>
public readonly record struct RoomEndpoint(string Host, int Port)
{
    public override string ToString() => $"{Host}:{Port}";
}
