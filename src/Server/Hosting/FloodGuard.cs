using System.Collections.Concurrent;

namespace AcuAtlas.Server.Hosting;

/// <summary>
/// A token bucket per client address that protects this process from a request flood (429 beyond it).
/// The account limits that matter for security (codes, logins) are counted in the database instead.
/// </summary>
internal sealed class FloodGuard(int perSecond, int burst, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);

    public bool Allow(string address)
    {
        if (perSecond <= 0) return true;
        long now = time.GetTimestamp();
        var bucket = _buckets.GetOrAdd(address, _ => new Bucket { Tokens = burst, Stamp = now });
        lock (bucket)
        {
            double elapsed = time.GetElapsedTime(bucket.Stamp, now).TotalSeconds;
            bucket.Stamp = now;
            bucket.Tokens = Math.Min(burst, bucket.Tokens + elapsed * perSecond);
            if (bucket.Tokens < 1) return false;
            bucket.Tokens -= 1;
        }
        if (_buckets.Count > 100_000) Trim(now);
        return true;
    }

    private void Trim(long now)
    {
        foreach (var (key, b) in _buckets)
            if (time.GetElapsedTime(b.Stamp, now).TotalSeconds > 60) _buckets.TryRemove(key, out _);
    }

    private sealed class Bucket
    {
        public double Tokens;
        public long Stamp;
    }
}
