using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.UI;

namespace Duskvane.Game.Controls;

/// <summary>
/// An on-screen stick. The image on its own object is the background, the image on its first
/// child the knob. A press or drag sets <see cref="InputDirection"/> from where the pointer lies
/// on the background: with the background's pivot at its lower-right corner the rectangle maps
/// onto −1..+1 on both axes (left and bottom −1, right and top +1), clamped to the unit disc.
/// A release puts it at rest.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Tag of the aim stick, whose knob moves sideways only.</summary>
    public const string RotateTag = "Rotate";

    /// <summary>How far a full deflection moves the knob, as a share of the background's size.</summary>
    public const float KnobTravel = 0.25f;

    public Image? Background;

    public Image? Knob;

    /// <summary>Deflection: x right, z up, y always 0; magnitude at most 1.</summary>
    public Vector3 InputDirection { get; set; }

    // Taken at wake as well: a press can arrive in the stick's first frame, before its start.
    protected override void Awake() => TakeKnob();

    protected override void Start() => TakeKnob();

    private void TakeKnob() => Knob ??= Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Image>() : null;

    /// <summary>The sideways deflection, or the keyboard's "Horizontal" axis while the stick is exactly at rest sideways.</summary>
    public float Horizontal() => InputDirection.X != 0 ? InputDirection.X : Input.GetAxis("Horizontal");

    /// <summary>The up-down deflection, or the keyboard's "Vertical" axis while the stick is exactly at rest up-down.</summary>
    public float Vertical() => InputDirection.Z != 0 ? InputDirection.Z : Input.GetAxis("Vertical");

    /// <summary>Rest: no deflection, the knob back in the centre.</summary>
    public void SetJoystick()
    {
        InputDirection = Vector3.Zero;
        if (Knob is not null)
        {
            Knob.Rect.AnchoredPosition = Vector2.Zero;
        }
    }

    public void OnPointerDown(PointerEventData data) => OnDrag(data);

    public void OnDrag(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Background = GameObject.GetComponent<Image>();
        if (Background is null)
        {
            return;
        }
        var rect = Background.Rect;
        var size = rect.CanvasRect;
        // A background with no size or off every canvas cannot place the pointer: the deflection
        // stays as it was and only the knob is placed.
        if (rect.Canvas is not null && size.Width > 0 && size.Height > 0)
        {
            var local = data.LocalPosition(rect);
            // The canvas runs Y down; the stick's z is up, so the local y is turned over.
            var px = local.X / size.Width;
            var py = -local.Y / size.Height;
            var direction = new Vector3((2 * px) + 1, 0, (2 * py) - 1);
            if (float.IsFinite(direction.X) && float.IsFinite(direction.Z))
            {
                InputDirection = direction.Length() > 1 ? Vector3.Normalize(direction) : direction;
            }
        }
        if (Knob is not null)
        {
            var along = InputDirection.X * size.Width * KnobTravel;
            var up = GameObject.CompareTag(RotateTag) ? 0 : InputDirection.Z * size.Height * KnobTravel;
            Knob.Rect.AnchoredPosition = new Vector2(along, -up);
        }
    }

    public void OnPointerUp(PointerEventData data) => SetJoystick();
}
