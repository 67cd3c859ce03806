namespace Duskvane.Game.Sharing;

/// <summary>The share sheet of the current scene in one process, if one was built.</summary>
public sealed class ShareState
{
    private ShareSheet? sheet;

    /// <summary>The sheet; a destroyed one counts as none.</summary>
    public ShareSheet? Sheet
    {
        get => sheet is { } s && s ? s : null;
        set => sheet = value;
    }
}
