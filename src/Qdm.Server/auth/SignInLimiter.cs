using System.Net;
using Qdm.Server.Connection;

namespace Qdm.Server.Auth;

/// <summary>Sign-ins per client address, so no one address can mint accounts or try secrets at will.</summary>
internal sealed class SignInLimiter(TimeProvider time, int perMinute)
{
    // Past this many addresses the table starts afresh rather than grow without end.
    private const int MaxAddresses = 10_000;

    private readonly Dictionary<string, TokenBucket> buckets = new(StringComparer.Ordinal);

    public bool TryTake(IPAddress? address)
    {
        var key = address?.ToString() ?? "";
        lock (buckets)
        {
            if (!buckets.TryGetValue(key, out var bucket))
            {
                if (buckets.Count >= MaxAddresses) buckets.Clear();
                bucket = new TokenBucket(time, perMinute / 60.0, perMinute);
                buckets[key] = bucket;
            }
            return bucket.TryTake();
        }
    }
}
