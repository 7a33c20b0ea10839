/*
 * Behaviours enter through Register, and their Awake and OnEnable run as soon as their object is
 * active in the hierarchy. Enabling one that has not started queues it, and EngineHost's frame
 * then calls RunStarts, RunUpdates twice (early, then late) and ProcessDestroys, in that order.
 * Each behaviour stores its position in the lists below, so a destroyed one leaves a null hole
 * that keeps the other positions valid until compaction. Exceptions from behaviour hooks are
 * logged here and do not end the frame.
 */
namespace Kethrune.Engine;

/// <summary>Calls behaviour hooks in order and carries out deferred destroys.</summary>
internal sealed class Lifecycle
{
    private readonly EngineHost _host;
    private readonly List<Behaviour?> _behaviours = new();
    // Those with an Update or LateUpdate of their own, in registration order: the only ones a frame calls.
    private readonly List<Behaviour?> _ticking = new();
    /// <summary>
    /// Null entries in _ticking, counted apart from _holes because the two lists are compacted
    /// separately.
    /// </summary>
    private int _tickingHoles;
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentRemovals = new();
    /// <summary>
    /// Reused by RunUpdates, so a pass allocates only when the ticking list has outgrown it.
    /// </summary>
    private Behaviour?[] _snapshot = new Behaviour?[64];
    private int _holes;

    public Lifecycle(EngineHost host) => _host = host;

    public int BehaviourCount => _behaviours.Count - _holes;

    public void Register(Behaviour b)
    {
        // Read before the Add, so it equals the slot the behaviour is about to take;
        // DestroyBehaviour blanks that slot without a search.
        b._registryIndex = _behaviours.Count;
        _behaviours.Add(b);
        if (UpdateHooks.Ticks(b))
        {
            b._tickIndex = _ticking.Count;
            _ticking.Add(b);
        }
        if (b.gameObject.ActiveInHierarchy) Wake(b);
    }

    private void Wake(Behaviour b)
    {
        if (!b._awoken)
        {
            // Set before the hook, so enabling the behaviour from inside its own Awake cannot run
            // Awake again.
            b._awoken = true;
            Safe(b, "Awake", static x => x.Awake());
        }
        // Checked after Awake, which may itself have disabled the behaviour or deactivated its
        // object.
        if (b.enabled && !b._destroyed && b.gameObject.ActiveInHierarchy) CallEnable(b);
    }

    public void CallEnable(Behaviour b)
    {
        if (b._enabledCalled || b._destroyed) return;
        // Wake comes back here once _awoken is set, provided the behaviour is enabled and its
        // object active, so Awake precedes OnEnable.
        if (!b._awoken) { Wake(b); return; }
        b._enabledCalled = true;
        b.EngineEnable();
        Safe(b, "OnEnable", static x => x.OnEnable());
        // Disabling and enabling again before the next RunStarts adds a second entry; RunStarts
        // skips it through _started.
        if (!b._started) _startQueue.Add(b);
    }

    public void CallDisable(Behaviour b)
    {
        if (!b._enabledCalled) return;
        b._enabledCalled = false;
        _host.Routines.StopAll(b);
        Safe(b, "OnDisable", static x => x.OnDisable());
        b.EngineDisable();
    }

