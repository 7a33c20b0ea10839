/*
 * Tests the root object's life: start-up, restart, the frame loop, Escape routing, idle and focus
 * restarts, quitting and the static popup helpers. Each test starts a host with only the root
 * object, places fakes in ServiceLocator and then steps frames by hand. Frame counts matter,
 * because the root object reads the write channel and the Escape key only from its third frame on.
 * ServiceLocator, GameConstants and GameState are static, so the constructor resets them before
 * each test.
 */
using Kethrune.Contracts;
using Kethrune.Developer;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class MainGameTests
{
    private sealed class EscapeScene : BaseScene
    {
        public int Escapes;
        public override void HandleEscapeIntent() => Escapes++;
    }

    private sealed class EscapePopup : PopupBehavior
    {
        public int Escapes;
        public override void HandleEscapeIntent() => Escapes++;
    }

    /// <summary>
    /// Runs before each test. The scene has to be registered after the reset and before a test
    /// calls showScene with its name.
    /// </summary>
    public MainGameTests()
    {
        CoreTestState.Reset(CoreTestState.MakeResourceRoot(("Data/environment", "environment=prod\nversion=1.0.0\n")));
        SceneManager.RegisterScene("EscapeScene", static go => go.AddComponent<EscapeScene>());
    }

    [Fact]
    public void StartUpBuildsTheCoreServicesAndQueuesTheRegistryStep()
    {
        using var core = CoreHost.WithRootObjectOnly();
        var root = core.Root;

        Assert.Equal("MainGame", root.gameObject.Name);
        Assert.Same(root, ServiceLocator.CoroutineEngine);
        Assert.NotNull(ServiceLocator.SceneManager);
        Assert.NotNull(ServiceLocator.time);
        Assert.NotNull(ServiceLocator.UpdateQueue);
        Assert.True(GameConstants.LOCAL_MAPS);
        Assert.Equal(24, GameState.SessionId.Length);
        // The root object counts one start; the sampled environment lines count too.
        Assert.True(ServiceLocator.DevicePreferences.GetInt("WARN_SAMPLING") >= 1);

        var executor = root.MainDependencyExecutor!;
        Assert.False(executor.forceSerial);
        Assert.Equal(MainGame.StartupStepNames.Count, executor.numberOfActions);

        // Only the registry step waits for nothing, so it runs first although it is queued ninth.
        var oldHandOver = GameState.CrossSceneState;
        Assert.Null(ServiceLocator.Popups);
        // One update is enough to complete the registry step, and the services that it makes are
        // checked straight after.
        executor.Update(0);
        Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, executor.GetState("ServiceLocatorDependencyAction"));
        Assert.NotNull(ServiceLocator.persistence);
        Assert.NotNull(ServiceLocator.Popups);
        Assert.NotNull(ServiceLocator.TimerManager);
        Assert.NotSame(oldHandOver, GameState.CrossSceneState);
    }

    /// <summary>
    /// Static session data and counters survive, while the root object and the login token do not.
    /// The sampling count has to grow, since the new root object counts its own start.
    /// </summary>
    [Fact]
    public void ARestartKeepsTheSessionAndCountersButReplacesTheRootObjectAndCredentials()
    {
        using var core = CoreHost.WithRootObjectOnly();
        var first = core.Root;
        string session = GameState.SessionId;
        GameState.Authentication.Token = "secret";
        GameConstants.PANIC_COUNTER = 2;
        int sampling = ServiceLocator.DevicePreferences.GetInt("WARN_SAMPLING");

        first.Restart();
        // Restart only asks for the reload; the new root object is there after the next frame.
        core.Steps(1);

        Assert.NotSame(first, ServiceLocator.MainGame);
        Assert.False(first.IsAlive);
        Assert.Equal(session, GameState.SessionId);
        Assert.Equal("", GameState.Authentication.Token);
        Assert.Equal(2, MainGame.PanicCount);
        Assert.True(ServiceLocator.DevicePreferences.GetInt("WARN_SAMPLING") > sampling);
        Assert.Equal(2, core.Host.RootSceneLoads);
    }

    [Fact]
    public void ASecondRootObjectDoesNothing()
    {
        using var core = CoreHost.WithRootObjectOnly();
        var first = core.Root;
        var channel = new FakeWriteChannel();
        ServiceLocator.WriteChannel = channel;
        // Made from the same template while the first root is still registered. It must not take
        // over the registration, build an executor or count frames.
        var extra = ObjectTemplates.Instantiate(MainGame.TEMPLATE_NAME)!.GetComponent<MainGame>()!;
        core.Steps(4);

        Assert.Same(first, ServiceLocator.MainGame);
        Assert.Null(extra.MainDependencyExecutor);
        Assert.Equal(0, extra.frameCount);
        Assert.Equal(2, channel.Reads);   // only the registered root object's frames 3 and 4
    }

    [Fact]
    public void TheFirstTwoFramesOnlyRunTheClock()
    {
        using var core = CoreHost.WithRootObjectOnly();
        var channel = new FakeWriteChannel();
        ServiceLocator.WriteChannel = channel;
        ServiceLocator.LoadingScreen = new FakeLoadingScreen();
        ServiceLocator.SceneManager!.showScene("EscapeScene");
        var scene = (EscapeScene)ServiceLocator.SceneManager.getActiveScene()!;

        // This press is over before input is read, so it is lost and not kept for later: the count
        // after frame 3 is 1, not 2.
        core.Backend.PressKey(Key.Escape);   // down in frame 1, up in frame 2
        core.Steps(2);
        Assert.Equal(2, core.Root.frameCount);
        Assert.Equal(0, channel.Reads);
        Assert.Equal(0, scene.Escapes);

        core.Backend.PressKey(Key.Escape);   // down in frame 3
        core.Steps(1);
        Assert.Equal(1, channel.Reads);
        Assert.Equal(1, scene.Escapes);
    }

    /// <summary>
    /// An open popup takes Escape alone, and the scene gets it when there is no popup. A closed or
    /// absent loading screen, or a visible spotlight, stops it for both.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, int, int> EscapeCases => new()
    {
        // loading screen present, open, spotlight shown, popup open → popup escapes, scene escapes
        { true, true, false, true, 1, 0 },
        { true, true, false, false, 0, 1 },
        { true, false, false, true, 0, 0 },
        { true, true, true, false, 0, 0 },
        { false, true, false, false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void EscapeGoesToTheTopPopupElseTheSceneOnlyWhileTheLoadingScreenIsOpen(
        bool hasLoadingScreen, bool loadingOpen, bool spotlight, bool popupOpen, int popupEscapes, int sceneEscapes)
    {
        using var core = CoreHost.WithRootObjectOnly();
        if (hasLoadingScreen) ServiceLocator.LoadingScreen = new FakeLoadingScreen { IsOpen = loadingOpen };
        GameServices.Register<ITutorial>(new Spotlight(spotlight));
        ServiceLocator.SceneManager!.showScene("EscapeScene");
        var scene = (EscapeScene)ServiceLocator.SceneManager.getActiveScene()!;
        // Gets past the two frames that only run the clock, so the later key press is heard.
        core.Steps(3);
        core.Root.MainDependencyExecutor!.Update(0);   // the language step
        core.Root.MainDependencyExecutor!.Update(0);   // the registry step makes the popup manager of this start-up
        EscapePopup? below = null, top = null;
        if (popupOpen)
        {
            // Two popups are opened so that the test can tell the top one from the rest of the
            // stack: only the last opened may receive Escape.
            below = new GameObject(core.Host, "below").AddComponent<EscapePopup>();
            top = new GameObject(core.Host, "top").AddComponent<EscapePopup>();
            PopupManager.Instance.OpenPopup(below);
            PopupManager.Instance.OpenPopup(top);
        }

        core.Backend.PressKey(Key.Escape);
        // One frame for the key going down and one for it coming up.
        core.Steps(2);

        Assert.Equal(popupEscapes, top?.Escapes ?? 0);
        Assert.Equal(0, below?.Escapes ?? 0);
        Assert.Equal(sceneEscapes, scene.Escapes);
    }

    /// <summary>
    /// Escape first cancels the focused field and gives up its focus, without that same press
    /// reaching the scene. Only the next press belongs to the game.
    /// </summary>
    [Fact]
    public void AFocusedTextFieldKeepsEscapeAndTypedKeysFromTheGame()
    {
        using var core = CoreHost.WithRootObjectOnly();
        ServiceLocator.LoadingScreen = new FakeLoadingScreen { IsOpen = true };
        // Developer calls are switched on, so a count of zero god mode requests is not merely the
        // result of disabled tools.
        DeveloperBuild.IsDeveloperBuild = true;
        GameConstants.ENVIRONMENT = "dev";
        GameConstants.ENABLE_DEVELOPER_CALLS = true;
        var tools = TestServices.Fake<IDeveloperTools, CountingDeveloperTools>();
        ServiceLocator.SceneManager!.showScene("EscapeScene");
        var scene = (EscapeScene)ServiceLocator.SceneManager.getActiveScene()!;
        core.Steps(3);
        var field = new GameObject(core.Host, "Name").AddComponent<TextField>();
        var cancels = 0;
        field.Cancelled += _ => cancels++;
        core.Steps(1);
        field.Focus();

        core.Backend.Type("zz");
        core.Backend.PressKey(Key.Z);
        core.Backend.PressKey(Key.Z);
        core.Backend.PressKey(Key.Escape);
        core.Steps(8);
        Assert.Equal(1, cancels);
        Assert.False(field.Focused);
        Assert.Equal(0, scene.Escapes);
        Assert.Equal(0, scene.GodCount);
        Assert.Equal(0, tools.GodModeRequests);

        // With the keyboard let go, Escape is the game's again.
        core.Backend.PressKey(Key.Escape);
        core.Steps(2);
        Assert.Equal(1, scene.Escapes);
        Assert.Equal(1, cancels);
    }

    [Fact]
    public void AnIdleWriteChannelRestartsTheClientOnce()
    {
        using var log = new GameLogCapture();
        using var core = CoreHost.WithRootObjectOnly();
        // Just under the limit of 1800 seconds, which is 30 minutes. Four frames include two that
        // read the channel, and neither may restart the client.
        var channel = new FakeWriteChannel { IdleSeconds = 1799.9 };
        ServiceLocator.WriteChannel = channel;
        core.Steps(4);
        Assert.Equal(1, core.Host.RootSceneLoads);

        channel.IdleSeconds = 1800;
        core.Steps(1);
        Assert.Equal(2, core.Host.RootSceneLoads);
        Assert.Equal(1, channel.Clears);
        Assert.Equal(1, log.Count("Xactmanager was idle for more than 30m, restarting"));

        // Further frames must not set off another restart, so the load count stays at 2.
        core.Steps(6);
        Assert.Equal(2, core.Host.RootSceneLoads);
    }

    /// <summary>
    /// The limit is inclusive: 1799 seconds away keeps the single start-up load, 1800 adds a
    /// second.
    /// </summary>
    [Theory]
    [InlineData(1799, 1)]
    [InlineData(1800, 2)]
    public void RegainingFocusAfterHalfAnHourRestarts(double awaySeconds, int rootSceneLoads)
    {
        using var core = CoreHost.WithRootObjectOnly();
        core.Steps(3);
        core.Backend.Focused = false;
        core.Steps(1);
        // The frame that notices the regained focus adds one delta itself, so it is taken off here
        // to make the absence exactly awaySeconds.
        core.Backend.Advance(awaySeconds - core.Backend.FixedDelta);
        core.Backend.Focused = true;
        core.Steps(1);
        Assert.Equal(rootSceneLoads, core.Host.RootSceneLoads);
    }

    [Fact]
    public void TheDevEnvironmentResetsTheServerAddressAndASetOverrideStillWins()
    {
        CoreTestState.Reset(CoreTestState.MakeResourceRoot(("Data/environment", "environment=dev\n")));
        // Set before start-up, which must overwrite it with the default address in the dev
        // environment.
        GameConstants.BASE_SERVER_URL = "http://elsewhere/";
        using (CoreHost.WithRootObjectOnly())
            Assert.Equal(GameConstants.DEFAULT_BASE_SERVER_URL, GameConstants.BASE_SERVER_URL);

        // A second reset is needed because the first start-up changed static settings. The
        // override must be set after it and before the host starts.
        CoreTestState.Reset(CoreTestState.MakeResourceRoot(("Data/environment", "environment=dev\n")));
        GameConstants.BASE_SERVER_URL_OVERRIDE = "http://127.0.0.1:5555/api/";
        using (CoreHost.WithRootObjectOnly())
            Assert.Equal("http://127.0.0.1:5555/api/", GameConstants.BASE_SERVER_URL);
    }

    [Fact]
    public void QuitStoresTheSafeFlagAndEndsTheProgram()
    {
        using var core = CoreHost.WithRootObjectOnly();
        var prefs = (InMemoryDevicePreferences)ServiceLocator.DevicePreferences;
        prefs.SetInt("SAFEMODE", 1);
        core.Root.Quit();
        Assert.True(core.Host.QuitRequested);
        // The default of -1 tells a stored 0 from a missing key, so this proves that the flag was
        // written and not just removed.
        Assert.Equal(0, prefs.GetInt("SAFEMODE", -1));
        Assert.True(prefs.SaveCount > 0);
    }

    [Fact]
    public void AlertConfirmAndDelayedConfirmOpenTheirPopupsOnTheTopLayer()
    {
        using var core = CoreHost.WithRootObjectOnly();
        bool yes = false;
        // Left open on purpose: the confirm popup opens above it, and answering that one must make
        // the alert current again.
        var alert = MainGame.Alert("Something happened")!;
        Assert.Equal("Alert", alert.TitleText);
        Assert.Equal("OnAlertClosed", alert.OkClickMessageName);
        Assert.Equal(GameConstants.TOP_LAYER, alert.gameObject.Layer);
        Assert.Equal(-4997f, alert.transform.LocalPosition.Z);

        var confirm = MainGame.Confirm("Sure?", () => yes = true)!;
        Assert.Same(confirm, PopupManager.Instance.CurrentPopup);
        confirm.OnYesClicked();
        Assert.True(yes);
        Assert.Same(alert, PopupManager.Instance.CurrentPopup);

        // The callback sets yes back to false, so the value shows whether the click was accepted.
        var delayed = MainGame.DelayedConfirm("Title", "Body", () => yes = false)!;
        Assert.Equal(5f, delayed.TimeOut);
        core.Steps(1);
        delayed.OnYesClicked();
        Assert.True(yes);                     // too early: the yes button does not answer yet
        // Carries the five-second wait past its end with two frames to spare. The popup must still
        // be open then, because the wait unlocks the yes button and does not close the popup.
        core.Steps(5 * 60 + 2);
        Assert.True(delayed.IsActive);
        delayed.OnYesClicked();
        Assert.False(yes);
    }

    /// <summary>
    /// Fixes the spotlight answer for one test and leaves the rest to NoTutorial.
    /// </summary>
    private sealed class Spotlight(bool visible) : NoTutorial
    {
        public override bool SpotlightVisible() => visible;
    }

    private sealed class CountingDeveloperTools : NoDeveloperTools
    {
        public int GodModeRequests;
        public override bool RequestGodMode()
        {
            GodModeRequests++;
            return true;
        }
    }
}
