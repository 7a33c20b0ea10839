namespace Kethrune.Rules;

/// <summary>A buff script as the battle reads it: the heroes it names, each with its scripted buffs.</summary>
public sealed class BattleBuffScript
{
    public Dictionary<string, List<ScriptBuffConfiguration>> Members = new(StringComparer.Ordinal);

    public bool IsHeroInBuffScript(string? heroId) => heroId != null && Members.ContainsKey(heroId);

    /// <summary>The hero's scripted buffs; empty when the script does not name the hero.</summary>
    public List<ScriptBuffConfiguration> GetCombatBuffsForHero(string? heroId) =>
        heroId != null && Members.TryGetValue(heroId, out var list) ? list : new List<ScriptBuffConfiguration>();
}
