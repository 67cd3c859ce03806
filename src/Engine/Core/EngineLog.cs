namespace Duskvane.Engine.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, double UnscaledTime);

/// <summary>
/// The process's log. It keeps the most recent lines for tests and tools and
/// passes every line to an optional sink that the host sets (file, console).
/// Thread safe: background answers may log.
/// </summary>
public sealed class EngineLog
{
    private const int Kept = 2000;
    private readonly Queue<LogLine> lines = new();
    private readonly Lock gate = new();
    private Func<double>? clock;

    /// <summary>Called with every line, on the thread that logged it.</summary>
    public Action<LogLine>? Sink { get; set; }

    /// <summary>A copy of the most recent lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                return [.. lines];
            }
        }
    }

    internal void UseClock(Func<double> unscaledTime) => clock = unscaledTime;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>True when any kept line contains <paramref name="fragment"/>.</summary>
    public bool Contains(string fragment)
    {
        lock (gate)
        {
            return lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, clock?.Invoke() ?? 0);
        lock (gate)
        {
            lines.Enqueue(line);
            while (lines.Count > Kept)
            {
                lines.Dequeue();
            }
        }
        Sink?.Invoke(line);
    }
}

/// <summary>Static log for game code: writes to the current process's log, or to stderr outside a frame.</summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    private static void Write(LogLevel level, string text)
    {
        var process = ProcessCore.Current;
        if (process is null)
        {
            Console.Error.WriteLine($"[{level}] {text}");
        }
        else
        {
            process.Log.Write(level, text);
        }
    }
}
