using System.Globalization;
using Kethrune.Engine;
using Kethrune.Core;

namespace Kethrune.Shell;

/// <summary>
/// Runs the named start-up steps: each frame it starts at most one step whose dependencies are all complete (the first
/// in queue order), publishes progress with the step's friendly text, and raises <see cref="DependenciesComplete"/>
/// once every step is complete.
/// </summary>
public sealed class DependencyExecutor : BaseUpdateable
{
    public const string DEPENDENCY_QUEUED = "QUEUED";
    public const string DEPENDENCY_READY = "READY";
    public const string DEPENDENCY_EXECUTING = "EXECUTING";
    public const string DEPENDENCY_COMPLETE = "COMPLETE";

    private const double LongRunningMs = 30000;

    private readonly OrderedDictionary<string, IDependencyAction> m_dependencies = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, List<string>> m_dependencyMap = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, string> m_dependencyStates = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, double> m_dependencyStartEnqueueTime = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, double> m_dependencyStartExecuteTime = new(StringComparer.Ordinal);
    private readonly Func<double> m_clockMs;
    private double m_allActionStartTime;
    private double m_lastLongRunningReport;
    private bool m_finished;

    /// <summary>Execution time of each completed step in ms, in order of first completion.</summary>
    public OrderedDictionary<string, double> Timings { get; } = new(StringComparer.Ordinal);

    /// <summary>True at construction: no step starts while another executes.</summary>
    public bool forceSerial = true;
    public bool isExecuting;
    public string LastDependencyStarted = "";
    private readonly List<string> m_nowReady = new();
    /// <summary>The name of the step started last; already set when the progress report of its start goes out.</summary>
    public string LastStartedName { get; private set; } = "";

    public event Action? DependenciesComplete;
    /// <summary>Progress (0 to 1) and the friendly text of the step that starts; 1 and "DONE!" at the end.</summary>
    public event Action<double, string>? DepedenciesUpdate;

    /// <param name="model">The model's services of the host being started, which the steps fill and read.</param>
    /// <param name="clockMs">Milliseconds of real time; by default the engine's time since start.</param>
    public DependencyExecutor(ModelServices model, Func<double>? clockMs = null)
    {
        Model = model ?? throw new ArgumentNullException(nameof(model));
        m_clockMs = clockMs ?? DefaultClock;
    }

    /// <summary>The model's services of the host being started.</summary>
    public ModelServices Model { get; }

    public override int FrameFrequency => 0;
    public override string Name => "DependencyExecutor";

    public override void Update(int unused) => checkQueue();

    public int numberOfActions => m_dependencies.Count;

    public double percentComplete
    {
        get
        {
            if (m_dependencies.Count == 0) return 0;
            int complete = 0;
            foreach (var state in m_dependencyStates.Values)
                if (state == DEPENDENCY_COMPLETE) complete++;
            return (double)complete / m_dependencies.Count;
        }
    }

    public IReadOnlyDictionary<string, double> dependencyStartEnqueueTime => m_dependencyStartEnqueueTime;
    public IReadOnlyDictionary<string, double> dependencyStartExecuteTime => m_dependencyStartExecuteTime;

    /// <summary>The state text of a step, or null for a name never added.</summary>
    public string? GetState(string name) => m_dependencyStates.TryGetValue(name, out var s) ? s : null;

    /// <summary>The names a step waits for, as read when it was added; empty for a name never added.</summary>
    public IReadOnlyList<string> DependenciesOf(string name) =>
        m_dependencyMap.TryGetValue(name, out var names) ? names : Array.Empty<string>();

    public bool IsFinished => m_finished;

    private double currentTime => m_clockMs();

    public void addAction(IDependencyAction action)
    {
        string name = action.Name;
        m_dependencies[name] = action;
        m_dependencyStates[name] = DEPENDENCY_QUEUED;
        m_dependencyStartEnqueueTime[name] = currentTime;
        m_dependencyMap[name] = new List<string>(action.Dependencies);
        action.Executor = this;
    }

    public void execute()
    {
        GameLog.info("Running " + m_dependencies.Count + " init actions");
        QueueForUpdates();
        m_allActionStartTime = currentTime;
        // A step a frame, but each frame as soon as a step or a reply is ready, where the frame loop allows it.
        m_frames = EngineHost.CurrentOrNull?.MainThread;
        if (m_frames != null) m_frames.PromptFrames = true;
    }

    private MainThreadQueue? m_frames;

