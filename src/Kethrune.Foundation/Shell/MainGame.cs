/*
 * Starts the client, drives it each frame, and restarts or ends it, from one behaviour that
 * registers itself in ServiceLocator. Control runs from Awake through init to onEnvironmentLoaded,
 * which resets session state, creates the scene manager, clock and update queue, and only then
 * queues the start-up steps on the dependency executor. Update and OnApplicationFocus do nothing
 * on an instance that is not the registered one. The panic methods share the IsPanicked flag, so
 * further panics are suppressed until DoRestart clears it and reloads the root scene.
 */
using Kethrune.Contracts;
using System.Diagnostics;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Core;

namespace Kethrune.Shell;

/// <summary>
/// The single root object: builds the core services, queues the start-up steps, drives the frame loop, and is the
/// one place that panics, restarts and quits the client.
/// </summary>
public sealed class MainGame : Behaviour, IRootObject
{
    public const string TEMPLATE_NAME = "MainGame";
    /// <summary>
    /// The leading control character keeps this from matching an ordinary reason, so the first
    /// suppressed panic differs from it and gets logged.
    /// </summary>
    private const string NoSuppressedPanic = "\u0001no panic suppressed yet";
    /// <summary>
    /// 30 minutes, applied both to a silent write channel (Update) and to time spent without focus
    /// (OnApplicationFocus).
    /// </summary>
    private const double IdleRestartSeconds = 1800;
    private const float TopDepth = -4997f;

    private static readonly string[] KindleModels =
        { "Amazon KFAPWA", "Amazon KFAPWI", "Amazon KFTHWA", "Amazon KFTHWI", "Amazon KFSOWI" };

    /// <summary>The start-up steps in queue order, as the modules registered them; user identification adds the account steps while they run.</summary>
    private static IReadOnlyList<Func<IDependencyAction>> StartupSteps => GameModules.Context.StartupSteps;

    /// <summary>The names of the queued steps, in queue order.</summary>
    public static IReadOnlyList<string> StartupStepNames => StartupSteps.Select(make => make().Name).ToArray();

    /// <summary>The device model, from the platform facts.</summary>
    public static string DeviceModel { get => ModelServices.Current.DeviceModel; set => ModelServices.Current.DeviceModel = value; }

    public DependencyExecutor? m_dependencyExecutor;
    public bool SleepTimerReset;
    public bool IsPanicked;
    public int frameCount;
    /// <summary>Real seconds since start at which the application last lost focus; -1 until then.</summary>
    public double timeOfLastFocus = -1;
    public GameObject? Ears;
    /// <summary>
    /// Holds the last suppressed reason, not the reason of the panic on screen; RaisePanic writes
    /// it only while already panicked.
    /// </summary>
    public string PanicReason = NoSuppressedPanic;
    public int memoryCount;
    /// <summary>
    /// Null until IsKindle is first read. The answer is then kept, so a later change of DeviceModel
    /// does not alter it.
    /// </summary>
    private bool? m_isKindle;
    private bool m_environmentLoaded;
    private readonly List<IDependencyAction> m_startupActions = new();

    /// <summary>Panics since the host started; survives restarts.</summary>
    public static int PanicCount => GameConstants.PANIC_COUNTER;

    public DependencyExecutor? MainDependencyExecutor => m_dependencyExecutor;
    public bool Panicked => IsPanicked;
    GameObject? IRootObject.Ears => Ears;
    public bool IsKindle => m_isKindle ??= Array.IndexOf(KindleModels, DeviceModel) >= 0;

    private bool IsRegistered => ServiceLocator.MainGame == this;

    protected override void Awake()
    {
        var current = ServiceLocator.MainGame;
        // A second root leaves here unregistered and uninitialised while the first is alive. A
        // registered root that is no longer alive does not block the new one.
        if (current != null && current != this && current.IsAlive) return;
        ServiceLocator.MainGame = this;
        gameObject.Name = "MainGame";
        Ears ??= ListenerEars(gameObject);
        init();
    }

    // The listener object, carrying the low-pass filter the sound manager switches; off until asked for.
    private static GameObject ListenerEars(GameObject root)
    {
        var ears = new GameObject("Ears", root);
        ears.AddComponent<AudioLowPassFilter>().enabled = false;
        return ears;
    }

    public void init()
    {
        // The executor and language are set before the environment is requested, because start-up
        // continues only in the callback passed to Load.
        m_dependencyExecutor = new DependencyExecutor(ModelServices.Current);
        ApplyLanguage();
        GameEnvironment.Load(onEnvironmentLoaded);
    }

