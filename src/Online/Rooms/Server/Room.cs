using System.Numerics;
using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Online.Rooms.Server;

/// <summary>A room on one endpoint: its players by slot, its scene and its record of networked creations.</summary>
internal sealed class Room(string gameVersion, string name, int maxPlayers, bool visible, bool open)
{
    private readonly LinkedList<Creation> record = new();
    private readonly Dictionary<int, LinkedListNode<Creation>> byView = [];

    public string GameVersion { get; } = gameVersion;

    public string Name { get; } = name;

    public int MaxPlayers { get; } = maxPlayers;

    public bool Visible { get; } = visible;

    public bool Open { get; set; } = open;

    public string Scene { get; set; } = string.Empty;

    /// <summary>Players by slot (index = slot - 1).</summary>
    public Connection?[] Slots { get; } = new Connection?[ProtocolInfo.MaxPlayersPerRoom];

    public int PlayerCount { get; private set; }

    /// <summary>The actor who controls the room: its creator, then the earliest arrival still in it.</summary>
    public int Master { get; private set; }

    private int nextActor = 1;

    public IEnumerable<Creation> Record => record;

    public int RecordCount => record.Count;

    public bool IsFull => PlayerCount >= MaxPlayers;

    /// <summary>Seats a player in the lowest free slot with a new actor number.</summary>
    public void Seat(Connection c)
    {
        var slot = Array.IndexOf(Slots, null);
        Slots[slot] = c;
        c.Slot = slot + 1;
        c.Actor = nextActor++;
        c.Room = this;
        Array.Clear(c.Defined);
        Array.Clear(c.Sent);
        PlayerCount++;
        if (PlayerCount == 1)
        {
            Master = c.Actor;
        }
    }

    public void Unseat(Connection c)
    {
        Slots[c.Slot - 1] = null;
        PlayerCount--;
        c.Room = null;
        var gone = new List<int>();
        foreach (var e in record)
        {
            if (e.Owner == c.Actor)
            {
                gone.Add(e.ViewId);
            }
        }
        foreach (var v in gone)
        {
            Drop(v);
        }
        if (Master == c.Actor)
        {
            Master = Slots.Where(s => s is not null).Select(s => s!.Actor).DefaultIfEmpty(0).Min();
        }
    }

    public bool Has(int viewId) => byView.ContainsKey(viewId);

    public Creation? Find(int viewId) => byView.TryGetValue(viewId, out var n) ? n.Value : null;

    public void Add(Creation c) => byView[c.ViewId] = record.AddLast(c);

    public void Drop(int viewId)
    {
        if (byView.Remove(viewId, out var node))
        {
            record.Remove(node);
        }
    }
}

/// <summary>One networked creation kept for later joiners.</summary>
internal sealed record Creation(int Owner, int ViewId, string Template, Vector3 Position, Quaternion Rotation);
