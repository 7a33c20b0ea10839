using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>
/// The few fields of a map template's "Map" component that a run needs before the dungeon code reads the whole
/// component: its mission, its type and the time limit of a timed map.
/// </summary>
public sealed record MapTemplateFacts(string MapName, string? MissionName, string? MapType, int DungeonDuration)
{
    public const string CLASSIC = "classic";
    public const string FREEROAM = "freeroam";
    public const string ENERGYFREE = "energyfree";

    /// <summary>The facts of the loaded template package's map, or null when there is no such template.</summary>
    public static MapTemplateFacts? FromLoadedTemplates(string mapName)
    {
        var templates = ModelServices.Current.EntityTemplates;
        if (templates == null || !templates.PackageTemplates.TryGetValue(mapName, out var template)) return null;
        return FromTemplate(mapName, template);
    }

    /// <summary>Reads a flattened template; one without a "Map" component gives empty facts.</summary>
    public static MapTemplateFacts FromTemplate(string mapName, Dictionary<string, object?> template)
    {
        var map = (template.GetValueOrDefault("components") as Dictionary<string, object?>)?.GetValueOrDefault("Map") as Dictionary<string, object?>;
        if (map == null) return new MapTemplateFacts(mapName, null, null, 0);
        return new MapTemplateFacts(
            mapName,
            JsonValues.Text(map.GetValueOrDefault("MissionName")),
            map.GetValueOrDefault("MapType") as string,
            JsonValues.ToInt(map.GetValueOrDefault("DungeonDuration")));
    }
}