    public void onEnvironmentLoaded()
    {
        // The host platform may deliver its environment more than once; the start-up runs once per root object.
        if (m_environmentLoaded)
        {
            GameLog.warn("Environment loaded again; start-up already running", "MainGame");
            return;
        }
        m_environmentLoaded = true;

        // A session id that is already set is kept at this point; a new one is made only when it
        // is null or empty.
        if (string.IsNullOrEmpty(GameState.SessionId)) GameState.SessionId = NewShortUniqueId();
        GameServices.Get<IAnalytics>().TrackOpen();
        GameConstants.FTUE_LOADED_IN_SESSION = false;
        GameState.Clear();
        ServiceLocator.SceneManager = new SceneManager();
        ServiceLocator.CoroutineEngine = this;
        global::Kethrune.Content.Delivery.ResourceCacheFactory.Create();

        PlayerPreferences.WarnSampling++;

        GameConstants.ApplyPerEnvironmentValues(GameEnvironment.ENVIRONMENT);
        GameConstants.LOCAL_MAPS = true;
        // Comes after the per-environment values, so a non-empty override has the last word on the
        // server address.
        if (!string.IsNullOrEmpty(GameConstants.BASE_SERVER_URL_OVERRIDE))
            GameConstants.BASE_SERVER_URL = GameConstants.BASE_SERVER_URL_OVERRIDE;

        // The clock and update queue, like the scene manager above, must be in place before the
        // steps are queued, since a step may look them up as soon as it runs.
        ServiceLocator.time = new GameTime();
        ServiceLocator.UpdateQueue = new UpdateQueue();
        queueDependencies();
    }

    public void queueDependencies()
    {
        var executor = m_dependencyExecutor ??= new DependencyExecutor(ModelServices.Current);
        executor.forceSerial = false;
        // Each factory call makes a new action, so a new run does not reuse the action objects of
        // an earlier one. All registered steps are added before execute is called.
        foreach (var make in StartupSteps) AddStartupAction(executor, make());
        executor.execute();
    }

    /// <summary>Adds a step to the running start-up.</summary>
    public void queueDependency(IDependencyAction action)
    {
        // Creates the executor if there is none but does not call execute; queueDependencies does
        // that for the start-up.
        m_dependencyExecutor ??= new DependencyExecutor(ModelServices.Current);
        AddStartupAction(m_dependencyExecutor, action);
    }

    /// <summary>Every step added in this run, latest under each name, in the order first added.</summary>
    public IReadOnlyList<IDependencyAction> StartupActions => m_startupActions;

    private void AddStartupAction(DependencyExecutor executor, IDependencyAction action)
    {
        // A repeated name replaces the recorded action in its old position, while the executor
        // still receives both. Adding A, B and then A again leaves the list as the second A, then
        // B, after three addAction calls.
        int known = m_startupActions.FindIndex(a => a.Name == action.Name);
        if (known >= 0) m_startupActions[known] = action;
        else m_startupActions.Add(action);
        executor.addAction(action);
    }

    protected override void Update()
    {
        if (!IsRegistered) return;

        frameCount++;
        ServiceLocator.time?.updateTimers();
        // Frames 1 and 2 only advance the timers; Escape, the idle check and the update queue
        // begin with frame 3.
        if (frameCount < 3) return;

        // A focused text field takes Escape for itself (it lets go of the keyboard).
        if (Host.Input.GetKeyDown(Key.Escape) && TextField.FocusedIn(Host) == null && !GameServices.Get<ITutorial>().SpotlightVisible() && LoadingScreenIsOpen())
        {
            // An open popup takes Escape before the scene does, so one key press reaches only one
            // of them.
            var popup = ServiceLocator.Popups?.CurrentPopup;
            if (popup != null) popup.HandleEscapeIntent();
            else ServiceLocator.SceneManager?.getActiveScene()?.HandleEscapeIntent();
        }

        var channel = ServiceLocator.WriteChannel;
        if (channel != null && channel.SecondsSinceLastTransaction >= IdleRestartSeconds)
        {
            channel.ClearLastBatchReceivedTime();
            GameLog.warn("Xactmanager was idle for more than 30m, restarting");
            // DoRestart returns normally, so the queue, sound and log calls below still run in
            // this frame.
            DoRestart();
        }

        // Both can be null early on: the queue is created once the environment has loaded, and the
        // sound manager is filled during start-up.
        ServiceLocator.UpdateQueue?.Update();
        ServiceLocator.SoundManager?.Update();
        GameLog.checkBatch();

        if (GameConstants.SPACE_BREAK && Host.Input.GetKeyDown(Key.Space) && Debugger.IsAttached) Debugger.Break();
    }

