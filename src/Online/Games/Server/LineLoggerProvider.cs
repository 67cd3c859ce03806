using Microsoft.Extensions.Logging;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// Log lines for a host that takes plain text (<see cref="GamesServerOptions.Log"/>):
/// each entry becomes its message alone, with no level or category around it.
/// </summary>
internal sealed class LineLoggerProvider(Action<string> write) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new LineLogger(write);

    public void Dispose()
    {
    }

    private sealed class LineLogger(Action<string> write) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            ArgumentNullException.ThrowIfNull(formatter);
            if (IsEnabled(logLevel))
            {
                write(formatter(state, exception));
            }
        }
    }
}
