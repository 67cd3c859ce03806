using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Duskvane.Server;

/// <summary>The console provider's lines, in the server's own format (<see cref="ServerLogLine"/>) with no level or category.</summary>
internal sealed class ServerLineFormatter() : ConsoleFormatter(FormatterName)
{
    public const string FormatterName = "duskvane-server";

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        ArgumentNullException.ThrowIfNull(textWriter);
        var message = logEntry.Formatter(logEntry.State, logEntry.Exception);
        textWriter.WriteLine(ServerLogLine.Format(DateTime.UtcNow, message));
    }
}
