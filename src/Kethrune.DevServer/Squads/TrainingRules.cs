using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Squads;

/// <summary>What a training step is allowed and what it costs: the caps per kind, the research limit and the content's cost tables.</summary>
public static class TrainingRules
{
    public const string Ember = "e_resource_ember";
    public const int MaxRankLevel = 19, MaxAttributeLevel = 20;

    /// <summary>The stored record's field of a kind ("rank" → "RankLevel").</summary>
    public static string Field(string kind) => kind switch
    {
        "rank" => "RankLevel",
        "attribute" => "AttributeLevel",
        _ => "AbilityLevel",
    };

    /// <summary>A stored record missing the field reads rank 0 and attribute and ability 1.</summary>
    public static int LoadedDefault(string kind) => kind == "rank" ? 0 : 1;

    public static string CostTemplate(string kind, int level) => "e_training_cost_" + kind + "_" + level;

    /// <summary>The highest level a kind may reach for a hero of this template.</summary>
    public static int Cap(string kind, DevGameContent content, string template) => kind switch
    {
        "rank" => Math.Min(MaxRankLevel, BatchArgs.Int(content.ComponentOf(template, "LevelUp") ?? new JsonObject(), "MaxLevel") is int max and > 0 ? max / 10 - 1 : MaxRankLevel),
        "attribute" => MaxAttributeLevel,
        "ability" => Math.Max(AbilityCount(content, template), 1) - 1,
        _ => 0,
    };

    // Abilities of the level-up script: one per slot entry of "AbilityLevels".
    private static int AbilityCount(DevGameContent content, string template) =>
        (content.ComponentOf(template, "Action")?["AbilityLevels"] as JsonObject)?
            .Sum(level => (level.Value as JsonObject)?.Count(slot => int.TryParse(slot.Key, out int n) && n > 0) ?? 0) ?? 0;

    public const string LeadershipResearch = "e_research_cmd_leadership_";
    public const int MaxResearchLevel = 20;

    // The class codes of research names ("e_research_class_" + code + "_" + kind + "_" + level).
    private static readonly Dictionary<string, string> ClassCodes = new(StringComparer.Ordinal)
    {
        ["warrior"] = "war", ["wizard"] = "wiz", ["archer"] = "arc", ["knight"] = "kni",
        ["rogue"] = "rog", ["cleric"] = "clr", ["commander"] = "cmd",
    };

    /// <summary>The research line that limits a kind: the leadership line for a commander, else the class's line of that kind.</summary>
    public static string ResearchLine(DevGameContent content, string template, string kind)
    {
        var stats = content.ComponentOf(template, "Statistics") ?? new JsonObject();
        if (stats["IsCommander"] is JsonValue v && v.TryGetValue(out bool commander) && commander) return LeadershipResearch;
        string cls = (BatchArgs.Text(stats, "ClassType") ?? BatchArgs.Text(stats, "HeroClass") ?? "").ToLowerInvariant();
        return "e_research_class_" + ClassCodes.GetValueOrDefault(cls, cls) + "_" + kind + "_";
    }

    /// <summary>The line's levels completed in a row from 1 in the stored counters (a gap ends the count), at most 20.</summary>
    public static int ResearchLevel(JsonObject counters, string line)
    {
        int n = 0;
        while (n < MaxResearchLevel && PlayerStore.Number(counters, line + (n + 1) + "_complete") != 0) n++;
        return n;
    }

    /// <summary>The cost table's key of a rarity code: "c1" … "m4", "h1" … "h3" for commanders.</summary>
    public static string RarityKey(int rarity) => rarity switch
    {
        >= 100 and <= 102 => "h" + (rarity - 99),
        _ when rarity / 10 is >= 1 and <= 6 => "curelm"[rarity / 10 - 1] + (rarity % 10).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => "x",
    };
}
