using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Duskvane.Desktop.Input;

/// <summary>
/// Keeps every mouse-button press, even one whose release arrives before the next
/// frame. Raylib keeps only each button's last state, so a quick click (a
/// touchpad tap, an instant synthetic click) is a press and a release within one
/// event poll and leaves no trace. We put our own button callback in front of
/// Raylib's on the window and count presses there, then hand the event on.
/// The window library is linked into Raylib without exported names, so its
/// callback setter is found through the library's symbol table.
/// </summary>
internal static unsafe class ButtonPresses
{
    private const string Setter = "glfwSetMouseButtonCallback";
    private const string Anchor = "InitWindow";

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    private static int pressed;

    /// <summary>The hook is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the hook on the open window; the reason it could not, or null.</summary>
    public static string? Install()
    {
        if (Installed)
        {
            return null;
        }
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                return "only looked up on Linux";
            }
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, Anchor, out var anchorAddress))
            {
                return "the Raylib library is not loaded";
            }
            var file = LoadedPath("libraylib");
            if (file is null)
            {
                return "the Raylib library file was not found among the loaded ones";
            }
            var symbols = ElfSymbols.Read(File.ReadAllBytes(file), Anchor, Setter);
            if (!symbols.TryGetValue(Anchor, out var anchor) || !symbols.TryGetValue(Setter, out var setter))
            {
                return $"{Setter} is not in the symbol table of {file}";
            }
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(anchorAddress - (nint)anchor + (nint)setter);
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero)
            {
                return "no window";
            }
            previous = set(window, &OnButton);
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException or DllNotFoundException or EntryPointNotFoundException)
        {
            return e.Message;
        }
    }

    /// <summary>The buttons (bit n for Raylib's button n) pressed since the last call.</summary>
    public static int Take() => Interlocked.Exchange(ref pressed, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Action 1 is a press; the window library numbers buttons 0..7.
        if (action == 1 && button is >= 0 and < 8)
        {
            pressed |= 1 << button;
        }
        if (previous != null)
        {
            previous(window, button, action, mods);
        }
    }

    private static string? LoadedPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && line.AsSpan(slash).EndsWith(".so", StringComparison.Ordinal) && Path.GetFileName(line[slash..]).StartsWith(name, StringComparison.Ordinal))
            {
                return line[slash..];
            }
        }
        return null;
    }
}
