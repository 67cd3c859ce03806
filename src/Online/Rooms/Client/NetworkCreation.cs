using System.Numerics;

namespace Duskvane.Online.Rooms.Client;

/// <summary>A networked object to make: its template, view id, owner and pose. <see cref="IsMine"/> when this client made it.</summary>
public sealed record NetworkCreation(int ViewId, int Owner, string Template, Vector3 Position, Quaternion Rotation, bool IsMine);
