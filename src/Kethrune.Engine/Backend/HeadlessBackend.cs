using System.Diagnostics;
using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// Draws nothing but keeps what it would have drawn, and takes injected taps and keys.
/// With a fake clock every frame advances by <see cref="FixedDelta"/> (plus whatever a test advances);
/// with a real clock frames are paced to the target rate so network waits mean what they say.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly bool _realTime;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly Queue<Action<InputState>> _pendingInput = new();
    private readonly HashSet<Key> _heldKeys = new();
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    // The last frame is kept as recycled copies; snapshots are made only when a test asks for them.
    private readonly List<DrawCommand> _frame = new();
    private int _frameCount;
    private List<DrawCommandSnapshot>? _lastFrame;
    private double _fakeNow;
    private double _nextFrameAt;
    private Vector2 _pointer = new(-1, -1);
    private bool _pointerDown;
    private WindowSettings _settings = new();

    /// <summary>The host's queue, whose work may start a real-time frame before its time (<see cref="MainThreadQueue.PromptFrames"/>).</summary>
    internal MainThreadQueue? Work { get; set; }

    public void WatchWork(MainThreadQueue work) => Work = work;

    public HeadlessBackend(bool realTime = false)
    {
        _realTime = realTime;
        Audio = (IAudioDevice?)RecordingAudioDevice.FromEnvironment(NowSeconds) ?? new SilentAudioDevice(NowSeconds);
    }

    public bool IsHeadless => true;
    public bool CloseRequested { get; set; }
    public bool Focused { get; set; } = true;
    public float FixedDelta { get; set; } = 1f / 60f;

    /// <summary>
    /// On the fake clock, a moment of real time after each frame, so replies from background work (HTTP, the local
    /// server) arrive within a few frames while game time still runs as fast as the frames do.
    /// </summary>
    public TimeSpan PauseEachFrame { get; set; }
    /// <summary>Silent unless replaced (before the host starts) or a recording is asked for.</summary>
    public IAudioDevice Audio { get; set; }
    public WindowSettings Settings => _settings;
    public int FramesRendered { get; private set; }

    /// <summary>What the last frame drew, copied so it survives the next frame.</summary>
    public IReadOnlyList<DrawCommandSnapshot> LastFrame
    {
        get
        {
            if (_lastFrame == null)
            {
                _lastFrame = new List<DrawCommandSnapshot>(_frameCount);
                for (int i = 0; i < _frameCount; i++) _lastFrame.Add(DrawCommandSnapshot.From(_frame[i]));
            }
            return _lastFrame;
        }
    }

    public void Open(WindowSettings settings) => _settings = settings;

    public double NowSeconds() => _realTime ? _watch.Elapsed.TotalSeconds : _fakeNow;

    /// <summary>Moves the fake clock on without a frame (tests of time-outs and waits).</summary>
    public void Advance(double seconds)
    {
        if (_realTime) throw new InvalidOperationException("The clock of a real-time headless backend cannot be advanced.");
        _fakeNow += seconds;
    }

    /// <summary>Presses and releases at a logical screen point over two frames.</summary>
    public void Tap(float x, float y)
    {
        _pendingInput.Enqueue(s => { _pointer = new Vector2(x, y); _pointerDown = true; });
        _pendingInput.Enqueue(s => { _pointerDown = false; });
    }

    public void PointerDown(float x, float y) => _pendingInput.Enqueue(s => { _pointer = new Vector2(x, y); _pointerDown = true; });
    public void PointerMove(float x, float y) => _pendingInput.Enqueue(s => { _pointer = new Vector2(x, y); });
    public void PointerUp() => _pendingInput.Enqueue(s => { _pointerDown = false; });

    /// <summary>Turns the mouse wheel for one frame (positive away from the user).</summary>
    public void Wheel(float steps) => _pendingInput.Enqueue(s => s.Wheel += steps);

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key key)
    {
        _pendingInput.Enqueue(s => _heldKeys.Add(key));
        _pendingInput.Enqueue(s => _heldKeys.Remove(key));
    }

    /// <summary>Holds a key down from the next frame until <see cref="ReleaseKey"/> (a modifier under other keys).</summary>
    public void HoldKey(Key key) => _pendingInput.Enqueue(s => _heldKeys.Add(key));

    public void ReleaseKey(Key key) => _pendingInput.Enqueue(s => _heldKeys.Remove(key));

    public void Type(string text) => _pendingInput.Enqueue(s => { foreach (var c in text) s.AddTyped(c); });

    public void PollInput(InputState input)
    {
        if (_pendingInput.Count > 0) _pendingInput.Dequeue()(input);
        input.PointerPosition = _pointer;
        input.PointerDown = _pointerDown;
        foreach (var k in AllKeys) input.SetKey(k, _heldKeys.Contains(k));
    }

    public void Render(DrawList list)
    {
        var commands = list.Commands;
        while (_frame.Count < commands.Count) _frame.Add(new DrawCommand());
        for (int i = 0; i < commands.Count; i++) _frame[i].CopyFrom(commands[i]);
        _frameCount = commands.Count;
        _lastFrame = null;
        FramesRendered++;
    }

    public void EndFrame()
    {
        if (!_realTime)
        {
            _fakeNow += FixedDelta;
            if (PauseEachFrame > TimeSpan.Zero) Thread.Sleep(PauseEachFrame);
            return;
        }
        double frame = 1.0 / Math.Max(1, _settings.TargetFps);
        double now = _watch.Elapsed.TotalSeconds;
        if (_nextFrameAt <= 0) _nextFrameAt = now;
        _nextFrameAt += frame;
        double wait = _nextFrameAt - now;
        if (wait > 0)
        {
            if (Work is not { PromptFrames: true } work) Thread.Sleep(TimeSpan.FromSeconds(wait));
            // Begun early, the frame after it keeps a whole frame's distance.
            else if (work.WaitForWork(TimeSpan.FromSeconds(wait))) _nextFrameAt = _watch.Elapsed.TotalSeconds;
        }
        else if (wait < -0.25) _nextFrameAt = now; // fell behind: don't try to catch up
    }

    public bool SaveScreenshot(string path)
    {
        // No pixels headless: write the draw list as text so a run still leaves a record.
        try
        {
            File.WriteAllLines(path, LastFrame.Select(c => c.ToString()));
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Headless", $"screenshot to '{path}': {ex.Message}");
            return false;
        }
    }

    public void Dispose() { }
}

