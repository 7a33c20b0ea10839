/*
 * Loads the built content and compares, map by map, the ResourceRequirement entries in the
 * template's Consumes list with what MapEntryRules.Cost returns.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>The server charges a map's entry from the same list the device shows, for every map it ships.</summary>
public class MapEntryRulesTests
{
    [Fact]
    public void EveryShippedMapCostsOnTheServerWhatItsTemplateListsAndAListAmongTheRequirementsIsNone()
    {
        var content = DevGameContent.Load(AccountTests.BuiltContent, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        var costed = new List<string>();
        foreach (var map in content.Maps)
        {
            var listed = (content.ComponentOf(map, "Map")?["Consumes"] as JsonArray ?? []).OfType<JsonObject>()
                .Where(r => (string?)r["Type"] == "ResourceRequirement")
                .Select(r => ((string)r["CounterName"]!, (double)r["Value"]!)).ToList();
            Assert.Equal(listed, MapEntryRules.Cost(content, map));
            Assert.Null(content.ComponentOf(map, "Map")?["Requirements"]?["Consumes"]);
            // A map that lists nothing passes with an empty cost, so the two maps named below make
            // sure that the loop compared some real prices too.
            if (listed.Count > 0) costed.Add(map);
        }
        Assert.Contains("e_map_grassland_level_1", costed);
        Assert.Contains("e_map_skirmish_ruins", costed);
    }
}
