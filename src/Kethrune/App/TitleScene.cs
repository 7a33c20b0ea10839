using Kethrune.Player;
using System.Numerics;
using Kethrune.Engine;
using Kethrune.Rigs;
using Kethrune.UI;
using Kethrune.Core;
using Kethrune.Dungeon;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// The scene on screen for the whole start-up: the title art with the game's hero, a progress bar following the
/// start-up steps with the friendly text of the step started last, a loading tip, the version text and, while
/// packages download, a download meter. When the start-up is complete it routes the player on.
/// </summary>
public sealed class TitleScene : BaseScene
{
    public const string NAME = "TitleScene";
    public const string DONE_TEXT = "Done!";
    public const float ATTACK_EVERY_SECONDS = 4f;

    private SpriteSkeletonRig? m_hero;
    private float m_nextAttack;
    private DependencyExecutor? m_executor;
    private bool m_settled;
    // The host's services, read when they are used: a module's service may arrive after the scene is made.
    private readonly ServiceRegistry m_services;

    private readonly GameContext m_game;

    public TitleScene(ServiceRegistry services)
    {
        m_services = services;
        m_game = GameContext.Of(services);
    }

    public TitleProgressBar? progressBar;
    public GameObject? Title;
    public GameObject? TipTextContainer;
    public GameTextMesh? TipText;
    public GameObject? VersionText;
    public GameObject? DownloadProgressMeter;
    /// <summary>The title music, playing by itself while the start-up runs; none when music is off.</summary>
    public GameObject? PreloaderMusic;
    private GameTextMesh? m_downloadText;
    private GameTextMesh? m_versionLabel;
    public double m_progress;
    public List<string> m_loadingTooltips = new();

    /// <summary>The title scene shown now, if any.</summary>
    public static TitleScene? Instance { get => S.Instance; private set => S.Instance = value; }

    /// <summary>The sample hero, once it has been placed.</summary>
    public SpriteSkeletonRig? Hero => m_hero;

    /// <summary>The tip shown, as drawn.</summary>
    public string CurrentTip { get; private set; } = "";

    /// <summary>True once the start-up has gone as far as the queued steps allow, or is complete.</summary>
    public bool StartupDone => m_settled || m_progress >= 1;

    public override bool HUDEnabled => false;
    public override bool ShowChat => false;
    public override void enqueueAlways() { }

    public override void OnShow()
    {
        Instance = this;
        gameObject.SetActive(true);
        TitleArt.Ensure(Host);

        Title = gameObject.AddChild("Title");
        TitleArt.Sprite(Title, "Sky", "title_sky", new Vector3(0, 0, 200));
        TitleArt.Sprite(Title, "Hills", "title_hills", new Vector3(0, -270, 190));
        TitleArt.Sprite(Title, "Banner", "title_banner", new Vector3(0, 260, -10));
        var gameName = TitleArt.Text(Title, "GameName", new Vector3(0, 270, -11), 72, 600, 100, 1, bold: true);
        // The name is the wordmark's: the display face, in the banner's gold.
        gameName.FontName = TitleArt.DisplayFont;
        gameName.color = Color.FromBytes(0xF6, 0xD7, 0x7A);
        UIFactory.SetText(gameName, GameBootstrap.Title);
        m_hero = RigPreview.Create(Title, new Vector3(0f, -190f, 0f), "knight");
        if (m_hero != null) m_hero.transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
        m_nextAttack = Host.Time.Time + ATTACK_EVERY_SECONDS;

        progressBar = TitleProgressBar.Create(gameObject, new Vector3(0, -345, -20));

        TipTextContainer = gameObject.AddChild("TipContainer");
        TipTextContainer.Transform.LocalPosition = new Vector3(0, -250, -20);
        TitleArt.Sprite(TipTextContainer, "Box", "tip_box", Vector3.Zero);
        TipText = TitleArt.Text(TipTextContainer, "TipText", new Vector3(0, 0, -1), 20, 860, 60, 2);
        TipTextContainer.SetActive(false);

        VersionText = gameObject.AddChild("VersionText");
        VersionText.Transform.LocalPosition = new Vector3(560, -370, -20);
        m_versionLabel = TitleArt.Text(VersionText, "VersionLabel", Vector3.Zero, 14, 140, 40, 2);
        SetVersionText(GameConstants.APP_VERSION);
        if (PlayerPreferences.MusicLevel > 0) PreloaderMusic ??= SoundManager.CreateClipObject("preloader_music");

        EnsureDownloadMeter();

        m_executor = m_game.MainGame?.m_dependencyExecutor;
        if (m_executor != null)
        {
            m_executor.DepedenciesUpdate += MainDependencyExecutor_DepedenciesUpdate;
            m_executor.DependenciesComplete += MainDependencyExecutor_DependenciesComplete;
            if (m_executor.IsFinished) MainDependencyExecutor_DependenciesComplete();
        }
        else GameLog.warn("No start-up to follow; the progress bar stays empty", NAME);

        m_loadingTooltips = LoadingTips.Load();
        SetToolTip();
    }

