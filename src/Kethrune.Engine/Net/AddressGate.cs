using System.Collections.Concurrent;

namespace Kethrune.Engine;

/// <summary>
/// Addresses that are not answering yet because their server is still starting (the embedded local server starts
/// beside the first frames): requests to them wait for the start instead of failing. Keyed by scheme, host and port,
/// so a test's server on another port never waits on this one.
/// </summary>
public static class AddressGate
{
    private static readonly ConcurrentDictionary<string, Task> s_pending = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Requests to <paramref name="address"/>'s origin wait for <paramref name="started"/> to end, however it ends.</summary>
    public static void Hold(Uri address, Task started)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(started);
        string key = KeyOf(address);
        s_pending[key] = started;
        // Once started, the gate costs nothing: the entry goes.
        started.ContinueWith(_ => s_pending.TryRemove(new KeyValuePair<string, Task>(key, started)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Completes at once for an address no one holds; otherwise when its server has started or failed to.</summary>
    public static Task WaitAsync(string url, CancellationToken cancel = default)
    {
        if (s_pending.IsEmpty || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return Task.CompletedTask;
        if (!s_pending.TryGetValue(KeyOf(uri), out var started) || started.IsCompleted) return Task.CompletedTask;
        return started.ContinueWith(_ => { }, cancel, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static string KeyOf(Uri uri) => uri.GetLeftPart(UriPartial.Authority);
}
