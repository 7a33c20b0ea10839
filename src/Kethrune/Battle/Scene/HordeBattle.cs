using Kethrune.App;
using Kethrune.Battle.Engine;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Heroes;
using HordeRun = Kethrune.Events.Horde.Horde;

namespace Kethrune.Battle.Scene;

/// <summary>
/// The battle of a horde run against the player's squad: the engine reads the run through its own view of it
/// (<see cref="BattleHorde"/>), which is brought up to the run before every wave. The squad keeps the health it
/// has from wave to wave; each wave's foes are made afresh from their node.
/// </summary>
public static class HordeBattle
{
    private const string Section = "Battle";
    public const string BONUS_COMPONENT = "HordeBonusBuff";

    /// <summary>
    /// The run's battle as it stands: the current node's foes when it is a wave, none when the run stands on a rest
    /// or loot node (the scene then moves the run on once its first frame has run). Null without a squad.
    /// </summary>
    public static BattleRequest? Create(HordeRun horde, Squad? squad)
    {
        if (squad == null || squad.Slots.Count == 0)
        {
            GameLog.error("No squad to fight the horde with", Section);
            return null;
        }
        var node = horde.CurrentHordeNode;
        var foe = MapBattle.FoeTeamOf(FoeSquadOf(node) ?? new Squad());
        double capacity = GameState.Player?.GetResourceValue(MapBattle.MANA_CAPACITY) ?? 0;
        var environment = new BattleEnvironment();
        if (capacity > 0) environment.PlayerManaCapacity = capacity;
        var encounter = node?.MapEncounter;
        var engine = new BattleEngine(null, environment)
        {
            IsHordeBattle = true,
            AutoBattle = false,
            Horde = ViewOf(horde),
            CurrentEvent = horde.IsSkirmish ? null : horde.EventEntityName,
            CurrentEncounter = encounter == null ? null : MapBattle.EncounterOf(encounter),
            IsFTUEBattle = MapBattle.IsFTUE(encounter?.EncounterTemplateId),
            ShowPlayerBuffAnimations = encounter?.ShowPlayerBuffs ?? false,
            ShowEnemyBuffAnimations = encounter?.ShowEnemyBuffs ?? false,
        };
        return new BattleRequest
        {
            Engine = engine, PlayerTeam = MapBattle.PlayerTeamOf(squad), FoeTeam = foe,
            IsBossFight = horde.IsAtBossNode,
            BackgroundName = BackgroundOf(horde),
            MusicName = BattleScene.DEBUG_BGM,
        };
    }

    /// <summary>The run's backdrop: the last one a rest area passed on, else the horde map's own.</summary>
    public static string? BackgroundOf(HordeRun horde) =>
        horde.CurrentActiveBackground is { Length: > 0 } bg ? bg : MapBattle.MapSetting(horde.MapEntityName, "BattleBackground");

    /// <summary>
    /// A wave's foes made anew from the node's stored data, so an overflow wave that repeats the last node does
    /// not meet the fallen of the wave before; null for a node without foes.
    /// </summary>
    public static Squad? FoeSquadOf(MapNode? node)
    {
        if (node == null || !node.IsEncounter) return null;
        MapEncounter? encounter = null;
        try
        {
            encounter = node.Data != null ? MapEncounter.FromData(node.Data) : node.MapEncounter;
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidCastException or KeyNotFoundException)
        {
            GameLog.error("The wave's foes cannot be read: " + ex.Message, Section);
        }
        encounter ??= node.MapEncounter;
        return encounter?.Squad is { Slots.Count: > 0 } squad ? squad : null;
    }

    /// <summary>The engine's view of the run, brought up to it.</summary>
    public static BattleHorde ViewOf(HordeRun horde)
    {
        var view = new BattleHorde();
        Sync(view, horde);
        return view;
    }

    /// <summary>Brings the engine's view up to the run: position, carried mana and turns, each node's encounter and loot, the bonuses.</summary>
    public static void Sync(BattleHorde view, HordeRun horde)
    {
        view.IsSkirmish = horde.IsSkirmish;
        view.EventActive = horde.EventActive;
        view.PlayerMana = horde.PlayerMana;
        view.ManaInc = horde.ManaInc;
        view.TurnNumber = horde.TurnNumber;
        view.EncounterPosition = horde.EncounterPosition;
        view.AdditionalWavesCompleted = horde.AdditionalWavesComplete;
        view.OverflowBattleMultiplier = horde.AdditionalWavesComplete > 0 ? horde.EnemyBuffPercent / horde.AdditionalWavesComplete : 0;
        view.EncounterNodeList = horde.EncounterNodeList.Select(n => n.IsEncounter && n.MapEncounter != null ? MapBattle.EncounterOf(n.MapEncounter) : null).ToList();
        view.NodeLoot = horde.EncounterNodeList.Select(n => n.Loot?.Grants).ToList();
        view.CurrentBonusObjects = horde.CurrentBonuses.Select(BonusOf).OfType<HordeBonus>().ToList();
        // The run is told of won waves by the scene itself; the view only keeps its numbers.
        view.WaveReported = null;
        view.StreakRewardsCrossed = (before, after, kind) => horde.GrantStreakRewards(before, after, kind);
    }

    /// <summary>A bonus template's effect ("HordeBonusBuff" component), or null (logged) for an unknown template.</summary>
    public static HordeBonus? BonusOf(string templateId)
    {
        var components = ServiceLocator.EntityTemplates?.PackageTemplates.GetValueOrDefault(templateId)?.GetValueOrDefault("components") as Dictionary<string, object?>;
        if (components?.GetValueOrDefault(BONUS_COMPONENT) is not Dictionary<string, object?> data)
        {
            GameLog.warn("No horde bonus in template " + templateId, Section);
            return null;
        }
        return new HordeBonus
        {
            TargetAttribute = data.GetValueOrDefault("TargetAttribute") as string,
            ValueType = data.GetValueOrDefault("ValueType") as string,
            Value = data.SafeGetInt("Value", 0),
        };
    }
}
