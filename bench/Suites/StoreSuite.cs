/*
 * Measures a SQLite-backed preference store in two ways, both in throwaway temp folders. Latency
 * times small writes plus a flush in this process. KillRun starts several KillWorker threads, and
 * each one repeatedly launches this program as a child, reads its "ack N" lines, kills it and
 * starts the next child after the last acknowledged number. When the rounds end, the worker
 * reopens its store and checks that the acknowledged numbers are there. The child acknowledges a
 * number only after its flush has succeeded, and the loss count rests on that order.
 */
using System.Diagnostics;
using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Duskvane.Bench.Suites;

/// <summary>
/// The preference store on a real file: latency of the game's "write one key,
/// then flush", and how many acknowledged writes a kill -9 loses. The kill run
/// starts this same program as its child (<c>store --child FOLDER FIRST</c>).
/// </summary>
public sealed class StoreSuite : ISuite
{
    /// <summary>
    /// Upper bound on one child's writes, so a child whose parent has gone still ends by itself.
    /// </summary>
    private const int ChildWrites = 1_000_000;

    // Keys of the game's own profile, so the table looks like a player's.
    private static readonly string[] Keys = ["Coin", "Highscore", "Kill", "SpendMoney", "GoodTeam", "Obat", "Level", "UseWeapon", "HighScore3", "MyWeapon5"];

    public string Name => "store";

    public string Description => "preference write + flush latency and kill -9 durability";

