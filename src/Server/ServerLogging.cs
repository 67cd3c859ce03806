using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Duskvane.Server;

/// <summary>
/// The server's loggers: standard output through the console provider and, with a
/// data folder, <c>server.log</c> there, both in <see cref="ServerLogLine"/>'s format.
/// Disposing writes out what the console has not yet printed.
/// </summary>
internal sealed class ServerLogging : IDisposable
{
    private readonly ServerLogFile? file;

    public ServerLogging(string? dataDir)
    {
        // Opened first, so a folder that cannot be written fails here with its own reason.
        file = dataDir is null ? null : new ServerLogFile(dataDir);
        Loggers = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Information);
            b.AddConsole(o => o.FormatterName = ServerLineFormatter.FormatterName);
            b.AddConsoleFormatter<ServerLineFormatter, ConsoleFormatterOptions>();
            if (file is not null)
            {
                b.AddProvider(file);
            }
        });
    }

    public ILoggerFactory Loggers { get; }

    public void Dispose()
    {
        Loggers.Dispose();
        file?.Dispose();
    }
}
