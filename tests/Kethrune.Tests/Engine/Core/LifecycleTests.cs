/*
 * Pins down when the engine calls a behaviour's hooks, and how objects are activated, destroyed,
 * reloaded and found. Most tests attach a Recorder, step the host frame by frame and compare the
 * recorded calls with the expected list. Destruction is deferred: Destroy only marks an object,
 * and the Step that follows or is under way removes it at its end, so the number of Step calls
 * matters to the expected lists.
 */
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Core;

public class LifecycleTests
{
    /// <summary>
    /// Writes down each hook as Tag plus its name. Awake and OnEnable run inside AddComponent on an
    /// active object, before a caller can set Tag, so those entries carry no tag.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public string Tag = "";
        public Action<Recorder>? OnUpdate;
        private void Log(string s) => Calls.Add(Tag + s);
        protected internal override void Awake() => Log("Awake");
        protected internal override void OnEnable() => Log("OnEnable");
        protected internal override void Start() => Log("Start");
        /// <summary>
        /// Logs before calling OnUpdate, so the entry is there even if the callback throws.
        /// </summary>
        protected internal override void Update() { Log("Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Log("LateUpdate");
        protected internal override void OnDisable() => Log("OnDisable");
        protected internal override void OnDestroy() => Log("OnDestroy");
    }

    /// <summary>
    /// Objects created afterwards without naming a host belong to this one, which is why tests call
    /// this before making any.
    /// </summary>
    private static EngineHost NewHost()
    {
        var host = new EngineHost(new HeadlessBackend());
        host.Start();
        return host;
    }

    [Fact]
    public void HooksRunInOrderFromAddToDestroy()
    {
        using var host = NewHost();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        host.Step();
        host.Step();
        go.Destroy();
        // Between the request and the end of the frame an object is neither alive nor destroyed.
        Assert.False(go.IsAlive);
        Assert.False(go.IsDestroyed); // deferred to the end of the frame
        host.Step();

        // Three steps give three Update and LateUpdate pairs: the frame after Destroy was called
        // still runs in full before OnDisable and OnDestroy.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate",
            "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.True(go.IsDestroyed);
        Assert.DoesNotContain(go, host.Roots);
    }

    private class LateOnly : Behaviour
    {
        public int Late;
        protected internal override void LateUpdate() => Late++;
    }

    /// <summary>
    /// Declares no hook of its own, so its LateUpdate calls must come through the base class.
    /// </summary>
    private sealed class Inherits : LateOnly { }

    /// <summary>
    /// Overrides no hook; it serves as filler among the recorders.
    /// </summary>
    private sealed class Quiet : Behaviour { }

    [Fact]
    public void UpdatesReachOnlyTheirOwnersInOrderThroughDestroysAndInheritance()
    {
        using var host = NewHost();
        var order = new List<string>();
        var quiet = new List<GameObject>();
        var recorders = new List<Recorder>();
        for (int i = 0; i < 200; i++)
        {
            var q = new GameObject("q" + i);
            q.AddComponent<Quiet>();
            quiet.Add(q);
            // Lets through 0, 20, 40 and so on up to 180: ten recorders spread among 200 quiet
            // objects.
            if (i % 20 != 0) continue;
            var r = new GameObject("r" + i).AddComponent<Recorder>();
            r.Tag = i.ToString();
            // The lambda needs its own copy: a for loop has a single i, so capturing it would make
            // every recorder report 200.
            int at = i;
            r.OnUpdate = _ => order.Add(at.ToString());
            recorders.Add(r);
        }
        var late = new GameObject("late").AddComponent<LateOnly>();
        var inherited = new GameObject("inherited").AddComponent<Inherits>();
        host.Step();
        // Enough destroyed to compact the lists; the rest keep their order.
        foreach (var q in quiet) q.Destroy();
        // Index 3 is the recorder made at i = 60, the one absent from the expected order.
        recorders[3].gameObject.Destroy();
        host.Step();
        // The step above still updated recorder 60 before removing it, so only the order of the
        // next frame is compared.
        order.Clear();
        host.Step();

        Assert.Equal(new[] { "0", "20", "40", "80", "100", "120", "140", "160", "180" }, order);
        Assert.Equal(3, late.Late);
        Assert.Equal(3, inherited.Late);
        // Nine recorders, one LateOnly and one Inherits are left.
        Assert.Equal(11, host.BehaviourCount);
    }

    [Fact]
    public void DestroyAskedDuringUpdateLetsTheFrameFinishThenRemovesTheSubtree()
    {
        using var host = NewHost();
        var parent = new GameObject("parent");
        var child = parent.AddChild("child");
        var pr = parent.AddComponent<Recorder>();
        var cr = child.AddComponent<Recorder>();
        // Asks for the destruction in the middle of a frame, from the parent's own Update.
        pr.OnUpdate = _ => parent.Destroy();
        host.Step();

        Assert.Contains("LateUpdate", cr.Calls); // same frame goes on for everyone
        // The child goes in the same Step as its parent, although only the parent was told to be
        // destroyed.
        Assert.Equal("OnDestroy", cr.Calls[^1]);
        Assert.True(child.IsDestroyed);
        Assert.Null(host.Find("child"));
    }

    [Fact]
    public void StartWaitsForTheNextFrameWhenAddedDuringUpdate()
    {
        using var host = NewHost();
        Recorder? late = null;
        var spawner = new GameObject("spawner").AddComponent<Recorder>();
        spawner.OnUpdate = s =>
        {
            // The spawner updates every frame; this guard keeps the second step from replacing the
            // object under test.
            if (late != null) return;
            late = new GameObject("late").AddComponent<Recorder>();
        };
        host.Step();
        // Even the LateUpdate later in that frame passes the newcomer by: no frame hook comes
        // before its Start.
        Assert.Equal(new[] { "Awake", "OnEnable" }, late!.Calls);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, late.Calls);
    }

