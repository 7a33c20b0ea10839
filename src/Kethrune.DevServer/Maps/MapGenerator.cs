using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// Builds a new run: a short path from the start to the end with two battles (the second a boss) and a
/// chest between them, foes drawn from the content's heroes.
/// </summary>
public static class MapGenerator
{
    public const string ChestTemplate = "e_loot_chest";

    /// <summary>The record of a duel's node: it holds no foes, so the duel is fought on the node's defaults.</summary>
    public static JsonObject DuelNodeData() => new() { ["PvP"] = true };

    public static JsonObject Generate(string mapName, DevGameContent content, long nowMs)
    {
        if (content.ComponentOf(mapName, "Map")?["Layout"] is JsonObject layout && layout["Nodes"] is JsonArray)
            return FromLayout(mapName, layout, content, nowMs);
        var foes = content.DrawnHeroes.Order(StringComparer.Ordinal).ToList();
        if (foes.Count == 0)
            foes.AddRange(DevGameContent.FallbackStarterHeroes);
        var nodes = new JsonArray
        {
            Node(0, "start", visited: true),
            Node(1, "beat"),
            Node(2, "encounter", Encounter(mapName, 1, foes, 2, boss: false, runId: nowMs)),
            Node(3, "loot", new JsonObject
            {
                ["details"] = new JsonObject { ["EntityTemplateId"] = ChestTemplate },
                ["loot"] = new JsonArray(new JsonObject { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = 50 }),
            }),
            Node(4, "encounter", Encounter(mapName, 2, foes, 3, boss: true, runId: nowMs)),
            Node(5, "end"),
        };
        return Run(mapName, nowMs, nodes);
    }

    /// <summary>
    /// A run laid out by its map template: the nodes and decorations as placed there, each encounter's foes made
    /// into a foe squad of the named templates (heroes or monsters), each chest holding the template's grants, each
    /// rest area with the bonuses it offers.
    /// </summary>
    public static JsonObject FromLayout(string mapName, JsonObject layout, DevGameContent content, long nowMs)
    {
        var nodes = new JsonArray();
        int encounters = 0;
        foreach (var source in ((JsonArray)layout["Nodes"]!).OfType<JsonObject>())
        {
            string type = (string?)source["type"] ?? "empty";
            var node = new JsonObject { ["x"] = (int?)source["x"] ?? 0, ["y"] = (int?)source["y"] ?? 0, ["type"] = type, ["visited"] = type == "start" };
            if (source["details"] is JsonNode details) node["details"] = details.DeepClone();
            // A duel against another player's squad: the device finds the rival, so the node holds no foes and bars no way.
            if (type == "encounter" && (bool?)source["pvp"] == true)
                node["data"] = DuelNodeData();
            else if (type == "encounter")
            {
                var foes = (source["foes"] as JsonArray)?.Select(f => (string?)f).Where(f => f is not null && (content.Heroes.Contains(f) || content.HasTag(f, "monster"))).Cast<string>().ToList() ?? [];
                if (foes.Count == 0) foes.AddRange(DevGameContent.FallbackStarterHeroes.Take(2));
                encounters++;
                var encounter = Encounter(mapName, encounters, foes, foes.Count, (bool?)source["boss"] ?? false, rotate: false, runId: nowMs);
                // What a win pays: the server grants it from here when the battle is reported, the client shows it.
                if (source["loot"] is JsonArray loot) encounter["loot"] = loot.DeepClone();
                // What the layout says of the battle itself: its template (the tutorial's are named so) and its buffs and script.
                if (source["encounter"] is JsonValue template && (string?)template is { Length: > 0 } templateId) encounter["encounterTemplateId"] = templateId;
                foreach (var (from, to) in EncounterKeys)
                    if (source[from] is JsonNode value) encounter[to] = value.DeepClone();
                if (source["dropTable"] is JsonValue table && (string?)table is { Length: > 0 } tableId)
                    FoeDrops.Put(encounter, content, tableId, BatchArgs.Number(source, "dropChance") ?? 1);
                node["data"] = encounter;
            }
            else if (type == "loot")
            {
                node["data"] = new JsonObject
                {
                    ["details"] = new JsonObject { ["EntityTemplateId"] = (string?)source["chest"] ?? ChestTemplate },
                    ["loot"] = source["loot"]?.DeepClone() ?? new JsonArray(),
                };
            }
            else if (type == "rest")
            {
                // A horde's rest area: the bonuses it offers (known bonus templates only) and the backdrop from here on.
                var bonuses = new JsonArray();
                foreach (var b in (source["bonuses"] as JsonArray ?? []).Select(b => (string?)b))
                    if (b is not null && content.ComponentOf(b, "HordeBonusBuff") is not null) bonuses.Add(b);
                var rest = new JsonObject { ["bonuses"] = bonuses };
                if (source["nextBG"] is JsonValue bg && (string?)bg is { Length: > 0 } background) rest["nextBG"] = background;
                node["data"] = rest;
            }
            else if (type == "narrative")
            {
                // The client reads a story only from a node that carries data.
                node["data"] = new JsonObject();
            }
            nodes.Add(node);
        }
        var run = Run(mapName, nowMs, nodes);
        if (layout["Decorations"] is JsonArray decorations) run["decorations"] = decorations.DeepClone();
        return run;
    }

