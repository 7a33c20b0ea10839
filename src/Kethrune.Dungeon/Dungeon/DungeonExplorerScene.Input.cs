using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Dungeon;

// Taps on the board's figures, the back key, the map button's pulse, what the HUD may do, and the energy popups.
public partial class DungeonExplorerScene
{
    public const string ENERGY_PACK = "e_consumable_energypack";

    /// <summary>A figure or marker on a node was tapped: walk toward it when it lies along one of the open ways.</summary>
    public virtual void onTerrainInteractableClicked(MapNode node)
    {
        if (!UserInteractionEnabled || mapMode != DUNGEON_SCENE_MODE_NORMAL || EnteringCombat || m_isTokenMoving || CurrentNode == null) return;
        if (TappedWaitingFight(node)) return;
        MapNode? target = null;
        var expanded = new List<MapNode>();
        foreach (var way in GetValidNeighbors(CurrentNode))
        {
            if (way.Visited) continue;
            if (way == node || GetMajorStepNeighbors(way, expanded).Contains(node)) target = way;
        }
        if (target != null)
        {
            GameLog.debug("NOT NULL", Section);
            DefaultNextNode = target;
            OnMoveButtonClicked();
        }
        else if (CurrentNode.Neighbors.Count > 1) GameLog.debug("Clicked out of range", Section);
    }

    /// <summary>A ground tile was tapped: the ordinary board does nothing with it.</summary>
    public virtual void onTerrainClicked(MapNode node) { }

    /// <summary>
    /// The stops reached from a node through chains of unvisited path nodes ("beat"), the node itself not included.
    /// The expanded list is shared between calls so that each path node is followed once.
    /// </summary>
    public static List<MapNode> GetMajorStepNeighbors(MapNode start, List<MapNode> expanded)
    {
        var result = new List<MapNode>();
        foreach (var n in start.Neighbors)
        {
            if (n.Visited) continue;
            if (n.Type != MapNode.NODE_TYPE_BEAT) result.Add(n);
            else if (!expanded.Contains(n))
            {
                expanded.Add(n);
                result.AddRange(GetMajorStepNeighbors(n, expanded));
            }
        }
        return result;
    }

    /// <summary>The back key: out of the minimap, else home, else the question whether to quit.</summary>
    public override void HandleEscapeIntent()
    {
        if (m_isTokenMoving || !UserInteractionEnabled) return;
        if (mapMode == DUNGEON_SCENE_MODE_MINIMAP)
        {
            // As the HUD's map button: its counters and buttons fade back and take taps again.
            LeaveMinimap();
            return;
        }
        if (HudButton(DungeonExplorerHUD?.TownButton, "TownButton") is { ActiveInHierarchy: true })
        {
            OnHomeButtonClicked();
            return;
        }
        YesNoPopup.Open(QZ.Loc("close_app_prompt_title"), QZ.Loc("close_app_prompt_body"), onQuitAppConfirmed);
    }

    public void onQuitAppConfirmed() => m_game.MainGame?.Quit();

    /// <summary>Whether the HUD's buttons may act: not while walking or zooming, nor before the node's foes are beaten.</summary>
    public virtual bool HUDInteractionEnabled
    {
        get
        {
            if (m_isTokenMoving || MapModeTransitioning) return false;
            var encounter = CurrentNode?.MapEncounter;
            if (encounter == null || encounter.PvP) return true;
            var slots = encounter.Squad.Slots;
            return slots.Count == 0 || slots.Any(s => s.CurrentHp <= 0);
        }
    }

    /// <summary>The map button pulses while more than one way is open, and rests at its size otherwise.</summary>
    public void setMapButtonPulse(bool enabled)
    {
        var icon = _mapButton = HudButton(DungeonExplorerHUD?.MiniMapIcon, "MapButton");
        if (icon == null) return;
        Tween.StopAll(icon);
        MapButtonPulsing = enabled;
        if (!enabled)
        {
            icon.Transform.LocalScale = System.Numerics.Vector3.One;
            return;
        }
        Tween.Value(icon, 1f, 1.25f, 0.5f, mapButtonScaleUpdate).SetLoops(-1, LoopType.PingPong);
    }

    public bool MapButtonPulsing { get; private set; }

    /// <summary>The HUD's button once the HUD stands over the board, which hides the board's own.</summary>
    private GameObject? HudButton(GameObject? hud, string boardName) =>
        DungeonExplorerHUD is { IsAlive: true } && hud is { IsAlive: true } ? hud : gameObject.Find(boardName);

