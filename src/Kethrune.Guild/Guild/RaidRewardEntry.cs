using Kethrune.Player;

namespace Kethrune.Guild;

/// <summary>A raid's rewards as claimed: who was paid when, with their rank, and the grants of the last claim.</summary>
public sealed class RaidRewardEntry
{
    public string RaidId = "";
    public double RaidRewardTime;
    public readonly Dictionary<string, RaidAttacker> Attackers = new(StringComparer.Ordinal);
    public List<Grant> RewardGrants = new();

    /// <summary>Reward attackers ("damage", "rewardTime" and the rank under "1", else "2").</summary>
    public void ReadAttackers(object? attackers)
    {
        if (attackers is not Dictionary<string, object?> map) return;
        foreach (var (id, v) in map)
        {
            if (v is not Dictionary<string, object?> a) continue;
            string board = a.ContainsKey("1") ? "1" : a.ContainsKey("2") ? "2" : "";
            Attackers[id] = new RaidAttacker
            {
                DamageInflicted = JsonValues.ToInt(a.GetValueOrDefault("damage")),
                TimeStamp = JsonValues.ToDouble(a.GetValueOrDefault("rewardTime")),
                leaderboard = board,
                rank = board.Length > 0 ? JsonValues.ToInt(a[board]) : 0,
            };
        }
    }
}
