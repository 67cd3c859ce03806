using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime;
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
/// The server runs as a child process (<c>rooms --serve ENDPOINTS PUSH CORES</c>) so its
/// CPU is its own; on a machine of 12 cores or more it gets the first 8 to itself
/// (<c>--server-cores</c>), the load threads the rest but one, and the probe thread that
/// last one alone. Most rooms are driven by load threads that pass over hundreds of
/// clients; a few probe rooms, with the same traffic, have a thread of their own that
/// polls them without pause, and latency is theirs (send to the receiver's poll), so
/// it is the server's added delay and not the load threads' pass. Prints delivered
/// calls/s, lost calls, p50/p99 latency (probe rooms, and all rooms), the share of
/// planned frames the generator sent, and the server's CPU. The generator restarts
/// itself on the server collector, with its heaps on its own cores: on the workstation
/// collector its pauses, 15-20 ms about ten times a second, showed as the server's delay.
/// </summary>
public sealed class RoomsSuite : ISuite
{
    private const int PlayersPerRoom = 6;
    private const double FrameSeconds = 1.0 / 60;
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    public string Name => "rooms";

    public string Description => "room server: full rooms of 6 at 60 frames/s (--rooms N[,N...] --seconds S --endpoints E --threads T --probe-rooms P --push now|nowG|tick|tickN: G us between send wakes with a tick as long, an N ms tick alone)";