    public void checkQueue()
    {
        if (m_finished) return;

        bool anyIncomplete = false;
        bool anyExecuting = false;
        foreach (var state in m_dependencyStates.Values)
        {
            if (state != DEPENDENCY_COMPLETE) anyIncomplete = true;
            if (state == DEPENDENCY_EXECUTING) anyExecuting = true;
        }
        if (anyExecuting && forceSerial) return;
        if (!anyIncomplete)
        {
            finish();
            return;
        }

        // Marked after the walk, through a list kept for it: this runs every frame of the start-up.
        foreach (var (name, state) in m_dependencyStates)
            if (state == DEPENDENCY_QUEUED && DependenciesMet(name)) m_nowReady.Add(name);
        foreach (var name in m_nowReady) m_dependencyStates[name] = DEPENDENCY_READY;
        m_nowReady.Clear();

        string? next = null;
        foreach (var (name, state) in m_dependencyStates)
        {
            if (state == DEPENDENCY_READY) { next = name; break; }
        }
        if (next != null)
        {
            Start(next);
            return;
        }

        double now = currentTime;
        if (now - m_lastLongRunningReport > LongRunningMs)
        {
            m_lastLongRunningReport = now;
            foreach (var (name, state) in m_dependencyStates)
            {
                if (state != DEPENDENCY_EXECUTING) continue;
                double running = now - m_dependencyStartExecuteTime[name];
                if (running >= LongRunningMs)
                    GameLog.warn(name + " has been executing for " + Num(running) + " MS");
            }
        }
    }

    private bool DependenciesMet(string name)
    {
        foreach (var dep in m_dependencyMap[name])
        {
            if (!m_dependencyStates.TryGetValue(dep, out var depState) || depState != DEPENDENCY_COMPLETE) return false;
        }
        return true;
    }

    private void Start(string name)
    {
        var action = m_dependencies[name];
        GameLog.warn("Starting init action " + name);
        LastDependencyStarted = action.FriendlyName;
        LastStartedName = name;
        RaiseUpdate(percentComplete, action.FriendlyName);
        m_dependencyStartExecuteTime[name] = currentTime;
        m_dependencyStates[name] = DEPENDENCY_EXECUTING;
        isExecuting = true;
        m_frames?.Wake();
        try
        {
            action.Execute();
        }
        catch (Exception ex)
        {
            // The step stays executing and is reported as long-running; start-up does not go on without it.
            GameLog.error("Init action " + name + " failed to start: " + ex, "DependencyExecutor");
        }
    }

    public void onActionComplete(IDependencyAction action)
    {
        string name = action.Name;
        if (!m_dependencyStates.TryGetValue(name, out var state)
            || (state != DEPENDENCY_EXECUTING && state != DEPENDENCY_COMPLETE)
            || !m_dependencyStartExecuteTime.TryGetValue(name, out var started))
        {
            GameLog.error("Completion reported for init action " + name + " that was never started; ignored", "DependencyExecutor");
            return;
        }
        m_dependencyStates[name] = DEPENDENCY_COMPLETE;
        double now = currentTime;
        double queued = now - m_dependencyStartEnqueueTime[name];
        double exec = now - started;
        GameLog.info(name + " completed after time queued: " + Num(queued) + " MS, exec: " + Num(exec) + " MS");
        Timings[name] = exec;
        Model.Get<IAnalytics>().CountSample("SYSTEM.init_step_complete", name);
        isExecuting = false;
        m_frames?.Wake();
    }

    private void finish()
    {
        m_finished = true;
        // Off from the next frame, which the scene the start-up leads to opens at once.
        if (m_frames is { } frames) frames.Post(() => frames.PromptFrames = false);
        double total = currentTime - m_allActionStartTime;
        var root = Model.Root;
        if (root is Behaviour behaviour && root.IsAlive) behaviour.SetTimeout(10f, root.ResetSleepTimeout);
        GameLog.warnSample("Finished executing " + m_dependencies.Count + " in " + Num(total) + " MS");
        GameLog.info("===== Break Down =====");
        foreach (var (name, ms) in Timings) GameLog.info(name + " : " + Num(ms) + " MS");
        Model.Get<IAnalytics>().Count("load_complete");
        RaiseUpdate(1, "DONE!");
        var complete = DependenciesComplete;
        if (complete != null)
        {
            foreach (Action handler in complete.GetInvocationList())
            {
                try { handler(); }
                catch (Exception ex) { GameLog.error("DependenciesComplete handler failed: " + ex, "DependencyExecutor"); }
            }
        }
        RemoveForUpdates();
    }

    private void RaiseUpdate(double progress, string text)
    {
        var update = DepedenciesUpdate;
        if (update == null) return;
        foreach (Action<double, string> handler in update.GetInvocationList())
        {
            try { handler(progress, text); }
            catch (Exception ex) { GameLog.error("DepedenciesUpdate handler failed: " + ex, "DependencyExecutor"); }
        }
    }

    private static string Num(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static double DefaultClock()
    {
        var host = EngineHost.CurrentOrNull;
        return host == null ? Environment.TickCount64 : host.Time.RealtimeSinceStartupDouble * 1000.0;
    }
}
