/*
 * Runs the root scene on a headless host and checks what it builds and how its connection watchdog
 * behaves. The constructor resets the shared core state and then installs a fake probe in the
 * static RootScreenController.Probe, which the watchdog calls. Tests move the backend's clock with
 * Advance and then call Steps, since the watchdog acts only when the host steps. It probes once at
 * the start, then after 60 seconds while the connection is up or after 4 while it is down, and the
 * first success after a failure reloads the root scene.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class RootScreenControllerTests
{
    private readonly FakeProbe _probe = new();

    public RootScreenControllerTests()
    {
        CoreTestState.Reset(CoreTestState.MakeResourceRoot(("Data/environment", "environment=prod\n")));
        RootScreenController.Probe = _probe;
    }

    [Fact]
    public void TheRootSceneHasTheGameboardCameraTheRootObjectAndTheTitleScene()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(1);
        var root = core.Host.FindPath("RootScreen")!;
        var camera = root.Find("GAMEBOARD")!.GetComponent<Camera>()!;
        Assert.Equal(400f, camera.OrthographicSize);
        Assert.Equal("1E2230FF", camera.BackgroundColor.ToHex());
        Assert.Same(camera, ServiceLocator.GameboardCamera);
        Assert.NotNull(root.Find("MainGame")?.GetComponent<MainGame>());
        Assert.Same(root.GetComponent<RootScreenController>(), ServiceLocator.RootScreen);
        Assert.Same(ServiceLocator.RootScreen, ServiceLocator.currentScreen);
        Assert.Equal("TitleScene", RootScene.ActiveSceneName);
    }

    [Fact]
    public void WithTheConnectionUpOneProbeIsSentAtStartThenOneEverySixtySeconds()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(1);
        Assert.Equal(1, _probe.Count);
        Assert.Equal(GameConstants.CONNECTIVITY_TEST_URL, _probe.Urls[0]);

        // 59 seconds must not be enough; the one second more lands exactly on 60 and brings the
        // second probe.
        core.Backend.Advance(59);
        core.Steps(1);
        Assert.Equal(1, _probe.Count);
        core.Backend.Advance(1);
        core.Steps(1);
        Assert.Equal(2, _probe.Count);
        core.Backend.Advance(60);
        core.Steps(1);
        Assert.Equal(3, _probe.Count);
        // The one load counted here is the scene's own first load, so healthy probes caused no
        // restart.
        Assert.Equal(1, core.Host.RootSceneLoads);
        Assert.True(ServiceLocator.RootScreen!.connected);
    }

    [Fact]
    public void ALostConnectionShowsThePopupProbesEveryFourSecondsAndRestartsOnceWhenItReturns()
    {
        using var log = new GameLogCapture();
        using var core = CoreHost.WithRootScene();
        // Set before the first step, so the very first probe already fails.
        _probe.Reachable = false;
        core.Steps(1);
        var popup = LostConnectionPopup.Instance!;
        Assert.True(popup.IsShown);
        Assert.Equal("No Connection Found", popup.ShownTitle);
        Assert.Equal("We can't reach the server - please check your internet connection.", popup.ShownBody);
        Assert.True(log.Contains("Connectivity test failed; retrying without dereferencing inactive title UI: connection refused"));

        // 3.9 seconds stays under the four-second retry and the next 0.1 completes it. The second
        // failure shows the popup again, which raises ShowCount to 2, but must not reload the
        // scene.
        core.Backend.Advance(3.9);
        core.Steps(1);
        Assert.Equal(1, _probe.Count);
        core.Backend.Advance(0.1);
        core.Steps(1);
        Assert.Equal(2, _probe.Count);
        Assert.Equal(2, popup.ShowCount);
        Assert.True(popup.IsShown);
        Assert.Equal(1, core.Host.RootSceneLoads);

        _probe.Reachable = true;
        core.Backend.Advance(4);
        core.Steps(1);
        Assert.Equal(3, _probe.Count);
        // The count goes from 1 to 2: the first load plus the single restart.
        Assert.Equal(2, core.Host.RootSceneLoads);
        Assert.Equal(1, log.Count("Connectivity restored; restarting the client once."));

        // The new root scene's watchdog probes once and stays healthy: no second restart.
        core.Steps(1);
        Assert.Equal(4, _probe.Count);
        core.Backend.Advance(60);
        core.Steps(1);
        Assert.Equal(5, _probe.Count);
        Assert.Equal(2, core.Host.RootSceneLoads);
    }

    [Fact]
    public void RegainingFocusWhileTheWatchdogRunsDoesNotStartASecondOne()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(1);
        // The routine object is kept to compare identity. Losing and regaining focus, and then a
        // direct EnsureConnectionTest call, must all leave this one running; a second routine
        // would also send probes of its own and spoil the counts below.
        var first = ServiceLocator.RootScreen!.connectionTestRoutine;
        core.Backend.Focused = false;
        core.Steps(1);
        core.Backend.Focused = true;
        core.Steps(1);
        ServiceLocator.RootScreen.EnsureConnectionTest();
        Assert.Same(first, ServiceLocator.RootScreen.connectionTestRoutine);
        Assert.Equal(1, _probe.Count);

        core.Backend.Advance(60);
        core.Steps(1);
        Assert.Equal(2, _probe.Count);
    }

    [Fact]
    public void TheWatchdogWaitsForAProbeThatAnswersLaterAndReadsItOnTheMainThread()
    {
        // RunContinuationsAsynchronously keeps SetResult from running continuations inline on the
        // thread that answers.
        var pending = new TaskCompletionSource<(bool ok, string error)>(TaskCreationOptions.RunContinuationsAsynchronously);
        _probe.Pending = pending;
        using var core = CoreHost.WithRootScene();
        // Three steps pass with the probe unanswered: no second one is sent, and connected stays
        // false until an answer has been read.
        core.Steps(3);
        Assert.Equal(1, _probe.Count);
        Assert.False(ServiceLocator.RootScreen!.connected);

        var answer = new Thread(() => pending.SetResult((true, "")));
        answer.Start();
        // Join makes sure the result is set before the next step, so one step is enough to see it.
        answer.Join();
        _probe.Pending = null;
        core.Steps(1);
        Assert.True(ServiceLocator.RootScreen.connected);
        Assert.False(ServiceLocator.RootScreen.restartAfterReconnect);
    }

    [Fact]
    public void AProbeThatFaultsStillCountsAsALostConnection()
    {
        var pending = new TaskCompletionSource<(bool ok, string error)>();
        _probe.Pending = pending;
        using var core = CoreHost.WithRootScene();
        core.Steps(1);
        // The task ends with an exception instead of an (ok, error) pair, and must still lead to
        // the popup and the pending restart.
        pending.SetException(new InvalidOperationException("socket closed"));
        core.Steps(1);
        Assert.True(ServiceLocator.RootScreen!.restartAfterReconnect);
        Assert.True(LostConnectionPopup.Instance!.IsShown);
    }
}
