using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Engine.UI;

/// <summary>A filled rectangle (a panel, an icon): a colour, an optional texture, rounded corners and a border.</summary>
public sealed class Image : Widget
{
    public Texture2D? Texture { get; set; }

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }

    public Color BorderColor { get; set; } = Color.Clear;

    public float BorderWidth { get; set; }

    /// <summary>Part of the width drawn, from the left (bars).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Drawn as a circle inside its rectangle (joystick rings, dots).</summary>
    public bool Round { get; set; }
}
