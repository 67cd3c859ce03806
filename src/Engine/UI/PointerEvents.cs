using System.Numerics;

namespace Duskvane.Engine.UI;

/// <summary>A pointer event as a handler sees it. Positions are screen pixels, Y down.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; init; }

    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The pointer's position in a rectangle's own space (see <see cref="RectTransform.ScreenToLocal"/>).</summary>
    public Vector2 LocalPosition(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.ScreenToLocal(Position);
    }
}

/// <summary>Gets the press of a pointer on its object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

/// <summary>Gets the release of a pointer that was pressed on its object.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

/// <summary>Gets a press and release on its object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

/// <summary>Gets the motion of a pointer pressed on its object, until release.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

/// <summary>Gets the pointer entering and leaving its object.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData data);

    void OnPointerExit(PointerEventData data);
}
