using Duskvane.Online.Rooms.Protocol;

namespace Duskvane.Online.Rooms.Transport;

/// <summary>
/// One client connection. Nothing happens between calls: <see cref="Poll"/>
/// delivers what arrived, <see cref="Flush"/> sends what was queued.
/// </summary>
public interface IClientTransport : IDisposable
{
    void Connect(string host, int port, ReadOnlySpan<byte> handshake);

    void Poll(IClientEvents events);

    void Send(ReadOnlySpan<byte> data, Channel channel);

    void Flush();

    /// <summary>Closes the connection at once; no event follows.</summary>
    void Disconnect();
}

/// <summary>What a client transport reports during <see cref="IClientTransport.Poll"/>.</summary>
public interface IClientEvents
{
    void OnConnected();

    void OnData(ReadOnlySpan<byte> data, Channel channel);

    /// <summary>The connection closed or never opened: the server's reason, or one the transport makes.</summary>
    void OnDisconnected(CloseReason reason);
}
