using Kethrune.Content;
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.WorldMap;

/// <summary>
/// The map between the town and the dungeons: a board of four painted tiles the player drags and zooms, a flag per
/// open mission, grey flags for the visible locked ones, and the open mission's maps as markers on dotted paths.
/// The board moves under a fixed view; its position is kept within bounds computed on show.
/// </summary>
public sealed partial class WorldMapScene : BaseScene
{
    private readonly GameContext m_game;

    public WorldMapScene(GameContext game) => m_game = game;

    public const string NAME = ScreenNames.WorldMapScene;
    public const string Section = "WorldMapScene";
    public const string MUSIC = "music_world_map";
    public const string FIRST_MAP_COUNTER = "e_map_m1_d1_complete";
    public const string FTUE_ENERGY_COUNTER = "hasReceivedFTUERefillEnergy";
    public const string ENERGY = "e_resource_energy";
    public const string OPEN_TRIGGER = "e_triggerevents_worldmap_open";
    public const string MAPS_SHEET = "Maps";
    public const string MISSIONS_SHEET = "Missions";
    public const string DESCRIPTIONS_SHEET = "Mission Descriptions";

    public WorldMapGeometry Geometry = new();
    public float PathDrawDuration = 0.75f;
    public float GameboardSlideDuration = 4f;
    public Vector3 startDragPosition, slideAmount;
    public bool isPinching;

    // The hand-over of the last run, valid for one placement.
    public string? MissionNewlyCompleted;
    public List<string> NewlyUnlockedMissions = new();
    public string? MissionToOpen;
    public string? MapNewlyCompleted;
    public bool RepeatedMapComplete;
    public bool ReturnAssaultMap;

    public GameObject? View;
    public GameObject? Gameboard;
    public GameBoardBehavior? Board;
    public readonly List<GameObject> ZBuffer = new();
    public List<GameObject> NodesLoadedOnMap = new(), PathsLoadedOnMap = new();
    public readonly List<GameObject> PathDots = new();
    public GameObject? FirstNodeInPath, FinalNodeInPath;
    public readonly List<string> Quadrants = new() { "SW", "NW", "NE", "SE" };
    public readonly List<string> MapBorders = new() { "MapLeftBorder", "MapTopBorder", "MapRightBorder", "MapBottomBorder" };
    public GameObject? CurrentlySelectedMission, MissionToSkipFade, VictoryText;
    public MissionInfoBoxBehavior? MissionInfoBox;
    public GameObject? InitialCameraCenteredOn, nextUnlockedFlag;
    public GameObject? ContinueButton, HomeButton, HarvestButton, HarvestGlow;
    /// <summary>The squad's portraits along the bottom, while they show.</summary>
    public GameObject? SquadPortraits;
    /// <summary>The reminder that the hero library is full, while it shows.</summary>
    public PopupBehavior? LibraryImpulsePopup;
    public const string LIBRARY_ITEM = "e_consumable_library_capacity_10", LIBRARY_NAG_FLAG = "HasSeenLibraryCapacityNag";
    public global::Kethrune.Town.HarvestComponent? Harvester;
    public bool MissionsPlaced, IntroTweenStarted, IsMissionOpen, AreFlagsFading, NodesFading, IsZoomedIn, Tweening;
    /// <summary>The last placement, for tests and the developer screen.</summary>
    public MissionPlan? LastPlan { get; private set; }
    /// <summary>The map the player last asked to open, for tests.</summary>
    public string? LastMapOpened { get; private set; }

    private bool m_doorsAsked;
    private Action<Gesture>? m_onGesture;

    public override bool HUDEnabled => true;
    public override bool ShowChat => true;
    public override bool OpensOwnDoors => true;

    private static int ScreenW => GameConstants.SCREEN_WIDTH > 0 ? GameConstants.SCREEN_WIDTH : GameConstants.DESIGN_WIDTH;
    private static int ScreenH => GameConstants.SCREEN_HEIGHT > 0 ? GameConstants.SCREEN_HEIGHT : GameConstants.DESIGN_HEIGHT;

    public Vector2 BoardPosition
    {
        get { var p = Gameboard!.Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Gameboard!.Transform.LocalPosition; Gameboard.Transform.LocalPosition = new Vector3(value, p.Z); }
    }

