using System.Numerics;

namespace Duskvane.Engine.Input;

/// <summary>
/// The input model of one process: keys, mouse, pointers, typed text, the named
/// axes and the cursor lock. Filled from the host's <see cref="InputFrame"/> at
/// step 2 of each frame.
/// </summary>
public sealed class InputState
{
    /// <summary>Units per second a keyboard axis moves towards its target.</summary>
    public const float AxisSensitivity = 3f;

    /// <summary>Units per second a keyboard axis falls back to 0 with no key held.</summary>
    public const float AxisGravity = 3f;

    /// <summary>Axis units per pixel of mouse motion.</summary>
    public const float MouseSensitivity = 0.1f;

    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> down = [];
    private readonly HashSet<Key> up = [];
    private readonly HashSet<MouseButton> buttonsHeld = [];
    private readonly HashSet<MouseButton> buttonsDown = [];
    private readonly HashSet<MouseButton> buttonsUp = [];
    private readonly Dictionary<int, Vector2> lastPointers = [];
    private readonly List<Pointer> pointers = [];
    private float horizontal;
    private float vertical;

    /// <summary>Mouse position in screen pixels, (0, 0) top left.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>The mouse is over the window.</summary>
    public bool MousePresent { get; private set; }

    /// <summary>Mouse motion this frame in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    public float MouseWheel { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>The pointers of this frame, ended ones included for one frame.</summary>
    public IReadOnlyList<Pointer> Pointers => pointers;

    /// <summary>Pointers that are down this frame (not ended).</summary>
    public int TouchCount => pointers.Count(p => p.Phase != PointerPhase.Ended && p.Id != InputFrame.MousePointerId);

    /// <summary>The game wants the cursor hidden and locked to the window (mouse look). The host applies it.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>Any key or mouse button went down this frame.</summary>
    public bool AnyKeyDown => down.Count > 0 || buttonsDown.Count > 0;

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyDown(Key key) => down.Contains(key);

    public bool GetKeyUp(Key key) => up.Contains(key);

    public bool GetMouseButton(MouseButton button) => buttonsHeld.Contains(button);

    public bool GetMouseButtonDown(MouseButton button) => buttonsDown.Contains(button);

    public bool GetMouseButtonUp(MouseButton button) => buttonsUp.Contains(button);

    /// <summary>
    /// A named axis with smoothing: "Horizontal" (A/D, Left/Right), "Vertical"
    /// (W/S, Up/Down) move towards their keys' target at <see cref="AxisSensitivity"/>
    /// per second and snap to 0 when reversed; "Mouse X" and "Mouse Y" are mouse motion
    /// times <see cref="MouseSensitivity"/>. Unknown names read 0.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => horizontal,
        "Vertical" => vertical,
        "Mouse X" => MouseDelta.X * MouseSensitivity,
        "Mouse Y" => -MouseDelta.Y * MouseSensitivity,
        "Mouse ScrollWheel" => MouseWheel,
        _ => 0,
    };

    /// <summary>An axis with no smoothing: -1, 0 or 1 for the keyboard axes.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => RawHorizontal(),
        "Vertical" => RawVertical(),
        _ => GetAxis(name),
    };

    private float RawHorizontal() => (held.Contains(Key.D) || held.Contains(Key.Right) ? 1 : 0) - (held.Contains(Key.A) || held.Contains(Key.Left) ? 1 : 0);

    private float RawVertical() => (held.Contains(Key.W) || held.Contains(Key.Up) ? 1 : 0) - (held.Contains(Key.S) || held.Contains(Key.Down) ? 1 : 0);

    /// <summary>Takes in the host's frame; <paramref name="unscaledDeltaTime"/> is the frame's real time in seconds.</summary>
    internal void Apply(InputFrame frame, float unscaledDeltaTime)
    {
        Edges(held, down, up, frame.Focused ? frame.KeysHeld : InputFrame.Empty.KeysHeld, frame.KeysTapped);
        Edges(buttonsHeld, buttonsDown, buttonsUp, frame.Focused ? frame.ButtonsHeld : InputFrame.Empty.ButtonsHeld, frame.ButtonsTapped);
        MousePresent = frame.MousePosition.HasValue;
        if (frame.MousePosition is { } mouse)
        {
            MousePosition = mouse;
        }
        MouseDelta = frame.MouseDelta;
        MouseWheel = frame.Wheel;
        TypedText = frame.Text;
        BuildPointers(frame);
        // Axes count in real time so a paused menu still reads them the same.
        horizontal = Smooth(horizontal, RawHorizontal(), unscaledDeltaTime);
        vertical = Smooth(vertical, RawVertical(), unscaledDeltaTime);
    }

    private static void Edges<T>(HashSet<T> held, HashSet<T> down, HashSet<T> up, InputSet<T> now, InputSet<T> tapped) where T : notnull
    {
        down.Clear();
        up.Clear();
        foreach (var k in now)
        {
            if (!held.Contains(k))
            {
                down.Add(k);
            }
        }
        foreach (var k in held)
        {
            if (!now.Contains(k))
            {
                up.Add(k);
            }
        }
        foreach (var k in tapped)
        {
            if (!held.Contains(k) && !now.Contains(k))
            {
                // Pressed and released between two frames: a press now, a release next frame.
                down.Add(k);
            }
        }
        held.Clear();
        held.UnionWith(now);
        foreach (var k in tapped)
        {
            if (down.Contains(k) && !now.Contains(k))
            {
                held.Add(k);
            }
        }
    }

    private void BuildPointers(InputFrame frame)
    {
        pointers.Clear();
        foreach (var (id, pos) in frame.Pointers)
        {
            if (lastPointers.TryGetValue(id, out var last))
            {
                var delta = pos - last;
                pointers.Add(new Pointer(id, pos, delta, delta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved));
            }
            else
            {
                pointers.Add(new Pointer(id, pos, Vector2.Zero, PointerPhase.Began));
            }
        }
        foreach (var (id, pos) in lastPointers)
        {
            if (!frame.Pointers.ContainsKey(id))
            {
                pointers.Add(new Pointer(id, pos, Vector2.Zero, PointerPhase.Ended));
            }
        }
        lastPointers.Clear();
        foreach (var (id, pos) in frame.Pointers)
        {
            lastPointers[id] = pos;
        }
    }

    private static float Smooth(float value, float target, float dt)
    {
        if (target != 0 && MathF.Sign(target) != MathF.Sign(value) && value != 0)
        {
            value = 0;
        }
        var rate = target == 0 ? AxisGravity : AxisSensitivity;
        var step = rate * dt;
        return MathF.Abs(target - value) <= step ? target : value + (MathF.Sign(target - value) * step);
    }
}