    public void PropagateActive(GameObject go, bool active)
    {
        go._activeInHierarchy = active;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b._destroyed) continue;
            if (active) Wake(b);
            else CallDisable(b);
        }
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // A child switched off itself stays inactive whatever its parent does, so its whole
            // subtree is left alone.
            if (!c.ActiveSelf) continue;
            PropagateActive(c, active);
        }
    }

    public void QueueDestroy(GameObject go) => _destroyQueue.Add(go);

    public void QueueComponentRemoval(Component c) => _componentRemovals.Add(c);

    public void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // The queue is emptied before any hook runs, so a behaviour enabled during a Start waits
        // for the next RunStarts, and gets no Update until then.
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var b in batch)
        {
            if (b._started) continue;
            if (!b.isActiveAndEnabled) continue; // queued again by its next OnEnable
            b._started = true;
            Safe(b, "Start", static x => x.Start());
        }
    }

    public void RunUpdates(bool late)
    {
        int n = _ticking.Count;
        if (_snapshot.Length < n) _snapshot = new Behaviour?[Math.Max(n, _snapshot.Length * 2)];
        // Hooks may register or destroy behaviours, so the pass walks a copy: newcomers wait for
        // the next pass, and the flags are read again just before each call.
        _ticking.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if (b == null || !b._started || !b._enabledCalled || b._destroyed || b._removed) continue;
            try
            {
                if (late) b.LateUpdate(); else b.Update();
            }
            catch (Exception ex)
            {
                EngineLog.Error(b.GetType().Name, $"{(late ? "LateUpdate" : "Update")} on '{b.gameObject.Path}': {ex}");
            }
        }
        // Drops the references, so the reused array does not keep destroyed behaviours alive.
        Array.Clear(_snapshot, 0, n);
    }

    /// <summary>Carries out every destroy asked for so far, including those asked for while destroying.</summary>
    public void ProcessDestroys()
    {
        while (_componentRemovals.Count > 0 || _destroyQueue.Count > 0)
        {
            if (_componentRemovals.Count > 0)
            {
                var removals = _componentRemovals.ToArray();
                _componentRemovals.Clear();
                foreach (var c in removals) RemoveComponentNow(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var batch = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var go in batch) DestroyNow(go);
            }
        }
        // Count includes the holes: 65 holes among 200 entries compact (65 > 50), while 65 among
        // 400 wait (65 < 100).
        if (_holes > 64 && _holes > _behaviours.Count / 4) Compact();
        if (_tickingHoles > 64 && _tickingHoles > _ticking.Count / 4) CompactTicking();
    }

    public void DestroyNow(GameObject go)
    {
        if (go._destroyed) return;
        go._destroyPending = true;
        // The whole tree gets OnDisable before any OnDestroy in it runs. An inactive tree had its
        // OnDisable calls when it was deactivated.
        if (go.ActiveInHierarchy) DisableTree(go);
        DestroyTree(go);
        go.DetachFromParentForDestroy();
    }

    private void DisableTree(GameObject go)
    {
        foreach (var c in go.ComponentList)
            if (c is Behaviour b) CallDisable(b);
        foreach (var child in go.ChildList)
            if (!child._destroyed) DisableTree(child);
    }

    private void DestroyTree(GameObject go)
    {
        go._destroyPending = true;
        foreach (var c in go.ComponentList.ToArray())
            if (c is Behaviour b) DestroyBehaviour(b);
        foreach (var child in go.ChildList.ToArray())
            if (!child._destroyed) DestroyTree(child);
        go._destroyed = true;
        go._activeInHierarchy = false;
    }

    private void RemoveComponentNow(Component c)
    {
        var go = c.gameObject;
        // DestroyTree has already dealt with the components of a destroyed object.
        if (go._destroyed) return;
        if (c is Behaviour b)
        {
            CallDisable(b);
            DestroyBehaviour(b);
        }
        go.DetachComponent(c);
    }

    private void DestroyBehaviour(Behaviour b)
    {
        if (b._destroyed) return;
        // CallDisable returns before its own StopAll when the behaviour was not enabled, so
        // routines are stopped here too.
        _host.Routines.StopAll(b);
        // A behaviour whose object was never active had no Awake, and so gets no OnDestroy.
        if (b._awoken) Safe(b, "OnDestroy", static x => x.OnDestroy());
        b._destroyed = true;
        b._removed = true;
        if (b._registryIndex >= 0 && b._registryIndex < _behaviours.Count && _behaviours[b._registryIndex] == b)
        {
            _behaviours[b._registryIndex] = null;
            _holes++;
        }
        b._registryIndex = -1;
        if (b._tickIndex >= 0 && b._tickIndex < _ticking.Count && _ticking[b._tickIndex] == b)
        {
            _ticking[b._tickIndex] = null;
            _tickingHoles++;
        }
        b._tickIndex = -1;
    }

    private void Compact()
    {
        Compact(_behaviours, ticking: false);
        _holes = 0;
    }

    private void CompactTicking()
    {
        Compact(_ticking, ticking: true);
        _tickingHoles = 0;
    }

    /// <summary>
    /// Slides live entries down in order and rewrites their stored positions: [A, null, B] becomes
    /// [A, B], with B's index going from 2 to 1.
    /// </summary>
    private static void Compact(List<Behaviour?> list, bool ticking)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            if (ticking) b._tickIndex = w;
            else b._registryIndex = w;
            list[w++] = b;
        }
        list.RemoveRange(w, list.Count - w);
    }

    public void NotifyFocus(bool focused)
    {
        foreach (var b in _behaviours.ToArray())
            if (b != null && b.isActiveAndEnabled) Safe(b, "OnApplicationFocus", x => x.OnApplicationFocus(focused));
    }

    /// <summary>
    /// State flags set before the call stay set when the hook throws, so a failed Awake or Start is
    /// not retried.
    /// </summary>
    private static void Safe(Behaviour b, string hook, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception ex) { EngineLog.Error(b.GetType().Name, $"{hook} on '{b.gameObject.Path}': {ex}"); }
    }
}