    [Fact]
    public void InactiveObjectsAwakeOnFirstActivationAndSkipUpdates()
    {
        using var host = NewHost();
        var parent = new GameObject("p");
        parent.SetActive(false);
        // The child itself was never switched off; its inactive parent is enough to hold back
        // Awake.
        var r = parent.AddChild("c").AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.Calls);

        parent.SetActive(true);
        host.Step();
        parent.SetActive(false);
        host.Step();
        // A single Update shows that the last step skipped the object, and switching off brings
        // OnDisable but no OnDestroy.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable" }, r.Calls);
    }

    [Fact]
    public void ReloadingTheRootSceneDestroysEverythingAndBuildsAgain()
    {
        // NewHost is not used, because the scene builder is set before Start.
        using var host = new EngineHost(new HeadlessBackend());
        var built = new List<Recorder>();
        host.RootSceneBuilder = h => built.Add(new GameObject(h, "Root").AddComponent<Recorder>());
        host.Start();
        host.Step();
        host.ReloadRootScene();
        host.Step();

        Assert.Equal(2, built.Count);
        Assert.Equal("OnDestroy", built[0].Calls[^1]);
        Assert.Single(host.Roots);
        Assert.Same(built[1].gameObject, host.Roots[0]);
        // The first build counts as a load too, so one reload makes two.
        Assert.Equal(2, host.RootSceneLoads);
    }

    [Fact]
    public void AnExceptionInOneBehaviourDoesNotStopTheOthers()
    {
        using var host = NewHost();
        // Created before the good one, so it updates first and its exception comes before the
        // other's turn.
        var bad = new GameObject("bad").AddComponent<Recorder>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new GameObject("good").AddComponent<Recorder>();
        var errors = new List<string>();
        EngineLog.Sink = (level, section, msg) => { if (level == EngineLogLevel.Error) errors.Add(msg); };
        // The sink is static, so it is cleared even if the step throws; otherwise later tests
        // would log into this list.
        try { host.Step(); }
        finally { EngineLog.Sink = null; }
        Assert.Contains("Update", good.Calls);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void FindsByNameAndPath()
    {
        using var host = NewHost();
        var root = new GameObject("MainGame");
        var slot = root.AddChild("Slot3");
        slot.AddChild("Highlight3");
        Assert.Same(slot.Children[0], root.Find("Slot3/Highlight3"));
        // The host's path begins with the root's name, while a path given to an object starts
        // below that object.
        Assert.Same(slot.Children[0], host.FindPath("MainGame/Slot3/Highlight3"));
        // A single name given to the host is found at any depth.
        Assert.Same(slot.Children[0], host.Find("Highlight3"));
        Assert.Null(root.Find("Highlight3")); // a single name looks at direct children only
        Assert.Equal("MainGame/Slot3/Highlight3", slot.Children[0].Path);
    }
}
