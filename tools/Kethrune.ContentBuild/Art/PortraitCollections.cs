using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kethrune.ContentBuild.Art;

/// <summary>
/// Generates a portrait collection from the entity templates: one sprite per template whose icon key names this
/// package ("heroes:e_..."), the hero's face and figure: the head and shoulders of its rig's skin as the game animates
/// it (the skin its look names in rigs/looks.json, else its class's skin of its region), on nothing. The card that
/// shows a portrait draws the frame, the affinity plate and the class badge itself. The source "NAME.portraits.json"
/// says which templates to read and which classes there are; its output is the collection "NAME.sprites.json".
/// </summary>
public static class PortraitCollections
{
    public const string SourceSuffix = ".portraits.json";
    /// <summary>The figure's height over the picture's: the picture shows its top half or so.</summary>
    public const float BustScale = 2.2f;
    public const string LooksFile = "looks.json";

    // The portrait key a look names ("heroes:e_...") to its figure ("hero:knight_runewood").
    private static Dictionary<string, string> PortraitLooks(string contentDir, string file, List<string> errors)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        string path = Path.Combine(contentDir, "rigs", LooksFile);
        if (!File.Exists(path)) return map;
        try
        {
            if (JsonNode.Parse(File.ReadAllBytes(path)) is not JsonObject looks) return map;
            foreach (var (_, node) in looks)
                if (node is JsonObject look && Str(look["portrait"]) is { } portrait && Str(look["rig"]) is { } rig && Str(look["skin"]) is { } skin)
                    map.TryAdd(portrait, rig + ":" + skin);
        }
        catch (Exception ex) when (ex is IOException or JsonException) { errors.Add($"{file}: cannot read rigs/{LooksFile} ({ex.Message})"); }
        return map;
    }

    /// <summary>The sprite collection source, or null with the problems in <paramref name="errors"/>.</summary>
    public static byte[]? Generate(string contentDir, string file, byte[] source, List<string> errors)
    {
        JsonObject? recipe;
        try { recipe = JsonNode.Parse(source) as JsonObject; }
        catch (JsonException ex)
        {
            errors.Add($"{file}: not valid JSON ({ex.Message})");
            return null;
        }
        if (recipe == null || Str(recipe["prefix"]) is not { } prefix || recipe["templates"] is not JsonArray templateFiles)
        {
            errors.Add($"{file}: needs \"prefix\" (the icon keys' package) and \"templates\" (files under packages/GameData)");
            return null;
        }
        float size = LayerPainter.Num(recipe, "size", 128);
        var classes = recipe["classes"] as JsonObject ?? new JsonObject();
        var looks = PortraitLooks(contentDir, file, errors);
        int before = errors.Count;

        var sprites = new JsonObject();
        foreach (var tf in templateFiles)
        {
            string rel = Str(tf) ?? "";
            string path = Path.Combine(contentDir, "packages", "GameData", rel);
            JsonArray? templates = null;
            try { templates = JsonNode.Parse(File.ReadAllBytes(path)) as JsonArray; }
            catch (Exception ex) when (ex is IOException or JsonException) { errors.Add($"{file}: templates: cannot read '{rel}' ({ex.Message})"); }
            if (templates == null) continue;
            foreach (var t in templates.OfType<JsonObject>())
            {
                string id = Str(t["name"]) ?? "";
                var components = t["components"] as JsonObject;
                string? key = Str(components?["Icon"]?["Default"]);
                if (key == null || !key.StartsWith(prefix + ":", StringComparison.Ordinal)) continue;
                string sprite = key[(prefix.Length + 1)..];
                var stats = components?["Statistics"] as JsonObject;
                string where = $"{file}: {rel} {id}";

                string? cls = Canonical(classes, Str(stats?["HeroClass"]) ?? ClassCodeOf(id));
                if (cls == null)
                {
                    errors.Add($"{where}: class '{Str(stats?["HeroClass"])}' is none of {string.Join(", ", classes.Select(c => c.Key))}");
                    continue;
                }
                string region = Str(stats?["Region"]) ?? "";
                string figure = looks.TryGetValue(key, out var look) ? look : "hero:" + cls + (region.Length > 0 ? "_" + region.ToLowerInvariant() : "");
                sprites[sprite] = new JsonObject
                {
                    ["w"] = size,
                    ["h"] = size,
                    // The figure is drawn taller than the picture, standing below it: the picture holds its head and shoulders.
                    ["paint"] = new JsonArray(new JsonObject
                    {
                        ["figure"] = figure,
                        ["x"] = 0,
                        ["y"] = size * 0.04f,
                        ["w"] = size,
                        ["h"] = size * BustScale,
                        ["shadow"] = false,
                    }),
                };
            }
        }
        if (errors.Count > before) return null;
        var collection = new JsonObject
        {
            ["name"] = Str(recipe["name"]) ?? prefix,
            ["atlas"] = Str(recipe["atlas"]) ?? prefix,
            ["sprites"] = sprites,
        };
        return System.Text.Encoding.UTF8.GetBytes(collection.ToJsonString());
    }

    // Names (“warrior”) and codes (“war”) both name a class; the map lists each class's other spellings.
    private static string? Canonical(JsonObject map, string value)
    {
        foreach (var (name, node) in map)
        {
            if (string.Equals(name, value, StringComparison.OrdinalIgnoreCase)) return name;
            if (node?["also"] is JsonArray also && also.Any(a => string.Equals(Str(a), value, StringComparison.OrdinalIgnoreCase))) return name;
        }
        return null;
    }

    // e_<number>_<region><race>_<class>_<tier><grade>_1, or e_cmd_<name>_<class>.
    private static string ClassCodeOf(string id)
    {
        var parts = id.Split('_');
        return parts.Length >= 4 && parts[1] != "cmd" ? parts[3] : parts.Length >= 4 ? parts[3] : "";
    }

    private static string? Str(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
