using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;

namespace Duskvane.Server;

/// <summary>
/// The command line of the dedicated server, read by System.CommandLine. The
/// refusals are this file's own: one line that names the bad flag.
/// </summary>
public sealed class ServerFlags
{
    private const string Rules = """
        Room flags host the room server only; add a games flag to host both.
        With no room or games flag the games service runs.
        """;

    private const string Loopback = "127.0.0.1";

    // Only what the flags say: no response files (@file) and no bundled short flags.
    private static readonly ParserConfiguration Reading = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    private readonly ParseResult? parsed;

    private ServerFlags(ParseResult? parsed) => this.parsed = parsed;

    /// <summary>The flags and what they do, printed after the reason for a bad flag.</summary>
    public static string Usage { get; } = UsageText();

    public int? RoomPort { get; private set; }

    public string Bind { get; private set; } = Loopback;

    public int Endpoints { get; private set; } = DefaultEndpoints;

    public string PublicHost { get; private set; } = string.Empty;

    public string? Redis { get; private set; }

    public int? GamesPort { get; private set; }

    public string GamesHost { get; private set; } = Loopback;

    public string? DataDir { get; private set; }

    public string? GamesDb { get; private set; }

    public bool Help { get; private set; }

    /// <summary>One socket per core, at most 8.</summary>
    private static int DefaultEndpoints => Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>The room server runs when --room-port is given.</summary>
    public bool HostsRooms => RoomPort is not null;

    /// <summary>The games service runs when a games flag is given, or when no service is named at all.</summary>
    public bool HostsGames => GamesPort is not null || GamesDb is not null || !HostsRooms;

