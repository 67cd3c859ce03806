namespace Duskvane.Game.GamesService;

/// <summary>Whether a games overlay of the process is open, and the frame one last closed (-1: never).</summary>
public sealed class OverlayState
{
    public bool Open { get; set; }

    public long ClosedAt { get; set; } = -1;
}
