namespace Kethrune.Content;

/// <summary>Guild levels: aether needed and rewards per level.</summary>
public sealed class GuildLevelCurveManager
{
    public const string GUILD_LEVEL_CURVE = "e_guild_level_curve";
    public const string RELIC_CAPACITY = "e_resource_relic_active_capacity";

    public Dictionary<int, int> LevelDistances = new();
    public Dictionary<int, List<Dictionary<string, object?>>> LevelRewards = new();

    public void init()
    {
        foreach (var row in GrowthCurveManager.Component<GuildLevelCurveComponent>(GUILD_LEVEL_CURVE).CurveData)
        {
            LevelDistances[row.Level] = row.AetherDistance;
            LevelRewards[row.Level] = row.LevelRewards;
        }
    }

    public int GetAetherRequiredForLevel(int level) =>
        LevelDistances.TryGetValue(level, out var v) ? v : throw new KeyNotFoundException("No guild level " + level);

    public List<Dictionary<string, object?>> GetRewardsForLevel(int level) =>
        LevelRewards.TryGetValue(level, out var v) ? v : throw new KeyNotFoundException("No guild level " + level);

    /// <summary>The first level from the given one upwards whose rewards raise the relic capacity; -1 when none.</summary>
    public int GetNextRelicUnlock(int level)
    {
        // Every level of the table is examined, the last one included.
        for (int l = Math.Max(level, 1); l <= LevelRewards.Count; l++)
        {
            if (!LevelRewards.TryGetValue(l, out var rewards)) continue;
            foreach (var grant in rewards)
            {
                var id = RollTableData.GrantField(grant, "EntityTemplateId") ?? RollTableData.GrantField(grant, "EntityTemplate");
                if (id as string == RELIC_CAPACITY) return l;
            }
        }
        return -1;
    }
}
