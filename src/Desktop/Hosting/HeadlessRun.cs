using System.Diagnostics;
using Duskvane.Engine.Hosting;

namespace Duskvane.Desktop.Hosting;

/// <summary>
/// The same game with no window, GPU or sound: a fixed 1/60 s a frame. With
/// --frames or a script it runs as fast as it can; otherwise it keeps real time.
/// </summary>
internal static class HeadlessRun
{
    public static int Run(GameProcess process, ScriptedInput? script, RunLoop loop, bool keepRealTime)
    {
        ArgumentNullException.ThrowIfNull(process);
        ArgumentNullException.ThrowIfNull(loop);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            process.RunFrame(1.0 / 60, script?.NextFrame(process));
            if (loop.FrameDone(process))
            {
                break;
            }
            if (keepRealTime)
            {
                var due = loop.Frames * 1000.0 / 60;
                var wait = due - clock.Elapsed.TotalMilliseconds;
                if (wait > 1)
                {
                    Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                }
            }
        }
        return ExitCodes.Ok;
    }
}
