using Kethrune.Heroes;
using Kethrune.Shell;
using Kethrune.UI;
using Kethrune.Rules;
using Kethrune.Battle.Scene;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Slot = Kethrune.Rules.Slot;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// What happens once one side is left: the fight winds down, the outcome is counted, the embers of destroyed foes are
/// granted, and a won battle plays its victory sequence, which ends by reporting the result; then the normal exit
/// tears the battle down once and shows the scene the player returns to.
/// </summary>
public sealed class BattleOutcome
{
    private const string Section = "Battle";
    public const float VICTORY_DELAY = 0.75f;
    public const string EMBER = "e_resource_ember";

    private readonly BattleScene m_scene;
    public VictorySequence? Victory;
    public bool IsCleaningUp;
    public BattleDestination? LastDestination;

    public BattleOutcome(BattleScene scene) => m_scene = scene;

    /// <summary>
    /// The battles whose end this plays: every victory outside horde waves (those have their own sequence), and a
    /// lost map PvP fight, which plays the same sequence in its defeat form.
    /// </summary>
    public static bool Plays(BattleEngine engine) => engine.PlayerWon ? !engine.IsHordeBattle : engine.IsMapPvpBattle && !engine.PlayerFled;

    public void handleWinState(BattleEngine engine)
    {
        bool won = engine.PlayerWon;
        engine.PlayerTeam?.Squad?.ResetLevelBonus();
        m_scene.Input?.HideAbilityPrompt();
        m_scene.Hud?.hideBuffUI();
        m_scene.Hud?.AutoBattle?.Entity.SetActive(false);
        m_scene.Game.Session.AutoBattleEnabled = false;
        if (engine.IsPvpBattle || engine.IsMapPvpBattle)
        {
            engine.PlayerTeam?.Squad?.ResetToPrecombatHp();
            RemoveNamePlates();
        }
        if (!won)
        {
            m_scene.Game.Get<IAnalytics>().Count("PVPmap.Lose");
            var defeat = Victory = VictorySequence.Create(m_scene);
            defeat.MapPvpWin = false;
            m_scene.Game.SoundManager?.AddBackgroundMusic("music_defeat_2");
            defeat.startSequence();
            return;
        }
        CountWin(engine);
        m_scene.BeginReportEffect();
        if (engine.IsRaidBattle)
        {
            // The raid is over: the squad's health is its own again, and the raid's encounter is no longer the next one.
            engine.PlayerTeam?.Squad?.ResetToPrecombatHp();
            m_scene.Game.CrossSceneState.OverrideEncounter = null;
            m_scene.PlaySound("dragon-defeat");
        }
        int embers = EmbersFor(m_scene.Game, engine.EmberDestroyedEnemies);
        if (embers >= 1) m_scene.Game.Player?.GrantResource(EMBER, embers);
        var victory = Victory = VictorySequence.Create(m_scene);
        victory.MapPvpWin = true;
        victory.SetTimeout(VICTORY_DELAY, victory.startSequence);
    }

    private void CountWin(BattleEngine engine)
    {
        var analytics = m_scene.Game.Get<IAnalytics>();
        if (engine.IsMapPvpBattle) analytics.Count("PVPmap.Win");
        else if (engine.IsPvpBattle || engine.IsEventPvpBattle) analytics.Count(IsRevenge(engine) ? "Arena.Fight.RevengeWin" : "Arena.Fight.Win");
        else analytics.CountSample("Battle.Win", engine.CurrentEncounter?.EncounterTemplateId ?? "");
    }

    private void RemoveNamePlates()
    {
        if (m_scene.Hud is not { } hud) return;
        hud.OpponentUI?.Destroy();
        hud.PlayerScreennameUI?.Destroy();
        hud.OpponentUI = hud.PlayerScreennameUI = null;
    }

    /// <summary>A fight that came from an inbox message: the player takes revenge.</summary>
    private static bool IsRevenge(BattleEngine engine) => !string.IsNullOrEmpty(engine.ReportContext.OpponentMessage);

    /// <summary>A map encounter that the player's squad lost (not a duel against another player's squad).</summary>
    public static bool IsLostMapBattle(BattleEngine engine) => !engine.PlayerWon && !engine.PlayerFled && BattleModes.Of(engine) == BattleMode.Map;

