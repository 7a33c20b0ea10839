using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Content;
using Kethrune.Content.Delivery;
using Kethrune.Engine;
using Kethrune.Rigs;
using Slot = Kethrune.Rules.Slot;
using Kethrune.UI;
using Kethrune.Player;
using Kethrune.Battle.Hud;
using Kethrune.Battle.Input;
using Kethrune.Battle.Outcome;
using Kethrune.Heroes;

namespace Kethrune.Battle.Scene;

/// <summary>
/// "BattleScene": plays a battle engine handed over in a <see cref="BattleRequest"/>. The first frame builds the
/// stage (both squads on their grids, a rig and health bar per unit); once the rigs are in, or the preload
/// watchdog gives up on them, the units walk in, the fight banner shows and the buff round starts; from then on every
/// frame advances the engine on the scene's clock, and each move the engine hands over is played by an attack or
/// ability sequence that reports back to it. The engine decides everything: the same request gives the same battle
/// here as headless.
/// </summary>
public sealed partial class BattleScene : BaseScene, IBattlePresentation, IBattleView
{
    private readonly GameContext m_game;

    public BattleScene(GameContext game) => m_game = game;

    /// <summary>What the scene's sequences, popups and HUD read of the shell.</summary>
    public GameContext Game => m_game;

    public const string NAME = ScreenNames.BattleScene;
    public const string DEFAULT_BGM = "music_combat_music_loop_01";
    /// <summary>What every battle but a map or raid one plays, and every battle while the battle debug switch is on.</summary>
    public const string DEBUG_BGM = "Rezed-BattleBGM:music_combat_rezed_loop_01";
    public const string DEFAULT_BACKGROUND = "Arena-Background1:Background1";
    public const string START_ENCOUNTER_TRIGGER = "e_triggerevents_start_encounter";
    private const string Section = "Battle";
    private const string AbilityIdPrefix = "e_ability_";

    public const float HealthBarZ = -1f, CharacterDepthZ = -150f, SelectUnitZ = -2000f;
    public const float MaxScale = 0.9f, MinScale = 0.82f;
    public const int MinY = 178, MaxY = 405;
    public const double PRELOAD_STALL_SECONDS = 5.0;
    public const float INTRO_WALK_SECONDS = 1.25f, INTRO_WALK_JITTER_SECONDS = 0.5f, INTRO_RUN_IN_OFFSET = 500f, FIGHT_BANNER_SECONDS = 1.2f, OUTCOME_SECONDS = 2.5f;
    public const string STEP_CLIP = "Step2Clip";
    /// <summary>Where the banner stands: the fight's in the middle, the outcome's higher, above the reward plates.</summary>
    /// <summary>The fight's banners ("Fight!", who strikes first) stand above the back row's bars; the outcome in the middle.</summary>
    public const float BANNER_Y = 290f, OUTCOME_BANNER_Y = 180f;
    /// <summary>The ability names stand below the front row's feet, clear of every unit's bar, numbers and statuses.</summary>
    public const float SHOUT_Y = -205f;
    /// <summary>From a unit's health bar up to the middle of its damage numbers: half the badge, half a digit and a gap.</summary>
    public const float FLYUP_OVER_BAR = 42f;
    public const int FLYUP_ROWS = 2;
    public const float MAX_FRAME_SECONDS = 0.1f;

    public BattleRequest? Request;
    public BattleEngine? Engine;
    public GameObject Stage = null!;
    public GameObject SequencesRoot = null!;
    public ShoutTextManager? AbilityShouts;
    public GameTextMesh? Banner;

    /// <summary>The scene's clock in seconds: the engine's time and every sequence's.</summary>
    public double Now;
    public int FrameSinceStart;
    public bool PreloadComplete, IntroStarted, IntroDone, EndStateStarted, Finished;
    /// <summary>The server has answered the synchronisation asked for on entry (or there is no server to ask).</summary>
    public bool syncEnsured;
    /// <summary>The backdrop asked for, "package:asset", and the one shown.</summary>
    public string BackgroundName = DEFAULT_BACKGROUND;
    public string? BackgroundShown;
    /// <summary>The download note and whether it shows, in its battle form or counting downloads.</summary>
    public BattleDownloadMeter? DownloadProgressMeter;
    /// <summary>Covers the stage until the battle starts, then fades.</summary>
    public GameObject? BlackScreen;
    public bool m_DownloadInProgressRendered, m_UsingBattleDefaultMeterPresentation;
    public const double DOWNLOAD_CHECK_SECONDS = 1.5;
    private double m_downloadCheckAt;
    public EventedAttackAnimationSequence? CurrentSequence;

    private readonly Dictionary<Slot, BattleUnitView> m_views = new();
    private readonly Dictionary<BattleUnitView, List<DamageFlyup>> m_flyups = new();
    private readonly List<BattleUnitView> m_sorted = new();
    private readonly ActorOrder m_order = new();
    private double m_finishAt, m_bannerHideAt, m_bannerAt, m_bannerDoneAt;
    /// <summary>Units that have finished their walk-in, of the <see cref="m_introUnits"/> the walk-in brought on.</summary>
    public int numActorsIntroduced;
    private int m_introUnits;
    /// <summary>The fight banner has played.</summary>
    public bool IntroTweenRendered;
    private bool m_barsShown;
    // The walk-in's pace is the stage's own: the engine's random source decides the battle and must not be drawn here.
    private readonly Random m_walkPace = new();
    private bool m_firstStrikeShown, m_savedHp;
    private RigTemplate? m_builtInRig;

    /// <summary>The player's taps, the HUD and the end of a won battle; made anew each time the scene is shown.</summary>
    public BattleTapInput? Input;
    public BattleHud? Hud;
    public BattleOutcome Outcome = null!;
    public AbilityBarBehavior? AbilityBar => Hud?.AbilityBarLeft;
    public const float UNIT_TAP_RADIUS = 100f, UNIT_TAP_HEIGHT = 80f;

    public bool AutoBattle => Engine?.AutoBattle ?? false;

    // What the victory gives on the device ahead of the server: begun as the battle is won, ended as its report goes.
    private Kethrune.Player.DeviceEffect? m_reportEffect;

    /// <summary>The victory begins granting: what it gives from here on is taken back if the server refuses the report.</summary>
    public void BeginReportEffect() => m_reportEffect ??= Kethrune.Player.DeviceEffect.Begin();

    /// <summary>The victory's grants so far, for the report now going; none when the victory began none.</summary>
    public Kethrune.Player.DeviceEffect? TakeReportEffect()
    {
        var effect = m_reportEffect?.End();
        m_reportEffect = null;
        return effect;
    }
    public IReadOnlyCollection<BattleUnitView> Views => m_views.Values;
    public bool IsSequenceActive => CurrentSequence != null && !CurrentSequence.isDone;

    public override bool HUDEnabled => false;
    public override bool ShowChat => false;

    /// <summary>The battle the next showing of the scene plays.</summary>
    public static BattleRequest? Pending
    {
        get => S.Pending;
        set => S.Pending = value;
    }

    public override void OnAwake()
    {
        base.OnAwake();
        ResourcePath = "Scenes/Battle";
    }

