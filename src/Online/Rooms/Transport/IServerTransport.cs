using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Online.Rooms.Transport;

/// <summary>
/// One listening endpoint of a room server. Connections are numbered by the
/// transport. Events reach <see cref="IServerEvents"/> on the transport's own
/// thread (UDP) or inside the caller's pump (in memory); the server serialises them.
/// </summary>
public interface IServerTransport : IDisposable
{
    /// <summary>The port listened on (the one chosen by the system when asked for 0).</summary>
    int Port { get; }

    void Start(IServerEvents events);

    void Send(int connection, ReadOnlySpan<byte> data, Channel channel);

    /// <summary>Closes a connection; the client receives <paramref name="reason"/>.</summary>
    void Close(int connection, ReadOnlySpan<byte> reason);

    /// <summary>Sends what is queued now rather than at the next timer tick.</summary>
    void Flush();
}

/// <summary>What a server transport reports.</summary>
public interface IServerEvents
{
    /// <summary>A client connected; <paramref name="handshake"/> is the data of its request.</summary>
    void OnConnected(int connection, string address, ReadOnlySpan<byte> handshake);

    void OnData(int connection, ReadOnlySpan<byte> data, Channel channel);

    void OnDisconnected(int connection);
}
