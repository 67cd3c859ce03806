using System.Globalization;

namespace Duskvane.Server;

/// <summary>The command line of the dedicated server. Each flag is one case of <see cref="Parse"/>.</summary>
public sealed class ServerFlags
{
    public const string Usage = """
        usage: Duskvane.Server [flags]
          --games-port N      host the games service on port N (0: any free port; 5080 when no service is named)
          --games-host IP     address the games service listens on (default 127.0.0.1; 0.0.0.0 for every network)
          --data-dir DIR      folder of the games service's SQLite database (games.db)
          --games-db CONN     keep the games service in PostgreSQL instead ("Host=...;Database=...;Username=...")
          --help              this text
        """;

    public int? GamesPort { get; private set; }

    public string GamesHost { get; private set; } = "127.0.0.1";

    public string? DataDir { get; private set; }

    public string? GamesDb { get; private set; }

    public bool Help { get; private set; }

    /// <summary>The games service runs when a games flag is given, or when no service is named at all.</summary>
    public bool HostsGames => GamesPort is not null || GamesDb is not null || DataDir is not null || !NamesAnyService;

    // Flags that ask for a service; a flag of another service joins this list.
    private bool NamesAnyService => GamesPort is not null || GamesDb is not null || DataDir is not null;

    /// <summary>Reads the flags; a bad one throws <see cref="ArgumentException"/> with the reason.</summary>
    public static ServerFlags Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var flags = new ServerFlags();
        var seen = new HashSet<string>(StringComparer.Ordinal);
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
                case "--games-port":
                    flags.GamesPort = Port(flag, Value());
                    break;
                case "--games-host":
                    flags.GamesHost = Value();
                    if (!System.Net.IPAddress.TryParse(flags.GamesHost, out _))
                    {
                        throw new ArgumentException($"--games-host: '{flags.GamesHost}' is not an IP address");
                    }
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
        return flags;
    }

    private static int Port(string flag, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port
            : throw new ArgumentException($"{flag}: '{text}' is not a port (0 to 65535)");
}
