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
    private readonly GameProcess process;
    private readonly List<Canvas> canvases = [];
    private readonly Dictionary<int, PointerRecord> pointers = [];
    private readonly HashSet<int> seen = [];

    internal EventSystem(GameProcess process) => this.process = process;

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

    /// <summary>True when a pointer (the mouse by default) is over a widget that takes the pointer.</summary>
    public bool IsPointerOverUI(int pointerId = InputFrame.MousePointerId)
    {
        Vector2? pos = null;
        if (pointerId == InputFrame.MousePointerId)
        {
            if (process.Input.MousePresent)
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
        Widget? hit = null;
        foreach (var canvas in SortedCanvases())
        {
            var k = canvas.ScaleFactor;
            Visit(canvas.GameObject, null, k, screen, ref hit);
        }
        return hit;
    }

    private static void Visit(GameObject go, Rect? clip, float k, Vector2 screen, ref Widget? hit)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in go.Components)
        {
            if (c is Widget w && w.RaycastTarget && w.IsActiveAndEnabled)
            {
                var r = w.Rect.CanvasRect.Scaled(k);
                if (r.Contains(screen) && (clip is null || clip.Value.Contains(screen)))
                {
                    hit = w;
                }
            }
        }
        if (go.GetComponent<RectMask>() is not null && go.GetComponent<RectTransform>() is { } rt)
        {
            var r = rt.CanvasRect.Scaled(k);
            clip = clip is null ? r : clip.Value.Intersect(r);
        }
        foreach (var child in go.Transform.Children)
        {
            Visit(child.GameObject, clip, k, screen, ref hit);
        }
    }

    /// <summary>Widgets in drawing order with the clip rectangle (screen pixels) each is drawn in.</summary>
    public List<(Widget Widget, Rect? Clip)> DrawOrder()
    {
        var list = new List<(Widget, Rect?)>();
        foreach (var canvas in SortedCanvases())
        {
            Collect(canvas.GameObject, null, canvas.ScaleFactor, list);
        }
        return list;
    }

    private static void Collect(GameObject go, Rect? clip, float k, List<(Widget, Rect?)> into)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in go.Components)
        {
            if (c is Widget w && w.IsActiveAndEnabled)
            {
                into.Add((w, clip));
            }
        }
        if (go.GetComponent<RectMask>() is not null && go.GetComponent<RectTransform>() is { } rt)
        {
            var r = rt.CanvasRect.Scaled(k);
            clip = clip is null ? r : clip.Value.Intersect(r);
        }
        foreach (var child in go.Transform.Children)
        {
            Collect(child.GameObject, clip, k, into);
        }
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

    // No canvas (a headless game scene, a benchmark): nothing to sort, nothing allocated each frame.
    private IEnumerable<Canvas> SortedCanvases() => canvases.Count == 0 ? [] :
        canvases.Where(c => !c.IsDestroyed && c.GameObject.ActiveInHierarchy).OrderBy(c => c.SortOrder).ThenBy(c => c.Sequence);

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
        if (input.MousePresent || input.GetMouseButtonUp(MouseButton.Left))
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
        if (pointers.Count <= seen.Count)
        {
            HandleKeyboard(input);
            return;
        }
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
        HandleKeyboard(input);
    }

    private void HandleKeyboard(InputState input)
    {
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
        var hoverTarget = onList ? null : Handler<Selectable>(hit, s => s.Interactable);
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
                if (Handler<Selectable>(hit, _ => true) != openList)
                {
                    CloseDropdown();
                    record.Swallowed = true;
                    return;
                }
            }
            record.PressObject = hit?.GameObject;
            record.Pressed = Handler<Selectable>(hit, s => s.Interactable);
            Send<IPointerDownHandler>(FirstWith<IPointerDownHandler>(hit), h => h.OnPointerDown(data));
            record.DragObject = FirstWith<IDragHandler>(hit);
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
                Send<IPointerUpHandler>(FirstWith<IPointerUpHandler>(pressObject.GetComponent<Widget>()) ?? pressObject, h => h.OnPointerUp(data));
                var inside = hit is not null && hit.Transform.IsChildOf(pressObject.Transform);
                if (record.Pressed is { } sel)
                {
                    sel.IsPressed = false;
                    var releasedOn = Handler<Selectable>(hit, s => s.Interactable);
                    if (releasedOn == sel && sel.IsActiveAndEnabled && sel.Interactable)
                    {
                        Guard(sel, () => sel.Click(data));
                    }
                }
                if (inside)
                {
                    Send<IPointerClickHandler>(FirstWith<IPointerClickHandler>(hit), h => h.OnPointerClick(data));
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
        var enter = FirstWith<IPointerEnterHandler>(hitObject?.GetComponent<Widget>());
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

    /// <summary>The hit widget's object or its nearest parent that holds a selectable passing the test.</summary>
    private static T? Handler<T>(Widget? hit, Func<T, bool> accept) where T : Selectable
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<T>();
            if (s is not null && s.IsActiveAndEnabled)
            {
                return accept(s) ? s : null;
            }
        }
        return null;
    }

    /// <summary>The hit widget's object or its nearest parent with a component of type T.</summary>
    private static GameObject? FirstWith<T>(Widget? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<T>() is not null)
            {
                return t.GameObject;
            }
        }
        return null;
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

    private sealed class PointerRecord(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;

        public Selectable? Hovered { get; set; }

        public GameObject? HoverObject { get; set; }

        public GameObject? PressObject { get; set; }

        public Selectable? Pressed { get; set; }

        public GameObject? DragObject { get; set; }

        public bool Swallowed { get; set; }

        public bool Seen { get; set; }

        public Dropdown? ListOwner { get; set; }

        public int ListItem { get; set; } = -1;
    }
}
