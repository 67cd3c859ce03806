using Duskvane.Engine.Core;

namespace Duskvane.Engine.UI;

/// <summary>A line or block of text, clipped to its rectangle.</summary>
public sealed class Text : Widget
{
    public Text()
    {
        RaycastTarget = false;
    }

    public string Content { get; set; } = string.Empty;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 24;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool Wrap { get; set; }

    public bool Bold { get; set; }

    /// <summary>
    /// Text that does not fit the rectangle is cut with an ellipsis: a line wider than
    /// it, and (with <see cref="Wrap"/>) the lines below its bottom. Off for text that
    /// is meant to run past its rectangle (a scrolling block under a mask).
    /// </summary>
    public bool Ellipsis { get; set; } = true;

    /// <summary>A soft dark shadow under the letters, for legibility over the 3D view.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>Colour of an outline around the letters; clear for none.</summary>
    public Color Outline { get; set; } = Color.Clear;
}