    public void Run(bool quick, string[] options, Results results)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(results);
        if (options is ["--serve", var endpoints, var pushMode, var cores])
        {
            var pinned = int.Parse(cores, CultureInfo.InvariantCulture);
            if (pinned > 0)
            {
                Pin(0, pinned);
            }
            var now = pushMode.StartsWith("now", StringComparison.Ordinal);
            var number = pushMode[(now ? 3 : 4)..];
            var defaults = new RoomServerOptions();
            var gap = now && number.Length > 0 ? int.Parse(number, CultureInfo.InvariantCulture) : defaults.PushGapMicros;
            // A given gap brings a send tick as long (what a wake skipped waits for at most).
            var tick = number.Length == 0 ? (now ? defaults.SendTickMs : 1) : now ? Math.Max(1, (gap + 999) / 1000) : int.Parse(number, CultureInfo.InvariantCulture);
            Serve(int.Parse(endpoints, CultureInfo.InvariantCulture), now, tick, gap);
            return;
        }
        var counts = Option(options, "--rooms", quick ? "20" : "300").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
        var seconds = double.Parse(Option(options, "--seconds", quick ? "8" : "20"), CultureInfo.InvariantCulture);
        var endpointCount = int.Parse(Option(options, "--endpoints", "8"), CultureInfo.InvariantCulture);
        var probeRooms = int.Parse(Option(options, "--probe-rooms", "8"), CultureInfo.InvariantCulture);
        var push = Option(options, "--push", "now");
        // The budget is for a server on 8 cores: where the machine has cores to spare, the
        // server gets the first 8 to itself and the load generator the rest, so neither
        // preempts the other (0: everything shares every core).
        var serverCores = int.Parse(Option(options, "--server-cores", Environment.ProcessorCount >= 12 ? "8" : "0"), CultureInfo.InvariantCulture);
        // Asked for once only: where the runtime will not give the server collector (one
        // core), the child measures on the one it has rather than starting another.
        if (!GCSettings.IsServerGC && Environment.GetEnvironmentVariable("DOTNET_gcServer") != "1")
        {
            RunOnServerCollector(quick, options, serverCores, results);
            return;
        }
        if (serverCores > 0 && Pin(serverCores, Environment.ProcessorCount - serverCores))
        {
            Console.Error.WriteLine($"server on cores 0-{serverCores - 1}, load generator on cores {serverCores}-{Environment.ProcessorCount - 1}");
        }
        else
        {
            serverCores = 0;
        }
        // The load threads take the cores the server leaves, one kept for the probe thread
        // (sharing every core: about half of them).
        var spare = serverCores > 0 ? Environment.ProcessorCount - serverCores - 1 : Environment.ProcessorCount / 2;
        var threads = int.Parse(Option(options, "--threads", Math.Clamp(spare, 4, 8).ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        Console.Error.WriteLine($"load before: {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} cores");
        foreach (var rooms in counts)
        {
            RunOnce(rooms, seconds, endpointCount, threads, Math.Clamp(probeRooms, 1, rooms), push, serverCores, results);
        }
        Console.Error.WriteLine($"load after: {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    private static string Option(string[] options, string name, string fallback)
    {
        var i = Array.IndexOf(options, name);
        return i >= 0 && i + 1 < options.Length ? options[i + 1] : fallback;
    }

    private static void Serve(int endpoints, bool pushAtOnce, int tickMs, int gapMicros)
    {
        var limits = new Limits { MaxConnectionsPerAddress = 100_000, MaxRooms = 100_000 };
        using var server = RoomServer.Udp(new RoomServerOptions { Port = 0, Endpoints = endpoints, Limits = limits, PushAtOnce = pushAtOnce, SendTickMs = tickMs, PushGapMicros = gapMicros });
        server.Start();
        Console.WriteLine(server.Port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        var seconds = new List<string>();
        var last = (Count: 0, Pause: TimeSpan.Zero);
        using var sampler = new Timer(_ =>
        {
            var now = (Count: GC.CollectionCount(0), Pause: GC.GetTotalPauseDuration());
            lock (seconds)
            {
                seconds.Add($"{now.Count - last.Count}/{(now.Pause - last.Pause).TotalMilliseconds:0}");
            }
            last = now;
        }, null, 1000, 1000);
        // Runs until the parent closes standard input.
        while (Console.In.ReadLine() is not null)
        {
        }
        // Collections stop every thread of the server: a cause of late datagrams worth seeing.
        Console.Error.WriteLine($"server collections: {GC.CollectionCount(0)} gen0, {GC.CollectionCount(1)} gen1, {GC.CollectionCount(2)} gen2, {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms paused; each second: {string.Join(' ', seconds)}");
    }

    /// <summary>
    /// The load generator makes garbage (a received call whose arguments changed is a new
    /// object: a few hundred thousand a second), and the workstation collector stopped all
    /// its threads for 15-20 ms about ten times a second, so the probe rooms saw the
    /// generator's pauses as the server's delay. The suite runs again in a process of its
    /// own on the server collector, its heaps on the generator's cores, whose pauses are a
    /// few milliseconds, and hands its figures back.
    /// </summary>
    private static void RunOnServerCollector(bool quick, string[] options, int serverCores, Results results)
    {
        var start = SelfStart(["rooms", .. quick ? new[] { "--quick" } : [], .. options]);
        start.RedirectStandardOutput = true;
        start.Environment["DOTNET_gcServer"] = "1";
        if (serverCores > 0)
        {
            start.Environment["DOTNET_GCHeapAffinitizeRanges"] = $"{serverCores}-{Environment.ProcessorCount - 1}";
            start.Environment["DOTNET_GCHeapCount"] = (Environment.ProcessorCount - serverCores).ToString("x", CultureInfo.InvariantCulture);
        }
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the load generator");
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("RESULT ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                results.Add(parts[1], double.Parse(parts[2], CultureInfo.InvariantCulture), parts[3]);
            }
            else if (!line.StartsWith("# suite", StringComparison.Ordinal))
            {
                Console.WriteLine(line);
            }
        }
        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            throw new InvalidOperationException($"the load generator ended with exit code {child.ExitCode}");
        }
    }

    /// <summary>This bench again, with the given arguments.</summary>
    private static ProcessStartInfo SelfStart(IEnumerable<string> arguments)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(RoomsSuite).Assembly.Location);
        }
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    private static Process StartServer(int endpoints, string push, int serverCores, out int port)
    {
        var start = SelfStart(["rooms", "--serve", endpoints.ToString(CultureInfo.InvariantCulture), push, serverCores.ToString(CultureInfo.InvariantCulture)]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardInput = true;
        // The server keeps the collector it has when hosted (it makes no garbage once rooms are up).
        foreach (var name in new[] { "DOTNET_gcServer", "DOTNET_GCHeapAffinitizeRanges", "DOTNET_GCHeapCount" })
        {
            start.Environment.Remove(name);
        }
        var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the server");
        var line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server printed no port");
        port = int.Parse(line.Trim(), CultureInfo.InvariantCulture);
        return child;
    }

    /// <summary>
    /// Keeps the calling thread, and every thread it starts from now on, to cores
    /// <paramref name="first"/> to first + count - 1. Linux only; false where it cannot.
    /// </summary>
    private static bool Pin(int first, int count)
    {
        if (!OperatingSystem.IsLinux() || count <= 0 || first + count > 64)
        {
            return false;
        }
        var mask = new ulong[1];
        for (var c = first; c < first + count; c++)
        {
            mask[0] |= 1UL << c;
        }
        return SchedSetAffinity(0, sizeof(ulong), mask) == 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sched_setaffinity")]
    private static extern int SchedSetAffinity(int pid, nint size, ulong[] mask);

    private static double CpuSeconds(Process p)
    {
        var stat = File.ReadAllText($"/proc/{p.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static void RunOnce(int rooms, double seconds, int endpoints, int threads, int probeRooms, string push, int serverCores, Results results)
    {
        using var server = StartServer(endpoints, push, serverCores, out var port);
        try
        {
            var players = new List<Player>();
            for (var r = 0; r < rooms; r++)
            {
                for (var s = 0; s < PlayersPerRoom; s++)
                {
                    players.Add(new Player($"Room{r}", s == 0, (r * PlayersPerRoom + s) % 60 * FrameSeconds / 60, probe: r < probeRooms));
                }
            }
            var bulk = players.Where(p => !p.Probe).ToList();
            var groups = Enumerable.Range(0, threads).Select(t => bulk.Where((_, i) => i % threads == t).ToList()).Where(g => g.Count > 0).ToList();
            var probes = players.Where(p => p.Probe).ToList();
            SetUp(players, port);

            var phase = new Phase();
            // With cores of its own, the probe thread takes the last one alone: nothing preempts it.
            var machineCores = Environment.ProcessorCount;
            var workers = groups.Select(g => new Thread(() =>
            {
                if (serverCores > 0)
                {
                    Pin(serverCores, machineCores - serverCores - 1);
                }
                Drive(g, phase, pause: true);
            }) { IsBackground = true, Name = "load" }).ToList();
            workers.Add(new Thread(() =>
            {
                if (serverCores > 0)
                {
                    Pin(machineCores - 1, 1);
                }
                Drive(probes, phase, pause: false);
            }) { IsBackground = true, Name = "probe" });
            workers.ForEach(w => w.Start());
            Thread.Sleep(2000);  // warm up: every room in its steady per-frame traffic
            foreach (var p in players)
            {
                p.Reset();
            }
            var cpu0 = CpuSeconds(server);
            var t0 = Clock.Elapsed.TotalSeconds;
            var pauses = (Count: GC.CollectionCount(0), Paused: GC.GetTotalPauseDuration());
            phase.Measuring = true;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            phase.Measuring = false;
            pauses = (GC.CollectionCount(0) - pauses.Count, GC.GetTotalPauseDuration() - pauses.Paused);
            phase.Sending = false;
            var cpu1 = CpuSeconds(server);
            var t1 = Clock.Elapsed.TotalSeconds;
            Thread.Sleep(1500);  // drain what is in flight
            phase.Running = false;
            workers.ForEach(w => w.Join());
            var bulkPass = groups.Count == 0 ? 0 : groups.Average(g => g[0].PassMicros);
            var probePass = probes[0].PassMicros;
            Console.Error.WriteLine($"load generator: {groups.Count} threads, a pass over {bulk.Count / Math.Max(1, groups.Count)} clients takes {bulkPass:0} us; probe thread: {probes.Count} clients, {probePass:0} us a pass");

            var expected = players.Sum(p => p.TotalSent) * (PlayersPerRoom - 1);
            var lost = expected - players.Sum(p => p.TotalDelivered);
            long delivered = players.Sum(p => p.Delivered);
            var wall = t1 - t0;
            var framesKept = players.Sum(p => p.Frames) / (players.Count * wall / FrameSeconds);
            var latencies = probes.SelectMany(p => p.Latencies).ToList();
            var allLatencies = players.SelectMany(p => p.Latencies).ToList();
            var cores = (cpu1 - cpu0) / wall;
            var tag = $"rooms{rooms}";
            var load = File.ReadAllText("/proc/loadavg").Trim();
            results.Add($"{tag}.delivered_calls", delivered / wall, "calls/s");
            results.Add($"{tag}.lost_calls", lost, "calls");
            results.Add($"{tag}.frames_kept", framesKept * 100, "%");
            results.Add($"{tag}.latency_p50", Stats.Median(latencies), "ms");
            results.Add($"{tag}.latency_p99", Stats.Percentile(latencies, 0.99), "ms");
            results.Add($"{tag}.latency_p99_all_rooms", Stats.Percentile(allLatencies, 0.99), "ms");
            results.Add($"{tag}.server_cpu", cores * 100, "%core");
            results.Add($"{tag}.server_cpu_per_room", cores * 100 / rooms, "%core");
            results.Add($"{tag}.load1", double.Parse(load.Split(' ')[0], CultureInfo.InvariantCulture), "load");
            Console.Error.WriteLine($"{rooms} rooms: {delivered / wall:0} calls/s delivered of {rooms * PlayersPerRoom * (PlayersPerRoom - 1) * 8 / FrameSeconds:0} planned, {lost} lost, {framesKept * 100:0.0}% of frames sent, " +
                $"p50 {Stats.Median(latencies):0.00} ms, p99 {Stats.Percentile(latencies, 0.99):0.00} ms ({probes.Count / PlayersPerRoom} probe rooms; all rooms p99 {Stats.Percentile(allLatencies, 0.99):0.00} ms), " +
                $"server {cores * 100:0}% of a core, {cores * 100 / rooms:0.00}% a room; load {load}");
            Console.Error.WriteLine($"load generator collections while measuring: {pauses.Count}, {pauses.Paused.TotalMilliseconds:0} ms paused");
            if (framesKept < 0.98)
            {
                Console.Error.WriteLine($"WARNING: the load generator fell behind: it sent {framesKept * 100:0.0}% of the planned frames, so the server carried less than {rooms} full rooms");
            }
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

    private static void SetUp(List<Player> all, int port)
    {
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

    /// <summary>
    /// Polls each client and sends its frame when due. Load threads (<paramref name="pause"/>)
    /// sleep a millisecond after a pass that took less, leaving the cores to the server;
    /// the probe thread only yields, so its clients see what arrives at once.
    /// </summary>
    private static void Drive(List<Player> players, Phase phase, bool pause)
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
                if (phase.Sending && Clock.Elapsed.TotalSeconds >= p.NextFrame)
                {
                    p.Frame(phase.Measuring);
                    p.NextFrame = Math.Max(p.NextFrame + FrameSeconds, now - FrameSeconds);
                }
            }
            if (pause && Clock.Elapsed.TotalSeconds - now < 0.001)
            {
                Thread.Sleep(1);
            }
            else
            {
                Thread.Yield();
            }
        }
        players[0].PassMicros = (Clock.Elapsed.TotalSeconds - start) * 1e6 / Math.Max(1, loops);
    }

    private sealed class Phase
    {
        public volatile bool Running = true;
        public volatile bool Sending = true;
        public volatile bool Measuring;
    }

    private sealed class Player : IRoomEvents
    {
        private int frame;

        public Player(string room, bool creates, double offset, bool probe)
        {
            Probe = probe;
            Room = room;
            Creates = creates;
            NextFrame = Clock.Elapsed.TotalSeconds + offset;
            Client = new RoomClient(() => new UdpClientTransport(manual: true)) { Events = this, PlayerName = "bot" };
        }

        public RoomClient Client { get; }

        public string Room { get; }

        public bool Creates { get; }

        /// <summary>In a probe room: polled by a thread of its own, so its latency is the server's.</summary>
        public bool Probe { get; }

        /// <summary>Microseconds of its thread's pass (set on the first client of each thread).</summary>
        public double PassMicros { get; set; }

        /// <summary>Frames sent while measuring.</summary>
        public long Frames { get; private set; }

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
            Frames = 0;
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
            if (measure)
            {
                Frames++;
            }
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
