using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Core;

namespace Kethrune.Shell;

/// <summary>
/// The door transition that covers every scene switch: <see cref="BeginShow"/> slides the two doors shut and calls
/// back once they have locked, <see cref="BeginHide"/> slides them apart and calls back once they are open. While
/// the doors are shut a download meter shows the packages still downloading.
/// </summary>
public sealed class LoadingScreen : Behaviour, ILoadingScreen, ILoadingDoors
{
    /// <summary>The layer the doors are drawn on, by the loading-screen camera only.</summary>
    public const int LAYER = 12;
    public const string CLOSE_SOUND = "UI_door_close_01";
    public const string OPEN_SOUND = "UI_door_open_01";
    public const float LEFT_OPEN_X = -1000f;
    public const float RIGHT_OPEN_X = 1000f;
    public const float LEFT_CLOSED_X = -320f;
    public const float RIGHT_CLOSED_X = 320f;

    private enum DoorState { Open, Closing, Closed, Opening }

    public float speed = 0.6f;
    public bool HasSimulatedOOS;
    public GameObject? Doors;
    public GameObject? LeftDoor;
    public GameObject? RightDoor;
    public GameObject? LoadingScreenAlphaUnderlay;
    public GameObject? DownloadProgressMeter;
    public readonly List<SlicedSprite> AffinSymbols = new();
    public readonly List<GameObject> LockGears = new();

    private DoorState m_state = DoorState.Open;
    private readonly List<LoadingScreenFinishedHandler> m_CloseDoneDelegates = new();
    private readonly List<LoadingScreenFinishedHandler> m_CoveredDelegates = new();
    private bool m_covered;
    private readonly List<LoadingScreenFinishedHandler> m_OpenDoneDelegates = new();
    private (LoadingScreenFinishedHandler? callback, LoadingScreenFinishedHandler? preOpen)? m_pendingHide;
    private bool m_DownloadInProgressRendered;
    private GameTextMesh? m_downloadText;

    /// <summary>False from the moment closing starts until opening starts.</summary>
    public bool IsOpen => m_state is DoorState.Open or DoorState.Opening;

    /// <summary>True only while the doors are fully shut.</summary>
    public bool IsClosed => m_state == DoorState.Closed;

    public bool RenderingDownloadInProgress => m_DownloadInProgressRendered;

    /// <summary>How many times the doors, shut on a built scene, asked the managed heap to give back its slack.</summary>
    public int HeapReturnsAsked { get; private set; }

    /// <summary>Makes the one loading screen of the root scene under <paramref name="parent"/> and registers it.</summary>
    public static LoadingScreen Create(GameObject parent)
    {
        var go = parent.AddChild("LoadingScreen");
        go.Layer = LAYER;
        go.Transform.LocalPosition = new Vector3(0, 0, -4800);
        var screen = go.AddComponent<LoadingScreen>();
        ServiceLocator.LoadingScreen = screen;
        return screen;
    }

    /// <summary>Closes the doors; <paramref name="callback"/> runs once they have shut (at once when they already have).</summary>
    public void BeginShow(LoadingScreenFinishedHandler? callback, bool playSound = true) => BeginShow(null, callback, playSound);