    public override void OnShow()
    {
        var cross = m_game.CrossSceneState;
        if (cross.SoftSyncRequested)
        {
            cross.SoftSyncRequested = false;
            m_game.MainGame?.Restart();
            return;
        }
        // The board's event flags read the events afresh.
        m_game.Get<IEventsManager>().init();
        gameObject.SetActive(true);
        var player = m_game.Player;
        if (player?.CurrentMap == null) m_game.Deck?.Squad.RefillHp();
        RepeatedMapComplete = false;
        IsMissionOpen = false;
        m_game.Get<IHud>().SetEnabled(true);
        Geometry = new WorldMapGeometry(ScreenW, ScreenH);
        View = gameObject.AddChild("View");
        // The board's numbers count from the screen's lower-left corner.
        View.Transform.LocalPosition = new Vector3(-GameConstants.DESIGN_WIDTH / 2f, -GameConstants.DESIGN_HEIGHT / 2f, 0);
        Gameboard = View.AddChild("GameBoard");
        Board = Gameboard.AddComponent<GameBoardBehavior>();
        CurrentlySelectedMission = null;
        BuildButtons(player);
        ShowSquad();
        InitHarvest();
        LoadEventButtons(player);
        if (player != null && player.GetCounterValue(FTUE_ENERGY_COUNTER) == 0)
        {
            player.GrantResource(ENERGY, player.GetMaxValue(ENERGY));
            player.incrementCounter(FTUE_ENERGY_COUNTER);
            m_game.TransactionManager?.addTransaction(new FTUERefillEnergyTransaction());
        }
        GameLog.info("GameConstants.SCREEN_WIDTH: " + ScreenW, Section);
        GameLog.info("GameConstants.SCREEN_HEIGHT: " + ScreenH, Section);
        m_game.SoundManager?.AddBackgroundMusic(MUSIC);
        Board.MapScene = this;
        Board.BundleLoadedCallback = _ => HideLoadingScreenIfEverythingLoaded();
        Board.Initialize();
        Board.MapSet();
        if (string.IsNullOrEmpty(MissionNewlyCompleted)) CheckOpenTriggerEvents();
        CheckLibraryEmpty();
    }

    private void ShowSquad()
    {
        SquadPortraits?.Destroy();
        SquadPortraits = null;
        var before = gameObject.Children.ToHashSet();
        if (m_game.Get<INavigation>().Open(ScreenNames.SquadPortraits, gameObject))
            SquadPortraits = gameObject.Children.FirstOrDefault(c => !before.Contains(c));
    }

    /// <summary>
    /// Once, when the hero library is full: the offer of more room when the shop sells it, else a reminder that
    /// captures need room.
    /// </summary>
    public void CheckLibraryEmpty()
    {
        var player = m_game.Player;
        if (player == null || m_game.Deck is not { IsFull: true } || player.HasSeenFlag(LIBRARY_NAG_FLAG)) return;
        string title = QZ.Loc("expand_library_battle_title"), body = QZ.Loc("expand_library_battle_body");
        var item = m_game.EntityTemplates?.createEntityByName(LIBRARY_ITEM, true);
        bool offered = item?.GetComponent<Shop.MarketComponent>() is { RequirementsMet: true };
        item?.Destroy();
        LibraryImpulsePopup = offered ? Shop.ImpulseBuyPopup.Open(LIBRARY_ITEM, gameObject, "", title, body) : null;
        LibraryImpulsePopup ??= OKPopupBehavior.Open(title, body);
        player.setFlag(LIBRARY_NAG_FLAG, 1);
    }

    private void BuildButtons(global::Kethrune.Player.Player? player)
    {
        float right = GameConstants.DESIGN_WIDTH / 2f - 120, bottom = -GameConstants.DESIGN_HEIGHT / 2f + 60;
        // Above the town's button, clear of the mission box that rises at the bottom's middle and of the side menu's
        // tab on the right-hand edge, which takes its taps first.
        var resume = UIFactory.Button(gameObject, "ContinueAdventureButton", new Vector3(right - 80, bottom + 84, -300), 260, 64, "button_green", gameObject, nameof(OnContinueClicked), "", 22);
        ContinueButton = resume.gameObject;
        SetLabel(ContinueButton, "worldmap_resume");
        var behaviour = ContinueButton.AddComponent<ResumeMapButton>();
        behaviour.CurrentlyInText = UIFactory.Text(ContinueButton, "CurrentlyIn", new Vector3(0, 46, -1), 18, "", 300, 26);
        if (player?.CurrentMap?.MapName is { } current)
        {
            behaviour.OnClickCallback = OnContinueClicked;
            UIFactory.SetText(behaviour.CurrentlyInText, Language.Get(current, MAPS_SHEET));
        }
        else ContinueButton.SetActive(false);
        // Before the first mission's first map the way back to the town is the back key only.
        if (player != null && player.GetCounterValue(FIRST_MAP_COUNTER) > 0)
        {
            HomeButton = UIFactory.Button(gameObject, "HomeButton", new Vector3(right, bottom, -300), 200, 64, "button_gold", gameObject, nameof(ExitWorldMapToTown), "", 24).gameObject;
            SetLabel(HomeButton, "worldmap_home");
        }
    }

