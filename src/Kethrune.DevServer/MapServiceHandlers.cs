using System.Globalization;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// "MapService": one map run per account. Only "startMap" answers something the client applies; the other
/// calls report what the client did, and the server keeps what it can check (nodes of the run, whole steps).
/// </summary>
internal sealed class MapServiceHandlers(PlayerStore players, ILogger log, ServerVipTable? vip = null, DevLiveSettings? settings = null)
{
    public const string Service = "MapService";
    // A time bonus or pause worth more than this in one report is not believed.
    public const double MaxTimeUpSeconds = 600;

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "startMap", StartMap);
        registry.Register(Service, "markVisitedNodes", MarkVisitedNodes);
        registry.Register(Service, "movePreemptively", (_, _, _) => new JsonObject());
        registry.Register(Service, "recordEncounterBegin", RecordEncounterBegin);
        registry.Register(Service, "usePotion", UsePotion);
        registry.Register(Service, "reportTimeUp", ReportTimeUp);
        registry.Register(Service, "reportPlayerDeath", ReportPlayerDeath);
        registry.Register(Service, "completeMap", CompleteMap);
        registry.Register(Service, "clearMap", ClearMap);
        registry.Register(Service, "expireMission", ExpireMission);
        registry.Register(Service, "abandonMission", AbandonMission);
    }

    private JsonObject StartMap(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? mapName = BatchArgs.Text(args, "mapName");
        if (!BatchArgs.IsId(mapName) || !mapName!.StartsWith("e_map_", StringComparison.OrdinalIgnoreCase))
            return BatchArgs.Refuse("Unknown map");
        if (players.Content.Maps.Count > 0 && !players.Content.Maps.Contains(mapName))
            return BatchArgs.Refuse("Unknown map " + mapName);
        var run0 = MapRuns.Load(account, context);
        if (run0 is null || (string?)run0["mapName"] != mapName)
        {
            if (MapProgress.WhyClosed(players.Content, players.LoadPlayer(account, context), mapName!) is { } closed)
                return BatchArgs.Refuse(closed);
        }
        var deck = players.LoadDeck(account, context);
        if (args["currentSquad"] is JsonArray squad)
        {
            var owned = DeckCards.EntityIds(deck);
            foreach (var id in squad)
            {
                string? text = id is JsonValue v && v.TryGetValue(out string? s) ? s : null;
                if (text is null || !owned.Contains(text))
                    log.LogWarning("startMap: account {Account} named a squad card it does not own: '{Card}'.", account.Id, text);
            }
        }
        var run = MapRuns.Load(account, context);
        if (run is null || (string?)run["mapName"] != mapName)
        {
            // A new run is paid for first: the map's entry cost from the server's own content, all or nothing.
            var cost = EntryCost(mapName!);
            if (cost.Count > 0)
            {
                var player = players.LoadPlayer(account, context);
                foreach (var (resource, value) in cost)
                    if (PlayerStore.Wallet(player, resource) < value)
                        return BatchArgs.Refuse("Not enough " + resource + " to enter " + mapName);
                foreach (var (resource, value) in cost)
                    PlayerStore.SetWallet(player, resource, PlayerStore.Wallet(player, resource) - value);
                players.SavePlayer(account, context, player);
            }
            run = MapGenerator.Generate(mapName, players.Content, context.NowMs);
            var template = players.Content.ComponentOf(mapName, "Map");
            if ((string?)template?["MapType"] == MapRunClock.TimedMapType)
                MapRunClock.Start(run, BatchArgs.Number(template!, "DungeonDuration") ?? 0, context.NowMs);
            MapRuns.Save(account, context, run);
        }
        else if (MapRunClock.IsTimed(run))
        {
            MapRunClock.Apply(run, context.NowMs);
            MapRuns.Save(account, context, run);
        }
        return new JsonObject { ["map"] = run.DeepClone() };
    }

    // A report is one move: every node must be one step on from the one before (the run's position first), and the
    // move costs one energy unless the map is energy-free. A chest's grants are the server's: a coin bag is paid on the
    // first visit, a chest kept for the end when the map is completed.
    private JsonObject MarkVisitedNodes(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var run = MapRuns.Load(account, context);
        if (run is null)
            return BatchArgs.Refuse("No map in progress");
        if (BatchArgs.JsonText(args, "visitedNodes") is not JsonArray keys)
            return BatchArgs.Refuse("visitedNodes is not a JSON list");
        string mapName = (string?)run["mapName"] ?? "";
        string? mapType = (string?)players.Content.ComponentOf(mapName, "Map")?["MapType"];
        if (MapRunClock.IsTimed(run) && MapRunClock.IsUp(MapRunClock.Apply(run, context.NowMs)))
        {
            MapRuns.Save(account, context, run);
            return BatchArgs.Refuse("Time is up");
        }
        int x = BatchArgs.Int(run, "playerPositionX") ?? 0, y = BatchArgs.Int(run, "playerPositionY") ?? 0;
        var walked = new List<JsonObject>();
        foreach (var key in keys)
        {
            string? text = key is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            var node = text is null ? null : FindNode(run, text);
            if (node is null)
            {
                log.LogWarning("markVisitedNodes: account {Account} reported a node its run does not have: '{Node}'.", account.Id, text);
                return BatchArgs.Refuse("No node at " + text);
            }
            int nx = BatchArgs.Int(node, "x") ?? 0, ny = BatchArgs.Int(node, "y") ?? 0;
            int dx = Math.Abs(nx - x), dy = Math.Abs(ny - y);
            bool step = dx + dy == 1 || (mapType == "freeroam" && dx == 1 && dy == 1);
            if (!step)
            {
                log.LogWarning("markVisitedNodes: account {Account} reported {Node}, which is not open from {X},{Y}.", account.Id, text, x, y);
                return BatchArgs.Refuse("The node " + text + " is not open");
            }
            walked.Add(node);
            (x, y) = (nx, ny);
        }
        if (walked.Count == 0)
            return new JsonObject();
        var player = players.LoadPlayer(account, context);
        if (mapType != "energyfree")
        {
            double energy = PlayerStore.Wallet(player, UserServiceHandlers.Energy);
            if (energy < 1)
                return BatchArgs.Refuse("Not enough energy");
            PlayerStore.SetWallet(player, UserServiceHandlers.Energy, energy - 1);
        }
        foreach (var node in walked)
        {
            bool first = (bool?)node["visited"] != true;
            node["visited"] = true;
            if (first && (string?)node["type"] == "loot" && node["data"] is JsonObject chest)
                GrantChest(player, run, chest);
        }
        run["playerPositionX"] = x;
        run["playerPositionY"] = y;
        // The clock only runs down: a report may shorten the time left, never lengthen it. A timed run's own
        // countdown was brought up to date above.
        if (BatchArgs.Number(args, "timeLeft") is double left && left >= 0)
        {
            double stored = BatchArgs.Number(run, "timeLeft") ?? double.MaxValue;
            run["timeLeft"] = Math.Min(left, stored);
        }
        players.SavePlayer(account, context, player);
        MapRuns.Save(account, context, run);
        return new JsonObject();
    }

    /// <summary>Chest kinds kept for the run's end: paid when the map is completed, lost when it is left.</summary>
    public static readonly IReadOnlySet<string> KeptForTheEnd = new HashSet<string>(StringComparer.Ordinal) { "TreasureChest", "TreasureChestUber", "EventTreasureChest" };

    private string ChestKind(JsonObject chest) =>
        (string?)players.Content.ComponentOf((string?)chest["details"]?["EntityTemplateId"], "Loot")?["Icon"] ?? "";

    private void GrantChest(JsonObject player, JsonObject run, JsonObject chest)
    {
        if (run["collectedLoot"] is not JsonArray collected)
            run["collectedLoot"] = collected = new JsonArray();
        collected.Add(chest.DeepClone());
        if (!KeptForTheEnd.Contains(ChestKind(chest)))
            PayChest(player, chest);
    }

    private static void PayChest(JsonObject player, JsonObject chest)
    {
        foreach (var grant in (chest["loot"] as JsonArray ?? []).OfType<JsonObject>())
        {
            string? resource = (string?)grant["EntityTemplateId"];
            double quantity = BatchArgs.Number(grant, "Quantity") ?? 0;
            if (resource is null || quantity <= 0 || (string?)grant["GrantType"] != "ResourceGrant")
                continue;
            PlayerStore.SetWallet(player, resource, PlayerStore.Wallet(player, resource) + quantity);
        }
    }

    private JsonObject RecordEncounterBegin(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var run = MapRuns.Load(account, context);
        if (run is null)
            return BatchArgs.Refuse("No map in progress");
        if (BatchArgs.Int(args, "positionX") is not int x || BatchArgs.Int(args, "positionY") is not int y)
            return BatchArgs.Refuse("positionX and positionY are required");
        string key = string.Create(CultureInfo.InvariantCulture, $"{x},{y}");
        if (FindNode(run, key) is null)
            return BatchArgs.Refuse("No node at " + key);
        if (run["encounterHistory"] is not JsonObject history)
            run["encounterHistory"] = history = new JsonObject();
        history[key] = (int)PlayerStore.Number(history, key) + 1;
        if (MapRunClock.IsTimed(run))
            MapRunClock.Pause(run, context.NowMs);
        MapRuns.Save(account, context, run);
        return new JsonObject();
    }

    private JsonObject UsePotion(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? resource = BatchArgs.Text(args, "resourceName");
        int quantity = BatchArgs.Int(args, "quantityConsumed") ?? 0;
        if (!BatchArgs.IsId(resource) || quantity <= 0)
            return BatchArgs.Refuse("resourceName and a positive quantityConsumed are required");
        var player = players.LoadPlayer(account, context);
        if (!Inventory.Take(player, resource!, quantity))
        {
            // The client took it locally already; the server's count stays right and the next init corrects the client.
            return BatchArgs.Refuse("Not enough " + resource);
        }
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    private JsonObject ReportTimeUp(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var run = MapRuns.Load(account, context);
        if (run is null)
            return BatchArgs.Refuse("No map in progress");
        // The client's paused seconds are checked for range only: the server credits the pause it recorded itself
        // when the battle began, and a report with no pause (0) just asks whether the time is up.
        double timeUp = BatchArgs.Number(args, "timeUp") ?? 0;
        if (timeUp < 0 || timeUp > MaxTimeUpSeconds)
            return BatchArgs.Refuse("timeUp out of range");
        if (!MapRunClock.IsTimed(run))
            return new JsonObject();
        double left = MapRunClock.Resume(run, context.NowMs);
        MapRuns.Save(account, context, run);
        return new JsonObject { ["timeLeft"] = left, ["timeIsUp"] = MapRunClock.IsUp(left) };
    }

    private JsonObject ReportPlayerDeath(DevAccount account, JsonObject args, BatchCallContext context)
    {
        MapRuns.AddDeath(account, context);
        return new JsonObject();
    }

    private JsonObject CompleteMap(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var run = MapRuns.Load(account, context);
        if (run is null)
            return BatchArgs.Refuse("No map in progress");
        string mapName = (string?)run["mapName"] ?? "";
        MapRuns.RecordCompletion(account, context, mapName);
        var player = players.LoadPlayer(account, context);
        var live = settings?.Snapshot();
        Func<double, double> vipCoins = q => vip is null || live is null ? 0 : vip.WithBonus(player, context.NowMs, live, "goldBonus", q) - q;
        GrantCompletion(player, mapName, vipCoins);
        ServerHistory.Raise(player, ServerHistory.DungeonComplete, 1, 0);
        // The chests kept for the end are paid now, each once: the run and its list go with this call.
        foreach (var chest in (run["collectedLoot"] as JsonArray ?? []).OfType<JsonObject>())
            if (KeptForTheEnd.Contains(ChestKind(chest)))
                PayChest(player, chest);
        // A map's reset counters go back to 0 with its win.
        var map = players.Content.ComponentOf(mapName, "Map");
        var counters = PlayerStore.Section(player, "counters");
        foreach (var reset in (map?["ResetCounter"] as JsonArray ?? []))
            if (reset is JsonValue v && v.TryGetValue(out string? name) && counters.ContainsKey(name)) counters[name] = 0;
        players.SavePlayer(account, context, player);
        MapRuns.Delete(account, context);
        return new JsonObject();
    }

    // The map's completion grants, priced from the server's own content and the player's state: resources with the coin
    // bonuses of the gold-digger research and of VIP, counters, and the map's completion count.
    private void GrantCompletion(JsonObject player, string mapName, Func<double, double> vipCoins)
    {
        var counters = PlayerStore.Section(player, "counters");
        counters[mapName + "_complete"] = PlayerStore.Number(counters, mapName + "_complete") + 1;
        double bonusPercent = GoldDiggerPercent(counters);
        foreach (var grant in (players.Content.ComponentOf(mapName, "Map")?["grants"] as JsonArray ?? []).OfType<JsonObject>())
        {
            var p = grant["Params"] as JsonObject ?? grant;
            string? id = (string?)p["EntityTemplateId"];
            double quantity = BatchArgs.Number(p, "Quantity") ?? 0;
            if (id is null || quantity <= 0)
                continue;
            switch ((string?)grant["GrantType"])
            {
                case "ResourceGrant":
                    if (BatchArgs.Bool(p, "LevelScale") == true)
                        quantity *= Math.Max(1, BatchArgs.Number(counters, "commander_level") ?? 1);
                    if (id == "e_resource_coin")
                        quantity += Math.Floor(bonusPercent / 100 * quantity) + vipCoins(quantity);
                    PlayerStore.SetWallet(player, id, PlayerStore.Wallet(player, id) + quantity);
                    break;
                case "CounterGrant":
                    counters[id] = PlayerStore.Number(counters, id) + quantity;
                    break;
            }
        }
    }

    /// <summary>The gold-digger research's coin bonus in percent: 10 a level to 10, 25 to 18, 50 after.</summary>
    public static double GoldDiggerPercent(JsonObject counters)
    {
        double bonus = 0;
        for (int k = 1; PlayerStore.Number(counters, "e_research_cmd_goldrate_" + k + "_complete") >= 1; k++)
            bonus += k <= 10 ? 10 : k <= 18 ? 25 : 50;
        return bonus;
    }

    private JsonObject ClearMap(DevAccount account, JsonObject args, BatchCallContext context)
    {
        MapRuns.Delete(account, context);
        return new JsonObject();
    }

    private JsonObject ExpireMission(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        player.Remove("missionLockedTo");
        player.Remove("missionLockedTime");
        players.SavePlayer(account, context, player);
        return new JsonObject { ["expireMission"] = true };
    }

    private JsonObject AbandonMission(DevAccount account, JsonObject args, BatchCallContext context)
    {
        // The price is the client's figure: nothing is charged or refunded on it, the lock just goes.
        var player = players.LoadPlayer(account, context);
        player.Remove("missionLockedTo");
        player.Remove("missionLockedTime");
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    /// <summary>What a map costs to enter: its "Consumes" requirements, resource and amount.</summary>
    public List<(string Resource, double Value)> EntryCost(string mapName)
    {
        var list = new List<(string, double)>();
        var consumes = (players.Content.ComponentOf(mapName, "Map")?["Requirements"] as JsonObject)?["Consumes"] as JsonArray;
        foreach (var r in (consumes ?? []).OfType<JsonObject>())
            if ((string?)r["CounterName"] is { Length: > 0 } name && BatchArgs.Number(r, "Value") is double v && v > 0)
                list.Add((name, v));
        return list;
    }

    private static JsonObject? FindNode(JsonObject run, string key)
    {
        if (run["nodes"] is not JsonArray nodes)
            return null;
        foreach (var node in nodes.OfType<JsonObject>())
        {
            int x = BatchArgs.Int(node, "x") ?? 0;
            int y = BatchArgs.Int(node, "y") ?? 0;
            if (string.Create(CultureInfo.InvariantCulture, $"{x},{y}") == key)
                return node;
        }
        return null;
    }
}