    /// <summary>
    /// A lost map encounter: counted, the death told to the server and raised for whoever listens. The stage was
    /// greyed when the battle was decided, before its report.
    /// </summary>
    public void Defeat(BattleEngine engine)
    {
        if (!IsLostMapBattle(engine)) return;
        m_scene.Game.Get<IAnalytics>().Count("Battle.Lose", engine.CurrentEncounter?.EncounterTemplateId ?? "");
        if (!GameConstants.BATTLE_SCENE_DEBUG)
        {
            if (m_scene.Game.TransactionManager is { } tm) tm.addTransaction(new global::Kethrune.Dungeon.ReportDeathTransaction());
            else GameLog.error("No write channel for the player's death", Section);
        }
        m_scene.RaisePlayerDeath();
    }

    /// <summary>
    /// The way out of a lost map encounter, raid, arena, event or sparring fight, once its outcome has been shown and
    /// reported: behind the shut doors the battle goes and the player lands where the table says (the world map for a
    /// map encounter, whose run is given up; the town for a raid, with its raids tab asked for). False for every other
    /// ending, which its feature or the normal exit takes.
    /// </summary>
    public bool cleanupFromDeath(BattleEngine engine)
    {
        if (engine.PlayerWon || engine.PlayerFled) return false;
        var mode = BattleModes.Of(engine);
        if (mode is not (BattleMode.Raid or BattleMode.Arena or BattleMode.Sparring or BattleMode.Map)) return false;
        var analytics = m_scene.Game.Get<IAnalytics>();
        RemoveNamePlates();
        if (mode == BattleMode.Raid) m_scene.PlaySound("dragon-victory");
        else if (mode == BattleMode.Arena) analytics.Count(IsRevenge(engine) ? "Arena.Fight.RevengeLose" : "Arena.Fight.Lose");
        engine.PlayerTeam?.Squad?.ResetLevelBonus();
        string? eventType = engine.IsEventPvpBattle || engine.IsMapEventPvpBattle ? "pvp" : null;
        // A map of a running event ends on that event's report, over the world map.
        var run = mode == BattleMode.Map ? m_scene.Game.Player?.CurrentMap : null;
        string? runMap = run?.MapName, runMission = run?.MissionName;
        eventType ??= global::Kethrune.Dungeon.EventRunEnds.EventOf(m_scene.Game, runMission)?.Event.EventType;
        var destination = LastDestination = BattleRouting.For(mode, BattleEnding.Lost, eventType);
        bool report = destination.EndSequence is BattleRouting.BOUNTY_END or BattleRouting.GENERIC_EVENT_END && runMap != null
            && m_scene.Game.Get<Kethrune.Contracts.INavigation>().IsRouted(destination.EndSequence);
        if (report) destination = LastDestination = BattleRouting.For(mode, BattleEnding.Lost) with { EndSequence = destination.EndSequence };
        else if (destination.EndSequence != null)
        {
            // The event's end sequence is not in this build: the fight leaves as an arena fight does.
            GameLog.warn("No " + destination.EndSequence + " to open after the event fight; leaving as an arena fight", Section);
            destination = LastDestination = BattleRouting.For(mode, BattleEnding.Lost);
        }
        Doors.CloseThen(() =>
        {
            try
            {
                engine.PlayerTeam?.Squad?.Slots.RemoveAll(s => s.Minion);
                m_scene.Hud?.Destroy();
                foreach (var s in engine.PlayerTeam?.Slots ?? new List<Slot>()) s.RemoveAllLocks();
                if (mode == BattleMode.Raid)
                {
                    engine.PlayerTeam?.Squad?.ResetToPrecombatHp();
                    m_scene.Game.CrossSceneState.OverrideEncounter = null;
                }
            }
            catch (Exception ex) { GameLog.error("Leaving the lost battle failed: " + ex.Message, Section); }
            Left();
            // A battle-debugging build stays in the battle rather than giving the run up.
            bool stay = destination.ClearsMapRun && GameConstants.BATTLE_SCENE_DEBUG;
            if (destination.ClearsMapRun && !stay) global::Kethrune.Dungeon.MapRunLoss.GiveUp(m_scene.Game);
            if (!stay) Route(destination);
            if (!stay && report) global::Kethrune.Dungeon.EventRunEnds.Open(m_scene.Game, runMap!, runMission, true);
            if (m_scene.Game.SceneManager?.getActiveScene() is not { OpensOwnDoors: true }) Doors.OpenThen(() => { });
        });
        return true;
    }