    /// <summary>The town's ember harvest, reachable from the map; it glows while more than half full.</summary>
    private void InitHarvest()
    {
        float left = -GameConstants.DESIGN_WIDTH / 2f + 120, bottom = -GameConstants.DESIGN_HEIGHT / 2f + 60;
        Harvester = gameObject.AddComponent<global::Kethrune.Town.HarvestComponent>();
        Harvester.StartHarvesterWithName(global::Kethrune.Content.ResourceComponent.RESOURCE_EMBERS);
        Harvester.Setup();
        HarvestGlow = WorldMapArt.Sprite(gameObject, "HarvestGlow", "harvest_glow", new Vector3(left, bottom, -299), 2.6f).gameObject;
        HarvestButton = UIFactory.Button(gameObject, "HarvestButton", new Vector3(left, bottom, -300), 200, 64, "button_red", gameObject, nameof(OnHarvestClicked), "", 24).gameObject;
        SetLabel(HarvestButton, "worldmap_harvest");
        SetEmberPFXVisibility();
    }

    public void SetEmberPFXVisibility() => HarvestGlow?.SetActive(Harvester != null && Harvester.GetPercentFull() > 0.5);

    public void OnHarvestClicked()
    {
        if (Harvester == null || PopupManager.Instance.HasPopupOpened()) return;
        m_game.Get<IAnalytics>().Count("Nav.Rarurir");
        global::Kethrune.Town.HarvestPopup.Open(null)?.InitWithHarvester(Harvester, gameObject, nameof(HarvestClosed));
    }

    public void HarvestClosed() => SetEmberPFXVisibility();

    private static void SetLabel(GameObject button, string key) => UIFactory.SetText(UIFactory.LabelOf(button), Language.Get(key, MAPS_SHEET));

    /// <summary>The doors open once the board and every event package are in; a placement that had to wait runs first.</summary>
    public void HideLoadingScreenIfEverythingLoaded()
    {
        if (Board == null || !Board.bundleLoaded || !AllEventBundlesLoaded || m_doorsAsked) return;
        m_doorsAsked = true;
        if (RequestedNodes) LoadMissions();
        if (m_game.LoadingScreen is LoadingScreen doors && doors.IsAlive) doors.BeginHide(null);
    }

    /// <summary>Runs <paramref name="action"/> once the doors are open (at once when they are).</summary>
    public void WhenDoorsOpen(Action action)
    {
        if (m_game.LoadingScreen is { } doors && !doors.IsOpen) doors.addOpenDoneCallback(() => { if (IsAlive) action(); });
        else action();
    }

    public void CheckOpenTriggerEvents() =>
        WhenDoorsOpen(() =>
        {
            var trigger = m_game.EntityTemplates?.getEntityTemplateByName(OPEN_TRIGGER, true)?.GetComponent<TriggerEventsComponent>();
            trigger?.ProcessActions(new Dictionary<string, object?>());
        });

    /// <summary>The dungeon's end hands over what the run finished; the placement of this showing reads it.</summary>
    public void ApplyHandOver(WorldMapHandOver handOver)
    {
        MapNewlyCompleted = handOver.MapNewlyCompleted;
        RepeatedMapComplete = handOver.RepeatedMapComplete;
        ReturnAssaultMap = handOver.ReturnAssaultMap;
        if (!string.IsNullOrEmpty(handOver.MissionNewlyCompleted))
        {
            MissionNewlyCompleted = handOver.MissionNewlyCompleted;
            updateNewMissions(handOver.NewlyUnlocked.ToList());
        }
        else MissionToOpen = handOver.MissionToOpen;
    }

    public void updateNewMissions(List<string> missions)
    {
        NewlyUnlockedMissions = missions;
        IsMissionOpen = false;
        MissionToOpen = null;
    }

