using Duskvane.Game.Settings;

namespace Duskvane.Desktop.Settings;

/// <summary>The settings file and the command line merged into what one run uses.</summary>
internal sealed record LaunchPlan(
    GameSettings Game,
    int Width,
    int Height,
    bool Fullscreen,
    int FpsCap,
    bool Vsync,
    int Quality,
    float MasterVolume,
    int? Frames,
    string? Screenshot,
    string? Script,
    bool Headless)
{
    /// <summary>The screen was chosen by a flag of this run or in the settings file: the game's start-up screen request is not applied.</summary>
    public bool ScreenChosen { get; init; }

    public bool TouchMode => !Game.PC;

    /// <summary>A QA run steps a fixed 1/60 s per frame so scripts replay the same way on any machine.</summary>
    public bool FixedStep => Frames is not null || Script is not null;

    public static LaunchPlan Merge(DesktopSettings file, CommandLine flags, Folders folders)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(flags);
        ArgumentNullException.ThrowIfNull(folders);
        var game = new GameSettings
        {
            PC = (flags.Mode ?? file.Mode) != "touch",
            Cheat = flags.Cheat ?? file.Cheat,
            StartScene = flags.Scene,
            StartLevel = flags.Level,
            DataFolder = Path.GetFullPath(flags.DataFolder ?? file.DataFolder ?? folders.Data),
            RoomServer = flags.RoomServer ?? file.RoomServer,
            GamesService = flags.GamesService ?? file.GamesService,
            AdGameId = flags.AdGameId ?? file.AdGameId,
            AdTestMode = flags.AdTestMode ?? file.AdTestMode,
            StoreLink = file.StoreLink,
            DevelopmentEnvironment = file.DevelopmentEnvironment,
        };
        var (width, height) = flags.Window ?? (file.WindowWidth, file.WindowHeight);
        return new LaunchPlan(
            game,
            width,
            height,
            flags.Fullscreen ?? file.Fullscreen ?? false,
            flags.FpsCap ?? file.FpsCap,
            flags.Vsync ?? file.Vsync,
            flags.Quality ?? file.Quality,
            file.MasterVolume,
            flags.Frames,
            flags.Screenshot is null ? null : Path.GetFullPath(flags.Screenshot),
            flags.Script,
            flags.Headless)
        {
            ScreenChosen = flags.Window is not null || flags.Fullscreen is not null || file.Fullscreen is not null,
        };
    }
}
