using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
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
    private const string ProgramName = "Duskvane.Desktop";

    // Where the descriptions start in the usage printed for a bad flag.
    private const int UsageColumn = 29;

    private static readonly Option<string?> ModeOption = Valued(
        "--mode", "pc|touch", "keyboard and mouse (default) or touch, where the mouse is one finger",
        value => value is "pc" or "touch" ? value : null,
        _ => "--mode must be pc or touch");

    private static readonly Option<string?> DataFolderOption = Valued(
        "--data-dir", "DIR", "folder of the preference store and screenshots",
        value => IsUsablePath(value) ? value : null,
        value => $"--data-dir '{value}' is not a folder path");

    private static readonly Option<(int Width, int Height)?> WindowOption = Valued(
        "--window", "WxH", "window size, e.g. 1280x720",
        ReadWindowSize,
        value => $"--window '{value}' is not WIDTHxHEIGHT between 320x240 and 16384x16384");

    private static readonly Option<bool> FullscreenOption = Switch(
        "--fullscreen", "full screen, drawn at the window size and scaled to the monitor");

    private static readonly Option<int?> FpsCapOption = WholeNumber(
        "--fps-cap", "frames per second at most, 0 for no cap (default 60)", 0, 1000);

    private static readonly Option<string?> VsyncOption = OnOrOff(
        "--vsync", "wait for the monitor's refresh");

    private static readonly Option<int?> QualityOption = WholeNumber(
        "--quality", "0 (Very Low) .. 5 (Ultra)", 0, 5);

    private static readonly Option<string?> SceneOption = Valued(
        "--scene", "NAME", "start in this scene instead of \"Menu\"",
        value => value.Length is > 0 and <= 64 && value.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or ' ') ? value : null,
        value => $"--scene '{value}' is not a scene name");

    private static readonly Option<int?> LevelOption = Valued(
        "--level", "N", "campaign level 0..11 to start at (with --scene Gameplay)",
        value => ReadWholeNumber(value, 0, LevelMap.Count - 1),
        value => $"--level '{value}' is not a campaign level: the levels are 0 to {(LevelMap.Count - 1).ToString(CultureInfo.InvariantCulture)}");

    private static readonly Option<bool> CheatOption = Switch(
        "--cheat", "switch on the developer cheat");

    private static readonly Option<string?> RoomServerOption = Valued(
        "--room-server", "HOST:PORT", "room server address (default: embedded on 127.0.0.1)",
        value => IsHostAndPort(value) ? value : null,
        value => $"--room-server '{value}' is not HOST:PORT");

    private static readonly Option<string?> GamesServiceOption = Valued(
        "--games-service", "URL", "games service address (default: embedded on 127.0.0.1)",
        value => IsWebAddress(value) ? value : null,
        value => $"--games-service '{value}' is not an http or https address");

    private static readonly Option<string?> AdGameIdOption = Valued(
        "--ad-game-id", "ID", "advertising service game id",
        value => value.Length is > 0 and <= 64 && value.All(char.IsAsciiLetterOrDigit) ? value : null,
        value => $"--ad-game-id '{value}' must be letters and digits");

    private static readonly Option<string?> AdTestModeOption = OnOrOff(
        "--ad-test-mode", "adverts in test mode");

    private static readonly Option<int?> FramesOption = WholeNumber(
        "--frames", "run N frames, then quit", 1, 10_000_000);

    private static readonly Option<string?> ScreenshotOption = Valued(
        "--screenshot", "PATH", "save the last drawn frame as PNG on exit",
        value => IsUsablePath(value) ? value : null,
        value => $"--screenshot '{value}' is not a file path");

    private static readonly Option<string?> ScriptOption = Valued<string?>(
        "--script", "FILE", "replay scripted input (docs/scripting.md)",
        value => value,
        _ => string.Empty);

    private static readonly Option<bool> HeadlessOption = Switch(
        "--headless", "run with no window, GPU or audio");

    // A flag like any other, not the library's own help option: that one would skip checking the
    // other flags, and "--mode joystick --help" must be refused as it always was.
    private static readonly Option<bool> ShowHelpOption = Switch(
        "--help", "this text", "-h");

    // In the order the usage and the help list them.
    private static readonly Option[] Options =
    [
        ModeOption, DataFolderOption, WindowOption, FullscreenOption, FpsCapOption, VsyncOption, QualityOption,
        SceneOption, LevelOption, CheatOption, RoomServerOption, GamesServiceOption, AdGameIdOption, AdTestModeOption,
        FramesOption, ScreenshotOption, ScriptOption, HeadlessOption, ShowHelpOption,
    ];

    private static readonly Command Root = MakeRoot();

    // No "-abc" bundles and no "@file" argument files: each argument is one flag or one value.
    private static readonly ParserConfiguration Configuration = new()
    {
        EnablePosixBundling = false,
        ResponseFileTokenReplacer = null,
    };

    /// <summary>What is printed with the reason when a command line is refused.</summary>
    public static string Usage =>
        $"usage: {ProgramName} [options]\n"
        + string.Join('\n', Options.Select(option =>
            "  " + (option.HelpName is null ? option.Name : option.Name + " " + option.HelpName).PadRight(UsageColumn - 2) + option.Description));

    public string? Mode { get; private init; }

    public string? DataFolder { get; private init; }

    public (int Width, int Height)? Window { get; private init; }

    public bool? Fullscreen { get; private init; }

    public int? FpsCap { get; private init; }

    public bool? Vsync { get; private init; }

    public int? Quality { get; private init; }

    public string? Scene { get; private init; }

    public int? Level { get; private init; }

    public bool? Cheat { get; private init; }

    public string? RoomServer { get; private init; }

    public string? GamesService { get; private init; }

    public string? AdGameId { get; private init; }

    public bool? AdTestMode { get; private init; }

    public int? Frames { get; private init; }

    public string? Screenshot { get; private init; }

    public string? Script { get; private init; }

    public bool Headless { get; private init; }

    public bool Help { get; private init; }

    /// <exception cref="UsageException">A flag is unknown, repeated, or its value is bad.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = Root.Parse(args, Configuration);
        RefuseFirstFault(args, result);
        return new CommandLine
        {
            Mode = result.GetValue(ModeOption),
            DataFolder = result.GetValue(DataFolderOption),
            Window = result.GetValue(WindowOption),
            Fullscreen = SwitchValue(result, FullscreenOption),
            FpsCap = result.GetValue(FpsCapOption),
            Vsync = IsOn(result.GetValue(VsyncOption)),
            Quality = result.GetValue(QualityOption),
            Scene = result.GetValue(SceneOption),
            Level = result.GetValue(LevelOption),
            Cheat = SwitchValue(result, CheatOption),
            RoomServer = result.GetValue(RoomServerOption),
            GamesService = result.GetValue(GamesServiceOption),
            AdGameId = result.GetValue(AdGameIdOption),
            AdTestMode = IsOn(result.GetValue(AdTestModeOption)),
            Frames = result.GetValue(FramesOption),
            Screenshot = result.GetValue(ScreenshotOption),
            Script = result.GetValue(ScriptOption),
            Headless = SwitchValue(result, HeadlessOption) is true,
            Help = SwitchValue(result, ShowHelpOption) is true,
        };
    }

    /// <summary>Writes the help for --help, as the command-line library lays it out from the flags.</summary>
    public static void WriteHelp(TextWriter output) =>
        Root.Parse([], Configuration).Invoke(new InvocationConfiguration { Output = output });

    public static bool IsAllowedWindowSize(int width, int height) => width is >= 320 and <= 16384 && height is >= 240 and <= 16384;

    /// <summary>A path we can use as a folder or file name: not empty, no NUL, no invalid characters.</summary>
    public static bool IsUsablePath(string path) =>
        !string.IsNullOrWhiteSpace(path) && path.IndexOfAny(Path.GetInvalidPathChars()) < 0 && !path.Contains('\0', StringComparison.Ordinal);

    public static bool IsHostAndPort(string value) => RoomService.TryParse(value, out _);

    public static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Names the first fault on the line, reading it from the left as the game always has. The
    /// library has matched the flags and checked each one's first value; what it takes that the
    /// game never did is refused here: a value after a colon ("--mode:pc"), a value starting with
    /// "--" that is really the next flag, a switch given a value, a flag given twice, and the
    /// "--" and "[directive]" words.
    /// </summary>
    private static void RefuseFirstFault(IReadOnlyList<string> args, ParseResult result)
    {
        // Each argument is one token, except "--flag=value", which the library splits in two
        // (or in one when the value is empty). Walking both side by side keeps each token
        // with the argument it came from.
        var tokens = result.Tokens;
        var next = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var token = next < tokens.Count ? tokens[next++] : null;
            var option = token is { Type: TokenType.Option } ? Array.Find(Options, o => o.Name == token.Value || o.Aliases.Contains(token.Value)) : null;
            if (token is null || option is null)
            {
                throw new UsageException($"unknown option '{arg}'");
            }
            var flag = token.Value;
            string? inline = null;
            if (arg.Length > flag.Length)
            {
                if (!flag.StartsWith("--", StringComparison.Ordinal) || arg[flag.Length] != '=')
                {
                    throw new UsageException($"unknown option '{arg}'");
                }
                inline = arg[(flag.Length + 1)..];
                if (inline.Length > 0)
                {
                    next++;
                }
            }
            if (!seen.Add(flag))
            {
                throw new UsageException($"{flag} is given twice");
            }
            if (option.Arity.MaximumNumberOfValues == 0)
            {
                // --help has always let a value after it pass.
                if (inline is not null && option != ShowHelpOption)
                {
                    throw new UsageException($"{flag} takes no value");
                }
                continue;
            }
            if (inline is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"{flag} needs a value");
                }
                // The library splits "-h=x" into a flag of its own even where a value is due.
                if (next >= tokens.Count || tokens[next].Type != TokenType.Argument)
                {
                    throw new UsageException($"{flag} cannot take '{args[i + 1]}': it reads as a flag");
                }
                i++;
                next++;
            }
            else if (inline.Length == 0)
            {
                throw new UsageException($"{flag} needs a value");
            }
            if (result.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult r && r.Option == option) is { } error)
            {
                throw new UsageException(error.Message);
            }
        }
    }

    private static Command MakeRoot()
    {
        // Nothing runs the command: the game starts from DesktopApp. Invoked, it writes its help.
        var command = new Command(ProgramName, "Duskvane, the desktop game.") { Action = new HelpAction() };
        foreach (var option in Options)
        {
            command.Options.Add(option);
        }
        return command;
    }

    /// <summary>
    /// A flag with a value: <paramref name="read"/> answers what the value means, or null for a value
    /// the flag does not take, which is refused with <paramref name="refusal"/>. Only the first
    /// value is read: a second one is refused as the flag given twice.
    /// </summary>
    private static Option<T> Valued<T>(string name, string valueName, string description, Func<string, T> read, Func<string, string> refusal) =>
        new(name)
        {
            HelpName = valueName,
            Description = description,
            // Each occurrence takes one value; more than one value reaches the parser only when the
            // flag is repeated, and the repeat is the fault named.
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result =>
            {
                if (result.Tokens is not [var first, ..])
                {
                    return default;
                }
                var value = read(first.Value);
                if (value is null)
                {
                    result.AddError(refusal(first.Value));
                }
                return value;
            },
        };

    private static Option<int?> WholeNumber(string name, string description, int min, int max) =>
        Valued(name, "N", description,
            value => ReadWholeNumber(value, min, max),
            value => $"{name} '{value}' is not a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");

    // A string, not a bool?: the library would take only "true" or "false" after a bool flag.
    private static Option<string?> OnOrOff(string name, string description) =>
        Valued<string?>(name, "on|off", description,
            value => value is "on" or "off" ? value : null,
            _ => $"{name} must be on or off");

    private static Option<bool> Switch(string name, string description, params string[] aliases) =>
        new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

    // A switch left out still has a result, an implicit one holding false.
    private static bool? SwitchValue(ParseResult result, Option<bool> option) => result.GetResult(option) is { Implicit: false } ? true : null;

    private static bool? IsOn(string? onOrOff) => onOrOff is null ? null : onOrOff == "on";

    private static int? ReadWholeNumber(string value, int min, int max) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : null;

    private static (int Width, int Height)? ReadWindowSize(string value)
    {
        var parts = value.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && IsAllowedWindowSize(width, height)
                ? (width, height)
                : null;
    }
}
