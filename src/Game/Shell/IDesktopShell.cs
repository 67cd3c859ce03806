namespace Duskvane.Game.Shell;

/// <summary>
/// What the share sheet asks of the desktop: open a file or a folder in the
/// program the desktop chooses, and put text on the clipboard. Every answer is
/// null on success or one line for the player saying what went wrong.
/// </summary>
public interface IDesktopShell
{
    /// <summary>Opens a file or folder; the answer comes on the main thread once the opener has ended or been started.</summary>
    void Open(string path, Action<string?> answer);

    /// <summary>Puts text on the clipboard.</summary>
    string? CopyText(string text);
}

/// <summary>The clipboard of the window the game runs in. The window host puts one in the process's services.</summary>
public interface IClipboard
{
    void SetText(string text);
}
