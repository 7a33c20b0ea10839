using System.Collections.Concurrent;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// One batch at a time per account: a re-post that arrives while the first post is still being
/// answered must wait and then find the stored answers, not run the calls beside it.
/// </summary>
internal sealed class AccountLocks
{
    private readonly ConcurrentDictionary<long, SemaphoreSlim> _locks = new();

    public async Task<IDisposable> EnterAsync(long accountId, CancellationToken cancel)
    {
        var gate = _locks.GetOrAdd(accountId, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(cancel);
        return new Release(gate);
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
                gate.Release();
        }
    }
}
