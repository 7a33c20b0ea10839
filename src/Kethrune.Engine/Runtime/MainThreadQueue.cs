using System.Collections.Concurrent;

namespace Kethrune.Engine;

/// <summary>
/// Work finished on other threads posts here; the frame loop drains it first so game code only ever runs on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Pending => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs what was queued before this call; work posted while draining waits for the next frame.</summary>
    internal void Drain()
    {
        int count = _queue.Count;
        while (count-- > 0 && _queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception ex) { EngineLog.Error("MainThreadQueue", ex); }
        }
    }
}

/// <summary>Routes await continuations back onto the frame loop.</summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;

    public MainThreadSynchronizationContext(MainThreadQueue queue) => _queue = queue;

    internal MainThreadQueue Queue => _queue;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_queue.IsMainThread) d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            _queue.Post(() => { try { d(state); } finally { done.Set(); } });
            done.Wait();
        }
    }

    public override SynchronizationContext CreateCopy() => this;
}
