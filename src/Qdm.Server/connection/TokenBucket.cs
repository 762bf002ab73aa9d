namespace Qdm.Server.Connection;

/// <summary>
/// A rate limit: up to <c>burst</c> at once, refilled at <c>perSecond</c>, on the server's clock. Hand-made
/// rather than System.Threading.RateLimiting's, whose buckets refill on their own timers and cannot be given
/// a clock, so tests could not hold time still. Not thread-safe: one owner uses it.
/// </summary>
public sealed class TokenBucket
{
    private readonly TimeProvider time;
    private readonly double perSecond;
    private readonly double burst;
    private double tokens;
    private long stamp;

    public TokenBucket(TimeProvider time, double perSecond, int burst)
    {
        this.time = time;
        this.perSecond = perSecond;
        this.burst = burst;
        tokens = burst;
        stamp = time.GetTimestamp();
    }

    /// <summary>Takes one token; false when none is left.</summary>
    public bool TryTake()
    {
        var now = time.GetTimestamp();
        tokens = Math.Min(burst, tokens + time.GetElapsedTime(stamp, now).TotalSeconds * perSecond);
        stamp = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
