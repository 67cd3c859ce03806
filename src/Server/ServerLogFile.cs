using Microsoft.Extensions.Logging;

namespace Duskvane.Server;

/// <summary>The log provider of <c>server.log</c> in the data folder: every line appended as it is logged, in the console's format.</summary>
internal sealed class ServerLogFile : ILoggerProvider
{
    public const string FileName = "server.log";

    private readonly object gate = new();
    private readonly StreamWriter file;
    private bool closed;

    public ServerLogFile(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        file = new StreamWriter(Path.Combine(dataDir, FileName), append: true) { AutoFlush = true };
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this);

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            file.Dispose();
        }
    }

    private void Write(string line)
    {
        lock (gate)
        {
            // A line logged while the server shuts down, after the file closed, only reaches the console.
            if (!closed)
            {
                file.WriteLine(line);
            }
        }
    }

    private sealed class FileLogger(ServerLogFile owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            ArgumentNullException.ThrowIfNull(formatter);
            if (IsEnabled(logLevel))
            {
                owner.Write(ServerLogLine.Format(DateTime.UtcNow, formatter(state, exception)));
            }
        }
    }
}
