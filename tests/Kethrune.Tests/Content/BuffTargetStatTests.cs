/*
 * Walks the JSON of the shipped templates and reports each "TargetStat" that is in neither of the
 * sets BattleStats keeps. Targets finds the names with their paths, Unread filters them, and the
 * tests apply this to the shipped templates and to a small sample. A last test covers the two
 * names for health.
 */
using System.Text.Json.Nodes;
using Kethrune.Rules;

namespace Kethrune.Tests.Content;

/// <summary>
/// A buff naming a statistic no one reads is paid for and reaches nobody: every gear, relic and event buff in the
/// shipped templates names a statistic the fight reads, or a bonus read beside it.
/// </summary>
public sealed class BuffTargetStatTests
{
    // Every "TargetStat" under a template's buffs, with where it stands.
    private static IEnumerable<(string Where, string Target)> Targets(JsonNode? node, string where)
    {
        // Null, numbers, text and flags match no case and end the recursion without a result.
        switch (node)
        {
            case JsonObject o:
                // A target that is not text is passed over. The path names the object holding it,
                // without "/TargetStat".
                if (o["TargetStat"] is JsonValue v && v.TryGetValue(out string? target)) yield return (where, target);
                foreach (var (key, child) in o)
                    foreach (var t in Targets(child, where + "/" + key)) yield return t;
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                    foreach (var t in Targets(a[i], where + "[" + i + "]")) yield return t;
                break;
        }
    }

    private static List<string> Unread(string file, string json) =>
        Targets(JsonNode.Parse(json), file).Where(t => !BattleStats.InBattle.Contains(t.Target) && !BattleStats.BesideBattle.Contains(t.Target))
            .Select(t => t.Where + ": " + t.Target).ToList();

    [Fact]
    public void Every_shipped_buff_names_a_statistic_the_fight_reads_or_a_bonus_read_beside_it()
    {
        var templates = Path.Combine(SampleGameDataTests.RepoRoot(), "content", "packages", "GameData", "templates");
        var files = Directory.GetFiles(templates, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        Assert.Contains(files, f => Path.GetFileName(f) == "gear.json");
        Assert.Contains(files, f => Path.GetFileName(f) == "events.json");
        int seen = files.Sum(f => Targets(JsonNode.Parse(File.ReadAllText(f)), f).Count());
        // Without this floor, a walk that found no targets would leave the list below empty and
        // pass.
        Assert.True(seen > 20, "only " + seen + " buffs were read");
        Assert.Empty(files.SelectMany(f => Unread(Path.GetFileName(f), File.ReadAllText(f))));
    }

    [Fact]
    public void A_buff_on_a_misspelt_statistic_is_named_with_where_it_stands()
    {
        const string json = """
            [{"name": "e_gear_x", "components": {"Gear": {"Buffs": {"Static": [
              {"Type": "buff", "TargetStat": "Hp", "ModType": "flat", "Amount": 5},
              {"Type": "buff", "TargetStat": "maxHp", "ModType": "flat", "Amount": 5}]}}}}]
            """;
        // Only the second buff is reported, hence index 1: "maxHp" differs from the accepted
        // "maxHP" in the case of one letter.
        Assert.Equal(["gear.json[0]/components/Gear/Buffs/Static[1]: maxHp"], Unread("gear.json", json));
    }

    /// <summary>
    /// Health matches in both directions; a null target does not reach it.
    /// </summary>
    [Theory]
    [InlineData("Hp", "maxHP", true)]
    [InlineData("maxHP", "Hp", true)]
    [InlineData("maxHP", "maxHP", true)]
    [InlineData("Attack", "maxHP", false)]
    [InlineData(null, "maxHP", false)]
    public void Health_named_either_way_is_one_statistic(string? target, string attribute, bool reaches) =>
        Assert.Equal(reaches, BattleStats.Reaches(target, attribute));
}
