using System.Collections.Concurrent;

namespace Kethrune.Engine;

/// <summary>
/// Work finished on other threads posts here; the frame loop drains it first so game code only ever runs on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly ManualResetEventSlim _posted = new(false);
    private int _mainThreadId;
    private int _expected;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Pending => _queue.Count;

    /// <summary>Completions begun with <see cref="Expect"/> that have not been posted yet.</summary>
    public int Expected => Volatile.Read(ref _expected);

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        _posted.Set();
    }

    /// <summary>
    /// Work begun on another thread whose completion will come through <see cref="PostExpected"/>, so a frame loop
    /// with nothing else to do can wait for it (<see cref="WaitForExpected"/>) instead of guessing how long to sleep.
    /// </summary>
    public void Expect() => Interlocked.Increment(ref _expected);

    /// <summary>Posts the completion of work begun with <see cref="Expect"/>.</summary>
    public void PostExpected(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        Interlocked.Decrement(ref _expected);
        _posted.Set();
    }

    /// <summary>
    /// Blocks until work is queued for the next frame, or nothing expected is outstanding, or <paramref name="max"/>
    /// has passed; returns at once when nothing is expected. True when work is queued.
    /// </summary>
    public bool WaitForExpected(TimeSpan max)
    {
        long deadline = Environment.TickCount64 + (long)max.TotalMilliseconds;
        while (true)
        {
            _posted.Reset();
            if (!_queue.IsEmpty) return true;
            if (Volatile.Read(ref _expected) <= 0) return false;
            long left = deadline - Environment.TickCount64;
            if (left <= 0) return false;
            _posted.Wait(TimeSpan.FromMilliseconds(left));
        }
    }

    private int _woken;

    /// <summary>
    /// While on, a frame loop that waits between frames (the real-time headless one) starts the next frame as soon
    /// as work is posted or <see cref="Wake"/> asks for it, instead of at the frame's time: the start-up, where each
    /// frame waits on a reply or starts one step, would otherwise spend most of its time between frames.
    /// </summary>
    public bool PromptFrames { get; set; }

    /// <summary>The next frame has work of its own (a step to start): a frame loop waiting for work starts it at once.</summary>
    public void Wake()
    {
        Volatile.Write(ref _woken, 1);
        _posted.Set();
    }

    /// <summary>
    /// Blocks until work is posted, <see cref="Wake"/> is called, or <paramref name="max"/> has passed; true when
    /// the wait ended early.
    /// </summary>
    public bool WaitForWork(TimeSpan max)
    {
        _posted.Reset();
        if (!_queue.IsEmpty || Interlocked.Exchange(ref _woken, 0) == 1) return true;
        if (max <= TimeSpan.Zero) return false;
        bool early = _posted.Wait(max);
        // A wake is asked for by the frame before the wait, never during it: this one is spent.
        Volatile.Write(ref _woken, 0);
        return early;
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
