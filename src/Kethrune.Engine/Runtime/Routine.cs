/*
 * Runs IEnumerator bodies as cooperative routines. RoutineRunner.Start steps a new Routine at once
 * to its first wait and, if it has not ended, keeps it in _added until Resume in a later frame
 * moves it to _routines. Step advances the innermost enumerator and acts on what it yields: null
 * gives up the frame, a nested enumerator runs on top of it, and a RoutineWait, Task or other
 * Routine is polled once per Step until done. Stopping only clears IsRunning; Resume's closing
 * sweep drops the entry.
 */
using System.Collections;

namespace Kethrune.Engine;

/// <summary>What a routine may yield besides null (next frame), another IEnumerator or a <see cref="Routine"/>.</summary>
public abstract class RoutineWait
{
    /// <summary>True once the routine may go on.</summary>
    internal abstract bool IsDone(EngineHost host);
    /// <summary>
    /// Called each time the wait is yielded, before the first IsDone, so a timed wait counts from
    /// the yield and not from its construction. Two routines sharing one instance would overwrite
    /// each other's deadline.
    /// </summary>
    internal virtual void Begin(EngineHost host) { }
}

/// <summary>Waits for game (scaled) time.</summary>
public sealed class WaitForSeconds : RoutineWait
{
    private readonly float _seconds;
    private float _until;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    internal override void Begin(EngineHost host) => _until = host.Time.Time + _seconds;
    internal override bool IsDone(EngineHost host) => host.Time.Time >= _until;
}

/// <summary>Waits for real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : RoutineWait
{
    private readonly double _seconds;
    private double _until;
    public WaitForSecondsRealtime(double seconds) => _seconds = seconds;
    internal override void Begin(EngineHost host) => _until = host.Time.RealtimeSinceStartupDouble + _seconds;
    internal override bool IsDone(EngineHost host) => host.Time.RealtimeSinceStartupDouble >= _until;
}

public sealed class WaitUntil : RoutineWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override bool IsDone(EngineHost host) => _condition();
}

public sealed class WaitWhile : RoutineWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override bool IsDone(EngineHost host) => !_condition();
}

/// <summary>Waits for a task started elsewhere (an HTTP request, a file read).</summary>
public sealed class WaitForTask : RoutineWait
{
    private readonly Task _task;
    public WaitForTask(Task task) => _task = task;
    /// <summary>
    /// True for a faulted or cancelled task as well; its exception is not raised here, so the body
    /// has to look at the task itself.
    /// </summary>
    internal override bool IsDone(EngineHost host) => _task.IsCompleted;
}

/// <summary>
/// A routine resumed once a frame on its owner. It stops when the owner is destroyed or disabled.
/// </summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost enumerator is on top and the routine's own body at the bottom; once the stack
    /// is empty the routine has ended.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waiting;

    public Behaviour Owner { get; }
    internal int StartFrame { get; init; }
    public bool IsRunning { get; private set; } = true;
    public bool IsFinished => !IsRunning;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>
    /// A body that stops its own routine still runs on to its next yield; Step tests the flag only
    /// after MoveNext returns.
    /// </summary>
    public void Stop() => IsRunning = false;

    /// <summary>Advances the routine; false when it has ended.</summary>
    internal bool Step(EngineHost host)
    {
        if (!IsRunning) return false;
        // Ends the routine for good: enabling the owner again does not resume it.
        if (!Owner.isActiveAndEnabled) { IsRunning = false; return false; }
        if (_waiting != null && !WaitDone(host, _waiting)) return true;
        _waiting = null;
        // Loops within one frame until something has to wait. When a nested enumerator runs out it
        // is popped and the enumerator below goes on in the same call, so nesting by itself costs
        // no frame.
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                // An exception ends the whole routine, outer enumerators included, but is kept
                // from Resume so the other routines still get their step.
                EngineLog.Error(Owner.GetType().Name, $"routine on '{Owner.gameObject.Path}': {ex}");
                IsRunning = false;
                return false;
            }
            if (!IsRunning) return false;
            if (!moved) { _stack.Pop(); continue; }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case RoutineWait wait:
                    wait.Begin(host);
                    // A condition that already holds costs no frame. Timed waits are excluded, so
                    // a loop yielding WaitForSeconds(0) gives up a frame per pass instead of
                    // spinning inside one Step.
                    if (wait.IsDone(host) && wait is not WaitForSeconds and not WaitForSecondsRealtime) continue;
                    _waiting = wait;
                    return true;
                case Routine other:
                    // A routine that was stopped or threw counts as finished too, so its waiter
                    // goes on.
                    if (!other.IsRunning) continue;
                    _waiting = other;
                    return true;
                case Task task:
                    if (task.IsCompleted) continue;
                    _waiting = new WaitForTask(task);
                    return true;
                default:
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }

    private static bool WaitDone(EngineHost host, object waiting) => waiting switch
    {
        RoutineWait w => w.IsDone(host),
        Routine r => !r.IsRunning,
        _ => true,
    };
}

internal sealed class RoutineRunner
{
    private readonly EngineHost _host;
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Kept apart from _routines so that a routine started during Resume does not lengthen the list
    /// being walked.
    /// </summary>
    private readonly List<Routine> _added = new();

    public RoutineRunner(EngineHost host) => _host = host;

    public int Count => _routines.Count + _added.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body) { StartFrame = _host.Time.FrameCount };
        if (!owner.isActiveAndEnabled)
        {
            EngineLog.Warn("Routines", $"routine not started: '{owner.gameObject.Path}' is inactive");
            r.Stop();
            return r;
        }
        // Runs to its first yield now, as callers expect.
        if (r.Step(_host)) _added.Add(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        // Called from inside a routine while the list is being compacted, a finished slot may be empty.
        foreach (var r in _routines) if (r != null && r.Owner == owner) r.Stop();
        foreach (var r in _added) if (r != null && r.Owner == owner) r.Stop();
    }

    public void Resume()
    {
        // Routines started this frame wait for the next one; earlier ones join now.
        int frame = _host.Time.FrameCount;
        // A routine started in frame 10 has already had its first step, so a Resume in frame 10
        // leaves it here and one in frame 11 takes it. Those that stay are packed to the front in
        // order.
        int joined = 0;
        for (int i = 0; i < _added.Count; i++)
        {
            if (_added[i].StartFrame < frame) _routines.Add(_added[i]);
            else _added[joined++] = _added[i];
        }
        _added.RemoveRange(joined, _added.Count - joined);
        for (int i = 0; i < _routines.Count; i++)
        {
            // Emptying the slot keeps the indexes steady during the walk. RemoveAll then drops it,
            // together with routines that were stopped after their turn.
            if (!_routines[i].Step(_host)) _routines[i] = null!;
        }
        _routines.RemoveAll(static r => r == null || !r.IsRunning);
    }

    public void Clear()
    {
        foreach (var r in _routines) r?.Stop();
        foreach (var r in _added) r?.Stop();
        _routines.Clear();
        _added.Clear();
    }
}
