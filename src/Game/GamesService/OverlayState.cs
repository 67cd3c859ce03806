namespace Duskvane.Game.GamesService;

/// <summary>Whether a games overlay of the process is open, and the frame one last closed (-1: never).</summary>
public sealed class OverlayState
{
    public bool Open { get; set; }

    public long ClosedAt { get; set; } = -1;

    /// <summary>
    /// The overlay has the keyboard in frame <paramref name="frame"/>: it is open, or Escape
    /// closed it this very frame. The game's own key handling (the menu's steps back, the
    /// player's movement) waits while it does, as under a platform overlay.
    /// </summary>
    public bool TakesKeys(long frame) => Open || ClosedAt == frame;
}