    public override void OnShow()
    {
        gameObject.SetActive(true);
        ClearStage();
        Refused = null;
        m_reportEffect = null;
        ResetHordeState();
        // The clock restarts before the mode choice, which may arm a wait on it.
        Now = 0;
        var handedOver = m_game.State<HostState>();
        Request = handedOver.Pending ?? PrepareFromCrossSceneState();
        handedOver.Pending = null;
        FrameSinceStart = 0;
        ResetPreloadGates();
        PreloadComplete = IntroStarted = IntroDone = EndStateStarted = Finished = m_firstStrikeShown = m_openingStarted = false;
        m_finishAt = m_bannerHideAt = m_bannerAt = m_bannerDoneAt = 0;
        numActorsIntroduced = m_introUnits = 0;
        IntroTweenRendered = m_barsShown = false;
        m_rigTurnSeen = -1;
        m_rigOverlaysCleared = false;
        Stage = gameObject.AddChild("Stage");
        // Stage units: 1280 by 768 from the bottom left, y up, as the layout and depth rules count them.
        Stage.Transform.LocalPosition = new Vector3(-SquadLayoutEngine.STAGE_WIDTH / 2f, -SquadLayoutEngine.STAGE_HEIGHT / 2f, 0);
        SequencesRoot = gameObject.AddChild("Sequences");
        BuildBackground();
        backgroundHasLoaded = true;
        RequestSync();
        BlackScreen = gameObject.AddChild("FlatBlackScreen");
        BlackScreen.Transform.LocalPosition = new Vector3(0, 0, -2550);
        var cover = BlackScreen.AddComponent<SolidRect>();
        cover.Width = cover.Height = 6000;
        cover.Color = new Color(0, 0, 0, 1);
        BlackScreen.SetActive(Request != null || HordeWaiting);
        DownloadStatus.Reset();
        DownloadProgressMeter = BattleDownloadMeter.Create(gameObject);
        m_DownloadInProgressRendered = m_UsingBattleDefaultMeterPresentation = false;
        m_downloadCheckAt = Request != null || HordeWaiting ? DOWNLOAD_CHECK_SECONDS : 0;
        AbilityShouts = ShoutTextManager.Create(gameObject, new Vector3(0, SHOUT_Y, -2500));
        Banner = UIFactory.Text(gameObject, "FightText", new Vector3(0, BANNER_Y, -2600), 72, bold: true);
        Banner.gameObject.SetActive(false);
        // While the fight's banner shows ("You strike first!", "Victory!") toasters wait.
        OverlayRules.Hold(Banner.gameObject);
        GameServices.Register<IBattleView>(this);
        Input = new BattleTapInput(this);
        Hud = new BattleHud(this);
        Outcome = new BattleOutcome(this);
        OpenPvpPanel();
        if (m_game.GameboardCamera is { } board) CombatCameraZoomEffect.Reset(board, null);
        // The way in ended on black: the stage's own cover takes over until the battle is ready.
        CameraFade.StopAt(Color.Clear);
        // The common HUD gives way to the battle's, whichever scene left it on.
        m_game.Get<IHud>().SetEnabled(HUDEnabled);
        if (Request == null && Refused is { } refused) ShowRefusal(refused);
        else if (Request == null && !HordeWaiting)
        {
            // Shown with nothing to play: the scene says where the player is.
            GameLog.warn("BattleScene shown with no battle to play", Section);
            UIFactory.SetText(UIFactory.Text(gameObject, "SceneName", new Vector3(0, 0, -10), 48, bold: true), NAME);
        }
    }

    public override void OnHide()
    {
        Request?.RemoveVisitors();
        GameServices.Register<IBattleView>(new NoBattleView());
        BattleTutorialSpotlights.LetGo(gameObject);
        base.OnHide();
    }

    private void ClearStage()
    {
        foreach (var v in m_views.Values)
            if (v.IsAlive) v.gameObject.Destroy();
        m_views.Clear();
        m_flyups.Clear();
        m_killsShown.Clear();
        m_lastFallen = null;
        m_shownMana = int.MinValue;
        m_sorted.Clear();
        m_walkingIn.Clear();
        m_activeIndicator = null;
        ActiveIndicatorOn = null;
        CurrentSequence = null;
        foreach (var name in new[] { "Stage", "Sequences", "AbilityShoutManager", "FightText", "Backdrop", "Ground", "SceneName", "BackgroundContainer", "DownloadProgressMeter", "FlatBlackScreen",
                     PreMapPvpCombatSceneElementsBehavior.TEMPLATE_NAME, PreEventPvpCombatSceneElements.TEMPLATE_NAME })
            gameObject.Find(name)?.Destroy();
    }

    /// <summary>
    /// The battle a feature asked for: a fight against the PvP service's current opponent, a horde or raid request,
    /// else the encounter of the map node the player stands on, or the one that replaces it. A horde or raid battle
    /// this scene cannot set up is refused (see <see cref="Refused"/>).
    /// </summary>
    private BattleRequest? PrepareFromCrossSceneState()
    {
        var cross = m_game.CrossSceneState;
        Refused = null;
        if (PreparePvpEncounter() is { } pvp) return pvp;
        if (cross.HordeBattleRequested != null) return PrepareHordeFromCrossSceneState(cross);
        // The raid request is consumed whatever happens, so it cannot open a second battle.
        if (!string.IsNullOrEmpty(cross.RaidBattleRequested)) return PrepareRaidEncounter();
        if (cross.CurrentEncounter == null) return null;
        return MapBattle.ForNode(m_game, cross.MapNodePlayerOn as global::Kethrune.Dungeon.MapNode, global::Kethrune.Dungeon.MapManager.Of(m_game).CurrentMap);
    }

    /// <summary>The kind of battle asked for that could not be set up, while its refusal shows; null otherwise.</summary>
    public BattleMode? Refused { get; private set; }

    public const string REFUSAL_CLOSED_MESSAGE = nameof(OnRefusalClosed);

    /// <summary>Says why the battle asked for cannot be fought; closing it leaves the way a flight from that battle would.</summary>
    private void ShowRefusal(BattleMode mode)
    {
        string body = BattleTexts.Get(mode == BattleMode.Raid ? "battle_raid_unavailable" : "battle_horde_unavailable");
        if (OKPopupBehavior.Open(BattleTexts.Get("battle_unavailable_title"), body, gameObject, REFUSAL_CLOSED_MESSAGE, false) == null) OnRefusalClosed();
    }

    public void OnRefusalClosed()
    {
        if (Refused is not { } mode) return;
        Refused = null;
        var way = BattleRouting.For(mode, BattleEnding.Fled);
        m_game.SceneManager?.showScene(way.Scene ?? BattleRouting.WORLD_MAP);
    }

    /// <summary>The server is asked to catch up before the fight opens; the preload watchdog goes on without its answer.</summary>
    private void RequestSync()
    {
        var channel = m_game.TransactionManager;
        syncEnsured = channel == null || Request == null && !HordeWaiting;
        if (syncEnsured) return;
        var scene = this;
        channel!.addTransaction(new ForceSynchronizeTransaction(() => scene.syncEnsured = true));
    }

    private void BuildBackground()
    {
        BackgroundName = Request?.BackgroundName is { Length: > 0 } asked ? asked : DEFAULT_BACKGROUND;
        if (ShowBackground(BackgroundName) || BackgroundName != DEFAULT_BACKGROUND && ShowBackground(DEFAULT_BACKGROUND)) return;
        // Without any battle backdrop the title's sky and hills stand in rather than a black stage.
        TitleArt.Sprite(gameObject, "Backdrop", "title_sky", new Vector3(0, 0, 10), 1300, 820);
        TitleArt.Sprite(gameObject, "Ground", "title_hills", new Vector3(0, -150, 9), 1300, 520);
        BackgroundShown = null;
    }

    /// <summary>"package:asset" split, for plain names only: the name may come from the server's data.</summary>
    public static bool TrySplitAssetName(string? name, out string bundle, out string asset)
    {
        bundle = asset = "";
        if (name == null || !s_assetName.IsMatch(name)) return false;
        int colon = name.IndexOf(':');
        bundle = name[..colon];
        asset = name[(colon + 1)..];
        return true;
    }

    private static readonly System.Text.RegularExpressions.Regex s_assetName = new("^[A-Za-z0-9_-]{1,64}:[A-Za-z0-9_-]{1,64}$");

