/*
 * Turns HTTP requests into calls on the games store and the results into JSON. Guard wraps the
 * endpoints: it charges the caller's address, then turns exceptions into error answers. An
 * endpoint that needs a player calls Authorize first, then ReadBody if it takes a body, then
 * checks the values, and changes data only after that, returning at the first refusal. The gates,
 * the hasher and the clock are made once in the constructor and shared by concurrent requests. Map
 * must run before the application starts.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// The HTTP API of the games service. The player's identity comes only from
/// the bearer token; no request names an account to write to. A refused
/// request writes nothing and answers <see cref="ErrorAnswer"/> with 400
/// (malformed or out of range), 401 (no valid session, wrong password), 404
/// (unknown identifier), 409 (handle taken), 413 (body too large) or 429 (too
/// many requests, with Retry-After).
/// </summary>
internal sealed class GamesApi
{
    // Numbers must be JSON numbers: "12" is not a score.
    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict };

    private readonly IGamesStore store;
    private readonly GamesCatalogue catalogue;
    private readonly GamesServerOptions options;
    private readonly Action<string> log;
    private readonly TimeProvider time;
    private readonly PasswordHasher hasher;
    private readonly RateGate byAddress;
    private readonly RateGate byAccount;
    /// <summary>
    /// Creating an account and signing in use the same key here, so both draw on one allowance per
    /// address.
    /// </summary>
    private readonly RateGate signIns;
    /// <summary>
    /// Keyed by handle, not address, and charged only when a sign-in fails, so a player who signs
    /// in correctly uses none of it.
    /// </summary>
    private readonly RateGate failures;

    public GamesApi(IGamesStore store, GamesCatalogue catalogue, GamesServerOptions options, Action<string> log)
    {
        this.store = store;
        this.catalogue = catalogue;
        this.options = options;
        this.log = log;
        // One clock serves the gates and the session expiry, so a clock given in the options moves
        // both together.
        time = options.Time ?? TimeProvider.System;
        hasher = new PasswordHasher(options.PasswordIterations);
        byAddress = new RateGate(options.AddressPerSecond, options.AddressBurst, time);
        byAccount = new RateGate(options.AccountPerSecond, options.AccountBurst, time);
        // The option counts per minute and the gate per second: 30 a minute becomes 0.5 a second.
        signIns = new RateGate(options.SignInsPerMinute / 60, options.SignInBurst, time);
        // A quarter hour is 900 seconds. With the default of 10, a handle can fail 10 times in a
        // burst and then regains one attempt about every 90 seconds.
        failures = new RateGate(options.FailuresPerHandle / 900, options.FailuresPerHandle, time);
    }

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public void Map(WebApplication app)
    {
        // Mapped endpoints run after this middleware, so Guard covers them all, the health check
        // included.
        app.Use(Guard);
        // Takes no token and reads only the store's kind, so "ok" shows that the process answers,
        // not that the database does.
        app.MapGet("/health", () => Results.Json(new HealthAnswer("ok", store.Kind), Json));
        app.MapPost("/v1/accounts", Handler(CreateAccount));
        app.MapPost("/v1/sessions", Handler(SignIn));
        app.MapPost("/v1/sessions/renew", Handler(Renew));
        app.MapDelete("/v1/sessions/current", Handler(SignOut));
        app.MapGet("/v1/me", Handler(Me));
        app.MapPut("/v1/me/handle", Handler(Rename));
        app.MapPut("/v1/me/password", Handler(SetPassword));
        app.MapGet("/v1/me/achievements", Handler(Achievements));
        // Methods with an id parameter cannot bind as a RequestDelegate, so they need no Handler
        // wrapper; the framework fills id from the route.
        app.MapPost("/v1/me/achievements/{id}", ReportProgress);
        app.MapPost("/v1/leaderboards/{id}/scores", ReportScore);
        app.MapGet("/v1/leaderboards/{id}/me", PlayerScore);
        app.MapGet("/v1/leaderboards/{id}", Board);
        app.MapFallback(() => Error(404, "not_found", "no such address on the games service"));
    }

    // A handler of the context alone would bind as a RequestDelegate and lose its result.
    private static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    // Every request: the address's rate, then the endpoint; a fault is one log line and a 500/503, never a stop.
    private async Task Guard(HttpContext context, RequestDelegate next)
    {
        // Taken before the endpoint runs, so a refused request costs no query and no password
        // hashing.
        if (!byAddress.TryTake("ip:" + Address(context), out var wait))
        {
            await TooMany(wait).ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        // Both handlers below act only until the response has started, because the status and
        // headers are fixed from then on. A later failure, or a cancelled request, passes on to
        // the server.
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // A body without a declared length can pass the server's own size limit while it is
            // being read; that arrives here as an exception with status 413.
            await (e.StatusCode == 413 ? TooLarge() : Error(400, "bad_request", "the request could not be read")).ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException && !context.Response.HasStarted)
        {
            // The exception's type and message go to the log only; the client gets one of two
            // fixed texts.
            log($"games service: {context.Request.Method} {context.Request.Path} failed: {e.GetType().Name}: {e.Message}");
            var result = e is DbException or InvalidOperationException
                ? Error(503, "unavailable", "the games service cannot reach its database just now; try again later")
                : Error(500, "internal", "the games service failed on this request");
            await result.ExecuteAsync(context).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The cheap checks come first, so a malformed handle or password uses up no sign-in allowance.
    /// The gate comes before the hashing, which is the costly step.
    /// </summary>
    private async Task<IResult> CreateAccount(HttpContext context)
    {
        var (body, bad) = await ReadBody<CredentialsBody>(context).ConfigureAwait(false);
        if (bad is not null)
        {
            return bad;
        }
        if (Handles.Problem(body!.Handle) is { } problem)
        {
            return Error(400, "bad_handle", problem);
        }
        if (Handles.PasswordProblem(body.Password) is { } weak)
        {
            return Error(400, "bad_password", weak);
        }
        if (!signIns.TryTake("ip:" + Address(context), out var wait))
        {
            return TooMany(wait);
        }
        // No separate lookup asks whether the handle is free: the store decides while inserting
        // and returns null if it is taken, so two simultaneous requests cannot both win it.
        var id = await store.CreateAccount(body.Handle!, hasher.Hash(body.Password!), Now).ConfigureAwait(false);
        if (id is null)
        {
            return Error(409, "handle_taken", "that handle is taken; choose another");
        }
        // The session is a second write after the account. If it fails, the account still exists
        // and the player can sign in to it.
        return Results.Json(await NewSession(id.Value, body.Handle!).ConfigureAwait(false), Json, statusCode: 201);
    }

    private async Task<IResult> SignIn(HttpContext context)
    {
        var (body, bad) = await ReadBody<CredentialsBody>(context).ConfigureAwait(false);
        if (bad is not null)
        {
            return bad;
        }
        // Only emptiness and the upper lengths are checked. A handle or password that breaks the
        // other rules simply fails to match below.
        if (string.IsNullOrEmpty(body!.Handle) || body.Handle.Length > Handles.MaxLength || string.IsNullOrEmpty(body.Password) || body.Password.Length > Handles.MaxPassword)
        {
            return Error(400, "bad_request", "give a handle and a password");
        }
        // Handles compare without case, so failures are counted under the store's key. Under the
        // raw text, "Ann" and "ANN" would each have their own allowance.
        var handleKey = "h:" + SqlGamesStore.HandleKey(body.Handle);
        if (!signIns.TryTake("ip:" + Address(context), out var wait))
        {
            return TooMany(wait);
        }
        // Only looks; the charge is made below when the check fails. Standing before the lookup,
        // it answers alike for known and unknown handles, and it holds back even the right
        // password while the allowance is spent.
        if (!failures.HasRoom(handleKey))
        {
            // HasRoom reports no waiting time, so a fixed minute is given.
            return TooMany(60);
        }
        var account = await store.FindAccount(body.Handle).ConfigureAwait(false);
        bool rehash = false;
        if (account is null)
        {
            // Without this, an unknown handle would answer much faster than a wrong password, and
            // the timing would show which handles exist. The shared 401 below hides the same
            // difference.
            hasher.VerifyDecoy(body.Password);
        }
        if (account is null || !hasher.Verify(body.Password, account.PasswordHash, out rehash))
        {
            failures.TryTake(handleKey, out _);
            return Error(401, "wrong_credentials", "wrong handle or password");
        }
        // Set only after a match, the one moment when the plain password is at hand and known to
        // be right. A hash stored with 100,000 iterations is replaced here when the setting is
        // 600,000.
        if (rehash)
        {
            await store.SetPasswordHash(account.Id, hasher.Hash(body.Password)).ConfigureAwait(false);
        }
        // Answers with the handle as stored, which may differ in case from what was typed.
        return Results.Json(await NewSession(account.Id, account.Handle).ConfigureAwait(false), Json);
    }

    private async Task<IResult> Renew(HttpContext context)
    {
        var (caller, denied) = await Authorize(context).ConfigureAwait(false);
        if (denied is not null)
        {
            return denied;
        }
        var account = await store.GetAccount(caller.AccountId).ConfigureAwait(false);
        if (account is null)
        {
            return Unauthorized();
        }
        // The new session is stored before the old one is deleted. If storing fails, the caller's
        // present token still works; the other order could sign the player out.
        var session = await NewSession(account.Id, account.Handle).ConfigureAwait(false);
        await store.DeleteSession(caller.TokenHash).ConfigureAwait(false);
        return Results.Json(session, Json);
    }

    private async Task<IResult> SignOut(HttpContext context)
    {
        var (caller, denied) = await Authorize(context).ConfigureAwait(false);
        if (denied is not null)
        {
            return denied;
        }
        // Ends only the session of the token sent; the account's other sessions stay.
        await store.DeleteSession(caller.TokenHash).ConfigureAwait(false);
        return Results.NoContent();
    }

    private async Task<IResult> Me(HttpContext context)
    {
        var (caller, denied) = await Authorize(context).ConfigureAwait(false);
        if (denied is not null)
        {
            return denied;
        }
        var account = await store.GetAccount(caller.AccountId).ConfigureAwait(false);
        return account is null ? Unauthorized() : Results.Json(new AccountAnswer(account.Handle), Json);
    }

    private async Task<IResult> Rename(HttpContext context)
    {
        var (caller, denied) = await Authorize(context).ConfigureAwait(false);
        if (denied is not null)
        {
            return denied;
        }
        var (body, bad) = await ReadBody<HandleBody>(context).ConfigureAwait(false);
        if (bad is not null)
        {
            return bad;
        }
        if (Handles.Problem(body!.Handle) is { } problem)
        {
            return Error(400, "bad_handle", problem);
        }
        // Sessions refer to the account's number, so tokens stay valid after a rename. As in
        // CreateAccount, the store decides whether the handle is taken.
        return await store.RenameAccount(caller.AccountId, body.Handle!).ConfigureAwait(false)
            ? Results.Json(new AccountAnswer(body.Handle!), Json)
            : Error(409, "handle_taken", "that handle is taken; choose another");
    }

    private async Task<IResult> SetPassword(HttpContext context)
    {
        var (caller, denied) = await Authorize(context).ConfigureAwait(false);
        if (denied is not null)
        {
            return denied;
        }
        var (body, bad) = await ReadBody<PasswordBody>(context).ConfigureAwait(false);
        if (bad is not null)
        {
            return bad;
        }
        if (Handles.PasswordProblem(body!.Password) is { } weak)
        {
            return Error(400, "bad_password", weak);
        }
        var account = await store.GetAccount(caller.AccountId).ConfigureAwait(false);
        // A missing account, a missing current password and a wrong one get the same answer. The
        // length test runs before Verify, so an overlong value is never hashed.
        if (account is null || body.CurrentPassword is null || body.CurrentPassword.Length > Handles.MaxPassword
            || !hasher.Verify(body.CurrentPassword, account.PasswordHash, out _))
        {
            return Error(401, "wrong_credentials", "the current password is wrong");
        }
        // The hash changes before the other sessions go. In the other order, a sign-in with the
        // old password between the two steps could leave a session behind.
        await store.SetPasswordHash(account.Id, hasher.Hash(body.Password!)).ConfigureAwait(false);
        // Whoever learnt the old password is signed out everywhere but here.
        await store.DeleteOtherSessions(account.Id, caller.TokenHash).ConfigureAwait(false);
        return Results.NoContent();
    }

    private async Task<IResult> Achievements(HttpContext context)
    {
        var (caller, denied) = await Authorize(context).ConfigureAwait(false);
        if (denied is not null)
        {
            return denied;
        }
        var list = await store.LoadAchievements(caller.AccountId).ConfigureAwait(false);
        // Stored achievements that the catalogue does not list are left out of the answer but stay
        // in the database.
        return Results.Json(new AchievementsAnswer(list.Where(a => catalogue.IsAchievement(a.Id)).Select(ToAnswer).ToList()), Json);
    }

    private async Task<IResult> ReportProgress(HttpContext context, string id)
    {
        var (caller, denied) = await Authorize(context).ConfigureAwait(false);
        if (denied is not null)
        {
            return denied;
        }
        var (body, bad) = await ReadBody<ProgressBody>(context).ConfigureAwait(false);
        if (bad is not null)
        {
            return bad;
        }
        // A missing value is null and is refused, not read as 0. NaN makes both comparisons false,
        // so IsFinite is needed to catch it; 0 and 100 themselves pass.
        if (body!.Progress is not { } progress || !double.IsFinite(progress) || progress < 0 || progress > 100)
        {
            return Error(400, "bad_progress", "progress is a number from 0 to 100");
        }
        // Checked before the store is called, so an unknown id never creates a row.
        if (!catalogue.IsAchievement(id))
        {
            return Error(404, "unknown_achievement", "no such achievement: " + id);
        }
        // The answer holds the stored progress, not the reported one: reporting 40 when 70 is
        // stored answers 70.
        var record = await store.ReportProgress(caller.AccountId, id, progress, Now).ConfigureAwait(false);
        return Results.Json(ToAnswer(record), Json);
    }

    private async Task<IResult> ReportScore(HttpContext context, string id)
    {
        var (caller, denied) = await Authorize(context).ConfigureAwait(false);
        if (denied is not null)
        {
            return denied;
        }
        var (body, bad) = await ReadBody<ScoreBody>(context).ConfigureAwait(false);
        if (bad is not null)
        {
            return bad;
        }
        // A missing score is refused rather than taken as 0. Both ends are allowed: 2147483647
        // passes, 2147483648 does not.
        if (body!.Score is not { } score || score < 0 || score > int.MaxValue)
        {
            return Error(400, "bad_score", "a score is a whole number from 0 to 2147483647");
        }
        if (!catalogue.IsLeaderboard(id))
        {
            return Error(404, "unknown_leaderboard", "no such leaderboard: " + id);
        }
        var record = await store.ReportScore(caller.AccountId, id, score, Now).ConfigureAwait(false);
        return Results.Json(new ScoreAnswer(id, record.Best, record.Improved), Json);
    }

    private async Task<IResult> PlayerScore(HttpContext context, string id)
    {
        var (caller, denied) = await Authorize(context).ConfigureAwait(false);
        if (denied is not null)
        {
            return denied;
        }
        if (!catalogue.IsLeaderboard(id))
        {
            return Error(404, "unknown_leaderboard", "no such leaderboard: " + id);
        }
        var row = await store.LoadPlayerScore(caller.AccountId, id).ConfigureAwait(false);
        // A player without a score on a known board gets a 200 with a null entry; 404 is kept for
        // unknown boards.
        return Results.Json(new PlayerScoreAnswer(id, row is null ? null : ToEntry(row)), Json);
    }

    private async Task<IResult> Board(HttpContext context, string id)
    {
        var (caller, denied) = await Authorize(context).ConfigureAwait(false);
        if (denied is not null)
        {
            return denied;
        }
        // Stays 10 when the query has no "top". Otherwise TryParse overwrites it, and
        // NumberStyles.None accepts digits only, so "+5", an empty value and a repeated parameter
        // ("5,6") are refused.
        var top = 10;
        if (context.Request.Query.TryGetValue("top", out var asked)
            && (!int.TryParse(asked.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1 || top > options.MaxTop))
        {
            return Error(400, "bad_top", $"top is a whole number from 1 to {options.MaxTop}");
        }
        if (!catalogue.IsLeaderboard(id))
        {
            return Error(404, "unknown_leaderboard", "no such leaderboard: " + id);
        }
        var rows = await store.LoadTop(id, top).ConfigureAwait(false);
        // Loaded separately because the caller may rank below the top rows. The three reads are
        // separate store calls, so a score reported between them may show in one and not in
        // another.
        var me = await store.LoadPlayerScore(caller.AccountId, id).ConfigureAwait(false);
        var total = await store.CountScores(id).ConfigureAwait(false);
        return Results.Json(new BoardAnswer(id, total, rows.Select(ToEntry).ToList(), me is null ? null : ToEntry(me)), Json);
    }

    private async Task<SessionAnswer> NewSession(long accountId, string handle)
    {
        var token = SessionTokens.NewToken();
        var now = time.GetUtcNow();
        var expires = now + options.SessionLifetime;
        // The store receives only the token's hash. The token itself exists only in the answer, so
        // it cannot be looked up again later.
        await store.CreateSession(SessionTokens.HashOf(token), accountId, expires.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds()).ConfigureAwait(false);
        return new SessionAnswer(token, handle, expires);
    }

    /// <summary>
    /// When Denied is not null, Caller is the default value with a null TokenHash, so every
    /// endpoint must test Denied before using it.
    /// </summary>
    private async Task<(Caller Caller, IResult? Denied)> Authorize(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return (default, Error(401, "no_session", "sign in first", bearer: true));
        }
        var token = header[scheme.Length..].Trim();
        // Refuses badly formed tokens before any hashing or query.
        if (!SessionTokens.IsWellFormed(token))
        {
            return (default, Unauthorized());
        }
        var hash = SessionTokens.HashOf(token);
        var account = await store.FindSession(hash, Now).ConfigureAwait(false);
        if (account is null)
        {
            return (default, Unauthorized());
        }
        // Charged only once the session is found, since the key is the account's number. Requests
        // with unknown tokens count against the address alone.
        if (!byAccount.TryTake("a:" + account.Value.ToString(CultureInfo.InvariantCulture), out var wait))
        {
            return (default, TooMany(wait));
        }
        return (new Caller(account.Value, hash), null);
    }

    /// <summary>
    /// Exactly one of the two results is non-null, which is why callers use body! after testing
    /// Bad.
    /// </summary>
    private async Task<(T? Body, IResult? Bad)> ReadBody<T>(HttpContext context) where T : class
    {
        var request = context.Request;
        var max = options.MaxBodyBytes;
        // A body sent without a length has a null ContentLength. This comparison is then false,
        // and the limit is enforced by the loop below.
        if (request.ContentLength > max)
        {
            return (null, TooLarge());
        }
        // The one extra byte tells a full body from an oversized one: with a limit of 4096, a
        // length of 4096 passes and 4097 is refused without reading further.
        var buffer = new byte[max + 1];
        var length = 0;
        int read;
        // One read may return only part of the body, so it repeats until the end (0) or a full
        // buffer.
        while (length < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            length += read;
        }
        if (length > max)
        {
            return (null, TooLarge());
        }
        try
        {
            // The JSON literal null gives a null body and is refused here; an empty body throws
            // JsonException and is refused below.
            var body = JsonSerializer.Deserialize<T>(buffer.AsSpan(0, length), Json);
            return body is null ? (null, Error(400, "bad_json", "the body must be a JSON object")) : (body, null);
        }
        catch (JsonException)
        {
            return (null, Error(400, "bad_json", "the body is not valid JSON of the expected shape"));
        }
    }

    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static AchievementAnswer ToAnswer(AchievementRecord r) =>
        new(r.Id, r.Progress, r.UnlockedAt is { } at ? DateTimeOffset.FromUnixTimeMilliseconds(at) : null, r.NewlyUnlocked);

    private static BoardEntry ToEntry(RankedScore r) => new(r.Rank, r.Handle, r.Score);

    private static IResult Unauthorized() => Error(401, "bad_session", "the session is unknown or has expired; sign in again", bearer: true);

    private static IResult TooLarge() => Error(413, "too_large", "the request body is too large");

    private static IResult TooMany(double seconds)
    {
        // Retry-After takes whole seconds, so the wait is rounded up and is at least 1: 0.2
        // becomes 1 and 2.1 becomes 3.
        var after = Math.Max(1, (int)Math.Ceiling(seconds));
        return new WithHeader(Error(429, "too_many", "too many requests; wait a moment and try again"), "Retry-After", after.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Pass bearer for a 401 about the token; it adds the WWW-Authenticate header. The 401 for a
    /// wrong password goes without it.
    /// </summary>
    private static IResult Error(int status, string code, string message, bool bearer = false)
    {
        var result = Results.Json(new ErrorAnswer(code, message), Json, statusCode: status);
        return bearer ? new WithHeader(result, "WWW-Authenticate", "Bearer") : result;
    }

    private readonly record struct Caller(long AccountId, byte[] TokenHash);

    private sealed class WithHeader(IResult inner, string name, string value) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            // Must be set before the inner result runs, because that starts the response and
            // headers can no longer change.
            httpContext.Response.Headers[name] = value;
            return inner.ExecuteAsync(httpContext);
        }
    }
}
