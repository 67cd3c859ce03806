namespace Duskvane.Online.Rooms.Server;

/// <summary>
/// Every room of every server that shares one lobby. One process keeps it in
/// memory (<see cref="LocalDirectory"/>); several room-server processes share one
/// in Redis (<see cref="RedisDirectory"/>). Calls come from any thread.
/// </summary>
public interface ILobbyDirectory : IDisposable
{
    /// <summary>Adds a room; false when that game version already has a room of that name.</summary>
    bool TryAdd(DirectoryRoom room);

    /// <summary>Records a change of player count or openness of a room this server hosts.</summary>
    void Update(DirectoryRoom room);

    void Remove(string gameVersion, string name);

    DirectoryRoom? Find(string gameVersion, string name);

    /// <summary>The rooms of one game version, oldest first.</summary>
    IReadOnlyList<DirectoryRoom> List(string gameVersion);
}
