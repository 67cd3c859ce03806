using System.Runtime.InteropServices;

namespace Duskvane.Server;

/// <summary>
/// Entry point of the dedicated host. Parses the flags, starts each service asked
/// for, and runs until Ctrl+C or SIGTERM, then stops each cleanly.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        ServerFlags flags;
        try
        {
            flags = ServerFlags.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Duskvane.Server: {e.Message}");
            Console.Error.WriteLine(ServerFlags.Usage);
            return 2;
        }
        using var log = new ServerLog(flags.DataDir);
        using var stop = new ManualResetEventSlim();
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Set();
        });
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c =>
        {
            c.Cancel = true;
            stop.Set();
        });

        var services = new List<IDisposable>();
        try
        {
            if (flags.RoomPort is not null)
            {
                services.Add(RoomHosting.Start(flags, log.Line));
            }
        }
        catch (IOException e)
        {
            log.Line($"cannot start: {e.Message}");
            services.ForEach(s => s.Dispose());
            return 1;
        }
        if (services.Count == 0)
        {
            Console.Error.WriteLine("Duskvane.Server: nothing to host; give --room-port");
            Console.Error.WriteLine(ServerFlags.Usage);
            return 2;
        }

        stop.Wait();
        log.Line("stopping");
        for (var i = services.Count - 1; i >= 0; i--)
        {
            services[i].Dispose();
        }
        log.Line("stopped");
        return 0;
    }
}
