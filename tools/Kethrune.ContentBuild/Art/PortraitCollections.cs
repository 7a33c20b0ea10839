using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kethrune.ContentBuild.Art;

/// <summary>
/// Generates a portrait collection from the entity templates: one sprite per template whose icon key names this
/// package ("heroes:e_..."), painted with the style's portrait family from the hero's class (its icon), region
/// (backdrop colours), affinity (the icon's colour) and rarity (the frame). The source "NAME.portraits.json" says
/// which templates to read and how classes and affinities look; its output is the collection "NAME.sprites.json".
/// </summary>
public static class PortraitCollections
{
    public const string SourceSuffix = ".portraits.json";
    private static readonly string[] Tiers = ["common", "uncommon", "rare", "epic", "legendary", "mythic"];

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
        string family = Str(recipe["family"]) ?? "portrait";
        float size = LayerPainter.Num(recipe, "size", 128);
        var classes = recipe["classes"] as JsonObject ?? new JsonObject();
        var affinities = recipe["affinities"] as JsonObject ?? new JsonObject();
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
                string? aff = Canonical(affinities, Str(stats?["Affinity"]) ?? "");
                string region = Str(stats?["Region"]) ?? "haven";
                int rarity = (int)LayerPainter.Num(stats ?? new JsonObject(), "Rarity", 11);
                int tier = rarity >= 100 ? 4 + Math.Min(2, rarity - 100) : Math.Clamp(rarity / 10, 1, 6);
                var look = (JsonObject)classes[cls]!;
                sprites[sprite] = new JsonObject
                {
                    ["w"] = size,
                    ["h"] = size,
                    ["family"] = family,
                    ["with"] = new JsonObject
                    {
                        ["frame"] = "@rarity." + Tiers[tier - 1],
                        ["backdrop"] = "@region." + region,
                        ["ink"] = aff == null ? "@ink.light" : "@affinity." + aff,
                        ["icon"] = Str(look["icon"]) ?? "",
                        ["badge"] = Str(look["badge"]) ?? Str(look["icon"]) ?? "",
                    },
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