    /// <summary>Fades the title music out over 2 s, destroying it when silent, and forgets it.</summary>
    public void FadePreloaderMusic()
    {
        if (PreloaderMusic is { IsAlive: true } music && music.GetComponent<AudioSource>() is { } source)
            AudioFader.FadeAudio(source, 0f, 2f, destroyWhenDone: true);
        PreloaderMusic = null;
    }

    public void SetVersionText(string version)
    {
        if (m_versionLabel == null) return;
        m_versionLabel.maxLines = 2;
        UIFactory.SetText(m_versionLabel, GameConstants.LOGICAL_VERSION + "\nBuild:" + version);
    }

    /// <summary>Shows the tip box with one tip, chosen once per showing.</summary>
    public void SetToolTip()
    {
        if (TipTextContainer == null) return;
        CurrentTip = LoadingTips.Pick(m_loadingTooltips, GameRandom.Source);
        TipTextContainer.SetActive(CurrentTip.Length > 0);
        UIFactory.SetText(TipText, CurrentTip);
    }

    public void MainDependencyExecutor_DepedenciesUpdate(double progress, string currentlyActive)
    {
        if (progress > m_progress) m_progress = progress;
    }

    public void MainDependencyExecutor_DependenciesComplete()
    {
        m_progress = 1;
        FadePreloaderMusic();
        StartCountdowns();
        RouteAfterStartup();
    }

    // The researchers' countdowns are built once a run, from the records the init reply loaded; the events service
    // then starts the countdowns of the events the player is in.
    private void StartCountdowns()
    {
        var player = m_game.Player;
        var timers = m_game.TimerManager;
        if (player == null || timers == null) return;
        try { timers.InitializeResearcherTimers(player.Researchers); }
        catch (Exception ex) { GameLog.error("Building the researcher countdowns failed: " + ex.Message, NAME); }
        try { m_services.Get<global::Kethrune.Contracts.IEventsManager>().init(); }
        catch (Exception ex) { GameLog.error("Starting the events service failed: " + ex.Message, NAME); }
    }

    // Where a player goes needs the player's state, which the account steps load; without it the title stays.
    // The route is decided before the doors close and applied once they are shut, out of sight.
    private void RouteAfterStartup()
    {
        var route = TitleRouting.Decide(m_game.Player, m_services.Get<global::Kethrune.Player.IDeck>());
        if (route == null)
        {
            GameLog.info("Start-up complete; no player state is loaded, so the title stays", NAME);
            return;
        }
        if (route.MapScene)
        {
            string? requested = m_game.CrossSceneState.ScenarioRequested;
            string mapScene = MapSceneFor(string.IsNullOrEmpty(requested) ? m_services.Get<IMapRuns>().CurrentMapName() : requested);
            if (!SceneManager.IsRegistered(mapScene))
                route = TitleRoute.To(TitleRouting.TOWN_SCENE, "there is no " + mapScene + " yet for " + route.Reason + "; the run is kept");
        }
        string shown = route.Scene ?? "the map scene";
        if (!route.MapScene && !SceneManager.IsRegistered(route.Scene!))
        {
            GameLog.warn("Start-up complete, but there is no " + shown + " yet; the title stays", NAME);
            return;
        }
        GameLog.info("Start-up complete; to " + route, NAME);
        if (route.Scene == TitleRouting.SELECT_HERO_SCENE) CountInstall();

        void Apply()
        {
            var player = m_game.Player;
            if (route.HordeBattleRequested != null) m_game.CrossSceneState.HordeBattleRequested = route.HordeBattleRequested;
            if (route.HordeWaveOffered != null) m_game.CrossSceneState.HordeWaveOffered = route.HordeWaveOffered;
            if (route.QueueClearMap)
            {
                if (m_game.TransactionManager is { } transactions) transactions.addTransaction(new ClearMapTransaction());
                else GameLog.error("No write channel to tell the server the map run is over", NAME);
            }
            if (route.ClearCurrentMap && player != null) player.CurrentMap = null;
            var scenes = m_game.SceneManager;
            if (scenes == null) GameLog.error("No scene manager to show " + shown, NAME);
            else if (route.MapScene) scenes.showMapScene();
            else scenes.showScene(route.Scene!);
        }

        var doors = m_game.LoadingScreen as LoadingScreen;
        if (!route.BehindDoors || doors == null || !doors.IsAlive) Apply();
        // The scene is built as soon as the doors cover the screen, while they lock, so its loading overlaps theirs.
        else doors.BeginShow(Apply, () =>
        {
            if (!(m_game.SceneManager?.getActiveScene()?.OpensOwnDoors ?? false)) doors.BeginHide(null);
        });
    }

