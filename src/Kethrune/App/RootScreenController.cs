using System.Collections;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Core;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// The controller of the root scene: makes sure the root object exists, shows the title scene, publishes the loading
/// screen and runs the connectivity watchdog for as long as the scene lives.
/// </summary>
public sealed class RootScreenController : ConnectionWatch
{
    /// <summary>How the watchdog reaches the content server; tests put a fake here.</summary>
    public static IConnectivityProbe Probe { get => S.Probe; set => S.Probe = value; }

    /// <summary>The loading screen object of the root scene, when the scene has one.</summary>
    public GameObject? LoadingScreen;
    private bool m_probeRequested;

    public override void ProbeNow()
    {
        m_probeRequested = true;
        EnsureConnectionTest();
    }

    protected override void Awake()
    {
        var root = ServiceLocator.MainGame;
        if (root != null && root.IsAlive) return;
        ObjectTemplates.Instantiate(MainGame.TEMPLATE_NAME, gameObject);
        // The shipped sheets are read now, so that a panic raised before the language step (no connection) reads;
        // the step loads the language again once the content is known.
        if (!GameConstants.LOCALIZATION_LOADED) LocalizationInitDependencyAction.Load();
    }

    protected override void OnStart()
    {
        EnsureConnectionTest();
        ServiceLocator.RootScreen = this;
        var scenes = ServiceLocator.SceneManager;
        if (scenes != null) scenes.showScene("TitleScene");
        else GameLog.error("No scene manager; the title scene is not shown", "RootScreenController");
        var screen = LoadingScreen?.GetComponent<ILoadingScreen>();
        if (screen == null)
        {
            var doors = Shell.LoadingScreen.Create(gameObject);
            LoadingScreen = doors.gameObject;
            screen = doors;
        }
        ServiceLocator.LoadingScreen = screen;
        GameLog.warn("loginrequest ");
    }

    /// <summary>Starts the watchdog unless it is already running.</summary>
    public override void EnsureConnectionTest()
    {
        if (connectionTestRoutine != null && connectionTestRoutine.IsRunning) return;
        if (!isActiveAndEnabled) return;
        connectionTestRoutine = StartRoutine(ConnectionTest());
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) EnsureConnectionTest();
    }

    // The title's progress and tips would speak of a start-up the outage has stopped.
    private static void HideTitleProgress()
    {
        var title = TitleScene.Instance;
        if (title == null || !title.IsAlive) return;
        if (title.progressBar is { IsAlive: true } bar) bar.gameObject.SetActive(false);
        if (title.TipTextContainer is { IsAlive: true } tips) tips.SetActive(false);
    }

    private IEnumerator ConnectionTest()
    {
        while (true)
        {
            Task<(bool ok, string error)> probe;
            try { probe = Probe.Get(GameConstants.CONNECTIVITY_TEST_URL); }
            catch (Exception ex) { probe = Task.FromResult((false, ex.Message)); }
            yield return probe;

            var (ok, error) = probe.IsCompletedSuccessfully ? probe.Result : (false, probe.Exception?.GetBaseException().Message ?? "probe cancelled");
            if (!ok)
            {
                connected = false;
                restartAfterReconnect = true;
                HideTitleProgress();
                var popup = LostConnectionPopup.Instance;
                if (popup != null)
                {
                    popup.TitleText = "No Connection Found";
                    popup.BodyText = "We can't reach the server - please check your internet connection.";
                    popup.Show();
                }
                GameLog.warn("Connectivity test failed; retrying without dereferencing inactive title UI: " + error);
                yield return new WaitForSecondsRealtime(LostProbeSeconds);
                continue;
            }

            connected = true;
            if (restartAfterReconnect)
            {
                // A write the outage held back goes first, so the restart does not drop it.
                var channel = ServiceLocator.TransactionManager;
                if (channel != null && channel.CurrentBatch.Count > 0 && !channel.IsStopped)
                {
                    var held = channel.CurrentBatch.ToList();
                    double until = Host.Time.RealtimeSinceStartupDouble + HeldWriteSeconds;
                    channel.RetryNow();
                    yield return new WaitUntil(() => channel.IsStopped || held.TrueForAll(t => t.Dispatched)
                        || Host.Time.RealtimeSinceStartupDouble >= until);
                }
                restartAfterReconnect = false;
                connectionTestRoutine = null;
                var root = ServiceLocator.MainGame;
                if (root != null && root.IsAlive)
                {
                    GameLog.warn("Connectivity restored; restarting the client once.");
                    root.Restart();
                }
                yield break;
            }
            double next = Host.Time.RealtimeSinceStartupDouble + HealthyProbeSeconds;
            yield return new WaitUntil(() => m_probeRequested || Host.Time.RealtimeSinceStartupDouble >= next);
            m_probeRequested = false;
        }
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public IConnectivityProbe Probe = new HttpConnectivityProbe();
    }

    private static HostState S => GameServices.State<HostState>();
}
