using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// Turns one pointer's samples into gestures: touch down, drag start, drag and drag end (with velocity), tap, double tap,
/// swipe, and pinch from the wheel. It does no picking: whoever feeds it (the input picker, a test) says what a press
/// landed on. It holds no host and allocates nothing per sample.
/// </summary>
public sealed class GestureRecognizer
{
    private const int HistorySize = 16;
    private readonly Gesture _gesture = new();
    private readonly Gesture _wheel = new();
    private readonly double[] _sampleTimes = new double[HistorySize];
    private readonly Vector2[] _samplePositions = new Vector2[HistorySize];
    private int _sampleCount, _sampleHead;
    private double _pressTime;
    private Vector2 _last;
    // The last tap, for double taps.
    private double _lastTapTime = double.NegativeInfinity;
    private Vector2 _lastTapPosition;
    private GameObject? _lastTapTarget;
    private double _lastWheelTime;
    private bool _pinching;

    public GestureRecognizer(GestureSettings? settings = null) => Settings = settings ?? GestureSettings.Default;

    public GestureSettings Settings { get; set; }
    public bool IsPressed { get; private set; }
    public bool IsDragging { get; private set; }
    /// <summary>The gesture of the held press (valid while <see cref="IsPressed"/>).</summary>
    public Gesture Current => _gesture;

    /// <summary>Every event, in order. Handlers run inside the feeding call.</summary>
    public event Action<Gesture>? Recognized;

    /// <summary>The pointer went down on <paramref name="target"/> (picked through <paramref name="camera"/>).</summary>
    public void Press(double time, Vector2 screen, GameObject? target, Camera? camera, int screenWidth, int screenHeight)
    {
        if (IsPressed) Cancel();
        IsPressed = true;
        IsDragging = false;
        _pressTime = time;
        _last = screen;
        _sampleCount = 0;
        AddSample(time, screen);
        var g = _gesture;
        g.Target = target;
        g.Camera = camera;
        g.ScreenWidth = screenWidth;
        g.ScreenHeight = screenHeight;
        g.StartScreenPosition = screen;
        g.StartWorld = ToWorld(g, screen);
        g.ScreenVelocity = g.Velocity = Vector2.Zero;
        g.Direction = SwipeDirection.None;
        g.PinchDelta = g.WheelSteps = 0;
        Raise(GestureKind.TouchDown, screen, time);
    }

    /// <summary>A sample while held; call it every frame, moved or not, so the velocity knows when the pointer stopped.</summary>
    public void Move(double time, Vector2 screen)
    {
        if (!IsPressed) return;
        AddSample(time, screen);
        if (!IsDragging)
        {
            if (Vector2.Distance(screen, _gesture.StartScreenPosition) <= Settings.DragThreshold) return;
            IsDragging = true;
            // The drag counts from the press point, so nothing the threshold swallowed is lost.
            _last = _gesture.StartScreenPosition;
            UpdateVelocity(time);
            Raise(GestureKind.DragStart, screen, time);
            return;
        }
        if (screen == _last) return;
        UpdateVelocity(time);
        Raise(GestureKind.Drag, screen, time);
    }

    public void Release(double time, Vector2 screen)
    {
        if (!IsPressed) return;
        Move(time, screen);
        IsPressed = false;
        var g = _gesture;
        if (IsDragging)
        {
            IsDragging = false;
            UpdateVelocity(time);
            Raise(GestureKind.DragEnd, screen, time);
            var moved = screen - g.StartScreenPosition;
            if (moved.Length() >= Settings.SwipeMinDistance && g.ScreenVelocity.Length() >= Settings.SwipeMinSpeed)
            {
                g.Direction = MathF.Abs(moved.X) >= MathF.Abs(moved.Y)
                    ? (moved.X < 0 ? SwipeDirection.Left : SwipeDirection.Right)
                    : (moved.Y < 0 ? SwipeDirection.Up : SwipeDirection.Down);
                Raise(GestureKind.Swipe, screen, time);
            }
            _lastTapTime = double.NegativeInfinity;
            return;
        }
        bool second = _pressTime - _lastTapTime <= Settings.DoubleTapInterval
            && Vector2.Distance(g.StartScreenPosition, _lastTapPosition) <= Settings.DoubleTapDistance
            && g.Target == _lastTapTarget;
        if (second)
        {
            _lastTapTime = double.NegativeInfinity;
            Raise(GestureKind.DoubleTap, screen, time);
            return;
        }
        _lastTapTime = time;
        _lastTapPosition = g.StartScreenPosition;
        _lastTapTarget = g.Target;
        Raise(GestureKind.Tap, screen, time);
    }

