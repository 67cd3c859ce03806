using Duskvane.Engine.Hosting;

namespace Duskvane.Desktop.Hosting;

/// <summary>
/// When a run ends, shared by the window and headless hosts: after --frames
/// frames, one frame after a script has played out (so its last input is seen
/// drawn), when the game quits, or when the user interrupts.
/// </summary>
internal sealed class RunLoop(int? frameLimit, ScriptedInput? script)
{
    private long scriptDoneAt = -1;

    public long Frames { get; private set; }

    public volatile bool Interrupted;

    /// <summary>Call after each frame; true when the run should stop.</summary>
    public bool FrameDone(GameProcess process)
    {
        ArgumentNullException.ThrowIfNull(process);
        Frames++;
        if (Interrupted || process.QuitRequested)
        {
            return true;
        }
        if (frameLimit is { } limit)
        {
            return Frames >= limit;
        }
        if (script is not null && script.IsIdle)
        {
            if (scriptDoneAt < 0)
            {
                scriptDoneAt = Frames;
            }
            return Frames > scriptDoneAt;
        }
        return false;
    }

    /// <summary>The script's errors as one message, or null when it played cleanly.</summary>
    public string? ScriptErrors()
    {
        if (script is null)
        {
            return null;
        }
        var errors = new List<string>(script.Errors);
        if (frameLimit is not null && !script.IsIdle)
        {
            errors.Add($"the script had not finished after {frameLimit} frames");
        }
        return errors.Count == 0 ? null : string.Join("; ", errors);
    }
}
