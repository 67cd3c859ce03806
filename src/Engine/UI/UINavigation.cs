using System.Numerics;
using Duskvane.Engine.Input;

namespace Duskvane.Engine.UI;

/// <summary>A step of the keyboard focus.</summary>
public enum NavigationMove
{
    Next,
    Previous,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// The keyboard focus over the buttons, toggles, lists and text entries of the
/// screen shown, on canvases that take part (<see cref="Canvas.KeyboardNavigation"/>).
/// Only widgets the pointer could reach count: a widget under a cover or another
/// panel is skipped. Tab and Shift+Tab step in reading order (and wrap), the arrows
/// step to the nearest widget that way, Return presses the one in focus. The focus
/// is shown once it is moved by key and hidden again by a mouse press. The keys go
/// through <see cref="Move"/> and <see cref="Submit"/>, which a gamepad can drive too.
/// </summary>
public sealed class UINavigation
{
    private readonly EventSystem ui;
    private readonly List<(Selectable Widget, Vector2 Centre)> candidates = [];

    internal UINavigation(EventSystem ui) => this.ui = ui;

    /// <summary>The widget in focus, or null.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>The focus is shown (it was last moved by key, not by the mouse).</summary>
    public bool Visible { get; private set; }

    /// <summary>
    /// Shift+Tab steps back (the default). A game that gives Shift+Tab to something of its
    /// own turns this off; the focus then leaves Shift+Tab alone and Up steps back.
    /// </summary>
    public bool ShiftTabStepsBack { get; set; } = true;

    /// <summary>Puts the focus on a widget (null for none).</summary>
    public void Select(Selectable? widget, bool visible)
    {
        if (Selected is { } old)
        {
            old.IsSelected = false;
        }
        Selected = widget;
        Visible = visible && widget is not null;
        if (widget is not null)
        {
            widget.IsSelected = Visible;
        }
    }

    /// <summary>Moves the focus one step; with nothing in focus the first widget of the screen takes it. False when there is nothing to move to.</summary>
    public bool Move(NavigationMove move)
    {
        Gather();
        if (candidates.Count == 0)
        {
            Select(null, false);
            return false;
        }
        var at = candidates.FindIndex(c => c.Widget == Selected);
        Selectable? next;
        if (at < 0)
        {
            next = move == NavigationMove.Previous ? candidates[^1].Widget : candidates[0].Widget;
        }
        else if (move is NavigationMove.Next or NavigationMove.Previous)
        {
            var step = move == NavigationMove.Next ? 1 : -1;
            next = candidates[(at + step + candidates.Count) % candidates.Count].Widget;
        }
        else
        {
            next = Nearest(candidates[at].Centre, move) ?? candidates[at].Widget;
        }
        if (Selected is InputField field && field != next)
        {
            field.Unfocus();
        }
        Select(next, true);
        return true;
    }

    /// <summary>Presses the widget in focus: a button clicks, a toggle flips, a list opens (or takes its highlighted item), an entry takes the keyboard.</summary>
    public bool Submit()
    {
        if (ui.OpenList is { } open)
        {
            var item = open.Highlighted;
            ui.CloseDropdown();
            if (item >= 0)
            {
                open.Value = item;
            }
            return true;
        }
        if (Selected is not { } s || !Usable(s))
        {
            return false;
        }
        var data = new PointerEventData { PointerId = InputFrame.MousePointerId, Position = s.Rect.ScreenRect.Center };
        if (s is InputField field)
        {
            field.Focus();
        }
        else
        {
            s.Click(data);
        }
        return true;
    }

    /// <summary>A mouse press puts the focus where it pressed and hides it.</summary>
    internal void PointerPressed(Selectable? pressed)
    {
        if (Selected != pressed || Visible)
        {
            Select(pressed, false);
        }
    }

