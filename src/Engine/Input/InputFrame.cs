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

    public static InputFrame Empty { get; } = new();

    public HashSet<Key> KeysHeld { get; } = [];

    /// <summary>Keys pressed and released again within this frame (a quick tap still counts as a press).</summary>
    public HashSet<Key> KeysTapped { get; } = [];

    public HashSet<MouseButton> ButtonsHeld { get; } = [];

    public HashSet<MouseButton> ButtonsTapped { get; } = [];

    /// <summary>Mouse position in screen pixels; null when the mouse is not over the window.</summary>
    public Vector2? MousePosition { get; set; }

    /// <summary>Mouse motion in pixels since the last frame (raw motion while the cursor is locked).</summary>
    public Vector2 MouseDelta { get; set; }

    public float Wheel { get; set; }

    /// <summary>Pointers that are down (fingers, or the mouse in touch mode), by id, in screen pixels.</summary>
    public Dictionary<int, Vector2> Pointers { get; } = [];

    /// <summary>Text typed this frame, as characters.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>The window has focus. When it loses focus the host sends no held keys.</summary>
    public bool Focused { get; set; } = true;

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
