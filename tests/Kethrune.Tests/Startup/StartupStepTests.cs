using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Social;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;
using Kethrune.Developer;

namespace Kethrune.Tests.Startup;

/// <summary>Single start-up steps on a root object whose own start-up is held, so each step runs alone.</summary>
public sealed class StartupStepTests : IDisposable
{
    /// <summary>
    /// Port 1 on the loopback address, where normally nothing listens, so a request fails without
    /// leaving the machine.
    /// </summary>
    private const string Unreachable = "http://127.0.0.1:1/api/";

    /// <summary>
    /// The resource root is made first and handed to the reset, so the steps find a packaged
    /// environment file that names "dev" and version 1.0.0.
    /// </summary>
    public StartupStepTests() =>
        StartupTestState.Reset(CoreTestState.MakeResourceRoot(("Data/environment", "environment=dev\nversion=1.0.0\n")));

    public void Dispose() => StartupTestState.Reset();

    /// <summary>
    /// The root object brings an executor of its own; without its removal from the updates,
    /// stepping frames would start the real sequence beside the step under test. The caller owns
    /// the returned host and disposes it.
    /// </summary>
    private static CoreHost HeldRoot()
    {
        var core = CoreHost.WithRootObjectOnly();
        core.Root.m_dependencyExecutor!.RemoveForUpdates();
        return core;
    }

    /// <summary>
    /// Drives the queue itself, so the step is under way on return without a single frame being
    /// stepped.
    /// </summary>
    private static DependencyExecutor Run(IDependencyAction step) => DoneStep.Start(step);

