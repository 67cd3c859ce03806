using Raylib_cs;
using Duskvane.Game.Shell;

namespace Duskvane.Desktop.Hosting;

/// <summary>The window's clipboard (the X selection under X11), for the share sheet's "Copy text".</summary>
internal sealed class WindowClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text ?? string.Empty);
}