    /// <summary>Abandons the held press: a <see cref="GestureKind.Cancel"/>, and no tap or drag end.</summary>
    public void Cancel()
    {
        if (!IsPressed) return;
        IsPressed = false;
        IsDragging = false;
        Raise(GestureKind.Cancel, _last, _pressTime + _gesture.Duration);
    }

    /// <summary>Mouse wheel steps this frame over <paramref name="target"/>: a pinch, ended after a quiet spell by <see cref="Idle"/>.</summary>
    public void Wheel(double time, Vector2 screen, float steps, GameObject? target, Camera? camera, int screenWidth, int screenHeight)
    {
        if (steps == 0) return;
        var g = _wheel;
        g.Kind = GestureKind.Pinch;
        g.Target = target;
        g.Camera = camera;
        g.ScreenWidth = screenWidth;
        g.ScreenHeight = screenHeight;
        g.ScreenPosition = g.StartScreenPosition = screen;
        g.World = g.StartWorld = ToWorld(g, screen);
        g.ScreenDelta = g.WorldDelta = g.ScreenVelocity = g.Velocity = Vector2.Zero;
        g.WheelSteps = steps;
        g.PinchDelta = steps * Settings.WheelPinchPixels;
        _pinching = true;
        _lastWheelTime = time;
        Recognized?.Invoke(g);
    }

    /// <summary>Time passing: ends a wheel pinch that has gone quiet.</summary>
    public void Idle(double time)
    {
        if (!_pinching || time - _lastWheelTime < Settings.PinchEndDelay) return;
        _pinching = false;
        var g = _wheel;
        g.Kind = GestureKind.PinchEnd;
        g.PinchDelta = g.WheelSteps = 0;
        Recognized?.Invoke(g);
    }

    /// <summary>Forgets the last tap (a double tap cannot span a scene change).</summary>
    public void ForgetTap()
    {
        _lastTapTime = double.NegativeInfinity;
        _lastTapTarget = null;
    }

    private void Raise(GestureKind kind, Vector2 screen, double time)
    {
        var g = _gesture;
        g.Kind = kind;
        g.ScreenDelta = screen - _last;
        g.ScreenPosition = screen;
        var world = ToWorld(g, screen);
        g.WorldDelta = world - g.World;
        if (kind == GestureKind.TouchDown) g.WorldDelta = Vector2.Zero;
        g.World = world;
        g.Duration = (float)(time - _pressTime);
        _last = screen;
        Recognized?.Invoke(g);
    }

    private void AddSample(double time, Vector2 screen)
    {
        _sampleHead = (_sampleHead + 1) % HistorySize;
        _sampleTimes[_sampleHead] = time;
        _samplePositions[_sampleHead] = screen;
        if (_sampleCount < HistorySize) _sampleCount++;
    }

    /// <summary>Velocity from the oldest sample inside the window to the newest; zero when the pointer has rested that long.</summary>
    private void UpdateVelocity(double now)
    {
        var g = _gesture;
        int newest = _sampleHead;
        int oldest = newest;
        for (int i = 1; i < _sampleCount; i++)
        {
            int at = (newest - i + HistorySize) % HistorySize;
            if (now - _sampleTimes[at] > Settings.VelocityWindow) break;
            oldest = at;
        }
        double dt = _sampleTimes[newest] - _sampleTimes[oldest];
        g.ScreenVelocity = dt <= 1e-6 ? Vector2.Zero : (_samplePositions[newest] - _samplePositions[oldest]) / (float)dt;
        float ppu = g.Camera != null && g.Camera.IsAlive ? g.Camera.PixelsPerUnit(g.ScreenHeight) : 1f;
        g.Velocity = new Vector2(g.ScreenVelocity.X, -g.ScreenVelocity.Y) / ppu;
    }

    private static Vector2 ToWorld(Gesture g, Vector2 screen)
    {
        if (g.Camera == null || !g.Camera.IsAlive) return new Vector2(screen.X, -screen.Y);
        var w = g.Camera.ScreenToWorld(screen, g.ScreenWidth, g.ScreenHeight);
        return new Vector2(w.X, w.Y);
    }
}
