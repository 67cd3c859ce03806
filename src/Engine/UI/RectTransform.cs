using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Engine.UI;

/// <summary>
/// Placement of a UI object inside its parent's rectangle. Canvas units, Y down:
/// anchors (0, 0) are the parent's top-left corner and (1, 1) its bottom-right.
/// With equal anchors the size is <see cref="SizeDelta"/>; with spread anchors the
/// size is the spread of the parent plus <see cref="SizeDelta"/>.
/// <see cref="AnchoredPosition"/> moves the pivot from the anchor point.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that sits at the anchored position, (0, 0) top left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 30);

    /// <summary>Sets both anchors to one point.</summary>
    public RectTransform Anchor(float x, float y)
    {
        AnchorMin = new Vector2(x, y);
        AnchorMax = new Vector2(x, y);
        return this;
    }

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public RectTransform Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * margin, -2 * margin);
        return this;
    }

    /// <summary>The canvas this object is drawn on, or null.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var parentRect = ParentRect();
            var min = new Vector2(parentRect.X + (parentRect.Width * AnchorMin.X), parentRect.Y + (parentRect.Height * AnchorMin.Y));
            var max = new Vector2(parentRect.X + (parentRect.Width * AnchorMax.X), parentRect.Y + (parentRect.Height * AnchorMax.Y));
            var size = max - min + SizeDelta;
            var anchorPoint = min + ((max - min) * Pivot);
            var pivotPos = anchorPoint + AnchoredPosition;
            return new Rect(pivotPos.X - (size.X * Pivot.X), pivotPos.Y - (size.Y * Pivot.Y), size.X, size.Y);
        }
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            return canvas is null ? CanvasRect : CanvasRect.Scaled(canvas.ScaleFactor);
        }
    }

    /// <summary>A screen pixel in this rectangle's own space: (0, 0) at the pivot, canvas units, Y down.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var canvas = Canvas;
        var k = canvas?.ScaleFactor ?? 1;
        var rect = CanvasRect;
        var pivot = new Vector2(rect.X + (rect.Width * Pivot.X), rect.Y + (rect.Height * Pivot.Y));
        return (screen / k) - pivot;
    }

    private Rect ParentRect()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            return new Rect(0, 0, 0, 0);
        }
        var canvas = parent.GameObject.GetComponent<Canvas>();
        if (canvas is not null)
        {
            return canvas.Bounds;
        }
        var rt = parent.GameObject.GetComponent<RectTransform>();
        return rt?.CanvasRect ?? ParentOfNonRect(parent);
    }

    private static Rect ParentOfNonRect(Transform t)
    {
        var canvas = t.GameObject.GetComponentInParent<Canvas>();
        return canvas?.Bounds ?? new Rect(0, 0, 0, 0);
    }
}
