namespace Duskvane.Engine.Rendering;

/// <summary>A screen size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    public override string ToString() => $"{Width} x {Height}";
}

/// <summary>
/// The screen as the game sees it. The host writes the window's size each frame
/// and applies what the game asks for through <see cref="SetResolution"/>.
/// </summary>
public sealed class ScreenModel
{
    /// <summary>Window size in pixels.</summary>
    public int Width { get; set; } = 1366;

    public int Height { get; set; } = 768;

    public bool FullScreen { get; set; }

    /// <summary>Sizes the monitor can show, smallest first (the host fills them).</summary>
    public List<Resolution> Resolutions { get; } = [new(1024, 576), new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080)];

    /// <summary>The size and mode the game asked for, until the host has applied it.</summary>
    public (Resolution Size, bool FullScreen)? Requested { get; private set; }

    /// <summary>
    /// The player has chosen the screen: a command-line size or mode for this run, a
    /// choice stored from an earlier run, or one made in the options. The game's own
    /// start-up request then leaves the screen alone.
    /// </summary>
    public bool Chosen { get; set; }

    /// <summary>The pending request is the player's choice (the host remembers it for later runs).</summary>
    public bool RequestChosen { get; private set; }

    /// <summary>Asks for a size and mode the player picked; it wins over the game's defaults from now on.</summary>
    public void Choose(int width, int height, bool fullScreen)
    {
        if (width < 320 || height < 240)
        {
            return;
        }
        SetResolution(width, height, fullScreen);
        Chosen = true;
        RequestChosen = true;
    }

    /// <summary>Asks for a window size and full-screen mode; sizes under 320 x 240 are refused.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 320 || height < 240)
        {
            return;
        }
        Requested = (new Resolution(width, height), fullScreen);
        RequestChosen = false;
        if (!HostApplies)
        {
            Width = width;
            Height = height;
            FullScreen = fullScreen;
        }
    }

    /// <summary>Set by a window host: requests wait for it; headless runs apply them at once.</summary>
    public bool HostApplies { get; set; }

    /// <summary>The host took the request.</summary>
    public void ClearRequest()
    {
        Requested = null;
        RequestChosen = false;
    }
}