    /// <summary>
    /// A missing or destroyed loading screen counts as not open, and Escape is then ignored. The
    /// cast is needed because the service is typed as an interface, while IsAlive is read from
    /// Component.
    /// </summary>
    private static bool LoadingScreenIsOpen()
    {
        var screen = ServiceLocator.LoadingScreen;
        if (screen == null) return false;
        if (screen is Component c && !c.IsAlive) return false;
        return screen.IsOpen;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!IsRegistered) return;
        double now = Host.Time.RealtimeSinceStartupDouble;
        if (!focused)
        {
            timeOfLastFocus = now;
            return;
        }
        GameServices.Find<global::Kethrune.Contracts.IChartBoostManager>()?.Init();
        // The -1 start value keeps the first gain of focus from counting as a return. Focus lost
        // at 100 s and regained at 1900 s gives exactly 1800 and restarts; regained at 1899 s it
        // does not.
        if (timeOfLastFocus >= 0 && now - timeOfLastFocus >= IdleRestartSeconds)
        {
            GameLog.warn("Game was idle for more than 30m, restarting");
            Restart();
        }
    }

    public void Panic(string reason) => RaisePanic(reason, null, null);

    public void PanicExplicit(string reason, string title, string body) => RaisePanic(reason, title, body);

    private void RaisePanic(string reason, string? title, string? body)
    {
        if (IsPanicked)
        {
            // Logs a suppressed reason only when it differs from the last suppressed one. If A is
            // on screen and B, B, C follow, B and C are logged once each.
            if (reason != PanicReason)
            {
                GameLog.info("Supressing subsequent panic because we are already OOS: " + reason);
                PanicReason = reason;
            }
            return;
        }
        GameLog.error("[PANIC] " + reason);
        // Set before the popup opens, so a panic raised while opening it is suppressed instead of
        // opening a second one.
        IsPanicked = true;
        GameConstants.PANIC_COUNTER++;
        // The counter outlives restarts, so this ends a loop of panic and restart. With a maximum
        // of 3, the third panic would quit without showing a popup.
        if (GameConstants.PANIC_COUNTER >= GameConstants.PANIC_COUNTER_MAX)
        {
            GameLog.error("TOO MANY PANICKS HARD QUITTING");
            Quit();
            return;
        }
        var popup = PanicPopupBehavior.Open(reason);
        // The custom texts are used only when both are given; otherwise the popup keeps the ones
        // it opened with.
        if (popup != null && title != null && body != null)
        {
            popup.TitleText = title;
            popup.BodyText = body;
        }
    }

    /// <summary>
    /// Adds to the panic count but does not compare it with the maximum, so this path always tries
    /// to open its popup instead of quitting.
    /// </summary>
    public void VersionPanic()
    {
        if (IsPanicked)
        {
            GameLog.info("Supressing subsequent version panic because we are already OOS");
            return;
        }
        IsPanicked = true;
        GameConstants.PANIC_COUNTER++;
        // The popup gets this object and a method name as its callback, so RedirectToUpdate must
        // stay a method on this object.
        var popup = OKPopupBehavior.Open(Loc("new_version_title", "System"), Loc("new_version_body", "System"), gameObject,
            nameof(RedirectToUpdate), false, Loc("close_app_prompt_ok"));
        UIFactory.MoveTo(popup, GameConstants.TOP_LAYER, TopDepth);
    }

    /// <summary>
    /// Unlike the other panics it leaves the panic count alone, and its callback restarts the
    /// client instead of opening the store.
    /// </summary>
    public void ManifestVersionPanic()
    {
        if (IsPanicked)
        {
            GameLog.info("Supressing subsequent version panic because we are already OOS");
            return;
        }
        IsPanicked = true;
        var popup = OKPopupBehavior.Open(Loc("new_manifest_released_header"), Loc("new_manifest_released_body"), gameObject,
            nameof(RedirectOnManifestRefresh), false);
        UIFactory.MoveTo(popup, GameConstants.TOP_LAYER, TopDepth);
    }

    /// <summary>
    /// Follows the ordinary panic path: it is suppressed when a panic is already active, and it
    /// counts towards the maximum.
    /// </summary>
    public void DisplaySuspension() =>
        PanicExplicit("Suspended", PanicPopupBehavior.SUSPENDED_TITLE,
            "Your account has been suspended. Please contact <blue>" + GameConstants.SUPPORT_EMAIL + "</blue> for assistance.");

    public void Restart() => DoRestart();

    /// <summary>
    /// A call was refused because the account signed in on another device. Restarting with that token would only be
    /// refused again, so the token is dropped first; the restart then starts as a new device, and commander selection
    /// says what happened and offers the sign-in.
    /// </summary>
    public void SignedOutElsewhere()
    {
        var manager = GameServices.Find<IAccountTokens>();
        if (manager == null)
        {
            PanicExplicit("DataSync", "Data Sync", "We've updated your game state and need you to refresh!");
            return;
        }
        // A false result ends here, with neither a restart nor a message.
        if (!manager.SignOutRetiredToken()) return;
        // Not inside the reply handler that found it.
        this.SetTimeout(0f, Restart);
    }

    public void SoftRestart() => DoRestart();

    /// <summary>
    /// The common path of Restart, SoftRestart and the idle check. Flags, language and
    /// authentication are reset first and the root scene reloaded last, so the new start meets the
    /// reset state. The panic counter is deliberately not part of the reset.
    /// </summary>
    private void DoRestart()
    {
        GameLog.info("Restarting client");
        GameServices.Get<IAnalytics>().MarkUninit();
        IsPanicked = false;
        ApplyLanguage();
        GameState.Authentication = new Authentication();
        Host.ReloadRootScene();
    }

    /// <summary>Marks the start as settled and ends the program.</summary>
    public void Quit()
    {
        var prefs = ServiceLocator.DevicePreferences;
        prefs.SetInt("SAFEMODE", 0);
        // Saved before Host.Quit so that the cleared flag is stored by the time the program ends.
        prefs.Save();
        Host.Quit();
    }

    public static OKPopupBehavior? Alert(string message) => Alert("Alert", message);

    /// <summary>An alert the caller does not keep: the model tells the player without reaching into the UI kit.</summary>
    public static void Tell(string title, string message) => Alert(title, message);

    public static OKPopupBehavior? Alert(string title, string message)
    {
        var root = ServiceLocator.MainGame;
        // Without a root object the popup is still opened, but with no object to call back.
        var popup = OKPopupBehavior.Open(title, message, root?.gameObject, nameof(OnAlertClosed), true);
        UIFactory.MoveTo(popup, GameConstants.TOP_LAYER, TopDepth);
        return popup;
    }

    public static YesNoPopup? Confirm(string message, Callback callback)
    {
        var popup = YesNoPopup.Open(Loc("button_label_confirm"), message, callback);
        UIFactory.MoveTo(popup, GameConstants.TOP_LAYER, TopDepth);
        return popup;
    }

    public static DelayedConfirmPopup? DelayedConfirm(string title, string body, Callback callback) =>
        DelayedConfirm(title, body, 5f, callback);

    /// <summary>
    /// Unlike Alert and Confirm, this does not move the popup to the top layer itself.
    /// </summary>
    public static DelayedConfirmPopup? DelayedConfirm(string title, string body, float timeoutSeconds, Callback callback) =>
        DelayedConfirmPopup.Open(title, body, timeoutSeconds, callback);

    /// <summary>
    /// Empty, but Alert passes its name as the close callback, so it has to exist.
    /// </summary>
    public void OnAlertClosed() { }

    /// <summary>Gives the screen-sleep setting back once start-up has settled.</summary>
    public void ResetSleepTimeout()
    {
        SleepTimerReset = true;
        var prefs = ServiceLocator.DevicePreferences;
        prefs.SetInt("SAFEMODE", 0);
        prefs.Save();
    }

    public void ReceivedMemoryWarning(string message)
    {
        // Only the first warning is logged; later ones just raise the count.
        if (memoryCount == 0) GameLog.warn("Client received memory warning");
        memoryCount++;
    }

    public void OnNativeDialogCLickedOk(string ignored) => RedirectToUpdate();

    public void RedirectToUpdate()
    {
        // The store is chosen by the GameConstants flag, not by this class's IsKindle property.
        string link = GameConstants.IS_KINDLE ? GameConstants.KINDLE_LINK : GameConstants.GOOGLE_PLAY_LINK;
        GameLog.info("Opening store page " + link, "MainGame");
        GameServices.Get<IPlatformLinks>().OpenStorePage(link);
        Quit();
    }

    public void RedirectOnManifestRefresh() => Restart();

    /// <summary>
    /// Run at start and before each restart. The language is set first because the font flag
    /// depends on it: HasLoadedFonts becomes false for LANGUAGE_JA and true for any other language.
    /// </summary>
    private static void ApplyLanguage()
    {
        GameConstants.CurrentLanguage = (int)Language.DeriveCurrentLanguage();
        GameTextMesh.FlushLoadedFonts();
        GameConstants.HasLoadedFonts = GameConstants.CurrentLanguage != GameConstants.LANGUAGE_JA;
        GameConstants.RequiresFonts = true;
    }

    private static string Loc(string key, string sheet = "General") => QZ.Loc(key, sheet);

    /// <summary>
    /// The 16 bytes of a GUID give 24 Base64 characters ending in two equals signs. The text can
    /// contain + and /, so it needs escaping inside a URL.
    /// </summary>
    private static string NewShortUniqueId() => Convert.ToBase64String(Guid.NewGuid().ToByteArray());
}
