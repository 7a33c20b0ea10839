using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Heroes;
using HordeRun = Kethrune.Events.Horde.Horde;

namespace Kethrune.Battle.Scene;

/// <summary>
/// The battle of a horde run against the player's squad: the engine reads the run through the run's own view for
/// it (<see cref="BattleHorde"/>). The squad keeps the health it has from wave to wave; each wave's foes are made
/// afresh from their node.
/// </summary>
public static class HordeBattle
{
    private const string Section = "Battle";

    /// <summary>
    /// The run's battle as it stands: the current node's foes when it is a wave, none when the run stands on a rest
    /// or loot node (the scene then moves the run on once its first frame has run). Null without a squad.
    /// </summary>
    public static BattleRequest? Create(GameContext game, HordeRun horde, Squad? squad)
    {
        if (squad == null || squad.Slots.Count == 0)
        {
            GameLog.error("No squad to fight the horde with", Section);
            return null;
        }
        var node = horde.CurrentHordeNode;
        var foe = MapBattle.FoeTeamOf(FoeSquadOf(game, node) ?? new Squad());
        double capacity = game.Player?.GetResourceValue(MapBattle.MANA_CAPACITY) ?? 0;
        // A capture's items are spent here at once; the server takes them with the wave's report.
        var environment = new BattleEnvironment { ConsumeItem = (item, _) => game.Player?.GrantResource(item, -1) };
        if (capacity > 0) environment.PlayerManaCapacity = capacity;
        var encounter = node?.MapEncounter;
        // What a refused first report takes the run back to: the run before this battle's loot.
        horde.KeepAsReported();
        var run = horde.ToBattleHorde();
        // A run taken up again fights on from the health the server's fight of it left.
        run.ApplyCarriedDamage(squad.Slots);
        var engine = new BattleEngine(null, environment)
        {
            IsHordeBattle = true,
            AutoBattle = false,
            Horde = run,
            // The server fights each reported wave again from the run's seed and the wave's inputs.
            Seed = run.WaveSeed,
            CurrentEvent = horde.IsSkirmish ? null : horde.EventEntityName,
            CurrentEncounter = encounter == null ? null : encounter.ToBattleEncounter(),
            IsFTUEBattle = MapBattle.IsFTUE(encounter?.EncounterTemplateId),
            ShowPlayerBuffAnimations = encounter?.ShowPlayerBuffs ?? false,
            ShowEnemyBuffAnimations = encounter?.ShowEnemyBuffs ?? false,
        };
        return new BattleRequest
        {
            Engine = engine, PlayerTeam = MapBattle.PlayerTeamOf(game, squad), FoeTeam = foe,
            IsBossFight = horde.IsAtBossNode,
            BackgroundName = BackgroundOf(game, horde),
            MusicName = BattleScene.DEBUG_BGM,
        };
    }

    /// <summary>The run's backdrop: the last one a rest area passed on, else the horde map's own.</summary>
    public static string? BackgroundOf(GameContext game, HordeRun horde) =>
        horde.CurrentActiveBackground is { Length: > 0 } bg ? bg : MapBattle.MapSetting(game, horde.MapEntityName, "BattleBackground");

    /// <summary>
    /// A wave's foes made anew from the node's stored data, so an overflow wave that repeats the last node does
    /// not meet the fallen of the wave before; null for a node without foes.
    /// </summary>
    public static Squad? FoeSquadOf(GameContext game, MapNode? node)
    {
        if (node == null || !node.IsEncounter) return null;
        MapEncounter? encounter = null;
        try
        {
            encounter = node.Data != null ? MapEncounter.FromData(game, node.Data) : node.MapEncounter;
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidCastException or KeyNotFoundException)
        {
            GameLog.error("The wave's foes cannot be read: " + ex.Message, Section);
        }
        encounter ??= node.MapEncounter;
        return encounter?.Squad is { Slots.Count: > 0 } squad ? squad : null;
    }
}
