using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;

namespace Duskvane.StoreWriter;

/// <summary>
/// Child process of the store tests.
/// <c>ack FOLDER FIRST COUNT</c>: writes key "k{i}" = i (and every seventh i also
/// the text "t{i}", so some flushes carry two changes), flushes, and prints "ack i"
/// once the flush is acknowledged, for i from FIRST, COUNT times.
/// <c>burst FOLDER PREFIX COUNT</c>: prints "ready", waits for a line on stdin, then
/// writes and flushes PREFIX{i} = i COUNT times and prints "done".
/// Exits with 3 when a flush fails and 2 on bad arguments.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 4 || !int.TryParse(args[3], CultureInfo.InvariantCulture, out var count))
        {
            Console.Error.WriteLine("usage: ack FOLDER FIRST COUNT | burst FOLDER PREFIX COUNT");
            return 2;
        }
        var log = new EngineLog { Sink = line => Console.Error.WriteLine($"[{line.Level}] {line.Text}") };
        using var store = PreferenceStore.Open(args[1], log);
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        switch (args[0])
        {
            case "ack" when int.TryParse(args[2], CultureInfo.InvariantCulture, out var first):
                for (var i = first; i < first + count; i++)
                {
                    store.SetInt("k" + i.ToString(CultureInfo.InvariantCulture), i);
                    if (i % 7 == 0)
                    {
                        store.SetString("t" + i.ToString(CultureInfo.InvariantCulture), i.ToString(CultureInfo.InvariantCulture));
                    }
                    if (!store.Flush())
                    {
                        return 3;
                    }
                    output.WriteLine("ack " + i.ToString(CultureInfo.InvariantCulture));
                }
                return 0;
            case "burst":
                output.WriteLine("ready");
                Console.In.ReadLine();
                for (var i = 0; i < count; i++)
                {
                    store.SetInt(args[2] + i.ToString(CultureInfo.InvariantCulture), i);
                    if (!store.Flush())
                    {
                        return 3;
                    }
                }
                output.WriteLine("done");
                return 0;
            default:
                Console.Error.WriteLine($"unknown mode '{args[0]}'");
                return 2;
        }
    }
}