    /// <summary>
    /// Closes the doors like <see cref="BeginShow(LoadingScreenFinishedHandler?, bool)"/>, and runs
    /// <paramref name="covered"/> as soon as they have met over the screen, while they lock: the next scene is built
    /// there, hidden, instead of after the lock. <paramref name="closed"/> still runs once they have shut.
    /// </summary>
    public void BeginShow(LoadingScreenFinishedHandler? covered, LoadingScreenFinishedHandler? closed, bool playSound = true)
    {
        switch (m_state)
        {
            case DoorState.Closed:
                if (covered != null) Guard(covered, "covered");
                closed?.Invoke();
                return;
            case DoorState.Closing:
                // Still sliding: the caller waits for the same moments as the first one.
                if (covered != null)
                {
                    if (m_covered) Guard(covered, "covered");
                    else m_CoveredDelegates.Add(covered);
                }
                if (closed != null) m_CloseDoneDelegates.Add(closed);
                return;
            case DoorState.Opening:
                GameLog.warn("Doors asked to close while opening; they close once open", "LoadingScreen");
                // Queued for the end of the opening itself: asking "once open" now would answer at once and ask again.
                m_OpenDoneDelegates.Add(() => BeginShow(covered, closed, playSound));
                return;
        }
        m_state = DoorState.Closing;
        m_covered = false;
        if (covered != null) m_CoveredDelegates.Add(covered);
        if (closed != null) m_CloseDoneDelegates.Add(closed);
        EnsureDoors();
        Doors!.SetActive(true);
        Place(LEFT_OPEN_X, RIGHT_OPEN_X);
        UpdateAffinColor(0);
        Slide(RIGHT_CLOSED_X, LEFT_CLOSED_X, null);
        if (playSound) ServiceLocator.SoundManager?.PlayClip(CLOSE_SOUND);
        this.SetTimeout(0.59f, OnDoorCloseCompleteStage1);
    }

    private void OnDoorCloseCompleteStage1()
    {
        // The halves have met: what is built now stays hidden until they open.
        m_covered = true;
        var covering = m_CoveredDelegates.ToArray();
        m_CoveredDelegates.Clear();
        foreach (var callback in covering) Guard(callback, "covered");
        Tween.Value(gameObject, 0, 1, 0.35f, UpdateAffinColor).SetDelay(0.15f).OnComplete(OnDoorCloseCompleteStage2);
        var camera = ServiceLocator.LoadingScreenCamera;
        if (camera != null && camera.IsAlive) Tween.ShakePosition(camera.gameObject, new Vector3(8, 0, 0), 0.25f);
        float[] turns = { 90f, -180f, 180f, -45f };
        for (int i = 0; i < LockGears.Count; i++) Turn(LockGears[i], turns[i % turns.Length], 0.35f, 0.15f);
    }

    private void OnDoorCloseCompleteStage2() => this.SetTimeout(0.1f, OnDoorCloseComplete);

    private void OnDoorCloseComplete()
    {
        m_state = DoorState.Closed;
        ServiceLocator.persistence?.saveAll();
        var waiting = m_CloseDoneDelegates.ToArray();
        m_CloseDoneDelegates.Clear();
        foreach (var callback in waiting) Guard(callback, "close");
        if (m_pendingHide is { } hide && m_state == DoorState.Closed)
        {
            m_pendingHide = null;
            BeginHide(hide.callback, hide.preOpen);
        }
        this.SetTimeout(0.3f, checkForActiveDownloads);
    }

    private void checkForActiveDownloads()
    {
        if (IsOpen || m_DownloadInProgressRendered || DownloadProgressMeter == null) return;
        DownloadMeterSource.Reset();
        var (inProgress, _, _) = DownloadMeterSource.Read();
        if (inProgress <= 0) return;
        DownloadProgressMeter.SetActive(true);
        m_DownloadInProgressRendered = true;
    }

    protected override void Update()
    {
        if (!m_DownloadInProgressRendered) return;
        var (inProgress, complete, progress) = DownloadMeterSource.Read();
        UIFactory.SetText(m_downloadText, StartupTexts.Downloading(Math.Min(complete + 1, inProgress), inProgress, (int)(progress * 100)));
        if (inProgress == complete) HideDownloadMeter();
    }

    private void HideDownloadMeter()
    {
        DownloadProgressMeter?.SetActive(false);
        m_DownloadInProgressRendered = false;
        DownloadMeterSource.Reset();
    }

