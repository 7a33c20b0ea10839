using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Dungeon;

/// <summary>
/// The isometric board on which the commander's token walks a dungeon run: starts or resumes the run, builds the
/// cells around the token, moves it along open ways at 0.4 s a node, opens chests and stories on landing, has the
/// battle engine decide encounters, and ends the run at its end node.
/// </summary>
public partial class DungeonExplorerScene : BaseScene, Kethrune.Contracts.IHudInteraction
{
    private protected readonly GameContext m_game;

    public DungeonExplorerScene(GameContext game) => m_game = game;

    public const string NAME = ScreenNames.DungeonScene;
    public const float SECONDS_PER_NODE = 0.4f;
    public const string ENERGY = "e_resource_energy";
    private const string Section = "Dungeon";

    public readonly int tileWidth = 245, tileHeight = 122;
    /// <summary>Half-width in tiles of the area kept built: wide enough for the screen, three more on the minimap.</summary>
    public virtual int scanRange => ScanRangeFor(GameConstants.SCREEN_WIDTH, mapMode);

    public static int ScanRangeFor(int screenWidth, int mode) =>
        (int)Math.Ceiling((screenWidth > 0 ? screenWidth : 1280) / 128.0) - 2 + (mode == DUNGEON_SCENE_MODE_MINIMAP ? 3 : 0);
    public Map? CurrentMap;
    public MapNode? CurrentNode, DefaultNextNode;
    public GameObject? gameboardSurface, token;
    public readonly Dictionary<int, Dictionary<int, TerrainChunk>> terrainCache = new();
    public readonly Dictionary<string, GameButton> Arrows = new(StringComparer.Ordinal);
    public readonly List<string> m_visitedNodesToPublish = new();
    public Vector3 LowerPixelBounds, UpperPixelBounds;
    public bool m_isTokenMoving, EnteringCombat, IsEndingMap, m_autoRunning, UserInteractionEnabled = true;
    public DungeonSpritePool? SpritePool;
    /// <summary>What the board last told the player (a refused move, a chest, a story, a battle).</summary>
    public string? LastMessage { get; private set; }
    public bool Won { get; private set; }

    private protected readonly List<MapNode> _walk = new();
    private protected float _walkTime, _walkDuration;
    private GameObject? _board;
    private GameTextMesh? _message;
    private float _messageLeft;
    private readonly List<(int X, int Y)> _release = new();
    private GameObject? _view;

    public const int DUNGEON_SCENE_MODE_NORMAL = TerrainChunk.DUNGEON_SCENE_MODE_NORMAL;
    public const int DUNGEON_SCENE_MODE_MINIMAP = TerrainChunk.DUNGEON_SCENE_MODE_MINIMAP;
    // The board's scale stands in for the camera's zoom: the desktop window shows the board at its authored size.
    public const float NORMAL_ZOOM = 1f, MINIMAP_ZOOM = 0.65f / 1.1f;
    public int mapMode;
    public bool MapModeTransitioning;
    /// <summary>How far the minimap has been dragged from the token, in board units.</summary>
    public Vector2 DragOffset;
    private Vector2 _slide, _lastPointer, _momentumFrom, _momentumTo;
    private float _zoomFrom = NORMAL_ZOOM, _zoomTo = NORMAL_ZOOM, _zoomTime = 1, _momentumTime = 1;
    private bool _dragging;

    public override bool HUDEnabled => true;
    /// <summary>The map's title plate stands in the top row, under the HUD's bar.</summary>
    public override float ToasterClearance => 400f - Hud.DungeonExplorerHUD.TOP_ROW_Y + 30f;
    /// <summary>The board opens the loading doors itself, once everything it needs has arrived and it is drawn.</summary>
    public override bool OpensOwnDoors => true;
    public override bool ShowChat => true;

    public override void OnShow()
    {
        gameObject.SetActive(true);
        EnteringCombat = false;
        // However the board was reached (the world map, or a restart straight into the run), the top HUD is the scene's.
        m_game.Get<Kethrune.Player.IHud>().SetEnabled(HUDEnabled);
        Hud.DungeonExplorerHUD.AttachToFeatureMenu();
        // A chat panel left open elsewhere (the guild's greeting pops it open) would cover the board's buttons.
        m_game.Get<Contracts.IChat>().CloseChatPanel();
        if (_board == null || !_board.IsAlive) Build();
        var cross = m_game.CrossSceneState;
        string? requested = cross.ScenarioRequested;
        if (!string.IsNullOrEmpty(requested))
        {
            cross.ScenarioRequested = null;
            OnStartRequested(requested);
            bool setAside = m_game.Player is { } starter && SetAsideRuns.SetAside(m_game, starter, requested);
            var start = new StartMapTransaction(m_game, requested);
            start.SuccessCallback = _ =>
            {
                Hud.DungeonDetailsPopup.EntryKept(m_game, requested);
                onMapStarted();
                InSync = true;
                FetchMap();
            };
            start.FailureCallback = _ =>
            {
                // The run set aside for this one is the current run again.
                if (setAside && m_game.Player is { } p) SetAsideRuns.Restore(p);
                // The entry was paid on the device before the server was asked; a run it refused costs nothing.
                if (m_game.Player is { } payer) Hud.DungeonDetailsPopup.RefundEntry(m_game, payer, requested);
                Refused("The run could not start");
            };
            Queue(start);
            return;
        }
        if (MapManager.Of(m_game).CurrentMap == null)
        {
            GameLog.error("No current map found in DES", Section);
            m_game.SceneManager?.showScene("WorldMapScene");
            return;
        }
        ResumeRun();
    }

