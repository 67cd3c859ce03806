using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Duskvane.Online.Games.Client;

/// <summary>
/// The games service's HTTP client. Every call is asynchronous, bounded by a
/// time-out per attempt, and never throws for a service fault: it returns a
/// <see cref="GamesResult{T}"/>. Calls that may be repeated safely (reads,
/// progress and score reports, which only ever raise a value, and sign-out)
/// are retried with back-off on a lost connection, a time-out, a 5xx or a 429.
/// <para>
/// It also skips repeats: once an achievement is known unlocked, or a board
/// known to hold at least a score, reporting it again answers at once with the
/// answer the service would give, without a request; a repeat made while the
/// first is on its way shares that first request. What is known is dropped
/// when the session changes.
/// </para>
/// </summary>
public sealed class GamesClient : IDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient http;
    private readonly GamesClientOptions options;
    private readonly ConcurrentDictionary<string, AchievementAnswer> unlocked = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task<GamesResult<AchievementAnswer>>> unlocking = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> bests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (long Score, Task<GamesResult<ScoreAnswer>> Task)> reporting = new(StringComparer.Ordinal);
    private readonly object sessionLock = new();
    private string? token;
    private int epoch;
    private long requestsSent;

    public GamesClient(Uri baseAddress, GamesClientOptions? options = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        this.options = options ?? new GamesClientOptions();
        http = handler is null
            ? new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = this.options.AttemptTimeout })
            : new HttpClient(handler);
        http.BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        http.Timeout = Timeout.InfiniteTimeSpan;
    }

    public Uri BaseAddress => http.BaseAddress!;

    /// <summary>The bearer token of the current session, or null when signed out.</summary>
    public string? Token
    {
        get { lock (sessionLock) { return token; } }
        set => ChangeSession(value);
    }

    /// <summary>Requests put on the wire (attempts included); skipped repeats do not count.</summary>
    public long RequestsSent => Interlocked.Read(ref requestsSent);

    public Task<GamesResult<HealthAnswer>> Health() => Send<HealthAnswer>(HttpMethod.Get, "health", null, retry: true);

    /// <summary>Creates an account and signs in to it.</summary>
    public async Task<GamesResult<SessionAnswer>> CreateAccount(string handle, string password)
    {
        var result = await Send<SessionAnswer>(HttpMethod.Post, "v1/accounts", new CredentialsBody(handle, password), retry: false, authorised: false).ConfigureAwait(false);
        if (result.Ok)
        {
            ChangeSession(result.Value!.Token);
        }
        return result;
    }

    public async Task<GamesResult<SessionAnswer>> SignIn(string handle, string password)
    {
        var result = await Send<SessionAnswer>(HttpMethod.Post, "v1/sessions", new CredentialsBody(handle, password), retry: false, authorised: false).ConfigureAwait(false);
        if (result.Ok)
        {
            ChangeSession(result.Value!.Token);
        }
        return result;
    }

    /// <summary>Trades the current token for a fresh one (the old one stops working), so a player who keeps playing never expires.</summary>
    public async Task<GamesResult<SessionAnswer>> Renew()
    {
        var before = Token;
        var result = await Send<SessionAnswer>(HttpMethod.Post, "v1/sessions/renew", null, retry: false).ConfigureAwait(false);
        if (result.Ok)
        {
            lock (sessionLock)
            {
                // Same account: what is known stays true.
                if (token == before)
                {
                    token = result.Value!.Token;
                }
            }
        }
        return result;
    }

    /// <summary>Ends the session on the service and forgets it here, whatever the service answers.</summary>
    public async Task<GamesResult<bool>> SignOut()
    {
        var result = Token is null
            ? GamesResult<bool>.Success(true)
            : await Send<bool>(HttpMethod.Delete, "v1/sessions/current", null, retry: true).ConfigureAwait(false);
        ChangeSession(null);
        return result;
    }

    public Task<GamesResult<AccountAnswer>> Me() => Send<AccountAnswer>(HttpMethod.Get, "v1/me", null, retry: true);

    public Task<GamesResult<AccountAnswer>> Rename(string handle) =>
        Send<AccountAnswer>(HttpMethod.Put, "v1/me/handle", new HandleBody(handle), retry: true);

    public Task<GamesResult<bool>> SetPassword(string currentPassword, string password) =>
        Send<bool>(HttpMethod.Put, "v1/me/password", new PasswordBody(currentPassword, password), retry: true);

    public async Task<GamesResult<AchievementsAnswer>> LoadAchievements()
    {
        var at = epoch;
        var result = await Send<AchievementsAnswer>(HttpMethod.Get, "v1/me/achievements", null, retry: true).ConfigureAwait(false);
        if (result.Ok && at == Volatile.Read(ref epoch))
        {
            foreach (var a in result.Value!.Achievements.Where(a => a.UnlockedAt is not null))
            {
                unlocked[a.Id] = a with { NewlyUnlocked = false };
            }
        }
        return result;
    }

    /// <summary>Reports progress in percent; 100 unlocks. A repeat of a known unlock answers at once.</summary>
    public Task<GamesResult<AchievementAnswer>> ReportProgress(string achievement, double progress)
    {
        ArgumentNullException.ThrowIfNull(achievement);
        if (unlocked.TryGetValue(achievement, out var known))
        {
            return Task.FromResult(GamesResult<AchievementAnswer>.Success(known with { NewlyUnlocked = false }));
        }
        if (progress < 100)
        {
            return SendProgress(achievement, progress, Volatile.Read(ref epoch));
        }
        // Stored under the lock that the unlock's own ending takes, so a quick failure cannot
        // remove its entry before it is stored and leave a failed unlock answering for ever.
        lock (sessionLock)
        {
            var at = epoch;
            var key = Key(at, achievement);
            if (unlocking.TryGetValue(key, out var flying) && !flying.IsCompleted)
            {
                return flying;
            }
            var task = SendUnlock(achievement, key, at);
            unlocking[key] = task;
            return task;
        }
    }

    /// <summary>Reports a score; the board keeps the player's best. A score no better than the known best answers at once.</summary>
    public Task<GamesResult<ScoreAnswer>> ReportScore(string board, long score)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (bests.TryGetValue(board, out var best) && score <= best && score >= 0)
        {
            return Task.FromResult(GamesResult<ScoreAnswer>.Success(new ScoreAnswer(board, best, false)));
        }
        var at = Volatile.Read(ref epoch);
        var key = Key(at, board);
        if (reporting.TryGetValue(key, out var flying) && !flying.Task.IsCompleted && flying.Score >= score && score >= 0)
        {
            return Known(flying.Task, board);
        }
        var task = SendScore(board, score, key, at);
        reporting[key] = (score, task);
        return task;
    }

    /// <summary>The player's own row of a board; a null entry when he has no score there.</summary>
    public async Task<GamesResult<PlayerScoreAnswer>> LoadPlayerScore(string board)
    {
        var at = Volatile.Read(ref epoch);
        var result = await Send<PlayerScoreAnswer>(HttpMethod.Get, "v1/leaderboards/" + Uri.EscapeDataString(board) + "/me", null, retry: true).ConfigureAwait(false);
        if (result.Ok && result.Value!.Entry is { } entry)
        {
            Learn(at, board, entry.Score);
        }
        return result;
    }

    /// <summary>The top of a board and the player's own row.</summary>
    public async Task<GamesResult<BoardAnswer>> LoadBoard(string board, int top = 10)
    {
        var at = Volatile.Read(ref epoch);
        var result = await Send<BoardAnswer>(HttpMethod.Get, "v1/leaderboards/" + Uri.EscapeDataString(board) + "?top=" + top.ToString(CultureInfo.InvariantCulture), null, retry: true).ConfigureAwait(false);
        if (result.Ok && result.Value!.Me is { } me)
        {
            Learn(at, board, me.Score);
        }
        return result;
    }

    public void Dispose() => http.Dispose();

    private static string Key(int at, string id) => at.ToString(CultureInfo.InvariantCulture) + "|" + id;

    private static async Task<GamesResult<ScoreAnswer>> Known(Task<GamesResult<ScoreAnswer>> flying, string board)
    {
        var result = await flying.ConfigureAwait(false);
        return result.Ok ? GamesResult<ScoreAnswer>.Success(new ScoreAnswer(board, result.Value!.Best, false)) : result;
    }

    private void ChangeSession(string? value)
    {
        lock (sessionLock)
        {
            token = value;
            Interlocked.Increment(ref epoch);
            unlocked.Clear();
            unlocking.Clear();
            bests.Clear();
            reporting.Clear();
        }
    }

    private void Learn(int at, string board, long score)
    {
        lock (sessionLock)
        {
            if (at == epoch)
            {
                bests.AddOrUpdate(board, score, (_, old) => Math.Max(old, score));
            }
        }
    }

    private Task<GamesResult<AchievementAnswer>> SendProgress(string achievement, double progress, int at) =>
        Send<AchievementAnswer>(HttpMethod.Post, "v1/me/achievements/" + Uri.EscapeDataString(achievement), new ProgressBody(progress), retry: true);

    private async Task<GamesResult<AchievementAnswer>> SendUnlock(string achievement, string key, int at)
    {
        // Hand the task back to the caller, who stores it, before any of the request runs.
        await Task.Yield();
        var result = await SendProgress(achievement, 100, at).ConfigureAwait(false);
        lock (sessionLock)
        {
            if (result.Ok && at == epoch && result.Value!.UnlockedAt is not null)
            {
                unlocked[achievement] = result.Value with { NewlyUnlocked = false };
            }
            unlocking.TryRemove(key, out _);
        }
        return result;
    }

    private async Task<GamesResult<ScoreAnswer>> SendScore(string board, long score, string key, int at)
    {
        await Task.Yield();
        var result = await Send<ScoreAnswer>(HttpMethod.Post, "v1/leaderboards/" + Uri.EscapeDataString(board) + "/scores", new ScoreBody(score), retry: true).ConfigureAwait(false);
        if (result.Ok)
        {
            Learn(at, board, result.Value!.Best);
        }
        lock (sessionLock)
        {
            if (reporting.TryGetValue(key, out var flying) && flying.Score == score)
            {
                reporting.TryRemove(key, out _);
            }
        }
        return result;
    }

    private async Task<GamesResult<T>> Send<T>(HttpMethod method, string path, object? body, bool retry, bool authorised = true)
    {
        var attempts = retry ? Math.Max(1, options.Attempts) : 1;
        var wait = options.BackOff;
        GamesResult<T> last = GamesResult<T>.Fail(GamesFailure.Unreachable, "the games service could not be reached");
        for (var attempt = 1; attempt <= attempts; attempt++)
        {
            TimeSpan? retryAfter = null;
            using var request = new HttpRequestMessage(method, path);
            if (body is not null)
            {
                request.Content = JsonContent.Create(body, body.GetType(), options: Json);
            }
            var bearer = Token;
            if (authorised && bearer is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            }
            using var deadline = new CancellationTokenSource(options.AttemptTimeout);
            Interlocked.Increment(ref requestsSent);
            try
            {
                using var response = await http.SendAsync(request, deadline.Token).ConfigureAwait(false);
                last = await Read<T>(response, deadline.Token).ConfigureAwait(false);
                retryAfter = response.Headers.RetryAfter?.Delta;
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                last = GamesResult<T>.Fail(GamesFailure.TimedOut, "the games service did not answer in time");
            }
            catch (HttpRequestException e)
            {
                last = GamesResult<T>.Fail(GamesFailure.Unreachable, "the games service could not be reached (" + Reason(e) + ")");
            }
            if (last.Ok || last.Failure is not (GamesFailure.Unreachable or GamesFailure.TimedOut or GamesFailure.ServerError or GamesFailure.RateLimited))
            {
                return last;
            }
            if (attempt == attempts)
            {
                break;
            }
            var pause = wait * (0.75 + Random.Shared.NextDouble() * 0.5);
            if (last.Failure == GamesFailure.RateLimited && retryAfter is { } after)
            {
                if (after > options.MaxRetryAfter)
                {
                    break;
                }
                pause = after;
            }
            await Task.Delay(pause).ConfigureAwait(false);
            wait *= 2;
        }
        return last;
    }

    private static async Task<GamesResult<T>> Read<T>(HttpResponseMessage response, CancellationToken cancel)
    {
        var status = (int)response.StatusCode;
        if (response.IsSuccessStatusCode)
        {
            if (typeof(T) == typeof(bool))
            {
                return GamesResult<T>.Success((T)(object)true, status);
            }
            try
            {
                var value = await response.Content.ReadFromJsonAsync<T>(Json, cancel).ConfigureAwait(false);
                return value is null
                    ? GamesResult<T>.Fail(GamesFailure.ServerError, "the games service answered nothing", status)
                    : GamesResult<T>.Success(value, status);
            }
            catch (JsonException)
            {
                return GamesResult<T>.Fail(GamesFailure.ServerError, "the games service answered something unreadable", status);
            }
        }
        string message;
        try
        {
            message = (await response.Content.ReadFromJsonAsync<ErrorAnswer>(Json, cancel).ConfigureAwait(false))?.Message ?? response.ReasonPhrase ?? "refused";
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            message = response.ReasonPhrase ?? "refused";
        }
        var failure = response.StatusCode switch
        {
            HttpStatusCode.Unauthorized => GamesFailure.Unauthorized,
            HttpStatusCode.NotFound => GamesFailure.NotFound,
            HttpStatusCode.Conflict => GamesFailure.Conflict,
            HttpStatusCode.TooManyRequests => GamesFailure.RateLimited,
            _ when status >= 500 => GamesFailure.ServerError,
            _ => GamesFailure.Refused,
        };
        return GamesResult<T>.Fail(failure, message, status);
    }

    private static string Reason(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.ConnectionError => "connection refused or lost",
        HttpRequestError.NameResolutionError => "unknown host",
        HttpRequestError.SecureConnectionError => "secure connection failed",
        _ => e.Message,
    };
}
