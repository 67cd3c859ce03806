using System.Runtime.InteropServices;

namespace Duskvane.Desktop.Hosting;

/// <summary>
/// Whether the display named by DISPLAY answers, asked of the X library before
/// the window library is started: given a display that is not there, the
/// window library fails half-way and the native code then crashes the process.
/// </summary>
internal static class DisplayCheck
{
    // The display has answered once in this run: a connection to it was made.
    private static bool answered;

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
        if (Volatile.Read(ref answered))
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            return null;
        }
        try
        {
            var open = NativeLibrary.GetExport(lib, "XOpenDisplay");
            var close = NativeLibrary.GetExport(lib, "XCloseDisplay");
            var display = OpenDisplay(open, x);
            if (display == IntPtr.Zero)
            {
                return $"cannot open display {x}: start an X server there, set DISPLAY to one that runs, or run with --headless";
            }
            CloseDisplay(close, display);
            Volatile.Write(ref answered, true);
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    /// <summary>
    /// Keeps a connection to the display open until disposed, or null when none can be made.
    /// An X server that resets when its last client leaves (Xvfb as test scripts start it)
    /// refuses connections while it resets: the check's own connection closing could start
    /// a reset just as the window library connects. Held from before the check until the
    /// window is made, this connection keeps the server from resetting in between.
    /// </summary>
    public static IDisposable? Hold()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(x) || !NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            return null;
        }
        var display = OpenDisplay(NativeLibrary.GetExport(lib, "XOpenDisplay"), x);
        if (display == IntPtr.Zero)
        {
            NativeLibrary.Free(lib);
            return null;
        }
        Volatile.Write(ref answered, true);
        return new Held(lib, display);
    }

    private sealed class Held(IntPtr lib, IntPtr display) : IDisposable
    {
        private bool closed;

        public void Dispose()
        {
            if (!closed)
            {
                closed = true;
                CloseDisplay(NativeLibrary.GetExport(lib, "XCloseDisplay"), display);
                NativeLibrary.Free(lib);
            }
        }
    }

    private static unsafe IntPtr OpenDisplay(IntPtr open, string name)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)open)(p);
        }
    }

    private static unsafe void CloseDisplay(IntPtr close, IntPtr display) =>
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(display);
}