    /// <summary>Step 5, before the text entry in focus reads the keys.</summary>
    internal void ProcessKeys(InputState input)
    {
        if (Selected is { } s && !Usable(s))
        {
            Select(null, false);
        }
        if (ui.Focused is { } entry && Selected != entry && entry.Rect.Canvas is { KeyboardNavigation: true })
        {
            // An entry focused by the game (or a click) is where Tab goes on from.
            Select(entry, false);
        }
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (shift && !ShiftTabStepsBack && input.GetKeyDown(Key.Tab))
        {
            return;
        }
        if (ui.OpenList is { } open)
        {
            if (!Visible && (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Tab)))
            {
                Select(open, true);
            }
            if (input.GetKeyDown(Key.Down) || (input.GetKeyDown(Key.Tab) && !shift))
            {
                open.Highlighted = Math.Min(open.Options.Count - 1, open.Highlighted + 1);
            }
            else if (input.GetKeyDown(Key.Up) || (input.GetKeyDown(Key.Tab) && shift))
            {
                open.Highlighted = Math.Max(0, open.Highlighted - 1);
            }
            else if (input.GetKeyDown(Key.Enter))
            {
                Submit();
            }
            return;
        }
        if (input.GetKeyDown(Key.Tab))
        {
            Move(shift ? NavigationMove.Previous : NavigationMove.Next);
        }
        else if (input.GetKeyDown(Key.Up))
        {
            Move(NavigationMove.Up);
        }
        else if (input.GetKeyDown(Key.Down))
        {
            Move(NavigationMove.Down);
        }
        else if (ui.Focused is not null)
        {
            // Left, Right and Return belong to the text entry that has the keyboard.
            return;
        }
        else if (input.GetKeyDown(Key.Left))
        {
            Move(NavigationMove.Left);
        }
        else if (input.GetKeyDown(Key.Right))
        {
            Move(NavigationMove.Right);
        }
        else if (input.GetKeyDown(Key.Enter) && Selected is not null)
        {
            Submit();
        }
    }

    /// <summary>Reachable widgets of the taking-part canvases in reading order: rows top to bottom, left to right in a row.</summary>
    private void Gather()
    {
        candidates.Clear();
        foreach (var (w, _) in ui.DrawOrder())
        {
            if (w is Selectable s && Usable(s))
            {
                candidates.Add((s, s.Rect.ScreenRect.Center));
            }
        }
        // Rows are 8 pixels deep, so widgets set side by side count as one row even a pixel or two apart.
        candidates.Sort((a, b) =>
        {
            var rowA = MathF.Floor(a.Centre.Y / 8);
            var rowB = MathF.Floor(b.Centre.Y / 8);
            return rowA != rowB ? rowA.CompareTo(rowB) : a.Centre.X.CompareTo(b.Centre.X);
        });
    }

    private bool Usable(Selectable s)
    {
        if (s.IsDestroyed || !s.IsActiveAndEnabled || !s.Interactable || s.Rect.Canvas is not { KeyboardNavigation: true })
        {
            return false;
        }
        var centre = s.Rect.ScreenRect.Center;
        return WidgetTree.Handler<Selectable>(ui.HitTest(centre), _ => true) == s;
    }

    /// <summary>The nearest widget in a direction (within 45 degrees of it), favouring those straight ahead over those off to the side.</summary>
    private Selectable? Nearest(Vector2 from, NavigationMove move)
    {
        var dir = move switch
        {
            NavigationMove.Up => new Vector2(0, -1),
            NavigationMove.Down => new Vector2(0, 1),
            NavigationMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var (w, centre) in candidates)
        {
            var d = centre - from;
            var ahead = Vector2.Dot(d, dir);
            if (ahead < 1)
            {
                continue;
            }
            var aside = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            // Within 45 degrees of the way asked; a widget further off belongs to another arrow.
            if (aside > ahead)
            {
                continue;
            }
            var score = ahead + (aside * 2);
            if (score < bestScore)
            {
                bestScore = score;
                best = w;
            }
        }
        return best;
    }
}