/// <summary>An immutable copy of one draw command.</summary>
public sealed record DrawCommandSnapshot(DrawKind Kind, string Camera, string ObjectName, string? AssetName, string? Text, string? Label,
    Vector2 P0, Vector2 P2, Vector2 Position, float FontSize, Color Color, float Z, int Layer, RectF? Clip = null,
    int TextureId = 0, Vector4 UV = default, GameObject? Source = null, ShaderMode Shader = ShaderMode.Normal, RectF? Bounds = null)
{
    /// <summary>A copy of the command; <see cref="Bounds"/> is what it may paint on screen, a mesh's vertices included.</summary>
    public static DrawCommandSnapshot From(DrawCommand c) =>
        new(c.Kind, c.Camera, c.ObjectName, c.AssetName, c.Text, c.Label, c.P0, c.P2, c.Position, c.FontSize, c.Color, c.Z, c.Layer, c.Clip,
            c.TextureId, c.UV, c.Source, c.Shader, c.TryGetBounds(out var bounds) ? bounds : null);

    public override string ToString() => Kind switch
    {
        DrawKind.Text => $"text \"{Text}\" at ({Position.X:0},{Position.Y:0}) size {FontSize:0} [{Camera}] {ObjectName}{ClipText}",
        DrawKind.Mesh => $"mesh {ObjectName} [{Camera}]{ClipText}",
        _ => $"quad {AssetName ?? Label ?? "solid"} ({P0.X:0},{P0.Y:0})-({P2.X:0},{P2.Y:0}) [{Camera}] {ObjectName}{ClipText}",
    };

    private string ClipText => Clip is { } c ? $" clip ({c.X:0},{c.Y:0})-({c.XMax:0},{c.YMax:0})" : "";
}
