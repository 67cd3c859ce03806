using System.Numerics;
using Duskvane.Engine.Input;
using Duskvane.Engine.UI;

namespace Duskvane.Engine.Hosting;

/// <summary>
/// Input made by a program instead of a person: steps of a <see cref="Script"/>
/// or calls such as <see cref="Press"/> and <see cref="Click(string, int)"/>, turned into one
/// <see cref="InputFrame"/> per frame. Keys held with <see cref="HoldKey"/> stay
/// down under the queued steps. In touch mode presses are finger 0, not the mouse.
/// </summary>
public sealed class ScriptedInput
{
    private readonly Queue<Action<InputFrame, GameProcess>> frames = new();
    private readonly HashSet<Key> held = [];
    private readonly InputFrame frame = new();
    private Vector2 mouse = new(Canvas.ReferenceWidth / 2, Canvas.ReferenceHeight / 2);

    /// <summary>Presses are finger 0 rather than the left mouse button.</summary>
    public bool TouchMode { get; set; }

    /// <summary>No queued step is waiting.</summary>
    public bool IsIdle => frames.Count == 0;

    /// <summary>Problems met while playing (a widget that was not there); a script with any has failed.</summary>
    public List<string> Errors { get; } = [];

    /// <summary>Called for a screenshot step with the path; hosts without a screen leave it unset.</summary>
    public Action<string>? ScreenshotHandler { get; set; }

    /// <summary>Mouse position in screen pixels.</summary>
    public Vector2 MousePosition => mouse;

    public void HoldKey(Key key) => held.Add(key);

    public void ReleaseKey(Key key) => held.Remove(key);

    /// <summary>Key down for one frame, up the next.</summary>
    public void Press(Key key) => Hold(key, 1);

    /// <summary>Key down for some frames, then up.</summary>
    public void Hold(Key key, int frameCount)
    {
        for (var i = 0; i < Math.Max(1, frameCount); i++)
        {
            frames.Enqueue((f, _) => f.KeysHeld.Add(key));
        }
        frames.Enqueue((_, _) => { });
    }

    public void Type(string text) => frames.Enqueue((f, _) => f.Text = text ?? string.Empty);

    public void Wait(int frameCount)
    {
        for (var i = 0; i < frameCount; i++)
        {
            frames.Enqueue((_, _) => { });
        }
    }

    /// <summary>Clicks the centre of the widget with this object name, as found when the click happens.</summary>
    public void Click(string widgetName, int line = 0)
    {
        Vector2? at = null;
        frames.Enqueue((f, p) =>
        {
            var widget = p.UI.FindWidget(widgetName);
            if (widget is null)
            {
                Errors.Add($"{(line > 0 ? $"line {line}: " : string.Empty)}no active widget named '{widgetName}'");
                return;
            }
            at = widget.Rect.ScreenRect.Center;
            PointerDown(f, at.Value);
        });
        frames.Enqueue((f, _) =>
        {
            if (at is { } pos)
            {
                PointerUp(f, pos);
            }
        });
        frames.Enqueue((_, _) => { });
    }

    /// <summary>Clicks a point of the 1366 x 768 reference canvas.</summary>
    public void Click(Vector2 canvasPoint)
    {
        frames.Enqueue((f, p) => PointerDown(f, ToScreen(canvasPoint, p)));
        frames.Enqueue((f, p) => PointerUp(f, ToScreen(canvasPoint, p)));
        frames.Enqueue((_, _) => { });
    }

    /// <summary>Presses at one canvas point, moves to another over some frames, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frameCount = 10)
    {
        frameCount = Math.Max(1, frameCount);
        frames.Enqueue((f, p) => PointerDown(f, ToScreen(from, p)));
        for (var i = 1; i <= frameCount; i++)
        {
            var t = i / (float)frameCount;
            frames.Enqueue((f, p) => PointerHeld(f, ToScreen(Vector2.Lerp(from, to, t), p)));
        }
        frames.Enqueue((f, p) => PointerUp(f, ToScreen(to, p)));
        frames.Enqueue((_, _) => { });
    }

    /// <summary>Presses at a canvas point and keeps the pointer down until <see cref="PointerRelease"/>.</summary>
    public void PointerPress(Vector2 canvasPoint) => frames.Enqueue((f, p) => PointerDown(f, ToScreen(canvasPoint, p)));

    /// <summary>Moves a held pointer to a canvas point.</summary>
    public void PointerMove(Vector2 canvasPoint) => frames.Enqueue((f, p) => PointerHeld(f, ToScreen(canvasPoint, p)));

    public void PointerRelease() => frames.Enqueue((f, _) => PointerUp(f, mouse));

    public void MoveMouse(Vector2 canvasPoint) => frames.Enqueue((f, p) =>
    {
        mouse = ToScreen(canvasPoint, p);
        f.MousePosition = mouse;
    });

    /// <summary>Moves the mouse by a pixel delta every frame (mouse look).</summary>
    public void Look(Vector2 delta, int frameCount = 1)
    {
        for (var i = 0; i < Math.Max(1, frameCount); i++)
        {
            frames.Enqueue((f, _) => f.MouseDelta = delta);
        }
    }

    public void Screenshot(string path) => frames.Enqueue((_, p) =>
    {
        if (ScreenshotHandler is null)
        {
            p.Log.Warning($"screenshot '{path}' skipped: no screen in this run");
        }
        else
        {
            ScreenshotHandler(path);
        }
    });

    /// <summary>Queues every step of a script.</summary>
    public void Enqueue(Script script)
    {
        ArgumentNullException.ThrowIfNull(script);
        foreach (var step in script.Steps)
        {
            switch (step)
            {
                case WaitStep s: Wait(s.Frames); break;
                case KeyStep s: Hold(s.Key, s.Frames); break;
                case TypeStep s: Type(s.Text); break;
                case ClickWidgetStep s: Click(s.Name, s.Line); break;
                case ClickPointStep s: Click(s.Point); break;
                case DragStep s: Drag(s.From, s.To, s.Frames); break;
                case MouseStep s: MoveMouse(s.Point); break;
                case LookStep s: Look(s.Delta, s.Frames); break;
                case ScreenshotStep s: Screenshot(s.Path); break;
                default: throw new ScriptException($"line {step.Line}: step not supported");
            }
        }
    }

    /// <summary>The input of the next frame. The same frame object is refilled each call: use it before the next.</summary>
    public InputFrame NextFrame(GameProcess process)
    {
        ArgumentNullException.ThrowIfNull(process);
        frame.Clear();
        frame.MousePosition = TouchMode ? null : mouse;
        frame.KeysHeld.UnionWith(held);
        if (frames.TryDequeue(out var step))
        {
            step(frame, process);
        }
        return frame;
    }

    private void PointerDown(InputFrame f, Vector2 screen) => PointerHeld(f, screen);

    private void PointerHeld(InputFrame f, Vector2 screen)
    {
        mouse = screen;
        if (TouchMode)
        {
            f.Pointers[0] = screen;
        }
        else
        {
            f.MousePosition = screen;
            f.ButtonsHeld.Add(MouseButton.Left);
        }
    }

    private void PointerUp(InputFrame f, Vector2 screen)
    {
        mouse = screen;
        if (!TouchMode)
        {
            f.MousePosition = screen;
        }
    }

    private static Vector2 ToScreen(Vector2 canvasPoint, GameProcess p) =>
        canvasPoint * Canvas.ScaleFor(p.Screen.Width, p.Screen.Height);
}