    /// <summary>The backdrop of a painted shipped collection; false (logged) when the name or the art is not there.</summary>
    public bool ShowBackground(string name)
    {
        if (!TrySplitAssetName(name, out var bundle, out var asset))
        {
            GameLog.warn("Battle background name refused: " + name, Section);
            return false;
        }
        SpriteDef? def = null;
        if (ShippedPackages.Open(bundle) == null || !WidgetArt.Ensure(Host, bundle) || Host.Sprites.Get(bundle)?.Sprites.TryGetValue(asset, out def) != true)
        {
            GameLog.warn("Couldn't load background from bundle: " + asset + " in bundle " + bundle, Section);
            return false;
        }
        var holder = gameObject.AddChild("BackgroundContainer");
        var go = holder.AddChild("Background");
        go.Transform.LocalPosition = new Vector3(0, 0, 10);
        var sprite = go.AddComponent<SlicedSprite>();
        sprite.SetSprite(bundle, asset);
        // Drawn a little larger than the logical screen so no edge shows on a wider window.
        float scale = Math.Max(1300f / Math.Max(1, def!.Width), 820f / Math.Max(1, def.Height));
        sprite.Width = def.Width * scale;
        sprite.Height = def.Height * scale;
        BackgroundShown = name;
        return true;
    }

    public override void OnUpdate()
    {
        float dt = Math.Min(Host.Time.DeltaTime, MAX_FRAME_SECONDS);
        Now += dt;
        if (m_downloadCheckAt > 0 && Now >= m_downloadCheckAt)
        {
            m_downloadCheckAt = 0;
            checkForActiveDownloads();
        }
        if (m_DownloadInProgressRendered) DownloadInProgressUpdate();
        // A horde that arrives sets its battle up here, so the request is read after.
        if (HordeWaiting) WaitForHorde();
        WatchForRefusedWave();
        var request = Request;
        if (request == null || Finished || HordeEndState) return;
        Input?.TryDispatchPendingTutorialTap();
        if (FrameSinceStart == 0) SetupBattle(request);
        FrameSinceStart++;
        if (!PreloadComplete) PreloadStep();
        else if (!IntroStarted) StartIntro();
        if (IntroStarted && !IntroDone) ReleaseHeldFightIntro();
        if (m_bannerAt > 0 && Now >= m_bannerAt) renderFightIntroTween();
        if (m_bannerDoneAt > 0 && Now >= m_bannerDoneAt) SwordAnimationCompleteCallback();
        if (IntroDone && !EndStateStarted) SyncHud();
        if (IntroDone) SyncRigOverlays();
        if (IntroDone) ShowNewKills();
        if (IntroDone) SyncActiveIndicator();
        BattleDeveloperKeys.Read(this);
        if (IntroDone && Engine != null && !EndStateStarted)
        {
            Engine.Tick(Now);
            if (Engine.m_allActors.Count > m_views.Count) StageNewActors();
            CheckMinionArrivals();
            if (!m_firstStrikeShown && Engine.CurrentTeam != null) ShowFirstStrike(Engine.CurrentTeam == Engine.PlayerTeam);
        }
        if (m_bannerHideAt > 0 && Now >= m_bannerHideAt)
        {
            m_bannerHideAt = 0;
            Banner?.gameObject.SetActive(false);
        }
        RefreshHealthBars();
        sortZ();
        forcePerspective();
        if (EndStateStarted && Now >= m_finishAt) FinishBattle();
    }

    // ---- set-up ----

    /// <summary>The engine takes the teams; each unit gets its place on the grid, its view and its rig.</summary>
    public void SetupBattle(BattleRequest request)
    {
        var engine = Engine = request.Engine;
        engine.Presentation = this;
        engine.Time = Now;
        var player = request.PlayerTeam;
        var foe = request.FoeTeam;
        m_savedHp = request.SetUp();
        if (player.Squad is { } playerSquad) LayoutPlayerSide(playerSquad);
        if (foe.Squad is { } foeSquad) SquadLayoutEngine.layoutRight(foeSquad);
        m_builtInRig ??= RigTemplate.LoadBuiltIn(RigPreview.HERO);
        foreach (var unit in engine.m_allActors) AddView(unit);
    }

    private BattleUnitView AddView(Slot unit)
    {
        var view = BattleUnitView.Create(m_game, Stage, unit, m_builtInRig);
        view.transform.LocalPosition = new Vector3(unit.HomeX, unit.HomeY, CharacterDepthZ);
        MakeTappable(view);
        m_views[unit] = view;
        m_sorted.Add(view);
        return view;
    }

    /// <summary>
    /// The squad's own heroes take the squad's layout; the encounter's guests, who joined it as minions do, take the
    /// cells a minion summoned beside that many heroes would (each one counting those who joined before it).
    /// </summary>
    public static void LayoutPlayerSide(Squad squad)
    {
        var guests = squad.Slots.Where(static s => s.Minion).ToList();
        if (guests.Count == 0)
        {
            SquadLayoutEngine.layoutLeft(squad);
            return;
        }
        squad.Slots.RemoveAll(static s => s.Minion);
        SquadLayoutEngine.layoutLeft(squad);
        foreach (var guest in guests)
        {
            var (i, j) = MinionCell(true, squad.Slots.Count, guest.SlotIndex);
            squad.Slots.Add(guest);
            SquadLayoutEngine.positionUnit(guest, SquadLayoutEngine.LeftOffset, 1, i, j);
        }
    }

    /// <summary>
    /// Units that joined during the battle (summoned minions) walk in from beyond their side's edge to their cell; the
    /// foes wait for them (the engine holds its moves while characters walk).
    /// </summary>
    private void StageNewActors()
    {
        var engine = Engine!;
        var actors = engine.m_allActors;
        for (int k = 0; k < actors.Count; k++)
        {
            var unit = actors[k];
            if (m_views.ContainsKey(unit)) continue;
            bool left = unit.Team == engine.PlayerTeam;
            int before = unit.Team?.Slots.IndexOf(unit) ?? -1;
            var (i, j) = MinionCell(left, before < 0 ? unit.Team?.Slots.Count ?? 0 : before, unit.SlotIndex);
            SquadLayoutEngine.positionUnit(unit, left ? SquadLayoutEngine.LeftOffset : SquadLayoutEngine.RightOffset, left ? 1 : -1, i, j);
            var view = AddView(unit);
            view.Perspective = PerspectiveScale(unit.HomeY);
            if (!unit.Alive) continue;
            m_walkingIn[unit] = Now + INTRO_WALK_SECONDS + INTRO_WALK_JITTER_SECONDS + 0.25;
            CharsWalking = engine.CharsWalking = true;
            slotActorRunsIn(view, left ? -INTRO_RUN_IN_OFFSET : INTRO_RUN_IN_OFFSET, minionTweenComplete);
        }
    }

    /// <summary>
    /// The cell of a minion summoned at <paramref name="gridSlot"/>: on the foe's side and beside a lone hero its own
    /// row of the front column; beside two, three or four heroes the cell those squads leave free. Kept on the grid.
    /// </summary>
    public static (int I, int J) MinionCell(bool playerTeam, int squadCount, int gridSlot)
    {
        int slot = Math.Clamp(gridSlot, 0, 4);
        if (!playerTeam) return (0, slot);
        return squadCount switch
        {
            2 => (4, 2),
            3 => (1, 4),
            4 => (1, 0),
            _ => (0, slot),
        };
    }

    /// <summary>A minion has arrived: it cheers once, then stands in its idle with its health bar shown.</summary>
    private void minionTweenComplete(BattleUnitView v)
    {
        var unit = v.Unit;
        if (!m_walkingIn.Remove(unit)) return;
        unit.RenderingIntroTween = false;
        // A minion a move has taken up is left where that move puts it.
        if (v.IsAlive && !unit.AnimAttacking)
        {
            v.transform.LocalPosition = new Vector3(unit.HomeX, unit.HomeY, v.Z);
            if (unit.Alive && v.HasAnimation(v.VictoryState)) v.PlayThenIdle(v.VictoryState);
            else v.Idle();
        }
        if (m_walkingIn.Count == 0) EndMinionWalk();
    }