    /// <summary>
    /// Opens the doors; <paramref name="preOpenCallback"/> runs before they move, <paramref name="callback"/> once they
    /// are open (at once when they already are). Asked while they are still closing, the doors open once shut.
    /// </summary>
    public void BeginHide(LoadingScreenFinishedHandler? callback, LoadingScreenFinishedHandler? preOpenCallback = null)
    {
        if (m_state == DoorState.Closing)
        {
            m_pendingHide = (callback, preOpenCallback);
            return;
        }
        if (m_state != DoorState.Closed || HasSimulatedOOS)
        {
            if (!HasSimulatedOOS) callback?.Invoke();
            return;
        }
        HideDownloadMeter();
        // Whatever the scene left behind the doors no longer holds is let go before the next one shows.
        Guard(() => ServiceLocator.ResourceCache?.FlushUnreferencedAssets(), "asset flush");
        if (preOpenCallback != null) Guard(preOpenCallback, "pre-open");
        // The scene is built and the shut doors hold still until they slide: the one moment a collection's pause
        // shows nothing. A headless run has no window's memory to keep small.
        if (!Host.Backend.IsHeadless)
        {
            HeapReturnsAsked++;
            ManagedHeap.GiveBackSlack();
        }
        m_state = DoorState.Opening;
        if (callback != null) m_OpenDoneDelegates.Add(callback);
        EnsureDoors();
        Place(LEFT_CLOSED_X, RIGHT_CLOSED_X);
        Doors!.SetActive(true);
        this.SetTimeout(0.15f, StartDoorTweenOpen);
    }

    // The scene's art is made while the doors are shut (again, when it was let go): they wait for it, up to a point.
    private const float ArtWaitStep = 0.05f, MostArtWait = 1f;
    private float m_artWaited;

    private void StartDoorTweenOpen()
    {
        if (Host.Graphics.TexturesPending > 0 && m_artWaited < MostArtWait)
        {
            m_artWaited += ArtWaitStep;
            this.SetTimeout(ArtWaitStep, StartDoorTweenOpen);
            return;
        }
        m_artWaited = 0;
        Slide(RIGHT_OPEN_X, LEFT_OPEN_X, OnDoorOpenComplete);
        playOpenSound();
        Tween.Value(gameObject, 1, 0, 0.35f, UpdateAffinColor);
        float[] turns = { -90f, 180f, -180f, 45f };
        for (int i = 0; i < LockGears.Count; i++) Turn(LockGears[i], turns[i % turns.Length], 0.25f, 0);
    }

    private void OnDoorOpenComplete()
    {
        m_state = DoorState.Open;
        // The scene is built and shown: what its loading freed in the C heap can go back, and the art only the last
        // scene drew.
        NativeHeap.TrimSoon();
        Host.Graphics.SceneShown();
        var waiting = m_OpenDoneDelegates.ToArray();
        m_OpenDoneDelegates.Clear();
        foreach (var callback in waiting) Guard(callback, "open");
        if (m_state == DoorState.Open) Doors?.SetActive(false);
    }

    /// <summary>Runs <paramref name="callback"/> once the doors are open: at once unless they are shut or shutting.</summary>
    public void addOpenDoneCallback(LoadingScreenFinishedHandler callback)
    {
        if (IsOpen) callback();
        else m_OpenDoneDelegates.Add(callback);
    }

    /// <summary>
    /// Shows <paramref name="scene"/> behind the doors: they close, the scene is built while they lock, they open
    /// once locked (or once the scene, if it opens its own doors, is ready).
    /// </summary>
    public void SwitchScene(string scene, LoadingScreenFinishedHandler? shown = null)
    {
        BeginShow(() =>
        {
            var scenes = ServiceLocator.SceneManager;
            if (scenes != null) scenes.showScene(scene);
            else GameLog.error("No scene manager to show " + scene, "LoadingScreen");
        }, () =>
        {
            // A scene that opens the doors once it is ready is waited for.
            if (ServiceLocator.SceneManager?.getActiveScene() is { OpensOwnDoors: true }) { if (shown != null) addOpenDoneCallback(shown); }
            else BeginHide(shown);
        });
    }

    public void UpdateAffinColor(float val)
    {
        foreach (var symbol in AffinSymbols)
        {
            var c = symbol.Color;
            symbol.Color = new Color(c.R, c.G, c.B, val);
        }
    }

    public void playOpenSound() => ServiceLocator.SoundManager?.PlayClip(OPEN_SOUND);

