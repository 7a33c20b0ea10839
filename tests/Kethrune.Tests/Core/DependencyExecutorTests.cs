/*
 * Drives a DependencyExecutor by hand, one Update call per frame, and checks when queued steps
 * start, wait, finish and get reported. The nested Step records its executions and completes only
 * when told to, or inside Execute if built that way, so each test decides when a dependency is
 * met. A test adds steps, calls execute() and then Update; a pass starts at most one ready step,
 * and a completion takes effect for the others in a later pass. Time comes from the _now field,
 * which the executor reads through a delegate.
 */
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class DependencyExecutorTests
{
    private sealed class Step : IDependencyAction
    {
        private readonly string[] _deps;
        private readonly List<string>? _started;
        private DependencyExecutor? m_executor;

        public Step(string name, string[] deps, List<string>? started = null, bool completeAtOnce = false)
        {
            Name = name;
            _deps = deps;
            _started = started;
            CompleteAtOnce = completeAtOnce;
        }

        public string Name { get; }
        public string FriendlyName => "Doing " + Name;
        /// <summary>
        /// Builds a new list on each read, so a caller cannot alter _deps. It also means that the
        /// allocation test fails if the executor or the stall check reads this property in a
        /// waiting frame.
        /// </summary>
        public List<string> Dependencies => new(_deps);
        public DependencyExecutor? Executor { get => m_executor; set => m_executor = value; }
        public bool CompleteAtOnce { get; }
        public int Executions;

        public void Execute()
        {
            Executions++;
            _started?.Add(Name);
            // Completing here calls back into the executor while its pass is still running this
            // step, which covers actions that finish synchronously.
            if (CompleteAtOnce) Complete();
        }

        /// <summary>
        /// Needs m_executor, which the step never sets itself: this works only after an executor
        /// has taken the step and assigned the Executor property.
        /// </summary>
        public void Complete() => m_executor!.onActionComplete(this);
    }

    /// <summary>
    /// Clock in milliseconds, read through the lambda in NewExecutor. Tests move it by assignment,
    /// so timings and the thirty-second reports need no real waiting.
    /// </summary>
    private double _now;

    /// <summary>
    /// xUnit creates a new instance for each test, so the shared core state is reset and _now is
    /// back at 0 before each one.
    /// </summary>
    public DependencyExecutorTests() => CoreTestState.Reset();

    private DependencyExecutor NewExecutor(bool serial)
    {
        var ex = new DependencyExecutor(Kethrune.Shell.ModelServices.Current, () => _now) { forceSerial = serial };
        return ex;
    }

    /// <summary>
    /// Builds the long step names for the queue table: D("Font") gives "FontDependencyAction".
    /// </summary>
    private static string D(string shortName) => shortName + "DependencyAction";

    [Fact]
    public void AStartUpWaitingOnARequestCostsNothingAFrame()
    {
        // The title can wait on the server for a long time: its frames ask the queue and the stall check each time.
        var ex = NewExecutor(serial: false);
        var waiting = new Step("Waiting", Array.Empty<string>());
        var steps = new IDependencyAction[] { waiting, new Step("After", new[] { "Waiting" }), new Step("Later", new[] { "After", "Unqueued" }) };
        foreach (var s in steps) ex.addAction(s);
        ex.execute();
        ex.Update(0);
        Assert.Equal(DependencyExecutor.DEPENDENCY_EXECUTING, ex.GetState("Waiting"));
        // An unmeasured round of both calls, so that work done only on the first use is over
        // before the allocation count begins.
        ex.Update(0);
        StartupProgress.IsWaitingForUnqueuedSteps(ex, steps, out _);

        // The counter covers this thread only, so tests running in parallel do not disturb it. A
        // single object allocated in any of the 100 rounds makes the difference non-zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            ex.Update(0);
            // Later already names a step that is not in the queue, but Waiting is still executing
            // and can release After, so the start-up does not count as stalled yet.
            Assert.False(StartupProgress.IsWaitingForUnqueuedSteps(ex, steps, out _));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Once the request is answered the rest goes on, and the stall on the step never queued is named.
        waiting.Complete();
        ex.Update(0);
        Assert.Equal(DependencyExecutor.DEPENDENCY_EXECUTING, ex.GetState("After"));
        ((Step)steps[1]).Complete();
        ex.Update(0);
        Assert.True(StartupProgress.IsWaitingForUnqueuedSteps(ex, steps, out var missing));
        Assert.Equal(new[] { "Unqueued" }, missing);
    }

    [Fact]
    public void TheRootQueueStartsTheRegistryStepFirstThenOneReadyStepPerFrameInQueueOrder()
    {
        var started = new List<string>();
        var ex = NewExecutor(serial: false);
        // The first nine steps of the root object's queue, with their dependencies; only the registry step completes at once.
        var rows = new (string name, string[] deps)[]
        {
            (D("EngineInit"), new[] { "ServiceLocatorDependencyAction" }),
            (D("DeveloperIdentity"), new[] { "ServiceLocatorDependencyAction" }),
            (D("Font"), new[] { "ServiceLocatorDependencyAction", D("ManifestLoad") }),
            (D("ExternalIdentity"), new[] { "ServiceLocatorDependencyAction", D("EngineInit") }),
            (D("ExternalPersistence"), new[] { D("EngineInit") }),
            (D("InternetConnectivity"), new[] { D("EngineInit") }),
            (D("LocalizationInit"), new[] { D("EngineInit"), D("ManifestLoad") }),
            (D("AssetPrefetch"), new[] { "ServiceLocatorDependencyAction", D("EngineInit"), D("EntityTemplate"), D("JSONCacheInit") }),
            ("ServiceLocatorDependencyAction", Array.Empty<string>()),
        };
        var steps = rows.Select(r => new Step(r.name, r.deps, started, completeAtOnce: r.name == "ServiceLocatorDependencyAction")).ToList();
        foreach (var s in steps) ex.addAction(s);
        ex.execute();

        // The registry step was added last, yet it starts first because it is the only one of the
        // nine without a dependency.
        ex.Update(0);
        Assert.Equal(new[] { "ServiceLocatorDependencyAction" }, started);
        Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, ex.GetState("ServiceLocatorDependencyAction"));

        // The completed registry step makes both EngineInit and DeveloperIdentity ready.
        // EngineInit was added earlier and takes this frame, so DeveloperIdentity is left READY
        // until the next one.
        ex.Update(0);
        Assert.Equal(D("EngineInit"), started[^1]);
        Assert.Equal(DependencyExecutor.DEPENDENCY_READY, ex.GetState(D("DeveloperIdentity")));

        ex.Update(0);
        Assert.Equal(D("DeveloperIdentity"), started[^1]);
        Assert.Equal(3, started.Count);

        // Engine set-up completes: the three steps that waited only for it start in queue order, one per frame.
        steps[0].Complete();
        // Three frames are enough for the three steps. The fourth shows that nothing else starts:
        // Font and LocalizationInit still lack ManifestLoad, and AssetPrefetch still lacks
        // EntityTemplate and JSONCacheInit.
        for (int i = 0; i < 4; i++) ex.Update(0);
        Assert.Equal(new[] { D("ExternalIdentity"), D("ExternalPersistence"), D("InternetConnectivity") }, started.Skip(3));
        Assert.Equal(DependencyExecutor.DEPENDENCY_QUEUED, ex.GetState(D("Font")));
    }

    /// <summary>
    /// A and B have no dependencies, so both could run. In serial mode A, still executing, holds B
    /// back in the second frame, and B starts in the first pass after A completes. Otherwise B
    /// starts in the second frame and the completion of A adds nothing.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "A" }, new[] { "A", "B" })]
    [InlineData(false, new[] { "A", "B" }, new[] { "A", "B" })]
    public void SerialModeHoldsReadyStepsWhileOneExecutes(bool serial, string[] afterTwoFrames, string[] afterCompletion)
    {
        var started = new List<string>();
        var ex = NewExecutor(serial);
        var a = new Step("A", Array.Empty<string>(), started);
        var b = new Step("B", Array.Empty<string>(), started);
        ex.addAction(a);
        ex.addAction(b);
        ex.execute();

        ex.Update(0);
        ex.Update(0);
        Assert.Equal(afterTwoFrames, started);

        a.Complete();
        ex.Update(0);
        Assert.Equal(afterCompletion, started);
    }

    [Fact]
    public void ProgressCountsOnlyCompletedStepsAndEndsWithDoneBeforeTheCompletionEvent()
    {
        var events = new List<string>();
        var ex = NewExecutor(serial: false);
        var a = new Step("A", Array.Empty<string>());
        var b = new Step("B", new[] { "A" });
        var c = new Step("C", new[] { "B" });
        foreach (var s in new[] { a, b, c }) ex.addAction(s);
        // Rounding to three decimals turns the completed shares 0/3, 1/3 and 2/3 into 0, 0.333 and
        // 0.667. A step that has started but not completed does not raise the share.
        ex.DepedenciesUpdate += (p, text) => events.Add($"{p:0.###}|{text}");
        ex.DependenciesComplete += () => events.Add("complete");
        ex.execute();

        ex.Update(0);
        a.Complete();
        ex.Update(0);
        b.Complete();
        ex.Update(0);
        c.Complete();
        // C is complete by now, but its completion raises no event by itself: the list still has
        // three entries until the next Update notices that all steps are done.
        Assert.Equal(new[] { "0|Doing A", "0.333|Doing B", "0.667|Doing C" }, events);
        Assert.Equal("Doing C", ex.LastDependencyStarted);

        ex.Update(0);
        Assert.Equal(new[] { "1|DONE!", "complete" }, events.Skip(3));
        Assert.True(ex.IsFinished);
        Assert.Equal(new[] { "A", "B", "C" }, ex.Timings.Keys);

        // Not ticked again: later steps never start, the events are not raised twice.
        var late = new Step("Late", Array.Empty<string>());
        ex.addAction(late);
        ex.Update(0);
        Assert.Equal(0, late.Executions);
        Assert.Equal(5, events.Count);
    }

    [Fact]
    public void AnEmptyExecutorFinishesInItsFirstPass()
    {
        var ex = NewExecutor(serial: false);
        double? progress = null;
        int completions = 0;
        ex.DepedenciesUpdate += (p, _) => progress = p;
        ex.DependenciesComplete += () => completions++;
        ex.execute();
        ex.Update(0);
        Assert.Equal(1.0, progress);
        Assert.Equal(1, completions);
        // The event carries 1.0 at the end while this property stays 0 for an empty queue, so the
        // two cannot replace each other.
        Assert.Equal(0, ex.percentComplete);
    }

    [Fact]
    public void AStepNamingALaterAddedStepWaitsForItToBeAddedAndComplete()
    {
        var started = new List<string>();
        var ex = NewExecutor(serial: false);
        var wanting = new Step("EventCheckDependencyAction", new[] { "LoadUserStateDependencyAction" }, started);
        ex.addAction(wanting);
        ex.execute();
        // A dependency that is not in the queue counts as unmet and is not ignored, so these
        // passes neither start the step nor finish the executor.
        for (int i = 0; i < 5; i++) ex.Update(0);
        Assert.Empty(started);
        Assert.Equal(DependencyExecutor.DEPENDENCY_QUEUED, ex.GetState(wanting.Name));
        Assert.False(ex.IsFinished);

        var load = new Step("LoadUserStateDependencyAction", Array.Empty<string>(), started);
        ex.addAction(load);
        ex.Update(0);
        Assert.Equal(new[] { load.Name }, started);
        // The dependency is now executing, which is not enough: the waiting step may start only
        // once it is complete.
        ex.Update(0);
        Assert.Single(started);
        load.Complete();
        ex.Update(0);
        Assert.Equal(new[] { load.Name, wanting.Name }, started);
    }

    [Fact]
    public void LongRunningStepsAreReportedEveryThirtySecondsAndWaitingStepsNever()
    {
        using var log = new GameLogCapture();
        var ex = NewExecutor(serial: false);
        ex.addAction(new Step("Slow", Array.Empty<string>()));
        ex.addAction(new Step("Waiting", new[] { "Slow" }));
        ex.execute();
        ex.Update(0);                 // Slow starts at 0

        _now = 29_000;
        ex.Update(0);
        Assert.Equal(0, log.Count("has been executing for"));

        // The first report comes 30001 ms after the start. At 45000 the next thirty seconds are
        // not over, so the count stays at one, and 60002 brings the second report.
        _now = 30_001;
        ex.Update(0);
        Assert.Equal(1, log.Count("Slow has been executing for 30001 MS"));
        _now = 45_000;
        ex.Update(0);
        Assert.Equal(1, log.Count("has been executing for"));
        _now = 60_002;
        ex.Update(0);
        Assert.Equal(1, log.Count("Slow has been executing for 60002 MS"));
        // Slow never completes here, so Waiting stays queued for the whole minute. Only the time a
        // step spends executing is reported, not the time it waits.
        Assert.False(log.Contains("Waiting has been executing"));
    }

    [Fact]
    public void ACompletionForAStepNeverStartedIsRefusedAndLogged()
    {
        using var log = new GameLogCapture();
        var ex = NewExecutor(serial: false);
        var blocked = new Step("Blocked", new[] { "Missing" });
        var stranger = new Step("Stranger", Array.Empty<string>());
        ex.addAction(blocked);
        ex.execute();
        ex.Update(0);

        // Blocked is queued but has not started, and Stranger was never added. Neither report may
        // change a state or record a timing, or a stray callback could release steps that depend
        // on work not done.
        blocked.Executor!.onActionComplete(blocked);
        ex.onActionComplete(stranger);

        Assert.Equal(DependencyExecutor.DEPENDENCY_QUEUED, ex.GetState("Blocked"));
        Assert.Null(ex.GetState("Stranger"));
        Assert.Empty(ex.Timings);
        Assert.Equal(2, log.Count("never started"));
    }

    [Fact]
    public void ASecondReportKeepsTheStepCompleteAndOverwritesItsTiming()
    {
        var ex = NewExecutor(serial: false);
        var a = new Step("A", Array.Empty<string>());
        ex.addAction(a);
        ex.addAction(new Step("B", new[] { "Never" }));
        ex.execute();
        _now = 100;
        ex.Update(0);
        _now = 150;
        // A timing is the clock at the report minus the clock at the start, which was 100: the
        // first report gives 150 - 100 = 50 and the second gives 400 - 100 = 300. The start time
        // therefore has to survive the first completion.
        a.Complete();
        Assert.Equal(50, ex.Timings["A"]);
        _now = 400;
        a.Complete();
        Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, ex.GetState("A"));
        Assert.Equal(300, ex.Timings["A"]);
        Assert.Single(ex.Timings);
    }

    [Fact]
    public void AddingAStepAgainPutsItBackInTheQueueInItsFirstPlace()
    {
        var started = new List<string>();
        var ex = NewExecutor(serial: false);
        var a = new Step("A", Array.Empty<string>(), started, completeAtOnce: true);
        // B can never start, which keeps the executor unfinished after A completes. A finished
        // executor starts no steps added later, so without B the second run of A would not happen.
        var b = new Step("B", new[] { "Never" }, started);
        ex.addAction(a);
        ex.addAction(b);
        ex.execute();
        ex.Update(0);
        Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, ex.GetState("A"));

        // Steps are matched by name, not by object: this new instance takes over the entry of the
        // completed A, so the state returns to QUEUED and the number of actions stays at 2.
        ex.addAction(new Step("A", Array.Empty<string>(), started, completeAtOnce: true));
        Assert.Equal(DependencyExecutor.DEPENDENCY_QUEUED, ex.GetState("A"));
        Assert.Equal(2, ex.numberOfActions);
        ex.Update(0);
        Assert.Equal(new[] { "A", "A" }, started);
    }

    [Fact]
    public void AStepThatThrowsInExecuteStaysExecutingWithoutBreakingThePass()
    {
        var ex = NewExecutor(serial: false);
        ex.addAction(new ThrowingStep());
        ex.execute();
        using var log = new GameLogCapture();
        // The exception from Execute must not leave Update. It is logged, and the step stays
        // EXECUTING because no completion is ever reported for it, so steps that depend on it
        // would keep waiting.
        ex.Update(0);
        Assert.Equal(DependencyExecutor.DEPENDENCY_EXECUTING, ex.GetState("Throwing"));
        Assert.True(log.Contains("failed to start"));
    }

    private sealed class ThrowingStep : IDependencyAction
    {
        public string Name => "Throwing";
        public string FriendlyName => "Throwing";
        public List<string> Dependencies => new();
        public DependencyExecutor? Executor { get; set; }
        public void Execute() => throw new InvalidOperationException("boom");
    }
}
