using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.UI;

namespace Duskvane.Game.Menus;

/// <summary>
/// Scrolls the credits up in a loop, a fixed distance per frame.
/// </summary>
/// <remarks>
/// Positions here are the credits rectangle's local position with Y growing
/// upwards, measured from the centre of the credits panel (the text's top edge is
/// its pivot). Our canvas runs Y down, so local y is the negated
/// <see cref="RectTransform.AnchoredPosition"/>.Y: at the start (y -384.0001) the
/// top of the text sits on the bottom edge of the 768-high screen, and at 1004
/// the whole text has left through the top.
/// </remarks>
public sealed class CreditAnim : Behaviour
{
    public const float Top = 1004f;
    public static readonly Vector2 StartPosition = new(7.00006f, -384.0001f);

    /// <summary>Local units moved up per frame (not per second, so it follows the frame rate).</summary>
    public float Speed = 1.2f;

    private RectTransform? rect;

    private RectTransform Rect => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The local position, Y up.</summary>
    public Vector2 LocalPosition
    {
        get => new(Rect.AnchoredPosition.X, -Rect.AnchoredPosition.Y);
        set => Rect.AnchoredPosition = new Vector2(value.X, -value.Y);
    }

    protected override void Update()
    {
        var p = LocalPosition;
        if (p.Y >= Top)
        {
            BackCredit();
        }
        else
        {
            LocalPosition = new Vector2(p.X, p.Y + Speed);
        }
    }

    public void BackCredit() => LocalPosition = StartPosition;
}
