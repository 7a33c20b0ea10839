using System.Runtime.ExceptionServices;

namespace Kethrune.Engine;

/// <summary>
/// The thread that owns the window and its GL context: every raylib call of the window runs on it, one job at a
/// time and in the order handed over. The game's thread hands a frame over and goes on; it waits only when it hands
/// the next one before this one is drawn.
/// </summary>
internal sealed class WindowThread : IDisposable
{
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly HostItems? _items;
    private Action? _job;
    private bool _busy, _stopping;

    /// <param name="items">The items of the host the window draws for, so the window's log lines reach its log.</param>
    public WindowThread(string name, HostItems? items)
    {
        _items = items;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == _thread;

    /// <summary>Waits for the job before it, then hands this one over.</summary>
    public void Post(Action job)
    {
        lock (_gate)
        {
            while (_job != null || _busy) Monitor.Wait(_gate);
            if (_stopping) throw new ObjectDisposedException(nameof(WindowThread));
            _job = job;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until the jobs handed over are done.</summary>
    public void WaitIdle()
    {
        if (IsCurrent) return;
        lock (_gate)
            while (_job != null || _busy) Monitor.Wait(_gate);
    }

    /// <summary>Runs the call on the window's thread and waits for it; what it throws is thrown here.</summary>
    public T Invoke<T>(Func<T> call)
    {
        if (IsCurrent) return call();
        T result = default!;
        ExceptionDispatchInfo? error = null;
        Post(() =>
        {
            try { result = call(); }
            catch (Exception ex) { error = ExceptionDispatchInfo.Capture(ex); }
        });
        WaitIdle();
        error?.Throw();
        return result;
    }

    public void Invoke(Action call) => Invoke(() => { call(); return true; });

    private void Loop()
    {
        HostItems.Adopt(_items);
        while (true)
        {
            Action job;
            lock (_gate)
            {
                while (_job == null && !_stopping) Monitor.Wait(_gate);
                if (_job == null) return;
                job = _job;
                _job = null;
                _busy = true;
            }
            try { job(); }
            catch (Exception ex) { EngineLog.Error("Raylib", "drawing a frame: " + ex); }
            finally
            {
                lock (_gate)
                {
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>Lets the jobs handed over finish, then ends the thread.</summary>
    public void Dispose()
    {
        WaitIdle();
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        if (!IsCurrent) _thread.Join();
    }
}
