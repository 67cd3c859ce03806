/*
 * Runs the room server and its clients in one process over loopback UDP and checks what each side
 * sees. StartServer opens a server, Connect brings a client as far as the lobby, and MeetInArena
 * puts two clients in one room. The tests drive the clients by hand: Pump flushes and polls the
 * ones passed to it until a condition holds, so a client left out of that list is not polled
 * during the wait. Each client carries a Recorder as its Events, which Rec reads back for the
 * assertions and for Pump's timeout message.
 */
using System.Diagnostics;
using System.Numerics;
using Duskvane.Online.Rooms.Client;
using Duskvane.Online.Rooms.Protocol;
using Duskvane.Online.Rooms.Server;
using Duskvane.Online.Rooms.Transport;
using static Duskvane.Online.Tests.Rooms.MemoryRig;

namespace Duskvane.Online.Tests.Rooms;

/// <summary>The real server and clients over UDP on 127.0.0.1, on ports the system picks.</summary>
public class UdpTests
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so callers read server.Port after this returns.
    /// The caller owns the server and disposes it.
    /// </summary>
    private static RoomServer StartServer(int endpoints = 1, Action<string>? log = null, ILobbyDirectory? directory = null, int pushGapMicros = 500)
    {
        var server = RoomServer.Udp(new RoomServerOptions { Port = 0, Endpoints = endpoints, PushGapMicros = pushGapMicros }, directory, log);
        server.Start();
        return server;
    }

    /// <summary>
    /// Returns once the client is in the lobby. The Recorder is attached before connecting so that
    /// it sees the events of the connection too, and the lobby is joined only after the state is
    /// Connected.
    /// </summary>
    private static RoomClient Connect(RoomServer server, string name)
    {
        var c = RoomClient.Udp();
        c.Events = new Recorder();
        c.PlayerName = name;
        c.Connect("127.0.0.1", server.Port, "1.9");
        Pump(() => c.State == ClientState.Connected, c);
        c.JoinLobby();
        Pump(() => c.InLobby, c);
        return c;
    }

    /// <summary>A host who made the room "Arena" and a guest who joined it.</summary>
    private static (RoomClient Host, RoomClient Guest) MeetInArena(RoomServer server)
    {
        var host = Connect(server, "host");
        var guest = Connect(server, "guest");
        host.CreateRoom("Arena");
        Pump(() => host.InRoom, host);
        guest.JoinRoom("Arena");
        // Waits for both views, since the guest can be in the room before the host has heard of
        // it.
        Pump(() => guest.InRoom && host.Players.Count == 2, host, guest);
        return (host, guest);
    }

    /// <summary>Polls and flushes the clients until the condition holds; fails after 10 s of wall time.</summary>
    internal static void Pump(Func<bool> until, params RoomClient[] clients)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before any polling, so one that already holds returns at once
        // without touching the clients.
        while (!until())
        {
            // The message is built on every pass, not just on failure, so Rec has to work for each
            // client passed in.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out; logs: " + string.Join(" | ", clients.Select(c => string.Join(", ", Rec(c).Log))));
            foreach (var c in clients)
            {
                c.Flush();
                c.Poll();
            }
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void PlayersFindARoomThroughTheLobbyAndExchangeCallsCreationsAndPoses()
    {
        var lines = new List<string>();
        // The server may log from threads other than the test's, and List is not thread-safe, so
        // writing and the later reading take the same lock.
        using var server = StartServer(endpoints: 2, log: l => { lock (lines) { lines.Add(l); } });
        var host = Connect(server, "host");
        var guest = Connect(server, "guest");
        host.CreateRoom("Arena");
        Pump(() => host.InRoom, host);
        Pump(() => guest.RoomList.Count == 1, guest);
        Assert.Equal(new RoomEntry("Arena", 1, 6), guest.RoomList[0]);

        guest.JoinRoom("Arena");
        Pump(() => guest.InRoom && host.Players.Count == 2, host, guest);
        Assert.Equal(2, guest.LocalSlot);

        var soldier = host.Instantiate("Soldier", new Vector3(1, 0, 0), Quaternion.Identity);
        for (var i = 0; i < 50; i++)
        {
            host.Call(soldier, "Nickname", "host");
            host.Call(1, "ScoreRed", i);
        }
        host.SendPose(soldier, new Vector3(4, 0, 0), Quaternion.Identity);
        // 50 rounds of two calls make 100. The pose is awaited as well, because the calls arriving
        // does not show that it has.
        Pump(() => Rec(guest).Calls.Count == 100 && guest.Poses.TryGet(soldier, double.MaxValue, out _, out _), host, guest);
        Assert.Equal(Enumerable.Range(0, 50), Rec(guest).Calls.Where(c => c.Name == "ScoreRed").Select(c => (int)c.Args[0]));
        // Single also fails if the creation was delivered twice.
        Assert.Equal(soldier, Rec(guest).Created.Single().ViewId);

        guest.Dispose();
        Pump(() => host.Players.Count == 1, host);
        host.LeaveRoom();
        Pump(() => server.RoomCount == 0, host);
        lock (lines)
        {
            Assert.Contains("room 'Arena' opened (game 1.9)", lines);
            Assert.Contains("room 'Arena' closed (game 1.9)", lines);
        }
        host.Dispose();
    }

    /// <summary>
    /// Whether every handled datagram wakes the send pass (gap 0) or none does before the
    /// gap of 10 s has passed (only the send tick carries traffic), nothing is held back
    /// and every call arrives once, in order, both ways.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10_000_000)]
    public void SpacedSendWakesStillDeliverEverythingInOrder(int gapMicros)
    {
        using var server = StartServer(pushGapMicros: gapMicros);
        var (host, guest) = MeetInArena(server);
        for (var round = 0; round < 20; round++)
        {
            for (var i = 0; i < 10; i++)
            {
                // Numbers run without gaps across rounds: round 3, i 4 sends 34, and the last is
                // 199. A lost, repeated or swapped call therefore breaks the comparison with 0 to
                // 199.
                host.Call(1, "ScoreRed", round * 10 + i);
                guest.Call(1, "ScoreBlue", round * 10 + i);
            }
            // Flushing each round spreads the calls over many sends; nothing is polled until the
            // Pump below.
            host.Flush();
            guest.Flush();
            Thread.Sleep(1);
        }
        Pump(() => Rec(guest).Calls.Count == 200 && Rec(host).Calls.Count == 200, host, guest);
        Assert.Equal(Enumerable.Range(0, 200), Rec(guest).Calls.Select(c => (int)c.Args[0]));
        Assert.Equal(Enumerable.Range(0, 200), Rec(host).Calls.Select(c => (int)c.Args[0]));
        host.Dispose();
        guest.Dispose();
    }

    /// <summary>
    /// Datagrams no client of ours would send, from an address of their own: noise,
    /// a cut header, a stranger's data, a request with a handshake that is not one,
    /// then a malformed datagram on the connection that request opened. The server
    /// answers the last two with a close and the players in a room never notice.
    /// </summary>
    [Fact]
    public void JunkDatagramsAreRefusedWhilePlayersPlayOn()
    {
        using var server = StartServer();
        var (host, guest) = MeetInArena(server);

        using var junk = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // Makes a Receive with no answer throw after 3 s instead of blocking forever.
        junk.Client.ReceiveTimeout = 3000;
        junk.Connect(System.Net.IPAddress.Loopback, server.Port);
        var noise = new byte[900];
        // The fixed seed repeats the same noise on each run.
        new Random(9).NextBytes(noise);
        // Lays out one kind byte, four token bytes in the machine's byte order, then the rest:
        // five bytes before any payload.
        byte[] Header(byte kind, uint token, params byte[] rest) => [kind, .. BitConverter.GetBytes(token), .. rest];
        junk.Send(noise);
        // Three bytes in all, too short to hold the kind and a whole token.
        junk.Send([Datagram.Data, 1, 2]);
        junk.Send(Header(Datagram.Data, 77, 0, 0, 0, 0, 0, 0, 1, 0, 0, 3, 0, 1, 2, 3));
        // Must go before the next datagram, which reuses token 55 to reach the connection opened
        // here; token 77 above was never opened.
        junk.Send(Header(Datagram.Connect, 55, 0xFF, 0xFF, 0xFF, 0xFF));
        junk.Send(Header(Datagram.Data, 55, 0, 0, 0, 0, 0, 0, 9, 0, 0, 1, 0, 9));

        var answers = new List<byte>();
        var watch = Stopwatch.StartNew();
        // Other answers may come before the close, so each one's first byte, its kind, is
        // collected until a close turns up.
        while (!answers.Contains(Datagram.Close) && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            System.Net.IPEndPoint? from = null;
            try
            {
                answers.Add(junk.Receive(ref from)[0]);
            }
            catch (System.Net.Sockets.SocketException)
            {
                // A timeout just ends the collecting; the assertion below decides the result.
                break;
            }
        }
        Assert.Contains(Datagram.Close, answers);

        host.Call(1, "ScoreRed", 5);
        Pump(() => Rec(guest).Calls.Count == 1, host, guest);
        Assert.True(host.InRoom && guest.InRoom && host.Players.Count == 2);
        host.Dispose();
        guest.Dispose();
    }

    [Fact]
    public void AStoppingServerTellsItsClientsWhy()
    {
        // Not a using declaration, because disposing the server midway is the step under test.
        var server = StartServer();
        var c = Connect(server, "p");
        server.Dispose();
        Pump(() => c.State == ClientState.Disconnected, c);
        Assert.Equal(RoomError.ServerStopping, c.LastCloseReason?.Code);
        Assert.Contains("disconnected ServerStopping", Rec(c).Log);
        c.Dispose();
    }

    [Fact]
    public void ConnectingWhereNoServerRunsFailsWithTheAddress()
    {
        int port;
        // Borrows a free port from the system and releases it at the end of the block, so that
        // nothing is listening there when the client tries it.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
        {
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        // Built directly because Connect would wait for a connection that never comes. The 1 s
        // timeout lets the attempt fail well within Pump's 10 s.
        var c = new RoomClient(() => new Duskvane.Online.Rooms.Transport.UdpClientTransport(disconnectTimeoutMs: 1000)) { Events = new Recorder() };
        c.Connect("127.0.0.1", port, "1.9");
        Pump(() => c.State == ClientState.Disconnected, c);
        Assert.StartsWith("connect failed", Rec(c).Log.Single());
        Assert.Contains($"127.0.0.1:{port}", c.LastCloseReason?.Text);
        c.Dispose();
    }
}