    public void mapButtonScaleUpdate(float scale)
    {
        if (_mapButton is { IsAlive: true } icon) icon.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
    }

    private GameObject? _mapButton;

    /// <summary>No energy for the move: offer a held energy pack, or else the purchase of one.</summary>
    protected virtual void OfferEnergy()
    {
        var pack = m_game.EntityTemplates?.getEntityTemplateByName(ENERGY_PACK, true);
        if (pack?.GetComponent<ResourceComponent>() is not { } rc) return;
        if ((m_game.Player?.GetResourceValue(ENERGY_PACK) ?? 0) >= 1)
        {
            OutOfEnergyPopup.Open(rc, gameObject, nameof(EnergyPackPurchaseSuccess));
            return;
        }
        var buy = ConfirmPurchasePopupBehavior.Open();
        if (buy == null) return;
        buy.ObjectToBuy = pack;
        buy.CallBackTarget = gameObject;
        buy.SuccessMessage = nameof(EnergyPackPurchaseSuccess);
        buy.FailMessage = nameof(EnergyPackPurchaseFailed);
        buy.Layout();
    }

    /// <summary>A pack was bought or chosen: it is used at once; the player then asks for the move again.</summary>
    public void EnergyPackPurchaseSuccess(ResourceComponent pack)
    {
        if (MarketGrants.UseHeld(Kethrune.Shell.GameContext.Of(Host), pack, "EnergyPack")) m_game.Get<IAnalytics>().Count("DungeonProg.EnergyRefill", CurrentMap?.MapName);
    }

    public void EnergyPackPurchaseFailed() { }

    /// <summary>After an end screen: the map's listed counters go back to 0 and the mission lock is given up, at no cost.</summary>
    public void processResetCounters()
    {
        var player = m_game.Player;
        var counters = CurrentMap?.ResetCounters;
        if (player == null || counters == null || counters.Count == 0) return;
        foreach (var name in counters)
            if (player.Counters.ContainsKey(name)) player.SetCounterValue(name, 0);
        player.MissionLockedTo = "";
        player.MissionLockedTime = 0;
        Queue(new AbandonMissionLockTransaction(0));
    }

    /// <summary>
    /// The developer's keys: empty or drain the energy, skip encounters, win the run, zoom. Only in a developer build:
    /// every desktop player has a keyboard.
    /// </summary>
    public void checkForDebugKeys()
    {
        var input = Host.Input;
        // Asking whether this is a developer build reads the packaged file: only when one of the keys went down.
        bool pressed = input.GetKeyDown(Key.F1) || input.GetKeyDown(Key.F8) || input.GetKeyDown(Key.F10) || input.GetKeyDown(Key.F12)
                       || input.GetKeyDown(Key.P) || input.GetKeyDown(Key.O);
        if (!pressed || !DeveloperBuild.IsDeveloperBuild || TextField.FocusedIn(Host) != null) return;
        var player = m_game.Player;
        if (input.GetKeyDown(Key.F1) && player != null) player.GrantResource(ENERGY, -player.GetResourceValue(ENERGY));
        if (input.GetKeyDown(Key.F8)) ToggleSkipEncounters();
        if (input.GetKeyDown(Key.F10) && CurrentMap != null) HandleDungeonWinState();
        if (input.GetKeyDown(Key.F12) && player != null)
        {
            player.GrantResource(ENERGY, -player.GetResourceValue(ENERGY));
            player.GrantResource(ResourceComponent.RESOURCE_PVP_ENERGY, -player.GetResourceValue(ResourceComponent.RESOURCE_PVP_ENERGY));
        }
        if (input.GetKeyDown(Key.P)) UpdateZoom(ZoomScale * 1.1f);
        if (input.GetKeyDown(Key.O)) UpdateZoom(ZoomScale * 0.9f);
    }

    /// <summary>Encounters and energy are skipped together, or both come back.</summary>
    public void ToggleSkipEncounters()
    {
        bool skip = !GameConstants.IGNORE_ENCOUNTERS;
        GameConstants.IGNORE_ENCOUNTERS = skip;
        GameConstants.IGNORE_ENERGY = skip;
        Say(null, skip ? "Map Encounters - OFF" : "Map Encounters - ON");
    }

    /// <summary>The board's zoom in the normal view.</summary>
    public float ZoomScale => _view?.Transform.LocalScale.X ?? NORMAL_ZOOM;

    public void UpdateZoom(float zoom)
    {
        if (_view != null) _view.Transform.LocalScale = new System.Numerics.Vector3(zoom, zoom, 1);
    }
}
