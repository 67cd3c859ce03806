/*
 * Checks that two room servers sharing a Redis directory act as one lobby for clients connected to
 * different servers. The host enters through server a and the guest through b, so listing, joining
 * and name checks have to cross between them. Redis starts first because both servers are given
 * its port, and a is stopped at the end to see both clients close.
 */
using Duskvane.Online.Rooms.Client;
using Duskvane.Online.Rooms.Protocol;
using static Duskvane.Online.Tests.Rooms.MemoryRig;
using static Duskvane.Online.Tests.Rooms.UdpTests;

namespace Duskvane.Online.Tests.Rooms;

/// <summary>Two dedicated room-server processes over one Redis lobby directory, all on 127.0.0.1.</summary>
public class DirectoryTests
{
    [Fact]
    public void ARoomMadeOnOneServerIsListedAndJoinedThroughTheOthersLobby()
    {
        var data = Directory.CreateTempSubdirectory("duskvane-rooms-");
        var redis = ServerProcesses.StartRedis(out var redisPort);
        var outA = new List<string>();
        var outB = new List<string>();
        System.Diagnostics.Process? a = null, b = null;
        RoomClient? host = null, guest = null;
        try
        {
            a = ServerProcesses.StartRoomServer(Path.Combine(data.FullName, "a"), $"127.0.0.1:{redisPort}", out var portA, outA);
            b = ServerProcesses.StartRoomServer(Path.Combine(data.FullName, "b"), $"127.0.0.1:{redisPort}", out var portB, outB);

            host = Connect(portA, "host");
            guest = Connect(portB, "guest");
            host.CreateRoom("Shared");
            Pump(() => host.InRoom, host);
            Pump(() => guest.RoomList.Any(r => r.Name == "Shared"), guest);
            Assert.Equal(new RoomEntry("Shared", 1, 6), guest.RoomList.Single());

            guest.JoinRoom("Shared");
            // Both clients are pumped, since the condition needs the guest's own join and the
            // host's updated player list.
            Pump(() => guest.InRoom && host.Players.Count == 2, host, guest);
            host.Call(1, "Chat", "across servers");
            Pump(() => Rec(guest).Calls.Any(c => c.Name == "Chat"), host, guest);

            // The name is taken across the whole lobby.
            var third = Connect(portB, "third");
            third.CreateRoom("Shared");
            Pump(() => Rec(third).Log.Contains("create failed NameInUse"), third);
            third.Dispose();

            Assert.Equal(0, ServerProcesses.Terminate(a));
            Pump(() => host.State == ClientState.Disconnected && guest.State == ClientState.Disconnected, host, guest);
            // The guest first connected to b, yet stopping a closes it too, because the room it
            // joined lives on a.
            Assert.Equal(RoomError.ServerStopping, guest.LastCloseReason?.Code);
            // StartRoomServer was given this list to fill, so it is locked while being searched.
            lock (outA)
            {
                Assert.Contains(outA, l => l.EndsWith("room 'Shared' opened (game 1.9)", StringComparison.Ordinal));
                Assert.Contains(outA, l => l.EndsWith("stopped", StringComparison.Ordinal));
            }
            Assert.Contains("room 'Shared' opened", File.ReadAllText(Path.Combine(data.FullName, "a", "server.log")));
        }
        finally
        {
            // Clients go first, then the servers, then Redis, which they depend on; the folder
            // with the logs is deleted last, once its writers have stopped.
            host?.Dispose();
            guest?.Dispose();
            foreach (var p in new[] { a, b })
            {
                if (p is not null)
                {
                    ServerProcesses.Stop(p);
                }
            }
            ServerProcesses.Stop(redis);
            data.Delete(true);
        }
    }

    private static RoomClient Connect(int port, string name)
    {
        var c = RoomClient.Udp();
        c.Events = new Recorder();
        c.PlayerName = name;
        c.Connect("127.0.0.1", port, "1.9");
        // JoinLobby has to wait for the connection, and returning only once InLobby is true lets
        // callers create or join straight away.
        Pump(() => c.State == ClientState.Connected, c);
        c.JoinLobby();
        Pump(() => c.InLobby, c);
        return c;
    }
}