    // Minions on their way in, with the time by which each has surely arrived: a move that takes a minion up before
    // it arrives stops its walk, and the foes, who wait for walkers, must not wait for ever.
    private readonly Dictionary<Slot, double> m_walkingIn = new();

    private void CheckMinionArrivals()
    {
        if (m_walkingIn.Count == 0) return;
        foreach (var (unit, due) in m_walkingIn.ToList())
            if (Now >= due && ViewOf(unit) is { } view) minionTweenComplete(view);
            else if (Now >= due) m_walkingIn.Remove(unit);
        if (m_walkingIn.Count == 0) EndMinionWalk();
    }

    private void EndMinionWalk()
    {
        CharsWalking = false;
        if (Engine != null) Engine.CharsWalking = false;
    }

    public BattleUnitView? ViewOf(Slot? unit) => unit != null && m_views.TryGetValue(unit, out var v) && v.IsAlive ? v : null;

    /// <summary>The cover fades over half a second and goes.</summary>
    public void FadeBlackScreen()
    {
        var black = BlackScreen;
        if (black == null || !black.IsAlive || black.GetComponent<SolidRect>() is not { } cover) return;
        Tween.Value(black, 1f, 0f, 0.5f, a => cover.Color = new Color(0, 0, 0, a)).OnComplete(() =>
        {
            if (black.IsAlive) black.SetActive(false);
        });
    }

    // ---- the download note ----

    /// <summary>Packages on their way are counted on the note; a battle merely slow to get ready shows its battle form.</summary>
    public void checkForActiveDownloads()
    {
        DownloadStatus.Reset();
        var status = DownloadStatus.Instance;
        status.Capture();
        if (status.HasActiveDownloads)
        {
            DownloadProgressMeter?.UpdateStatus(status);
            BeginRenderDownloadInProgress();
        }
        else if (!m_DownloadInProgressRendered && Engine?.IsHordeBattle != true && !PreloadComplete)
        {
            DownloadProgressMeter?.SetForBattle();
            m_UsingBattleDefaultMeterPresentation = true;
            BeginRenderDownloadInProgress();
        }
    }

    public void BeginRenderDownloadInProgress()
    {
        if (m_DownloadInProgressRendered || DownloadProgressMeter == null) return;
        DownloadProgressMeter.gameObject.SetActive(true);
        m_DownloadInProgressRendered = true;
    }

    public void DownloadInProgressUpdate()
    {
        if (m_UsingBattleDefaultMeterPresentation)
        {
            if (PreloadComplete) EndRenderDownloadInProgress();
            return;
        }
        var status = DownloadStatus.Instance.Update();
        DownloadProgressMeter?.UpdateStatus(status);
        if (status.DownloadsInProgress == status.DownloadsComplete) EndRenderDownloadInProgress();
    }

    public void EndRenderDownloadInProgress()
    {
        if (m_DownloadInProgressRendered)
        {
            DownloadProgressMeter?.gameObject.SetActive(false);
            m_DownloadInProgressRendered = false;
        }
        m_UsingBattleDefaultMeterPresentation = false;
        DownloadStatus.Reset();
    }

    // ---- intro ----

    /// <summary>
    /// Every unit walks in from beyond its side's edge to its home, each at its own pace; a unit down to 0 HP lies at
    /// its place at once. The fight banner follows a moment into the walk unless a panel before the fight holds it.
    /// The fight opens when the last unit has arrived and the banner has played, whichever comes last.
    /// </summary>
    public void StartIntro()
    {
        IntroStarted = true;
        numActorsIntroduced = 0;
        IntroTweenRendered = false;
        CharsWalking = true;
        m_bannerAt = m_bannerDoneAt = 0;
        m_introUnits = m_sorted.Count;
        PlaySound(STEP_CLIP);
        // Foes first, then the player's units, as the teams are listed.
        foreach (var v in m_sorted.OrderBy(v => v.Unit.IsPlayerOwned ? 1 : 0).ToList())
        {
            var unit = v.Unit;
            if (!unit.Alive && unit.IsPlayerOwned) slotActorAutoIn(v);
            else slotActorRunsIn(v, unit.IsPlayerOwned ? -INTRO_RUN_IN_OFFSET : INTRO_RUN_IN_OFFSET, actorIntroTweenComplete);
        }
        handleGuestNpcs();
        Hud?.setupAbilityBar();
        Hud?.setupAutoBattle();
        AbilityBar?.gameObject.SetActive(false);
        StartMusic();
        // Before a fight against another player the bars show with the walk-in and the banner waits for Battle.
        m_barsShown = FightIntroHeld;
        if (!FightIntroHeld) m_bannerAt = Now + INTRO_WALK_SECONDS;
    }

    /// <summary>
    /// The encounter's guests join a squad of fewer than six as the walk-in starts, each on the cell a minion summoned
    /// beside that many heroes takes, and walk in from the player's edge; the fight waits for them too.
    /// </summary>
    private BattleEngine? m_guestsJoined;

    private void handleGuestNpcs()
    {
        var engine = Engine;
        var request = Request;
        // Once per battle: a later walk-in (the next horde wave) brings no second set.
        if (engine == null || request == null || ReferenceEquals(m_guestsJoined, engine)) return;
        m_guestsJoined = engine;
        var squad = request.PlayerTeam;
        int before = squad.Slots.Count;
        request.AddGuests();
        for (int k = before; k < squad.Slots.Count; k++)
        {
            var guest = squad.Slots[k];
            if (m_views.ContainsKey(guest)) continue;
            var (i, j) = MinionCell(true, k, guest.SlotIndex);
            SquadLayoutEngine.positionUnit(guest, SquadLayoutEngine.LeftOffset, 1, i, j);
            var view = AddView(guest);
            view.Perspective = PerspectiveScale(guest.HomeY);
            m_introUnits++;
            CharsWalking = true;
            slotActorRunsIn(view, -INTRO_RUN_IN_OFFSET, actorIntroTweenComplete);
        }
    }

    /// <summary>One unit runs in from <paramref name="offset"/> beside its home, in 1.25 to 1.75 s.</summary>
    private void slotActorRunsIn(BattleUnitView v, float offset, Action<BattleUnitView> arrived)
    {
        var unit = v.Unit;
        v.X = unit.HomeX + offset;
        unit.RenderingIntroTween = true;
        v.Play(v.RunState, true);
        float seconds = INTRO_WALK_SECONDS + (float)m_walkPace.NextDouble() * INTRO_WALK_JITTER_SECONDS;
        Tween.MoveLocalTo(v.gameObject, new Vector3(unit.HomeX, unit.HomeY, v.Z), seconds).SetEase(Ease.Linear).OnComplete(() => arrived(v));
    }

    /// <summary>A unit put straight at its place, lying down when fallen; it counts as arrived at once.</summary>
    private void slotActorAutoIn(BattleUnitView v)
    {
        var unit = v.Unit;
        v.transform.LocalPosition = new Vector3(unit.HomeX, unit.HomeY, v.Z);
        unit.RenderingIntroTween = true;
        actorIntroTweenComplete(v);
    }

    /// <summary>A unit of the walk-in has arrived; with the last of them (and the banner played) the fight opens.</summary>
    private void actorIntroTweenComplete(BattleUnitView v)
    {
        var unit = v.Unit;
        if (v.IsAlive)
        {
            v.transform.LocalPosition = new Vector3(unit.HomeX, unit.HomeY, v.Z);
            v.Idle();
        }
        unit.RenderingIntroTween = false;
        CharsWalking = false;
        if (++numActorsIntroduced < m_introUnits) return;
        renderBattleBegin();
    }

