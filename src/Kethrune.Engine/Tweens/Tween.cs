using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// One running interpolation. Built by the static helpers (<see cref="MoveTo"/>, <see cref="Value"/> ...) and tuned
/// with the fluent setters before its first frame. Start values are read when the delay has passed, so chained
/// tweens pick up where the previous one left the object. The last frame sets exactly the end value.
/// </summary>
public sealed class Tween
{
    private enum State { Running, Completed, Stopped }

    private static int s_seed;

    private readonly Action? _begin;
    private readonly Action<float> _apply;
    private readonly Func<bool>? _alive;
    private State _state = State.Running;
    private bool _begun;
    private double _elapsed;
    private float _delayLeft;
    private float _delay;
    private int _loopsDone;
    private Action<float>? _onUpdate;
    private Action? _onComplete;

    public GameObject? Target { get; }
    public float Duration { get; }
    public Ease Ease { get; set; } = Ease.Linear;
    /// <summary>Total plays; -1 repeats until stopped.</summary>
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; } = LoopType.Restart;
    /// <summary>Runs on unscaled time, so it moves while the game is paused.</summary>
    public bool RealTime { get; set; }
    /// <summary>Object that receives <see cref="CompleteMethod"/> as a named message when the tween completes.</summary>
    public GameObject? CompleteTarget { get; set; }
    public string? CompleteMethod { get; set; }

    public float Delay
    {
        get => _delay;
        set { _delay = Math.Max(0f, value); if (!_begun) _delayLeft = _delay; }
    }

    public bool IsRunning => _state == State.Running;
    public bool IsCompleted => _state == State.Completed;
    /// <summary>Completed loops so far.</summary>
    public int LoopsDone => _loopsDone;

    private Tween(EngineHost host, GameObject? target, float duration, Action? begin, Action<float> apply, Func<bool>? alive)
    {
        Target = target;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        _begin = begin;
        _apply = apply;
        _alive = alive;
        host.Tweens.Add(this);
    }

    private static Tween Create(GameObject? target, float duration, Action? begin, Action<float> apply, Func<bool>? alive = null) =>
        new(target?.Host ?? EngineHost.Current, target, duration, begin, apply, alive);

    // ---- builders ----

    /// <summary>Calls <paramref name="onUpdate"/> with a value going from <paramref name="from"/> to <paramref name="to"/>; stops with the target.</summary>
    public static Tween Value(GameObject? target, float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Create(target, duration, null, e => onUpdate(Lerp(from, to, e)));
    }

    /// <summary>Moves the object's world position.</summary>
    public static Tween MoveTo(GameObject target, Vector3 to, float duration)
    {
        var tr = target.Transform;
        Vector3 from = default;
        return Create(target, duration, () => from = tr.Position, e => tr.Position = Lerp(from, to, e));
    }

    public static Tween MoveLocalTo(GameObject target, Vector3 to, float duration)
    {
        var tr = target.Transform;
        Vector3 from = default;
        return Create(target, duration, () => from = tr.LocalPosition, e => tr.LocalPosition = Lerp(from, to, e));
    }

    public static Tween ScaleTo(GameObject target, Vector3 to, float duration)
    {
        var tr = target.Transform;
        Vector3 from = default;
        return Create(target, duration, () => from = tr.LocalScale, e => tr.LocalScale = Lerp(from, to, e));
    }

    /// <summary>Scales x and y to <paramref name="to"/>, leaving z (depth) alone.</summary>
    public static Tween ScaleTo(GameObject target, float to, float duration)
    {
        var tr = target.Transform;
        Vector3 from = default, end = default;
        return Create(target, duration,
            () => { from = tr.LocalScale; end = new Vector3(to, to, from.Z); },
            e => tr.LocalScale = Lerp(from, end, e));
    }

    /// <summary>Turns the local z rotation to <paramref name="degrees"/> (no wrapping: 0 to 720 turns twice).</summary>
    public static Tween RotateTo(GameObject target, float degrees, float duration)
    {
        var tr = target.Transform;
        float from = 0;
        return Create(target, duration, () => from = tr.LocalRotation, e => tr.LocalRotation = Lerp(from, degrees, e));
    }

    public static Tween ColorTo(Renderer2D renderer, Color to, float duration)
    {
        Color from = default;
        return Create(renderer.gameObject, duration, () => from = renderer.Color,
            e => renderer.Color = new Color(Lerp(from.R, to.R, e), Lerp(from.G, to.G, e), Lerp(from.B, to.B, e), Lerp(from.A, to.A, e)),
            () => renderer.IsAlive);
    }

    public static Tween AlphaTo(Renderer2D renderer, float alpha, float duration)
    {
        float from = 0;
        return Create(renderer.gameObject, duration, () => from = renderer.Color.A,
            e => renderer.Color = renderer.Color.WithAlpha(Lerp(from, alpha, e)),
            () => renderer.IsAlive);
    }

    /// <summary>Kicks the scale by <paramref name="amount"/> and lets it wobble back to where it was.</summary>
    public static Tween PunchScale(GameObject target, Vector3 amount, float duration, int oscillations = 3)
    {
        var tr = target.Transform;
        Vector3 start = default;
        int n = Math.Max(1, oscillations);
        return Create(target, duration, () => start = tr.LocalScale, e =>
        {
            if (e >= 1f || e <= 0f) { tr.LocalScale = start; return; }
            float wave = MathF.Sin(2f * MathF.PI * n * e) * (1f - e);
            tr.LocalScale = start + amount * wave;
        });
    }

    /// <summary>Jitters the local position by up to <paramref name="strength"/>, fading out, and puts it back.</summary>
    public static Tween ShakePosition(GameObject target, Vector3 strength, float duration)
    {
        var tr = target.Transform;
        Vector3 start = default;
        var random = new Random(Interlocked.Increment(ref s_seed));
        return Create(target, duration, () => start = tr.LocalPosition, e =>
        {
            if (e >= 1f || e <= 0f) { tr.LocalPosition = start; return; }
            float fade = 1f - e;
            var jitter = new Vector3(
                (float)(random.NextDouble() * 2 - 1),
                (float)(random.NextDouble() * 2 - 1),
                (float)(random.NextDouble() * 2 - 1));
            tr.LocalPosition = start + jitter * strength * fade;
        });
    }

    public static Tween ShakePosition(GameObject target, float strength, float duration) =>
        ShakePosition(target, new Vector3(strength, strength, 0), duration);

    /// <summary>
    /// Moves from the current position through <paramref name="points"/> in order, at an even speed along the chords,
    /// ending exactly on the last point. <paramref name="local"/> moves the local position instead of the world one.
    /// </summary>
    public static Tween Path(GameObject target, IReadOnlyList<Vector3> points, float duration, PathType type = PathType.Linear, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(points);
        var tr = target.Transform;
        var nodes = new Vector3[points.Count + 1];
        for (int i = 0; i < points.Count; i++) nodes[i + 1] = points[i];
        var lengths = new float[nodes.Length];
        return Create(target, duration,
            () =>
            {
                nodes[0] = local ? tr.LocalPosition : tr.Position;
                for (int i = 1; i < nodes.Length; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(nodes[i - 1], nodes[i]);
            },
            e =>
            {
                var p = PathPoint(nodes, lengths, type, e);
                if (local) tr.LocalPosition = p; else tr.Position = p;
            });
    }

    // ---- fluent settings ----

    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { Loops = count < 0 ? -1 : Math.Max(1, count); LoopType = type; return this; }
    public Tween SetRealTime(bool realTime = true) { RealTime = realTime; return this; }
    /// <summary>Called after every frame the tween moves, with the eased progress of the current loop.</summary>
    public Tween OnUpdate(Action<float> callback) { _onUpdate += callback; return this; }
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }
    /// <summary>Sends a named message to <paramref name="target"/> when the tween completes.</summary>
    public Tween OnComplete(GameObject? target, string method) { CompleteTarget = target; CompleteMethod = method; return this; }

    // ---- control ----

    /// <summary>Stops the tween where it is, or with <paramref name="complete"/> at its end values with its completion fired.</summary>
    public void Stop(bool complete = false)
    {
        if (_state != State.Running) return;
        if (!complete || !TargetAlive()) { _state = State.Stopped; return; }
        if (!_begun) Begin();
        if (_state == State.Running) Finish();
    }

    public static bool IsTweening(GameObject target) => target.Host.Tweens.IsTweening(target);

    public static int StopAll(GameObject target, bool complete = false) => target.Host.Tweens.StopAll(target, complete);

    internal void Kill() => _state = State.Stopped;

    internal void Advance(FrameTime time)
    {
        if (!TargetAlive()) { _state = State.Stopped; return; }
        float dt = RealTime ? time.UnscaledDeltaTime : time.DeltaTime;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!_begun)
        {
            Begin();
            if (_state != State.Running) return;
        }
        _elapsed += dt;
        if (Duration <= 0f) { Finish(); return; }
        while (_elapsed >= Duration)
        {
            if (Loops > 0 && _loopsDone + 1 >= Loops) { Finish(); return; }
            _elapsed -= Duration;
            _loopsDone++;
        }
        float t = (float)(_elapsed / Duration);
        if (LoopType == LoopType.PingPong && (_loopsDone & 1) == 1) t = 1f - t;
        Apply(t);
    }

    private bool TargetAlive()
    {
        if (Target != null && !Target.IsAlive) return false;
        return _alive == null || _alive();
    }

    private void Begin()
    {
        _begun = true;
        if (_begin == null) return;
        try { _begin(); }
        catch (Exception ex) { Fail(ex); }
    }

    private void Apply(float t)
    {
        float e = Easing.Evaluate(Ease, t);
        try
        {
            _apply(e);
            _onUpdate?.Invoke(e);
        }
        catch (Exception ex) { Fail(ex); }
    }

    private void Finish()
    {
        // An even number of ping-pong plays ends back at the start.
        bool backAtStart = LoopType == LoopType.PingPong && Loops > 0 && ((Loops - 1) & 1) == 1;
        Apply(backAtStart ? 0f : 1f);
        if (_state != State.Running) return;
        _state = State.Completed;
        try { _onComplete?.Invoke(); }
        catch (Exception ex) { EngineLog.Error("Tweens", $"completion on '{Target?.Path ?? "(none)"}': {ex}"); }
        if (CompleteMethod != null && CompleteTarget != null && CompleteTarget.IsAlive)
            Messages.Send(CompleteTarget, CompleteMethod);
    }

    private void Fail(Exception ex)
    {
        EngineLog.Error("Tweens", $"tween on '{Target?.Path ?? "(none)"}' stopped: {ex}");
        _state = State.Stopped;
    }

    // Exact at both ends: a*(1-e) + b*e gives a at 0 and b at 1, unlike a + (b-a)*e.
    private static float Lerp(float a, float b, float e) => a * (1f - e) + b * e;

    private static Vector3 Lerp(Vector3 a, Vector3 b, float e) => new(Lerp(a.X, b.X, e), Lerp(a.Y, b.Y, e), Lerp(a.Z, b.Z, e));

    private static Vector3 PathPoint(Vector3[] nodes, float[] lengths, PathType type, float e)
    {
        int last = nodes.Length - 1;
        if (last == 0) return nodes[0];
        if (e >= 1f) return nodes[last];
        if (e <= 0f) return nodes[0];
        float total = lengths[last];
        int seg;
        float u;
        if (total <= 0f)
        {
            seg = Math.Min(last - 1, (int)(e * last));
            u = e * last - seg;
        }
        else
        {
            float d = e * total;
            seg = 0;
            while (seg < last - 1 && lengths[seg + 1] < d) seg++;
            float len = lengths[seg + 1] - lengths[seg];
            u = len > 0f ? (d - lengths[seg]) / len : 1f;
        }
        var p1 = nodes[seg];
        var p2 = nodes[seg + 1];
        if (type == PathType.Linear) return Lerp(p1, p2, u);
        var p0 = seg > 0 ? nodes[seg - 1] : 2f * p1 - p2;
        var p3 = seg + 2 <= last ? nodes[seg + 2] : 2f * p2 - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
