namespace Kethrune.DevServer.Batch;

/// <summary>
/// A token bucket per key: <c>burst</c> requests at once, then <c>perSecond</c> more each second. Keys that have
/// filled up again are forgotten, so a flood of keys costs nothing lasting.
/// </summary>
internal sealed class RequestRate(double burst, double perSecond, TimeProvider clock)
{
    private const int ForgetPast = 10_000;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, (double Tokens, long AtMs)> _buckets = new(StringComparer.Ordinal);

    /// <summary>Takes <paramref name="cost"/> from the key's bucket; false (taking nothing) when it does not hold that much.</summary>
    public bool TryTake(string key, double cost = 1)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_lock)
        {
            if (_buckets.Count > ForgetPast)
                Forget(now);
            var (tokens, at) = _buckets.TryGetValue(key, out var held) ? held : (burst, now);
            tokens = Math.Min(burst, tokens + Math.Max(0, now - at) / 1000.0 * perSecond);
            if (tokens < cost)
            {
                _buckets[key] = (tokens, now);
                return false;
            }
            _buckets[key] = (tokens - cost, now);
            return true;
        }
    }

    /// <summary>Whether the key's bucket holds <paramref name="cost"/> now; takes nothing.</summary>
    public bool Holds(string key, double cost = 1)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_lock)
        {
            var (tokens, at) = _buckets.TryGetValue(key, out var held) ? held : (burst, now);
            return Math.Min(burst, tokens + Math.Max(0, now - at) / 1000.0 * perSecond) >= cost;
        }
    }

    private void Forget(long now)
    {
        foreach (var (key, (tokens, at)) in _buckets.ToList())
        {
            if (perSecond <= 0 || tokens + (now - at) / 1000.0 * perSecond >= burst)
                _buckets.Remove(key);
        }
    }
}
