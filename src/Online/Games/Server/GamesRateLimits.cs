using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// The service's limits, as token buckets of the framework's rate limiter: each
/// key (an address, an account, a handle) may spend its burst at once and earns
/// its rate back continuously. The limiter drops a bucket once it has been full
/// and unused for a while.
/// </summary>
internal sealed class GamesRateLimits : IDisposable
{
    // Requests that carry no session have no account to count against.
    private const long NoAccount = -1;

    // A rate of zero or less still refills, once a day, rather than never.
    private static readonly TimeSpan LongestPeriod = TimeSpan.FromDays(1);

    public GamesRateLimits(IOptions<GamesServerOptions> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var o = options.Value;
        ByAddress = PartitionedRateLimiter.Create<HttpContext, string>(context => Bucket(AddressOf(context), o.AddressPerSecond, o.AddressBurst));
        ByAccount = PartitionedRateLimiter.Create<HttpContext, long>(context => context.Features.Get<Caller>() is { } caller
            ? Bucket(caller.AccountId, o.AccountPerSecond, o.AccountBurst)
            : RateLimitPartition.GetNoLimiter(NoAccount));
        SignIns = PartitionedRateLimiter.Create<string, string>(address => Bucket(address, o.SignInsPerMinute / 60, o.SignInBurst));
        Failures = PartitionedRateLimiter.Create<string, string>(handleKey => Bucket(handleKey, o.FailuresPerHandle / 900, o.FailuresPerHandle));
    }

    /// <summary>Every request, by the client's address.</summary>
    public PartitionedRateLimiter<HttpContext> ByAddress { get; }

    /// <summary>Every request with a valid session, by its account (after the session check).</summary>
    public PartitionedRateLimiter<HttpContext> ByAccount { get; }

    /// <summary>Account creations and sign-ins, by the client's address.</summary>
    public PartitionedRateLimiter<string> SignIns { get; }

    /// <summary>Failed sign-ins, by the handle's key.</summary>
    public PartitionedRateLimiter<string> Failures { get; }

    public static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>How long the refused lease says to wait; a minute when it does not say.</summary>
    public static TimeSpan RetryAfter(RateLimitLease lease) =>
        lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromMinutes(1);

    /// <summary>The rate-limiting middleware's settings for one of the request limits: refusals answer 429 with Retry-After.</summary>
    public static void Refuse(RateLimiterOptions options, PartitionedRateLimiter<HttpContext> limiter)
    {
        options.GlobalLimiter = limiter;
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = (rejected, _) =>
            new ValueTask(GamesErrorResult.TooMany(RetryAfter(rejected.Lease)).ExecuteAsync(rejected.HttpContext));
    }

    /// <summary>A bucket of <paramref name="burst"/> tokens that earns <paramref name="perSecond"/> back.</summary>
    public static TokenBucketRateLimiterOptions BucketOptions(double perSecond, double burst)
    {
        // One token a period, the period being the time one token takes to earn; a rate past one a tick earns several a tick.
        var ticks = perSecond > 0 ? TimeSpan.TicksPerSecond / perSecond : double.PositiveInfinity;
        var (period, tokens) = ticks >= 1
            ? (TimeSpan.FromTicks((long)Math.Min(Math.Round(ticks), LongestPeriod.Ticks)), 1)
            : (TimeSpan.FromTicks(1), (int)Math.Min(Math.Ceiling(1 / ticks), int.MaxValue));
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = (int)Math.Clamp(Math.Floor(burst), 1, int.MaxValue),
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            // The partitioned limiter refills all its buckets from one timer, by the time that has passed.
            AutoReplenishment = true,
        };
    }

    public void Dispose()
    {
        ByAddress.Dispose();
        ByAccount.Dispose();
        SignIns.Dispose();
        Failures.Dispose();
    }

    private static RateLimitPartition<TKey> Bucket<TKey>(TKey key, double perSecond, double burst) =>
        RateLimitPartition.GetTokenBucketLimiter(key, _ => BucketOptions(perSecond, burst));
}
