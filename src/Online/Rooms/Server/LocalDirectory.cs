/*
 * Keeps the rooms in a dictionary for lookup and, per game version, a list of names in order of
 * arrival for listing. One lock guards both, and TryAdd and Remove change them together, so a name
 * in a list has its room in the dictionary; List depends on that when it indexes by name.
 */
namespace Duskvane.Online.Rooms.Server;

/// <summary>The lobby directory of a single room-server process.</summary>
public sealed class LocalDirectory : ILobbyDirectory
{
    private readonly object gate = new();
    private readonly Dictionary<(string Version, string Name), DirectoryRoom> rooms = [];
    private readonly Dictionary<string, List<string>> order = new(StringComparer.Ordinal);

    public bool TryAdd(DirectoryRoom room)
    {
        lock (gate)
        {
            if (!rooms.TryAdd((room.GameVersion, room.Name), room))
            {
                return false;
            }
            if (!order.TryGetValue(room.GameVersion, out var names))
            {
                order[room.GameVersion] = names = [];
            }
            names.Add(room.Name);
            return true;
        }
    }

    public void Update(DirectoryRoom room)
    {
        lock (gate)
        {
            // Replaces known rooms only: a late update of a removed room must not bring it back
            // without a place in the order.
            if (rooms.ContainsKey((room.GameVersion, room.Name)))
            {
                rooms[(room.GameVersion, room.Name)] = room;
            }
        }
    }

    public void Remove(string gameVersion, string name)
    {
        lock (gate)
        {
            if (rooms.Remove((gameVersion, name)))
            {
                order[gameVersion].Remove(name);
            }
        }
    }

    public DirectoryRoom? Find(string gameVersion, string name)
    {
        lock (gate)
        {
            return rooms.GetValueOrDefault((gameVersion, name));
        }
    }

    public IReadOnlyList<DirectoryRoom> List(string gameVersion)
    {
        lock (gate)
        {
            // ToList builds the result while the lock is held; a lazy query would run after its
            // release and could meet changes by other threads.
            return order.TryGetValue(gameVersion, out var names)
                ? names.Select(n => rooms[(gameVersion, n)]).ToList()
                : [];
        }
    }

    public void Dispose()
    {
    }
}