    /// <summary>The fight banner: it plays for its own time and then reports (<see cref="SwordAnimationCompleteCallback"/>).</summary>
    private void renderFightIntroTween()
    {
        m_bannerAt = 0;
        ShowBanner(IntroBannerText(), FIGHT_BANNER_SECONDS);
        PlaySound(Request?.IsBossFight == true ? "UI_Boss_Fight_start_01" : "ui_battle_start_swords_01");
        m_bannerDoneAt = Now + FIGHT_BANNER_SECONDS;
    }

    public static string FightBannerText(bool ambush, bool pvp, bool boss) =>
        QZ.Loc(ambush ? "shout_text_ambush" : pvp ? "shout_text_pvp_fight" : boss ? "shout_text_boss_fight" : "shout_text_fight");

    /// <summary>The banner has played: the start of the encounter is told to the tutorial, and the fight opens once everyone stands.</summary>
    public void SwordAnimationCompleteCallback()
    {
        if (IntroTweenRendered || Engine == null) return;
        m_bannerDoneAt = 0;
        Banner?.gameObject.SetActive(false);
        IntroTweenRendered = true;
        // Where tutorial scripts hook the start of a fight, by the encounter's template.
        var info = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (Engine.IsMapBattle && !Engine.IsRaidBattle && !GameConstants.BATTLE_SCENE_DEBUG) info["encounter_id"] = Engine.CurrentEncounter?.EncounterTemplateId;
        m_game.Get<ITutorial>().ProcessTrigger(START_ENCOUNTER_TRIGGER, info, false);
        renderBattleBegin();
    }

    /// <summary>Opens the fight when every unit has arrived and the banner has played: the bars, the HUD, then the buff round.</summary>
    public void renderBattleBegin()
    {
        if (IntroDone || Engine == null || numActorsIntroduced < m_introUnits || !IntroTweenRendered) return;
        IntroDone = true;
        CharsWalking = false;
        m_barsShown = true;
        if (m_game.SoundManager is { } sounds) sounds.StopClip(STEP_CLIP);
        foreach (var v in m_sorted) v.Unit.RenderingIntroTween = false;
        OpenHud();
        if (HordeHoldsOpening()) return;
        Engine.Tick(Now);
        OpenAfterStory();
    }

    private void ShowFirstStrike(bool playerFirst)
    {
        m_firstStrikeShown = true;
        ShowBanner(QZ.Loc(playerFirst ? "battle_player_first" : "battle_enemy_first"), 1.25f);
    }

