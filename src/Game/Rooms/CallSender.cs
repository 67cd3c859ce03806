namespace Duskvane.Game.Rooms;

/// <summary>Who sent a remote call: the sender's actor number (from the server, never from the message) and his player name.</summary>
public sealed record CallSender(int Actor, string Name, bool IsLocal);
