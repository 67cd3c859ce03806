using System.Diagnostics;

namespace Duskvane.Desktop.Hosting;

/// <summary>
/// Milliseconds from the process start to each step of the start-up, written to
/// standard error when DUSKVANE_STARTUP_TRACE=1. Off, a mark costs one flag check.
/// </summary>
internal static class StartupTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("DUSKVANE_STARTUP_TRACE") == "1";
    private static readonly DateTime Start = On ? Process.GetCurrentProcess().StartTime : default;

    public static void Mark(string step)
    {
        if (On)
        {
            Console.Error.WriteLine($"startup {(DateTime.Now - Start).TotalMilliseconds,7:0.0} ms  {step} [t{Environment.CurrentManagedThreadId}]");
        }
    }
}