    private void ShowBanner(string text, double seconds, float y = BANNER_Y)
    {
        if (Banner == null || string.IsNullOrEmpty(text)) return;
        Banner.gameObject.SetActive(true);
        var at = Banner.gameObject.Transform.LocalPosition;
        Banner.gameObject.Transform.LocalPosition = new Vector3(at.X, y, at.Z);
        Banner.color = Color.White;
        UIFactory.SetText(Banner, text);
        Banner.gameObject.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1);
        Tween.ScaleTo(Banner.gameObject, Vector3.One, 0.4f).SetEase(Ease.OutBack);
        m_bannerHideAt = Now + seconds;
    }

    // ---- staging ----

    /// <summary>Units drawn back to front: the fallen, then higher on the stage, then further right.</summary>
    public void sortZ()
    {
        if (!PreloadComplete || m_sorted.Count == 0) return;
        SortInPlace(m_sorted, m_order);
        float z = CharacterDepthZ;
        foreach (var v in m_sorted)
        {
            v.Z = z;
            z -= 150f;
        }
    }

    /// <summary>Negative when <paramref name="a"/> is drawn behind <paramref name="b"/>.</summary>
    public static int CompareActorsByY(Slot a, float ax, float ay, Slot b, float bx, float by)
    {
        if (a.SortAsDead != b.SortAsDead) return a.SortAsDead ? -1 : 1;
        if (a.SortAsDead) return 0;
        if (ay != by) return ay > by ? -1 : 1;
        if (a.AnimAttacking && b.AnimDefending) return 1;
        if (b.AnimAttacking && a.AnimDefending) return -1;
        if (ax != bx) return ax > bx ? -1 : 1;
        if (a.ActorId != b.ActorId) return a.ActorId > b.ActorId ? -1 : 1;
        return 0;
    }

    // An insertion sort: a dozen units, nearly in order from the frame before, and no comparison delegate made each
    // frame as the library sort makes one for a comparer. Stable, so equal units keep their order.
    private static void SortInPlace(List<BattleUnitView> list, ActorOrder order)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && order.Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private sealed class ActorOrder : IComparer<BattleUnitView>
    {
        public int Compare(BattleUnitView? a, BattleUnitView? b) =>
            a == null || b == null ? 0 : CompareActorsByY(a.Unit, a.X, a.Y, b.Unit, b.X, b.Y);
    }

    /// <summary>The scale of a unit standing at height <paramref name="y"/>: smaller further up the stage, without limit at either end.</summary>
    public static float PerspectiveScale(float y) => MinScale + (MaxY - y) * (MaxScale - MinScale) / (MaxY - MinY);

    public void forcePerspective()
    {
        foreach (var v in m_sorted) v.Perspective = PerspectiveScale(v.Y);
    }

    private void RefreshHealthBars()
    {
        foreach (var v in m_sorted)
        {
            var bar = v.HealthBar;
            if (bar == null) continue;
            var unit = v.Unit;
            bool show = unit.Alive && !unit.Captured && PreloadComplete && m_barsShown && !m_walkingIn.ContainsKey(unit);
            if (bar.gameObject.ActiveSelf != show) bar.gameObject.SetActive(show);
            if (unit.MaxHp > 0) bar.setProgress(unit.CurrentHp / (float)unit.MaxHp, true);
            bar.CaptureOverrideChance = Engine?.CaptureChanceOverride ?? -1;
        }
    }

    // ---- the moves ----

    public void PlaySequence(BattleEngine engine, BattleSequence sequence)
    {
        ShowRigTargets(sequence);
        CurrentSequence = sequence.IsSpecial
            ? EventedAttackAnimationSequence.Start<SpecialAttackAnimationSequence>(this, sequence)
            : EventedAttackAnimationSequence.Start<EventedAttackAnimationSequence>(this, sequence);
    }

    /// <summary>A sequence reports one of its messages to the engine.</summary>
    public void Report(BattleSequence sequence, string message) => Engine?.OnSequenceEvent(sequence, message);

    /// <summary>The move's results land now: damage, heals, falls and kill credit, all decided by the engine before the move began.</summary>
    public void ApplyResults(BattleSequence sequence) => Engine?.ApplySequenceResults(sequence);

    public void SequenceEnded(EventedAttackAnimationSequence sequence)
    {
        if (CurrentSequence == sequence) CurrentSequence = null;
    }

    public bool IsHarmful(AbilityComponent ability) => ability.Type is not (AbilityComponent.ABILITY_TYPE_HEAL or AbilityComponent.ABILITY_TYPE_BUFF
        or AbilityComponent.ABILITY_TYPE_HEAL_OVER_TIME or AbilityComponent.ABILITY_TYPE_WARD or AbilityComponent.ABILITY_TYPE_PROTECT);

    /// <summary>The victim's rig flashes to the damage colour and back.</summary>
    public void Flash(BattleUnitView view)
    {
        var rig = view.Rig;
        if (rig == null) return;
        var from = rig.DefaultColor;
        var to = new Color(1f, 0.35f, 0.3f, 1f);
        // A new hit starts its flash from the rig's own colour; the earlier one would otherwise end mid-tint.
        view.RestoreColour();
        Tween.Value(view.ColourTweens, 0f, 1f, 0.4f, t =>
        {
            float k = t < 0.5f ? t * 2 : (1 - t) * 2;
            rig.Color = new Color(from.R + (to.R - from.R) * k, from.G + (to.G - from.G) * k, from.B + (to.B - from.B) * k, from.A);
        });
    }

    public void Update(BattleEngine engine) => Hud?.SyncBuffIcons(engine);

    public void ShowDamage(Slot unit, AbilityComponent? ability, AbilityUseDetails details)
    {
        var view = ViewOf(unit);
        if (view == null) return;
        bool heal = ability?.Type is AbilityComponent.ABILITY_TYPE_HEAL or AbilityComponent.ABILITY_TYPE_HEAL_OVER_TIME || details.FinalAmount < 0;
        var font = heal ? DamageFont.HEALING_DAMAGE_TEXT
            : ability?.DamageType is { } t && t.Contains("magic", StringComparison.OrdinalIgnoreCase) ? DamageFont.MAGICAL_DAMAGE_TEXT
            : DamageFont.PHYSICAL_DAMAGE_TEXT;
        string? resistance = details.DamageResistedPercentage > 0 ? ability?.DamageType : null;
        // Finished fly-ups leave every list first: the one shown next may be one of them, taken up again.
        foreach (var list in m_flyups.Values) list.RemoveAll(static f => !f.Showing);
        var flyup = DamageFlyup.Show(Stage, Vector3.Zero, font, details.FinalAmount, details.WasCritical, unit.VisualTreatment, resistance);
        // Over the unit's health bar (which stands higher on a boss), clear of its level badge. A number of an
        // earlier hit still showing keeps its row and the new one takes the free one; with both taken, the oldest
        // number makes way.
        // Under a name plate at the top of a PvP fight, a unit high on the field keeps only the rows that fit
        // below it (at least one, lowered under the plate if even that one would reach it).
        if (!m_flyups.TryGetValue(view, out var shown)) m_flyups[view] = shown = new List<DamageFlyup>();
        float baseY = BaseOfFlyups(view);
        float ceiling = FlyupCeiling(view.X);
        // How far a number reaches above its place: its digits and, over a critical one, the label.
        const float reach = DamageFlyup.RowHeight * 0.8f;
        int rows = ceiling == float.MaxValue ? FLYUP_ROWS : Math.Clamp((int)MathF.Floor((ceiling - baseY - reach) / DamageFlyup.RowHeight) + 1, 1, FLYUP_ROWS);
        int row = FreeRow(shown, rows);
        if (row < 0)
        {
            var oldest = shown[0];
            row = oldest.Row;
            shown.RemoveAt(0);
            oldest.Finish();
        }
        flyup.Row = row;
        flyup.transform.LocalPosition = new Vector3(view.X, Math.Min(baseY + row * DamageFlyup.RowHeight, ceiling - reach), -1700);
        shown.Add(flyup);
    }

    // Half the width a number of a few digits takes over its unit.
    private const float FlyupHalfWidth = 90;

    /// <summary>How high on the stage a number over a unit at <paramref name="x"/> may reach: a name plate's lower edge, or no limit.</summary>
    private float FlyupCeiling(float x)
    {
        float ceiling = float.MaxValue;
        foreach (var plate in new[] { Hud?.PlayerScreennameUI, Hud?.OpponentUI })
        {
            // The plate's panel, taller and lower where it names a guild.
            if (plate?.GetComponent<Kethrune.Battle.Hud.PvpOpponentUIBehavior>()?.ContainerGO is not { ActiveInHierarchy: true } panel) continue;
            var at = panel.Transform.Position - Stage.Transform.Position;
            if (Math.Abs(at.X - x) > Kethrune.Battle.Hud.PvpOpponentUIBehavior.Width / 2 + FlyupHalfWidth) continue;
            float height = panel.GetComponent<SlicedSprite>()?.Height ?? Kethrune.Battle.Hud.PvpOpponentUIBehavior.Height;
            ceiling = Math.Min(ceiling, at.Y - height / 2);
        }
        return ceiling;
    }

    // By hand: a query here would make its closures at every blow.
    private static int FreeRow(List<DamageFlyup> shown, int rows)
    {
        for (int r = 0; r < rows; r++)
        {
            bool taken = false;
            foreach (var f in shown) taken |= f.Row == r;
            if (!taken) return r;
        }
        return -1;
    }

    private static float BaseOfFlyups(BattleUnitView view) => view.Y + BattleUnitView.HEALTH_BAR_HEIGHT * view.TreatmentScale + FLYUP_OVER_BAR;

    public void ShowStatus(Slot unit, string text) => ShowStatus(unit, text, Color.White);

    public void ShowStatus(Slot unit, string text, Color colour) => ShowStatusText(unit, text, colour);

    public void ShowSpeech(Slot unit, string text, Color colour) => ShowStatus(unit, text, colour);

    private readonly Dictionary<BattleUnitView, BattleStatusText> m_statuses = new();

    /// <summary>An ability's status text (a stolen amount with its resource's icon), tinted by the ability's effect.</summary>
    public void ShowAbilityStatus(Slot unit, AbilityComponent ability, AbilityStatus status)
    {
        var text = ShowStatusText(unit, status.Text, StatusColour(ability, status));
        if (text != null && status.IconTemplateId is { } id) text.ShowIcon(id);
    }

    /// <summary>
    /// A unit's one status text, just over its own health bar: higher, a front unit's text would cover the bar of the
    /// unit behind it. A new text replaces the one still showing.
    /// </summary>
    public BattleStatusText? ShowStatusText(Slot unit, string text, Color colour) =>
        string.IsNullOrEmpty(text) ? null : PlaceHealthText(unit, at => BattleStatusText.Show(Stage, at, text, colour));

    /// <summary>A healed amount in the health text's heal colours.</summary>
    public BattleStatusText? ShowHealText(Slot unit, int amount) => PlaceHealthText(unit, at => BattleStatusText.ShowHeal(Stage, at, amount));

    /// <summary>A damage amount in the health text's damage colours.</summary>
    public BattleStatusText? ShowDamageText(Slot unit, int amount) => PlaceHealthText(unit, at => BattleStatusText.ShowDamage(Stage, at, amount));

    private BattleStatusText? PlaceHealthText(Slot unit, Func<Vector3, BattleStatusText> show)
    {
        var view = ViewOf(unit);
        if (view == null) return null;
        if (m_statuses.TryGetValue(view, out var old) && old.IsAlive) old.gameObject.Destroy();
        return m_statuses[view] = show(new Vector3(view.X, BaseOfFlyups(view), -1750));
    }

    /// <summary>The tint of a status: its effect's tint read with the status's affinity and statistic; white without one.</summary>
    public Color StatusColour(AbilityComponent ability, AbilityStatus status)
    {
        var fx = status.Tint switch
        {
            StatusTint.Hit => ability.HitEffect,
            StatusTint.Discharge => ability.DischargeEffect,
            _ => null,
        };
        string? tint = fx?.PrimaryEffect?.Tint;
        if (string.IsNullOrEmpty(tint)) return Color.White;
        return (m_game.Color ?? new ColorManager()).HexToRGB(tint, status.Affinity, status.Attribute);
    }

    public void ShowStatus(Slot unit, string text, BattleColour colour) => ShowStatus(unit, text, ToColor(colour));

    public void ShowSpeech(Slot unit, string text, BattleColour colour) => ShowStatus(unit, text, ToColor(colour));

    private static Color ToColor(BattleColour c) => new(c.R, c.G, c.B, c.A);

    public void UnitFell(Slot unit)
    {
        var view = ViewOf(unit);
        if (view == null) return;
        m_lastFallen = view;
        view.Play(view.DeadState, false);
        HearFall(unit);
    }

    public void UnitSurrendered(Slot unit)
    {
        var view = ViewOf(unit);
        if (view == null) return;
        view.Play(view.Look?.SurrenderState ?? view.DeadState, false);
        HearCapture(unit);
    }

    public void UnitRevived(Slot unit)
    {
        var view = ViewOf(unit);
        if (view == null) return;
        FxSplash.Create(Stage, FxSplash.HEAL_SPARKLE, new Vector3(view.X, view.Y + 60, -1500));
        view.Play(view.IdleState, true);
    }

    public void PlayVictory(Slot unit)
    {
        var view = ViewOf(unit);
        if (view != null && unit.Alive) view.Play(view.VictoryState, false);
    }

    public void AddShout(BattleShout shout)
    {
        if (ShoutNamed(shout.Text) && AbilityShouts?.addShout(shout) != null) PlaySound(SHOUT_CLIP);
    }

    // An ability without a name in the language comes back as its template id: no banner rather than a raw id.
    private static bool ShoutNamed(string? text)
    {
        if (!string.IsNullOrEmpty(text) && !text.StartsWith(AbilityIdPrefix, StringComparison.Ordinal)) return true;
        GameLog.debug("No banner for an ability without a name: " + text, Section);
        return false;
    }

    /// <summary>
    /// The chosen ability's banner, up until the prompt ends, with its info button: a named message to this scene when
    /// <paramref name="callback"/> is given, otherwise the ability's description.
    /// </summary>
    public ShoutTextAnimationBehavior? setupAbilityShoutText(string? text, string? abilityId, string? icon, string? callback)
    {
        if (!ShoutNamed(text)) return null;
        var banner = AbilityShouts?.addShout(text, false, 0f, 0.25f, 0.5f, 0.5f, 0.5f);
        if (banner == null) return null;
        banner.showInfoButton = true;
        if (callback != null)
        {
            banner.CallbackString = callback;
            banner.CallbackTarget = gameObject;
        }
        else
        {
            banner.entityId = abilityId;
            banner.icon = icon;
        }
        return banner;
    }

    public void FinishShouts() => AbilityShouts?.finishShouts();

    public void ShowHealth(Slot unit, bool animate)
    {
        var view = ViewOf(unit);
        if (view?.HealthBar != null && unit.MaxHp > 0) view.HealthBar.setProgress(unit.CurrentHp / (float)unit.MaxHp, animate);
    }

    public void GrayOutStage()
    {
        foreach (var v in m_sorted) v.Rig?.GrayOut();
    }

    public void RestoreStageColour()
    {
        foreach (var v in m_sorted) v.Rig?.ResetGray();
    }

    /// <summary>A clip the content has; one it lacks is passed over quietly (the shipped-sound test finds every name a clip).</summary>
    public void PlaySound(string clipName) => PlaySoundClip(clipName);

    private bool HasClip(string name) => !string.IsNullOrEmpty(name) && (Host.Sounds.Has(name) || ObjectTemplates.Has("as_" + name));

    /// <summary>The battle's music, "package:asset" or a plain clip name: the map's or the encounter's, else the default.</summary>
    public string combatMusic => Request?.MusicName is { Length: > 0 } music ? music : DEFAULT_BGM;

    private void StartMusic()
    {
        string music = combatMusic;
        string clip = TrySplitAssetName(music, out _, out var asset) ? asset : music;
        if (m_game.SoundManager is { } sounds && HasClip(clip)) sounds.AddBackgroundMusic(clip);
        else GameLog.debug("No battle music " + music, Section);
    }

    // ---- the HUD and the player's taps ----

    /// <summary>A tap on a unit reaches the scene with the unit, through the unit's own button.</summary>
    private void MakeTappable(BattleUnitView view)
    {
        var hit = view.gameObject.AddComponent<CircleCollider2D>();
        hit.Radius = UNIT_TAP_RADIUS * (view.Unit.VisualTreatment == Slot.VISUAL_BOSS ? 1.5f : 1f);
        hit.Center = new Vector2(0, UNIT_TAP_HEIGHT);
        var button = view.gameObject.AddComponent<GameButton>();
        button.targetObject = gameObject;
        button.messageName = nameof(BattleCharacterTapEventCallback);
        button.Data = view.Unit;
        button.targetScale = 1f;
        button.playClickSound = false;
    }

    /// <summary>
    /// Whether the bar may show: never while the computer plays, and not for a brand-new commander (level 1, no
    /// experience), whose first fight is won with the plain attack. A battle without a commander keeps its bar.
    /// </summary>
    public bool AbilityBarShown => Engine is { AutoBattle: false } engine && CommanderHasFought(engine);

    public static bool CommanderHasFought(BattleEngine engine) =>
        engine.PlayerTeam?.Squad?.CommanderSlot?.EntityInstance?.GetComponent<LevelUpComponent>() is not { } levels
        || levels.XpInLevel + levels.CurrentLevel > 1;

    /// <summary>The fight has opened: the bar, the auto-battle switch and the buff rows show.</summary>
    private void OpenHud()
    {
        if (Hud == null || Engine == null) return;
        Hud.setupBuffUI();
        OpenPvpHud();
        AbilityBar?.gameObject.SetActive(AbilityBarShown);
        Hud.AutoBattle?.Entity.SetActive(!Engine.IsFTUEBattle);
        if (Hud.AutoBattle != null) m_game.Session.AutoBattleEnabled = Engine.AutoBattle;
        Hud.AutoBattle?.updateDisplay();
    }

    private int m_shownMana = int.MinValue;
    private BattleUnitView? m_lastFallen;
    private readonly Dictionary<Slot, int> m_killsShown = new();

    /// <summary>Each kill by a squad hero sends a wisp from the fallen foe to a row beside the hero's health bar.</summary>
    private void ShowNewKills()
    {
        var engine = Engine;
        if (engine?.PlayerTeam == null) return;
        foreach (var unit in engine.PlayerTeam.Slots)
        {
            int shown = m_killsShown.GetValueOrDefault(unit);
            if (unit.KillCount <= shown) continue;
            m_killsShown[unit] = unit.KillCount;
            var bar = ViewOf(unit)?.HealthBar;
            var victim = m_lastFallen;
            if (bar == null || victim == null || !victim.IsAlive) continue;
            var counter = KillCounter.For(bar.gameObject);
            for (int k = shown; k < unit.KillCount; k++) counter.addKillCounter(victim.gameObject);
        }
    }

    public const string ACTIVE_INDICATOR = "ActiveUnitIndicator", ACTIVE_INDICATOR_SPRITE = "token_ring";
    private GameObject? m_activeIndicator;

    /// <summary>The hero whose move the player makes now stands in a gold ring; none while the computer plays or the foe moves.</summary>
    public BattleUnitView? ActiveIndicatorOn { get; private set; }

    private void SyncActiveIndicator()
    {
        var engine = Engine;
        var unit = engine is { AutoBattle: false, hasEnded: false } && engine.CurrentTeam == engine.PlayerTeam && !IsSequenceActive
            ? engine.CurrentPlayerUnitHighlighted : null;
        var view = unit != null && unit.Alive && unit.Team == engine!.PlayerTeam ? ViewOf(unit) : null;
        if (view == ActiveIndicatorOn && (view == null || m_activeIndicator is { IsAlive: true })) return;
        ActiveIndicatorOn = view;
        if (view == null)
        {
            if (m_activeIndicator is { IsAlive: true } old) old.SetActive(false);
            return;
        }
        if (m_activeIndicator is not { IsAlive: true }) m_activeIndicator = MakeActiveIndicator();
        if (m_activeIndicator == null) return;
        // Under the feet and behind the rig, so the ring never covers the hero it marks.
        m_activeIndicator.SetParent(view.gameObject);
        m_activeIndicator.Transform.LocalPosition = new Vector3(0, 4, 5);
        m_activeIndicator.SetActive(true);
    }

    private GameObject? MakeActiveIndicator()
    {
        if (!WidgetArt.Ensure(Host, DungeonArtCollection)) return null;
        var go = Stage.AddChild(ACTIVE_INDICATOR);
        var ring = go.AddChild("Ring");
        ring.AddComponent<SpriteRenderer>().SetSprite(DungeonArtCollection, ACTIVE_INDICATOR_SPRITE);
        ring.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1);
        // A slow pulse, so the ring reads as "your move" rather than as ground.
        Tween.ScaleTo(ring, new Vector3(1.45f, 1.45f, 1), 0.6f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.PingPong);
        return go;
    }

    private const string DungeonArtCollection = "dungeon";

    /// <summary>The bar follows the engine: the unit it proposes, the team's mana, and whose turn it is.</summary>
    private void SyncHud()
    {
        var engine = Engine;
        var bar = AbilityBar;
        if (engine == null || bar == null) return;
        if (engine.CurrentPlayerUnitHighlighted is { } unit && unit.TeamId == engine.PlayerTeam?.TeamId) bar.SetActiveCharacter(unit);
        int mana = engine.PlayerTeam?.CurrentMana ?? 0;
        if (mana != m_shownMana)
        {
            bool first = m_shownMana == int.MinValue;
            m_shownMana = mana;
            if (first) bar.SetCurrentMana(mana, false);
            else bar.SetCurrentMana(mana);
        }
        bar.Disabled = engine.CurrentTeam != engine.PlayerTeam;
    }

    public void BattleCharacterTapEventCallback(object unit) => Input?.BattleCharacterTapEventCallback(unit);

    public void BattleInterceptorTapEventCallback() => Input?.BattleInterceptorTapEventCallback();

    public override void HandleEscapeIntent() => Input?.HandleEscapeIntent();

    /// <summary>The auto-battle switch: the bar hides while the computer plays, and on the player's turn a move is made at once.</summary>
    public void OnAutoBattleButtonClicked()
    {
        var engine = Engine;
        var control = Hud?.AutoBattle;
        if (engine == null || control == null || engine.hasEnded) return;
        control.Toggle();
        // The engine makes the move at once on the player's turn, and keeps the switch among the inputs it reports.
        engine.SetAutoBattle(m_game.Session.AutoBattleEnabled);
        AbilityBar?.gameObject.SetActive(AbilityBarShown);
        Input?.HideAbilityPrompt();
    }

    public void DisableAutoBattle()
    {
        m_game.Session.AutoBattleEnabled = false;
        if (Engine is { AutoBattle: true } engine) engine.SetAutoBattle(false);
        AbilityBar?.gameObject.SetActive(AbilityBarShown);
        Hud?.AutoBattle?.updateDisplay();
    }

    public void ShowCaptureChance(Slot foe, BattleCaptureText text) => Hud?.ShowCaptureChance(foe, text);

    public void HideCaptureChance(Slot foe)
    {
        Hud?.HideCaptureChance(foe);
        if (ViewOf(foe)?.HealthBar is { } bar && foe.Alive && !foe.Captured) bar.gameObject.SetActive(true);
    }

    /// <summary>The backdrop greys while a target is chosen.</summary>
    public void GreyBackdrop(bool grey)
    {
        var tint = grey ? new Color(0.45f, 0.45f, 0.45f, 1f) : Color.White;
        foreach (var name in new[] { "Backdrop", "Ground" })
            if (gameObject.Find(name)?.GetComponent<Renderer2D>() is { } r) r.Color = tint;
    }

    /// <summary>The outcome's shout in the middle of the stage; it stays until the battle is left.</summary>
    public void ShowOutcome(string text)
    {
        ShowBanner(text, OUTCOME_SECONDS, OUTCOME_BANNER_Y);
        m_bannerHideAt = 0;
    }

    /// <summary>A track played once, not looped, with a short fade-in, in place of the battle music.</summary>
    public void PlayMusicOnce(string clip)
    {
        if (m_game.SoundManager is { } sounds && HasClip(clip)) sounds.AddBackgroundMusic(clip, loop: false, fadeInSeconds: 0.25f);
    }

    /// <summary>
    /// Opens what the battle asks for: the quick purchase of an item (its close calls back the named battle method,
    /// bought or not) or a one-button popup. One that cannot open is logged and, for a purchase, the callback still runs.
    /// </summary>
    public void OpenPopup(BattlePopupRequest request)
    {
        GameLog.info("Battle popup " + request.Kind + ": " + request.Title, Section);
        switch (request.Kind)
        {
            case BattlePopupKind.ImpulseBuy when !string.IsNullOrEmpty(request.ItemTemplateId):
                if (global::Kethrune.Shop.ImpulseBuyPopup.Open(request.ItemTemplateId!, gameObject, request.CallbackName ?? "", request.Title, request.Body) != null) return;
                GameLog.error("The purchase of " + request.ItemTemplateId + " could not open", Section);
                if (!string.IsNullOrEmpty(request.CallbackName)) Messages.Send(gameObject, request.CallbackName!);
                return;
            default:
                if (OKPopupBehavior.Open(request.Title, request.Body) == null) GameLog.error("The popup '" + request.Title + "' could not open", Section);
                return;
        }
    }

    /// <summary>A purchase offered during a capture has closed: the capture chances are shown afresh.</summary>
    public void UpdateCaptureRates() => Engine?.UpdateCaptureRates();

    /// <summary>The battle has a winner: the winners cheer, the outcome shows, the results are reported.</summary>
    public void BattleOver(BattleEngine engine)
    {
        if (EndStateStarted) return;
        EndStateStarted = true;
        if (engine.IsHordeBattle)
        {
            HordeBattleOver(engine);
            return;
        }
        if (BattleOutcome.Plays(engine))
        {
            // The victory sequence reports the result and leaves the battle itself.
            m_finishAt = double.MaxValue;
            Outcome.handleWinState(engine);
            return;
        }
        if (EndsThroughDefeatSequence(engine))
        {
            StartDefeat(engine);
            return;
        }
        Hud?.hideBuffUI();
        Input?.HideAbilityPrompt();
        Outcome.Defeat(engine);
        var winners = engine.PlayerWon ? engine.PlayerTeam : engine.FoeTeam;
        if (winners != null)
            foreach (var s in winners.Slots) PlayVictory(s);
        ShowBanner(QZ.Loc(engine.PlayerWon ? "battle_victory" : "battle_defeat"), OUTCOME_SECONDS);
        // The outcome stays up until whoever asked for the battle moves on.
        m_bannerHideAt = 0;
        if (engine.IsHordeBattle && engine.PlayerWon) engine.GrantHordeWaveLoot();
        engine.reportResults();
        m_finishAt = Now + OUTCOME_SECONDS;
    }

    /// <summary>The battle is left: the squad's health comes back where the fight borrowed it; true when the feature that asked for it goes on.</summary>
    public bool FinishBattle()
    {
        if (Finished) return true;
        Finished = true;
        var engine = Engine;
        Request?.RemoveVisitors();
        if (m_savedHp) Request?.PlayerTeam.Squad?.ResetToPrecombatHp();
        if (engine == null) return false;
        // A lost map encounter gives its run up and leaves for the world map, whoever asked for the battle; a test
        // battle has no run to give up and leaves the way it was asked for.
        if (Request?.Finished == null || BattleOutcome.IsLostMapBattle(engine) && !GameConstants.BATTLE_SCENE_DEBUG) return Outcome.cleanupFromDeath(engine);
        Request.Finished(engine);
        return true;
    }

    // ---- what code outside the battle reads ----

    public BattleEngine? ShownBattle() => Engine;

    public IReadOnlyList<ISlot>? FoeSlots() => Engine?.FoeTeam?.Slots.Select(s => (ISlot)new RosterSlot(s)).ToList();

    private sealed class HostState
    {
        public BattleRequest? Pending;
    }

    // Kept static for the makers of a fight that are not handed a view yet.
    private static HostState S => GameContext.Of(Kethrune.Core.GameServices.Registry).State<HostState>();
}