    // A player without a commander is new to the game: the install is counted by device.
    private void CountInstall()
    {
        var stats = m_services.Get<IAnalytics>();
        var device = DeviceFacts.Current;
        if (device.IsAndroid) stats.Count(device.Model.Contains("Amazon", StringComparison.Ordinal) ? "Install.Amazon" : "Instal.Android", device.Model);
        else if (device.IsApple) stats.Count("Install", "iOS", device.Model);
        stats.Count("Install.Fidelity", GameConstants.CURRENT_QUALITY_LEVEL == "Fastest" ? "SD" : "HD");
    }

    // The scene the scene manager's map showing will pick, so a missing one can be caught before the doors close.
    private string MapSceneFor(string? map) =>
        string.IsNullOrEmpty(map) ? TitleRouting.WORLD_MAP_SCENE
        : m_services.Get<IMapRuns>().MapTypeOf(map) == global::Kethrune.Player.MapTemplateFacts.FREEROAM ? global::Kethrune.Dungeon.TimedDungeonScene.NAME : global::Kethrune.Dungeon.DungeonExplorerScene.NAME;

    public override void OnUpdate()
    {
        if (progressBar != null && progressBar.IsAlive)
        {
            progressBar.SetProgress(m_progress);
            progressBar.SetText(m_progress >= 1 ? StartupTexts.Done() : StepText(m_executor?.LastDependencyStarted));
        }
        CheckSettled();
        UpdateDownloadMeter();
        SwingHero();
    }

    private void CheckSettled()
    {
        if (m_settled || m_executor == null || m_progress >= 1) return;
        var root = m_game.MainGame;
        if (root == null || !StartupProgress.IsWaitingForUnqueuedSteps(m_executor, root.StartupActions, out var missing)) return;
        m_settled = true;
        m_progress = 1;
        GameLog.warn("Start-up has gone as far as it can: the steps left wait for " + string.Join(", ", missing) +
                     ", which are not queued", NAME);
    }

    private void EnsureDownloadMeter()
    {
        if (DownloadProgressMeter != null && DownloadProgressMeter.IsAlive) return;
        DownloadProgressMeter = gameObject.AddChild("DownloadProgressMeter");
        DownloadProgressMeter.Transform.LocalPosition = new Vector3(470, 340, -30);
        TitleArt.Sprite(DownloadProgressMeter, "Box", "download_meter", Vector3.Zero, collection: TitleArt.DoorsCollection);
        m_downloadText = TitleArt.Text(DownloadProgressMeter, "Text", new Vector3(0, 0, -1), 18, 280, 50, 2);
        m_downloadShown = (-1, -1, -1);
        DownloadProgressMeter.SetActive(false);
    }

    private void UpdateDownloadMeter()
    {
        EnsureDownloadMeter();
        var (inProgress, complete, progress) = DownloadMeterSource.Read();
        bool show = inProgress > 0 && complete < inProgress;
        if (DownloadProgressMeter!.ActiveSelf != show) DownloadProgressMeter.SetActive(show);
        if (!show) return;
        // The text is made again only when what it says changes: a stalled download would make it every frame.
        var shown = (complete, inProgress, (int)(progress * 100));
        if (shown == m_downloadShown) return;
        m_downloadShown = shown;
        UIFactory.SetText(m_downloadText, StartupTexts.Downloading(complete + 1, inProgress, (int)shown.Item3));
    }

    private (int Complete, int InProgress, int Percent) m_downloadShown = (-1, -1, -1);

    // The step's words are looked up once per step, not every frame.
    private string? m_stepShownFor;
    private string m_stepText = "";

    private string StepText(string? step)
    {
        if (step != m_stepShownFor)
        {
            m_stepShownFor = step;
            m_stepText = StartupTexts.Step(step);
        }
        return m_stepText;
    }

    private void SwingHero()
    {
        if (m_hero == null || !m_hero.IsAlive || Host.Time.Time < m_nextAttack) return;
        m_nextAttack = Host.Time.Time + ATTACK_EVERY_SECONDS;
        // One swing, mixed in and out of the idle loop.
        m_hero.currentAnimation = "attack";
        m_hero.loop = false;
        m_hero.enqueuedAnimation = "idle";
        m_hero.enqueuedLoop = true;
    }

    public override void OnHide()
    {
        Unsubscribe();
        foreach (var part in new[] { Title, progressBar?.gameObject, TipTextContainer, VersionText })
            if (part != null && part.IsAlive) part.Destroy();
        if (Instance == this) Instance = null;
        base.OnHide();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (Instance == this) Instance = null;
    }

    private void Unsubscribe()
    {
        if (m_executor == null) return;
        m_executor.DepedenciesUpdate -= MainDependencyExecutor_DepedenciesUpdate;
        m_executor.DependenciesComplete -= MainDependencyExecutor_DependenciesComplete;
        m_executor = null;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public TitleScene? Instance;
    }

    private static HostState S => GameServices.State<HostState>();
}
