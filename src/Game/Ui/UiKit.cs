/*
 * Creates the menu's widgets in code, each attached to its parent as it is made. Node makes the
 * anchored rectangle that Card, Label, Button, Toggle and Dropdown build on, and Title is a
 * restyled Label. Panel skips Node because it stretches over its parent instead of taking a size.
 * Callers get back the object or its main component and do any further wiring themselves; only the
 * colours are shared between calls.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;

namespace Duskvane.Game.Ui;

/// <summary>
/// The menu's look in one place: dark translucent cards with a gold edge,
/// rounded buttons, a gold title. Positions are reference-canvas units
/// (1366 x 768, Y down) from a parent anchor.
/// </summary>
internal static class UiKit
{
    public static readonly Color Gold = new(0.98f, 0.76f, 0.38f);
    public static readonly Color Ink = new(0.93f, 0.93f, 0.96f);
    public static readonly Color Muted = new(0.7f, 0.72f, 0.8f);
    public static readonly Color CardColor = new(0.07f, 0.08f, 0.12f, 0.84f);
    public static readonly Color ButtonColor = new(0.2f, 0.24f, 0.35f);
    public static readonly Color BuyColor = new(0.78f, 0.55f, 0.16f);
    public static readonly Color UseColor = new(0.2f, 0.55f, 0.32f);

    /// <summary>A rectangle child of <paramref name="parent"/> anchored at (ax, ay) of it.</summary>
    public static GameObject Node(string name, Transform parent, float ax, float ay, float width, float height, float x = 0, float y = 0)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        // ax and ay are fractions of the parent, 0.5 being its middle, while x and y are offsets
        // in canvas units from that point. A node so keeps its distance from the anchor when the
        // parent's size changes.
        var rt = go.AddComponent<RectTransform>().Anchor(ax, ay);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, y);
        return go;
    }

    /// <summary>A full-canvas panel, hidden until the menu shows it.</summary>
    public static GameObject Panel(string name, Transform canvas)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas, false);
        go.AddComponent<RectTransform>().Stretch();
        go.SetActive(false);
        return go;
    }

    public static GameObject Card(string name, Transform parent, float ax, float ay, float width, float height, float x = 0, float y = 0)
    {
        var go = Node(name, parent, ax, ay, width, height, x, y);
        // The card takes pointer hits itself, so a click on its empty area lands on the card and
        // not on what lies behind it.
        go.AddComponent(new Image { Color = CardColor, CornerRadius = 18, BorderColor = Gold.WithAlpha(0.55f), BorderWidth = 2, RaycastTarget = true });
        return go;
    }

    public static Text Label(string name, Transform parent, string content, float ax, float ay, float width, float height, float x = 0, float y = 0, float size = 24, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = Node(name, parent, ax, ay, width, height, x, y);
        return go.AddComponent(new Text { Content = content, FontSize = size, Alignment = align, Color = Ink });
    }

    public static Text Title(Transform parent, string content, float ay, float size = 92)
    {
        // The height follows the font size, leaving room for one line: the default 92 gives 119.6
        // units. The width stays 1000 whatever the size, so a long title needs a smaller one.
        var t = Label("Title", parent, content, 0.5f, ay, 1000, size * 1.3f, size: size);
        t.Color = Gold;
        t.Bold = true;
        t.Outline = new Color(0.15f, 0.06f, 0.02f, 0.9f);
        return t;
    }

    /// <summary>A button that plays the click sound, then runs <paramref name="onClick"/>.</summary>
    public static Button Button(string name, Transform parent, string caption, float ax, float ay, float width, float height, Sound sound, Action onClick, float x = 0, float y = 0, float size = 26)
    {
        var go = Node(name, parent, ax, ay, width, height, x, y);
        // The image shares the button's object because ShopController.SetLook finds it with
        // GetComponent on the button it recolours.
        go.AddComponent(new Image { Color = ButtonColor, CornerRadius = 12, BorderColor = Gold.WithAlpha(0.7f), BorderWidth = 2 });
        var button = go.AddComponent<Button>();
        // Added before the caller's action so that the click is heard first. The sound is bound
        // here, so a null one fails while the menu is being built, not at the first click.
        button.OnClick.AddListener(sound.ClickButton);
        button.OnClick.AddListener(onClick);
        // The zero anchor and size are placeholders: Stretch then fits the caption to the button
        // with an inset of 6, so it follows whatever size the button was given.
        var label = Label("Label", go.Transform, caption, 0, 0, 0, 0, size: size);
        label.Rect.Stretch(6);
        label.Bold = true;
        return button;
    }

    public static Toggle Toggle(string name, Transform parent, string caption, float ax, float ay, float x, float y)
    {
        var go = Node(name, parent, ax, ay, 40, 40, x, y);
        go.AddComponent(new Image { Color = ButtonColor, CornerRadius = 8, BorderColor = Gold, BorderWidth = 2 });
        var toggle = go.AddComponent(new Toggle());
        // Starts switched on without raising a change event. A caller with a stored setting has to
        // apply it to the returned toggle.
        toggle.SetIsOnWithoutNotify(true);
        // Anchored to the right edge of the 40-unit box. With the 320-wide label centred on x 180,
        // its text begins 20 units from the box; a wider label needs a larger x to keep that gap.
        Label("Label", go.Transform, caption, 1, 0.5f, 320, 40, 180, 0, align: TextAnchor.MiddleLeft);
        return toggle;
    }

    public static Dropdown Dropdown(string name, Transform parent, string caption, IEnumerable<string> options, float ax, float ay, float x, float y)
    {
        var go = Node(name, parent, ax, ay, 300, 44, x, y);
        go.AddComponent(new Image { Color = ButtonColor, CornerRadius = 8, BorderColor = Gold.WithAlpha(0.7f), BorderWidth = 2 });
        var dropdown = go.AddComponent(new Dropdown());
        // The options are copied into the list here, so later changes to the caller's sequence do
        // not reach the dropdown.
        dropdown.Options.AddRange(options);
        // The caption sits left of the list, inside the same object, so showing the list shows its caption.
        Label("Label", go.Transform, caption, 0, 0.5f, 200, 44, -110, 0, align: TextAnchor.MiddleRight);
        return dropdown;
    }
}
