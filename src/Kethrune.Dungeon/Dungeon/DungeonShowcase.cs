using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Dungeon;

/// <summary>The dungeon board as the showcase opens it: the tutorial map laid out from its template, token at the start.</summary>
public static class DungeonShowcase
{
    public const string BoardScene = "DungeonBoard";
    /// <summary>The same board zoomed out to its minimap.</summary>
    public const string MinimapScene = "DungeonMinimap";

    /// <summary>The timed crypt's board with its countdown.</summary>
    public const string TimedScene = "DungeonTimed";
    /// <summary>One chest of each kind in a row on the crypt's ground.</summary>
    public const string ChestsScene = "DungeonChests";
    public const string ChestsTurnedScene = "DungeonChestsTurned";
    public const string DetailsShortScene = "DungeonDetailsShort", DetailsIconScene = "DungeonDetailsIcon", DetailsEventKeyScene = "DungeonDetailsEventKey",
        DetailsEventDefaultIconScene = "DungeonDetailsEventDefaultIcon";

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseScene(TimedScene, stage =>
        {
            var go = Open(stage, "e_map_crypt_trial_1");
            go.GetComponent<DungeonExplorerScene>()!.PlaceCountdown(go);
            return go;
        });
        context.ShowcaseScene(BoardScene, stage => Open(stage, "e_map_ftue_1"));
        context.ShowcaseScene(ChestsScene, stage => Open(stage, ChestRow()));
        context.ShowcaseScene(ChestsTurnedScene, stage => Open(stage, ChestColumn()));
        // A map's details with its coins short: the button offers to buy them.
        context.ShowcaseScene(DetailsShortScene, stage =>
        {
            var game = EnsureTemplates(stage);
            var root = Hud.DungeonDetailsPopup.Build(game, stage);
            if (End.MapRules.Of(game.EntityTemplates, "e_map_grassland_level_1") is { } rules)
                root.GetComponent<Hud.DungeonDetailsPopup>()!.Fill("e_map_grassland_level_1", rules);
            root.SetActive(true);
            return root;
        });
        // The first mission's map, whose details show its icon beside the story.
        context.ShowcaseScene(DetailsIconScene, stage =>
        {
            var game = EnsureTemplates(stage);
            var root = Hud.DungeonDetailsPopup.Build(game, stage);
            if (End.MapRules.Of(game.EntityTemplates, "e_map_m1_d1") is { } rules)
                root.GetComponent<Hud.DungeonDetailsPopup>()!.Fill("e_map_m1_d1", rules);
            root.SetActive(true);
            return root;
        });
        // The vault's map entered with the running event's key: a plain OK and the keys held.
        context.ShowcaseScene(DetailsEventKeyScene, stage =>
        {
            var game = EnsureTemplates(stage);
            var player = Kethrune.UI.WidgetShowcase.Prepare(stage.Host, null);
            if (game.EntityTemplates?.getEntityTemplateByName("e_events_sunken_vault", true) is { } ev) player.PrimaryEvent = Kethrune.Player.PlayerServices.EventTemplateOf(ev);
            var root = Hud.DungeonDetailsPopup.Build(game, stage);
            if (End.MapRules.Of(game.EntityTemplates, "e_map_event_sunken_vault") is { } rules)
                root.GetComponent<Hud.DungeonDetailsPopup>()!.Fill("e_map_event_sunken_vault", rules);
            root.SetActive(true);
            return root;
        });
        // An event's map whose package has no icon for it: the default event icon beside the story.
        context.ShowcaseScene(DetailsEventDefaultIconScene, stage =>
        {
            var game = EnsureTemplates(stage);
            var root = Hud.DungeonDetailsPopup.Build(game, stage);
            if (End.MapRules.Of(game.EntityTemplates, "e_map_event_guild_portal") is { } rules)
            {
                rules.DetailsIconName = "EventMap:no_such_icon";
                root.GetComponent<Hud.DungeonDetailsPopup>()!.Fill("e_map_event_guild_portal", rules);
            }
            root.SetActive(true);
            return root;
        });
        context.ShowcaseScene(MinimapScene, stage =>
        {
            var go = Open(stage, "e_map_ftue_1");
            go.GetComponent<DungeonExplorerScene>()!.SetDungeonMapMode(DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP);
            return go;
        });
    }

    public static GameObject Open(GameObject stage, string mapName)
    {
        return Open(stage, RunFromLayout(EnsureTemplates(stage), mapName));
    }

    public static GameObject Open(GameObject stage, Dictionary<string, object?> run)
    {
        var game = EnsureTemplates(stage);
        var go = stage.AddChild(DungeonExplorerScene.NAME);
        var scene = go.AddComponent(new DungeonExplorerScene(game));
        go.SetActive(true);
        scene.ShowMap(Map.loadFromServerObject(game, run));
        return go;
    }

    /// <summary>A short run on the tutorial map's ground: a coin bag, a common, a rare and an event chest between start and end.</summary>
    public static Dictionary<string, object?> ChestRow()
    {
        var chests = new[] { "e_loot_chest_common", "e_loot_chest_treasure", "e_loot_chest_uber", "e_loot_chest_event" };
        var nodes = new List<object?> { new Dictionary<string, object?> { ["x"] = 0, ["y"] = 0, ["type"] = MapNode.NODE_TYPE_START, ["visited"] = true } };
        for (int i = 0; i < chests.Length; i++)
            nodes.Add(new Dictionary<string, object?>
            {
                ["x"] = i + 1, ["y"] = 0, ["type"] = MapNode.NODE_TYPE_TREASURE,
                ["data"] = new Dictionary<string, object?>
                {
                    ["details"] = new Dictionary<string, object?> { ["EntityTemplateId"] = chests[i] },
                    ["loot"] = new List<object?> { new Dictionary<string, object?> { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = 10.0 } },
                },
            });
        nodes.Add(new Dictionary<string, object?> { ["x"] = chests.Length + 1, ["y"] = 0, ["type"] = MapNode.NODE_TYPE_END });
        return new Dictionary<string, object?> { ["mapName"] = "e_map_ftue_1", ["generatedOn"] = 0.0, ["nodes"] = nodes, ["decorations"] = new List<object?>() };
    }

    /// <summary>The same chests walked into from the south, so that they stand mirrored.</summary>
    public static Dictionary<string, object?> ChestColumn()
    {
        var run = ChestRow();
        foreach (var node in ((List<object?>)run["nodes"]!).OfType<Dictionary<string, object?>>())
            (node["x"], node["y"]) = (0, -(int)node["x"]!);
        return run;
    }

    private static GameContext EnsureTemplates(GameObject stage) => EnsureTemplates(GameContext.Of(stage.Host));

    private static GameContext EnsureTemplates(GameContext game)
    {
        if (game.EntityTemplates != null) return game;
        var templates = new EntityTemplateManager();
        templates.LoadFromPackage(EntityTemplateManager.FindShippedPackage());
        game.UseTemplates(templates);
        return game;
    }

    /// <summary>A fresh run as the server lays it out from the map template, without its foe squads (their first foe stands on the node).</summary>
    public static Dictionary<string, object?> RunFromLayout(GameContext game, string mapName)
    {
        EnsureTemplates(game);
        var layout = ((game.EntityTemplates?.PackageTemplates.GetValueOrDefault(mapName)?.GetValueOrDefault("components")
            as Dictionary<string, object?>)?.GetValueOrDefault("Map") as Dictionary<string, object?>)?.GetSubtree("Layout");
        var nodes = new List<object?>();
        foreach (var n in (layout?.GetValueOrDefault("Nodes") as List<object?>)?.OfType<Dictionary<string, object?>>() ?? [])
        {
            var node = new Dictionary<string, object?>(n) { ["visited"] = (n.GetValueOrDefault("type") as string) == MapNode.NODE_TYPE_START };
            if (n.GetValueOrDefault("type") as string == MapNode.NODE_TYPE_TREASURE)
                node["data"] = new Dictionary<string, object?>
                {
                    ["details"] = new Dictionary<string, object?> { ["EntityTemplateId"] = n.GetValueOrDefault("chest") },
                    ["loot"] = n.GetValueOrDefault("loot"),
                };
            if (n.GetValueOrDefault("type") as string == MapNode.NODE_TYPE_NARRATIVE) node["data"] = new Dictionary<string, object?>();
            if (n.GetValueOrDefault("type") as string == MapNode.NODE_TYPE_ENCOUNTER)
                node["data"] = new Dictionary<string, object?>
                {
                    ["encounterId"] = mapName + "_showcase", ["IsBossFight"] = n.GetValueOrDefault("boss"),
                    ["CharacterRigOnNode"] = (n.GetValueOrDefault("foes") as List<object?>)?.FirstOrDefault(),
                };
            nodes.Add(node);
        }
        return new Dictionary<string, object?>
        {
            ["mapName"] = mapName, ["generatedOn"] = 0.0, ["nodes"] = nodes,
            ["decorations"] = layout?.GetValueOrDefault("Decorations") ?? new List<object?>(),
        };
    }
}
