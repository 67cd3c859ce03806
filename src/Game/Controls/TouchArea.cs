using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.UI;

namespace Duskvane.Game.Controls;

/// <summary>
/// A large touch region for aiming: the first finger on it brings the aim stick under itself,
/// and every finger's drags feed the aim stick. The stick goes home when the last finger lifts.
/// </summary>
public sealed class TouchArea : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Where the aim stick's pivot lands from the first finger, in pixels of the 1366 x 768 layout: right and down.</summary>
    public static readonly Vector2 StickOffset = new(70, 90);

    public GameObject? AimStickObject;

    public Joystick? Rotate;

    /// <summary>Fingers down on the area.</summary>
    public int Presses;

    /// <summary>Home of the aim stick (its anchored position when the area started).</summary>
    public Vector3 StickHome;

    private bool homeTaken;

    // Taken at wake as well as at start: the level set-up resets the area in its own start,
    // which may run before this one.
    protected override void Awake() => TakeHome();

    protected override void Start() => TakeHome();

    private void TakeHome()
    {
        if (!homeTaken && AimStickObject?.GetComponent<RectTransform>() is { } rect)
        {
            StickHome = new Vector3(rect.AnchoredPosition, 0);
            homeTaken = true;
        }
    }

    public void OnPointerDown(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Presses == 0)
        {
            if (AimStickObject?.GetComponent<RectTransform>() is { } rect)
            {
                // The offset is taken in layout pixels, so the first touch lands on the same spot
                // of the stick whatever the window's size.
                var k = rect.Canvas?.ScaleFactor ?? 1;
                var target = (data.Position / k) + StickOffset;
                var box = rect.CanvasRect;
                var pivot = new Vector2(box.X + (box.Width * rect.Pivot.X), box.Y + (box.Height * rect.Pivot.Y));
                rect.AnchoredPosition += target - pivot;
            }
            OnDrag(data);
        }
        Presses++;
    }

    public void OnDrag(PointerEventData data) => Rotate?.OnDrag(data);

    public void OnPointerUp(PointerEventData data)
    {
        // Never below 0: a finger that was down when the area was reset (a pause) lifts later,
        // and a negative count would stop the next touch from bringing the stick.
        Presses = Math.Max(0, Presses - 1);
        if (Presses == 0)
        {
            Rotate?.OnPointerUp(data);
            ResetAimStick();
        }
    }

    /// <summary>The aim stick at rest and back home; no finger counted.</summary>
    public void ResetAimStick()
    {
        TakeHome();
        Rotate?.SetJoystick();
        if (AimStickObject?.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = new Vector2(StickHome.X, StickHome.Y);
        }
        Presses = 0;
    }
}
