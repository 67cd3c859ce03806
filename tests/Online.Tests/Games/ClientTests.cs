/*
 * Checks when the games client sends a request, repeats it, or answers from what it already knows.
 * RequestsSent is the main measure: tests note it before a step and compare afterwards, since
 * signing in and creating accounts send requests too. Some tests run against a real service from
 * ServiceFixture, others against a loopback socket that refuses connections or accepts them and
 * stays silent. Timing checks use wide upper bounds, and their lower bounds show that the client
 * really waited.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Duskvane.Online.Games.Client;

namespace Duskvane.Online.Tests.Games;

/// <summary>The client's time-outs, retries and skipped repeats, against the real service and real sockets.</summary>
public sealed class ClientTests
{
    private const string Kill = "dv.achievement.the_duskvane_killers";
    private const string Board = "dv.board.the_killers";

    /// <summary>
    /// A loopback port that refuses every connection: bound but never listening, and held
    /// by the test, so no other test's server can take it while the test runs.
    /// </summary>
    private static Socket DeadPort(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, so the real number is read back from the
        // bound socket. The caller must keep the socket until its test ends.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

    [Fact]
    public async Task Repeated_unlocks_and_reports_cost_one_request_and_answer_as_the_service_would()
    {
        await using var service = await ServiceFixture.Start();
        var ann = await service.Player("Ann");
        var before = ann.RequestsSent;
        // The kill rule reports every frame: sixty frames before the first answer comes back share one request.
        var frames = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ => ann.ReportProgress(Kill, 100)));
        Assert.Equal(1, ann.RequestsSent - before);
        Assert.All(frames, f => Assert.True(f.Ok && f.Value!.UnlockedAt is not null));
        var at = frames[0].Value!.UnlockedAt;
        for (var i = 0; i < 100; i++)
        {
            var again = await ann.ReportProgress(Kill, 100);
            // A repeat gives back the first unlock time but is no longer newly unlocked, and the
            // count after the loop shows that none of the hundred was sent.
            Assert.Equal((at, false), (again.Value!.UnlockedAt, again.Value.NewlyUnlocked));
        }
        Assert.Equal(1, ann.RequestsSent - before);

        Assert.True((await ann.ReportScore(Board, 42)).Value!.Improved);
        var lower = await ann.ReportScore(Board, 41);
        var same = await ann.ReportScore(Board, 42);
        // One request for the unlock and one for the score of 42. The reports of 41 and 42 do not
        // beat the known best, so they are answered without the service, and only 43 costs a
        // third.
        Assert.Equal(2, ann.RequestsSent - before);
        Assert.Equal((42L, false), (lower.Value!.Best, lower.Value.Improved));
        Assert.Equal((42L, false), (same.Value!.Best, same.Value.Improved));
        Assert.Equal((43L, true), ((await ann.ReportScore(Board, 43)).Value!.Best, true));
        Assert.Equal(3, ann.RequestsSent - before);
    }

    [Fact]
    public async Task What_is_known_is_forgotten_when_the_account_changes()
    {
        await using var service = await ServiceFixture.Start();
        var client = await service.Player("Ann");
        await client.ReportProgress(Kill, 100);
        await client.ReportScore(Board, 500);
        // If Ann's unlock and her best of 500 outlived the sign-out, Bea's unlock and her lower
        // 100 would be skipped and the service would never hear of them.
        await client.SignOut();
        Assert.True((await client.CreateAccount("Bea", "correct horse")).Ok);
        var before = client.RequestsSent;
        Assert.True((await client.ReportProgress(Kill, 100)).Value!.NewlyUnlocked);
        Assert.True((await client.ReportScore(Board, 100)).Value!.Improved);
        Assert.Equal(2, client.RequestsSent - before);

        // Another machine's best is learnt from a load, so a lower report is skipped here too.
        var other = service.Client();
        Assert.True((await other.SignIn("Ann", "correct horse")).Ok);
        Assert.Equal(500, (await other.LoadPlayerScore(Board)).Value!.Entry!.Score);
        var sent = other.RequestsSent;
        Assert.Equal((500L, false), ((await other.ReportScore(Board, 300)).Value!.Best, false));
        Assert.Equal(sent, other.RequestsSent);
    }

    [Fact]
    public async Task A_failed_unlock_is_tried_again_on_the_next_report()
    {
        using var dead = DeadPort(out var port);
        // With a single attempt per call, each report is exactly one request, so a count of two
        // means the failure was not remembered as an unlock.
        using var client = new GamesClient(new Uri($"http://127.0.0.1:{port}/"), new GamesClientOptions { Attempts = 1 });
        // The token is set by hand because there is no service here to sign in to.
        client.Token = new string('A', 43);
        Assert.False((await client.ReportProgress(Kill, 100)).Ok);
        Assert.False((await client.ReportProgress(Kill, 100)).Ok);
        Assert.Equal(2, client.RequestsSent);
    }

    [Fact]
    public async Task An_unreachable_service_is_retried_with_back_off_only_for_calls_that_may_repeat()
    {
        using var dead = DeadPort(out var port);
        // Attempts is left at its default, which the count below shows to be three.
        using var client = new GamesClient(new Uri($"http://127.0.0.1:{port}/"), new GamesClientOptions { BackOff = TimeSpan.FromMilliseconds(100) });
        var clock = Stopwatch.StartNew();
        var load = await client.LoadPlayerScore(Board);
        // With pauses of 100 and 200 ms, each up to a quarter shorter, the least wait is 75 + 150
        // = 225 ms, the lower bound used below.
        var waited = clock.Elapsed;
        Assert.Equal(GamesFailure.Unreachable, load.Failure);
        Assert.Contains("could not be reached", load.Message, StringComparison.Ordinal);
        Assert.Equal(3, client.RequestsSent);
        // Two pauses: about 100 ms and about 200 ms, each within a quarter either way.
        Assert.InRange(waited, TimeSpan.FromMilliseconds(225), TimeSpan.FromSeconds(5));

        // Signing in is not repeated, so it adds one request to the three of the load.
        var signIn = await client.SignIn("Ann", "correct horse");
        Assert.Equal(GamesFailure.Unreachable, signIn.Failure);
        Assert.Equal(4, client.RequestsSent);
    }

    [Fact]
    public async Task A_service_that_never_answers_times_out()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Accepted connections are kept referenced and open. If one were closed, the client would
        // see a broken connection instead of a time-out.
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            // Stopping the listener makes the pending accept throw, which is the loop's only way
            // out, so those two exceptions mean a normal end.
            try
            {
                while (true)
                {
                    held.Add(await listener.AcceptTcpClientAsync());
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var client = new GamesClient(new Uri($"http://127.0.0.1:{port}/"), new GamesClientOptions { AttemptTimeout = TimeSpan.FromMilliseconds(300), Attempts = 2, BackOff = TimeSpan.FromMilliseconds(50) });
        var clock = Stopwatch.StartNew();
        var result = await client.SignIn("Ann", "correct horse");
        Assert.Equal(GamesFailure.TimedOut, result.Failure);
        Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(290), TimeSpan.FromSeconds(3));
        // Unlike the sign-in, this read may repeat: one request before plus two attempts here make
        // three.
        var read = await client.Health();
        Assert.Equal(GamesFailure.TimedOut, read.Failure);
        Assert.Equal(3, client.RequestsSent);
        // The order matters: stop the listener, wait for the loop to end, then dispose, so that
        // nothing is added to the list while it is walked.
        listener.Stop();
        await accepting;
        held.ForEach(h => h.Dispose());
    }

    [Fact]
    public async Task A_rate_limited_report_waits_as_told_and_gets_through()
    {
        // A burst of one means the first report uses up the allowance, so the second is held back
        // at first.
        await using var service = await ServiceFixture.Start(o => { o.AccountBurst = 1; o.AccountPerSecond = 2; });
        var ann = await service.Player("Ann");
        Assert.True((await ann.ReportScore(Board, 1)).Ok);
        var clock = Stopwatch.StartNew();
        // The wait happens inside this one call: the caller sees a late success, not a refusal it
        // must handle.
        var second = await ann.ReportScore(Board, 2);
        Assert.True(second.Ok, second.Message);
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(900), clock.Elapsed.ToString());
        Assert.Equal(2, (await ann.LoadPlayerScore(Board)).Value!.Entry!.Score);
    }
}
