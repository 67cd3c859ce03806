/*
 * Answers the games service's HTTP requests for accounts, sessions, achievements and leaderboards.
 * Map builds the middleware chain at start-up and binds each address to a handler of one GamesApi
 * instance, so its fields are shared by concurrent requests and hold nothing about a single one. A
 * handler that takes a body reads it through JsonBody, checks it, and only then calls the store;
 * expected refusals are returned as GamesErrorResult, while exceptions travel up to Guard. Player
 * handlers get their Caller from the request's features, which is why the session check must run
 * before them. NewSession is the common end of account creation, sign-in and renewal.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// The HTTP API of the games service. The player's identity comes only from
/// the bearer token; no request names an account to write to. A refused
/// request writes nothing and answers <see cref="ErrorAnswer"/> with 400
/// (malformed or out of range), 401 (no valid session, wrong password), 404
/// (unknown identifier), 409 (handle taken), 413 (body too large) or 429 (too
/// many requests, with Retry-After).
/// </summary>
internal sealed partial class GamesApi(
    IGamesStore store,
    GamesCatalogue catalogue,
    IOptions<GamesServerOptions> settings,
    PasswordHasher hasher,
    GamesRateLimits limits,
    ILogger<GamesApi> logger)
{
    // Numbers must be JSON numbers: "12" is not a score.
    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict };

    private readonly GamesServerOptions options = settings.Value;
    /// <summary>
    /// Taking the clock from the settings lets a host replace it; every time this class hands to
    /// the store or a client comes from it.
    /// </summary>
    private readonly TimeProvider time = settings.Value.Time ?? TimeProvider.System;

    /// <summary>
    /// UTC in Unix milliseconds, the unit the store is given for creations, reports and session
    /// expiry.
    /// </summary>
    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The pipeline of every request: faults caught, the address's limit, then for
    /// a player's endpoint the session and its account's limit, then the endpoint.
    /// The address comes first so that a flood costs no database lookups.
    /// </summary>
    public static void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var api = app.Services.GetRequiredService<GamesApi>();
        // Guard has to be added first, because middleware catches only the faults of what is added
        // after it, here both limiters, the session check and the endpoints.
        app.Use(api.Guard);
        app.UseRateLimiter();
        app.Use(app.Services.GetRequiredService<SessionCheck>().Invoke);
        // The account limit needs its own options object, since each options object carries a
        // single GlobalLimiter. It must follow the session check: ByAccount picks its bucket from
        // the Caller on the request, and a request without one is not limited here.
        var byAccount = new RateLimiterOptions();
        GamesRateLimits.Refuse(byAccount, app.Services.GetRequiredService<GamesRateLimits>().ByAccount);
        app.UseRateLimiter(byAccount);

        app.MapGet("/health", api.Health);
        app.MapPost("/v1/accounts", Handler(api.CreateAccount));
        app.MapPost("/v1/sessions", Handler(api.SignIn));
        // Handlers that take a Caller belong in this group, because its metadata marks their
        // endpoints as needing a session. The three addresses mapped on app above work without
        // one.
        var player = app.MapGroup("/v1").WithMetadata(SessionCheck.Required.Instance);
        player.MapPost("/sessions/renew", api.Renew);
        player.MapDelete("/sessions/current", api.SignOut);
        player.MapGet("/me", api.Me);
        player.MapPut("/me/handle", api.Rename);
        player.MapPut("/me/password", api.SetPassword);
        player.MapGet("/me/achievements", api.Achievements);
        player.MapPost("/me/achievements/{id}", api.ReportProgress);
        player.MapPost("/leaderboards/{id}/scores", api.ReportScore);
        player.MapGet("/leaderboards/{id}/me", api.PlayerScore);
        player.MapGet("/leaderboards/{id}", api.Board);
        // An unmatched address also gets a JSON ErrorAnswer, so clients can read this 404 like the
        // handlers' own.
        app.MapFallback(() => GamesErrorResult.Of(404, "not_found", "no such address on the games service"));
    }

    // A handler of the context alone would bind as a RequestDelegate and lose its result.
    private static Delegate Handler<T>(Func<HttpContext, Task<T>> handler) => handler;

    [LoggerMessage(Level = LogLevel.Error, Message = "games service: {Method} {Path} failed: {Kind}: {Reason}")]
    private static partial void RequestFailed(ILogger logger, string method, string path, string kind, string reason);

    // A fault is one log line and a 500/503, never a stop.
    private async Task Guard(HttpContext context, RequestDelegate next)
    {
        // Both filters test HasStarted because the status and headers cannot change once the
        // response has begun; such a fault passes on to the server instead. A cancellation, as
        // when the client hangs up, passes on too and is not logged as a failure.
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // Only 413 keeps its own status; a BadHttpRequestException with any other code is
            // answered as 400.
            var answer = e.StatusCode == 413 ? GamesErrorResult.TooLarge() : GamesErrorResult.Of(400, "bad_request", "the request could not be read");
            await answer.ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException && !context.Response.HasStarted)
        {
            // The exception's type and message go to the log only; the client gets a fixed
            // sentence.
            RequestFailed(logger, context.Request.Method, context.Request.Path.ToString(), e.GetType().Name, e.Message);
            // The type test takes in derived types, so an ObjectDisposedException, which is an
            // InvalidOperationException, answers 503 as well, whichever code threw it.
            var answer = e is DbException or InvalidOperationException
                ? GamesErrorResult.Of(503, "unavailable", "the games service cannot reach its database just now; try again later")
                : GamesErrorResult.Of(500, "internal", "the games service failed on this request");
            await answer.ExecuteAsync(context).ConfigureAwait(false);
        }
    }

    private JsonHttpResult<HealthAnswer> Health() => TypedResults.Json(new HealthAnswer("ok", store.Kind), Json);

    private async Task<Results<JsonHttpResult<SessionAnswer>, GamesErrorResult>> CreateAccount(HttpContext context)
    {
        // Exactly one of the pair is meant to be set: once bad is null the body is used without a
        // further null check, here and in the other handlers.
        var (body, bad) = await JsonBody.Read<CredentialsBody>(context, options.MaxBodyBytes).ConfigureAwait(false);
        if (bad is not null)
        {
            return bad;
        }
        if (Handles.Problem(body!.Handle) is { } problem)
        {
            return GamesErrorResult.Of(400, "bad_handle", problem);
        }
        if (Handles.PasswordProblem(body.Password) is { } weak)
        {
            return GamesErrorResult.Of(400, "bad_password", weak);
        }
        // The token is taken after the body checks, so a mistyped handle costs none, and before
        // the hashing, so a refused request does not cause that work. Disposing a token bucket's
        // lease does not give the token back.
        using (var signIn = limits.SignIns.AttemptAcquire(GamesRateLimits.AddressOf(context)))
        {
            if (!signIn.IsAcquired)
            {
                return GamesErrorResult.TooMany(GamesRateLimits.RetryAfter(signIn));
            }
        }
        // The store alone decides whether the handle is free and returns null if not. A separate
        // look-up beforehand would leave a gap in which two requests could both find it free.
        var id = await store.CreateAccount(body.Handle!, hasher.Hash(body.Password!), Now).ConfigureAwait(false);
        if (id is null)
        {
            return GamesErrorResult.Of(409, "handle_taken", "that handle is taken; choose another");
        }
        return TypedResults.Json(await NewSession(id.Value, body.Handle!).ConfigureAwait(false), Json, statusCode: 201);
    }

    private async Task<Results<JsonHttpResult<SessionAnswer>, GamesErrorResult>> SignIn(HttpContext context)
    {
        var (body, bad) = await JsonBody.Read<CredentialsBody>(context, options.MaxBodyBytes).ConfigureAwait(false);
        if (bad is not null)
        {
            return bad;
        }
        // Only presence and upper lengths are checked here, so over-long text never reaches the
        // hasher. A password below the minimum length is simply verified and fails as a wrong one.
        if (string.IsNullOrEmpty(body!.Handle) || body.Handle.Length > Handles.MaxLength || string.IsNullOrEmpty(body.Password) || body.Password.Length > Handles.MaxPassword)
        {
            return GamesErrorResult.Of(400, "bad_request", "give a handle and a password");
        }
        var handleKey = SqlGamesStore.HandleKey(body.Handle);
        using (var signIn = limits.SignIns.AttemptAcquire(GamesRateLimits.AddressOf(context)))
        {
            if (!signIn.IsAcquired)
            {
                return GamesErrorResult.TooMany(GamesRateLimits.RetryAfter(signIn));
            }
        }
        // A handle that failed too often waits even for the right password.
        if (limits.Failures.GetStatistics(handleKey)?.CurrentAvailablePermits < 1)
        {
            // GetStatistics spends no token and gives no waiting time, hence the fixed minute. For
            // a key without a bucket it returns null, and null < 1 is false, so the sign-in goes
            // on.
            return GamesErrorResult.TooMany(TimeSpan.FromMinutes(1));
        }
        var account = await store.FindAccount(body.Handle).ConfigureAwait(false);
        // Needs a starting value because the test below skips Verify, and with it the out
        // argument, when there is no account.
        bool rehash = false;
        if (account is null)
        {
            // The result is ignored: an unknown handle also goes through the hasher, then gets the
            // same 401 as a wrong password.
            hasher.VerifyDecoy(body.Password);
        }
        if (account is null || !hasher.Verify(body.Password, account.PasswordHash, out rehash))
        {
            // Only failures spend from this bucket, so successful sign-ins never use up a handle's
            // allowance. Unknown handles are counted too.
            limits.Failures.AttemptAcquire(handleKey).Dispose();
            return GamesErrorResult.Of(401, "wrong_credentials", "wrong handle or password");
        }
        // The plain password is at hand only during a request like this, so an outdated hash is
        // replaced now. The password itself has not changed, so other sessions stay.
        if (rehash)
        {
            await store.SetPasswordHash(account.Id, hasher.Hash(body.Password)).ConfigureAwait(false);
        }
        return TypedResults.Json(await NewSession(account.Id, account.Handle).ConfigureAwait(false), Json);
    }

    private async Task<Results<JsonHttpResult<SessionAnswer>, GamesErrorResult>> Renew(Caller caller)
    {
        var account = await store.GetAccount(caller.AccountId).ConfigureAwait(false);
        if (account is null)
        {
            return GamesErrorResult.Unauthorized();
        }
        // The new session is stored before the old one is deleted. If creating it fails, the
        // caller still holds a working token.
        var session = await NewSession(account.Id, account.Handle).ConfigureAwait(false);
        await store.DeleteSession(caller.TokenHash).ConfigureAwait(false);
        return TypedResults.Json(session, Json);
    }

    private async Task<NoContent> SignOut(Caller caller)
    {
        // Removes just the session this request came with; the account's other sessions stay
        // signed in.
        await store.DeleteSession(caller.TokenHash).ConfigureAwait(false);
        return TypedResults.NoContent();
    }

    private async Task<Results<JsonHttpResult<AccountAnswer>, GamesErrorResult>> Me(Caller caller)
    {
        var account = await store.GetAccount(caller.AccountId).ConfigureAwait(false);
        return account is null ? GamesErrorResult.Unauthorized() : TypedResults.Json(new AccountAnswer(account.Handle), Json);
    }

    private async Task<Results<JsonHttpResult<AccountAnswer>, GamesErrorResult>> Rename(HttpContext context, Caller caller)
    {
        var (body, bad) = await JsonBody.Read<HandleBody>(context, options.MaxBodyBytes).ConfigureAwait(false);
        if (bad is not null)
        {
            return bad;
        }
        if (Handles.Problem(body!.Handle) is { } problem)
        {
            return GamesErrorResult.Of(400, "bad_handle", problem);
        }
        // Sessions are stored by account id, so existing tokens keep working under the new handle.
        return await store.RenameAccount(caller.AccountId, body.Handle!).ConfigureAwait(false)
            ? TypedResults.Json(new AccountAnswer(body.Handle!), Json)
            : GamesErrorResult.Of(409, "handle_taken", "that handle is taken; choose another");
    }

    private async Task<Results<NoContent, GamesErrorResult>> SetPassword(HttpContext context, Caller caller)
    {
        var (body, bad) = await JsonBody.Read<PasswordBody>(context, options.MaxBodyBytes).ConfigureAwait(false);
        if (bad is not null)
        {
            return bad;
        }
        if (Handles.PasswordProblem(body!.Password) is { } weak)
        {
            return GamesErrorResult.Of(400, "bad_password", weak);
        }
        var account = await store.GetAccount(caller.AccountId).ConfigureAwait(false);
        // The order matters: the null and length tests come first, so Verify never sees a missing
        // account or an over-long password.
        if (account is null || body.CurrentPassword is null || body.CurrentPassword.Length > Handles.MaxPassword
            || !hasher.Verify(body.CurrentPassword, account.PasswordHash, out _))
        {
            return GamesErrorResult.Of(401, "wrong_credentials", "the current password is wrong");
        }
        // The new hash is stored before the other sessions are deleted; the other way round, the
        // old password could open a fresh session in between.
        await store.SetPasswordHash(account.Id, hasher.Hash(body.Password!)).ConfigureAwait(false);
        // Whoever learnt the old password is signed out everywhere but here.
        await store.DeleteOtherSessions(account.Id, caller.TokenHash).ConfigureAwait(false);
        return TypedResults.NoContent();
    }

    private async Task<JsonHttpResult<AchievementsAnswer>> Achievements(Caller caller)
    {
        var list = await store.LoadAchievements(caller.AccountId).ConfigureAwait(false);
        // Stored progress whose identifier is not in the catalogue is left out of the answer but
        // stays in the store.
        return TypedResults.Json(new AchievementsAnswer(list.Where(a => catalogue.IsAchievement(a.Id)).Select(ToAnswer).ToList()), Json);
    }

    private async Task<Results<JsonHttpResult<AchievementAnswer>, GamesErrorResult>> ReportProgress(HttpContext context, Caller caller, string id)
    {
        var (body, bad) = await JsonBody.Read<ProgressBody>(context, options.MaxBodyBytes).ConfigureAwait(false);
        if (bad is not null)
        {
            return bad;
        }
        // A missing or null progress fails the pattern and is refused like a number out of range;
        // 0 and 100 are both accepted.
        if (body!.Progress is not { } progress || !double.IsFinite(progress) || progress < 0 || progress > 100)
        {
            return GamesErrorResult.Of(400, "bad_progress", "progress is a number from 0 to 100");
        }
        if (!catalogue.IsAchievement(id))
        {
            return GamesErrorResult.Of(404, "unknown_achievement", "no such achievement: " + id);
        }
        // The answer is built from the record the store returns, not from the number sent.
        var record = await store.ReportProgress(caller.AccountId, id, progress, Now).ConfigureAwait(false);
        return TypedResults.Json(ToAnswer(record), Json);
    }

    private async Task<Results<JsonHttpResult<ScoreAnswer>, GamesErrorResult>> ReportScore(HttpContext context, Caller caller, string id)
    {
        var (body, bad) = await JsonBody.Read<ScoreBody>(context, options.MaxBodyBytes).ConfigureAwait(false);
        if (bad is not null)
        {
            return bad;
        }
        // Score is a long in the body, so 2147483648 can still be parsed and is refused here as
        // bad_score.
        if (body!.Score is not { } score || score < 0 || score > int.MaxValue)
        {
            return GamesErrorResult.Of(400, "bad_score", "a score is a whole number from 0 to 2147483647");
        }
        if (!catalogue.IsLeaderboard(id))
        {
            return GamesErrorResult.Of(404, "unknown_leaderboard", "no such leaderboard: " + id);
        }
        var record = await store.ReportScore(caller.AccountId, id, score, Now).ConfigureAwait(false);
        return TypedResults.Json(new ScoreAnswer(id, record.Best, record.Improved), Json);
    }

    private async Task<Results<JsonHttpResult<PlayerScoreAnswer>, GamesErrorResult>> PlayerScore(Caller caller, string id)
    {
        if (!catalogue.IsLeaderboard(id))
        {
            return GamesErrorResult.Of(404, "unknown_leaderboard", "no such leaderboard: " + id);
        }
        var row = await store.LoadPlayerScore(caller.AccountId, id).ConfigureAwait(false);
        // A player without a score on a known board gets a normal answer with a null entry, not a
        // 404.
        return TypedResults.Json(new PlayerScoreAnswer(id, row is null ? null : ToEntry(row)), Json);
    }

    private async Task<Results<JsonHttpResult<BoardAnswer>, GamesErrorResult>> Board(HttpContext context, Caller caller, string id)
    {
        // Stays 10 when the query has no top. NumberStyles.None takes digits only, so "+5", "-1"
        // and an empty value are refused, as is a repeated top, which joins to "5,6".
        var top = 10;
        if (context.Request.Query.TryGetValue("top", out var asked)
            && (!int.TryParse(asked.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1 || top > options.MaxTop))
        {
            return GamesErrorResult.Of(400, "bad_top", $"top is a whole number from 1 to {options.MaxTop}");
        }
        if (!catalogue.IsLeaderboard(id))
        {
            return GamesErrorResult.Of(404, "unknown_leaderboard", "no such leaderboard: " + id);
        }
        var rows = await store.LoadTop(id, top).ConfigureAwait(false);
        // Loaded separately because the player may rank below the rows asked for; a player within
        // them appears in both places.
        var me = await store.LoadPlayerScore(caller.AccountId, id).ConfigureAwait(false);
        var total = await store.CountScores(id).ConfigureAwait(false);
        return TypedResults.Json(new BoardAnswer(id, total, rows.Select(ToEntry).ToList(), me is null ? null : ToEntry(me)), Json);
    }

    private async Task<SessionAnswer> NewSession(long accountId, string handle)
    {
        var token = SessionTokens.NewToken();
        // The clock is read once, so expiry minus creation is exactly SessionLifetime.
        var now = time.GetUtcNow();
        var expires = now + options.SessionLifetime;
        // The store is given only the token's hash, so the answer below is the one chance to hand
        // the token itself to the client.
        await store.CreateSession(SessionTokens.HashOf(token), accountId, expires.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds()).ConfigureAwait(false);
        return new SessionAnswer(token, handle, expires);
    }

    private static AchievementAnswer ToAnswer(AchievementRecord r) =>
        new(r.Id, r.Progress, r.UnlockedAt is { } at ? DateTimeOffset.FromUnixTimeMilliseconds(at) : null, r.NewlyUnlocked);

    private static BoardEntry ToEntry(RankedScore r) => new(r.Rank, r.Handle, r.Score);
}
