/*
 * Drives the door transition on a headless engine host and checks when its callbacks run, where
 * the left door stands and which scene is active. The constructor clears the shared start-up
 * state, starts a host whose root scene is the loading screen, and then picks that screen up from
 * the service locator. The tests ask the doors to close or open and step frames until enough game
 * time has passed, so the times they check don't depend on the machine's speed. The heap test adds
 * a second host over a backend that reports a window, since the count it checks stays at zero on
 * the headless one.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Startup;

/// <summary>The door transition on its own host: one frame is 1/60 s of game time.</summary>
public sealed class LoadingScreenTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly EngineHost _host;
    private readonly LoadingScreen _doors;

    public LoadingScreenTests()
    {
        StartupTestState.Reset();
        _host = new EngineHost(_backend) { RootSceneBuilder = h => LoadingScreen.Create(new GameObject(h, "RootScreen")) };
        _host.Start();
        // Read only after Start: the root scene builder has to run before the locator holds this
        // host's screen.
        _doors = (LoadingScreen)ServiceLocator.LoadingScreen!;
    }

    public void Dispose()
    {
        // The host goes first, so its teardown ends before the shared state is cleared.
        _host.Dispose();
        StartupTestState.Reset();
    }

    private float Now => _host.Time.Time;

    private void StepFor(float seconds)
    {
        // The target is fixed once and whole frames are stepped until game time reaches it, so 0.3
        // s takes about 18 frames and may overshoot by part of one.
        float until = Now + seconds;
        while (Now < until) _host.Step();
    }

    [Fact]
    public void ClosingCallsBackOnceAboutOneAndAFifthSecondsLaterAndOpeningAfterTheDoorsHaveStopped()
    {
        float start = Now;
        // Stays null until the callback runs, and the time is taken inside the callback, so
        // stepping a full 2 s doesn't blur the 1.2 s being measured.
        float? closedAt = null;
        int closes = 0;
        _doors.BeginShow(() => { closedAt = Now; closes++; });
        Assert.False(_doors.IsOpen);
        StepFor(2f);
        Assert.Equal(1, closes);
        Assert.InRange(closedAt!.Value - start, 1.15f, 1.35f);
        Assert.True(_doors.IsClosed);
        Assert.Equal(LoadingScreen.LEFT_CLOSED_X, _doors.LeftDoor!.Transform.LocalPosition.X, 0.5f);

        var order = new List<string>();
        // Registered on shut doors, so it is kept until they have opened and then runs before the
        // callback given to BeginHide.
        _doors.addOpenDoneCallback(() => order.Add("added while closed"));
        // The second callback runs inside BeginHide itself, before any frame, which is why it
        // still sees the left door at its closed position.
        _doors.BeginHide(() => order.Add("open"), () => order.Add($"pre-open at {_doors.LeftDoor!.Transform.LocalPosition.X}"));
        Assert.Equal(new[] { $"pre-open at {LoadingScreen.LEFT_CLOSED_X}" }, order);
        Assert.True(_doors.IsOpen);
        StepFor(1.5f);
        Assert.Equal(new[] { $"pre-open at {LoadingScreen.LEFT_CLOSED_X}", "added while closed", "open" }, order);
        Assert.Equal(LoadingScreen.LEFT_OPEN_X, _doors.LeftDoor!.Transform.LocalPosition.X, 0.5f);
        Assert.False(_doors.Doors!.ActiveSelf);

        // On open doors there is nothing to wait for, so the callback must run within the call; no
        // frame is stepped before the check.
        bool atOnce = false;
        _doors.addOpenDoneCallback(() => atOnce = true);
        Assert.True(atOnce);
    }

    [Fact]
    public void TheNextSceneIsBuiltOnceTheDoorsCoverTheScreenWhileTheyLockAndTheyStillShutAfterOneAndAFifthSeconds()
    {
        float start = Now;
        // Position and shut state are recorded inside each callback, because by the time StepFor
        // returns the doors have moved on.
        var calls = new List<(string who, float at, float leftX, bool shut)>();
        void Note(string who) => calls.Add((who, Now - start, _doors.LeftDoor!.Transform.LocalPosition.X, _doors.IsClosed));
        _doors.BeginShow(() => Note("covered"), () => Note("closed"));
        StepFor(0.3f);
        Assert.Empty(calls);
        StepFor(0.4f);
        var covered = Assert.Single(calls);
        // With two callbacks the first runs at about 0.6 s, when the doors meet, and the second
        // only at about 1.2 s, when they are locked; IsClosed is still false in between.
        Assert.InRange(covered.at, 0.55f, 0.7f);
        Assert.Equal(LoadingScreen.LEFT_CLOSED_X, covered.leftX, 1f);
        Assert.False(covered.shut);

        // A second caller after the doors met builds at once; its closed callback still waits for the lock.
        _doors.BeginShow(() => Note("covered late"), () => Note("closed late"));
        Assert.Equal("covered late", calls[^1].who);
        StepFor(1f);
        Assert.Equal(new[] { "covered", "covered late", "closed", "closed late" }, calls.Select(c => c.who));
        Assert.InRange(calls[2].at, 1.15f, 1.35f);
        Assert.True(calls[2].shut);

        // On shut doors both run at once, in order.
        _doors.BeginShow(() => Note("covered shut"), () => Note("closed shut"));
        Assert.Equal(new[] { "covered shut", "closed shut" }, calls.Skip(4).Select(c => c.who));
    }

    [Theory]
    [InlineData(0f, 0.15f)] // nothing to wait for: 0.15 s, as ever
    [InlineData(0.4f, 0.45f)] // the art is up after 0.4 s: they move at the next look
    [InlineData(5f, 1.15f)] // it never comes: they move after a second of waiting all the same
    public void ShutDoorsWaitForTheScenesArtToGoUpButNotForever(float artUpAfter, float movesAfter)
    {
        _doors.BeginShow(null);
        StepFor(2f);
        Assert.True(_doors.IsClosed);
        // Stands for scene art that is not on the graphics device yet; the loop below clears it
        // after artUpAfter seconds.
        _host.Graphics.TexturesPending = 2;
        float hideAt = Now, movedAt = float.NaN, shownAt = float.NaN;
        int shownCount = 0;
        _doors.BeginHide(() => { shownAt = Now; shownCount++; });
        while (Now - hideAt < 3f)
        {
            // Cleared before the step, so with artUpAfter at 0 the doors never see a pending
            // texture. At 5 it is never cleared, since the loop ends after 3 s, and only the
            // doors' own limit can open them.
            if (Now - hideAt >= artUpAfter) _host.Graphics.TexturesPending = 0;
            _host.Step();
            if (float.IsNaN(movedAt) && _doors.LeftDoor!.Transform.LocalPosition.X != LoadingScreen.LEFT_CLOSED_X) movedAt = Now;
        }
        // For art that is up after 0.4 s, the first movement must fall between 0.44 s and 0.51 s
        // after the request.
        Assert.InRange(movedAt - hideAt, movesAfter - 0.01f, movesAfter + 0.06f);
        Assert.Equal(1, shownCount);
        Assert.InRange(shownAt - movedAt, 0.3f, 0.6f);
        Assert.Equal(LoadingScreen.LEFT_OPEN_X, _doors.LeftDoor!.Transform.LocalPosition.X, 0.5f);
    }

    [Fact]
    public void BeginShowWhileTheDoorsCloseCallsBackOnlyOnceTheyHaveShut()
    {
        var calls = new List<(string who, bool shut)>();
        _doors.BeginShow(() => calls.Add(("first", _doors.IsClosed)));
        StepFor(0.3f);
        // Asked 0.3 s into the closing: the callback joins the first one and doesn't restart or
        // shorten the movement.
        _doors.BeginShow(() => calls.Add(("second", _doors.IsClosed)));
        Assert.Empty(calls);
        StepFor(1.2f);
        Assert.Equal(new[] { ("first", true), ("second", true) }, calls);

        // On shut doors the callback runs at once.
        _doors.BeginShow(() => calls.Add(("third", _doors.IsClosed)));
        Assert.Equal(("third", true), calls[^1]);
    }

    [Fact]
    public void OpeningAskedWhileTheDoorsCloseWaitsForThemToShutAndASceneSwitchHappensBehindThem()
    {
        var events = new List<string>();
        _doors.BeginShow(() => events.Add("shut"));
        // The request is held until the doors have shut, so "shut" comes before "open" although
        // both calls are made in the same frame.
        _doors.BeginHide(() => events.Add("open"));
        StepFor(0.5f);
        Assert.Empty(events);
        StepFor(2.5f);
        Assert.Equal(new[] { "shut", "open" }, events);

        ServiceLocator.SceneManager = new SceneManager();
        SceneManager.RegisterScene("DoorTestScene", static go => go.AddComponent<DoorTestScene>());
        bool shown = false;
        _doors.SwitchScene("DoorTestScene", () => shown = true);
        StepFor(0.5f);
        // After 0.5 s the doors are still closing, so the old scene must stay active; the switch
        // may only happen behind shut doors.
        Assert.NotEqual("DoorTestScene", ServiceLocator.SceneManager.ActiveScene);
        StepFor(2.5f);
        Assert.Equal("DoorTestScene", ServiceLocator.SceneManager.ActiveScene);
        Assert.True(shown);
    }

    [Fact]
    public void InAWindowTheDoorsShutOnABuiltSceneAskTheHeapForItsSlackOncePerSceneChange()
    {
        // Headless: never, so runs without a window pay no collection's pause.
        _doors.BeginShow(() => _doors.BeginHide(null));
        StepFor(3f);
        Assert.True(_doors.IsOpen);
        Assert.Equal(0, _doors.HeapReturnsAsked);

        // Needs its own Step helper, because StepFor advances the clock of the fixture's host and
        // not this one.
        using var host = new EngineHost(new WindowedHeadless()) { RootSceneBuilder = h => LoadingScreen.Create(new GameObject(h, "RootScreen")) };
        host.Start();
        var doors = (LoadingScreen)ServiceLocator.LoadingScreen!;
        void Step(float seconds)
        {
            float until = host.Time.Time + seconds;
            while (host.Time.Time < until) host.Step();
        }
        // Opening asked while closing, again while opening, and on open doors: one ask, once they have shut.
        doors.BeginShow(null);
        doors.BeginHide(null);
        Step(0.3f);
        Assert.Equal(0, doors.HeapReturnsAsked);
        Step(1.2f);
        Assert.Equal(1, doors.HeapReturnsAsked);
        // Opening again, while they move or once they are open, must not add to the count; only a
        // new closing does.
        doors.BeginHide(null);
        Step(1f);
        doors.BeginHide(null);
        Assert.Equal(1, doors.HeapReturnsAsked);

        doors.BeginShow(() => doors.BeginHide(null));
        Step(3f);
        Assert.True(doors.IsOpen);
        Assert.Equal(2, doors.HeapReturnsAsked);
    }

    /// <summary>The headless backend reporting a window, as the game's window backend does.</summary>
    private sealed class WindowedHeadless : IBackend
    {
        private readonly HeadlessBackend _inner = new();
        /// <summary>
        /// Makes the host count as windowed, while sound, input, drawing and the clock still come
        /// from the headless backend.
        /// </summary>
        public bool IsHeadless => false;
        public bool CloseRequested => false;
        public bool Focused => true;
        public IAudioDevice Audio => _inner.Audio;
        public void Open(WindowSettings settings) => _inner.Open(settings);
        public double NowSeconds() => _inner.NowSeconds();
        public void PollInput(InputState input) => _inner.PollInput(input);
        public void Render(DrawList list) => _inner.Render(list);
        public void EndFrame() => _inner.EndFrame();
        public bool SaveScreenshot(string path) => false;
        public void Dispose() => _inner.Dispose();
    }

    private sealed class DoorTestScene : BaseScene
    {
        public override void OnShow() => gameObject.SetActive(true);
    }
}