    public override void OnUpdate()
    {
        if (!IntroTweenStarted && MissionsPlaced && nextUnlockedFlag != null && Gameboard != null)
        {
            IntroTweenStarted = true;
            BoardPosition = new Vector2(545, 525);
            CenterOnFlag(InitialCameraCenteredOn ?? nextUnlockedFlag, false);
            m_game.Alpha.hasSeenMapTween = true;
        }
        if (DeveloperBuild.IsDeveloperBuild && TextField.FocusedIn(Host) == null) CheckForDebugKeys();
        UpdateEventButtons();
        // The squad's portraits stand where the mission box rises: they step aside while the box is up.
        bool boxUp = MissionInfoBox is { IsAlive: true, Shown: true };
        if (SquadPortraits is { IsAlive: true } squad && squad.ActiveSelf == boxUp) squad.SetActive(!boxUp);
    }

    /// <summary>Developer builds only: B lists the loaded packages, right Control marks the next map won on this device.</summary>
    private void CheckForDebugKeys()
    {
        if (Host.Input.GetKeyDown(Key.B)) m_game.ResourceCache?.DebugBundles();
        if (!Host.Input.GetKeyDown(Key.RightControl) || m_game.Player is not { } player) return;
        var map = player.GetDebugMaps().OfType<MapComponent>().FirstOrDefault(m => !m.Complete);
        if (map == null) return;
        GameLog.info("Debug map name: " + map.MapName, Section);
        player.incrementCounter(map.MapName + "_complete");
        foreach (var grant in map.Grants ?? new List<Grant>()) grant.DoGrant("TestGrants");
    }

    public override void HandleEscapeIntent() => ExitWorldMapToTown();

    public void ExitWorldMapToTown()
    {
        MissionInfoBox?.gameObject.Destroy();
        MissionInfoBox = null;
        Leave(m_game, () =>
        {
            m_game.CrossSceneState.MapPlayerIsConsidering = null;
            m_game.SceneManager?.showScene("TownScene");
        });
    }

    public void OnContinueClicked()
    {
        var cross = m_game.CrossSceneState;
        cross.ScenarioRequested = null;
        var player = m_game.Player;
        if (player?.CurrentMap != null && (m_game.Deck?.Squad.CommanderSlot?.CurrentHp ?? 1) <= 0)
        {
            // The commander must be revived (or the run abandoned) before the run goes on.
            var navigation = m_game.Get<INavigation>();
            if (navigation.IsRouted(ScreenNames.CommanderDownPopup))
            {
                navigation.Open(ScreenNames.CommanderDownPopup, new CommanderDownRequest(OnContinueClicked, OnDungeonAbandoned, animateCommanderAlive));
                return;
            }
            GameLog.warn("The commander is down; the run cannot be resumed from the map", Section);
            OKPopupBehavior.Open(Language.Get("worldmap_commander_down_title", MAPS_SHEET), Language.Get("worldmap_commander_down_body", MAPS_SHEET));
            return;
        }
        MissionInfoBox?.gameObject.Destroy();
        MissionInfoBox = null;
        Leave(m_game, () =>
        {
            cross.MapPlayerIsConsidering = null;
            m_game.SceneManager?.showMapScene();
        });
    }

    /// <summary>The revived commander rises above the continue button; then <paramref name="then"/> runs.</summary>
    public void animateCommanderAlive(Action? then)
    {
        var at = ContinueButton?.Transform.LocalPosition is { } c ? new Vector3(c.X, c.Y + 150, -320) : new Vector3(0, 0, -320);
        CommanderRevival.Play(gameObject, at, m_game.Deck?.Commander.GetEntityTemplateId(), then);
    }

    public void OnDungeonAbandoned() => Leave(m_game, () =>
    {
        m_game.CrossSceneState.MapPlayerIsConsidering = null;
        m_game.SceneManager?.showScene("TownScene");
    });

    internal static void Leave(GameContext game, Action then)
    {
        if (game.LoadingScreen is LoadingScreen doors && doors.IsAlive)
            doors.BeginShow(() =>
            {
                then();
                // A scene that opens the doors itself once ready is left to do so.
                if (game.SceneManager?.getActiveScene() is not { OpensOwnDoors: true }) doors.BeginHide(null);
            });
        else then();
    }

    public override void OnHide()
    {
        SquadPortraits?.Destroy();
        SquadPortraits = null;
        m_game.Get<IHud>().SetEnabled(true);
        EjectEventPackages();
        base.OnHide();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Host.UIInput.GestureRecognized += m_onGesture ??= OnGesture;
    }

    protected override void OnDisable()
    {
        if (m_onGesture != null) Host.UIInput.GestureRecognized -= m_onGesture;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (m_onGesture != null) Host.UIInput.GestureRecognized -= m_onGesture;
        base.OnDestroy();
    }
}
