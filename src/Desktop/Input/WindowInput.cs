using Duskvane.Engine.Input;
using Raylib_cs;
using EngineMouseButton = Duskvane.Engine.Input.MouseButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Duskvane.Desktop.Input;

/// <summary>
/// Reads the window's keyboard, mouse and typed text into one
/// <see cref="InputFrame"/> a frame. In touch mode the left mouse button is
/// finger 0 and the mouse is not reported as a mouse. While the window has no
/// focus nothing is held, so a key released elsewhere is never stuck down.
/// </summary>
internal sealed class WindowInput(bool touchMode)
{
    private static readonly (RlMouseButton Window, EngineMouseButton Engine)[] Buttons =
    [
        (RlMouseButton.Left, EngineMouseButton.Left),
        (RlMouseButton.Right, EngineMouseButton.Right),
        (RlMouseButton.Middle, EngineMouseButton.Middle),
    ];

    private readonly List<int> codepoints = [];
    private readonly InputFrame frame = new();

    /// <summary>This frame's input; the same object is refilled by the next call.</summary>
    public InputFrame Read(bool cursorLocked)
    {
        // One frame refilled each time: the process copies what it needs at step 2.
        frame.Clear();
        frame.Focused = Raylib.IsWindowFocused();
        codepoints.Clear();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            codepoints.Add(cp);
        }
        if (!frame.Focused)
        {
            return frame;
        }
        frame.Text = TypedText.FromCodepoints(codepoints);
        foreach (var (window, engine) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyDown(window))
            {
                frame.KeysHeld.Add(engine);
            }
            else if (Raylib.IsKeyPressed(window))
            {
                frame.KeysTapped.Add(engine);
            }
        }
        var mouse = Raylib.GetMousePosition();
        var onScreen = cursorLocked || Raylib.IsCursorOnScreen();
        frame.MouseDelta = Raylib.GetMouseDelta();
        frame.Wheel = Raylib.GetMouseWheelMove();
        if (touchMode)
        {
            if (Raylib.IsMouseButtonDown(RlMouseButton.Left))
            {
                frame.Pointers[0] = mouse;
            }
            return frame;
        }
        frame.MousePosition = onScreen ? mouse : null;
        foreach (var (window, engine) in Buttons)
        {
            if (Raylib.IsMouseButtonDown(window))
            {
                frame.ButtonsHeld.Add(engine);
            }
            else if (Raylib.IsMouseButtonPressed(window))
            {
                frame.ButtonsTapped.Add(engine);
            }
        }
        return frame;
    }
}
