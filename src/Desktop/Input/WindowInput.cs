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

    private static readonly Dictionary<KeyboardKey, Key> ByWindowKey = KeyMap.Pairs
        .GroupBy(p => p.Window)
        .ToDictionary(g => g.Key, g => g.First().Engine);

    private readonly List<int> codepoints = [];
    private readonly List<KeyboardKey> keyPresses = [];
    private readonly InputFrame frame = new();

    /// <summary>Where the drawn picture sits on a full screen it is scaled to; pointer positions are read in its pixels.</summary>
    public Hosting.Letterbox? Picture { get; set; }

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
        // Raylib keeps a key's last state only; its queue of presses still has a key tapped
        // and let go within one poll, so every press is taken from the queue.
        keyPresses.Clear();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            keyPresses.Add(key);
        }
        var buttonPresses = ButtonPresses.Take();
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
        }
        foreach (var key in keyPresses)
        {
            if (ByWindowKey.TryGetValue(key, out var engine) && !frame.KeysHeld.Contains(engine))
            {
                frame.KeysTapped.Add(engine);
            }
        }
        var mouse = Raylib.GetMousePosition();
        if (Picture is { } fit)
        {
            mouse = fit.ToDrawn(mouse);
        }
        var onScreen = cursorLocked || Raylib.IsCursorOnScreen();
        frame.MouseDelta = Raylib.GetMouseDelta();
        frame.Wheel = Raylib.GetMouseWheelMove();
        if (touchMode)
        {
            // A finger that touched and lifted within one frame is down for this frame; the next ends it.
            if (Raylib.IsMouseButtonDown(RlMouseButton.Left) || (buttonPresses & 1) != 0)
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
            else if (Raylib.IsMouseButtonPressed(window) || (buttonPresses & (1 << (int)window)) != 0)
            {
                frame.ButtonsTapped.Add(engine);
            }
        }
        return frame;
    }
}