    private void Slide(float rightX, float leftX, Action? done)
    {
        var right = Tween.MoveLocalTo(RightDoor!, new Vector3(rightX, 0, -25), speed).SetDelay(0.01f).SetEase(Ease.OutCubic);
        var left = Tween.MoveLocalTo(LeftDoor!, new Vector3(leftX, 0, -20), speed).SetDelay(0.01f).SetEase(Ease.OutCubic);
        if (done != null) left.OnComplete(done);
        _ = right;
    }

    private static void Turn(GameObject gear, float degrees, float duration, float delay)
    {
        float target = gear.Transform.LocalRotation + degrees;
        Tween.RotateTo(gear, target, duration).SetDelay(delay);
    }

    private void Place(float leftX, float rightX)
    {
        Tween.StopAll(LeftDoor!);
        Tween.StopAll(RightDoor!);
        LeftDoor!.Transform.LocalPosition = new Vector3(leftX, 0, -20);
        RightDoor!.Transform.LocalPosition = new Vector3(rightX, 0, -25);
    }

    // The doors, symbols, gears, underlay and meter are made once and kept for the run.
    private void EnsureDoors()
    {
        if (Doors != null && Doors.IsAlive) return;
        Doors = gameObject.AddChild("Doors");
        LoadingScreenAlphaUnderlay = DoorArt(Doors, "LoadingScreenAlphaUnderlay", "door_underlay", new Vector3(0, 0, 0), 1400, 900).gameObject;
        LeftDoor = DoorArt(Doors, "LoadingScreenLeft", "door_left", Vector3.Zero).gameObject;
        RightDoor = DoorArt(Doors, "LoadingScreenRight", "door_right", Vector3.Zero).gameObject;
        AffinSymbols.Clear();
        AffinSymbols.Add(DoorArt(LeftDoor, "EarthAffinSymbol", "symbol_earth", new Vector3(200, 160, -1)));
        AffinSymbols.Add(DoorArt(LeftDoor, "FireAffinSymbol", "symbol_fire", new Vector3(230, 0, -1)));
        AffinSymbols.Add(DoorArt(LeftDoor, "ShadowAffinSymbol", "symbol_shadow", new Vector3(200, -160, -1)));
        AffinSymbols.Add(DoorArt(RightDoor, "LightAffinSymbol", "symbol_light", new Vector3(-200, 160, -1)));
        AffinSymbols.Add(DoorArt(RightDoor, "WaterAffinSymbol", "symbol_water", new Vector3(-200, -160, -1)));
        LockGears.Clear();
        LockGears.Add(DoorArt(RightDoor, "GearTop", "lock_gear", new Vector3(-300, 90, -2), 60, 60).gameObject);
        LockGears.Add(DoorArt(RightDoor, "Gear2", "lock_gear", new Vector3(-330, 0, -2), 70, 70).gameObject);
        LockGears.Add(DoorArt(RightDoor, "Gear1", "lock_gear", new Vector3(-270, 0, -2), 70, 70).gameObject);
        LockGears.Add(DoorArt(RightDoor, "GearInterior", "lock_gear", new Vector3(-300, -90, -2), 50, 50).gameObject);
        DownloadProgressMeter = DoorArt(Doors, "DownloadProgressMeter", "download_meter", new Vector3(0, -300, -100)).gameObject;
        m_downloadText = TitleArt.Text(DownloadProgressMeter, "Text", new Vector3(0, 0, -1), 18, 280, 50, 2);
        DownloadProgressMeter.SetActive(false);
        Doors.SetLayerRecursively(LAYER);
        Doors.SetActive(false);
        // The doors show on the frame a switch is asked for: their art may not be let go between switches.
        if (Host.Sprites.Get(TitleArt.DoorsCollection) is { } doors) Host.Graphics.KeepResident(doors.TextureId);
    }

    private static SlicedSprite DoorArt(GameObject parent, string name, string sprite, Vector3 at, float width = 0, float height = 0) =>
        TitleArt.Sprite(parent, name, sprite, at, width, height, TitleArt.DoorsCollection);

    private static void Guard(LoadingScreenFinishedHandler callback, string which)
    {
        try { callback(); }
        catch (Exception ex) { GameLog.error("A loading-screen " + which + " callback failed: " + ex, "LoadingScreen"); }
    }
}
