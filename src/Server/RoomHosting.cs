/*
 * Builds a UDP room server from the flags, starts it, and wraps it so that disposing the wrapper
 * shuts it down. Start first connects to Redis if an address is given, and otherwise passes a null
 * directory to the server. The server's text lines go to the logger through a callback.
 */
using Duskvane.Online.Rooms.Server;
using Microsoft.Extensions.Logging;

namespace Duskvane.Server;

/// <summary>The dedicated room server: listens, logs rooms opening and closing, and on stop tells its clients.</summary>
public sealed partial class RoomHosting : IDisposable
{
    private readonly RoomServer server;

    private RoomHosting(RoomServer server) => this.server = server;

    public static RoomHosting Start(ServerFlags flags, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(flags);
        ArgumentNullException.ThrowIfNull(log);
        ILobbyDirectory? directory = null;
        if (flags.Redis is { } address)
        {
            try
            {
                directory = RedisDirectory.Connect(address);
            }
            catch (StackExchange.Redis.RedisConnectionException e)
            {
                // Rethrown as an IOException that names the address and keeps just the first line
                // of the Redis message, since Main prints the message as its start-up error.
                throw new IOException($"no Redis answers at {address} ({e.Message.Split('\n')[0]}); start one or leave out --redis", e);
            }
        }
        var publicHost = flags.PublicHost.Length > 0 ? flags.PublicHost : flags.Redis is null ? string.Empty : flags.Bind == "0.0.0.0" ? "127.0.0.1" : flags.Bind;
        var options = new RoomServerOptions { BindAddress = flags.Bind, Port = flags.RoomPort ?? 5055, Endpoints = flags.Endpoints, PublicHost = publicHost };
        var server = RoomServer.Udp(options, directory, line => RoomLine(log, line));
        server.Start();
        var shared = flags.Redis is null ? "its own lobby" : $"the lobby shared through Redis at {flags.Redis}";
        // The port is read from the started server, not the flags, because --room-port 0 asks for
        // any free port.
        Listening(log, flags.Bind, server.Port, options.Endpoints, shared);
        return new RoomHosting(server);
    }

    public void Dispose()
    {
        // Stop needs the live server to pass on its reason, so it comes before Dispose. The
        // directory goes last, after the server that uses it.
        server.Stop("the room server is shutting down");
        server.Dispose();
        server.Directory.Dispose();
    }

    // The room server's own lines (rooms opening and closing) as it writes them.
    [LoggerMessage(Level = LogLevel.Information, Message = "{Line}")]
    private static partial void RoomLine(ILogger logger, string line);

    [LoggerMessage(Level = LogLevel.Information, Message = "room server listening on {Bind}:{Port} (UDP, {Endpoints} endpoints, {Lobby})")]
    private static partial void Listening(ILogger logger, string bind, int port, int endpoints, string lobby);
}
