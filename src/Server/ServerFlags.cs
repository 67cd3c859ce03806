using System.Globalization;

namespace Duskvane.Server;

/// <summary>The command line of the dedicated host. Each service reads its own flags from here.</summary>
public sealed class ServerFlags
{
    public const string Usage = """
        usage: Duskvane.Server [flags]
          --room-port N          host a room server on UDP port N (0: any free port)
          --bind ADDRESS         address the room server listens on (default 127.0.0.1; 0.0.0.0 for a LAN)
          --endpoints N          sockets the rooms are spread over (default: one per core, at most 8)
          --public-host HOST     host name players of other servers are sent to for this server's rooms
          --redis HOST:PORT      share one lobby with other room servers through Redis
          --data-dir DIR         folder for the server's log (created if missing)
        """;

    public int? RoomPort { get; private set; }

    public string Bind { get; private set; } = "127.0.0.1";

    public int Endpoints { get; private set; } = Math.Clamp(Environment.ProcessorCount, 1, 8);

    public string PublicHost { get; private set; } = string.Empty;

    public string? Redis { get; private set; }

    public string? DataDir { get; private set; }

    /// <exception cref="FormatException">An unknown flag, a flag given twice, or a bad value.</exception>
    public static ServerFlags Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var f = new ServerFlags();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var flag = args[i];
            if (!seen.Add(flag))
            {
                throw new FormatException($"{flag} given twice");
            }
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{flag} needs a value");
            switch (flag)
            {
                case "--room-port":
                    f.RoomPort = Port(flag, Value());
                    break;
                case "--bind":
                    var bind = Value();
                    f.Bind = System.Net.IPAddress.TryParse(bind, out _) ? bind : throw new FormatException($"--bind '{bind}' is not an IP address");
                    break;
                case "--endpoints":
                    f.Endpoints = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var e) && e is >= 1 and <= 64
                        ? e : throw new FormatException("--endpoints takes 1 to 64");
                    break;
                case "--public-host":
                    f.PublicHost = Value();
                    break;
                case "--redis":
                    var redis = Value();
                    f.Redis = redis.Contains(':', StringComparison.Ordinal) ? redis : throw new FormatException($"--redis '{redis}' is not HOST:PORT");
                    break;
                case "--data-dir":
                    f.DataDir = Value();
                    break;
                default:
                    throw new FormatException($"unknown flag '{flag}'");
            }
        }
        return f;
    }

    private static int Port(string flag, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535
            ? p : throw new FormatException($"{flag} '{value}' is not a port (0 to 65535)");
}
