using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.UI;

namespace Duskvane.Game.Controls;

/// <summary>
/// Builds the on-screen control panel ("Control") on a canvas: the movement stick ("Walk") at
/// the lower left, the touch area over the right half of the screen below the heads-up strip,
/// the aim stick ("Rotate") at its home on the right, and the fire and heal buttons in the lower
/// right corner. Layout in pixels of the 1366 x 768 canvas. The campaign and the match scene
/// build theirs with it; a <see cref="Controller"/> hides the panel in keyboard-and-mouse mode.
/// </summary>
public static class TouchControls
{
    /// <summary>Size of the movement stick's background.</summary>
    public static readonly Vector2 MoveStickSize = new(230, 230);

    /// <summary>
    /// Size of the aim stick's background: twice the touch area's offset, so the first touch
    /// lands on the stick's centre and turns nothing until the finger moves.
    /// </summary>
    public static readonly Vector2 AimStickSize = TouchArea.StickOffset * 2;

    /// <summary>Height of the strip along the top left free for the heads-up display's buttons.</summary>
    public const float TopStrip = 110;

    private static readonly Color Ring = new(1f, 1f, 1f, 0.16f);
    private static readonly Color RingBorder = new(1f, 1f, 1f, 0.5f);
    private static readonly Color Knob = new(1f, 1f, 1f, 0.55f);
    private static readonly Color FireColor = new(0.85f, 0.22f, 0.16f, 0.78f);
    private static readonly Color HealColor = new(0.18f, 0.62f, 0.32f, 0.78f);

    /// <summary>Builds the panel under <paramref name="canvas"/>; the buttons call <paramref name="fire"/> (on press) and <paramref name="heal"/> (on click).</summary>
    public static TouchControlPanel Build(Transform canvas, Action fire, Action heal)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(fire);
        ArgumentNullException.ThrowIfNull(heal);
        var panel = Node("Control", canvas, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.Tag = Controller.ControlTag;

        // The touch area first, so everything after it is drawn over it and takes the pointer first.
        var areaObject = Node("TouchArea", panel.Transform, new Vector2(0.5f, 0), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, -TopStrip));
        areaObject.AddComponent(new Image { Color = Color.Clear, RaycastTarget = true });
        var area = areaObject.AddComponent<TouchArea>();

        // Backgrounds have their pivot at the lower-right corner (Y runs down here): the stick's mapping wants it there.
        var move = Stick("MoveJoystick", Controller.WalkTag, panel.Transform, new Vector2(0, 1), new Vector2(60 + MoveStickSize.X, -60), MoveStickSize, 100);
        var aim = Stick("RotateJoystick", Controller.RotateTag, panel.Transform, Vector2.One, new Vector2(-250, -230), AimStickSize, 70);
        area.AimStickObject = aim.GameObject;
        area.Rotate = aim;

        var fireObject = Node("ButtonFire", panel.Transform, Vector2.One, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-120, -130), new Vector2(160, 160));
        fireObject.AddComponent(new Image { Color = FireColor, Round = true, BorderColor = RingBorder, BorderWidth = 3 });
        var fireButton = fireObject.AddComponent<PressButton>();
        fireButton.OnPress.AddListener(fire);
        Caption(fireObject.Transform, "FIRE", 30);

        var healObject = Node("ButtonHeal", panel.Transform, Vector2.One, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-120, -320), new Vector2(120, 120));
        healObject.AddComponent(new Image { Color = HealColor, Round = true, BorderColor = RingBorder, BorderWidth = 3 });
        var healButton = healObject.AddComponent<Button>();
        healButton.OnClick.AddListener(heal);
        Caption(healObject.Transform, "HEAL", 22).Rect.AnchoredPosition = new Vector2(0, -14);
        var count = Caption(healObject.Transform, string.Empty, 22);
        count.GameObject.Name = "TextHealTouch";
        count.Rect.AnchoredPosition = new Vector2(0, 18);
        return new TouchControlPanel(panel, move, aim, area, fireButton, healButton, count);
    }

    private static Joystick Stick(string name, string tag, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float knob)
    {
        var go = Node(name, parent, anchor, anchor, Vector2.One, position, size);
        go.Tag = tag;
        go.AddComponent(new Image { Color = Ring, BorderColor = RingBorder, BorderWidth = 3, CornerRadius = MathF.Min(size.X, size.Y) / 2 });
        var knobObject = Node(name + "Knob", go.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(knob, knob));
        knobObject.AddComponent(new Image { Color = Knob, Round = true, RaycastTarget = false });
        return go.AddComponent<Joystick>();
    }

    private static Text Caption(Transform parent, string content, float size)
    {
        var go = Node("Label", parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return go.AddComponent(new Text { Content = content, FontSize = size, Alignment = TextAnchor.MiddleCenter, Color = Color.White, Bold = true, RaycastTarget = false });
    }

    private static GameObject Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }
}