    private void Build()
    {
        _board = gameObject.AddChild("Board");
        TitleArt.Sprite(_board, "Backdrop", "title_sky", new Vector3(0, 0, 900));
        _view = _board.AddChild("View");
        _view.Transform.LocalScale = new Vector3(NORMAL_ZOOM, NORMAL_ZOOM, 1);
        gameboardSurface = _view.AddChild("Tiles");
        var store = gameObject.AddChild("Pool");
        store.SetActive(false);
        UIResources.EnsureCommonSprites(Host);
        DungeonArt.Ensure(Host);
        SpritePool = new DungeonSpritePool(store);
        token = gameboardSurface.AddChild("Token");
        var ring = token.AddChild("Ring");
        ring.AddComponent<SpriteRenderer>().SetSprite(DungeonSpritePool.Collection, "token_ring");
        var arrows = gameObject.AddChild("Arrows");
        // Around the token, along the board's diagonals; the arrow sprite points right and turns anticlockwise.
        foreach (var (key, at, angle) in new[] { ("North", new Vector2(-150, 50), 150f), ("South", new Vector2(150, -130), -30f), ("East", new Vector2(150, 50), 30f), ("West", new Vector2(-150, -130), -150f) })
        {
            var go = arrows.AddChild("Arrow" + key);
            go.Transform.LocalPosition = new Vector3(at, -3500);
            go.Transform.LocalRotation = angle;
            var s = go.AddComponent<SpriteRenderer>();
            s.SetSprite(DungeonSpritePool.Collection, "arrow");
            go.AddComponent<BoxCollider2D>().Size = new Vector2(64, 64);
            var b = go.AddComponent<GameButton>();
            b.sprite = s;
            b.buttonUpSprite = b.buttonDownSprite = b.buttonPressedSprite = "arrow";
            string k = key;
            b.ButtonPressedEvent += _ => ArrowClicked(k);
            Arrows[key] = b;
            go.SetActive(false);
        }
        PickDirectionText = UIFactory.Text(gameObject, "ChooseDirectionText", new Vector3(0, -250, -3600), 30, "dungeon_choose_direction", 700, 44, 1, bold: true);
        PickDirectionText.gameObject.SetActive(false);
        // Below the HUD's wallet panels and the board HUD's title row under them.
        _message = UIFactory.Text(gameObject, "Message", new Vector3(0, 180, -3600), 30, "", 900, 120, 3, bold: true);
        var map = UIFactory.Button(gameObject, "MapButton", new Vector3(540, -330, -3600), 160, 64, "button_blue", gameObject, "", "dungeon_map_button");
        map.ButtonPressedEvent += _ => SetDungeonMapMode(1 - mapMode);
        var town = UIFactory.Button(gameObject, "TownButton", new Vector3(-540, -330, -3600), 160, 64, "button_green", gameObject, "", "dungeon_town_button");
        town.ButtonPressedEvent += _ => OnHomeButtonClicked();
        var exit = UIFactory.Button(gameObject, "ExitButton", new Vector3(-370, -330, -3600), 160, 64, "button_red", gameObject, "", "dungeon_exit_button");
        exit.ButtonPressedEvent += _ => OnExitButtonClicked();
    }

    private protected void Queue(global::Kethrune.Net.BaseTransaction t)
    {
        if (m_game.TransactionManager is { } tm) tm.addTransaction(t);
        else GameLog.error("No write channel for " + t.GetType().Name, Section);
    }

    /// <summary>Renders a run around its token's position, then opens the loading doors on it.</summary>
    public void ShowMap(Map? map)
    {
        if (RenderBoard(map)) OpenLoadingDoors();
    }

    // A battle's outcome or a finished run is played out once the doors have opened on the board.
    private bool _outcomeWaits;

    /// <summary>Draws the run around its token; false when there is nothing to draw.</summary>
    private bool RenderBoard(Map? map)
    {
        if (_board == null || !_board.IsAlive) Build();
        CurrentMap = map;
        if (CurrentMap == null)
        {
            Refused("The run could not be read");
            return false;
        }
        ComputeBounds();
        CurrentNode = CurrentMap.getNodeAt(CurrentMap.PlayerPositionX, CurrentMap.PlayerPositionY) ?? CurrentMap.StartNode ?? CurrentMap.Nodes.FirstOrDefault();
        if (CurrentNode == null)
        {
            Refused("The run has no nodes");
            return false;
        }
        SpritePool?.Init();
        PlaceToken(BoardPosition(CurrentNode));
        LoadHero();
        CurrentMap.PreFetchBundledLoot();
        scanForTerrainNeeded(CurrentNode.XPosition, CurrentNode.YPosition);
        _outcomeWaits = MapManager.Of(m_game).BattleOutcome is var (key, _) && key == CurrentNode.Key;
        var open = GetValidNeighbors(CurrentNode);
        if (!_outcomeWaits && !OpensWon(open))
        {
            showArrows(open);
            if (open.Count > 1) setMapButtonPulse(true);
        }
        GameLog.info("Dungeon " + CurrentMap.MapName + " shown at " + CurrentNode.Key, Section);
        return true;
    }

    /// <summary>A run that stands on its end, or has nowhere left to go, is won as soon as it shows.</summary>
    private bool OpensWon(List<MapNode> open) => open.Count == 0 || CurrentNode?.Type == MapNode.NODE_TYPE_END;

    /// <summary>The board is drawn: the doors that covered the way here open on it.</summary>
    private void OpenLoadingDoors()
    {
        if (m_game.LoadingScreen is LoadingScreen doors && doors.IsAlive) doors.BeginHide(OnDoorsOpened);
        else OnDoorsOpened();
    }

    /// <summary>The doors are open on the board: the run announces itself, then a waiting outcome or a finished run plays out.</summary>
    private void OnDoorsOpened()
    {
        if (!IsAlive || CurrentMap == null || CurrentNode == null || IsEndingMap) return;
        onLoadingScreenHidden();
        var manager = MapManager.Of(m_game);
        if (_outcomeWaits && manager.BattleOutcome is var (key, won) && key == CurrentNode.Key)
        {
            _outcomeWaits = false;
            // A win is landed on once the server has counted it; a refused one stays to be fought.
            if (won && !manager.OutcomeAnswered) StartRoutine(LandOnceCounted(CurrentNode));
            else LandOnOutcome(CurrentNode);
            return;
        }
        // A token sent off while the doors were opening walks on, or its battle is under way: that plays out by
        // itself, and its battle is begun once.
        if (m_isTokenMoving || EnteringCombat) return;
        if (OpensWon(GetValidNeighbors(CurrentNode))) HandleDungeonWinState();
        // A run left during a battle stands on the battle's node, not yet won: the board shows first, with the
        // battle offered; it is fought when the player says so, or taps the foe.
        else if (FightWaits(CurrentNode)) OfferWaitingFight();
    }

    /// <summary>True while the board holds a won battle's landing until the server answers its report.</summary>
    public bool AwaitingBattleCount { get; private set; }

