namespace Kethrune.Battle.Engine;

/// <summary>
/// The horde run as the battle reads it: the player's carried mana and turn count, the encounter of each node,
/// the bought bonuses and the wave scaling. The run's own subsystem fills it and hears of each won wave.
/// </summary>
public sealed class BattleHorde
{
    public bool IsSkirmish;
    public bool EventActive = true;
    public int PlayerMana;
    public int ManaInc;
    public int TurnNumber;
    public int EncounterPosition;

    /// <summary>The encounter of every node of the run in order; null for rest and loot nodes.</summary>
    public List<BattleEncounter?> EncounterNodeList = new();

    public List<HordeBonus> CurrentBonusObjects = new();
    public int AdditionalWavesCompleted;
    public double OverflowBattleMultiplier;

    /// <summary>Queues the round report of a won wave (null when a rest or loot node is closed).</summary>
    public Action<BattleResult?>? WaveReported;

    /// <summary>0 before the first additional wave, then the additional waves completed times the map's multiplier.</summary>
    public double EnemyBuffPercent => AdditionalWavesCompleted * OverflowBattleMultiplier;

    public BattleEncounter? CurrentNodeEncounter =>
        EncounterPosition >= 0 && EncounterPosition < EncounterNodeList.Count ? EncounterNodeList[EncounterPosition] : null;

    /// <summary>Closes the current node: keeps the reported mana and turn, then moves on or counts an extra wave on the last node.</summary>
    public void WaveComplete(BattleResult? report)
    {
        if (report != null)
        {
            PlayerMana = report.PlayerMana;
            ManaInc = report.ManaInc;
            TurnNumber = report.TurnNumber;
        }
        WaveReported?.Invoke(report);
        if (EncounterPosition < EncounterNodeList.Count - 1) EncounterPosition++;
        else AdditionalWavesCompleted++;
    }
}
