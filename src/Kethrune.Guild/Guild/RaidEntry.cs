using Kethrune.Player;

namespace Kethrune.Guild;

/// <summary>A raid the guild has summoned: the whole guild's damage to its boss, when it began and when it fell (0 while it lives).</summary>
public sealed class RaidEntry
{
    public string RaidId = "";
    public int TotalDamageInflicted;
    public double RaidStartTime, RaidVictoryTime, RaidDuration;
    public readonly Dictionary<string, RaidAttacker> Attackers = new(StringComparer.Ordinal);

    /// <summary>The attackers' user ids, most damage first.</summary>
    public List<string> getSortedAttackers() => Attackers.OrderByDescending(a => a.Value.DamageInflicted).Select(a => a.Key).ToList();

    /// <summary>Attackers of a reply or the guild record ("damage" with "lastFight"), each replacing an earlier one; others stay.</summary>
    public void MergeAttackers(object? attackers)
    {
        if (attackers is not Dictionary<string, object?> map) return;
        foreach (var (id, v) in map)
            if (v is Dictionary<string, object?> a)
                Attackers[id] = new RaidAttacker { DamageInflicted = JsonValues.ToInt(a.GetValueOrDefault("damage")), TimeStamp = JsonValues.ToDouble(a.GetValueOrDefault("lastFight")) };
    }

    public static RaidEntry FromServerData(string id, Dictionary<string, object?> data)
    {
        var e = new RaidEntry
        {
            RaidId = id,
            TotalDamageInflicted = JsonValues.ToInt(data.GetValueOrDefault("totalDamageTaken")),
            RaidStartTime = JsonValues.ToDouble(data.GetValueOrDefault("startTime")),
            RaidVictoryTime = JsonValues.ToDouble(data.GetValueOrDefault("victoryTime")),
        };
        e.MergeAttackers(data.GetValueOrDefault("attackers"));
        return e;
    }
}