    public void Run(bool quick, string[] options, Results results)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(results);
        // The child mode is matched before any measuring, so a child writes its numbers and leaves
        // results untouched.
        if (options is ["--child", var folder, var first])
        {
            RunChild(folder, int.Parse(first, CultureInfo.InvariantCulture));
            return;
        }
        var writes = quick ? 20_000 : 200_000;
        Latency(writes, idleCheckpointEvery: 100, keysPerFlush: 1, "store_write_flush", results);
        Latency(writes, idleCheckpointEvery: 0, keysPerFlush: 1, "store_write_flush_no_idle_checkpoint", results);
        // A quarter of the iterations, as each writes two keys: 50,000 samples in a full run and
        // 5,000 in a quick one.
        Latency(writes / 4, idleCheckpointEvery: 100, keysPerFlush: 2, "store_write2_flush", results);
        // Ends at the kill count or the time cap, whichever comes first. The cap is checked
        // between kills, so a round already begun is finished.
        KillRun(quick ? 600 : 10_000, quick ? TimeSpan.FromSeconds(35) : TimeSpan.FromHours(2), results);
    }

    private static void Latency(int writes, int idleCheckpointEvery, int keysPerFlush, string name, Results results)
    {
        var folder = NewFolder();
        try
        {
            var log = new EngineLog();
            using var store = PreferenceStore.Open(folder, log);
            var samples = new double[writes];
            // The 2,000 negative iterations warm up the runtime and the store. They do the same
            // work as the timed ones but record no sample.
            for (var i = -2000; i < writes; i++)
            {
                // The checkpoint runs before the clock is read, so its own cost stays out of the
                // samples. An interval of 0 turns it off, and testing for that first also avoids a
                // remainder by zero.
                if (idleCheckpointEvery > 0 && i % idleCheckpointEvery == 0)
                {
                    store.Checkpoint();
                }
                var start = Stopwatch.GetTimestamp();
                for (var k = 0; k < keysPerFlush; k++)
                {
                    // The mask clears the sign bit so that the warm-up's negative numbers give a
                    // valid index: -2000 becomes 2147481648, which modulo 10 picks key 8.
                    store.SetInt(Keys[((i + k) & int.MaxValue) % Keys.Length], i);
                }
                if (!store.Flush())
                {
                    throw new InvalidOperationException("flush failed: " + string.Join(" | ", log.Lines.Select(l => l.Text)));
                }
                if (i >= 0)
                {
                    samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            }
            results.Add(name + "_median", Stats.Median(samples), "ms");
            results.Add(name + "_p99", Stats.Percentile(samples, 0.99), "ms");
            results.Add(name + "_p999", Stats.Percentile(samples, 0.999), "ms");
            results.Add(name + "_max", samples.Max(), "ms");
        }
        finally
        {
            RemoveFolder(folder);
        }
    }

    private static void KillRun(int kills, TimeSpan timeCap, Results results)
    {
        // Leaves two processors for the children and the system, within 1 to 12 workers: 8
        // processors give 6 workers, 2 give 1.
        var workers = Math.Clamp(Environment.ProcessorCount - 2, 1, 12);
        var clock = Stopwatch.StartNew();
        var remaining = kills;
        // A worker writes only its own slot, so no lock is needed, and the slots are read after
        // the joins.
        var outcomes = new (int Kills, int Acked, int Lost, bool Intact)[workers];
        Exception? failure = null;
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            try
            {
                // The seed differs by worker but is the same from run to run. The decrement comes
                // last in the condition, so a worker stopped by a failure or the time cap takes no
                // ticket; with 600 kills the results 599 down to 0 grant exactly 600 rounds.
                outcomes[w] = KillWorker(new Random(1000 + w), () => failure is null && clock.Elapsed < timeCap && Interlocked.Decrement(ref remaining) >= 0);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or SqliteException)
            {
                // An exception leaving a thread would end the whole process, so it is kept here.
                // The other workers see it before their next round and stop, and KillRun rethrows
                // it wrapped.
                failure = e;
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        if (failure is not null)
        {
            throw new InvalidOperationException("the kill run failed", failure);
        }
        results.Add("store_kill9_runs", outcomes.Sum(o => o.Kills), "runs");
        results.Add("store_kill9_acked", outcomes.Sum(o => o.Acked), "writes");
        results.Add("store_kill9_lost", outcomes.Sum(o => o.Lost), "writes");
        results.Add("store_kill9_damaged_files", outcomes.Count(o => !o.Intact), "files");
        results.Add("store_kill9_seconds", clock.Elapsed.TotalSeconds, "s");
    }

    private static (int Kills, int Acked, int Lost, bool Intact) KillWorker(Random random, Func<bool> another)
    {
        var folder = NewFolder();
        // Temp folders are shared with other programs: a cleaner that removed ours
        // would look exactly like lost writes, so the marker tells the two apart.
        var marker = Path.Combine(folder, "marker");
        File.WriteAllText(marker, "kill run");
        try
        {
            var acked = new List<int>();
            var kills = 0;
            while (another())
            {
                // Continues after the last acknowledged number. A number stored but not
                // acknowledged before the kill is simply written again with the same value.
                var first = acked.Count == 0 ? 0 : acked[^1] + 1;
                using var child = StartChild(folder, first);
                using var watchdog = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                // A child that hangs would block ReadLine for good. Killing it after 30 seconds
                // closes the pipe, ReadLine returns null and ParseAck throws if acknowledgements
                // are still awaited.
                watchdog.Token.Register(() => Kill(child));
                // Killed after a random number of acknowledgements, so the signal lands
                // somewhere inside the following writes and flushes.
                var target = random.Next(1, 40);
                for (var seen = 0; seen < target; seen++)
                {
                    acked.Add(ParseAck(child.StandardOutput.ReadLine()));
                }
                Kill(child);
                // Acknowledgements still in the pipe were sent before the child died, so they
                // count as promises too. Skipping them would hide losses and make the next child
                // start too low.
                for (var line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
                {
                    acked.Add(ParseAck(line));
                }
                child.WaitForExit();
                kills++;
                if (!File.Exists(marker))
                {
                    throw new InvalidOperationException($"'{folder}' was removed by another program during the run; its figures would mean nothing");
                }
            }

            var log = new EngineLog();
            var lost = 0;
            using (var store = PreferenceStore.Open(folder, log))
            {
                foreach (var i in acked)
                {
                    var key = i.ToString(CultureInfo.InvariantCulture);
                    // The default of -1 cannot equal an acknowledged number, as those start at 0,
                    // so a missing key counts as lost. Multiples of 7 also need their text: 14
                    // must give both k14 = 14 and t14 = "14".
                    if (store.GetInt("k" + key, -1) != i || (i % 7 == 0 && store.GetString("t" + key) != key))
                    {
                        if (lost == 0)
                        {
                            Console.Error.WriteLine($"first lost write: k{key} reads {store.GetInt("k" + key, -1)} ({acked.Count} acknowledged in '{folder}')");
                        }
                        lost++;
                    }
                }
            }
            // Checked after the store is closed. A file counts as intact only if opening and
            // reading logged no error, no ".corrupt-" copy was set aside and SQLite's own check
            // passes.
            var intact = !log.Lines.Any(l => l.Level == LogLevel.Error)
                && Directory.GetFiles(folder, PreferenceStore.FileName + ".corrupt-*").Length == 0
                && IntegrityCheck(Path.Combine(folder, PreferenceStore.FileName)) == "ok";
            return (kills, acked.Count, lost, intact);
        }
        finally
        {
            RemoveFolder(folder);
        }
    }

    private static Process StartChild(string folder, int first)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host, not this program, so the assembly
        // has to be its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(StoreSuite).Assembly.Location);
        }
        foreach (var arg in new[] { "store", "--child", folder, first.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the child");
    }

    // SIGKILL on Linux: the child closes nothing.
    private static void Kill(Process child)
    {
        try
        {
            child.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private static void RunChild(string folder, int first)
    {
        // Log lines go to standard error because standard output carries the acknowledgements, and
        // ParseAck rejects any other line.
        var log = new EngineLog { Sink = line => Console.Error.WriteLine(line.Text) };
        using var store = PreferenceStore.Open(folder, log);
        // AutoFlush sends an acknowledgement out before the next write begins. Buffered ones would
        // die with the process and the parent would undercount.
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        for (var i = first; i < first + ChildWrites; i++)
        {
            var key = i.ToString(CultureInfo.InvariantCulture);
            store.SetInt("k" + key, i);
            if (i % 7 == 0)
            {
                store.SetString("t" + key, key);
            }
            if (!store.Flush())
            {
                // Ends without an acknowledgement, so the failed number is not counted as
                // promised.
                return;
            }
            output.WriteLine("ack " + key);
        }
    }

    private static int ParseAck(string? line) =>
        line is not null && line.StartsWith("ack ", StringComparison.Ordinal)
            ? int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture)
            : throw new InvalidOperationException($"the child said '{line}' instead of an acknowledgement");

    private static string IntegrityCheck(string path)
    {
        // Without pooling the file handle is released on dispose, before the caller deletes the
        // folder.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return (string)command.ExecuteScalar()!;
    }

    private static string NewFolder()
    {
        // The random part keeps workers running at the same time out of one another's folders.
        var folder = Path.Combine(Path.GetTempPath(), "duskvane-bench-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static void RemoveFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
