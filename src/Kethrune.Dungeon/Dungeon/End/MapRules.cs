using Kethrune.Content;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Dungeon.End;

/// <summary>
/// What a map template's "Map" component says about entering and finishing the map: its mission and type, the
/// recommended commander levels, the entry cost ("Consumes") and the completion grants ("grants").
/// </summary>
public sealed class MapRules
{
    public string MapName = "";
    public string? MissionName, MapType, DetailsIconName;
    public int MinLevelRecommended, MaxLevelRecommended;
    public List<Grant> Grants = new();
    /// <summary>The entry cost in template order: the resource and how much of it.</summary>
    public List<(string Resource, double Value)> Consumes = new();
    public List<string> ResetCounters = new();

    /// <summary>The rules of a loaded map template, or null for a name that is not a map.</summary>
    public static MapRules? Of(EntityTemplateManager? templates, string? mapName)
    {
        if (string.IsNullOrEmpty(mapName)) return null;
        if (templates?.PackageTemplates.GetValueOrDefault(mapName)?.GetValueOrDefault("components") is not Dictionary<string, object?> components
            || components.GetValueOrDefault("Map") is not Dictionary<string, object?> map)
            return null;
        return FromComponent(mapName, map, templates.ConvertSpecialResource);
    }

    public static MapRules FromComponent(string mapName, Dictionary<string, object?> map, Func<string, string>? convert = null)
    {
        var rules = new MapRules
        {
            MapName = mapName,
            MissionName = JsonValues.Text(map.GetValueOrDefault("MissionName")),
            MapType = map.GetValueOrDefault("MapType") as string,
            DetailsIconName = map.GetValueOrDefault("DetailsIconName") as string,
            MinLevelRecommended = JsonValues.ToInt(map.GetValueOrDefault("MinLevelRecommended")),
            MaxLevelRecommended = JsonValues.ToInt(map.GetValueOrDefault("MaxLevelRecommended")),
        };
        if ((map.GetValueOrDefault("grants") ?? map.GetValueOrDefault("Grants")) is List<object?> grants)
            foreach (var g in grants.OfType<Dictionary<string, object?>>()) rules.Grants.Add(Grant.CreateFromData(g));
        // The entry cost and the reset counters are read where every screen reads them: the map component.
        var component = Content.MapComponent.FromData(mapName, map);
        foreach (var (name, value) in component.EntryCosts()) rules.Consumes.Add((convert?.Invoke(name) ?? name, value));
        rules.ResetCounters.AddRange(component.ResetCounters);
        return rules;
    }
}
