namespace Duskvane.Online.Rooms.Protocol;

/// <summary>
/// A remote call as received: the sender's actor number (set by the server from
/// the connection), the view it is for, the operation's name and its arguments
/// (each an int, bool, float or string). A call repeated unchanged arrives as the
/// same instance: receivers must not change <see cref="Args"/>.
/// </summary>
public sealed record RemoteCall(int Sender, int ViewId, string Name, object[] Args);
