using System.Text.Json.Nodes;
using Kethrune.Engine;
using Kethrune.DevServer.Hosting;

namespace Kethrune.Tests;

/// <summary>
/// Content in which a capture is certain: the sample commander's ability binds a foe at no cost, and every hero and
/// monster can be taken at any health with a chance of 100. The shipped capture comes with the commander's first
/// ability training and succeeds by its chance alone.
/// </summary>
public static class CapturableContent
{
    public const string CommanderAbility = "e_ability_cmd_vaelthorn_rally";

    /// <summary>Changes the templates of one package file (a JSON array) in place; true when it changed any.</summary>
    public static bool Patch(IEnumerable<JsonObject> templates)
    {
        bool changed = false;
        foreach (var template in templates)
        {
            if ((string?)template["name"] == CommanderAbility && template["components"] is JsonObject components)
            {
                components["Ability"] = new JsonObject
                {
                    ["TargetSelection"] = "alivesingleenemy", ["Type"] = "bind", ["Cost"] = 0, ["ValueType"] = "scale", ["Value"] = 0,
                    ["BaseAttribute"] = "physical", ["AttackerDestination"] = "Victim",
                };
                changed = true;
            }
            if (template["components"]?["Statistics"] is JsonObject stats)
            {
                stats["MaxCaptureHealth"] = 100.0;
                stats["MaxCaptureChance"] = 100.0;
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>The server's templates, changed in memory before its first battle.</summary>
    public static void Arm(DevServerHost server) => Patch(server.Content.Templates.Values);

    /// <summary>
    /// For <see cref="LocalServerGame"/>'s served content: the next version of "GameData" with the changed templates,
    /// listed in every manifest, so the device fetches it in place of the one it ships.
    /// </summary>
    public static void Serve(string content) => ServePatched(content, Patch);

    /// <summary>As <see cref="Serve"/>, with templates changed by <paramref name="patch"/>.</summary>
    public static void ServePatched(string content, Func<IEnumerable<JsonObject>, bool> patch)
    {
        int shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(Content.SampleGameDataTests.RepoRoot(), "content", "packages", "GameData", "package.source.json")))!["version"]!.GetValue<int>();
        foreach (var old in Directory.EnumerateFiles(content, "GameData.prefab.*.bundle", SearchOption.AllDirectories)
                     .Where(f => f.Contains($"{Path.DirectorySeparatorChar}v{shipped}{Path.DirectorySeparatorChar}", StringComparison.Ordinal)).ToList())
        {
            var current = AssetPackage.OpenFile(old)!;
            var writer = new PackageWriter("GameData", shipped + 1);
            foreach (var e in current.Entries)
            {
                var bytes = current.GetBytes(e.Name)!;
                if (e.Path.StartsWith("templates/", StringComparison.Ordinal) && e.Path.EndsWith(".json", StringComparison.Ordinal)
                    && JsonNode.Parse(bytes) is JsonArray array && patch(array.OfType<JsonObject>()))
                    bytes = System.Text.Encoding.UTF8.GetBytes(array.ToJsonString());
                writer.Add(e.Path, bytes, e.Kind, e.Name);
            }
            string folder = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(old)!)!, "v" + (shipped + 1));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, Path.GetFileName(old)), writer.ToBytes());
        }
        LocalServerGame.RewriteManifests(content, text => text.Replace("GameData.prefab," + shipped, "GameData.prefab," + (shipped + 1), StringComparison.Ordinal));
    }
}
