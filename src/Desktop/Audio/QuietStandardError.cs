using System.Runtime.InteropServices;

namespace Duskvane.Desktop.Audio;

/// <summary>
/// Points the process's standard error at /dev/null until disposed. Opening the
/// sound device on a machine without one makes the native sound libraries print
/// dozens of lines of their own straight to file descriptor 2; the game says the
/// one thing that matters in its log instead.
/// </summary>
internal sealed partial class QuietStandardError : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;
    private int saved = -1;

    private QuietStandardError()
    {
    }

    public static QuietStandardError Begin()
    {
        var quiet = new QuietStandardError();
        if (!OperatingSystem.IsLinux())
        {
            return quiet;
        }
        Console.Error.Flush();
        var devNull = Open("/dev/null", WriteOnly);
        if (devNull < 0)
        {
            return quiet;
        }
        quiet.saved = Dup(StandardError);
        if (quiet.saved >= 0 && Dup2(devNull, StandardError) < 0)
        {
            Close(quiet.saved);
            quiet.saved = -1;
        }
        Close(devNull);
        return quiet;
    }

    public void Dispose()
    {
        if (saved >= 0)
        {
            Dup2(saved, StandardError);
            Close(saved);
            saved = -1;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