    // The token stands as in front of the battle, taking no taps, until the report is answered.
    private System.Collections.IEnumerator LandOnceCounted(MapNode node)
    {
        var manager = MapManager.Of(m_game);
        AwaitingBattleCount = EnteringCombat = true;
        yield return new WaitUntil(() => manager.OutcomeAnswered);
        AwaitingBattleCount = EnteringCombat = false;
        if (IsAlive && CurrentNode == node && !IsEndingMap) LandOnOutcome(node);
    }

    // The battle's outcome, as the server took it: a win lands the token on the node, a loss ends the run; a win whose
    // report was refused (even before the battle handed its outcome over) leaves the fight offered where it stands.
    private void LandOnOutcome(MapNode node)
    {
        var manager = MapManager.Of(m_game);
        bool refused = manager.OutcomeReport is { FailureCallbackInvoked: true };
        var outcome = manager.BattleOutcome;
        manager.BattleOutcome = null;
        manager.OutcomeReport = null;
        if (outcome is var (key, won) && key == node.Key && !(won && refused)) EncounterDecided(node, won);
        else StartRoutine(TakeBackOnceRead(node));
    }

    // The refusal is read first: the fight is offered again once no popup stands over the board.
    private System.Collections.IEnumerator TakeBackOnceRead(MapNode node)
    {
        yield return new WaitUntil(() => !IsAlive || !PopupManager.Instance.HasPopupOpened());
        if (IsAlive && CurrentNode == node) BattleTakenBack(node);
    }

    /// <summary>The node the token stands on holds a battle not yet won.</summary>
    public static bool FightWaits(MapNode? node) =>
        node is { Type: MapNode.NODE_TYPE_ENCOUNTER, Visited: false, MapEncounter.Squad.Slots.Count: > 0 } && !GameConstants.IGNORE_ENCOUNTERS;

    /// <summary>The question over the board when a battle waits where the token stands; null when none is open.</summary>
    public YesNoPopup? WaitingFightOffer { get; private set; }

    /// <summary>Asks whether to fight the battle the token stands on; "later" leaves the board to the player.</summary>
    public void OfferWaitingFight()
    {
        if (!FightWaits(CurrentNode) || WaitingFightOffer is { IsAlive: true }) return;
        var node = CurrentNode!;
        WaitingFightOffer = YesNoPopup.Open(Language.Get("dungeon_fight_waiting_title", "Dungeon"), Language.Get("dungeon_fight_waiting_body", "Dungeon"),
            () => FightWaitingBattle(node), null, Language.Get("dungeon_fight_waiting_fight", "Dungeon"), Language.Get("dungeon_fight_waiting_later", "Dungeon"));
        if (WaitingFightOffer == null) FightWaitingBattle(node);
    }

    // The waiting battle begins, once, while the token still stands on its node.
    private void FightWaitingBattle(MapNode node)
    {
        WaitingFightOffer = null;
        if (!IsAlive || CurrentNode != node || IsEndingMap || m_isTokenMoving || EnteringCombat || !FightWaits(node)) return;
        ApproachEncounter(node);
    }

    /// <summary>
    /// The server did not count the battle on <paramref name="node"/> after the board had taken its win: the token,
    /// at rest, goes back onto the node, where the server keeps it, and the fight is offered again. A board that has
    /// not shown since the battle offers it when it shows.
    /// </summary>
    public void BattleTakenBack(MapNode node)
    {
        if (!IsAlive || !Rendered || EnteringCombat || CurrentMap == null) return;
        if (IsEndingMap || Won || m_isTokenMoving)
        {
            GameLog.warn("The battle at " + node.Key + " was not counted once the token had gone on; the board follows at its next showing", Section);
            return;
        }
        if (CurrentNode != node)
        {
            CurrentNode?.TerrainChunk?.OnLeave();
            CurrentNode = node;
            CurrentMap.PlayerPositionX = node.XPosition;
            CurrentMap.PlayerPositionY = node.YPosition;
            PlaceToken(BoardPosition(node));
        }
        foreach (var a in Arrows.Values) a.gameObject.SetActive(false);
        OfferWaitingFight();
    }

    /// <summary>A tap on the node the token stands on, whose battle waits: the battle is offered again.</summary>
    protected bool TappedWaitingFight(MapNode node)
    {
        if (node != CurrentNode || !FightWaits(node) || m_isTokenMoving || EnteringCombat) return false;
        OfferWaitingFight();
        return true;
    }

    /// <summary>The commander's figure stands on the token once its rig has loaded; the ring shows until then.</summary>
    public AnimationComponent? Hero { get; private set; }

    private void LoadHero()
    {
        if (Hero != null) return;
        Hero = m_game.Deck?.Commander?.GetComponent<AnimationComponent>();
        Hero?.createCharacter(RigScale, 1, anim =>
        {
            if (token == null || !token.IsAlive || anim.AnimationContainer is not { } figure) return;
            figure.Transform.SetParent(token.Transform);
            figure.Transform.LocalPosition = new Vector3(0, 0, -1);
            anim.playAnimation(anim.IdleState, true);
            if (anim.Character is { } rig) rig.DoDungeonExplorerIdleAnimation = true;
        });
    }

    /// <summary>The scale of the figures standing on the board.</summary>
    public const float RigScale = 3.2f;

