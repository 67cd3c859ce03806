using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Online.Rooms.Server;

/// <summary>The server's view of one client connection.</summary>
internal sealed class Connection(int id, string address, Handshake hello, int tableSize)
{
    public int Id { get; } = id;

    public string Address { get; } = address;

    public string GameVersion { get; } = hello.GameVersion;

    public string Name { get; set; } = hello.PlayerName;

    public bool InLobby { get; set; }

    public Room? Room { get; set; }

    /// <summary>Actor number in the room: never reused within the room, it owns view ids [actor * 10000, actor * 10000 + 10000).</summary>
    public int Actor { get; set; }

    /// <summary>Slot in the room, 1..6, lowest free when joining.</summary>
    public int Slot { get; set; }

    /// <summary>Reliable operations waiting to leave in this connection's next datagram.</summary>
    public PacketWriter Out { get; } = new(512);

    public bool Queued { get; set; }

    /// <summary>The calls this client defined, by its slot (what a repeat refers to).</summary>
    public CallEntry?[] Defined { get; } = new CallEntry?[tableSize];

    /// <summary>The version of the body last sent to this client in each slot of its receiving table (sender slot x table size); 0: none.</summary>
    public long[] Sent { get; } = new long[tableSize * ProtocolInfo.MaxPlayersPerRoom];

    public int ListStamp { get; set; } = -1;

    public double WindowStart { get; set; }

    public int CallsInWindow { get; set; }

    public int CreationsInWindow { get; set; }
}

/// <summary>
/// One call body as its sender defined it. A slot keeps its entry and overwrites
/// it when the sender defines the slot anew (no garbage per call); the version,
/// unique on the server, tells a receiver's table whether the body changed.
/// </summary>
internal sealed class CallEntry
{
    private byte[] body = new byte[32];

    public int Length { get; private set; }

    public long Version { get; private set; }

    public ReadOnlySpan<byte> Body => body.AsSpan(0, Length);

    public void Set(ReadOnlySpan<byte> value, long version)
    {
        if (value.Length > body.Length)
        {
            body = new byte[Math.Max(value.Length, body.Length * 2)];
        }
        value.CopyTo(body);
        Length = value.Length;
        Version = version;
    }
}
