/*
 * Sends scripted mouse, touch and keyboard input to a headless game and checks how the widgets
 * answer. Most tests lay out a Form, queue input on the host and then call Play to run it; nothing
 * has reached the widgets before that. Script coordinates are those of the reference canvas,
 * whatever the screen size, so they can be compared directly with the rectangles in Form. The last
 * test builds its own canvases instead, to check drawing order and hit testing between them.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Tests.Core;
using Duskvane.Engine.UI;
using Duskvane.Engine.Hosting;

namespace Duskvane.Engine.Tests.UI;

public class UITests
{
    /// <summary>A canvas with one widget per kind laid out on the reference canvas.</summary>
    private sealed class Form
    {
        public Form(HeadlessGame w)
        {
            w.Act(() =>
            {
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Canvas>();
                // With anchor and pivot at zero, a position is the top-left corner and y grows
                // downwards, so a widget covers at..at + size. The tests work out their click and
                // drag points from these rectangles.
                T Add<T>(string name, Vector2 at, Vector2 size, T widget) where T : Widget
                {
                    var go = new GameObject(name);
                    go.Transform.SetParent(canvas.Transform, false);
                    var rt = go.AddComponent<RectTransform>().Anchor(0, 0);
                    rt.Pivot = Vector2.Zero;
                    rt.AnchoredPosition = at;
                    rt.SizeDelta = size;
                    return go.AddComponent(widget);
                }
                Button = Add("Button", new(100, 100), new(200, 50), new Button());
                Toggle = Add("Toggle", new(100, 200), new(40, 40), new Toggle());
                Dropdown = Add("Dropdown", new(400, 100), new(200, 40), new Dropdown());
                Dropdown.Options.AddRange(["a", "b", "c"]);
                // Under the drop-down's list: the open list must take the press, not this button.
                Under = Add("Under", new(400, 150), new(200, 40), new Button());
                // 400 units of width stand for the values 0 to 10, so 40 units of drag change the
                // value by 1.
                Slider = Add("Slider", new(100, 300), new(400, 20), new Slider { MinValue = 0, MaxValue = 10 });
                Entry = Add("Entry", new(100, 400), new(300, 40), new InputField { CharacterLimit = 8 });
                Pad = Add("Pad", new(800, 400), new(200, 200), new Image());
                // Sits on the same object as the image, which is what the pointer hits; the probe
                // then receives that object's pointer events.
                Probe = Pad.GameObject.AddComponent<PadProbe>();
            });
        }

        public Button Button { get; private set; } = null!;
        public Toggle Toggle { get; private set; } = null!;
        public Dropdown Dropdown { get; private set; } = null!;
        public Button Under { get; private set; } = null!;
        public Slider Slider { get; private set; } = null!;
        public InputField Entry { get; private set; } = null!;
        public Image Pad { get; private set; } = null!;
        public PadProbe Probe { get; private set; } = null!;
    }

    /// <summary>
    /// Records the pointer events it gets, in order, for a test to compare afterwards. Positions
    /// are converted to the local units of its own rectangle.
    /// </summary>
    internal sealed class PadProbe : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        /// <summary>
        /// Filled on press and drag but not on release, so the last entry is the final drag
        /// position and the list is shorter than Events.
        /// </summary>
        public List<Vector2> Local { get; } = [];
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEventData data)
        {
            Events.Add("down");
            Local.Add(data.LocalPosition(GameObject.GetComponent<RectTransform>()!));
        }

        public void OnDrag(PointerEventData data)
        {
            Events.Add("drag");
            Local.Add(data.LocalPosition(GameObject.GetComponent<RectTransform>()!));
        }

        public void OnPointerUp(PointerEventData data) => Events.Add("up");
    }

    [Theory]
    [InlineData(1366, 768, false)]
    [InlineData(640, 480, false)]
    [InlineData(1920, 1080, true)]
    public void Clicks_reach_buttons_and_toggles_at_any_screen_size(int width, int height, bool touch)
    {
        using var w = new HeadlessGame("test");
        // The size is set before the form is built, so the layout and the clicks both work with
        // the screen under test.
        w.Process.Screen.Width = width;
        w.Process.Screen.Height = height;
        var f = new Form(w);
        var clicks = 0;
        f.Button.OnClick.AddListener(() => clicks++);
        // Starts as null so that the check below fails both when the listener did not run and when
        // it got false.
        bool? toggled = null;
        f.Toggle.OnValueChanged.AddListener(v => toggled = v);
        w.Host.Input.TouchMode = touch;
        w.Host.Input.Click("Button");
        w.Host.Input.Click("Toggle");
        w.Host.Play();
        Assert.Equal(1, clicks);
        Assert.True(toggled);
        // A press that slides off the button before release is no click.
        w.Host.Input.Drag(new(150, 120), new(150, 500), 5);
        // The press begins on the button, which ends at y 150, and the release is at y 500, well
        // below it, so the count stays at 1.
        w.Host.Play();
        Assert.Equal(1, clicks);
        // A button that is not interactable still lies under the click, but its listener is not
        // called.
        f.Button.Interactable = false;
        w.Host.Input.Click("Button");
        w.Host.Play();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dropdown_opens_over_other_widgets_and_closes_on_a_press_outside()
    {
        using var w = new HeadlessGame("test");
        var f = new Form(w);
        var underClicks = 0;
        f.Under.OnClick.AddListener(() => underClicks++);
        var chosen = new List<int>();
        f.Dropdown.OnValueChanged.AddListener(chosen.Add);
        w.Host.Input.Click("Dropdown");
        w.Host.Play();
        Assert.True(f.Dropdown.IsOpen);
        // Item 1 of the open list lies where the "Under" button is (y 140..174 + 34).
        w.Host.Input.Click(new Vector2(500, 140 + 34 + 17));
        // The list starts at y 140, below the drop-down, and its items are 34 high. Item 1
        // therefore covers 174..208, and the click at 191 is in its middle.
        w.Host.Play();
        Assert.False(f.Dropdown.IsOpen);
        Assert.Equal([1], chosen);
        Assert.Equal(0, underClicks);
        w.Host.Input.Click("Dropdown");
        // The press on the other button closes the list without choosing, so the chosen values
        // stay as they were.
        w.Host.Input.Click("Button");
        w.Host.Play();
        Assert.False(f.Dropdown.IsOpen);
        Assert.Equal([1], chosen);
        // A value past the end is limited to the last index, which is 2 for three options.
        f.Dropdown.Value = 99;
        Assert.Equal(2, f.Dropdown.Value);
    }

    [Fact]
    public void Slider_follows_a_drag()
    {
        using var w = new HeadlessGame("test");
        var f = new Form(w);
        // Ends 200 units into a track of 400, which is half of 0..10 and so gives 5. The y of 310
        // is the middle of the slider's height.
        w.Host.Input.Drag(new(100, 310), new(300, 310), 4);
        w.Host.Play();
        Assert.Equal(5f, f.Slider.Value, 2);
        // The track ends at x 500. Dragging on to 900 leaves the value at its maximum of 10 and
        // does not lose the slider on the way.
        w.Host.Input.Drag(new(300, 310), new(900, 310), 4);
        w.Host.Play();
        Assert.Equal(10f, f.Slider.Value, 2);
    }

    [Fact]
    public void Text_entry_takes_typing_editing_keys_and_no_control_characters()
    {
        using var w = new HeadlessGame("test");
        var f = new Form(w);
        var submitted = new List<string>();
        f.Entry.OnSubmit.AddListener(submitted.Add);
        var input = w.Host.Input;
        // No entry has the focus yet, so this text goes nowhere.
        input.Type("ignored");
        input.Click("Entry");
        // The tab and the bell character are dropped, leaving "Abcd". Left puts the caret before
        // "d", Backspace removes "c", and the next typing goes in between "Ab" and "d".
        input.Type("Ab\tc\u0007d");
        input.Press(Key.Left);
        input.Press(Key.Backspace);
        input.Type("é🙂");
        w.Host.Play();
        Assert.True(f.Entry.IsFocused);
        Assert.Equal("Abé🙂d", f.Entry.Text);
        // The caret sits after the emoji, a pair of UTF-16 units.
        Assert.Equal(5, f.Entry.CaretPosition);
        // Shift+Home selects back to the start; typing replaces the selection.
        input.HoldKey(Key.LeftShift);
        input.Press(Key.Home);
        // Played while Shift is still down; releasing it first would turn Home into a plain caret
        // move without a selection.
        w.Host.Play();
        input.ReleaseKey(Key.LeftShift);
        Assert.Equal(0, f.Entry.SelectionStart);
        // The selection covers all but the "d". With that one kept, 7 of these 13 characters fit
        // under the limit of 8.
        input.Type("xyz0123456789");
        input.Press(Key.Enter);
        w.Host.Play();
        // The limit of 8 characters keeps what fits in front of the kept "d".
        Assert.Equal("xyz0123d", f.Entry.Text);
        Assert.Equal([f.Entry.Text], submitted);
        Assert.False(f.Entry.IsFocused);
        // Return submitted the text and took the focus away, so further typing must not change it.
        input.Type("more");
        w.Host.Play();
        Assert.Equal(submitted[0], f.Entry.Text);
    }

    [Fact]
    public void Pointer_handlers_get_press_drag_release_in_local_units()
    {
        using var w = new HeadlessGame("test");
        w.Process.Screen.Width = 683;
        w.Process.Screen.Height = 384;
        var f = new Form(w);
        w.Host.Input.TouchMode = true;
        // The pad spans 800..1000 x 400..600 on the reference canvas; its pivot is its top-left.
        w.Host.Input.Drag(new(850, 450), new(950, 550), 2);
        w.Host.Play();
        Assert.Equal(["down", "drag", "drag", "up"], f.Probe.Events);
        // The helper compares three-dimensional vectors, so the flat positions get a z of 0.
        LifecycleTests.AssertNear(new(50, 50, 0), new(f.Probe.Local[0], 0), 0.5f);
        LifecycleTests.AssertNear(new(150, 150, 0), new(f.Probe.Local[^1], 0), 0.5f);
    }

    [Fact]
    public void Pointer_over_UI_sees_only_raycast_targets()
    {
        using var w = new HeadlessGame("test");
        _ = new Form(w);
        // This point is inside Button, while (1300, 50) further down lies outside every widget of
        // the form. A frame has to run after a move before the answer reflects it.
        w.Host.Input.MoveMouse(new(150, 120));
        w.Host.Step();
        Assert.True(w.Process.UI.IsPointerOverUI());
        w.Host.Input.MoveMouse(new(1300, 50));
        w.Host.Step();
        Assert.False(w.Process.UI.IsPointerOverUI());
        Assert.False(w.Process.UI.IsPointerOverUI(pointerId: 3));
    }

    [Fact]
    public void A_locked_cursor_presses_and_hovers_no_widget_but_touches_still_do()
    {
        using var w = new HeadlessGame("test");
        var f = new Form(w);
        var clicks = 0;
        f.Button.OnClick.AddListener(() => clicks++);
        w.Process.Input.CursorLocked = true;
        w.Host.Input.Click("Button");
        w.Host.Play();
        Assert.Equal(0, clicks);
        // The scripted click went to the button's place, yet a locked cursor counts as being over
        // nothing.
        Assert.False(w.Process.UI.IsPointerOverUI());
        w.Host.Input.TouchMode = true;
        // The cursor is still locked here; only the switch to touch lets this press through.
        w.Host.Input.Click("Button");
        w.Host.Play();
        Assert.Equal(1, clicks);
        w.Host.Input.TouchMode = false;
        // Back to the mouse and unlocked, the same click works again and the pointer counts as
        // over the UI.
        w.Process.Input.CursorLocked = false;
        w.Host.Input.Click("Button");
        w.Host.Play();
        Assert.Equal(2, clicks);
        Assert.True(w.Process.UI.IsPointerOverUI());
    }

    [Fact]
    public void Clicking_a_missing_widget_fails_the_script()
    {
        using var w = new HeadlessGame("test");
        _ = new Form(w);
        w.Host.Input.Click("Nope");
        // Click only queues the name. The widget is looked up when the script plays, so the
        // exception has to be expected from Play.
        var e = Assert.Throws<Duskvane.Engine.Hosting.ScriptException>(() => w.Host.Play());
        Assert.Contains("Nope", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Canvases_draw_and_take_the_pointer_by_sort_order_then_creation()
    {
        using var w = new HeadlessGame("test");
        // Three canvases, each with one full-screen button; the first is created with the highest order.
        var buttons = w.Act(() => new[] { 1, 0, 0 }.Select((order, i) =>
        {
            var canvas = new GameObject("Canvas" + i);
            canvas.AddComponent(new Canvas { SortOrder = order });
            var go = new GameObject("Button" + i);
            go.Transform.SetParent(canvas.Transform, false);
            var rt = go.AddComponent<RectTransform>().Anchor(0, 0);
            rt.Pivot = Vector2.Zero;
            // Every button fills its canvas, so the point (10, 10) is on all three and only the
            // order of the canvases decides which one is hit.
            rt.SizeDelta = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            return go.AddComponent(new Button());
        }).ToArray());
        var ui = w.Process.UI;
        // Drawn from back to front: the two canvases of order 0 as they were created, then the one
        // of order 1. The last one drawn is the first to be hit.
        Assert.Equal([buttons[1], buttons[2], buttons[0]], ui.DrawOrder().Select(e => e.Widget));
        Assert.Same(buttons[0], ui.HitTest(new(10, 10)));
        // Order -1 sends the first canvas to the back, so of the two equal ones the later created
        // is now on top.
        buttons[0].Rect.Canvas!.SortOrder = -1;
        Assert.Same(buttons[2], ui.HitTest(new(10, 10)));
        // Switching off the top canvas takes its button out of the hit test, and the one beneath
        // is found.
        w.Act(() => buttons[2].Rect.Canvas!.GameObject.SetActive(false));
        Assert.Same(buttons[1], ui.HitTest(new(10, 10)));
    }
}