    private static readonly (string From, string To)[] EncounterKeys =
    {
        ("playerBuff", "PlayerBuff"), ("playerPercentBuff", "PlayerPercentBuff"), ("events", "EncounterEvents"),
        ("guests", "GuestNpcs"), ("showPlayerBuffs", "ShowPlayerBuffs"),
    };

    private static JsonObject Run(string mapName, long nowMs, JsonArray nodes) => new()
    {
        ["generatedOn"] = nowMs,
        ["mapName"] = mapName,
        ["playerPositionX"] = 0,
        ["playerPositionY"] = 0,
        ["collectedResources"] = new JsonObject(),
        ["encounterHistory"] = new JsonObject(),
        ["collectedLoot"] = new JsonArray(),
        ["nodes"] = nodes,
        ["decorations"] = new JsonArray(),
        ["defeatedBoss"] = false,
        ["surrenderedEnemies"] = new JsonObject(),
        ["capturedEnemies"] = new JsonArray(),
    };

    private static JsonObject Node(int x, string type, JsonObject? data = null, bool visited = false)
    {
        var node = new JsonObject { ["x"] = x, ["y"] = 0, ["type"] = type, ["visited"] = visited };
        if (data is not null)
            node["data"] = data;
        return node;
    }

    /// <summary>The developer test encounters a server makes, by template: foes, and whether the first is a boss.</summary>
    public static readonly IReadOnlyDictionary<string, (int Foes, bool Boss)> TestEncounters = new Dictionary<string, (int, bool)>(StringComparer.Ordinal)
    {
        ["e_encounter_patrol"] = (2, false),
        ["e_encounter_boss"] = (3, true),
    };

    /// <summary>A test encounter of the template with foes drawn from the content's heroes; null for a template that is none.</summary>
    public static JsonObject? TestEncounter(string? templateId, DevGameContent content, int number)
    {
        if (templateId is null || !TestEncounters.TryGetValue(templateId, out var shape)) return null;
        var foes = content.DrawnHeroes.Order(StringComparer.Ordinal).ToList();
        if (foes.Count == 0)
            foes.AddRange(DevGameContent.FallbackStarterHeroes);
        var encounter = Encounter("test", number, foes, shape.Foes, shape.Boss);
        encounter["encounterTemplateId"] = templateId;
        return encounter;
    }

    private static JsonObject Encounter(string mapName, int number, List<string> foes, int size, bool boss, bool rotate = true, long runId = 0)
    {
        var slots = new JsonArray();
        var cards = new JsonArray();
        for (int i = 0; i < size; i++)
        {
            // Unique past the run: a captured foe joins the roster under this id.
            string id = string.Create(CultureInfo.InvariantCulture, $"foe_{runId}_{number}_{i + 1}");
            string template = rotate ? foes[(number * 7 + i) % foes.Count] : foes[i % foes.Count];
            // No slot index: each foe gets a place of its own, whatever formations the content has.
            var slot = new JsonObject { ["entityId"] = id, ["rowPosition"] = i == 0 ? "FRONT" : "BACK" };
            // A boss fight's first foe is its boss, drawn larger.
            if (boss && i == 0) slot["VisualTreatment"] = "boss";
            slots.Add(slot);
            cards.Add(StartingState.Card(template, id));
        }
        return new JsonObject
        {
            ["encounterId"] = string.Create(CultureInfo.InvariantCulture, $"{mapName}_encounter_{number}"),
            ["encounterTemplateId"] = "e_encounter_" + (boss ? "boss" : "patrol"),
            ["IsBossFight"] = boss,
            ["squad"] = new JsonObject { ["squadConfigurationEntityId"] = null, ["slots"] = slots, ["cards"] = cards },
        };
    }
}
