/*
 * Plays scripted key presses and clicks into a headless game and checks which widget the UI
 * navigation has selected. A test builds its own HeadlessGame, lays out a Screen on it, and then
 * mostly goes through Keys, which plays the given keys and returns the selection they leave
 * behind. The selection lives in the game, so consecutive Keys calls continue from one another and
 * the order of the assertions matters. The expected names and widgets follow from the coordinates
 * in Screen, so moving a widget there can change several tests.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.UI;

namespace Duskvane.Engine.Tests.UI;

/// <summary>The keyboard focus: Tab and the arrows move it over what the pointer could reach, Return presses.</summary>
public class NavigationTests
{
    /// <summary>
    /// A column of buttons Top, Middle, Bottom; a toggle right of Middle; a list right of Top;
    /// a button Covered under an image, which the pointer cannot reach.
    /// </summary>
    private sealed class Screen
    {
        public Screen(HeadlessGame w, bool navigation = true)
        {
            w.Act(() =>
            {
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Canvas>().KeyboardNavigation = navigation;
                // Anchor and pivot are both zero, so a position is the widget's top-left corner on
                // the canvas, with y growing downwards. The rectangle is complete before the
                // widget itself is attached.
                T Add<T>(string name, Vector2 at, Vector2 size, T widget, Transform? parent = null) where T : Widget
                {
                    var go = new GameObject(name);
                    go.Transform.SetParent(parent ?? canvas.Transform, false);
                    var rt = go.AddComponent<RectTransform>().Anchor(0, 0);
                    rt.Pivot = Vector2.Zero;
                    rt.AnchoredPosition = at;
                    rt.SizeDelta = size;
                    return go.AddComponent(widget);
                }
                Top = Add("Top", new(100, 100), new(200, 50), new Button());
                List = Add("List", new(500, 100), new(200, 40), new Dropdown());
                List.Options.AddRange(["a", "b", "c"]);
                Middle = Add("Middle", new(100, 200), new(200, 50), new Button());
                // Its centre is at y 205 + 20 = 225, level with Middle at 200 + 25, so Right from
                // Middle leads here and Tab visits it after Middle.
                Toggle = Add("Toggle", new(500, 205), new(40, 40), new Toggle());
                Bottom = Add("Bottom", new(100, 300), new(200, 50), new Button());
                Covered = Add("Covered", new(100, 500), new(200, 50), new Button());
                // Spans 90..310 x 490..560, which encloses Covered at 100..300 x 500..550 on all
                // sides, so no point of that button is left open to the pointer.
                Add("Cover", new(90, 490), new(220, 70), new Image());
            });
        }

        public Button Top { get; private set; } = null!;
        public Dropdown List { get; private set; } = null!;
        public Button Middle { get; private set; } = null!;
        public Toggle Toggle { get; private set; } = null!;
        public Button Bottom { get; private set; } = null!;
        public Button Covered { get; private set; } = null!;
    }

    /// <summary>
    /// Plays all the keys in a single run and reports only the final selection, or null if nothing
    /// is selected. To check a step in between, split the keys over several calls.
    /// </summary>
    private static Selectable? Keys(HeadlessGame w, params Key[] keys)
    {
        foreach (var k in keys)
        {
            w.Host.Input.Press(k);
        }
        w.Host.Play();
        return w.Process.UI.Navigation.Selected;
    }

    [Fact]
    public void Tab_walks_the_reachable_widgets_in_reading_order_and_wraps()
    {
        using var w = new HeadlessGame("test");
        var s = new Screen(w);
        var seen = new List<string>();
        // Five widgets are reachable, so the sixth Tab is the one that shows the wrap back to Top.
        for (var i = 0; i < 6; i++)
        {
            seen.Add(Keys(w, Key.Tab)!.GameObject.Name);
        }
        // The covered button is never in focus: the pointer could not reach it either.
        Assert.Equal(["Top", "List", "Middle", "Toggle", "Bottom", "Top"], seen);
        Assert.True(w.Process.UI.Navigation.Visible);
        Assert.Equal(SelectionState.Highlighted, s.Top.State);
    }

    /// <summary>
    /// Two plain Tabs first bring the focus to List. With stepping back on, Shift+Tab returns to
    /// Top and the next Tab gives List again; with it off, Shift+Tab leaves List selected and the
    /// next Tab goes on to Middle.
    /// </summary>
    [Theory]
    [InlineData(true, "Top", "List")]
    [InlineData(false, "List", "Middle")]
    public void Shift_Tab_steps_back_unless_the_game_keeps_it_for_itself(bool stepsBack, string after, string thenTab)
    {
        using var w = new HeadlessGame("test");
        new Screen(w);
        w.Process.UI.Navigation.ShiftTabStepsBack = stepsBack;
        Keys(w, Key.Tab);
        Keys(w, Key.Tab);
        w.Host.Input.HoldKey(Key.LeftShift);
        Assert.Equal(after, Keys(w, Key.Tab)!.GameObject.Name);
        w.Host.Input.ReleaseKey(Key.LeftShift);
        Assert.Equal(thenTab, Keys(w, Key.Tab)!.GameObject.Name);
    }

    [Fact]
    public void Arrows_move_to_the_nearest_widget_that_way_and_stop_at_the_edge()
    {
        using var w = new HeadlessGame("test");
        var s = new Screen(w);
        // With nothing selected yet, the first arrow only brings the focus in at Top; the second
        // Down is the first real move.
        Assert.Same(s.Top, Keys(w, Key.Down));
        Assert.Same(s.Middle, Keys(w, Key.Down));
        Assert.Same(s.Toggle, Keys(w, Key.Right));
        Assert.Same(s.List, Keys(w, Key.Up));
        Assert.Same(s.Top, Keys(w, Key.Left));
        Assert.Same(s.Top, Keys(w, Key.Up));
        // Two presses in one run count as two moves: Top to Middle, then Middle to Bottom.
        Assert.Same(s.Bottom, Keys(w, Key.Down, Key.Down));
        // Covered lies further down but is out of reach, so Bottom is the edge and the focus
        // stays.
        Assert.Same(s.Bottom, Keys(w, Key.Down));
    }

    [Fact]
    public void Return_presses_the_widget_in_focus_and_chooses_in_an_open_list()
    {
        using var w = new HeadlessGame("test");
        var s = new Screen(w);
        var clicks = 0;
        s.Middle.OnClick.AddListener(() => clicks++);
        var chosen = new List<int>();
        s.List.OnValueChanged.AddListener(chosen.Add);

        Keys(w, Key.Enter);
        Assert.Equal(0, clicks); // nothing in focus yet: Return does nothing
        // The first Down selects Top and the second Middle, whose listener then counts the Return.
        Keys(w, Key.Down, Key.Down, Key.Enter);
        Assert.Equal(1, clicks);
        Keys(w, Key.Right, Key.Enter);
        Assert.True(s.Toggle.IsOn);

        Keys(w, Key.Up, Key.Enter);
        Assert.True(s.List.IsOpen);
        // In the open list the arrows move over its items, not between widgets.
        Assert.Same(s.List, Keys(w, Key.Down, Key.Down, Key.Down));
        // After three Downs the item with index 2, the last of three, is current. Return picks it,
        // closes the list and reports the index once.
        Keys(w, Key.Enter);
        Assert.False(s.List.IsOpen);
        Assert.Equal([2], chosen);
    }

    [Fact]
    public void A_mouse_press_takes_the_focus_and_hides_it_and_a_hidden_screen_drops_it()
    {
        using var w = new HeadlessGame("test");
        var s = new Screen(w);
        Keys(w, Key.Tab);
        Assert.True(w.Process.UI.Navigation.Visible);
        w.Host.Input.Click("Middle");
        w.Host.Play();
        // The click moves the selection to the pressed widget but turns the highlight off, so
        // Selected and Visible have to be checked separately.
        Assert.Same(s.Middle, w.Process.UI.Navigation.Selected);
        Assert.False(w.Process.UI.Navigation.Visible);
        Assert.Same(s.Toggle, Keys(w, Key.Tab)); // Tab goes on from where the mouse pressed

        w.Act(() => s.Toggle.GameObject.SetActive(false));
        // The selection is dropped while a frame runs, so a step is needed between hiding the
        // widget and looking.
        w.Host.Step();
        Assert.Null(w.Process.UI.Navigation.Selected);
    }

    [Fact]
    public void A_text_entry_keeps_its_keys_but_Tab_leaves_it()
    {
        using var w = new HeadlessGame("test");
        var s = new Screen(w);
        InputField entry = null!;
        w.Act(() =>
        {
            var go = new GameObject("Entry");
            // Uses the same canvas as the other widgets, so that Tab can lead from the entry to
            // them.
            go.Transform.SetParent(s.Top.Transform.Parent, false);
            var rt = go.AddComponent<RectTransform>().Anchor(0, 0);
            rt.Pivot = Vector2.Zero;
            // The entry covers y 20..60, above Top at 100, which makes Top the next widget in
            // reading order.
            rt.AnchoredPosition = new(100, 20);
            rt.SizeDelta = new(300, 40);
            entry = go.AddComponent(new InputField());
            entry.Focus();
        });
        w.Host.Input.Type("ab");
        // Left and Right would move the focus between widgets if the entry did not take them for
        // its caret.
        Assert.Same(entry, Keys(w, Key.Left, Key.Right));
        Assert.Equal("ab", entry.Text);
        Assert.Same(s.Top, Keys(w, Key.Tab));
        Assert.False(entry.IsFocused);
    }

    [Fact]
    public void A_canvas_that_does_not_take_part_ignores_the_keys()
    {
        using var w = new HeadlessGame("test");
        var s = new Screen(w, navigation: false);
        var clicks = 0;
        s.Top.OnClick.AddListener(() => clicks++);
        // Tab and Down would select a widget and Return would press it; with navigation off for
        // the canvas, the selection stays null and no click is counted.
        Assert.Null(Keys(w, Key.Tab, Key.Down, Key.Enter));
        Assert.Equal(0, clicks);
    }
}
