/*
 * Starts the server as a real process and judges it from outside: by its exit code, its output,
 * its log file and what a client gets from it. Tests of a running service ask for port 0, wait for
 * Address to learn where it listens, and end it with Terminate. Tests of a refused start wait for
 * Exit instead. Exit code 0 means a clean end, 1 that the start failed and 2 that the flags were
 * wrong.
 */
using Duskvane.Online.Games.Client;
using Duskvane.Server;

namespace Duskvane.Online.Tests.Games;

/// <summary>The dedicated server program: its flags, its lines, its clean stop, and several of it on one PostgreSQL database.</summary>
public sealed class ServerProgramTests
{
    private const string Board = "dv.board.highscore";

    [Fact]
    public async Task Two_service_processes_on_one_postgresql_database_share_scores_and_keep_the_best()
    {
        var database = await Postgres.NewSchema();
        // Port 0 lets the system choose a free port, so both processes can run side by side and
        // next to other tests.
        using var a = ServerProcess.Start("--games-port", "0", "--games-db", database);
        using var b = ServerProcess.Start("--games-port", "0", "--games-db", database);
        var (addressA, addressB) = (await a.Address(), await b.Address());

        using var viaA = new GamesClient(addressA);
        using var viaB = new GamesClient(addressB);
        Assert.True((await viaA.CreateAccount("Ann", "correct horse")).Ok);
        Assert.True((await viaA.ReportScore(Board, 10)).Ok);
        // The account was made through the first process and signs in through the second, which
        // works only if they share their accounts.
        Assert.True((await viaB.SignIn("Ann", "correct horse")).Ok);
        Assert.Equal(10, (await viaB.LoadPlayerScore(Board)).Value!.Entry!.Score);

        // The fixed seed repeats the same scores in each run. They start at 11, so any of them
        // beats the 10 reported above.
        var random = new Random(7);
        var scores = Enumerable.Range(0, 80).Select(_ => (long)random.Next(11, 100_000)).ToList();
        // Even positions go to the first process and odd ones to the second. The query is lazy:
        // the requests start when WhenAll walks it, and then overlap. The best score must win in
        // whatever order they arrive.
        var reports = scores.Select((s, i) => (i % 2 == 0 ? viaA : viaB).ReportScore(Board, s));
        var answers = await Task.WhenAll(reports);
        Assert.All(answers, r => Assert.True(r.Ok, r.Message));
        Assert.Equal(scores.Max(), (await viaA.LoadPlayerScore(Board)).Value!.Entry!.Score);
        // Single also proves that 80 reports from two processes left one row for the player.
        Assert.Equal(scores.Max(), (await viaB.LoadBoard(Board)).Value!.Top.Single().Score);

        Assert.Equal(0, await a.Terminate());
        Assert.Equal(0, await b.Terminate());
        Assert.Contains($"games service stopped on {addressA}", a.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task It_hosts_sqlite_in_the_data_folder_and_stops_cleanly_on_sigterm()
    {
        using var folder = new TempFolder();
        using var server = ServerProcess.Start("--games-port", "0", "--data-dir", folder.Path);
        var address = await server.Address();
        using (var client = new GamesClient(address))
        {
            Assert.Equal("sqlite", (await client.Health()).Value!.Store);
        }
        // The program must exit before its output is compared, because the last two expected lines
        // are written while it stops.
        Assert.Equal(0, await server.Terminate());
        Assert.True(File.Exists(Path.Combine(folder.Path, "games.db")));
        var lines = server.Output.Split('\n');
        Assert.Single(lines, l => l.Contains("games service started", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("games service stopped", StringComparison.Ordinal));

        // Standard output and server.log hold the same lines, each the UTC time and the message, and nothing of the web framework's.
        string[] expected = [$"games service started on {address} (sqlite)", "stopping", $"games service stopped on {address}", "stopped"];
        // Comparing the whole sequence, not just searching it, is what catches extra lines from
        // the web framework or a changed order.
        Assert.Equal(expected, lines.Select(Message));
        Assert.Equal(expected, File.ReadAllLines(Path.Combine(folder.Path, "server.log")).Select(Message));
    }

    [Fact]
    public async Task Help_lists_every_flag_and_a_database_password_never_reaches_the_output()
    {
        using (var help = ServerProcess.Start("--help"))
        {
            Assert.Equal(0, await help.Exit());
            foreach (var flag in new[] { "--room-port", "--bind", "--endpoints", "--public-host", "--redis", "--games-port", "--games-host", "--data-dir", "--games-db", "--help" })
            {
                Assert.Contains(flag, help.Output, StringComparison.Ordinal);
            }
        }

        using var folder = new TempFolder();
        // Nothing is expected to listen on port 1, and the short timeout keeps the failing start
        // quick. The password is part of the connection string, so an error text that repeats the
        // string would expose it.
        using var server = ServerProcess.Start("--games-port", "0", "--data-dir", folder.Path, "--games-db", "Host=127.0.0.1;Port=1;Database=none;Password=hunter2-of-the-flags;Timeout=2");
        Assert.Equal(1, await server.Exit());
        Assert.Contains("could not start", server.Output, StringComparison.Ordinal);
        // Only the beginning of the password is searched for, so a shortened copy would be found
        // as well. The log file gets the same check as the output.
        Assert.DoesNotContain("hunter2", server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", File.ReadAllText(Path.Combine(folder.Path, "server.log")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_bad_flag_prints_its_reason_then_the_usage()
    {
        using var server = ServerProcess.Start("--games-port", "0", "--room-prot", "5055");
        Assert.Equal(2, await server.Exit());
        var lines = server.Output.Split('\n');
        // The misspelt flag must be named in the message. The usage after it is compared both with
        // a literal first line and with the program's own text.
        Assert.Equal("Duskvane.Server: unknown flag --room-prot", lines[0]);
        Assert.Equal("usage: Duskvane.Server [flags]", lines[1]);
        Assert.Equal(ServerFlags.Usage.Split('\n'), lines[1..]);
    }

    /// <summary>A log line's message, once its time ("2027-01-05 14:03:07 ") is checked and taken off.</summary>
    private static string Message(string line)
    {
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2} ", line);
        // The date takes 10 characters, the time 8 and the two spaces 2, so the message starts at
        // index 20.
        return line[20..];
    }

    /// <summary>
    /// The first row shows that "--games" is not taken as short for a longer flag, and 70000 lies
    /// above the highest port, 65535. The last row has valid flags and fails only on the database,
    /// hence code 1 instead of 2.
    /// </summary>
    [Theory]
    [InlineData(2, "unknown flag --games", "--games", "1")]
    [InlineData(2, "not a port", "--games-port", "70000")]
    [InlineData(2, "needs a value", "--data-dir")]
    [InlineData(2, "is given twice", "--games-port", "0", "--games-port", "0")]
    [InlineData(1, "could not start", "--games-port", "0", "--games-db", "Host=127.0.0.1;Port=1;Database=none;Timeout=2")]
    public async Task Bad_flags_and_an_unreachable_database_exit_with_the_reason(int code, string reason, params string[] args)
    {
        using var server = ServerProcess.Start(args);
        Assert.Equal(code, await server.Exit());
        Assert.Contains(reason, server.Output, StringComparison.Ordinal);
    }
}
