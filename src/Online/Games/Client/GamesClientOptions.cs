namespace Duskvane.Online.Games.Client;

/// <summary>Time-outs and retries of the games-service client.</summary>
public sealed class GamesClientOptions
{
    /// <summary>Longest wait for one attempt of a call.</summary>
    public TimeSpan AttemptTimeout { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>Attempts of a call that may be repeated safely (reads, reports, sign-out).</summary>
    public int Attempts { get; set; } = 3;

    /// <summary>Wait before the first retry; doubled before each next one, with some jitter.</summary>
    public TimeSpan BackOff { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>A Retry-After longer than this ends the call instead of waiting.</summary>
    public TimeSpan MaxRetryAfter { get; set; } = TimeSpan.FromSeconds(2);
}
