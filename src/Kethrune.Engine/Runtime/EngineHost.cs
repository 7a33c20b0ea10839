namespace Kethrune.Engine;

/// <summary>
/// One running engine: the scene, the frame loop, time, routines, tweens, input, drawing and the main-thread queue.
/// A frame: main-thread queue, input, Start and Update, routines, LateUpdate, tweens, deferred destroys, draw.
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic] private static EngineHost? s_current;
    // The host whose frame runs on this thread: what its frame runs (posted work included) is its, whatever the flow.
    [ThreadStatic] private static EngineHost? s_stepping;
    // The host the flow made current. Pool threads serve many flows, so a host another flow left on the thread (never
    // disposed, or disposed on another thread) is not this flow's: its set-up goes to the next host it makes.
    private static readonly AsyncLocal<EngineHost?> s_flowHost = new();

    private readonly List<GameObject> _roots = new();
    private bool _reloadRequested;
    private bool _lastFocused = true;
    private Fonts? _fonts;
    private SoundLibrary? _sounds;

    /// <summary>The host running on this thread.</summary>
    public static EngineHost Current => CurrentOrNull ?? throw new InvalidOperationException("No engine host is running on this thread.");

    /// <summary>The host running on this thread, when this flow made it current or its frame is running; else null.</summary>
    public static EngineHost? CurrentOrNull
    {
        get
        {
            var host = s_current;
            if (host == null || ReferenceEquals(host, s_stepping)) return host;
            return ReferenceEquals(s_flowHost.Value, host) ? host : null;
        }
    }

    public IBackend Backend { get; }
    public WindowSettings Settings { get; }
    public FrameTime Time { get; }
    public MainThreadQueue MainThread { get; } = new();
    public InputState Input { get; } = new();
    public GraphicsResources Graphics { get; } = new();
    public DrawList DrawList { get; } = new();
    public TweenRunner Tweens { get; }
    /// <summary>What the layers above the engine keep for this host (their services and state), by type.</summary>
    public HostItems Items { get; } = HostItems.TakeDetached();
    /// <summary>This host's named object builders.</summary>
    public ObjectTemplateRegistry Templates => Items.Get<ObjectTemplateRegistry>();
    /// <summary>Fonts by name; the system's sans face is registered as "default" when first asked for.</summary>
    public Fonts Fonts => _fonts ??= new Fonts(Graphics);
    /// <summary>Sound clips by name, and the master volumes.</summary>
    public SoundLibrary Sounds => _sounds ??= new SoundLibrary(this);
    public UIInputManager UIInput { get; }
    public SceneRenderer Renderer { get; }
    /// <summary>Sprite collections by name, loaded from packages.</summary>
    public SpriteCollections Sprites { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }

    /// <summary>Builds the root scene; called at start and on every reload.</summary>
    public Action<EngineHost>? RootSceneBuilder { get; set; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public int RootSceneLoads { get; private set; }

    /// <summary>Raised at the end of each frame, after drawing.</summary>
    public event Action? FrameEnded;

    public EngineHost(IBackend backend, WindowSettings? settings = null)
    {
        Backend = backend;
        Settings = settings ?? new WindowSettings();
        Time = new FrameTime(backend.NowSeconds);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        UIInput = new UIInputManager(this);
        Renderer = new SceneRenderer(this);
        Sprites = new SpriteCollections(Graphics);
        backend.WatchWork(MainThread);
        DrawList.LogicalWidth = Settings.LogicalWidth;
        DrawList.LogicalHeight = Settings.LogicalHeight;
        DrawList.Graphics = Graphics;
        MakeCurrent();
    }

    /// <summary>Makes this host the one that static helpers (Time, new GameObject) use on this thread.</summary>
    public void MakeCurrent()
    {
        s_current = this;
        if (!ReferenceEquals(s_flowHost.Value, this)) s_flowHost.Value = this;
        MainThread.BindToCurrentThread();
        var current = SynchronizationContext.Current;
        if (current is MainThreadSynchronizationContext mine && mine.Queue == MainThread) return;
        if (current is not MainThreadSynchronizationContext) _previousContext = current;
        SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext(MainThread));
    }

    private SynchronizationContext? _previousContext;

    public IReadOnlyList<GameObject> Roots => _roots;
    public int BehaviourCount => Lifecycle.BehaviourCount;

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    /// <summary>Opens the backend and builds the root scene.</summary>
    public void Start()
    {
        MakeCurrent();
        Backend.Open(Settings);
        LoadRootScene();
    }

    /// <summary>Destroys every object at the end of this frame and builds the root scene again.</summary>
    public void ReloadRootScene() => _reloadRequested = true;

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        // The flow that steps a host drives it: its code between frames reads this host.
        if (s_current != this || !ReferenceEquals(s_flowHost.Value, this)) MakeCurrent();
        var outer = s_stepping;
        s_stepping = this;
        try { Frame(); }
        finally { s_stepping = outer; }
    }

    private void Frame()
    {
        Time.BeginFrame();
        MainThread.Drain();

        Input.BeginFrame();
        Backend.PollInput(Input);
        Input.EndPoll();
        bool focused = Backend.Focused;
        if (focused != _lastFocused)
        {
            _lastFocused = focused;
            Lifecycle.NotifyFocus(focused);
        }
        UIInput.Process();

        Lifecycle.RunStarts();
        Lifecycle.RunUpdates(late: false);
        Routines.Resume();
        Lifecycle.RunUpdates(late: true);
        Tweens.Tick();
        Lifecycle.ProcessDestroys();
        if (_reloadRequested) LoadRootScene();

        Backend.Audio.Update();
        DrawList.Clear();
        Renderer.Build(DrawList);
        Backend.Render(DrawList);
        Backend.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>Runs frames until quit, the window closes, <paramref name="maxFrames"/> pass or <paramref name="stop"/> says so.</summary>
    public int Run(int? maxFrames = null, Func<bool>? stop = null)
    {
        int frames = 0;
        while (!QuitRequested && !Backend.CloseRequested)
        {
            if (maxFrames.HasValue && frames >= maxFrames.Value) break;
            Step();
            frames++;
            if (stop != null && stop()) break;
        }
        return frames;
    }

    private void LoadRootScene()
    {
        _reloadRequested = false;
        foreach (var root in _roots.ToArray()) Lifecycle.DestroyNow(root);
        Lifecycle.ProcessDestroys();
        Routines.Clear();
        Tweens.Clear();
        UIInput.Reset();
        RootSceneLoads++;
        try { RootSceneBuilder?.Invoke(this); }
        catch (Exception ex) { EngineLog.Error("RootScene", ex); }
    }

    /// <summary>Finds an active object by name anywhere in the scene.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || !root.ActiveInHierarchy) continue;
            if (root.Name == name) return root;
            var found = root.FindDeep(name);
            if (found != null && found.ActiveInHierarchy) return found;
        }
        return null;
    }

    /// <summary>Finds by path from a root ("MainGame/Popups").</summary>
    public GameObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || root.Name != rootName) continue;
            if (slash < 0) return root;
            var found = root.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>(_roots.AsEnumerable().Reverse());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    public void Dispose()
    {
        foreach (var root in _roots.ToArray()) Lifecycle.DestroyNow(root);
        Lifecycle.ProcessDestroys();
        Backend.Dispose();
        if (s_current == this) s_current = null;
        if (ReferenceEquals(s_flowHost.Value, this)) s_flowHost.Value = null;
        // Leave the thread as it was found: blocking waits on it would otherwise post to a loop that no longer runs.
        if (SynchronizationContext.Current is MainThreadSynchronizationContext ctx && ctx.Queue == MainThread)
            SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
