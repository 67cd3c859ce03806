using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Engine.UI;

/// <summary>
/// The root of a UI tree, laid out on a reference canvas of 1366 x 768 and scaled
/// to the screen (halfway between matching the width and the height, on a log scale).
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1366;
    public const float ReferenceHeight = 768;

    /// <summary>Canvases draw and take the pointer in increasing order.</summary>
    public int SortOrder { get; set; }

    /// <summary>Tab, the arrows and Return move a focus over this canvas's widgets (<see cref="UINavigation"/>).</summary>
    public bool KeyboardNavigation { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(Process.Screen.Width, Process.Screen.Height);

    /// <summary>Screen pixels per canvas unit on a screen of this size.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight)
    {
        var w = Math.Max(1, screenWidth) / ReferenceWidth;
        var h = Math.Max(1, screenHeight) / ReferenceHeight;
        return MathF.Exp((MathF.Log(w) + MathF.Log(h)) / 2);
    }

    /// <summary>The whole screen in canvas units.</summary>
    public Rect Bounds
    {
        get
        {
            var k = ScaleFactor;
            return new Rect(0, 0, Process.Screen.Width / k, Process.Screen.Height / k);
        }
    }

    protected internal override void OnActivated() => Process.UI.Add(this);

    protected internal override void OnDeactivated() => Process.UI.Remove(this);
}
