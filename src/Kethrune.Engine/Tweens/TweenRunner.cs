namespace Kethrune.Engine;

/// <summary>Advances every running tween once a frame, after LateUpdate.</summary>
public sealed class TweenRunner
{
    private readonly EngineHost _host;
    private readonly List<Tween> _active = new();
    // Tweens started while ticking wait for the next frame, so a completion that starts a tween does not run it twice.
    private readonly List<Tween> _added = new();

    internal TweenRunner(EngineHost host) => _host = host;

    /// <summary>Tweens running or waiting on their delay.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.IsRunning) n++;
            foreach (var t in _added) if (t.IsRunning) n++;
            return n;
        }
    }

    internal void Add(Tween tween) => _added.Add(tween);

    internal void Tick()
    {
        if (_added.Count > 0)
        {
            _active.AddRange(_added);
            _added.Clear();
        }
        var time = _host.Time;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsRunning) t.Advance(time);
        }
        _active.RemoveAll(static t => !t.IsRunning);
    }

    public bool IsTweening(GameObject target)
    {
        foreach (var t in _active) if (t.IsRunning && t.Target == target) return true;
        foreach (var t in _added) if (t.IsRunning && t.Target == target) return true;
        return false;
    }

    /// <summary>Stops every tween on the object; with <paramref name="complete"/> they jump to their end values first.</summary>
    public int StopAll(GameObject target, bool complete = false)
    {
        int n = 0;
        // A completion callback may start or stop tweens: work on a copy.
        foreach (var t in _active.Concat(_added).ToArray())
        {
            if (!t.IsRunning || t.Target != target) continue;
            t.Stop(complete);
            n++;
        }
        return n;
    }

    internal void Clear()
    {
        foreach (var t in _active) t.Kill();
        foreach (var t in _added) t.Kill();
        _active.Clear();
        _added.Clear();
    }
}
