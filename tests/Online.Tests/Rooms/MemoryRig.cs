using Duskvane.Online.Rooms.Client;
using Duskvane.Online.Rooms.Protocol;
using Duskvane.Online.Rooms.Server;
using Duskvane.Online.Rooms.Transport;

namespace Duskvane.Online.Tests.Rooms;

/// <summary>
/// A room server and clients on the in-memory network, with a hand-moved clock:
/// <see cref="Step"/> is one frame of every client (send, deliver, receive).
/// </summary>
internal sealed class MemoryRig : IDisposable
{
    private readonly List<RoomClient> clients = [];

    public MemoryRig(Limits? limits = null, int endpoints = 1)
    {
        Limits = limits ?? new Limits();
        var transports = Enumerable.Range(0, endpoints).Select(_ => Network.Listen()).ToList();
        Server = new RoomServer(new RoomServerOptions { Port = transports[0].Port, Limits = Limits, LobbyPushSeconds = 0.25 }, transports, clock: () => Now);
        Server.Start(timerMs: 0);
    }

    public MemoryNetwork Network { get; } = new();

    public RoomServer Server { get; }

    public Limits Limits { get; }

    public double Now { get; set; }

    public RoomClient Client(string name = "player", string version = "1.9", bool lobby = true)
    {
        var c = new RoomClient(() => Network.NewClient(), Limits, () => Now) { Events = new Recorder(), PlayerName = name };
        clients.Add(c);
        c.Connect("127.0.0.1", Server.Port, version);
        Step();
        if (lobby)
        {
            c.JoinLobby();
            Step();
        }
        return c;
    }

    /// <summary>Steps a client made by the test itself with the others.</summary>
    public RoomClient Add(RoomClient c)
    {
        clients.Add(c);
        return c;
    }

    public static Recorder Rec(RoomClient c) => (Recorder)c.Events;

    /// <summary>One frame: every client sends what it queued, the server handles it, every client takes its answers.</summary>
    public void Step(int frames = 1)
    {
        for (var f = 0; f < frames; f++)
        {
            Now += 1.0 / 60;
            for (var round = 0; round < 3; round++)
            {
                foreach (var c in clients)
                {
                    c.Flush();
                }
                Network.Run();
                Server.Tick();
                foreach (var c in clients)
                {
                    c.Poll();
                }
            }
        }
    }

    /// <summary>A client in a room of its own making.</summary>
    public RoomClient Creator(string room = "Arena", string name = "host")
    {
        var c = Client(name);
        c.CreateRoom(room);
        Step();
        Assert.True(c.InRoom, string.Join(", ", Rec(c).Log));
        return c;
    }

    public RoomClient Joiner(string room = "Arena", string name = "guest")
    {
        var c = Client(name);
        c.JoinRoom(room);
        Step();
        Assert.True(c.InRoom, string.Join(", ", Rec(c).Log));
        return c;
    }

    public void Dispose()
    {
        foreach (var c in clients)
        {
            c.Dispose();
        }
        Server.Dispose();
    }
}
