namespace Duskvane.Game.Flow;

/// <summary>
/// Where the player is between scenes, in one process: the menu screen a menu load
/// opens on, the control scheme, and whether a team match is the mode in play. The
/// menu, the campaign and the match all read and set it; it lasts across scene loads.
/// </summary>
public sealed class MenuState
{
    /// <summary>Keyboard and mouse (true) or the on-screen touch controls.</summary>
    public bool PcMode { get; set; }

    /// <summary>The menu's screen number: 0 the exit confirmation, 1 the main screen, 2 the mode menu, 3 a panel opened from the mode menu, 4 the name entry.</summary>
    public int Screen { get; set; } = 1;

    /// <summary>A team match scene runs.</summary>
    public bool InMatch { get; set; }

    /// <summary>The notice that the store cannot save has been shown in this process.</summary>
    public bool SaveNoticeShown { get; set; }
}
