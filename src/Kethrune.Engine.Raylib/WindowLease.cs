namespace Kethrune.Engine;

/// <summary>
/// raylib keeps one window a process in its globals: a backend holds the lease from opening its window until it has
/// closed it, and another backend opening meanwhile (a second test on another thread) waits for it rather than
/// overwrite the open one's window and GL state.
/// </summary>
internal sealed class WindowLease : IDisposable
{
    private static readonly SemaphoreSlim s_one = new(1, 1);
    private static int s_holder;
    private int _released;

    private WindowLease() { }

    /// <summary>Waits until no other window is open; throws when this thread has one open (it would wait for itself).</summary>
    public static WindowLease Take()
    {
        int me = Environment.CurrentManagedThreadId;
        if (Volatile.Read(ref s_holder) == me)
            throw new InvalidOperationException("a window is already open on this thread; close it before opening another");
        s_one.Wait();
        Volatile.Write(ref s_holder, me);
        return new WindowLease();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        Volatile.Write(ref s_holder, 0);
        s_one.Release();
    }
}
