using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Dungeon;

/// <summary>
/// The scene "CryptScene", where timed maps are walked against the run's countdown: a tap on any walkable tile walks
/// the greedy way there, stopping in front of a battle not yet fought; a time boost adds its seconds once; the end
/// tile wins; after a battle an arrow points toward the boss. No chat, no side menu, no cost per step.
/// </summary>
public sealed class TimedDungeonScene : DungeonExplorerScene
{
    public TimedDungeonScene(GameContext game) : base(game) { }

    public new const string NAME = ScreenNames.TimedDungeonScene;
    private const string CryptSection = "Dungeon";

    /// <summary>The remaining planned steps of the walk under way (the node the token heads for first).</summary>
    public List<MapNode>? CurrentPath;
    /// <summary>The tile last tapped, the walk's goal.</summary>
    public MapNode? TargetNode;
    /// <summary>The direction of the boss hint shown, or null.</summary>
    public string? CurrentArrow;
    /// <summary>Time boosts already paid out on this board, by node key, so a second pass adds nothing.</summary>
    public readonly HashSet<string> BoostsTaken = new(StringComparer.Ordinal);
    /// <summary>The seconds the last boost added (shown over the commander).</summary>
    public int LastBonusSeconds;

    // The timed run keeps the whole screen for its countdown: no chat, no side menu, no wallet bar.
    public override bool ShowChat => false;
    public override bool HUDEnabled => false;

    public const string TRIGGER_START_CRYPT = "e_triggerevents_start_crypt";

    /// <summary>Every neighbour is a way, visited or not: the crypt is walked back and forth.</summary>
    public override List<MapNode> GetValidNeighbors(MapNode node) => new((CurrentNode ?? node).Neighbors);

    /// <summary>The crypt shows no direction arrows after a move; only the boss hint.</summary>
    public override void showArrows(List<MapNode> open)
    {
        foreach (var a in Arrows.Values) a.gameObject.SetActive(false);
        DefaultNextNode = null;
        if (CurrentArrow != null && Arrows.TryGetValue(CurrentArrow, out var arrow)) arrow.gameObject.SetActive(true);
    }

    /// <summary>A tile was tapped: the walk there starts (ignored while walking, before play, in the minimap or at the end).</summary>
    public override void onTerrainClicked(MapNode node)
    {
        if (!UserInteractionEnabled || mapMode != DUNGEON_SCENE_MODE_NORMAL || IsEndingMap || Won || EnteringCombat || m_isTokenMoving || CurrentNode == null) return;
        if (node.TerrainChunk == null) GameLog.warn("NULL TERRAIN CHUNK", CryptSection);
        if (TappedWaitingFight(node)) return;
        TargetNode = node;
        OnMoveButtonClicked();
    }

    /// <summary>A figure on a tile was tapped: the same walk.</summary>
    public override void onTerrainInteractableClicked(MapNode node) => onTerrainClicked(node);

    /// <summary>Starts the walk to the tapped tile; steps in the crypt cost nothing but time.</summary>
    public override bool OnMoveButtonClicked()
    {
        if (EnteringCombat) return false;
        if (!IsEndingMap && !Won && checkEventStatus()) return false;
        if (m_isTokenMoving || !UserInteractionEnabled || CurrentMap == null || CurrentNode == null || IsEndingMap || Won) return false;
        if (mapMode == DUNGEON_SCENE_MODE_MINIMAP) return false;
        var goal = TargetNode;
        TargetNode = null;
        // The first move after a battle starts the countdown again and reports how long it stood still.
        ResumeCountdown();
        if (goal == null || goal == CurrentNode) return false;
        CurrentPath = CryptPaths.GetPathToNode(CurrentNode, goal);
        if (CurrentPath.Count == 0) return false;
        CurrentArrow = null;
        foreach (var a in Arrows.Values) a.gameObject.SetActive(false);
        m_autoRunning = true;
        AdvanceTokenUp();
        return true;
    }

    /// <summary>
    /// One step of the planned walk, 0.4 s per tile of distance. A battle not yet fought on the next tile is met from
    /// where the token stands (its node becomes the current one, as on the classic board); one already fought is
    /// walked over.
    /// </summary>
    public override void AdvanceTokenUp()
    {
        if (CurrentPath is not { Count: > 0 } path || CurrentNode == null || Won || IsEndingMap) return;
        var next = path[0];
        path.RemoveAt(0);
        int dX = next.XPosition - CurrentNode.XPosition, dY = next.YPosition - CurrentNode.YPosition;
        double distance = Math.Sqrt(dX * dX + dY * dY);
        CurrentNode.TerrainChunk?.OnLeave();
        m_visitedNodesToPublish.Add(next.Key);
        _walk.Clear();
        _walk.Add(CurrentNode);
        if (next.IsEncounter && !next.Visited && !GameConstants.IGNORE_ENCOUNTERS)
        {
            _walk.Add(CurrentNode);
            distance = Math.Max(0, distance - 1);
            path.Clear();
        }
        else _walk.Add(next);
        CurrentNode.Visited = true;
        _walkDuration = (float)(distance * SECONDS_PER_NODE);
        _walkTime = 0;
        CurrentNode = next;
        m_isTokenMoving = true;
        Hero?.playAnimation(Hero.WalkState ?? Hero.IdleState, true);
        if (Hero?.AnimationContainer is { } figure)
            figure.Transform.LocalScale = new System.Numerics.Vector3(dY < 0 || (dY == 0 && dX <= 0) ? -1 : 1, 1, 1);
    }

