using System.Collections.Concurrent;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// Token buckets by key (an address, an account, a handle): each key may spend
/// <c>burst</c> requests at once and earns <c>perSecond</c> back. Buckets idle
/// long enough to be full again are dropped now and then.
/// </summary>
public sealed class RateGate(double perSecond, double burst, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private long calls;

    /// <summary>Takes one request from the key's bucket; false (and the seconds to wait) when it is empty.</summary>
    public bool TryTake(string key, out double retryAfterSeconds)
    {
        var now = time.GetTimestamp();
        if (Interlocked.Increment(ref calls) % 4096 == 0)
        {
            Sweep(now);
        }
        var bucket = buckets.GetOrAdd(key, static (_, state) => new Bucket(state.burst, state.now), (burst, now));
        lock (bucket)
        {
            var elapsed = time.GetElapsedTime(bucket.Stamp, now).TotalSeconds;
            bucket.Tokens = Math.Min(burst, bucket.Tokens + elapsed * perSecond);
            bucket.Stamp = now;
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                retryAfterSeconds = 0;
                return true;
            }
            retryAfterSeconds = perSecond > 0 ? (1 - bucket.Tokens) / perSecond : 60;
            return false;
        }
    }

    /// <summary>True when the key could take a request now (nothing is taken).</summary>
    public bool HasRoom(string key)
    {
        if (!buckets.TryGetValue(key, out var bucket))
        {
            return true;
        }
        lock (bucket)
        {
            var elapsed = time.GetElapsedTime(bucket.Stamp, time.GetTimestamp()).TotalSeconds;
            return bucket.Tokens + elapsed * perSecond >= 1;
        }
    }

    private void Sweep(long now)
    {
        var full = perSecond > 0 ? burst / perSecond : double.MaxValue;
        foreach (var (key, bucket) in buckets)
        {
            if (time.GetElapsedTime(bucket.Stamp, now).TotalSeconds > full)
            {
                buckets.TryRemove(key, out _);
            }
        }
    }

    private sealed class Bucket(double tokens, long stamp)
    {
        public double Tokens = tokens;
        public long Stamp = stamp;
    }
}
