using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Tests.Content;

/// <summary>
/// Every template a player can meet on a screen is named and described in every shipped language, under the keys the
/// screens read, so no screen falls back to a raw key, a class word or the id's own words.
/// </summary>
public sealed class ShownTemplateTextsTests : IDisposable
{
    private readonly ContentTestState _s = new();

    public void Dispose() => _s.Dispose();

    private static Dictionary<string, Dictionary<string, HashSet<string>>> LoadSheets() =>
        Directory.GetDirectories(Path.Combine(SampleGameDataTests.RepoRoot(), "content", "packages"), "Localization-*")
            .ToDictionary(dir => Path.GetFileName(dir)!["Localization-".Length..], dir => Directory.GetFiles(dir, "*.json")
                .Where(f => Path.GetFileName(f) != "package.source.json")
                .ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => Json.ParseObject(File.ReadAllText(f))!
                    .Where(kv => kv.Value is string text && text.Trim().Length > 0).Select(kv => kv.Key).ToHashSet()));

    /// <summary>What a template must have: a label, the sheets that may hold it (first match wins on screen) and its key.</summary>
    private static IEnumerable<(string What, string[] Sheets, string Key)> Needs(GameObject template)
    {
        string id = template.GetEntityTemplateId()!;
        var tags = template.GetComponent<KethruneGameObjectComponent>()!.Tags;
        string loc = template.GetLocId() ?? id;
        if (template.GetComponent<MissionComponent>() is { } mission)
        {
            yield return ("name", new[] { "Missions" }, mission.MissionName);
            yield return ("description", new[] { "Mission Descriptions" }, mission.MissionName);
        }
        else if (template.GetComponent<MapComponent>() is { } map)
        {
            // The map's screens read "Maps" first, then the dungeon's own sheet.
            yield return ("name", new[] { "Maps", "Dungeon" }, map.MapName);
            yield return ("description", new[] { "Maps", "Dungeon" }, map.MapName + "_description");
        }
        else if (template.GetComponent<Kethrune.Shop.LimitedTimeOfferComponent>() is { } offer)
        {
            // A shelf shows an offer's name and line through the market's sheet, never as the words the template holds.
            if (!string.IsNullOrEmpty(offer.ltoName)) yield return ("offer name", new[] { "MarketItems" }, offer.ltoName);
            if (!string.IsNullOrEmpty(offer.ltoDesc)) yield return ("offer line", new[] { "MarketItems" }, offer.ltoDesc);
        }
        else if (tags.Contains("hero") || tags.Contains("commander") || tags.Contains("monster") && template.GetStats()?.MaxCaptureChance > 0)
        {
            yield return ("card name", new[] { "Cards", "General" }, loc);
            yield return ("card flavour", new[] { "Card Descriptions" }, id);
        }
        else if (template.GetComponent<ResourceComponent>() != null || template.GetComponent<GearComponent>() != null)
        {
            yield return ("item name", new[] { "Gear", "Resources" }, id);
            // An item opened from the inventory shows its use under its name.
            if (tags.Contains("consumable")) yield return ("usage tip", new[] { "Resources" }, loc + "_usageTip");
        }
    }

    [Fact]
    public void EveryShownTemplateHasItsNameAndDescriptionInEveryLanguage()
    {
        Assert.True(_s.Templates.LoadFromPackage(EntityTemplateManager.FindShippedPackage()!));
        var sheets = LoadSheets();
        Assert.Equal(9, sheets.Count);
        var missing = new List<string>();
        int checkedTemplates = 0;
        foreach (var id in _s.Templates.PackageTemplates.Keys)
        {
            var template = _s.Templates.getEntityTemplateByName(id, true);
            if (template == null || template.GetComponent<KethruneGameObjectComponent>()!.Tags.Contains("abstract")) continue;
            var needs = Needs(template).ToList();
            if (needs.Count > 0) checkedTemplates++;
            foreach (var (what, names, key) in needs)
                foreach (var (language, bySheet) in sheets)
                    if (!names.Any(sheet => bySheet.TryGetValue(sheet, out var keys) && keys.Contains(key)))
                        missing.Add(language + ": " + id + " has no " + what + " (" + key + " in " + string.Join(" or ", names) + ")");
        }
        // Every kind is present: missions, maps, heroes, commanders, the capturable skeleton, currencies, items and gear.
        Assert.True(checkedTemplates > 150, checkedTemplates + " templates checked");
        Assert.True(missing.Count == 0, missing.Count + " texts missing:\n" + string.Join("\n", missing.Take(80)));
    }
}
