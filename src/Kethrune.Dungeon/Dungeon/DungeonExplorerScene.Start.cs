using Kethrune.Contracts;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Dungeon;

// The start of a run and the board's first moments: what a new run counts and refills, the start trigger or
// shout, the music, and the pause before a battle.
public partial class DungeonExplorerScene
{
    public const string DEFAULT_DUNGEON_BGM = "music_dungeon_loop_01";
    public const string TRIGGER_START_DUNGEON = "e_triggerevents_start_dungeon";

    /// <summary>This showing started the run rather than resuming it.</summary>
    public bool IsStartingMap;

    /// <summary>A new run of the map is asked for: counted before the server is asked.</summary>
    protected virtual void OnStartRequested(string mapId)
    {
        IsStartingMap = true;
        m_game.Get<IAnalytics>().Count("Area.Start", mapId);
    }

    /// <summary>
    /// The server started the run: the squad's health comes back for ordinary and timed maps but not for maps that
    /// cost no energy.
    /// </summary>
    protected virtual void onMapStarted()
    {
        var map = MapManager.Of(m_game).CurrentMap;
        if (m_game.Deck?.Squad is { } squad) PrepareSquadForRun(squad, map?.MapType, map?.GetLinkedEvent()?.EventType);
    }

    /// <summary>Minions and guests of an earlier fight never start a run with the squad; then its health as the run's kind says.</summary>
    public static void PrepareSquadForRun(Heroes.Squad squad, string? mapType, string? linkedEventType)
    {
        squad.Slots.RemoveAll(static s => s.Minion);
        if (RefillsOnStart(mapType, linkedEventType)) squad.RefillHp();
    }

    /// <summary>A classic or free-roaming run, or one of a PvP event, starts with the squad at full health; others keep its health.</summary>
    public static bool RefillsOnStart(string? mapType, string? linkedEventType) =>
        mapType is null or MapTemplateFacts.CLASSIC or MapTemplateFacts.FREEROAM || linkedEventType == "pvp";

    /// <summary>
    /// A hero card on the board asks for its details: opened once the first mission's first map has been won, and
    /// not a second time over one already open.
    /// </summary>
    public override void OnInfoClicked(GameObject card)
    {
        if (m_game.Player is { } player && player.GetCounterValue(INFO_UNLOCK_COUNTER) != 0
            && !PopupManager.Instance.Popups.Any(static p => p.IsAlive && p.PopupName == ScreenNames.HeroDetailsPopup))
        {
            GameLog.debug("Rendering popup!", Section);
            m_game.Get<INavigation>().Open(ScreenNames.HeroDetailsPopup, card);
        }
        GameLog.debug("On info clicked", Section);
    }

    public const string INFO_UNLOCK_COUNTER = "e_map_m1_d1_complete";

    /// <summary>The board is shown: a new run runs its start trigger, or else announces the area.</summary>
    public virtual void onLoadingScreenHidden()
    {
        StartMusic();
        AskForDuelRivals();
        if (!IsStartingMap || CurrentMap == null) return;
        IsStartingMap = false;
        if (CurrentMap.IsFreeroam) return;
        var info = new Dictionary<string, object?>(StringComparer.Ordinal) { ["dungeon_id"] = CurrentMap.MapName };
        if (!Tutorial.Process(TRIGGER_START_DUNGEON, info, warnMissing: false))
            MarqueeTextBehavior.Show(Language.Get("shout_text_area_start", "General"), MarqueeTextBehavior.POSITION_MIDDLE, "", null, true, true, gameObject);
    }

    private void StartMusic()
    {
        if (m_game.SoundManager is not { } sounds) return;
        if (Host.Sounds.Has(DEFAULT_DUNGEON_BGM) || ObjectTemplates.Has("as_" + DEFAULT_DUNGEON_BGM)) sounds.AddBackgroundMusic(DEFAULT_DUNGEON_BGM);
    }

    /// <summary>The token reached a battle: the commander readies itself, the foe strikes a pose, then the fight begins.</summary>
    protected virtual void ApproachEncounter(MapNode node)
    {
        GameLog.debug("in an encounter node", Section);
        // Still under way until the fight begins: no move, tap or exit meanwhile.
        m_isTokenMoving = true;
        _walk.Clear();
        if (Hero is { } hero) hero.playAnimation(hero.VictoryState ?? hero.IdleState, false);
        if (node.TerrainChunk?.Resident is { } foe)
            this.SetTimeout(0.25f, () => { if (foe.Character != null) foe.playAnimation(foe.AttackState ?? foe.IdleState, false); });
        this.SetTimeout(ENCOUNTER_PAUSE, () =>
        {
            m_isTokenMoving = false;
            if (CurrentNode == node && !IsEndingMap) PlayerApproachingCombatNode();
        });
    }

    /// <summary>The pause between arriving at a battle and its start.</summary>
    public const float ENCOUNTER_PAUSE = 0.5f;
}
