/*
 * Sends a real service requests that it must refuse, and checks both the answer and what is left
 * behind. The refusal table runs row by row through one test, over a plain HttpClient, because
 * many of its bodies and tokens are malformed. The later tests cover whose score a token writes,
 * the limits per address, account and handle, and a store that fails while the service runs.
 * Limits are tested with a small burst and a very slow refill, so the number of accepted requests
 * is exact.
 */
using Duskvane.Online.Games.Client;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Duskvane.Online.Tests.Games;

/// <summary>Refused requests to the real service: each gets its status, nothing is written, and the service stays up.</summary>
public sealed class ServiceSecurityTests
{
    private const string Board = "dv.board.highscore";
    private const string Achievement = "dv.achievement.successful_login";

    /// <summary>
    /// The rows that try to create a new account use the handle Cid or one close to it, so a later
    /// lookup of Cid can show that none was made. Numeric rows sit just past an edge: 2147483648 is
    /// one more than the highest score, and progress of 101 is one more than 100. The oversized
    /// body has a valid score and is refused for its padding of 5000 characters alone.
    /// </summary>
    public static TheoryData<string, string, string, string?, string, int> Refusals => new()
    {
        // name, method, path, body, token (none | ann | forged | garbage), status
        { "malformed JSON", "POST", "v1/accounts", "{\"handle\": \"Cid\",", "none", 400 },
        { "JSON of the wrong shape", "POST", "v1/accounts", "[1, 2]", "none", 400 },
        { "handle too short", "POST", "v1/accounts", "{\"handle\":\"C\",\"password\":\"long enough\"}", "none", 400 },
        { "handle with a control character", "POST", "v1/accounts", "{\"handle\":\"Ci\\u0000d\",\"password\":\"long enough\"}", "none", 400 },
        { "password too short", "POST", "v1/accounts", "{\"handle\":\"Cid\",\"password\":\"short\"}", "none", 400 },
        { "handle taken, in other letters", "POST", "v1/accounts", "{\"handle\":\"ANN\",\"password\":\"long enough\"}", "none", 409 },
        { "wrong password", "POST", "v1/sessions", "{\"handle\":\"Ann\",\"password\":\"not her password\"}", "none", 401 },
        { "unknown handle", "POST", "v1/sessions", "{\"handle\":\"Nobody\",\"password\":\"correct horse\"}", "none", 401 },
        { "no token", "POST", $"v1/leaderboards/{Board}/scores", "{\"score\":5}", "none", 401 },
        { "forged token", "POST", $"v1/leaderboards/{Board}/scores", "{\"score\":5}", "forged", 401 },
        { "token of the wrong shape", "POST", $"v1/leaderboards/{Board}/scores", "{\"score\":5}", "garbage", 401 },
        { "negative score", "POST", $"v1/leaderboards/{Board}/scores", "{\"score\":-1}", "ann", 400 },
        { "score past 2^31-1", "POST", $"v1/leaderboards/{Board}/scores", "{\"score\":2147483648}", "ann", 400 },
        { "score past 64 bits", "POST", $"v1/leaderboards/{Board}/scores", "{\"score\":1e30}", "ann", 400 },
        { "score as text", "POST", $"v1/leaderboards/{Board}/scores", "{\"score\":\"12\"}", "ann", 400 },
        { "no score", "POST", $"v1/leaderboards/{Board}/scores", "{}", "ann", 400 },
        { "unknown board", "POST", "v1/leaderboards/dv.board.nope/scores", "{\"score\":5}", "ann", 404 },
        { "unknown board read", "GET", "v1/leaderboards/dv.board.nope/me", null, "ann", 404 },
        { "unknown achievement", "POST", "v1/me/achievements/dv.achievement.nope", "{\"progress\":100}", "ann", 404 },
        { "progress over 100", "POST", $"v1/me/achievements/{Achievement}", "{\"progress\":101}", "ann", 400 },
        { "oversized body", "POST", $"v1/leaderboards/{Board}/scores", "{\"score\":5,\"pad\":\"" + new string('x', 5000) + "\"}", "ann", 413 },
        { "top of 0", "GET", $"v1/leaderboards/{Board}?top=0", null, "ann", 400 },
        { "top of text", "GET", $"v1/leaderboards/{Board}?top=ten", null, "ann", 400 },
        { "unknown address", "GET", "v1/admin", null, "ann", 404 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_requests_write_nothing_and_the_service_stays_up(string name, string method, string path, string? body, string token, int status)
    {
        // A fresh service for each row, so nothing an earlier row did can hide a write or use up a
        // limit.
        await using var service = await ServiceFixture.Start();
        var ann = await service.Player("Ann");
        using var http = new HttpClient { BaseAddress = service.Server.Address };
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        // The two bad tokens differ in form: one is 43 plain letters, the other a short text with
        // a quote, a semicolon and spaces. Both must give 401. A row marked "none" falls to the
        // last case and sends no header.
        var bearer = token switch
        {
            "ann" => ann.Token,
            "forged" => new string('A', 43),
            "garbage" => "abc'; --",
            _ => null,
        };
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        using var response = await http.SendAsync(request);
        // A plain comparison would report two numbers only. This message adds the row's name and
        // the service's answer.
        Assert.True(status == (int)response.StatusCode, $"{name}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        var error = await response.Content.ReadAsStringAsync();
        // A refusal must have a JSON body with a message, whichever part of the service refused
        // it.
        Assert.Contains("\"message\"", error, StringComparison.Ordinal);

        Assert.True((await ann.Health()).Ok);
        // Ann's score and achievements, the board's row count and the account table are read back
        // in turn. CountScores asks the store itself, so it would also find a row written for
        // someone else.
        Assert.Null((await ann.LoadPlayerScore(Board)).Value!.Entry);
        Assert.Empty((await ann.LoadAchievements()).Value!.Achievements);
        Assert.Equal(0, await service.Server.Store.CountScores(Board));
        Assert.Null(await service.Server.Store.FindAccount("Cid"));
    }

    [Fact]
    public async Task The_player_is_who_the_token_says_whatever_the_body_claims()
    {
        await using var service = await ServiceFixture.Start();
        var ann = await service.Player("Ann");
        var bea = await service.Player("Bea");
        using var http = new HttpClient { BaseAddress = service.Server.Address };
        // The body names Ann and an account number, while the token is Bea's. The request is
        // accepted, so extra fields are ignored and not refused.
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/leaderboards/{Board}/scores")
        {
            Content = new StringContent("{\"score\":77,\"handle\":\"Ann\",\"accountId\":1}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bea.Token);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The score must be on Bea's account alone: Ann still has none.
        Assert.Null((await ann.LoadPlayerScore(Board)).Value!.Entry);
        Assert.Equal(("Bea", 77L), ((await bea.LoadPlayerScore(Board)).Value!.Entry!.Handle, (await bea.LoadPlayerScore(Board)).Value!.Entry!.Score));
    }

    [Fact]
    public async Task Requests_are_limited_per_address_and_per_account()
    {
        // Four requests may come at once, and at 0.01 a second the next one is allowed only after
        // 100 seconds. Six quick requests therefore give four answers of 200 and two of 429.
        await using (var service = await ServiceFixture.Start(o => { o.AddressBurst = 4; o.AddressPerSecond = 0.01; }))
        {
            using var http = new HttpClient { BaseAddress = service.Server.Address };
            var statuses = new List<int>();
            for (var i = 0; i < 6; i++)
            {
                using var r = await http.GetAsync(new Uri("health", UriKind.Relative));
                statuses.Add((int)r.StatusCode);
                if (i == 5)
                {
                    // If the header is missing, the comparison with null is false, so this checks
                    // that it is there as well as its value.
                    Assert.True(r.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
                }
            }
            Assert.Equal([200, 200, 200, 200, 429, 429], statuses);
        }

        // The allowance of three is counted per account. Ann gets three full answers after her
        // account was made, so creating it does not use any of them.
        await using (var service = await ServiceFixture.Start(o => { o.AccountBurst = 3; o.AccountPerSecond = 0.01; }))
        {
            var fast = new GamesClientOptions { Attempts = 1 };
            var ann = await service.Player("Ann");
            var bea = await service.Player("Bea");
            var annStatus = new List<int>();
            for (var i = 0; i < 5; i++)
            {
                annStatus.Add((await ann.Me()).Status);
            }
            Assert.Equal([200, 200, 200, 429, 429], annStatus);
            // Bea calls from the same address as Ann and is still served, so it was Ann's account
            // that was limited.
            Assert.Equal(200, (await bea.Me()).Status);
            Assert.NotNull(fast);
        }
    }

    [Fact]
    public async Task Sign_ins_are_limited_per_address_and_failures_per_handle()
    {
        // Three wrong guesses answer 401, and after that the handle itself is blocked. The guesses
        // use "ann" and the last attempt "Ann", so the count must not depend on case.
        await using var service = await ServiceFixture.Start(o => { o.FailuresPerHandle = 3; });
        var ann = await service.Player("Ann");
        var other = service.Client();
        var statuses = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            statuses.Add((await other.SignIn("ann", "guess number " + i)).Status);
        }
        // Even the right password waits once the handle has failed too often.
        statuses.Add((await other.SignIn("Ann", "correct horse")).Status);
        Assert.Equal([401, 401, 401, 429, 429], statuses);
        // Only signing in is blocked. The session that Ann already has goes on working.
        Assert.True((await ann.Me()).Ok);

        // Creating an account uses the same allowance as signing in. With a burst of 2, the
        // creation and the first sign-in use it up and the third call gets 429. The refill of 0.1
        // a minute gives the next one after ten minutes.
        await using var strict = await ServiceFixture.Start(o => { o.SignInBurst = 2; o.SignInsPerMinute = 0.1; });
        var c = strict.Client();
        Assert.Equal(201, (await c.CreateAccount("One", "long enough")).Status);
        Assert.Equal(200, (await c.SignIn("One", "long enough")).Status);
        Assert.Equal(429, (await c.SignIn("One", "long enough")).Status);
    }

    [Fact]
    public async Task Limits_raised_as_far_as_the_bench_raises_them_refuse_nothing()
    {
        await using var service = await ServiceFixture.Start(o =>
        {
            // Burst and refill are raised together, because either one left low would still limit
            // a rush of requests.
            o.AddressPerSecond = o.AddressBurst = 1e9;
            o.AccountPerSecond = o.AccountBurst = 1e9;
            o.SignInsPerMinute = o.SignInBurst = 1e9;
        });
        var ann = await service.Player("Ann");
        // The 200 reports overlap on one account. Those that do not beat the best score so far
        // must answer 200 as well.
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => ann.ReportScore(Board, i)));
        Assert.All(answers, a => Assert.Equal(200, a.Status));
        // A client is made for each sign-in while WhenAll walks the query, one after another, so
        // the fixture's client list is not changed from two threads. The sign-ins themselves
        // overlap.
        var signIns = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => service.Client().SignIn("Ann", "correct horse")));
        Assert.All(signIns, a => Assert.Equal(200, a.Status));
    }

    [Fact]
    public async Task A_store_fault_answers_503_with_one_log_line_a_request_and_the_service_stays_up()
    {
        await using var service = await ServiceFixture.Start();
        var ann = await service.Player("Ann");
        // The store closed under the running service refuses every write.
        await service.Server.Store.DisposeAsync();
        // The client may send a failed report more than once. Counting the requests it really sent
        // gives the expected number of log lines without fixing the number of attempts here.
        var before = ann.RequestsSent;
        var report = await ann.ReportScore(Board, 5);
        var attempts = ann.RequestsSent - before;
        Assert.Equal((GamesFailure.ServerError, 503), (report.Failure, report.Status));
        // The health answer does not depend on the store being open.
        Assert.True((await ann.Health()).Ok);
        // The service may still log from other threads, so the list is read under the same lock
        // that the fixture takes to add a line.
        lock (service.Log)
        {
            // The colon in the prefix separates fault lines from the line written at the start,
            // which begins with "games service started".
            var failed = service.Log.Where(l => l.StartsWith("games service: ", StringComparison.Ordinal)).ToList();
            Assert.Equal(attempts, failed.Count);
            // The line names the method, the path and the exception type, which is what a
            // maintainer needs to find the cause. The text after the type is left open.
            Assert.All(failed, l => Assert.StartsWith($"games service: POST /v1/leaderboards/{Board}/scores failed: ObjectDisposedException: ", l, StringComparison.Ordinal));
        }
    }
}
