using System.Collections.Concurrent;

namespace Kethrune.DevServer;

/// <summary>
/// PINs are short: after a few wrong tries an account takes no more guesses for a while,
/// right or wrong, so a PIN cannot be walked through.
/// </summary>
public sealed class LoginThrottle
{
    public const int MaxFailures = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    private readonly ConcurrentDictionary<long, (int Count, DateTimeOffset First)> _failures = new();

    public bool MayTry(long accountId, DateTimeOffset now)
        => !_failures.TryGetValue(accountId, out var f) || now - f.First > Window || f.Count < MaxFailures;

    public void Failed(long accountId, DateTimeOffset now)
        => _failures.AddOrUpdate(accountId, _ => (1, now), (_, f) => now - f.First > Window ? (1, now) : (f.Count + 1, f.First));

    public void Succeeded(long accountId) => _failures.TryRemove(accountId, out _);
}
