/*
 * Starts the dedicated server as a process with command-line flags and judges it by what it
 * serves, prints and returns. Tests that expect a running server await Address before they make
 * clients and end with Terminate; the bad-flag cases await Exit instead. Output is read after the
 * process has ended, so its last lines are already there.
 */
using Duskvane.Online.Games.Client;

namespace Duskvane.Online.Tests.Games;

/// <summary>The dedicated server program: its flags, its lines, its clean stop, and several of it on one PostgreSQL database.</summary>
public sealed class ServerProgramTests
{
    private const string Board = "dv.board.highscore";

    [Fact]
    public async Task Two_service_processes_on_one_postgresql_database_share_scores_and_keep_the_best()
    {
        // Both processes get the same connection string, so a score seen through the other one has
        // passed through this schema.
        var database = await Postgres.NewSchema();
        using var a = ServerProcess.Start("--games-port", "0", "--games-db", database);
        using var b = ServerProcess.Start("--games-port", "0", "--games-db", database);
        var (addressA, addressB) = (await a.Address(), await b.Address());

        using var viaA = new GamesClient(addressA);
        using var viaB = new GamesClient(addressB);
        Assert.True((await viaA.CreateAccount("Ann", "correct horse")).Ok);
        Assert.True((await viaA.ReportScore(Board, 10)).Ok);
        Assert.True((await viaB.SignIn("Ann", "correct horse")).Ok);
        Assert.Equal(10, (await viaB.LoadPlayerScore(Board)).Value!.Entry!.Score);

        // The seed is fixed, so a failing run can be repeated with the same numbers. They start at
        // 11, so each beats the 10 stored above, and ToList keeps them from being drawn anew when
        // Max reads them later.
        var random = new Random(7);
        var scores = Enumerable.Range(0, 80).Select(_ => (long)random.Next(11, 100_000)).ToList();
        // Select is lazy: Task.WhenAll sends the 80 reports and leaves them in flight together,
        // even indexes through A and odd ones through B.
        var reports = scores.Select((s, i) => (i % 2 == 0 ? viaA : viaB).ReportScore(Board, s));
        var answers = await Task.WhenAll(reports);
        Assert.All(answers, r => Assert.True(r.Ok, r.Message));
        Assert.Equal(scores.Max(), (await viaA.LoadPlayerScore(Board)).Value!.Entry!.Score);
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
        Assert.Equal(0, await server.Terminate());
        Assert.True(File.Exists(Path.Combine(folder.Path, "games.db")));
        var lines = server.Output.Split('\n');
        // Single fails on a second such line as well as on none.
        Assert.Single(lines, l => l.Contains("games service started", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("games service stopped", StringComparison.Ordinal));
    }

    /// <summary>
    /// Exit code 2 goes with refused flags and 1 with a start that failed. Port 70000 lies past
    /// 65535, the highest port, and Timeout=2 keeps the database attempt short.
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
