
namespace Kethrune.Rules;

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

    /// <summary>The run's seed, dealt by the server when the run started; each wave's draws are worked out of it.</summary>
    public int? Seed;

    /// <summary>The damage each squad unit carried out of the last wave the server took, by entity id; null before any.</summary>
    public Dictionary<string, int>? CarriedDamage;

    /// <summary>
    /// A run fought on by a new battle (the program started again mid-run) starts from the health the server's
    /// fight of the run left, not the device's own: both sides then fight the wave from the same squad.
    /// </summary>
    public void ApplyCarriedDamage(IEnumerable<Slot> squad)
    {
        if (CarriedDamage == null) return;
        foreach (var s in squad)
            if (s.EntityId != null && CarriedDamage.TryGetValue(s.EntityId, out int damage))
                s.CurrentHp = Math.Max(0, s.MaxHp - damage);
    }

    /// <summary>The seed of the wave the run stands on, or null for a run without a seed.</summary>
    public int? WaveSeed => Seed is int s ? BattleSeeds.ForHordeWave(s, EncounterPosition + AdditionalWavesCompleted) : null;

    /// <summary>The encounter of every node of the run in order; null for rest and loot nodes.</summary>
    public List<BattleEncounter?> EncounterNodeList = new();

    public List<HordeBonus> CurrentBonusObjects = new();
    public int AdditionalWavesCompleted;
    public double OverflowBattleMultiplier;

    /// <summary>The loot of every node of the run in order, beside <see cref="EncounterNodeList"/>; null for a node without loot.</summary>
    public List<List<IBattleGrant>?> NodeLoot = new();

    /// <summary>The player's record of the run's event; its extra data keeps the event's currency total.</summary>
    public IBattleEventRecord? EventRecord;

    /// <summary>When the view is kept over a run model, the run's own node closing, which this view then follows.</summary>
    public Action<BattleResult?>? RunWaveComplete;

    /// <summary>Queues the round report of a won wave (null when a rest or loot node is closed).</summary>
    public Action<BattleResult?>? WaveReported;

    /// <summary>Grants the threshold rewards a currency total crossed: before, after and the kind ("total").</summary>
    public Action<double, double, string>? StreakRewardsCrossed;

    public const string TOTAL_CURRENCY_EARNED = "totalCurrencyEarned";
    public const string STREAK_KIND_TOTAL = "total";

    /// <summary>The grants of the current wave's node; empty when it has none.</summary>
    public List<IBattleGrant> CurrentWaveLoot =>
        EncounterPosition >= 0 && EncounterPosition < NodeLoot.Count ? NodeLoot[EncounterPosition] ?? new List<IBattleGrant>() : new List<IBattleGrant>();

    /// <summary>
    /// The event currency earned in the event, from the record's "totalCurrencyEarned"; reading it when absent adds it
    /// at 0. A skirmish reads 0 and leaves the record alone.
    /// </summary>
    public double TotalCurrencyEarned => EventRecordValue(TOTAL_CURRENCY_EARNED);

    /// <summary>
    /// A number the run keeps in the extra data of the player's record of its event; reading it when absent adds it
    /// at 0. A skirmish (or a run without a record) reads 0 and leaves the record alone.
    /// </summary>
    public double EventRecordValue(string key)
    {
        if (IsSkirmish || EventRecord == null) return 0;
        var extra = EventRecord.ExtraData ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        if (!extra.TryGetValue(key, out var v))
        {
            extra[key] = 0.0;
            return 0;
        }
        return ToDouble(v);
    }

    public void GrantStreakRewards(double before, double after, string kind) => StreakRewardsCrossed?.Invoke(before, after, kind);

    /// <summary>0 before the first additional wave, then the additional waves completed times the map's multiplier.</summary>
    public double EnemyBuffPercent => AdditionalWavesCompleted * OverflowBattleMultiplier;

    public BattleEncounter? CurrentNodeEncounter =>
        EncounterPosition >= 0 && EncounterPosition < EncounterNodeList.Count ? EncounterNodeList[EncounterPosition] : null;

    /// <summary>Closes the current node: keeps the reported mana and turn, then moves on or counts an extra wave on the last node.</summary>
    public void WaveComplete(BattleResult? report)
    {
        if (RunWaveComplete != null)
        {
            // The run this view is kept over closes the node itself and brings the view up to date.
            RunWaveComplete(report);
            return;
        }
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

    private static double ToDouble(object? v) => v switch
    {
        double d => d,
        long l => l,
        int i => i,
        float f => f,
        string s when double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var p) => p,
        _ => 0,
    };
}