    /// <summary>Reads the flags; a bad one throws <see cref="ArgumentException"/> with the reason.</summary>
    public static ServerFlags Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var line = new FlagSet();
        var result = line.Command.Parse(args, Reading);
        if (Refusal(result, line) is { } reason)
        {
            throw new ArgumentException(reason);
        }
        return new ServerFlags(result)
        {
            RoomPort = result.GetValue(line.RoomPort),
            Bind = result.GetValue(line.Bind) ?? Loopback,
            Endpoints = result.GetValue(line.Endpoints) ?? DefaultEndpoints,
            PublicHost = result.GetValue(line.PublicHost) ?? string.Empty,
            Redis = result.GetValue(line.Redis),
            GamesPort = result.GetValue(line.GamesPort),
            GamesHost = result.GetValue(line.GamesHost) ?? Loopback,
            DataDir = result.GetValue(line.DataDir),
            GamesDb = result.GetValue(line.GamesDb),
            Help = result.GetResult(line.Help) is not null,
        };
    }

    /// <summary>Writes the help that System.CommandLine makes of the flags.</summary>
    public void WriteHelp(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var help = Help && parsed is not null ? parsed : new FlagSet().Command.Parse(["--help"], Reading);
        help.Invoke(new InvocationConfiguration { Output = output });
    }

    // The shape of the line first (an unknown word, a repeated flag, a flag without its value), then the values, each in the order given; then a room flag without --room-port.
    private static string? Refusal(ParseResult result, FlagSet line)
    {
        var tokens = result.Tokens;
        var given = new List<Option>();
        for (var i = 0; i < tokens.Count; i++)
        {
            var word = tokens[i].Value;
            if (tokens[i].Type != TokenType.Option || !line.Named.TryGetValue(word, out var option))
            {
                return $"unknown flag {word}";
            }
            if (given.Contains(option))
            {
                return $"{word} is given twice";
            }
            given.Add(option);
            if (option.Arity.MaximumNumberOfValues > 0)
            {
                if (i + 1 == tokens.Count || tokens[i + 1].Type != TokenType.Argument)
                {
                    return $"{word} needs a value";
                }
                i++;
            }
        }
        foreach (var option in given)
        {
            var value = result.GetResult(option);
            if (result.Errors.FirstOrDefault(e => e.SymbolResult == value) is { } bad)
            {
                return bad.Message;
            }
        }
        if (result.GetResult(line.RoomPort) is null && given.FirstOrDefault(line.RoomOnly.Contains) is { } roomFlag)
        {
            return $"{roomFlag.Name} is a room server flag; give --room-port too";
        }
        return null;
    }

    private static string UsageText()
    {
        var text = new System.Text.StringBuilder("usage: Duskvane.Server [flags]\n");
        foreach (var option in new FlagSet().Command.Options)
        {
            var (flag, meaning) = option is HelpOption ? (option.Name, "this text") : ($"{option.Name} {option.HelpName}", option.Description);
            text.Append("  ").Append(flag.PadRight(20)).Append(meaning).Append('\n');
        }
        return text.Append(Rules).ToString();
    }

    // The library asks for a value even of a flag given without one; that flag is refused as missing its value.
    private static string? Text(ArgumentResult value) => value.Tokens.Count > 0 ? value.Tokens[0].Value : null;

    private static string? Address(ArgumentResult value, string flag)
    {
        var text = Text(value);
        if (text is null || IPAddress.TryParse(text, out _))
        {
            return text;
        }
        value.AddError($"{flag}: '{text}' is not an IP address");
        return null;
    }

    private static int? Port(ArgumentResult value, string flag)
    {
        var text = Text(value);
        if (text is null)
        {
            return null;
        }
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535)
        {
            return port;
        }
        value.AddError($"{flag}: '{text}' is not a port (0 to 65535)");
        return null;
    }

    /// <summary>
    /// The flags as System.CommandLine options, in the order the usage lists them.
    /// A fresh set for each line read, since an option belongs to the command it is added to.
    /// </summary>
    private sealed class FlagSet
    {
        public readonly Option<int?> RoomPort = new("--room-port")
        {
            HelpName = "N",
            Description = "host a room server on UDP port N (0: any free port)",
            CustomParser = v => Port(v, "--room-port"),
        };

        public readonly Option<string?> Bind = new("--bind")
        {
            HelpName = "ADDRESS",
            Description = "address the room server listens on (default 127.0.0.1; 0.0.0.0 for a LAN)",
            CustomParser = v => Address(v, "--bind"),
        };

        public readonly Option<int?> Endpoints = new("--endpoints")
        {
            HelpName = "N",
            Description = "sockets the rooms are spread over (default: one per core, at most 8)",
            CustomParser = v =>
            {
                var text = Text(v);
                if (text is null)
                {
                    return null;
                }
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 64)
                {
                    return n;
                }
                v.AddError("--endpoints takes 1 to 64");
                return null;
            },
        };

        public readonly Option<string?> PublicHost = new("--public-host")
        {
            HelpName = "HOST",
            Description = "host name players of other servers are sent to for this server's rooms",
        };

        public readonly Option<string?> Redis = new("--redis")
        {
            HelpName = "HOST:PORT",
            Description = "share one lobby with other room servers through Redis",
            CustomParser = v =>
            {
                var text = Text(v);
                if (text is null || text.Contains(':', StringComparison.Ordinal))
                {
                    return text;
                }
                v.AddError($"--redis: '{text}' is not HOST:PORT");
                return null;
            },
        };

        public readonly Option<int?> GamesPort = new("--games-port")
        {
            HelpName = "N",
            Description = "host the games service on port N (0: any free port; 5080 when no service is named)",
            CustomParser = v => Port(v, "--games-port"),
        };

        public readonly Option<string?> GamesHost = new("--games-host")
        {
            HelpName = "IP",
            Description = "address the games service listens on (default 127.0.0.1; 0.0.0.0 for every network)",
            CustomParser = v => Address(v, "--games-host"),
        };

        public readonly Option<string?> DataDir = new("--data-dir")
        {
            HelpName = "DIR",
            Description = "folder of the server's log (server.log) and the games service's SQLite database (games.db)",
        };

        public readonly Option<string?> GamesDb = new("--games-db")
        {
            HelpName = "CONN",
            Description = "keep the games service in PostgreSQL instead (\"Host=...;Database=...;Username=...\")",
        };

        public readonly HelpOption Help = new("--help", "-h");

        public FlagSet()
        {
            // The library's own extras (--version, -?, /h, [suggest]) are not flags of this server.
            Command = new RootCommand("The dedicated Duskvane server: a room server, the games service, or both.\n" + Rules);
            Command.Options.Clear();
            Command.Directives.Clear();
            Option[] all = [RoomPort, Bind, Endpoints, PublicHost, Redis, GamesPort, GamesHost, DataDir, GamesDb, Help];
            foreach (var option in all)
            {
                Command.Options.Add(option);
                Named[option.Name] = option;
                foreach (var alias in option.Aliases)
                {
                    Named[alias] = option;
                }
            }
            RoomOnly = [Bind, Endpoints, PublicHost, Redis];
        }

        public RootCommand Command { get; }

        /// <summary>Every option by each name it answers to.</summary>
        public Dictionary<string, Option> Named { get; } = new(StringComparer.Ordinal);

        /// <summary>Flags that mean nothing without the room server.</summary>
        public IReadOnlyList<Option> RoomOnly { get; }
    }
}
