using System.Runtime.InteropServices;

namespace Duskvane.Desktop.Hosting;

/// <summary>
/// Whether the display named by DISPLAY answers, asked of the X library before
/// the window library is started: given a display that is not there, the
/// window library fails half-way and the native code then crashes the process.
/// </summary>
internal static class DisplayCheck
{
    // The connection that answered stays open for the run. Closed, it could be the X
    // server's last client, and a server that resets when its last client leaves (Xvfb
    // does) refuses the window library's own connection a moment later.
    private static IntPtr held;

    /// <summary>Why no window can be opened, or null when the display answers (or cannot be asked here).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(wayland) ? WindowHost.NoDisplayMessage : null;
        }
        if (held != IntPtr.Zero)
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            return null;
        }
        var display = OpenDisplay(NativeLibrary.GetExport(lib, "XOpenDisplay"), x);
        if (display == IntPtr.Zero)
        {
            NativeLibrary.Free(lib);
            return $"cannot open display {x}: start an X server there, set DISPLAY to one that runs, or run with --headless";
        }
        // The library stays loaded with its connection; both go with the process.
        held = display;
        return null;
    }

    private static unsafe IntPtr OpenDisplay(IntPtr open, string name)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)open)(p);
        }
    }
}
