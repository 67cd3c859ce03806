namespace Duskvane.Game.Settings;

/// <summary>
/// Settings of the build and of this run that the game reads: the control mode,
/// the developer cheat, the services' addresses and identifiers. The desktop
/// front end fills them from its settings file and command line; tests set them
/// directly. Stored in the process's services.
/// </summary>
public sealed class GameSettings
{
    /// <summary>Keyboard-and-mouse mode (true, the desktop default) or touch mode, where the mouse acts as a finger.</summary>
    public bool PC { get; set; } = true;

    /// <summary>The developer cheat of the menu is switched on.</summary>
    public bool Cheat { get; set; }

    /// <summary>Added to the cheat counter by a back step from the mode menu to the main screen.</summary>
    public int CheatMenuWeight { get; set; } = 5;

    /// <summary>Added to the cheat counter by a back step from a sub-screen to the mode menu.</summary>
    public int CheatSubWeight { get; set; } = 1;

    /// <summary>Cheat counter value that gives 1000 coins.</summary>
    public int CheatCoinValue { get; set; } = 7;

    /// <summary>Cheat counter value (or more) that unlocks one more level; larger than the coin value.</summary>
    public int CheatLevelValue { get; set; } = 15;

    /// <summary>A scene to start in instead of "Menu" (QA and demos).</summary>
    public string? StartScene { get; set; }

    /// <summary>A campaign level to start at (QA and demos).</summary>
    public int? StartLevel { get; set; }

    /// <summary>Folder of the campaign's level maps; null means the content folder beside the game.</summary>
    public string? LevelFolder { get; set; }

    /// <summary>Folder of the match arena's map; null means the content folder beside the game.</summary>
    public string? ArenaFolder { get; set; }

    /// <summary>
    /// Folder of the preference store, screenshots and service data; <see cref="GameBoot.Install"/>
    /// makes it the process's data folder. Null keeps the process's own fresh folder.
    /// </summary>
    public string? DataFolder { get; set; }

    /// <summary>Room server "host:port"; null means the embedded one on 127.0.0.1.</summary>
    public string? RoomServer { get; set; }

    /// <summary>Port of the room server the game hosts on 127.0.0.1 when <see cref="RoomServer"/> is null (tests pick a free one).</summary>
    public int EmbeddedRoomPort { get; set; } = DefaultRoomPort;

    /// <summary>The port of the room server a game hosts for the machine when none is named.</summary>
    public const int DefaultRoomPort = 5055;

    /// <summary>Games service base address; null means the embedded one on 127.0.0.1.</summary>
    public string? GamesService { get; set; }

    /// <summary>
    /// The embedded games service starts once this completes: the window holds it until its
    /// first frame is on screen. Null (headless runs, tests) starts it at once.
    /// </summary>
    public Task? EmbeddedGamesServiceStart { get; set; }

    /// <summary>Game identifier of the advertising service.</summary>
    public string AdGameId { get; set; } = "3105432";

    /// <summary>Adverts run in test mode (a badge on every advert).</summary>
    public bool AdTestMode { get; set; } = true;

    /// <summary>
    /// A development run: a share writes its picture and opens no share sheet,
    /// so working on the result stage never pops windows over the desktop.
    /// </summary>
    public bool DevelopmentEnvironment { get; set; }

    /// <summary>Link to the game in the store, put in the share text.</summary>
    public string StoreLink { get; set; } = "https://duskvane.example/download";
}
