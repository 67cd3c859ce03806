using System.Diagnostics;
using System.Net;
using Duskvane.Online.Rooms.Transport;

namespace Duskvane.Online.Rooms.Server;

/// <summary>
/// A room server: one or more endpoints (each a socket with its own threads)
/// over one lobby directory. The first endpoint's port is the server's address;
/// new rooms go to the endpoint with the fewest, and a client is sent there to
/// create or join, so one room's traffic never crosses endpoints and rooms run
/// in parallel across cores. A timer pushes room lists to lobby members.
/// </summary>
public sealed class RoomServer : IDisposable
{
    private readonly List<RoomNode> nodes = [];
    private readonly bool ownsDirectory;
    private Timer? timer;
    private bool stopped;

    /// <summary>A server over the given transports (the first is the lobby's address). Nothing listens before <see cref="Start"/>.</summary>
    public RoomServer(RoomServerOptions options, IEnumerable<IServerTransport> transports, ILobbyDirectory? directory = null, Func<double>? clock = null, Action<string>? log = null)
    {
        Options = options;
        ownsDirectory = directory is null;
        Directory = directory ?? new LocalDirectory();
        var watch = Stopwatch.StartNew();
        Clock = clock ?? (() => watch.Elapsed.TotalSeconds);
        Log = log ?? (_ => { });
        foreach (var t in transports)
        {
            nodes.Add(new RoomNode(this, t));
        }
        if (nodes.Count == 0)
        {
            throw new ArgumentException("a room server needs at least one transport", nameof(transports));
        }
    }

    /// <summary>A UDP server on the options' address: <see cref="RoomServerOptions.Endpoints"/> sockets, the first on the options' port.</summary>
    public static RoomServer Udp(RoomServerOptions options, ILobbyDirectory? directory = null, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var address = IPAddress.Parse(options.BindAddress);
        var transports = Enumerable.Range(0, Math.Max(1, options.Endpoints))
            .Select(i => (IServerTransport)new UdpServerTransport(address, i == 0 ? options.Port : 0, tickMs: options.SendTickMs, pushGapMicros: options.PushGapMicros) { PushAtOnce = options.PushAtOnce })
            .ToList();
        return new RoomServer(options, transports, directory, log: log);
    }

    public RoomServerOptions Options { get; }

    public ILobbyDirectory Directory { get; }

    internal Func<double> Clock { get; }

    internal Action<string> Log { get; }

    public string Name { get; init; } = "duskvane-rooms";

    /// <summary>The port clients connect to.</summary>
    public int Port => nodes[0].Port;

    public IReadOnlyList<int> EndpointPorts => nodes.Select(n => n.Port).ToList();

    /// <summary>Rooms hosted by this process.</summary>
    public int RoomCount => nodes.Sum(n => n.RoomCount);

    public int ConnectionCount => nodes.Sum(n => n.ConnectionCount);

    /// <summary>Opens every endpoint; with <paramref name="timerMs"/> above 0 a timer pushes room lists (tests with a manual clock call <see cref="Tick"/>).</summary>
    public void Start(int timerMs = 50)
    {
        for (var i = 0; i < nodes.Count; i++)
        {
            try
            {
                nodes[i].Start();
            }
            catch
            {
                for (var j = 0; j < i; j++)
                {
                    nodes[j].Stop("the room server failed to start");
                }
                throw;
            }
        }
        if (timerMs > 0)
        {
            timer = new Timer(_ => Tick(), null, timerMs, timerMs);
        }
    }

    /// <summary>Pushes room lists that changed to lobby members (on every endpoint).</summary>
    public void Tick()
    {
        foreach (var n in nodes)
        {
            n.Tick();
        }
    }

    /// <summary>
    /// The endpoint for a new room: the one with the fewest rooms, counting rooms
    /// whose creators are on their way there (a burst of creations spreads evenly).
    /// </summary>
    internal RoomNode? PickEndpoint()
    {
        if (nodes.Count == 1)
        {
            return null;
        }
        lock (nodes)
        {
            var best = nodes.MinBy(n => n.RoomCount + n.Incoming)!;
            best.Incoming++;
            return best;
        }
    }

    internal void Arrived(RoomNode node)
    {
        lock (nodes)
        {
            node.Incoming = Math.Max(0, node.Incoming - 1);
        }
    }

    internal void RoomOpened(string name, string version) => Log($"room '{name}' opened (game {version})");

    internal void RoomClosed(string name, string version) => Log($"room '{name}' closed (game {version})");

    /// <summary>Tells every client the server is stopping, closes them and stops listening.</summary>
    public void Stop(string text = "the room server is shutting down")
    {
        if (stopped)
        {
            return;
        }
        stopped = true;
        timer?.Dispose();
        foreach (var n in nodes)
        {
            n.Stop(text);
        }
    }

    public void Dispose()
    {
        Stop();
        foreach (var n in nodes)
        {
            n.DisposeTransport();
        }
        if (ownsDirectory)
        {
            Directory.Dispose();
        }
    }
}
