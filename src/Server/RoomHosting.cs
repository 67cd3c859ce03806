using Duskvane.Online.Rooms.Server;

namespace Duskvane.Server;

/// <summary>The dedicated room server: listens, logs rooms opening and closing, and on stop tells its clients.</summary>
public sealed class RoomHosting : IDisposable
{
    private readonly RoomServer server;

    private RoomHosting(RoomServer server) => this.server = server;

    public static RoomHosting Start(ServerFlags flags, Action<string> log)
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
                throw new IOException($"no Redis answers at {address} ({e.Message.Split('\n')[0]}); start one or leave out --redis", e);
            }
        }
        var publicHost = flags.PublicHost.Length > 0 ? flags.PublicHost : flags.Redis is null ? string.Empty : flags.Bind == "0.0.0.0" ? "127.0.0.1" : flags.Bind;
        var options = new RoomServerOptions { BindAddress = flags.Bind, Port = flags.RoomPort ?? 5055, Endpoints = flags.Endpoints, PublicHost = publicHost };
        var server = RoomServer.Udp(options, directory, log);
        server.Start();
        var shared = flags.Redis is null ? "its own lobby" : $"the lobby shared through Redis at {flags.Redis}";
        log($"room server listening on {flags.Bind}:{server.Port} (UDP, {options.Endpoints} endpoints, {shared})");
        return new RoomHosting(server);
    }

    public void Dispose()
    {
        server.Stop("the room server is shutting down");
        server.Dispose();
        server.Directory.Dispose();
    }
}