    /// <summary>The embers of the foes destroyed for them: per foe the whole part of its rarity's multiplier times its level's embers.</summary>
    public static int EmbersFor(GameContext game, IEnumerable<Slot> destroyed)
    {
        int total = 0;
        foreach (var foe in destroyed)
        {
            double multiplier = 1;
            int levelEmbers = 0;
            try
            {
                multiplier = game.DestroyCurveManager?.GetDestroyDataForRarity(foe.Stats?.Rarity.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "")?.DestroyMultiplier ?? 1;
                levelEmbers = game.GrowthCurveManager?.GetDestroyEmbersForLevel(foe.Level) ?? 0;
            }
            catch (KeyNotFoundException ex)
            {
                GameLog.warn("No destroy embers for " + foe + ": " + ex.Message, Section);
            }
            total += (int)(multiplier * levelEmbers);
        }
        return total;
    }

    public void ScheduleCleanup(float seconds) => m_scene.SetTimeout(seconds, Cleanup);

    /// <summary>The normal exit, once: the HUD and the units' leftovers go, then the way out by the kind of battle.</summary>
    public void Cleanup()
    {
        if (IsCleaningUp) return;
        IsCleaningUp = true;
        // The battle is taken down and left behind the shut doors; whoever shows a scene that does not open them
        // itself gets them opened here, so the player never stays behind closed doors.
        Doors.CloseThen(() =>
        {
            try { CleanupBehindDoors(); }
            catch (Exception ex) { GameLog.error("Leaving the battle failed: " + ex.Message, Section); }
            Left();
            if (m_scene.Game.SceneManager?.getActiveScene() is not { OpensOwnDoors: true }) Doors.OpenThen(() => { });
        });
    }

    /// <summary>Set once the normal exit's work behind the shut doors has run.</summary>
    public bool CleanedUp { get; private set; }

    private readonly List<Action> m_afterLeaving = new();

    /// <summary>
    /// Runs <paramref name="then"/> once the battle has been left and the doors stand open on the scene the player
    /// lands on: what is told then is read there, not shut in behind the doors that take the battle away.
    /// </summary>
    public void AfterLeaving(Action then)
    {
        if (CleanedUp || !m_scene.IsAlive) Doors.WhenOpen(then);
        else m_afterLeaving.Add(then);
    }

    private void Left()
    {
        CleanedUp = true;
        var waiting = m_afterLeaving.ToArray();
        m_afterLeaving.Clear();
        foreach (var then in waiting) Doors.WhenOpen(then);
    }

    private void CleanupBehindDoors()
    {
        var engine = m_scene.Engine;
        if (engine == null) return;
        engine.PlayerTeam?.Squad?.Slots.RemoveAll(s => s.Minion);
        m_scene.Hud?.Destroy();
        foreach (var s in engine.PlayerTeam?.Slots ?? new List<Slot>())
        {
            s.hasTakenTurn = false;
            s.RemoveAllBuffs();
            s.RemoveAllLocks();
        }
        var destination = LastDestination = BattleRouting.For(BattleModes.Of(engine), engine.PlayerFled ? BattleEnding.Fled : BattleEnding.Won);
        if (BattleModes.Of(engine) is BattleMode.Map or BattleMode.MapPvp)
            engine.Triggers.ProcessActions("e_triggerevents_end_encounter", new Dictionary<string, object?> { ["encounter_id"] = engine.CurrentEncounter?.EncounterTemplateId });
        // The feature that asked for the battle goes on from here; without one the table says where to go.
        if (m_scene.FinishBattle()) return;
        Route(destination);
    }

    public void Route(BattleDestination destination)
    {
        var scenes = m_scene.Game.SceneManager;
        if (scenes == null || destination.Scene == null) return;
        if (destination.Scene == BattleDestination.CURRENT_MAP) scenes.showMapScene();
        else if (SceneManager.IsRegistered(destination.Scene)) scenes.showScene(destination.Scene);
        else if (destination.Scene == BattleRouting.PRE_COMBAT)
        {
            // No arena lobby in this build: the town, where the arena's gate stands, rather than staying in the battle.
            GameLog.warn("No " + BattleRouting.PRE_COMBAT + " to go back to after the fight; going to the town", Section);
            scenes.showScene(BattleRouting.TOWN);
        }
        if (destination.Popup != null && destination.Scene == BattleRouting.TOWN) m_scene.Game.CrossSceneState.TownPopupToOpen = destination.Popup;
    }
}
