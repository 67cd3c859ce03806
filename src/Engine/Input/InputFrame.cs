using System.Numerics;

namespace Duskvane.Engine.Input;

/// <summary>
/// What the host saw of the input devices during one frame: the state of keys
/// and buttons at the frame's start, mouse motion, the pointers that are down
/// and the text typed. The process turns it into presses and releases.
/// </summary>
public sealed class InputFrame
{
    /// <summary>The id the mouse uses as a pointer: it is always present (it hovers).</summary>
    public const int MousePointerId = -1;

    private Vector2? mousePosition;
    private Vector2 mouseDelta;
    private float wheel;
    private string text = string.Empty;
    private bool focused = true;

    public InputFrame()
    {
        KeysHeld = new InputSet<Key>(this);
        KeysTapped = new InputSet<Key>(this);
        ButtonsHeld = new InputSet<MouseButton>(this);
        ButtonsTapped = new InputSet<MouseButton>(this);
        Pointers = new PointerMap(this);
    }

    /// <summary>A frame with nothing in it, shared by every process; it is sealed, so changing it throws.</summary>
    public static InputFrame Empty { get; } = new() { IsSealed = true };

    /// <summary>A sealed frame refuses every change.</summary>
    public bool IsSealed { get; private init; }

    public InputSet<Key> KeysHeld { get; }

    /// <summary>Keys pressed and released again within this frame (a quick tap still counts as a press).</summary>
    public InputSet<Key> KeysTapped { get; }

    public InputSet<MouseButton> ButtonsHeld { get; }

    public InputSet<MouseButton> ButtonsTapped { get; }

    /// <summary>Mouse position in screen pixels; null when the mouse is not over the window.</summary>
    public Vector2? MousePosition
    {
        get => mousePosition;
        set => mousePosition = Checked(value);
    }

    /// <summary>Mouse motion in pixels since the last frame (raw motion while the cursor is locked).</summary>
    public Vector2 MouseDelta
    {
        get => mouseDelta;
        set => mouseDelta = Checked(value);
    }

    public float Wheel
    {
        get => wheel;
        set => wheel = Checked(value);
    }

    /// <summary>Pointers that are down (fingers, or the mouse in touch mode), by id, in screen pixels.</summary>
    public PointerMap Pointers { get; }

    /// <summary>Text typed this frame, as characters.</summary>
    public string Text
    {
        get => text;
        set => text = Checked(value ?? string.Empty);
    }

    /// <summary>The window has focus. When it loses focus the host sends no held keys.</summary>
    public bool Focused
    {
        get => focused;
        set => focused = Checked(value);
    }

    internal void ThrowIfSealed()
    {
        if (IsSealed)
        {
            throw new InvalidOperationException("InputFrame.Empty is shared by every process and cannot change: fill a new InputFrame instead");
        }
    }

    private TValue Checked<TValue>(TValue value)
    {
        ThrowIfSealed();
        return value;
    }

    public void Clear()
    {
        KeysHeld.Clear();
        KeysTapped.Clear();
        ButtonsHeld.Clear();
        ButtonsTapped.Clear();
        Pointers.Clear();
        MousePosition = null;
        MouseDelta = Vector2.Zero;
        Wheel = 0;
        Text = string.Empty;
        Focused = true;
    }
}