    /// <summary>
    /// A step ended: a time boost pays once, the end tile wins, the rest is the classic landing (its report, chest
    /// and story); then the next step, unless a battle, a popup or the end came first.
    /// </summary>
    public override void PlayerLandedOnNode()
    {
        if (IsEndingMap || Won || CurrentNode == null) return;
        m_autoRunning = false;
        var node = CurrentNode;
        if (node.Type == MapNode.NODE_TYPE_END)
        {
            node.Visited = true;
            HandleDungeonWinState();
            return;
        }
        TakeTimeBoost(node);
        base.PlayerLandedOnNode();
        setMapButtonPulse(false);
        if (CurrentPath is { Count: > 0 } && !EnteringCombat && !Won && !IsEndingMap && !UI.PopupManager.Instance.HasPopupOpened()) AdvanceTokenUp();
        else CurrentPath = null;
    }

    /// <summary>A time boost not taken before adds its seconds to the countdown; the server pays it by the landing's report.</summary>
    public bool TakeTimeBoost(MapNode node)
    {
        if (node.Type != MapNode.NODE_TYPE_TIMEUP || node.TimeBoost is not { BonusTime: > 0 } boost || node.Visited || !BoostsTaken.Add(node.Key)) return false;
        LastBonusSeconds = boost.BonusTime;
        Hud.CommanderStatusText.Show(m_game, boost.BonusTime);
        // The landing goes first, so the server's answer to the bonus already counts the boost it paid there.
        if (m_visitedNodesToPublish.Count > 0)
        {
            Queue(new MapMoveTransaction(m_visitedNodesToPublish.Cast<object?>().ToList()));
            m_visitedNodesToPublish.Clear();
        }
        CurrentMap?.AddBonusTime(boost.BonusTime, OnServerTime);
        m_game.SoundManager?.PlayClip("QZ Store Purchase Stinger");
        m_game.SoundManager?.PlayClip("sfx_anim_ability_frightful_visage_01");
        GameLog.info("Time boost of " + boost.BonusTime + " s at " + node.Key, CryptSection);
        return true;
    }

    /// <summary>The crypt is won: the win of its linked event's map is counted too (not for the tutorial maps).</summary>
    public override void HandleDungeonWinState()
    {
        if (Won || CurrentMap == null) return;
        CurrentArrow = null;
        foreach (var a in Arrows.Values) a.gameObject.SetActive(false);
        if (CurrentMap.MapName is not ("e_map_ftue_1" or "e_map_FTUE_capture_tutorial") && LinkedEventType(m_game.EntityTemplates, CurrentMap) is { } type)
            m_game.Get<IAnalytics>().Count("Event." + type + ".Area.Complete", CurrentMap.MapName);
        base.HandleDungeonWinState();
    }

    /// <summary>The kind of the event the map's mission is linked to, when the mission is an event's; null otherwise.</summary>
    public static string? LinkedEventType(EntityTemplateManager? templates, Map map)
    {
        var mission = map.MissionName == null ? null : templates?.getEntityTemplateByName(map.MissionName, true)?.GetComponent<MissionComponent>();
        if (mission is not { Type: "event", LinkedEvent: { Length: > 0 } linked }) return null;
        // By the event's id, or the generic key of a running event.
        if (Kethrune.Content.WorldMapEvents.Resolve(linked)?.EventType is { Length: > 0 } type) return type;
        GameLog.info("The linked event " + linked + " of " + map.MapName + " was not found; it is not counted", CryptSection);
        return null;
    }

    /// <summary>Back from a battle the arrow points toward the boss, while it stands.</summary>
    public override void onLoadingScreenHidden()
    {
        bool starting = IsStartingMap && CurrentMap != null;
        base.onLoadingScreenHidden();
        if (starting) AnnounceStart();
        if (m_game.SceneManager?.PreviousScene == ScreenNames.BattleScene) showHintArrow();
    }

    /// <summary>A new run: its start trigger, or else the banner with the time the player has.</summary>
    private void AnnounceStart()
    {
        var info = new Dictionary<string, object?>(StringComparer.Ordinal) { ["dungeon_id"] = CurrentMap!.MapName };
        if (UI.Tutorial.Process(TRIGGER_START_CRYPT, info, warnMissing: false)) return;
        if (CurrentMap.CountdownTimeLeft is not { } left) return;
        UI.WidgetArt.Ensure(Host);
        var icon = UI.WidgetArt.Sprite(gameObject, "HourglassIcon", "icon_clock", System.Numerics.Vector3.Zero, 56, 56).gameObject;
        // The banner belongs to the board: leaving the crypt at once takes it along rather than over the next screen.
        if (UI.MarqueeTextBehavior.Show(Language.Get("shout_text_crypt_start", "Dungeon"), UI.MarqueeTextBehavior.POSITION_MIDDLE, left.ToHumanTime(), icon, true, true, gameObject) == null) icon.Destroy();
    }

    public void showHintArrow()
    {
        if (CurrentMap?.BossNode is not { } boss || CurrentMap.DefeatedBoss || CurrentNode == null)
        {
            GameLog.warn("Problem with hint arrow", CryptSection);
            CurrentArrow = null;
            return;
        }
        CurrentArrow = CryptPaths.HintDirection(boss.XPosition - CurrentNode.XPosition, boss.YPosition - CurrentNode.YPosition);
        showArrows([]);
    }
}
