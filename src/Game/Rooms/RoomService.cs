using System.Globalization;
using Duskvane.Engine.Hosting;
using Duskvane.Online.Rooms.Client;
using Duskvane.Online.Rooms.Server;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Rooms;

/// <summary>
/// Where the game's room service runs. With a server configured ("host:port"
/// from the settings file or <c>--room-server</c>) the game connects there. With
/// none, it hosts an embedded room server on 127.0.0.1 at
/// <see cref="GameSettings.EmbeddedRoomPort"/> when that port is free, and
/// otherwise connects to the one already listening there, so two windows on one
/// machine find each other with no set-up. The choice is made at each connect:
/// when the window that hosted has closed, the next retry hosts here.
/// </summary>
public static class RoomService
{
    /// <summary>The embedded server's port unless the settings give another.</summary>
    public const int DefaultPort = GameSettings.DefaultRoomPort;

    /// <summary>Installs the game's room link over real UDP, unless the process already has a room client.</summary>
    public static void InstallDefault(GameProcess process, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(process);
        ArgumentNullException.ThrowIfNull(settings);
        if (process.Services.GetService<IRoomClient>() is not null)
        {
            return;
        }
        var host = new EmbeddedHost(process, settings);
        var link = new RoomLink(process, RoomClient.Udp(), host.Endpoint);
        link.Stopped += host.Dispose;
        RoomLink.Install(process, link);
    }

    /// <summary>Reads "host:port" (an IPv6 host in brackets); false for anything else (no port, a port out of range, a host that is no name or address).</summary>
    public static bool TryParse(string? text, out RoomEndpoint endpoint)
    {
        endpoint = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            return false;
        }
        var host = text[..colon].Trim('[', ']');
        if (Uri.CheckHostName(host) == UriHostNameType.Unknown
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            || port is < 1 or > 65535)
        {
            return false;
        }
        endpoint = new RoomEndpoint(host, port);
        return true;
    }

    private sealed class EmbeddedHost(GameProcess process, GameSettings settings) : IDisposable
    {
        private RoomServer? server;

        public RoomEndpoint Endpoint()
        {
            if (settings.RoomServer is { Length: > 0 } configured)
            {
                return TryParse(configured, out var at)
                    ? at
                    : throw new FormatException($"the room server address '{configured}' is not HOST:PORT; fix it in the settings or with --room-server");
            }
            var port = settings.EmbeddedRoomPort;
            if (server is null)
            {
                var s = RoomServer.Udp(new RoomServerOptions { BindAddress = "127.0.0.1", Port = port }, log: line => process.Log.Info("embedded room server: " + line));
                try
                {
                    s.Start();
                    server = s;
                    process.Log.Info($"embedded room server listening on 127.0.0.1:{s.Port}");
                }
                catch (IOException)
                {
                    // Another game on this machine hosts it: join that one.
                    s.Dispose();
                    process.Log.Info($"room server: 127.0.0.1:{port} is taken; connecting to the server there");
                }
            }
            return new RoomEndpoint("127.0.0.1", server?.Port ?? port);
        }

        public void Dispose()
        {
            server?.Stop("the game that hosted this room server has closed");
            server?.Dispose();
            server = null;
        }
    }
}
