/*
 * Checks that preference writes outlast killed processes and competing writers, using child
 * processes that write to a shared StoreFolder. The crash test kills children over and over,
 * collects the numbers they acknowledged and then looks for each of them in the store. The other
 * test has two children and this process write different keys at once. Both end with an integrity
 * check and a look for logged errors.
 */
using System.Globalization;
using Duskvane.Engine.Core;

namespace Duskvane.Engine.Tests.Storage;

public class PreferenceCrashTests
{
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Acknowledged_flushes_survive_sigkill()
    {
        // Starting a child costs 100 ms or more, so the kills run side by side,
        // each worker with its own folder; 8 x 32 = 256 kills.
        const int Workers = 8;
        const int KillsPerWorker = 32;
        // Fixed seeds, 1000 to 1007, repeat the same kill targets on every run, though the exact
        // moment of a kill still varies.
        var runs = await Task.WhenAll(Enumerable.Range(0, Workers).Select(w => Task.Run(() => KillRepeatedly(new Random(1000 + w), KillsPerWorker))));
        Assert.Equal(Workers * KillsPerWorker, runs.Sum(r => r.Kills));
        // Each round waits for at least one acknowledgement before the kill, so fewer than 32
        // would mean rounds that proved nothing.
        Assert.All(runs, r => Assert.True(r.Acked >= KillsPerWorker, $"only {r.Acked} acknowledged writes"));
    }

    [Fact]
    public void Two_processes_and_this_one_write_one_file_at_the_same_time()
    {
        const int Count = 3000;
        using var folder = new StoreFolder();
        using var a = StoreWriterProcess.Start(ChildTimeout, "burst", folder.Path, "a", Count.ToString(CultureInfo.InvariantCulture));
        using var b = StoreWriterProcess.Start(ChildTimeout, "burst", folder.Path, "b", Count.ToString(CultureInfo.InvariantCulture));
        // Both children report ready before either gets "go", so slow starts do not keep the three
        // writers from overlapping.
        Assert.Equal("ready", a.ReadLine());
        Assert.Equal("ready", b.ReadLine());
        var log = new EngineLog();
        using (var store = folder.Open(log))
        {
            a.WriteLine("go");
            b.WriteLine("go");
            for (var i = 0; i < Count; i++)
            {
                store.SetInt("c" + i.ToString(CultureInfo.InvariantCulture), i);
                // A flush must succeed even while the children hold or want the same file.
                Assert.True(store.Flush());
            }
        }
        Assert.True(a.ReadLine() == "done", a.Errors);
        Assert.True(b.ReadLine() == "done", b.Errors);
        a.WaitForExit();
        b.WaitForExit();
        Assert.Equal((0, 0), (a.ExitCode, b.ExitCode));
        Assert.Equal(("", ""), (a.Errors, b.Errors));

        Assert.Equal("ok", folder.IntegrityCheck());
        using var reopened = folder.Open(log);
        foreach (var prefix in new[] { "a", "b", "c" })
        {
            for (var i = 0; i < Count; i++)
            {
                // The prefixes keep the writers' keys apart, so 9000 values must be present. The
                // default -1 is never written, which tells a missing key from a stored 0.
                Assert.Equal(i, reopened.GetInt(prefix + i.ToString(CultureInfo.InvariantCulture), -1));
            }
        }
        Assert.Empty(StoreFolder.Errors(log));
    }

    private static (int Kills, int Acked) KillRepeatedly(Random random, int kills)
    {
        using var folder = new StoreFolder();
        // A temp cleaner removing the folder would look like lost writes; the marker tells them apart.
        var marker = Path.Combine(folder.Path, "marker");
        File.WriteAllText(marker, "crash test");
        var acked = new List<int>();
        for (var kill = 0; kill < kills; kill++)
        {
            // Continues after the last acknowledged number, for example 58 after 57, so the list
            // holds no number twice. A write that was cut off before its acknowledgement is simply
            // tried again.
            var first = acked.Count == 0 ? 0 : acked[^1] + 1;
            using var child = StoreWriterProcess.Start(ChildTimeout, "ack", folder.Path, first.ToString(CultureInfo.InvariantCulture), "1000000");
            // Kill after a random number of acknowledgements; the child is then
            // somewhere inside its next writes and flushes when the signal lands.
            var target = random.Next(1, 40);
            // The target is 1 to 39, as the upper bound of Next is excluded. A child that ends
            // early gives a null line, which ParseAck turns into a failure.
            for (var seen = 0; seen < target; seen++)
            {
                acked.Add(ParseAck(child.ReadLine(), child));
            }
            child.Kill();
            // Lines already in the pipe were acknowledged before the kill.
            for (var line = child.ReadLine(); line is not null; line = child.ReadLine())
            {
                acked.Add(ParseAck(line, child));
            }
            child.WaitForExit();
        }

        Assert.True(File.Exists(marker), $"'{folder.Path}' was removed by another program during the test");
        var log = new EngineLog();
        // Opened after the last kill, so one store must hold what the children of all rounds
        // acknowledged.
        using (var store = folder.Open(log))
        {
            foreach (var i in acked)
            {
                var key = i.ToString(CultureInfo.InvariantCulture);
                Assert.True(store.GetInt("k" + key, -1) == i, $"acknowledged write k{key} lost");
                // Multiples of 7 also have a text entry: for 14, "t14" must hold "14".
                if (i % 7 == 0)
                {
                    Assert.Equal(key, store.GetString("t" + key));
                }
            }
        }
        Assert.Empty(StoreFolder.Errors(log));
        Assert.Empty(folder.CorruptFiles());
        Assert.Equal("ok", folder.IntegrityCheck());
        return (kills, acked.Count);
    }

    /// <summary>
    /// Turns "ack 57" into 57 by skipping the first four characters. Any other line, or null at the
    /// end of output, fails with the child's error text.
    /// </summary>
    private static int ParseAck(string? line, StoreWriterProcess child)
    {
        Assert.True(line is not null && line.StartsWith("ack ", StringComparison.Ordinal), $"child said '{line}', errors: {child.Errors}");
        return int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture);
    }
}
