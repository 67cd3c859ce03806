using System.Globalization;
using Duskvane.Game.Levels;
using Duskvane.Game.Rooms;

namespace Duskvane.Desktop.Settings;

/// <summary>
/// The command-line flags. Each flag left out is null and the settings file
/// decides; QA flags (frames, screenshot, script, headless) exist only here.
/// </summary>
internal sealed class CommandLine
{
    public const string Usage = """
        usage: Duskvane.Desktop [options]
          --mode pc|touch            keyboard and mouse (default) or touch, where the mouse is one finger
          --data-dir DIR             folder of the preference store and screenshots
          --window WxH               window size, e.g. 1280x720
          --fullscreen               full screen, drawn at the window size and scaled to the monitor
          --fps-cap N                frames per second at most, 0 for no cap (default 60)
          --vsync on|off             wait for the monitor's refresh
          --quality N                0 (Very Low) .. 5 (Ultra)
          --scene NAME               start in this scene instead of "Menu"
          --level N                  campaign level 0..11 to start at (with --scene Gameplay)
          --cheat                    switch on the developer cheat
          --room-server HOST:PORT    room server address (default: embedded on 127.0.0.1)
          --games-service URL        games service address (default: embedded on 127.0.0.1)
          --ad-game-id ID            advertising service game id
          --ad-test-mode on|off      adverts in test mode
          --frames N                 run N frames, then quit
          --screenshot PATH          save the last drawn frame as PNG on exit
          --script FILE              replay scripted input (docs/scripting.md)
          --headless                 run with no window, GPU or audio
          --help                     this text
        """;

    public string? Mode { get; private set; }

    public string? DataDir { get; private set; }

    public (int Width, int Height)? Window { get; private set; }

    public bool? Fullscreen { get; private set; }

    public int? FpsCap { get; private set; }

    public bool? Vsync { get; private set; }

    public int? Quality { get; private set; }

    public string? Scene { get; private set; }

    public int? Level { get; private set; }

    public bool? Cheat { get; private set; }

    public string? RoomServer { get; private set; }

    public string? GamesService { get; private set; }

    public string? AdGameId { get; private set; }

    public bool? AdTestMode { get; private set; }

    public int? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public string? Script { get; private set; }

    public bool Headless { get; private set; }

    public bool Help { get; private set; }

    /// <exception cref="UsageException">A flag is unknown, repeated, or its value is bad.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var c = new CommandLine();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            string? inline = null;
            var eq = flag.IndexOf('=', StringComparison.Ordinal);
            if (flag.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = flag[(eq + 1)..];
                flag = flag[..eq];
            }
            if (!seen.Add(flag))
            {
                throw new UsageException($"{flag} is given twice");
            }
            string Value()
            {
                if (inline is not null)
                {
                    return inline;
                }
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"{flag} needs a value");
                }
                return args[++i];
            }
            void NoValue()
            {
                if (inline is not null)
                {
                    throw new UsageException($"{flag} takes no value");
                }
            }
            switch (flag)
            {
                case "--mode":
                    var mode = Value();
                    c.Mode = mode is "pc" or "touch" ? mode : throw new UsageException("--mode must be pc or touch");
                    break;
                case "--data-dir":
                    var dir = Value();
                    c.DataDir = FolderOk(dir) ? dir : throw new UsageException($"--data-dir '{dir}' is not a folder path");
                    break;
                case "--window":
                    c.Window = ParseWindow(Value());
                    break;
                case "--fullscreen":
                    NoValue();
                    c.Fullscreen = true;
                    break;
                case "--fps-cap":
                    c.FpsCap = Int(flag, Value(), 0, 1000);
                    break;
                case "--vsync":
                    c.Vsync = OnOff(flag, Value());
                    break;
                case "--quality":
                    c.Quality = Int(flag, Value(), 0, 5);
                    break;
                case "--scene":
                    var scene = Value();
                    c.Scene = scene.Length is > 0 and <= 64 && scene.All(ch => char.IsLetterOrDigit(ch) || ch is '_' or '-' or ' ')
                        ? scene
                        : throw new UsageException($"--scene '{scene}' is not a scene name");
                    break;
                case "--level":
                    c.Level = CampaignLevel(Value());
                    break;
                case "--cheat":
                    NoValue();
                    c.Cheat = true;
                    break;
                case "--room-server":
                    var rs = Value();
                    c.RoomServer = HostPortOk(rs) ? rs : throw new UsageException($"--room-server '{rs}' is not HOST:PORT");
                    break;
                case "--games-service":
                    var gs = Value();
                    c.GamesService = UrlOk(gs) ? gs : throw new UsageException($"--games-service '{gs}' is not an http or https address");
                    break;
                case "--ad-game-id":
                    var id = Value();
                    c.AdGameId = id.Length is > 0 and <= 64 && id.All(char.IsAsciiLetterOrDigit) ? id : throw new UsageException($"--ad-game-id '{id}' must be letters and digits");
                    break;
                case "--ad-test-mode":
                    c.AdTestMode = OnOff(flag, Value());
                    break;
                case "--frames":
                    c.Frames = Int(flag, Value(), 1, 10_000_000);
                    break;
                case "--screenshot":
                    var shot = Value();
                    c.Screenshot = FolderOk(shot) ? shot : throw new UsageException($"--screenshot '{shot}' is not a file path");
                    break;
                case "--script":
                    c.Script = Value();
                    break;
                case "--headless":
                    NoValue();
                    c.Headless = true;
                    break;
                case "--help" or "-h":
                    c.Help = true;
                    break;
                default:
                    throw new UsageException($"unknown option '{args[i]}'");
            }
        }
        return c;
    }

    public static bool WindowSizeOk(int width, int height) => width is >= 320 and <= 16384 && height is >= 240 and <= 16384;

    /// <summary>A path we can use as a folder or file name: not empty, no NUL, no invalid characters.</summary>
    public static bool FolderOk(string path) =>
        !string.IsNullOrWhiteSpace(path) && path.IndexOfAny(Path.GetInvalidPathChars()) < 0 && !path.Contains('\0', StringComparison.Ordinal);

    public static bool HostPortOk(string value) => RoomService.TryParse(value, out _);

    public static bool UrlOk(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static (int, int) ParseWindow(string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && WindowSizeOk(w, h))
        {
            return (w, h);
        }
        throw new UsageException($"--window '{value}' is not WIDTHxHEIGHT between 320x240 and 16384x16384");
    }

    private static int CampaignLevel(string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= 0 && n < LevelMap.Count
            ? n
            : throw new UsageException($"--level '{value}' is not a campaign level: the levels are 0 to {(LevelMap.Count - 1).ToString(CultureInfo.InvariantCulture)}");

    private static int Int(string flag, string value, int min, int max) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new UsageException($"{flag} '{value}' is not a whole number from {min} to {max}");

    private static bool OnOff(string flag, string value) => value switch
    {
        "on" => true,
        "off" => false,
        _ => throw new UsageException($"{flag} must be on or off"),
    };
}
