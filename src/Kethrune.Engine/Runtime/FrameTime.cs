namespace Kethrune.Engine;

/// <summary>Per-host frame timing. Scaled time drives gameplay; unscaled and realtime values ignore <see cref="TimeScale"/>.</summary>
public sealed class FrameTime
{
    public float Time { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float RealtimeSinceStartup => (float)(_clock() - _startSeconds);
    public double RealtimeSinceStartupDouble => _clock() - _startSeconds;
    public int FrameCount { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Upper bound on one frame's delta so a stall does not make gameplay jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    private readonly Func<double> _clock;
    private readonly double _startSeconds;
    private double _lastFrameSeconds;

    internal FrameTime(Func<double> clock)
    {
        _clock = clock;
        _startSeconds = clock();
        _lastFrameSeconds = _startSeconds;
    }

    internal void BeginFrame()
    {
        double now = _clock();
        float raw = (float)(now - _lastFrameSeconds);
        _lastFrameSeconds = now;
        if (raw < 0) raw = 0;
        float dt = MathF.Min(raw, MaximumDeltaTime);
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        DeltaTime = dt * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Static view of the current host's clock, for game code written against the usual engine names.</summary>
public static class Time
{
    private static FrameTime T => EngineHost.Current.Time;
    public static float time => T.Time;
    public static float deltaTime => T.DeltaTime;
    public static float unscaledTime => T.UnscaledTime;
    public static float unscaledDeltaTime => T.UnscaledDeltaTime;
    public static float realtimeSinceStartup => T.RealtimeSinceStartup;
    public static int frameCount => T.FrameCount;
    public static float timeScale { get => T.TimeScale; set => T.TimeScale = value; }
}
