using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Desktop.Demo;

/// <summary>
/// Writes where the demo's spot-lit floor and a plain floor point of the same
/// depth land on the screen, so the window test can compare their brightness.
/// </summary>
internal sealed class DemoProbe : Behaviour
{
    protected override void Start()
    {
        var camera = Process.Rendering.MainCamera;
        if (camera is null)
        {
            return;
        }
        var w = Process.Screen.Width;
        var h = Process.Screen.Height;
        var lit = camera.WorldToScreenPoint(DemoScenes.SpotTarget, w, h);
        var plain = camera.WorldToScreenPoint(DemoScenes.PlainFloor, w, h);
        Log.Info(FormattableString.Invariant($"demo: spot-lit floor at {lit.X:0},{lit.Y:0}; plain floor at {plain.X:0},{plain.Y:0}; screen {w}x{h}"));
    }
}
