/*
 * Carries room traffic between clients and servers within one process, without sockets or threads.
 * A client's connect, flush and disconnect queue closures on the network, and running them calls
 * the server registered for the port, which raises its events at once. What a server sends is
 * queued as an action in the client's inbox and takes effect when that client polls. One exchange
 * therefore needs the client's flush, a run of the network and a poll, in that order.
 */
using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Online.Rooms.Transport;

/// <summary>
/// An in-memory network for deterministic tests: nothing moves until the test
/// says so. <see cref="Run"/> hands every datagram clients sent to the servers;
/// a client sees what servers sent it in its own <see cref="IClientTransport.Poll"/>.
/// Order is kept, nothing is lost.
/// </summary>
public sealed class MemoryNetwork
{
    private readonly Dictionary<int, MemoryServer> servers = [];
    /// <summary>
    /// One queue for all clients holds connects, data and departures alike, so data cannot overtake
    /// the connect before it.
    /// </summary>
    private readonly Queue<Action> toServers = new();
    private int nextPort = 40000;

    /// <summary>Datagrams clients have sent so far (one per <see cref="IClientTransport.Flush"/> per channel).</summary>
    public int ClientDatagrams { get; internal set; }

    /// <summary>
    /// Port 0 takes the next number from the counter, so the first two such servers get 40000 and
    /// 40001.
    /// </summary>
    public IServerTransport Listen(int port = 0)
    {
        var server = new MemoryServer(this, port == 0 ? nextPort++ : port);
        servers[server.Port] = server;
        return server;
    }

    public IClientTransport NewClient(string address = "127.0.0.1") => new MemoryClient(this, address);

    /// <summary>Delivers everything clients sent, in order, to the servers, until nothing is left.</summary>
    public void Run()
    {
        // Server handlers may cause more to be queued while this runs; that is delivered in the
        // same call.
        while (toServers.TryDequeue(out var deliver))
        {
            deliver();
        }
    }

    internal void ToServer(Action deliver) => toServers.Enqueue(deliver);

    internal MemoryServer? Find(int port) => servers.GetValueOrDefault(port);

    internal void Unlisten(int port) => servers.Remove(port);

    internal sealed class MemoryServer(MemoryNetwork network, int port) : IServerTransport
    {
        private readonly Dictionary<int, MemoryClient> clients = [];
        private IServerEvents? events;
        private int nextId = 1;

        public int Port => port;

        public void Start(IServerEvents serverEvents) => events = serverEvents;

        /// <summary>
        /// The order matters: the client is attached and its opening queued before the server hears
        /// of it, so data sent from within OnConnected lands behind the opening in the inbox. The
        /// other way round the client would drop that data as not yet open.
        /// </summary>
        internal void Accept(MemoryClient client, string address, byte[] handshake)
        {
            if (events is null)
            {
                client.Receive(c => c.Closed(new CloseReason(RoomError.Unreachable, "no server at that port")));
                return;
            }
            var id = nextId++;
            clients[id] = client;
            client.Attach(this, id);
            client.Receive(c => c.Opened());
            events.OnConnected(id, address, handshake);
        }

        /// <summary>
        /// Data still queued when the server closed the connection finds its number gone and is
        /// dropped.
        /// </summary>
        internal void FromClient(int id, byte[] data, Channel channel)
        {
            if (clients.ContainsKey(id))
            {
                events?.OnData(id, data, channel);
            }
        }

        /// <summary>
        /// Whichever of this and Close removes the entry raises OnDisconnected, so the server hears
        /// it at most once per connection.
        /// </summary>
        internal void ClientLeft(int id)
        {
            if (clients.Remove(id))
            {
                events?.OnDisconnected(id);
            }
        }

        public void Send(int connection, ReadOnlySpan<byte> data, Channel channel)
        {
            if (clients.TryGetValue(connection, out var c))
            {
                // The span cannot outlive this call, while the client reads the data only at its
                // next poll.
                var copy = data.ToArray();
                c.Receive(x => x.Data(copy, channel));
            }
        }

        public void Close(int connection, ReadOnlySpan<byte> reason)
        {
            if (clients.Remove(connection, out var c))
            {
                var why = CloseReason.Decode(reason, new CloseReason(RoomError.None, "closed by the server"));
                c.Receive(x => x.Closed(why));
                events?.OnDisconnected(connection);
            }
        }

        public void Flush()
        {
        }

        public void Dispose()
        {
            foreach (var c in clients.Values)
            {
                c.Receive(x => x.Closed(new CloseReason(RoomError.Timeout, "server gone")));
            }
            clients.Clear();
            network.Unlisten(port);
        }
    }

    internal sealed class MemoryClient(MemoryNetwork network, string address) : IClientTransport
    {
        private readonly Queue<Action<MemoryClient>> inbox = new();
        private readonly List<(byte[] Data, Channel Channel)> outbox = [];
        private MemoryServer? server;
        private int id;
        private IClientEvents? target;
        private bool open;

        internal void Attach(MemoryServer s, int connection)
        {
            server = s;
            id = connection;
        }

        internal void Receive(Action<MemoryClient> what) => inbox.Enqueue(what);

        internal void Opened()
        {
            open = true;
            target?.OnConnected();
        }

        internal void Data(byte[] data, Channel channel)
        {
            if (open)
            {
                target?.OnData(data, channel);
            }
        }

        internal void Closed(CloseReason why)
        {
            open = false;
            server = null;
            target?.OnDisconnected(why);
        }

        /// <summary>
        /// The port is looked up when the network runs, so a server that starts listening between
        /// this call and the run is still found.
        /// </summary>
        public void Connect(string host, int port, ReadOnlySpan<byte> handshake)
        {
            var copy = handshake.ToArray();
            network.ToServer(() =>
            {
                if (network.Find(port) is { } s)
                {
                    s.Accept(this, address, copy);
                }
                else
                {
                    Receive(c => c.Closed(new CloseReason(RoomError.Unreachable, $"no room server at {host}:{port}")));
                }
            });
        }

        public void Poll(IClientEvents events)
        {
            target = events;
            while (inbox.TryDequeue(out var what))
            {
                what(this);
            }
        }

        public void Send(ReadOnlySpan<byte> data, Channel channel) => outbox.Add((data.ToArray(), channel));

        public void Flush()
        {
            if (outbox.Count == 0)
            {
                return;
            }
            // Held by the closures, so data flushed just before Disconnect still reaches the
            // server although that clears the field.
            var s = server;
            var connection = id;
            foreach (var (data, channel) in outbox)
            {
                // Counts messages: three sends before one flush add three.
                network.ClientDatagrams++;
                network.ToServer(() => s?.FromClient(connection, data, channel));
            }
            outbox.Clear();
        }

        public void Disconnect()
        {
            var s = server;
            var connection = id;
            open = false;
            server = null;
            // Drops what was received but not yet handled; leaving queues no closing report for
            // the client itself.
            inbox.Clear();
            if (s is not null)
            {
                network.ToServer(() => s.ClientLeft(connection));
            }
        }

        public void Dispose() => Disconnect();
    }
}
