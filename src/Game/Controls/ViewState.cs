using Duskvane.Engine.Core;

namespace Duskvane.Game.Controls;

/// <summary>What the player's camera has done to the scene, in one process.</summary>
public sealed class ViewState
{
    private GameObject? lastHidden;

    /// <summary>The object the camera hid last; a destroyed one counts as none. The level controller shows it again at a retry.</summary>
    public GameObject? LastHidden
    {
        get => lastHidden is { } go && go ? go : null;
        set => lastHidden = value;
    }
}