    /// <summary>
    /// Uses two clocks: each pass advances the game by one frame, while the deadline counts real
    /// time and so still expires when a test freezes the game clock. The short sleep gives network
    /// work time to finish. A condition that already holds steps no frame.
    /// </summary>
    private static void StepUntil(CoreHost core, Func<bool> done, double realSeconds = 20)
    {
        var deadline = LocalServerGame.Deadline(realSeconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            core.Steps(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void LiveContentRetriesAfterOneThenTwoSecondsAndPanicsOnTheThirdFailureWithoutAFourthRequest()
    {
        using var core = HeldRoot();
        GameConstants.BASE_SERVER_URL = Unreachable;
        var step = new LiveContentDependencyAction();
        var executor = Run(step);
        // Holds the game time of each failure, so its count is also the number of failures seen
        // and the index into backOff.
        var failedAt = new List<float>();
        float start = core.Host.Time.Time;
        // The clock stands still while a request is due or in flight, so the spacing seen is the back-off alone and
        // not however long a loaded machine takes to refuse the connection.
        float[] backOff = { 0f, 1f, 2f };
        StepUntil(core, () =>
        {
            if (step.retryCount > failedAt.Count) failedAt.Add(core.Host.Time.Time);
            float since = core.Host.Time.Time - (failedAt.Count == 0 ? start : failedAt[^1]);
            // Traced: after the first failure the count is 1 and the clock runs until 1 s has
            // passed, then stops until the second request has failed, which is recorded about 1 s
            // after the first. The same happens with 2 s. After the third failure the index is
            // past the end of backOff, so the clock runs on and the panic can appear.
            core.Backend.FixedDelta = failedAt.Count < backOff.Length && since >= backOff[failedAt.Count] ? 0f : 1f / 60f;
            return GameBootstrap.PanicCount > 0;
        }, realSeconds: 60);
        // The last passes may have left the clock frozen or running; the frames stepped below need
        // it running.
        core.Backend.FixedDelta = 1f / 60f;

        Assert.Equal(3, step.retryCount);
        Assert.InRange(failedAt[1] - failedAt[0], 1f, 1.5f);
        Assert.InRange(failedAt[2] - failedAt[1], 2f, 2.5f);
        var popup = PanicPopupBehavior.Current!;
        Assert.Equal("Server Error", popup.TitleText);
        Assert.Equal(LiveContentDependencyAction.PANIC_BODY, popup.BodyText);
        // A panic leaves the step executing, so steps that depend on it are not released.
        Assert.Equal(DependencyExecutor.DEPENDENCY_EXECUTING, executor.GetState(step.Name));
        // 300 frames are 5 s of game time, long enough for a further back-off to show even if it
        // doubled again to 4 s.
        for (int i = 0; i < 300; i++) core.Steps(1);
        Assert.Equal(3, step.retryCount);
    }

    [Fact]
    public void TheLiveAddressHasOneSlashAndAReplyThatIsNotAnObjectCountsAsAFailure()
    {
        GameConstants.BASE_SERVER_URL = "http://127.0.0.1:9/api/";
        Assert.Equal("http://127.0.0.1:9/api/live", LiveContentDependencyAction.LiveUrl);

        using var core = HeldRoot();
        ServiceLocator.EntityTemplates = new EntityTemplateManager(core.Host);
        // With a limit of one, the first failure is already the last, so the panic comes without
        // waiting for a back-off.
        var step = new LiveContentDependencyAction { MAX_RETRIES = 1 };
        var executor = Run(step);
        // Null is what the handler gets for a reply that is not an object. It is called directly,
        // with no frames stepped, so the result doesn't depend on the network.
        step.HandleVersionLoaded(null);
        Assert.Equal(1, step.retryCount);
        Assert.Equal(1, GameBootstrap.PanicCount);

        var ok = new LiveContentDependencyAction();
        var okExecutor = Run(ok);
        // An empty object is still an object, so the step completes although the reply says
        // nothing.
        ok.HandleVersionLoaded(new Dictionary<string, object?>());
        Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, okExecutor.GetState(ok.Name));
        Assert.Equal(DependencyExecutor.DEPENDENCY_EXECUTING, executor.GetState(step.Name));
    }

    [Fact]
    public void AManagerWhoseSetUpThrowsIsLoggedAndPanicsInsteadOfHangingTheStartUp()
    {
        using var core = HeldRoot();
        using var log = new GameLogCapture();
        // No templates are loaded, so the master tuning is missing.
        ServiceLocator.EntityTemplates = new EntityTemplateManager(core.Host);
        ServiceLocator.GameTuningManager = new GameTuningManager();
        var step = new GameTuningDependencyAction();
        var executor = Run(step);

        // The exception does not escape from Run: it is logged and turned into a panic, and the
        // step stays executing so nothing after it starts on missing tuning.
        Assert.Equal(DependencyExecutor.DEPENDENCY_EXECUTING, executor.GetState(step.Name));
        Assert.Contains("GameTuningManager failed to initialise", log.Text);
        Assert.Equal(1, GameBootstrap.PanicCount);
        Assert.Equal(StartupManagers.PanicTitle, PanicPopupBehavior.Current!.TitleText);

        // The other failing case, a manager that is absent altogether, has its own log message.
        ServiceLocator.GrowthCurveManager = null;
        var curves = new GrowthCurveDependencyAction();
        Run(curves);
        Assert.Contains("GrowthCurveManager is not registered", log.Text);
    }

    /// <summary>
    /// Passes the step on to the test's delegate instead of showing a choice, so a test can see
    /// whether it was asked and by which step.
    /// </summary>
    private sealed class Prompts(Action<IServerChoice> prompt) : NoDeveloperTools
    {
        public override bool PromptForServer(IServerChoice step)
        {
            prompt(step);
            return true;
        }
    }

    [Fact]
    public void APlayerBuildNeverAsksWhoItIsAndNoReplyOrStoredFlagTurnsItIntoADeveloperBuild()
    {
        using var core = HeldRoot();
        DeveloperBuild.IsDeveloperBuild = false;
        GameConstants.BASE_SERVER_URL = Unreachable;
        ServiceLocator.DevicePreferences.SetString(DeveloperIdentityDependencyAction.DEV_DEVICE_KEY, "yes");
        bool prompted = false;
        GameServices.Register<IDeveloperTools>(new Prompts(_ => prompted = true));

        var step = new DeveloperIdentityDependencyAction(Kethrune.Shell.GameContext.Of(GameServices.Registry));
        var executor = Run(step);
        // Complete as soon as Run returns, with no frame stepped, so the step cannot have waited
        // for a reply from the unreachable server.
        Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, executor.GetState(step.Name));
        Assert.Equal(0, step.retryCount);

        var forged = new DeveloperIdentityDependencyAction(Kethrune.Shell.GameContext.Of(GameServices.Registry));
        Run(forged);
        // Gives a second step the reply that would switch the tools on in a developer build, then
        // an override address. The console, the prompt, the server address and both override
        // fields must all stay as they were.
        forged.onDevStatusReceived(new Dictionary<string, object?> { ["found"] = true, ["global"] = true });
        forged.UseOverride("http://evil.example/api/");
        Assert.False(GameConstants.ENABLE_CONSOLE);
        Assert.False(prompted);
        Assert.Equal(Unreachable, GameConstants.BASE_SERVER_URL);
        Assert.Null(GameConstants.BASE_SERVER_URL_OVERRIDE);
        Assert.Null(forged.OVERRIDE_URL);
    }

    [Theory]
    [InlineData(true, false, "", false, false)]   // "found" without "global": the tools are not offered
    [InlineData(false, true, "", false, true)]    // "global" in a "dev" environment is enough
    [InlineData(true, true, "", true, true)]
    public void ADeveloperBuildOffersTheServerChoiceOnlyWhenTheServerSaysGlobal(bool found, bool global, string stored, bool prodEnvironment, bool offered)
    {
        using var core = HeldRoot();
        DeveloperBuild.IsDeveloperBuild = true;
        GameEnvironment.ENVIRONMENT = prodEnvironment ? "prod" : "dev";
        if (stored.Length > 0) ServiceLocator.DevicePreferences.SetString(DeveloperIdentityDependencyAction.DEV_DEVICE_KEY, stored);
        DeveloperIdentityDependencyAction? prompted = null;
        GameServices.Register<IDeveloperTools>(new Prompts(s => prompted = (DeveloperIdentityDependencyAction)s));
        var step = new DeveloperIdentityDependencyAction(Kethrune.Shell.GameContext.Of(GameServices.Registry));
        var executor = new DependencyExecutor(Kethrune.Shell.ModelServices.Current, () => 0);
        // Added but never driven with checkQueue, so the step doesn't execute and the reply passed
        // in below is the only one it sees.
        executor.addAction(step);

        step.onDevStatusReceived(new Dictionary<string, object?> { ["found"] = found, ["global"] = global });

        // When nothing was offered, prompted is still null and the comparison is false, so one
        // line covers both outcomes.
        Assert.Equal(offered, prompted == step);
        Assert.Equal(offered, GameConstants.ENABLE_CONSOLE);
        // The device is remembered as a developer's only when the choice was offered; "found"
        // alone must leave the preference empty.
        Assert.Equal(offered ? "yes" : "", ServiceLocator.DevicePreferences.GetString(DeveloperIdentityDependencyAction.DEV_DEVICE_KEY));
        if (offered)
        {
            step.UseOverride("http://127.0.0.1:7000/api/");
            Assert.Equal("http://127.0.0.1:7000/api/", GameConstants.BASE_SERVER_URL);
            Assert.True(step.SKIP);
        }
    }

    [Fact]
    public void TheDeveloperCheckGivesUpAfterFiveFailuresAndTheDeviceStartsAsAPlayers()
    {
        using var core = HeldRoot();
        // The failures are reported by hand, and the back-off of 1 ms keeps any retry they
        // schedule short.
        var step = new DeveloperIdentityDependencyAction(Kethrune.Shell.GameContext.Of(GameServices.Registry)) { retryBackOffMs = 1 };
        var executor = new DependencyExecutor(Kethrune.Shell.ModelServices.Current, () => 0);
        executor.addAction(step);
        // Four failures must leave the step incomplete; the fifth, reported below, makes it give
        // up without a panic and with the console off.
        for (int i = 0; i < 4; i++) step.OnDevStatusError("refused");
        Assert.NotEqual(DependencyExecutor.DEPENDENCY_COMPLETE, executor.GetState(step.Name));
        step.OnDevStatusError("refused");
        Assert.Equal(5, step.retryCount);
        Assert.False(GameConstants.ENABLE_CONSOLE);
        Assert.Equal(0, GameBootstrap.PanicCount);
        // The delay doubles with each attempt from the base in milliseconds: 0.5 s times 4 is 2 s
        // for attempt 2, and 0.5 s times 16 is 8 s for attempt 4.
        Assert.Equal(2f, StartupRetry.DelaySeconds(2, 500));
        Assert.Equal(8f, StartupRetry.DelaySeconds(4, 500));
    }

    [Theory]
    [InlineData(2560, 1600, 4096, "", 0, "2x", "Good", "2GB")]
    [InlineData(2048, 1536, 4096, "", 0, "2x", "Good", "2GB")]
    [InlineData(2048, 1536, 4096, "Fastest", 0, "Hx", "Fastest", "2GB")]
    [InlineData(1920, 1080, 4096, "", 0, "1x", "Good", "1GB")]
    [InlineData(1280, 800, 512, "Good", 0, "1x", "Good", "512MB")]     // the player's choice wins after a clean start
    [InlineData(1280, 800, 512, "Good", 1, "Hx", "Fastest", "512MB")]  // but not after a start that did not finish
    [InlineData(1280, 800, 0, "", 0, "1x", "Good", "1GB")]            // 0 MB reported is not low memory
    public void TheEngineStepChoosesSizeClassQualityAndCacheCapFromTheDevice(int w, int h, int mb, string chosen, int safeMode,
        string sizeClass, string quality, string cap)
    {
        DeviceFacts.Current = new DeviceFacts("Test", mb, w, h, false, false, "");
        var prefs = ServiceLocator.DevicePreferences;
        // With an empty choice the key stays unset, so the step has to pick the quality from the
        // device alone.
        if (chosen.Length > 0) prefs.SetString(DisplayQuality.HD_OVERRIDE_KEY, chosen);
        prefs.SetInt(DisplayQuality.SAFE_MODE_KEY, safeMode);

        // Executed directly, without an executor, since only the settings it leaves behind are
        // checked.
        new EngineInitDependencyAction().Execute();

        // Quality takes part in the size class: a 2048 by 1536 screen gets "2x", but "Hx" once the
        // player has chosen "Fastest", while its storage cap stays at 2GB.
        Assert.Equal(sizeClass, GameConstants.ASSET_PLATFORM);
        Assert.Equal(quality, GameConstants.CURRENT_QUALITY_LEVEL);
        Assert.Equal(cap, PlayerPreferences.MaxStorage);
        // The step sets this to 1 whatever it was before. Unless it is cleared, the next start
        // reads it as one that did not finish and, as the sixth row shows, ignores the player's
        // choice on a device with 512 MB.
        Assert.Equal(1, prefs.GetInt(DisplayQuality.SAFE_MODE_KEY));
        Assert.EndsWith("/" + sizeClass, GameConstants.TARGET_ASSET_PLATFORM);
    }

    [Fact]
    public void AnAppleDeviceWithLittleMemoryIsLowOnMemoryOnlyWithASmallScreen()
    {
        // The same 512 MB counts as low at 1136 by 640 on other devices but not on an Apple one,
        // where the screen must also be small, as 960 by 640 is. The last case shows that a value
        // already true is kept, even with 1024 MB.
        Assert.True(DisplayQuality.IsLowMemory(512, apple: false, 1136, 640, current: false));
        Assert.False(DisplayQuality.IsLowMemory(512, apple: true, 1136, 640, current: false));
        Assert.True(DisplayQuality.IsLowMemory(512, apple: true, 960, 640, current: false));
        Assert.True(DisplayQuality.IsLowMemory(1024, apple: false, 1280, 800, current: true));
    }

    [Fact]
    public void TheStartUpKnowsWhenItWaitsForStepsThatWereNeverQueued()
    {
        var executor = new DependencyExecutor(Kethrune.Shell.ModelServices.Current, () => 0);
        var registry = new ServiceLocatorDependencyAction();
        var engine = new EngineInitDependencyAction();
        var chat = new ChatInitDependencyAction(Kethrune.Shell.GameContext.Of(GameServices.Registry));
        // Chat is listed first on purpose for the check: its dependency is never queued, yet that
        // must not be reported while another step can still start.
        var steps = new IDependencyAction[] { chat, registry, engine };
        foreach (var step in steps) executor.addAction(step);
        // The registry step can start.
        Assert.False(StartupProgress.IsWaitingForUnqueuedSteps(executor, steps, out _));
        executor.checkQueue();
        // Now the engine step can.
        Assert.False(StartupProgress.IsWaitingForUnqueuedSteps(executor, steps, out _));
        executor.checkQueue();

        // Each checkQueue started one step, so the registry and engine steps are done and only
        // chat is left; what is reported is the dependency it lacks, not chat itself.
        Assert.True(StartupProgress.IsWaitingForUnqueuedSteps(executor, steps, out var missing));
        Assert.Equal(new[] { "LoadUserStateDependencyAction" }, missing);
    }

    // One step a frame still, but the start-up asks for each frame as soon as a step is ready, and for none once done.
    [Fact]
    public void TheStartUpStartsOneStepAFrameAndAsksForPromptFramesOnlyWhileItRuns()
    {
        using var core = HeldRoot();
        var queue = Kethrune.Engine.EngineHost.Current.MainThread;
        var executor = new DependencyExecutor(Kethrune.Shell.ModelServices.Current, () => 0) { forceSerial = false };
        string[] names = ["a", "b", "c"];
        foreach (var name in names) executor.addAction(new DoneStep(name));
        executor.execute();
        Assert.True(queue.PromptFrames);
        for (int i = 0; i < names.Length; i++)
        {
            // Takes up a request for a frame that is already pending, so the check after
            // checkQueue sees one made by this pass. A zero timeout means it doesn't block.
            queue.WaitForWork(TimeSpan.Zero);
            executor.checkQueue();
            Assert.Equal(names[i], executor.LastStartedName);
            // On the last pass the range is empty and this holds trivially; before that it shows
            // that one call starts one step, though the others are ready as well.
            Assert.All(names[(i + 1)..], n => Assert.Equal(DependencyExecutor.DEPENDENCY_READY, executor.GetState(n)));
            Assert.True(queue.WaitForWork(TimeSpan.Zero), "a ready step did not ask for the next frame at once");
        }
        // One more pass is needed after the last step has started before the executor counts as
        // finished.
        executor.checkQueue();
        Assert.True(executor.IsFinished);
        Assert.True(queue.WaitForWork(TimeSpan.Zero), "the frame after the start-up did not begin at once");
        // Prompt frames end only with the next real frame, so the one that follows the start-up is
        // still not delayed.
        core.Steps(1);
        Assert.False(queue.PromptFrames);
        // Undoes execute, which left this executor on the updates of the shared host.
        executor.RemoveForUpdates();
    }
}
