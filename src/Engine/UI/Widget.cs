using Duskvane.Engine.Core;

namespace Duskvane.Engine.UI;

/// <summary>
/// Base of every widget: plain data that the host draws inside the object's
/// <see cref="RectTransform"/>. A widget that is a raycast target takes the pointer
/// and counts for "pointer is over UI".
/// </summary>
public abstract class Widget : Behaviour
{
    private RectTransform? rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Takes pointer events (and blocks the widgets under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The widget's rectangle (added to the object when missing).</summary>
    public RectTransform Rect => rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}

/// <summary>How a selectable widget looks this frame.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>A widget the player can press: it has hover, pressed and disabled states.</summary>
public abstract class Selectable : Widget
{
    public bool Interactable { get; set; } = true;

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The keyboard focus is on this widget and shown (<see cref="UINavigation"/>).</summary>
    public bool IsSelected { get; internal set; }

    public SelectionState State =>
        !Interactable ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered || IsSelected ? SelectionState.Highlighted
        : SelectionState.Normal;

    internal virtual void Press(PointerEventData data)
    {
    }

    internal virtual void Drag(PointerEventData data)
    {
    }

    internal virtual void Click(PointerEventData data)
    {
    }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
