namespace Duskvane.Online.Rooms.Protocol;

/// <summary>A message that does not parse or breaks a limit. The server closes the sender's connection with <see cref="Error"/>.</summary>
public sealed class ProtocolException(RoomError error, string message) : Exception(message)
{
    public RoomError Error { get; } = error;
}
