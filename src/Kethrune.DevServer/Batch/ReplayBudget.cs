using System.Collections.Concurrent;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// How many battles the server fights again for one account: at most <see cref="PerBatch"/> in a batch and
/// <see cref="PerMinute"/> in a minute. A battle lasts longer than a second on the device, so an honest player stays
/// far below both; a client sending forged reports in bulk is refused before they cost a replay each.
/// </summary>
public sealed class ReplayBudget(TimeProvider clock)
{
    public const int PerBatch = 12, PerMinute = 60;
    private static readonly long MinuteMs = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;

    private readonly ConcurrentDictionary<long, Window> _windows = new();

    private sealed class Window
    {
        public long StartMs;
        public int Count;
    }

    /// <summary>Takes one replay of the account's minute; false when the minute has had its share.</summary>
    public bool TryTake(long accountId)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var window = _windows.GetOrAdd(accountId, _ => new Window { StartMs = now });
        lock (window)
        {
            if (now - window.StartMs >= MinuteMs)
            {
                window.StartMs = now;
                window.Count = 0;
            }
            if (window.Count >= PerMinute) return false;
            window.Count++;
            return true;
        }
    }
}