    private void ComputeBounds()
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var n in CurrentMap!.Nodes)
        {
            minX = Math.Min(minX, n.XPosition); maxX = Math.Max(maxX, n.XPosition);
            minY = Math.Min(minY, n.YPosition); maxY = Math.Max(maxY, n.YPosition);
        }
        float lx = float.MaxValue, ly = float.MaxValue, ux = float.MinValue, uy = float.MinValue;
        foreach (var (x, y) in new[] { (minX, minY), (minX, maxY), (maxX, minY), (maxX, maxY) })
        {
            var p = TerrainChunk.CellPosition(x, y, tileWidth, tileHeight);
            lx = Math.Min(lx, p.X); ly = Math.Min(ly, p.Y); ux = Math.Max(ux, p.X); uy = Math.Max(uy, p.Y);
        }
        LowerPixelBounds = new Vector3(lx, ly, 0);
        UpperPixelBounds = new Vector3(ux, uy, 0);
    }

    public Vector2 BoardPosition(MapNode node) => TerrainChunk.CellPosition(node.XPosition, node.YPosition, tileWidth, tileHeight);

    // The camera is the board moving under a still screen: the token stays at the centre.
    private void PlaceToken(Vector2 at)
    {
        float z = TerrainChunk.GetZFromXY(new Vector3(at.X, at.Y, 0), LowerPixelBounds, UpperPixelBounds) - 35;
        token!.Transform.LocalPosition = new Vector3(at, z);
        _tokenAt = at;
        gameboardSurface!.Transform.LocalPosition = new Vector3(-at.X + DragOffset.X, -at.Y - 40 - TopRowLowering(UpperPixelBounds.Y - at.Y - 40) + DragOffset.Y, 0);
    }

    // Where the screen's top bar ends, and the height of the tallest figure on a board (a boss).
    private const float TopBarBottom = GameConstants.DESIGN_HEIGHT / 2f - 100, TallFigure = 200, MostLowering = 120;

    /// <summary>
    /// How far the board comes down for a top row whose feet would stand at <paramref name="feet"/> (screen units above
    /// the middle): enough that a tall figure there is seen below the top bar, at most 120; once the row has gone off
    /// the top of the screen the board eases back to where the token keeps it.
    /// </summary>
    public static float TopRowLowering(float feet)
    {
        float needed = Math.Clamp(feet + TallFigure - TopBarBottom, 0, MostLowering);
        float offScreen = GameConstants.DESIGN_HEIGHT / 2f;
        return feet <= offScreen ? needed : Math.Max(0, MostLowering - (feet - offScreen));
    }

    private Vector2 _tokenAt;

    /// <summary>Switches between the view that follows the token and the zoomed-out board the player can drag.</summary>
    public void SetDungeonMapMode(int newMode)
    {
        if (MapModeTransitioning || newMode == mapMode || m_isTokenMoving || EnteringCombat) return;
        MapModeTransitioning = true;
        mapMode = newMode;
        _zoomFrom = _view?.Transform.LocalScale.X ?? NORMAL_ZOOM;
        _zoomTo = newMode == DUNGEON_SCENE_MODE_MINIMAP ? MINIMAP_ZOOM : NORMAL_ZOOM;
        _zoomTime = 0;
        foreach (var a in Arrows.Values) a.gameObject.SetActive(false);
        ChangeDecoMode(newMode);
        _aligning = false;
        if (newMode == DUNGEON_SCENE_MODE_NORMAL)
        {
            _momentumFrom = DragOffset;
            _momentumTo = Vector2.Zero;
            _momentumTime = 0;
        }
    }

    /// <summary>The decorations fade out over a second for the minimap and back in for the board.</summary>
    public void ChangeDecoMode(int targetMode)
    {
        if (targetMode != DUNGEON_SCENE_MODE_MINIMAP && targetMode != DUNGEON_SCENE_MODE_NORMAL) return;
        _decoFrom = DecoAlpha;
        _decoTo = targetMode == DUNGEON_SCENE_MODE_MINIMAP ? 0 : 1;
        _decoTime = 0;
    }

    /// <summary>The decorations' alpha now; path and ground pieces never fade.</summary>
    public float DecoAlpha { get; private set; } = 1;

    public void UpdateDecoMode(float alpha)
    {
        DecoAlpha = alpha;
        foreach (var column in terrainCache.Values)
            foreach (var chunk in column.Values)
                chunk.FadeDecorations(alpha, mapMode == DUNGEON_SCENE_MODE_NORMAL);
    }

    private float _decoFrom = 1, _decoTo = 1, _decoTime = 1;
    private bool _aligning;

    /// <summary>The tile under the screen's centre, as the minimap is dragged.</summary>
    public (int X, int Y) TileUnderCamera()
    {
        // The board point under the centre, back through the tile geometry.
        var p = _tokenAt - DragOffset;
        float a = p.X / (tileWidth / 2f), b = p.Y / (tileHeight / 2f);
        return ((int)Math.Round((a + b) / 2), (int)Math.Round((a - b) / 2));
    }

    private (int, int)? _scannedUnderCamera;

    private void ScanUnderCamera()
    {
        if (CurrentMap == null) return;
        var tile = TileUnderCamera();
        if (_scannedUnderCamera == tile) return;
        _scannedUnderCamera = tile;
        scanForTerrainNeeded(tile.X, tile.Y);
    }

    /// <summary>
    /// Where a flick may leave the minimap: the screen's centre at least half a screen inside the board's extent, so
    /// the board fills the view; on an axis where the board is smaller than the screen, its middle.
    /// </summary>
    public (Vector2 Min, Vector2 Max) DragLimits()
    {
        var half = new Vector2(GameConstants.SCREEN_WIDTH > 0 ? GameConstants.SCREEN_WIDTH / 2 : 640, GameConstants.SCREEN_HEIGHT > 0 ? GameConstants.SCREEN_HEIGHT / 2 : 400);
        var low = new Vector2(LowerPixelBounds.X, LowerPixelBounds.Y) + half;
        var high = new Vector2(UpperPixelBounds.X, UpperPixelBounds.Y) - half;
        var middle = (new Vector2(LowerPixelBounds.X, LowerPixelBounds.Y) + new Vector2(UpperPixelBounds.X, UpperPixelBounds.Y)) / 2;
        if (low.X > high.X) low.X = high.X = middle.X;
        if (low.Y > high.Y) low.Y = high.Y = middle.Y;
        // The offset moves the board: the centre stands over token − offset.
        return (_tokenAt - high, _tokenAt - low);
    }

    private void UpdateMinimap(float dt)
    {
        if (_zoomTime < 1)
        {
            _zoomTime = Math.Min(1, _zoomTime + dt);
            float z = _zoomFrom + (_zoomTo - _zoomFrom) * _zoomTime;
            _view!.Transform.LocalScale = new Vector3(z, z, 1);
            if (_zoomTime >= 1) OnModeSwitchComplete();
        }
        if (_decoTime < 1)
        {
            _decoTime = Math.Min(1, _decoTime + dt);
            UpdateDecoMode(_decoFrom + (_decoTo - _decoFrom) * _decoTime);
        }
        if (_momentumTime < 1)
        {
            // A flick slows down with a quadratic ease-out over 0.35 s; past the edge it then settles back inside in 0.3 s.
            float duration = _aligning ? 0.3f : 0.35f;
            _momentumTime = Math.Min(1, _momentumTime + dt / duration);
            float e = 1 - (1 - _momentumTime) * (1 - _momentumTime);
            DragOffset = Vector2.Lerp(_momentumFrom, _momentumTo, e);
            PlaceToken(_tokenAt);
            if (mapMode == DUNGEON_SCENE_MODE_MINIMAP) ScanUnderCamera();
            if (_momentumTime >= 1 && !_aligning && mapMode == DUNGEON_SCENE_MODE_MINIMAP) AlignToBounds();
            else if (_momentumTime >= 1) _aligning = false;
        }
        if (mapMode != DUNGEON_SCENE_MODE_MINIMAP || MapModeTransitioning) return;
        var input = Host.Input;
        if (input.PointerPressed) { _dragging = true; _lastPointer = input.PointerPosition; _slide = Vector2.Zero; _momentumTime = 1; _aligning = false; }
        else if (_dragging && input.PointerDown) OnDrag(input.PointerPosition);
        else if (_dragging) { _dragging = false; ApplyMomentum(); }
    }

    /// <summary>The board follows the finger at a little more than half its speed (screen y runs down).</summary>
    public void OnDrag(Vector2 pointer)
    {
        var delta = pointer - _lastPointer;
        _lastPointer = pointer;
        _slide = new Vector2(delta.X, -delta.Y) * 0.55f;
        DragOffset += _slide;
        PlaceToken(_tokenAt);
        // The board is built as it comes into view.
        ScanUnderCamera();
    }

    /// <summary>A board carried past its edge slides back to the nearest point inside.</summary>
    public void AlignToBounds()
    {
        var (min, max) = DragLimits();
        var inside = Vector2.Clamp(DragOffset, min, max);
        if (inside == DragOffset) return;
        _aligning = true;
        _momentumFrom = DragOffset;
        _momentumTo = inside;
        _momentumTime = 0;
    }

    /// <summary>A released drag carries on, but never more than a little past the board's edge.</summary>
    public void ApplyMomentum()
    {
        var (min, max) = DragLimits();
        _momentumFrom = DragOffset;
        _momentumTo = Vector2.Clamp(DragOffset + _slide * 8.5f, min - new Vector2(20), max + new Vector2(20));
        _momentumTime = 0;
        _aligning = false;
    }

    private void OnModeSwitchComplete()
    {
        MapModeTransitioning = false;
        if (mapMode == DUNGEON_SCENE_MODE_NORMAL && CurrentNode != null && !m_isTokenMoving && !Won) showArrows(GetValidNeighbors(CurrentNode));
    }

    /// <summary>Builds the cells within the scan range of a tile and releases those that fell out of it.</summary>
    public void scanForTerrainNeeded(int tileX, int tileY)
    {
        int r = scanRange;
        for (int x = tileX - r; x <= tileX + r; x++)
            for (int y = tileY - r; y <= tileY + r; y++)
            {
                if (!terrainCache.TryGetValue(x, out var column)) terrainCache[x] = column = new Dictionary<int, TerrainChunk>();
                if (column.ContainsKey(y)) continue;
                if (!CurrentMap!.hasNodeAt(x, y) && CurrentMap.getDecorationsAt(x, y) == null) continue;
                var chunk = new TerrainChunk(m_game)
                {
                    Scene = this, Pool = SpritePool, Container = gameboardSurface, tileX = x, tileY = y, Map = CurrentMap, mapMode = mapMode,
                    tileWidth = tileWidth, tileHeight = tileHeight, LowerPixelBounds = LowerPixelBounds, UpperPixelBounds = UpperPixelBounds,
                };
                chunk.Render();
                column[y] = chunk;
            }
        _release.Clear();
        int keep = scanRange + 3;
        foreach (var (x, column) in terrainCache)
            foreach (var (y, chunk) in column)
            {
                if (chunk.IsSetPiece) continue;
                // The board under the minimap is the one the player comes back to.
                if (mapMode == DUNGEON_SCENE_MODE_MINIMAP && chunk.mapMode == DUNGEON_SCENE_MODE_NORMAL) continue;
                if (Math.Abs(x - tileX) > keep || Math.Abs(y - tileY) > keep) _release.Add((x, y));
            }
        foreach (var (x, y) in _release)
        {
            terrainCache[x][y].CleanUp();
            terrainCache[x].Remove(y);
        }
    }

    /// <summary>"Choose a direction", while more than one way is offered on the board.</summary>
    public GameTextMesh? PickDirectionText;

    private void UpdateDirectionPrompt()
    {
        if (PickDirectionText == null) return;
        bool show = mapMode == DUNGEON_SCENE_MODE_NORMAL && !m_isTokenMoving && !MapModeTransitioning && ArrowsShown() > 1;
        if (PickDirectionText.gameObject.ActiveSelf != show) PickDirectionText.gameObject.SetActive(show);
    }

    // Every frame: a plain loop, since LINQ over the dictionary's values boxes its enumerator.
    private int ArrowsShown()
    {
        int shown = 0;
        foreach (var a in Arrows.Values) if (a.gameObject.ActiveSelf) shown++;
        return shown;
    }

    public TerrainChunk? ChunkAt(int x, int y) => terrainCache.TryGetValue(x, out var c) && c.TryGetValue(y, out var chunk) ? chunk : null;

    /// <summary>The open ways from a node: its unvisited neighbours, or a forced step alone.</summary>
    public virtual List<MapNode> GetValidNeighbors(MapNode node)
    {
        var result = new List<MapNode>();
        MapNode? forced = null;
        foreach (var n in node.Neighbors)
        {
            if (n.Type == MapNode.NODE_TYPE_JOIN) forced = n;
            if (!n.Visited) result.Add(n);
        }
        if (forced != null) return new List<MapNode> { forced };
        return result;
    }

    public virtual void showArrows(List<MapNode> open)
    {
        foreach (var a in Arrows.Values) a.gameObject.SetActive(false);
        DefaultNextNode = open.FirstOrDefault();
        foreach (var n in open)
        {
            string? key = DirectionOf(CurrentNode!, n);
            if (key != null) Arrows[key].gameObject.SetActive(true);
        }
    }

    private static string? DirectionOf(MapNode from, MapNode to) => (to.XPosition - from.XPosition, to.YPosition - from.YPosition) switch
    {
        (0, -1) => "North",
        (0, 1) => "South",
        (1, 0) => "East",
        (-1, 0) => "West",
        _ => null,
    };

    public void ArrowClicked(string key)
    {
        if (!UserInteractionEnabled || CurrentNode == null || CurrentMap == null) return;
        if (mapMode == DUNGEON_SCENE_MODE_MINIMAP) { LeaveMinimap(); return; }
        var (dx, dy) = key switch { "North" => (0, -1), "South" => (0, 1), "East" => (1, 0), _ => (-1, 0) };
        if (CurrentMap.getNodeAt(CurrentNode.XPosition + dx, CurrentNode.YPosition + dy) is { } n) DefaultNextNode = n;
        OnMoveButtonClicked();
    }

    /// <summary>Asks for one move: paid with one energy unless the map is energy-free.</summary>
    public virtual bool OnMoveButtonClicked()
    {
        if (EnteringCombat) return false;
        if (!IsEndingMap && checkEventStatus()) return false;
        if (m_isTokenMoving || !UserInteractionEnabled || CurrentMap == null || CurrentNode == null || IsEndingMap) return false;
        if (mapMode == DUNGEON_SCENE_MODE_MINIMAP) return false;
        m_autoRunning = true;
        var player = m_game.Player;
        bool paid = CurrentMap.IsEnergyFree || GameConstants.IGNORE_ENERGY || (player?.ExpendRegenResource(ENERGY, 1) ?? false);
        if (!paid)
        {
            m_autoRunning = false;
            GameLog.info("Player had no energy remaining!", Section);
            m_game.Get<IAnalytics>().Count("DungeonProg.OutEnergy", CurrentMap.MapName);
            Say("dungeon_no_energy", "You are out of energy.");
            showArrows(GetValidNeighbors(CurrentNode));
            OfferEnergy();
            return false;
        }
        m_game.Get<IAnalytics>().Count("DungeonProg.EnergySpend", CurrentMap.MapName);
        foreach (var a in Arrows.Values) a.gameObject.SetActive(false);
        AdvanceTokenUp();
        return true;
    }

    /// <summary>Walks to the chosen way, carried straight on through path nodes, and stops before a battle.</summary>
    public virtual void AdvanceTokenUp()
    {
        var open = GetValidNeighbors(CurrentNode!);
        var destination = DefaultNextNode != null && open.Contains(DefaultNextNode) ? DefaultNextNode : open.LastOrDefault();
        DefaultNextNode = null;
        if (destination == null) return;
        int dX = destination.XPosition - CurrentNode!.XPosition, dY = destination.YPosition - CurrentNode.YPosition;
        CurrentNode.Visited = true;
        CurrentNode.TerrainChunk?.OnLeave();
        setMapButtonPulse(false);
        _walk.Clear();
        _walk.Add(CurrentNode);
        _walk.Add(destination);
        m_visitedNodesToPublish.Add(destination.Key);
        int steps = 0;
        while (destination.Type is MapNode.NODE_TYPE_BEAT or MapNode.NODE_TYPE_JOIN && destination.Neighbors.Count < 3)
        {
            if (++steps > 99) { GameLog.error("Got lost", Section); break; }
            var next = destination.Neighbors.FirstOrDefault(n => !n.Visited && n != CurrentNode && !_walk.Contains(n));
            if (next == null) break;
            if (next.XPosition != destination.XPosition + dX || next.YPosition != destination.YPosition + dY) break;
            destination.Visited = true;
            m_visitedNodesToPublish.Add(next.Key);
            destination = next;
            _walk.Add(next);
        }
        // A walk ending on a battle stops the token on the node before it; the battle still takes place there.
        bool stopShort = _walk.Count > 2 && destination.IsEncounter && !GameConstants.IGNORE_ENCOUNTERS;
        if (stopShort)
        {
            _walk.RemoveAt(_walk.Count - 1);
            // A duel against another player's squad gives the server no early notice.
            if (destination.Type == MapNode.NODE_TYPE_ENCOUNTER) Queue(new MapMovePreemptiveTransaction());
        }
        _walkDuration = (_walk.Count - 1) * SECONDS_PER_NODE;
        _walkTime = 0;
        CurrentNode = destination;
        m_isTokenMoving = true;
        m_game.SoundManager?.StopClip(StepClip);
        Hero?.playAnimation(Hero.WalkState ?? Hero.IdleState, true);
        if (Hero?.Character is { } walking) walking.DoDungeonExplorerIdleAnimation = false;
        if (Hero?.AnimationContainer is { } figure)
            figure.Transform.LocalScale = new Vector3(dY < 0 || (dY == 0 && dX <= 0) ? -1 : 1, 1, 1);
    }

    public override void OnUpdate()
    {
        float dt = Host.Time.DeltaTime;
        checkForDebugKeys();
        CheckTimeUp();
        UpdateMinimap(dt);
        UpdateDirectionPrompt();
        if (_messageLeft > 0 && (_messageLeft -= dt) <= 0)
        {
            UIFactory.SetText(_message, "");
            if (_message != null) OverlayRules.Release(_message.gameObject);
        }
        if (!m_isTokenMoving || _walk.Count < 2) return;
        StepSounds();
        _walkTime += dt;
        float t = _walkDuration <= 0 ? 1 : Math.Clamp(_walkTime / _walkDuration, 0, 1);
        float along = t * (_walk.Count - 1);
        int i = Math.Min((int)along, _walk.Count - 2);
        var at = Vector2.Lerp(BoardPosition(_walk[i]), BoardPosition(_walk[i + 1]), along - i);
        PlaceToken(at);
        if (t >= 1) OnMoveComplete();
    }

    public const string STEP_CLIP = "Step1Clip", GREEN_STEP_CLIP = "green_commander_movement_01";
    /// <summary>When the walking sounds last moved on, in the engine's seconds.</summary>
    public float lastMapUpdateTime;

    private string StepClip => m_game.Deck?.CommanderAffinity == "green" ? GREEN_STEP_CLIP : STEP_CLIP;

    /// <summary>Footsteps while the token walks: a green commander's longer clip every 0.8 s, any other's every 0.4 s.</summary>
    private void StepSounds()
    {
        float now = Host.Time.Time;
        float since = now - lastMapUpdateTime;
        bool green = StepClip == GREEN_STEP_CLIP;
        if (since >= (green ? 0.8f : 0.4f)) m_game.SoundManager?.PlayClip(StepClip);
        if (since >= 0.4f) lastMapUpdateTime = now;
    }

    public virtual void OnMoveComplete()
    {
        m_isTokenMoving = false;
        var node = CurrentNode!;
        scanForTerrainNeeded(node.XPosition, node.YPosition);
        if (node.IsEncounter && !node.Visited && !GameConstants.IGNORE_ENCOUNTERS && DuelFought(node)) ApproachEncounter(node);
        else PlayerLandedOnNode();
    }

    /// <summary>
    /// A duel against another player's squad is fought once per node, with an arena energy held and a rival waiting;
    /// otherwise the token passes on and the board says why. Every other encounter is fought.
    /// </summary>
    public bool DuelFought(MapNode node)
    {
        if (node.MapEncounter is not { PvP: true, EventPvP: false }) return true;
        bool fought = CurrentMap?.GetEncounterCount(node) < 1
                      && m_game.Player?.GetResourceValue(Kethrune.Content.ResourceComponent.RESOURCE_PVP_ENERGY) >= 1
                      && m_game.Get<IPvpUpdates>().HasNextMapOpponent;
        if (!fought)
        {
            GameLog.debug("skipped encounter node", Section);
            Say("dungeon_pvp_no_rival", "No rival waits on this duel's ground.");
        }
        return fought;
    }

    /// <summary>A board with duels asks for their rivals as it opens, so they are read by the time the token gets there.</summary>
    public void AskForDuelRivals()
    {
        if (CurrentMap?.Nodes.Any(n => n.MapEncounter is { PvP: true, EventPvP: false } && !n.Visited) == true)
            m_game.Get<IPvpUpdates>().getMapPvpOpponentIds();
    }

    public virtual void PlayerLandedOnNode()
    {
        var node = CurrentNode!;
        Hero?.playAnimation(Hero.IdleState, true);
        if (Hero?.Character is { } standing) standing.DoDungeonExplorerIdleAnimation = true;
        node.Visited = true;
        if (m_visitedNodesToPublish.Count > 0)
        {
            Queue(new MapMoveTransaction(m_visitedNodesToPublish.Cast<object?>().ToList()));
            m_visitedNodesToPublish.Clear();
        }
        CurrentMap!.PlayerPositionX = node.XPosition;
        CurrentMap.PlayerPositionY = node.YPosition;
        PlaceToken(BoardPosition(node));
        node.TerrainChunk?.OnVisit();
        if (node.Type == MapNode.NODE_TYPE_TREASURE) OpenLoot(node);
        if (node.Narrative != null) ShowNarrative(node);
        var open = GetValidNeighbors(node);
        if (open.Count == 0)
        {
            HandleDungeonWinState();
            return;
        }
        if (open.Count == 1 && m_autoRunning && GameConstants.USE_AUTO_RUN && node.CountsAsEmpty)
        {
            DefaultNextNode = open[0];
            OnMoveButtonClicked();
            return;
        }
        m_autoRunning = false;
        showArrows(open);
        if (open.Count > 1) setMapButtonPulse(true);
    }

    private void OpenLoot(MapNode node)
    {
        var chest = node.TreasureChestLoot;
        if (chest == null || chest.ChestType == TreasureChestLoot.TREASURE_CHEST_TYPE_EMPTY && chest.Grants.Count == 0) return;
        // The chest is given when it is shown: on the spot for an instant one, else at the run's end.
        CollectChest(node, chest);
    }

    /// <summary>The battle scene fights the encounter; where it cannot, the battle engine decides it at once.</summary>
    public virtual void PlayerApproachingCombatNode()
    {
        var node = CurrentNode!;
        AnnounceEncounter(node);
        EnteringCombat = true;
        CurrentMap!.PendingVisitedNodes.AddRange(m_visitedNodesToPublish);
        m_visitedNodesToPublish.Clear();
        CurrentMap.PlayerPositionX = node.XPosition;
        CurrentMap.PlayerPositionY = node.YPosition;
        m_game.CrossSceneState.MapNodePlayerOn = node;
        CurrentMap.RecordEncounterBegin(node, node.MapEncounter?.PvP ?? false);
        PauseCountdown();
        if (SwitchToBattleScene(node)) return;
        // A duel whose rival could not be set up is not fought out without one: the token passes on.
        if (node.MapEncounter?.PvP == true)
        {
            EnteringCombat = false;
            PlayerLandedOnNode();
            return;
        }
        EncounterDecided(node, m_game.Get<IMapBattles>().FightAtOnce(node.MapEncounter));
    }

    /// <summary>A battle's start is counted and heard by its kind: an ambush or a duel strikes a deep blow first.</summary>
    public void AnnounceEncounter(MapNode node)
    {
        var e = node.MapEncounter;
        var analytics = m_game.Get<IAnalytics>();
        var sound = m_game.SoundManager;
        string map = CurrentMap?.MapName ?? "";
        if (e?.Ambush == true)
        {
            MarqueeTextBehavior.Show(Language.Get("shout_text_ambush", "General"));
            sound?.PlayClip(STRIKE_CLIP);
            analytics.Count("DungeonProg.AmbushEnc", map);
        }
        else if (e?.EventPvP == true || e?.PvP == true)
        {
            analytics.Count("DungeonProg.PvpEnc", map);
            MarqueeTextBehavior.Show(Language.Get("shout_text_pvp_fight", "General"));
            sound?.PlayClip(STRIKE_CLIP);
        }
        else analytics.CountSample("DungeonProg.BattleEnc", map);
        sound?.PlayClip(ENTER_BATTLE_CLIP);
    }

    public const string STRIKE_CLIP = "sfx_deep_impact";
    public const string ENTER_BATTLE_CLIP = "ui_entering_battle from_dungeon_01";

    /// <summary>
    /// Hands the encounter to the battle scene, which shows the board again when the battle is over; without a battle
    /// scene the battle engine decides it at once.
    /// </summary>
    public bool SwitchToBattleScene(MapNode node)
    {
        var scenes = m_game.SceneManager;
        if (scenes == null || !SceneManager.IsRegistered(ScreenNames.BattleScene)) return false;
        if (!m_game.Get<IMapBattles>().Prepare(new MapEncounterHandOver(node, CurrentMap))) return false;
        foreach (var a in Arrows.Values) a.gameObject.SetActive(false);
        // The camera zooms in on the token while the screen goes black, then the battle shows.
        if (m_game.GameboardCamera is { IsAlive: true } board)
        {
            var scene = this;
            string shownAs = scenes.ActiveScene;
            m_game.Get<IMapBattles>().PlayEntry(board, () =>
            {
                // A board left during the zoom hands no battle on.
                if (scene.IsAlive && scenes.ActiveScene == shownAs) scenes.showScene(ScreenNames.BattleScene);
            });
        }
        else scenes.showScene(ScreenNames.BattleScene);
        return true;
    }

    /// <summary>The battle on the node is over: on a win the token lands there, on a loss the run ends.</summary>
    public void EncounterDecided(MapNode node, bool won)
    {
        CurrentMap!.TryFlushPendingMapNodes();
        EnteringCombat = false;
        if (!won)
        {
            // The battle scene leaves a lost battle for the world map itself; this is the board deciding one on its own.
            Say("dungeon_defeat", "Your squad was defeated.");
            Queue(new ReportDeathTransaction());
            IsEndingMap = true;
            foreach (var a in Arrows.Values) a.gameObject.SetActive(false);
            ReleaseBoard();
            Doors.CloseThen(() =>
            {
                MapRunLoss.GiveUp(m_game);
                if (m_game.SceneManager is { } scenes && SceneManager.IsRegistered("WorldMapScene")) scenes.showScene("WorldMapScene");
                if (m_game.SceneManager?.getActiveScene() is not { OpensOwnDoors: true }) Doors.OpenThen(static () => { });
            });
            return;
        }
        Say("dungeon_victory", "Victory!");
        node.TerrainChunk?.ClearNpc();
        if (node.MapEncounter?.IsBossFight == true) CurrentMap.DefeatedBoss = true;
        // The fight's node is reported with the battle; the landing then has nothing left to report.
        PlayerLandedOnNode();
    }

    /// <summary>No way is open: the run is won.</summary>
    public virtual void HandleDungeonWinState()
    {
        if (Won) return;
        Won = true;
        CurrentMap!.TallyGuildFinds(End.MapRules.Of(m_game.EntityTemplates, CurrentMap.MapName)?.Grants);
        CurrentMap.BragAboutResources();
        m_game.Get<IAnalytics>().Count("Area.Complete", CurrentMap.MapName);
        m_game.Get<IAnalytics>().Count("DungeonProg.Finish", CurrentMap.MapName);
        Say("dungeon_complete", "The way out! The dungeon is cleared.");
        // A walk still under way onto the end is told first: the server pays a run that stands at its end.
        if (m_visitedNodesToPublish.Count > 0)
        {
            Queue(new MapMoveTransaction(m_visitedNodesToPublish.Cast<object?>().ToList()));
            m_visitedNodesToPublish.Clear();
        }
        StartEndSequence();
    }

    /// <summary>Asks before the run is given up; at most one question at a time.</summary>
    public void OnExitButtonClicked()
    {
        if (m_isTokenMoving || !UserInteractionEnabled || IsEndingMap) return;
        AskToLeave();
    }

    /// <summary>The exit button's confirmed leave: the run is given up.</summary>
    public virtual void exitDungeon()
    {
        if (m_isTokenMoving || !UserInteractionEnabled) return;
        var left = CurrentMap;
        ExitRun(new ClearMapTransaction(), "WorldMapScene");
        // A run of an event's map, left, ends on its event's report.
        if (left != null) EventRunEnds.Open(m_game, left.MapName, left.MissionName, false);
    }

    /// <summary>A run of an event that has ended is left before another step: true when it was.</summary>
    public bool checkEventStatus()
    {
        if (m_game.Player is not { } player || CurrentMap is not { } map) return false;
        if (map.MapName is "e_map_ftue_1" or "e_map_FTUE_capture_tutorial") return false;
        var templates = m_game.EntityTemplates;
        string? type = templates?.getEntityTemplateByName(map.MissionName ?? "", true) is { } t ? PlayerServices.MissionTemplateOf(t)?.MissionType : null;
        var events = m_game.Get<IEventsManager>();
        bool over = EndedEventRun.IsOver(player.Events, map.MissionName, type,
            id => templates?.getEntityTemplateByName(id, true) is { } e ? PlayerServices.EventTemplateOf(e) : null,
            id => events.GetCurrentEventTimes(id)?.GetValueOrDefault("End"), player.PlayerNowTime);
        if (!over) return false;
        GameLog.info("The event of " + map.MapName + " has ended: leaving the run", Section);
        exitDungeon();
        return true;
    }

    /// <summary>Home keeps the run: it resumes the next time it is opened.</summary>
    public void OnHomeButtonClicked()
    {
        if (m_isTokenMoving || !UserInteractionEnabled) return;
        m_game.Get<IAnalytics>().Count("DungeonProg.Home", CurrentMap?.MapName);
        m_game.Get<IAnalytics>().Count("Area.Home", CurrentMap?.MapName);
        ReleaseBoard();
        m_game.SceneManager?.showScene("TownScene");
    }

    private void ExitRun(global::Kethrune.Net.BaseTransaction call, string next)
    {
        IsEndingMap = true;
        CurrentMap?.BragAboutResources();
        m_game.Get<Contracts.IEventRunHud>().Hide();
        foreach (var a in Arrows.Values) a.gameObject.SetActive(false);
        Queue(call);
        if (m_game.Player is { } player)
        {
            player.CurrentMap = null;
            SetAsideRuns.Restore(player);
        }
        ReleaseBoard();
        if (m_game.SceneManager is { } scenes && SceneManager.IsRegistered(next)) scenes.showScene(next);
    }

    private void ReleaseBoard()
    {
        CurrentMap?.FlushAllLoadedCharacters();
        Hero?.ClearCharacterRig();
        Hero = null;
        foreach (var column in terrainCache.Values)
            foreach (var chunk in column.Values) chunk.CleanUp();
        terrainCache.Clear();
        SpritePool?.Clear();
    }

    private void Refused(string why)
    {
        GameLog.error(why, Section);
        Say(null, why);
        // Behind shut doors the player would never see why; the board's own town button stays to leave by.
        Doors.OpenThen(static () => { });
    }

    private void Say(string? key, string fallback, string? value = null)
    {
        string text = fallback;
        if (key != null && Language.Get(key, "General") is { Length: > 0 } t && t != key) text = t;
        if (value != null) text = text.Replace("{0}", value, StringComparison.Ordinal);
        LastMessage = text;
        UIFactory.SetText(_message, text);
        _messageLeft = 3;
        // The board's word on what just happened ("Victory!") is read before a toaster comes down over it.
        if (_message != null) OverlayRules.Hold(_message.gameObject);
    }
}
