using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;

namespace Duskvane.Engine.UI;

/// <summary>
/// Delivers pointer and keyboard events to the widgets at step 5 of the frame:
/// hover, press, drag, release and click for the mouse and for every finger;
/// focus and typing for text entries; the open drop-down list above everything.
/// </summary>
public sealed class EventSystem
{
    private readonly ProcessCore process;
    private readonly List<Canvas> canvases = [];
    private readonly Dictionary<int, PointerRecord> pointers = [];
    private readonly HashSet<int> seen = [];
    // The widget walk of the last hit test or draw order; each call uses it up before returning.
    private readonly List<WidgetTree.Entry> walk = [];
    private readonly List<Canvas> sorted = [];

    internal EventSystem(ProcessCore process)
    {
        this.process = process;
        Navigation = new UINavigation(this);
    }

    /// <summary>The keyboard focus over the widgets (Tab, arrows, Return).</summary>
    public UINavigation Navigation { get; }

    /// <summary>The text entry that has the keyboard, or null.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The drop-down whose list is open, or null.</summary>
    public Dropdown? OpenList { get; private set; }

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Add(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            canvases.Add(c);
        }
    }

    internal void Remove(Canvas c) => canvases.Remove(c);

    /// <summary>
    /// True when a pointer (the mouse by default) is over a widget that takes the pointer. A locked
    /// cursor is over nothing: it is hidden, and the window reports a virtual position for it that
    /// wanders with the mouse.
    /// </summary>
    public bool IsPointerOverUI(int pointerId = InputFrame.MousePointerId)
    {
        Vector2? pos = null;
        if (pointerId == InputFrame.MousePointerId)
        {
            if (MouseTakesPointer(process.Input))
            {
                pos = process.Input.MousePosition;
            }
        }
        else
        {
            foreach (var p in process.Input.Pointers)
            {
                if (p.Id == pointerId)
                {
                    pos = p.Position;
                }
            }
        }
        return pos is { } at && (HitTest(at) is not null || HitsOpenList(at));
    }

    /// <summary>The topmost widget under a screen point that takes the pointer, or null.</summary>
    public Widget? HitTest(Vector2 screen)
    {
        walk.Clear();
        WidgetTree.Collect(SortedCanvases(), walk);
        Widget? hit = null;
        foreach (var (w, clip, k) in walk)
        {
            if (w.RaycastTarget && w.Rect.CanvasRect.Scaled(k).Contains(screen) && (clip is null || clip.Value.Contains(screen)))
            {
                hit = w;
            }
        }
        return hit;
    }

    /// <summary>Widgets in drawing order with the clip rectangle (screen pixels) each is drawn in.</summary>
    public List<(Widget Widget, Rect? Clip)> DrawOrder()
    {
        walk.Clear();
        WidgetTree.Collect(SortedCanvases(), walk);
        return walk.ConvertAll(e => (e.Widget, e.Clip));
    }

    /// <summary>The first active widget object with this name (scripts click widgets by name).</summary>
    public Widget? FindWidget(string name)
    {
        foreach (var (w, _) in DrawOrder())
        {
            if (w.GameObject.Name == name)
            {
                return w is Selectable ? w : w.GameObject.GetComponent<Selectable>() ?? w;
            }
        }
        return null;
    }

    /// <summary>Gives a text entry the keyboard (null takes it away).</summary>
    public void Focus(InputField? field)
    {
        if (Focused == field)
        {
            return;
        }
        var old = Focused;
        Focused = field;
        old?.FocusChanged(false);
        field?.FocusChanged(true);
    }

    internal void OpenDropdown(Dropdown d)
    {
        CloseDropdown();
        OpenList = d;
        d.IsOpen = true;
        d.Highlighted = d.Value;
    }

    internal void CloseDropdown()
    {
        if (OpenList is { } d)
        {
            d.IsOpen = false;
            OpenList = null;
        }
    }

    private bool HitsOpenList(Vector2 screen) =>
        OpenList is { } d && d.IsActiveAndEnabled && d.ListRect.Scaled(d.Rect.Canvas?.ScaleFactor ?? 1).Contains(screen);

    private int OpenListItemAt(Vector2 screen)
    {
        if (OpenList is not { } d || !HitsOpenList(screen))
        {
            return -1;
        }
        var k = d.Rect.Canvas?.ScaleFactor ?? 1;
        var index = (int)(((screen.Y / k) - d.ListRect.Y) / d.ItemHeight);
        return index >= 0 && index < d.Options.Count ? index : -1;
    }

    // Hit tests run several times a frame: sort into a list kept between calls, not a new query each time.
    private List<Canvas> SortedCanvases()
    {
        sorted.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                sorted.Add(c);
            }
        }
        // Sequence is unique, so this order is total and the unstable sort gives the same result every time.
        sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
        return sorted;
    }

    /// <summary>Step 5.</summary>
    internal void ProcessEvents()
    {
        if (OpenList is { } open && !open.IsActiveAndEnabled)
        {
            CloseDropdown();
        }
        if (Focused is { } f && !f.IsActiveAndEnabled)
        {
            Focus(null);
        }
        var input = process.Input;
        seen.Clear();
        // While the cursor is locked the mouse looks and fires; it presses no widget and hovers none.
        if (MouseTakesPointer(input) || (input.GetMouseButtonUp(MouseButton.Left) && !input.CursorLocked))
        {
            seen.Add(InputFrame.MousePointerId);
            HandlePointer(
                InputFrame.MousePointerId,
                input.MousePosition,
                input.GetMouseButtonDown(MouseButton.Left),
                input.GetMouseButtonUp(MouseButton.Left),
                hovers: true);
        }
        foreach (var p in input.Pointers)
        {
            if (p.Id == InputFrame.MousePointerId)
            {
                continue;
            }
            seen.Add(p.Id);
            HandlePointer(p.Id, p.Position, p.Phase == PointerPhase.Began, p.Phase == PointerPhase.Ended, hovers: p.Phase != PointerPhase.Ended);
        }
        // Every pointer seen this frame has a record, so more records than pointers means some vanished.
        if (pointers.Count > seen.Count)
        {
            DropVanishedPointers();
        }
        Navigation.ProcessKeys(input);
        if (Focused is { } field)
        {
            try
            {
                field.HandleKeyboard(input);
            }
            catch (Exception e)
            {
                process.Log.Error($"text entry '{field.GameObject.Name}' failed: {e}");
            }
        }
    }

    private static bool MouseTakesPointer(InputState input) => input.MousePresent && !input.CursorLocked;

    private void DropVanishedPointers()
    {
        foreach (var id in pointers.Keys.Where(id => !seen.Contains(id)).ToList())
        {
            // A pointer that vanished (the mouse left the window): drop its hover and press.
            var record = pointers[id];
            SetHover(record, null, new PointerEventData { PointerId = id });
            if (record.Pressed is { } pressed)
            {
                pressed.IsPressed = false;
            }
            pointers.Remove(id);
        }
    }

    private void HandlePointer(int id, Vector2 position, bool wentDown, bool wentUp, bool hovers)
    {
        if (!pointers.TryGetValue(id, out var record))
        {
            record = new PointerRecord(new PointerEventData { PointerId = id });
            pointers[id] = record;
        }
        var data = record.Data;
        // Motion is measured from this pointer's last position, so a locked cursor's raw motion never drags widgets.
        var delta = record.Seen ? position - data.Position : Vector2.Zero;
        record.Seen = true;
        data.Position = position;
        data.Delta = delta;
        var hit = HitTest(position);
        var listItem = OpenListItemAt(position);
        var onList = HitsOpenList(position);
        var hoverTarget = onList ? null : WidgetTree.Handler<Selectable>(hit, s => s.Interactable);
        SetHover(record, hovers ? hoverTarget : null, data, hovers ? hit?.GameObject : null);

        if (wentDown)
        {
            data.PressPosition = position;
            if (OpenList is { } openList)
            {
                if (onList)
                {
                    record.ListItem = listItem;
                    record.ListOwner = openList;
                    return;
                }
                // A press outside the open list only closes it (unless it is the drop-down itself, which toggles).
                if (WidgetTree.Handler<Selectable>(hit, _ => true) != openList)
                {
                    CloseDropdown();
                    record.Swallowed = true;
                    return;
                }
            }
            record.PressObject = hit?.GameObject;
            record.Pressed = WidgetTree.Handler<Selectable>(hit, s => s.Interactable);
            Navigation.PointerPressed(record.Pressed);
            Send<IPointerDownHandler>(WidgetTree.FirstWith<IPointerDownHandler>(hit), h => h.OnPointerDown(data));
            record.DragObject = WidgetTree.FirstWith<IDragHandler>(hit);
            if (record.Pressed is { } sel)
            {
                sel.IsPressed = true;
                Guard(sel, () => sel.Press(data));
            }
            if (record.Pressed is not InputField && Focused is not null)
            {
                Focus(null);
            }
        }
        else if (!wentUp && delta != Vector2.Zero && !record.Swallowed)
        {
            if (record.DragObject is { } dragObject)
            {
                Send<IDragHandler>(dragObject, h => h.OnDrag(data));
            }
            if (record.Pressed is { } sel && sel.IsActiveAndEnabled)
            {
                Guard(sel, () => sel.Drag(data));
            }
        }

        if (wentUp)
        {
            if (record.ListOwner is { } owner)
            {
                if (listItem >= 0 && listItem == record.ListItem && owner.IsActiveAndEnabled)
                {
                    CloseDropdown();
                    Guard(owner, () => owner.Value = listItem);
                }
                record.ListOwner = null;
                record.ListItem = -1;
            }
            if (record.PressObject is { } pressObject)
            {
                Send<IPointerUpHandler>(WidgetTree.FirstWith<IPointerUpHandler>(pressObject.GetComponent<Widget>()) ?? pressObject, h => h.OnPointerUp(data));
                var inside = hit is not null && hit.Transform.IsChildOf(pressObject.Transform);
                if (record.Pressed is { } sel)
                {
                    sel.IsPressed = false;
                    var releasedOn = WidgetTree.Handler<Selectable>(hit, s => s.Interactable);
                    if (releasedOn == sel && sel.IsActiveAndEnabled && sel.Interactable)
                    {
                        Guard(sel, () => sel.Click(data));
                    }
                }
                if (inside)
                {
                    Send<IPointerClickHandler>(WidgetTree.FirstWith<IPointerClickHandler>(hit), h => h.OnPointerClick(data));
                }
            }
            record.PressObject = null;
            record.Pressed = null;
            record.DragObject = null;
            record.Swallowed = false;
        }
    }

    private void SetHover(PointerRecord record, Selectable? target, PointerEventData data, GameObject? hitObject = null)
    {
        if (record.Hovered != target)
        {
            if (record.Hovered is { } old)
            {
                old.IsHovered = pointers.Values.Any(r => r != record && r.Hovered == old);
            }
            record.Hovered = target;
            if (target is not null)
            {
                target.IsHovered = true;
            }
        }
        var enter = WidgetTree.FirstWith<IPointerEnterHandler>(hitObject?.GetComponent<Widget>());
        if (record.HoverObject != enter)
        {
            if (record.HoverObject is { } oldObject && !oldObject.IsDestroyed)
            {
                Send<IPointerEnterHandler>(oldObject, h => h.OnPointerExit(data));
            }
            record.HoverObject = enter;
            if (enter is not null)
            {
                Send<IPointerEnterHandler>(enter, h => h.OnPointerEnter(data));
            }
        }
    }

    private void Send<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        foreach (var c in target.GetComponents<T>())
        {
            if (c is Behaviour b && !b.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                process.Log.Error($"{c.GetType().Name} on '{target.Name}' failed in a pointer event: {e}");
            }
        }
    }

    private void Guard(Selectable s, Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            process.Log.Error($"{s.GetType().Name} '{s.GameObject.Name}' handler threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }
}
