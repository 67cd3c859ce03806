/*
 * Parses the flags, starts the room server and then the games service as they ask, and waits until
 * a signal cancels one shared token source. A service that has started adds its stop function to a
 * list, and StopAll walks that list both after a signal and when a later start fails.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Duskvane.Server;

/// <summary>
/// Entry point of the dedicated host. Starts the services the flags name,
/// prints where each listens, and stops them cleanly on Ctrl+C or SIGTERM.
/// Exit codes: 0 stopped, 1 a service could not start, 2 bad flags.
/// </summary>
public static partial class Program
{
    public static async Task<int> Main(string[] args)
    {
        ServerFlags flags;
        try
        {
            flags = ServerFlags.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Duskvane.Server: " + e.Message);
            Console.Error.WriteLine(ServerFlags.Usage);
            return 2;
        }
        // Help is answered before the logging is set up, because ServerLogging creates the data
        // folder and opens the log file.
        if (flags.Help)
        {
            flags.WriteHelp(Console.Out);
            return 0;
        }

        using var logging = new ServerLogging(flags.DataDir);
        var log = logging.Loggers.CreateLogger(typeof(Program));
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Setting Cancel keeps the runtime from ending the process on Ctrl+C, so Main can go
            // on to stop the services and return 0. The SIGTERM handler does the same through its
            // context.
            e.Cancel = true;
            stop.Cancel();
        };
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        var running = new List<Func<Task>>();
        try
        {
            if (flags.HostsRooms)
            {
                var rooms = RoomHosting.Start(flags, logging.Loggers.CreateLogger<RoomHosting>());
                running.Add(() =>
                {
                    rooms.Dispose();
                    return Task.CompletedTask;
                });
            }
            if (flags.HostsGames)
            {
                var games = await GamesHosting.Start(flags, logging.Loggers).ConfigureAwait(false);
                running.Add(games.StopAsync);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A service is in the list only once its start has returned. If the games service
            // fails after the room server came up, just the room server is stopped here.
            Console.Error.WriteLine("Duskvane.Server: could not start: " + e.Message);
            await StopAll(running).ConfigureAwait(false);
            return 1;
        }

        try
        {
            // Nothing but the token ends this wait. A signal during start-up has already cancelled
            // it, so the delay then throws at once and shutdown follows.
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        Stopping(log);
        await StopAll(running).ConfigureAwait(false);
        Stopped(log);
        return 0;
    }

    private static async Task StopAll(List<Func<Task>> running)
    {
        // Stops in reverse order of starting, one at a time: with both services, games first and
        // then rooms.
        for (var i = running.Count - 1; i >= 0; i--)
        {
            await running[i]().ConfigureAwait(false);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "stopping")]
    private static partial void Stopping(ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "stopped")]
    private static partial void Stopped(ILogger logger);
}
