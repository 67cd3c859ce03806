using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Online.Rooms.Server;

/// <summary>How a room server listens and what it allows.</summary>
public sealed record RoomServerOptions
{
    /// <summary>Address to listen on; 127.0.0.1 keeps the server to this machine.</summary>
    public string BindAddress { get; init; } = "127.0.0.1";

    /// <summary>Port of the first endpoint (the one clients are given); 0 lets the system choose.</summary>
    public int Port { get; init; } = 5055;

    /// <summary>Endpoints, each with its own socket and threads; rooms are spread over them. The first is the lobby's.</summary>
    public int Endpoints { get; init; } = 1;

    /// <summary>Host name other servers' clients are sent to for this server's rooms; empty means "the host you reached".</summary>
    public string PublicHost { get; init; } = string.Empty;

    /// <summary>Seconds between pushes of the room list to lobby members.</summary>
    public double LobbyPushSeconds { get; init; } = 0.25;

    /// <summary>Rooms listed at most in one push (the room count counts them all).</summary>
    public int MaxListedRooms { get; init; } = 200;

    /// <summary>
    /// Send relayed traffic as soon as a datagram is handled (true), or let each
    /// endpoint's send tick alone carry it (false: fewer, fuller datagrams, so less
    /// CPU under load, for up to one tick more latency).
    /// </summary>
    public bool PushAtOnce { get; init; } = true;

    /// <summary>
    /// With <see cref="PushAtOnce"/>, the least microseconds between two wakes of an
    /// endpoint's send pass: a wake walks every peer of the endpoint, so under load the
    /// wakes are spaced and what is handled in between leaves merged (one datagram per
    /// receiver) with the next one, or at the latest with the send tick.
    /// </summary>
    public int PushGapMicros { get; init; } = 500;

    /// <summary>Milliseconds of each endpoint's send tick: its own passes, and the most a datagram waits when <see cref="PushAtOnce"/> is off or a wake was skipped.</summary>
    public int SendTickMs { get; init; } = 1;

    public Limits Limits { get; init; } = new();
}
