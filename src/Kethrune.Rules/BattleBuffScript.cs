namespace Kethrune.Rules;

/// <summary>A buff script as the battle reads it: the heroes it names, each with its scripted buffs.</summary>
public sealed class BattleBuffScript
{
    public Dictionary<string, List<ScriptBuffConfiguration>> Members = new(StringComparer.Ordinal);

    public bool IsHeroInBuffScript(string? heroId) => heroId != null && Members.ContainsKey(heroId);

    /// <summary>
    /// A script component's record ("Members": hero template → "Buffs" → "CombatStart" list) as the battle reads it: the
    /// first entry of each hero, its plain values by exact key; a value of another kind is left at its default.
    /// </summary>
    public static BattleBuffScript FromRecord(Dictionary<string, object?>? script)
    {
        var result = new BattleBuffScript();
        if (script?.GetValueOrDefault("Members") is not Dictionary<string, object?> members) return result;
        foreach (var (hero, value) in members)
        {
            if (result.Members.ContainsKey(hero)) continue;
            var list = result.Members[hero] = new List<ScriptBuffConfiguration>();
            if ((value as Dictionary<string, object?>)?.GetValueOrDefault("Buffs") is not Dictionary<string, object?> buffs
                || buffs.GetValueOrDefault("CombatStart") is not List<object?> combat) continue;
            foreach (var entry in combat)
                if (entry is Dictionary<string, object?> c)
                    list.Add(new ScriptBuffConfiguration
                    {
                        Name = c.GetValueOrDefault("Name") as string, Type = c.GetValueOrDefault("Type") as string,
                        ModType = c.GetValueOrDefault("ModType") as string, TargetStat = c.GetValueOrDefault("TargetStat") as string,
                        AbilityToUse = c.GetValueOrDefault("AbilityToUse") as string, CanStack = c.GetValueOrDefault("CanStack") is true,
                        Amount = c.GetValueOrDefault("Amount") switch { double d => d, long l => l, int i => i, float f => f, _ => 0 },
                    });
        }
        return result;
    }

    /// <summary>The hero's scripted buffs; empty when the script does not name the hero.</summary>
    public List<ScriptBuffConfiguration> GetCombatBuffsForHero(string? heroId) =>
        heroId != null && Members.TryGetValue(heroId, out var list) ? list : new List<ScriptBuffConfiguration>();
}
