/*
 * Measures how fast the games service answers score reports, once per database, by running server
 * and clients in this process. Run prepares a temporary folder and calls Measure for SQLite and
 * then PostgreSQL; Measure lifts the limits, and Load starts the server, signs the clients up and
 * collects one latency per counted report. ThrowawayCluster supplies a PostgreSQL server when no
 * connection string is given. Its data lies inside the same temporary folder, so it has to stop
 * before that folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using Duskvane.Online.Games.Client;
using Duskvane.Online.Games.Server;

namespace Duskvane.Bench.Suites;

/// <summary>
/// Score reports against the real games service on loopback: 64 clients, each
/// signed in to its own account, each sending its next (higher) score as soon
/// as the last one is answered, first on SQLite, then on PostgreSQL. The
/// PostgreSQL server comes from <c>--postgres CONN</c> or DUSKVANE_TEST_POSTGRES;
/// without either the suite starts a throwaway cluster with initdb and pg_ctl.
/// The per-account and per-address limits are raised for the run: one
/// address and 64 accounts here stand for many players.
/// </summary>
public sealed class GamesSuite : ISuite
{
    private const int Clients = 64;
    private const string Board = "dv.board.highscore";

    public string Name => "games";

    public string Description => "games-service score reports per second and p99 latency, 64 clients, SQLite and PostgreSQL";

    public void Run(bool quick, string[] options, Results results)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(results);
        var seconds = quick ? 5 : 30;
        var folder = Path.Combine(Path.GetTempPath(), "duskvane-bench-games-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Measure("games_sqlite", new GamesServerOptions { DatabasePath = Path.Combine(folder, "games.db") }, seconds, results);
            // Takes the argument that follows "--postgres". If the flag is absent or comes last,
            // the result is null and the environment variable decides.
            var given = options.SkipWhile(o => o != "--postgres").Skip(1).FirstOrDefault()
                ?? Environment.GetEnvironmentVariable("DUSKVANE_TEST_POSTGRES");
            // Declared inside the try so that the cluster is stopped on leaving the block, before
            // the finally deletes the folder holding its data. With a given connection string it
            // is null, and using skips the disposal.
            using var cluster = given is null ? ThrowawayCluster.Start(Path.Combine(folder, "pg")) : null;
            Measure("games_postgresql", new GamesServerOptions { PostgresConnectionString = given ?? cluster!.ConnectionString }, seconds, results);
        }
        finally
        {
            // Pooled connections keep the SQLite file open after they are closed, which can make
            // deleting the folder fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(string name, GamesServerOptions options, int seconds, Results results)
    {
        options.AddressPerSecond = options.AddressBurst = 1e9;
        options.AccountPerSecond = options.AccountBurst = 1e9;
        options.SignInsPerMinute = options.SignInBurst = 1e9;
        // ISuite.Run is synchronous, so this blocks until the load ends. GetResult rethrows the
        // first failure itself, not wrapped in an AggregateException.
        var (reports, samples, elapsed) = Load(options, seconds).GetAwaiter().GetResult();
        results.Add(name + "_reports_per_s", reports / elapsed.TotalSeconds, "reports/s");
        results.Add(name + "_median", Stats.Median(samples), "ms");
        results.Add(name + "_p99", Stats.Percentile(samples, 0.99), "ms");
    }

    private static async Task<(long Reports, List<double> Samples, TimeSpan Elapsed)> Load(GamesServerOptions options, int seconds)
    {
        await using var server = await GamesServer.StartAsync(options);
        // Six random hex digits keep account names apart between runs, since a PostgreSQL database
        // given by the caller still holds the accounts of earlier ones.
        var run = Guid.NewGuid().ToString("N")[..6];
        var clients = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async i =>
        {
            var client = new GamesClient(server.Address, new GamesClientOptions { Attempts = 1 });
            var made = await client.CreateAccount(string.Create(CultureInfo.InvariantCulture, $"b{run}-{i}"), "bench password");
            return made.Ok ? client : throw new InvalidOperationException("bench account: " + made.Message);
        }));
        // Stopwatch.Frequency is the number of ticks in a second, so the first second is warm-up.
        // A quick run therefore sends for 6 seconds and counts the last 5.
        var warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        var stopAt = warmUntil + seconds * Stopwatch.Frequency;
        var perClient = await Task.WhenAll(clients.Select(c => Task.Run(async () =>
        {
            var samples = new List<double>(8192);
            long score = 0;
            while (true)
            {
                var start = Stopwatch.GetTimestamp();
                // The deadline is checked only before sending, so a report begun just before
                // stopAt is still awaited and counted.
                if (start >= stopAt)
                {
                    return samples;
                }
                var answer = await c.ReportScore(Board, ++score);
                // One refused report fails the whole suite, but WhenAll raises the error only
                // after the other clients have finished too.
                if (!answer.Ok)
                {
                    throw new InvalidOperationException("report failed: " + answer.Message);
                }
                // Judged by the start time: a report sent during warm-up is left out even if its
                // answer arrives later.
                if (start >= warmUntil)
                {
                    samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }
        })));
        foreach (var c in clients)
        {
            c.Dispose();
        }
        var all = perClient.SelectMany(s => s).ToList();
        // The time returned is the planned window, not a measured one: 10,000 samples in a
        // 5-second run give 2,000 reports per second.
        return (all.Count, all, TimeSpan.FromSeconds(seconds));
    }

    /// <summary>A PostgreSQL cluster in a temporary folder on a free port, run as the postgres user when we are root.</summary>
    private sealed class ThrowawayCluster : IDisposable
    {
        private readonly string folder;
        private readonly string bin;

        private ThrowawayCluster(string folder, string bin, int port)
        {
            this.folder = folder;
            this.bin = bin;
            ConnectionString = string.Create(CultureInfo.InvariantCulture, $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres");
        }

        public string ConnectionString { get; }

        /// <summary>
        /// Creates the data directory, picks a port and starts the server; it returns once pg_ctl
        /// reports the server ready. Needs pg_config on the PATH to locate the other programs.
        /// </summary>
        public static ThrowawayCluster Start(string folder)
        {
            var bin = Run("pg_config", "--bindir").Trim();
            if (!File.Exists(Path.Combine(bin, "initdb")))
            {
                throw new InvalidOperationException("PostgreSQL is not installed (no initdb): install postgresql-15, or give --postgres CONN");
            }
            Directory.CreateDirectory(folder);
            // initdb and the server refuse to run as root, so the postgres user must own the
            // folder they write to.
            if (Environment.UserName == "root")
            {
                Run("chown", "postgres", folder);
            }
            AsPostgres(Path.Combine(bin, "initdb"), "-D", Path.Combine(folder, "data"), "-A", "trust", "-U", "postgres");
            // Binding to port 0 makes the system choose a free port. The listener is stopped
            // before the server starts, because both cannot hold the port.
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start();
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            // The log file matters: without "-l" the server would inherit the redirected output
            // pipe, and ReadToEnd in Run would wait for as long as the server lives. "-w" waits
            // until connections are accepted, and "-k" puts the Unix socket in our own folder.
            // With fsync off, the PostgreSQL figures leave out the cost of flushing to disk.
            AsPostgres(Path.Combine(bin, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-o",
                $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "-l", Path.Combine(folder, "log"), "-w", "start");
            return new ThrowawayCluster(folder, bin, port);
        }

        public void Dispose()
        {
            try
            {
                // Fast mode disconnects remaining clients, such as pooled connections, instead of
                // waiting for them. A failed stop is swallowed so that it does not replace the
                // suite's own result or error.
                AsPostgres(Path.Combine(bin, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-m", "fast", "-w", "stop");
            }
            catch (InvalidOperationException)
            {
            }
        }

        private static void AsPostgres(string program, params string[] args)
        {
            if (Environment.UserName == "root")
            {
                Run("runuser", ["-u", "postgres", "--", program, .. args]);
            }
            else
            {
                Run(program, args);
            }
        }

        /// <summary>
        /// Returns standard output, or turns a non-zero exit code into an InvalidOperationException
        /// carrying the error text. Dispose catches exactly that type, so the two must change
        /// together.
        /// </summary>
        private static string Run(string program, params string[] args)
        {
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
            {
                // Each entry reaches the program as one argument without shell quoting, which
                // keeps the many-worded "-o" value whole.
                start.ArgumentList.Add(a);
            }
            using var p = Process.Start(start) ?? throw new InvalidOperationException("could not run " + program);
            var output = p.StandardOutput.ReadToEnd();
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {errors}");
        }
    }
}
