using System.Globalization;

namespace Duskvane.Server;

/// <summary>The command line of the dedicated server. Each flag is one case of <see cref="Parse"/>.</summary>
public sealed class ServerFlags
{
    public const string Usage = """
        usage: Duskvane.Server [flags]
          --room-port N       host a room server on UDP port N (0: any free port)
          --bind ADDRESS      address the room server listens on (default 127.0.0.1; 0.0.0.0 for a LAN)
          --endpoints N       sockets the rooms are spread over (default: one per core, at most 8)
          --public-host HOST  host name players of other servers are sent to for this server's rooms
          --redis HOST:PORT   share one lobby with other room servers through Redis
          --games-port N      host the games service on port N (0: any free port; 5080 when no service is named)
          --games-host IP     address the games service listens on (default 127.0.0.1; 0.0.0.0 for every network)
          --data-dir DIR      folder of the server's log (server.log) and the games service's SQLite database (games.db)
          --games-db CONN     keep the games service in PostgreSQL instead ("Host=...;Database=...;Username=...")
          --help              this text
        Room flags host the room server only; add a games flag to host both.
        With no room or games flag the games service runs.
        """;

    public int? RoomPort { get; private set; }

    public string Bind { get; private set; } = "127.0.0.1";

    public int Endpoints { get; private set; } = Math.Clamp(Environment.ProcessorCount, 1, 8);

    public string PublicHost { get; private set; } = string.Empty;

    public string? Redis { get; private set; }

    public int? GamesPort { get; private set; }

    public string GamesHost { get; private set; } = "127.0.0.1";

    public string? DataDir { get; private set; }

    public string? GamesDb { get; private set; }

    public bool Help { get; private set; }

    /// <summary>The room server runs when --room-port is given.</summary>
    public bool HostsRooms => RoomPort is not null;

    /// <summary>The games service runs when a games flag is given, or when no service is named at all.</summary>
    public bool HostsGames => GamesPort is not null || GamesDb is not null || !HostsRooms;

    /// <summary>Reads the flags; a bad one throws <see cref="ArgumentException"/> with the reason.</summary>
    public static ServerFlags Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var flags = new ServerFlags();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var roomOnly = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            if (!seen.Add(flag))
            {
                throw new ArgumentException($"{flag} is given twice");
            }
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{flag} needs a value");
            switch (flag)
            {
                case "--room-port":
                    flags.RoomPort = Port(flag, Value());
                    break;
                case "--bind":
                    flags.Bind = Address(flag, Value());
                    roomOnly.Add(flag);
                    break;
                case "--endpoints":
                    flags.Endpoints = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var e) && e is >= 1 and <= 64
                        ? e : throw new ArgumentException("--endpoints takes 1 to 64");
                    roomOnly.Add(flag);
                    break;
                case "--public-host":
                    flags.PublicHost = Value();
                    roomOnly.Add(flag);
                    break;
                case "--redis":
                    var redis = Value();
                    flags.Redis = redis.Contains(':', StringComparison.Ordinal) ? redis : throw new ArgumentException($"--redis: '{redis}' is not HOST:PORT");
                    roomOnly.Add(flag);
                    break;
                case "--games-port":
                    flags.GamesPort = Port(flag, Value());
                    break;
                case "--games-host":
                    flags.GamesHost = Address(flag, Value());
                    break;
                case "--data-dir":
                    flags.DataDir = Value();
                    break;
                case "--games-db":
                    flags.GamesDb = Value();
                    break;
                case "--help" or "-h":
                    flags.Help = true;
                    break;
                default:
                    throw new ArgumentException($"unknown flag {flag}");
            }
        }
        if (roomOnly.Count > 0 && !flags.HostsRooms)
        {
            throw new ArgumentException($"{roomOnly[0]} is a room server flag; give --room-port too");
        }
        return flags;
    }

    private static string Address(string flag, string text) =>
        System.Net.IPAddress.TryParse(text, out _) ? text : throw new ArgumentException($"{flag}: '{text}' is not an IP address");

    private static int Port(string flag, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port
            : throw new ArgumentException($"{flag}: '{text}' is not a port (0 to 65535)");
}
