using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Duskvane.Online.Rooms.Client;
using Duskvane.Online.Rooms.Protocol;
using Duskvane.Online.Rooms.Server;
using Duskvane.Online.Rooms.Transport;

namespace Duskvane.Bench.Suites;

/// <summary>
/// Room server capacity: full rooms of 6 real clients over loopback UDP, each
/// client at 60 frames/s sending a match's per-frame calls (the soldier's five
/// in a night room, the zero score and the mode through the match object) plus a
/// probe call carrying its send time, and its soldier's pose 20 times a second.
/// The server runs as a child process (<c>rooms --serve ENDPOINTS</c>) so its CPU
/// is its own. Prints delivered calls/s, lost calls, p50/p99 added latency of the
/// probe (send to the receiver's poll) and the server's CPU.
/// </summary>
public sealed class RoomsSuite : ISuite
{
    private const int PlayersPerRoom = 6;
    private const double FrameSeconds = 1.0 / 60;
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    public string Name => "rooms";

    public string Description => "room server: full rooms of 6 at 60 frames/s (--rooms N[,N...] --seconds S --endpoints E --threads T --push now|tick|tickN for an N ms tick)";

    public void Run(bool quick, string[] options, Results results)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(results);
        if (options is ["--serve", var endpoints, var pushMode])
        {
            var tick = pushMode.StartsWith("tick", StringComparison.Ordinal) && pushMode.Length > 4 ? int.Parse(pushMode[4..], CultureInfo.InvariantCulture) : 1;
            Serve(int.Parse(endpoints, CultureInfo.InvariantCulture), pushMode == "now", tick);
            return;
        }
        var counts = Option(options, "--rooms", quick ? "20" : "300").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
        var seconds = double.Parse(Option(options, "--seconds", quick ? "8" : "20"), CultureInfo.InvariantCulture);
        var endpointCount = int.Parse(Option(options, "--endpoints", "8"), CultureInfo.InvariantCulture);
        var threads = int.Parse(Option(options, "--threads", "4"), CultureInfo.InvariantCulture);
        var push = Option(options, "--push", "now");
        Console.Error.WriteLine($"load before: {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} cores");
        foreach (var rooms in counts)
        {
            RunOnce(rooms, seconds, endpointCount, threads, push, results);
        }
        Console.Error.WriteLine($"load after: {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    private static string Option(string[] options, string name, string fallback)
    {
        var i = Array.IndexOf(options, name);
        return i >= 0 && i + 1 < options.Length ? options[i + 1] : fallback;
    }

    private static void Serve(int endpoints, bool pushAtOnce, int tickMs)
    {
        var limits = new Limits { MaxConnectionsPerAddress = 100_000, MaxRooms = 100_000 };
        using var server = RoomServer.Udp(new RoomServerOptions { Port = 0, Endpoints = endpoints, Limits = limits, PushAtOnce = pushAtOnce, SendTickMs = tickMs });
        server.Start();
        Console.WriteLine(server.Port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        // Runs until the parent closes standard input.
        while (Console.In.ReadLine() is not null)
        {
        }
    }

    private static Process StartServer(int endpoints, string push, out int port)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(RoomsSuite).Assembly.Location);
        }
        foreach (var a in new[] { "rooms", "--serve", endpoints.ToString(CultureInfo.InvariantCulture), push })
        {
            start.ArgumentList.Add(a);
        }
        var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the server");
        var line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server printed no port");
        port = int.Parse(line.Trim(), CultureInfo.InvariantCulture);
        return child;
    }

    private static double CpuSeconds(Process p)
    {
        var stat = File.ReadAllText($"/proc/{p.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static void RunOnce(int rooms, double seconds, int endpoints, int threads, string push, Results results)
    {
        using var server = StartServer(endpoints, push, out var port);
        try
        {
            var players = new List<Player>();
            for (var r = 0; r < rooms; r++)
            {
                for (var s = 0; s < PlayersPerRoom; s++)
                {
                    players.Add(new Player($"Room{r}", s == 0, (r * PlayersPerRoom + s) % 60 * FrameSeconds / 60));
                }
            }
            var groups = Enumerable.Range(0, threads).Select(t => players.Where((_, i) => i % threads == t).ToList()).ToList();
            SetUp(groups, port);

            var phase = new Phase();
            var workers = groups.Select(g => new Thread(() => Drive(g, phase)) { IsBackground = true, Name = "load" }).ToList();
            workers.ForEach(w => w.Start());
            Thread.Sleep(2000);  // warm up: every room in its steady per-frame traffic
            foreach (var p in players)
            {
                p.Reset();
            }
            var cpu0 = CpuSeconds(server);
            var t0 = Clock.Elapsed.TotalSeconds;
            phase.Measuring = true;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            phase.Sending = false;
            var cpu1 = CpuSeconds(server);
            var t1 = Clock.Elapsed.TotalSeconds;
            Thread.Sleep(1500);  // drain what is in flight
            phase.Running = false;
            workers.ForEach(w => w.Join());
            Console.Error.WriteLine($"load generator: {Interlocked.Exchange(ref loopMicros, 0) / threads} us a pass over {players.Count / threads} clients");

            var expected = players.Sum(p => p.TotalSent) * (PlayersPerRoom - 1);
            var lost = expected - players.Sum(p => p.TotalDelivered);
            long delivered = players.Sum(p => p.Delivered);
            var latencies = players.SelectMany(p => p.Latencies).ToList();
            var wall = t1 - t0;
            var cores = (cpu1 - cpu0) / wall;
            var tag = $"rooms{rooms}";
            results.Add($"{tag}.delivered_calls", delivered / wall, "calls/s");
            results.Add($"{tag}.lost_calls", lost, "calls");
            results.Add($"{tag}.latency_p50", Stats.Median(latencies), "ms");
            results.Add($"{tag}.latency_p99", Stats.Percentile(latencies, 0.99), "ms");
            results.Add($"{tag}.server_cpu", cores * 100, "%core");
            results.Add($"{tag}.server_cpu_per_room", cores * 100 / rooms, "%core");
            Console.Error.WriteLine($"{rooms} rooms: {delivered / wall:0} calls/s delivered, {lost} lost, p50 {Stats.Median(latencies):0.00} ms, p99 {Stats.Percentile(latencies, 0.99):0.00} ms, server {cores * 100:0}% of a core; load {File.ReadAllText("/proc/loadavg").Trim()}");
            foreach (var p in players)
            {
                p.Client.Dispose();
            }
        }
        finally
        {
            server.StandardInput.Close();
            if (!server.WaitForExit(5000))
            {
                server.Kill();
            }
        }
    }

    private static void SetUp(List<List<Player>> groups, int port)
    {
        var all = groups.SelectMany(g => g).ToList();
        foreach (var p in all)
        {
            p.Client.Connect("127.0.0.1", port, "bench");
        }
        PumpUntil(all, p => p.Client.State == ClientState.Connected, "connect");
        foreach (var p in all.Where(p => p.Creates))
        {
            p.Client.CreateRoom(p.Room);
        }
        PumpUntil(all.Where(p => p.Creates).ToList(), p => p.Client.InRoom, "create");
        foreach (var p in all.Where(p => !p.Creates))
        {
            p.Client.JoinRoom(p.Room);
        }
        PumpUntil(all, p => p.Client.InRoom && p.Client.Players.Count == PlayersPerRoom, "join");
        foreach (var p in all)
        {
            p.Soldier = p.Client.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity);
        }
    }

    private static void PumpUntil(List<Player> players, Func<Player, bool> done, string what)
    {
        var limit = Clock.Elapsed.TotalSeconds + 60;
        while (!players.All(done))
        {
            if (Clock.Elapsed.TotalSeconds > limit)
            {
                throw new TimeoutException($"{what}: {players.Count(p => !done(p))} of {players.Count} clients not there after 60 s");
            }
            foreach (var p in players)
            {
                p.Client.Flush();
                p.Client.Poll();
            }
            Thread.Sleep(1);
        }
    }

    private static void Drive(List<Player> players, Phase phase)
    {
        long loops = 0;
        var start = Clock.Elapsed.TotalSeconds;
        while (phase.Running)
        {
            loops++;
            var now = Clock.Elapsed.TotalSeconds;
            foreach (var p in players)
            {
                p.Client.Poll();
                if (phase.Sending && now >= p.NextFrame)
                {
                    p.Frame(phase.Measuring);
                    p.NextFrame = Math.Max(p.NextFrame + FrameSeconds, now - FrameSeconds);
                }
            }
            // The machine is shared with the server under test: give way to it between passes.
            Thread.Yield();
        }
        Interlocked.Add(ref loopMicros, (long)((Clock.Elapsed.TotalSeconds - start) * 1e6 / Math.Max(1, loops)));
    }

    private static long loopMicros;

    private sealed class Phase
    {
        public volatile bool Running = true;
        public volatile bool Sending = true;
        public volatile bool Measuring;
    }

    private sealed class Player : IRoomEvents
    {
        private int frame;

        public Player(string room, bool creates, double offset)
        {
            Room = room;
            Creates = creates;
            NextFrame = Clock.Elapsed.TotalSeconds + offset;
            Client = new RoomClient(() => new UdpClientTransport(manual: true)) { Events = this, PlayerName = "bot" };
        }

        public RoomClient Client { get; }

        public string Room { get; }

        public bool Creates { get; }

        public int Soldier { get; set; }

        public double NextFrame { get; set; }

        public long SentCalls { get; private set; }

        public long Delivered { get; private set; }

        /// <summary>Over the whole run, warm-up and drain included: what the loss count compares.</summary>
        public long TotalSent { get; private set; }

        public long TotalDelivered { get; private set; }

        public List<double> Latencies { get; } = new(100_000);

        private bool measuring;

        public void Reset()
        {
            SentCalls = 0;
            Delivered = 0;
            Latencies.Clear();
        }

        public void Frame(bool measure)
        {
            measuring = measure;
            var c = Client;
            c.Call(Soldier, "Nickname", "bot");
            c.Call(Soldier, "PlayerTag", "Red");
            c.Call(Soldier, "WeaponUse", 2);
            c.Call(Soldier, "BazokaUse", false);
            c.Call(Soldier, "PlayerSenter");
            c.Call(1, "ScoreRed", 0);
            c.Call(1, "SetMode", "night");
            c.Call(1, "Probe", (int)(Clock.Elapsed.Ticks / 10 % int.MaxValue));
            if (frame++ % 3 == 0)
            {
                c.SendPose(Soldier, new Vector3(frame, 0, 0), Quaternion.Identity);
            }
            c.Flush();
            SentCalls += 8;
            TotalSent += 8;
        }

        public void OnCall(RemoteCall call)
        {
            if (call.Sender == Client.LocalActor)
            {
                return;
            }
            Delivered++;
            TotalDelivered++;
            if (measuring && call.Name == "Probe")
            {
                var sentUs = (int)call.Args[0];
                var nowUs = (int)(Clock.Elapsed.Ticks / 10 % int.MaxValue);
                Latencies.Add((nowUs - sentUs) / 1000.0);
            }
        }
    }
}
