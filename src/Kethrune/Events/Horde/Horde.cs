/*
 * Tracks a player's progress through a horde's list of nodes. loadFromServerObject fills the run
 * from stored data, the properties derive the wave, background and boss state from the position,
 * and WaveComplete moves it on after a battle. The position stops at the last node; waves won
 * there are counted in AdditionalWavesComplete instead, so both numbers together tell how far the
 * run has come. WaveComplete and LostHorde also queue transactions that report the change.
 */
using Kethrune.App;
using Kethrune.Battle.Engine;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Player;

namespace Kethrune.Events.Horde;

/// <summary>
/// A horde run as the battle scene walks it: its nodes, the position, the carried mana and turns, and the
/// operations that close a node or the run. Kept small here; the run model proper replaces this file.
/// </summary>
public sealed class Horde : IMapRun
{
    public const string CURRENCY_STREAK = "streak", CURRENCY_TOTAL = "total";

    public string MapEntityName = "";
    public string MissionEntityName = "";
    public string EventEntityName = "";
    public List<MapNode> EncounterNodeList = new();
    public int EncounterPosition;
    /// <summary>
    /// Waves past the last node, where EncounterPosition no longer grows.
    /// </summary>
    public int AdditionalWavesComplete;
    public List<string> CurrentBonuses = new();
    public List<Grant> PotentialLoot = new();
    public List<TreasureChestLoot> CollectedLoot { get; } = new();
    public Dictionary<string, object?> PrefetchedLoot { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Index of the last node, not the number of nodes: five nodes give 4.
    /// </summary>
    public int TotalEncounters;
    public string? HordeCurrencyEntityName;
    public List<Grant> TotalRewardsToShow = new();
    public bool IsSkirmish;
    public int PlayerMana, ManaInc, TurnNumber;
    public bool EventActive = true;

    public string? MissionName => MissionEntityName;
    public string? MapName => MapEntityName;

    /// <summary>
    /// Null when the position lies outside the list, as it does for a run without nodes.
    /// </summary>
    public MapNode? CurrentHordeNode => EncounterPosition >= 0 && EncounterPosition < EncounterNodeList.Count ? EncounterNodeList[EncounterPosition] : null;

    public bool OnFinalNode => EncounterPosition == TotalEncounters;

    /// <summary>
    /// True on the last node and on any node directly before a rest area; a skirmish has no boss
    /// nodes.
    /// </summary>
    public bool IsAtBossNode =>
        !IsSkirmish && (EncounterPosition >= TotalEncounters
                        || EncounterPosition + 1 < EncounterNodeList.Count && EncounterNodeList[EncounterPosition + 1].Type == MapNode.NODE_TYPE_REST);

    public int WaveNumber
    {
        get
        {
            // Rest and treasure nodes up to and including the current one are not waves. With
            // battle, battle, rest, battle, position 3 gives 3 + 0 + 1 - 1 = wave 3, while the
            // rest node at position 2 still reads wave 2.
            int skipped = 0;
            for (int i = 0; i <= EncounterPosition && i < EncounterNodeList.Count; i++)
                if (EncounterNodeList[i].Type is MapNode.NODE_TYPE_REST or MapNode.NODE_TYPE_TREASURE) skipped++;
            return EncounterPosition + AdditionalWavesComplete + 1 - skipped;
        }
    }

    public MapLoot? CurrentWaveLoot => CurrentHordeNode?.Loot;
    public string? NextLootType => null;
    public string? NextBattleBG => CurrentHordeNode?.HordeNextBG;

    public string? CurrentActiveBackground
    {
        get
        {
            // The latest rest area already left decides the background; the loop stops before the
            // current node, so a rest area takes effect only once the run moves past it. Null
            // until then.
            string? bg = null;
            for (int i = 0; i < EncounterPosition && i < EncounterNodeList.Count; i++)
                if (EncounterNodeList[i].Type == MapNode.NODE_TYPE_REST && !string.IsNullOrEmpty(EncounterNodeList[i].HordeNextBG)) bg = EncounterNodeList[i].HordeNextBG;
            return bg;
        }
    }

    public double EnemyBuffPercent => 0;
    public double TotalCurrencyEarned => 0;

    /// <summary>
    /// "current" is the wave number less one, so the bar starts at 0 on a first battle node.
    /// </summary>
    public Dictionary<string, object?> CurrentProgressBarData => new(StringComparer.Ordinal)
    {
        ["end"] = TotalEncounters, ["distance"] = TotalEncounters, ["current"] = WaveNumber - 1,
    };

    /// <summary>
    /// Expects a fresh instance, since nodes are appended to the list. A missing mapName or eventId
    /// throws; mana and turn number fall back to 0, the mana increment to 1.
    /// </summary>
    public void loadFromServerObject(Dictionary<string, object?> data)
    {
        MapEntityName = data.GetValueOrDefault("mapName") as string ?? throw new InvalidDataException("no mapName");
        EncounterPosition = JsonValues.ToInt(data.GetValueOrDefault("currentPosition"));
        EventEntityName = data.GetValueOrDefault("eventId") as string ?? throw new InvalidDataException("no eventId");
        IsSkirmish = EventEntityName.Contains("skirmish", StringComparison.Ordinal);
        PlayerMana = data.SafeGetInt("playerMana", 0);
        ManaInc = data.SafeGetInt("manaInc", 1);
        TurnNumber = data.SafeGetInt("turnNumber", 0);
        if (data.GetValueOrDefault("nodes") is List<object?> nodes)
            foreach (var n in nodes)
                if (n is Dictionary<string, object?> node) EncounterNodeList.Add(MapNode.loadFromServerObject(node));
        TotalEncounters = EncounterNodeList.Count - 1;
        MissionEntityName = EventEntityName;
        // A stored position past the end is split up: with five nodes and position 7,
        // AdditionalWavesComplete becomes 3 and the position 4.
        if (EncounterPosition > TotalEncounters)
        {
            AdditionalWavesComplete = EncounterPosition - TotalEncounters;
            EncounterPosition = TotalEncounters;
        }
    }

    public void WaveComplete(BattleResult? results)
    {
        // Queued before the counters move, so the transaction carries the position and number of
        // the wave just fought.
        ServiceLocator.TransactionManager?.addTransaction(new HordeRoundCompleteTransaction(EncounterPosition, WaveNumber, EventEntityName, results));
        if (OnFinalNode) AdditionalWavesComplete++;
        else EncounterPosition++;
    }

    public void LostHorde()
    {
        CurrentBonuses = new List<string>();
        // The player's horde is cleared only if it is still this run, so ending an old run cannot
        // drop another one.
        if (GameState.Player is { } player && player.CurrentHorde == this) player.CurrentHorde = null;
        GameState.CrossSceneState.HordeBattleRequested = null;
        ServiceLocator.TransactionManager?.addTransaction(new HordeEndTransaction(EventEntityName));
    }

    public void HitRestArea()
    {
        CurrentBonuses = new List<string>();
        // Bonuses from the previous rest area end here, and the first one offered is taken in
        // their place; with none offered the list stays empty.
        if (CurrentHordeNode?.HordeBonuses is { Count: > 0 } offered && offered[0] is string first) CurrentBonuses.Add(first);
    }

    public void PreFetchBundledLoot() { }

    public void GrantStreakRewards(double before, double after, string kind) { }
}
