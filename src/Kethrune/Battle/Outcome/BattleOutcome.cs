using Kethrune.App;
using Kethrune.UI;
using Kethrune.Battle.Engine;
using Kethrune.Battle.Scene;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Slot = Kethrune.Battle.Engine.Slot;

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

    /// <summary>The battles whose end this plays: every victory outside horde waves (those have their own sequence).</summary>
    public static bool Plays(BattleEngine engine) => engine.PlayerWon && !engine.IsHordeBattle;

    public void handleWinState(BattleEngine engine)
    {
        engine.PlayerTeam?.Squad?.ResetLevelBonus();
        m_scene.Input?.HideAbilityPrompt();
        m_scene.Hud?.hideBuffUI();
        m_scene.Hud?.AutoBattle?.Entity.SetActive(false);
        GameState.Session.AutoBattleEnabled = false;
        if (engine.IsPvpBattle || engine.IsMapPvpBattle) engine.PlayerTeam?.Squad?.ResetToPrecombatHp();
        CountWin(engine);
        int embers = EmbersFor(engine.EmberDestroyedEnemies);
        if (embers >= 1) GameState.Player?.GrantResource(EMBER, embers);
        var victory = Victory = VictorySequence.Create(m_scene);
        victory.MapPvpWin = true;
        victory.SetTimeout(VICTORY_DELAY, victory.startSequence);
    }

    private static void CountWin(BattleEngine engine)
    {
        var analytics = GameServices.Get<IAnalytics>();
        if (engine.IsMapPvpBattle) analytics.Count("PVPmap.Win");
        else if (engine.IsPvpBattle || engine.IsEventPvpBattle) analytics.Count("Arena.Fight.Win");
        else analytics.CountSample("Battle.Win", engine.CurrentEncounter?.EncounterTemplateId ?? "");
    }

    /// <summary>The embers of the foes destroyed for them: per foe the whole part of its rarity's multiplier times its level's embers.</summary>
    public static int EmbersFor(IEnumerable<Slot> destroyed)
    {
        int total = 0;
        foreach (var foe in destroyed)
        {
            double multiplier = 1;
            int levelEmbers = 0;
            try
            {
                multiplier = ServiceLocator.DestroyCurveManager?.GetDestroyDataForRarity(foe.Stats?.Rarity.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "")?.DestroyMultiplier ?? 1;
                levelEmbers = ServiceLocator.GrowthCurveManager?.GetDestroyEmbersForLevel(foe.Level) ?? 0;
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
            CleanedUp = true;
            if (ServiceLocator.SceneManager?.getActiveScene() is not { OpensOwnDoors: true }) Doors.OpenThen(() => { });
        });
    }

    /// <summary>Set once the normal exit's work behind the shut doors has run.</summary>
    public bool CleanedUp { get; private set; }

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

    public static void Route(BattleDestination destination)
    {
        var scenes = ServiceLocator.SceneManager;
        if (scenes == null || destination.Scene == null) return;
        if (destination.Scene == BattleDestination.CURRENT_MAP) scenes.showMapScene();
        else if (SceneManager.IsRegistered(destination.Scene)) scenes.showScene(destination.Scene);
        if (destination.Popup != null && destination.Scene == BattleRouting.TOWN) GameState.CrossSceneState.TownPopupToOpen = destination.Popup;
    }
}
