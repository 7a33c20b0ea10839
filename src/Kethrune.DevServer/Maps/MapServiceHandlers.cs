using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Arena;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Events;
using Kethrune.DevServer.Guilds;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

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

    /// <summary>The first-time maps: each is played to its end once.</summary>
    public static readonly IReadOnlySet<string> TutorialMaps = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "e_map_ftue_1", MapCaptures.CaptureTutorialMap };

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
            var before = players.LoadPlayer(account, context);
            if (MapProgress.WhyClosed(players.Content, before, mapName!) is { } closed)
                return BatchArgs.Refuse(closed);
            if (GuildEventHandlers.WhyGuildMapClosed(players.Content, account, context, mapName!) is { } shut)
                return BatchArgs.Refuse(shut);
            // A tutorial teaches once: walked to its end, its run and its rewards are not offered again.
            if (TutorialMaps.Contains(mapName!) && PlayerStore.Number(PlayerStore.Section(before, "counters"), mapName + "_complete") >= 1)
                return BatchArgs.Refuse("The tutorial map " + mapName + " is played once");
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
            var player = players.LoadPlayer(account, context);
            foreach (var (resource, value) in cost)
                if (PlayerStore.Wallet(player, resource) < value)
                    return BatchArgs.Refuse("Not enough " + resource + " to enter " + mapName);
            // A rampage tried again costs its retry price in gems as well.
            var retry = EventMapRetry.Of(players.Content, player, mapName!);
            if (retry is { Price: > 0 } r && PlayerStore.Wallet(player, ServerEconomy.Gems) < r.Price)
                return BatchArgs.Refuse("Not enough " + ServerEconomy.Gems + " to try " + mapName + " again");
            foreach (var (resource, value) in cost)
                PlayerStore.SetWallet(player, resource, PlayerStore.Wallet(player, resource) - value);
            if (retry is { } paid)
            {
                if (paid.Price > 0) PlayerStore.SetWallet(player, ServerEconomy.Gems, PlayerStore.Wallet(player, ServerEconomy.Gems) - paid.Price);
                EventMapRetry.Count(paid.Record);
            }
            // A classic run in progress is set aside for a run of another type, and comes back after it.
            if (MapRunShelf.SetAside(players.Content, player, run, mapName!))
                log.LogInformation("startMap: account {Account} set its classic run aside for {Map}.", account.Id, mapName);
            if (cost.Count > 0 || retry is not null || player[MapRunShelf.Section] is JsonObject)
                players.SavePlayer(account, context, player);
            GuildEventHandlers.LockOnStart(players.Content, player, mapName!, BatchArgs.Text(args, "missionLockedTo"), context.NowMs);
            if (player["missionLockedTo"] is not null) players.SavePlayer(account, context, player);
            run = MapGenerator.Generate(mapName, players.Content, context.NowMs);
            MapRunNodes.DealSeed(run);
            var template = players.Content.ComponentOf(mapName, "Map");
            if ((string?)template?["MapType"] == MapRunClock.TimedMapType)
                MapRunClock.Start(run, BatchArgs.Number(template!, "DungeonDuration") ?? 0, context.NowMs);
            MapRuns.Save(account, context, run);
        }
        else
        {
            // A run stored before runs had seeds gets one now: its battles are fought from it.
            bool changed = MapRunNodes.RunSeed(run) is null;
            if (changed) MapRunNodes.DealSeed(run);
            if (MapRunClock.IsTimed(run))
            {
                MapRunClock.Apply(run, context.NowMs);
                changed = true;
            }
            if (changed) MapRuns.Save(account, context, run);
        }
        return new JsonObject { ["map"] = run.DeepClone() };
    }

    // A report is the walk of one or more moves, taken step by step: each node must be one step on from the one before
    // (the run's position first), and no step may leave a battle the server has not seen won. Each move costs one
    // energy unless the map is energy-free or timed (a crypt's steps cost only its time, as on the device); as on the device, a move carries straight on through path nodes ("beat",
    // "force") with fewer than three neighbours without a further charge. Any bad step refuses the whole report and
    // nothing of it is kept. A chest's grants are the server's: a coin bag or an instant chest is paid on the first visit,
    // a chest kept for the end when the map is completed.
    private JsonObject MarkVisitedNodes(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var run = MapRuns.Load(account, context);
        if (run is null)
            return BatchArgs.Refuse("No map in progress");
        if (BatchArgs.JsonText(args, "visitedNodes") is not JsonArray keys)
            return BatchArgs.Refuse("visitedNodes is not a JSON list");
        string mapName = (string?)run["mapName"] ?? "";
        string? mapType = (string?)players.Content.ComponentOf(mapName, "Map")?["MapType"];
        bool timed = mapType == MapRunClock.TimedMapType;
        if (MapRunClock.IsTimed(run) && MapRunClock.IsUp(MapRunClock.Apply(run, context.NowMs)))
        {
            MapRuns.Save(account, context, run);
            return BatchArgs.Refuse("Time is up");
        }
        var (x, y) = MapRunNodes.Position(run);
        var from = MapRunNodes.At(run, x, y);
        var walked = new List<JsonObject>();
        var seen = new HashSet<JsonObject>(ReferenceEqualityComparer.Instance);
        (int, int) heading = (0, 0);
        int moves = 0;
        foreach (var key in keys)
        {
            string? text = key is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            var node = text is null ? null : MapRunNodes.Find(run, text);
            if (node is null)
            {
                log.LogWarning("markVisitedNodes: account {Account} reported a node its run does not have: '{Node}'.", account.Id, text);
                return BatchArgs.Refuse("No node at " + text);
            }
            var (nx, ny) = MapRunNodes.XY(node);
            if (!MapRunNodes.IsStep(nx - x, ny - y, timed))
            {
                log.LogWarning("markVisitedNodes: account {Account} reported {Node}, which is not open from {X},{Y}.", account.Id, text, x, y);
                return BatchArgs.Refuse("The node " + text + " is not open");
            }
            if (from is not null && MapRunNodes.Bars(from))
            {
                log.LogWarning("markVisitedNodes: account {Account} walked on from the battle at {X},{Y}, which it has not won.", account.Id, x, y);
                return BatchArgs.Refuse("The battle at " + MapRunNodes.Key(x, y) + " has not been won");
            }
            if (!CarriedOn(run, from, walked.Count > 0, heading, (nx - x, ny - y), node, seen, timed))
            {
                moves++;
                heading = (nx - x, ny - y);
            }
            walked.Add(node);
            seen.Add(node);
            (x, y, from) = (nx, ny, node);
        }
        if (walked.Count == 0)
            return new JsonObject();
        var player = players.LoadPlayer(account, context);
        if (mapType != "energyfree" && !timed)
        {
            double energy = PlayerStore.Wallet(player, UserServiceHandlers.Energy);
            if (energy < moves)
            {
                log.LogWarning("markVisitedNodes: account {Account} walked {Moves} moves on {Energy} energy.", account.Id, moves, energy);
                return BatchArgs.Refuse("Not enough energy");
            }
            PlayerStore.SetWallet(player, UserServiceHandlers.Energy, energy - moves);
        }
        foreach (var node in walked)
        {
            bool first = (bool?)node["visited"] != true;
            // A battle's node counts as visited once it is won, so that a run resumed on it is fought there again.
            if (!MapRunNodes.Bars(node))
                node["visited"] = true;
            if (first && (string?)node["type"] == "loot" && node["data"] is JsonObject chest)
                GrantChest(account, context, player, run, chest);
            // A time boost pays its template's seconds the first time it is walked onto, by the server's clock.
            if (first && (string?)node["type"] == "timeBoost" && node["details"] is JsonValue details && details.TryGetValue(out string? boost) &&
                players.Content.Component(boost, "TimeBoost") is { } timeBoost && timeBoost.TryGetValue("BonusTime", out var bonus) &&
                bonus is JsonValue b && b.TryGetValue(out double seconds))
                MapRunClock.AddBonus(run, seconds, context.NowMs);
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

    // The device's walk goes on by itself from a path node with fewer than three neighbours, straight ahead onto a
    // node not yet visited; such a step is part of the move before it.
    private static bool CarriedOn(JsonObject run, JsonObject? from, bool inMove, (int, int) heading, (int, int) step, JsonObject to,
        HashSet<JsonObject> seen, bool timed)
    {
        if (!inMove || from is null || step != heading)
            return false;
        if ((string?)from["type"] is not ("beat" or "force") || MapRunNodes.Neighbours(run, from, timed).Count >= 3)
            return false;
        return (bool?)to["visited"] != true && !seen.Contains(to);
    }

    /// <summary>Chest kinds kept for the run's end: paid when the map is completed, lost when it is left.</summary>
    public static readonly IReadOnlySet<string> KeptForTheEnd = new HashSet<string>(StringComparer.Ordinal) { "TreasureChest", "TreasureChestUber", "EventTreasureChest" };

    private string ChestKind(JsonObject chest) =>
        (string?)players.Content.ComponentOf((string?)chest["details"]?["EntityTemplateId"], "Loot")?["Icon"] ?? "";

    private void GrantChest(DevAccount account, BatchCallContext context, JsonObject player, JsonObject run, JsonObject chest)
    {
        if (run["collectedLoot"] is not JsonArray collected)
            run["collectedLoot"] = collected = new JsonArray();
        collected.Add(chest.DeepClone());
        string kind = ChestKind(chest);
        if (KeptForTheEnd.Contains(kind))
            return;
        if (Instant.Contains(kind))
            PayInstantChest(account, context, player, run, chest);
        else
            PayChest(player, chest);
    }

    /// <summary>Chests opened on the spot: their coins and crystals carry the VIP share, as the device shows them.</summary>
    public static readonly IReadOnlySet<string> Instant = new HashSet<string>(StringComparer.Ordinal) { "TreasureChestInstant", "TreasureChestUberInstant" };

    // On the map of an event the player takes part in, the event's currency carries the squad's event bonus, and a
    // guild event's currency is the guild's: it goes to the guild's tally, never into the wallet.
    private void PayInstantChest(DevAccount account, BatchCallContext context, JsonObject player, JsonObject run, JsonObject chest)
    {
        var linked = InstantChests.LinkedEvent(players.Content, player, (string?)run["mapName"]);
        string? currency = linked is { } e ? DevEventSchedule.Text(e.Events, "eventCurrency") : null;
        bool guild = linked is { } g && DevEventSchedule.Text(g.Events, "eventType") == "guild";
        double bonus = currency is null ? 1 : InstantChests.Multiplier(players.Content, players.LoadDeck(account, context), linked!.Value.Events);
        foreach (var (resource, amount) in ResourceGrants(chest))
        {
            double quantity = amount;
            if (resource == currency)
            {
                quantity *= bonus;
                if (guild)
                {
                    GuildEventHandlers.GrantToGuild(players.Content, account, context, null, resource, quantity);
                    continue;
                }
            }
            if (vip is not null && settings is not null && VipField(resource) is string field)
                quantity = vip.WithBonus(player, context.NowMs, settings.Snapshot(), field, quantity);
            RunGrants.Give(players.Content, player, resource, quantity);
        }
    }

    private void PayChest(JsonObject player, JsonObject chest)
    {
        foreach (var (resource, quantity) in ResourceGrants(chest))
            RunGrants.Give(players.Content, player, resource, quantity);
    }

    /// <summary>A chest's resource grants with a positive quantity; its other grants pay nothing here.</summary>
    private static IEnumerable<(string Resource, double Quantity)> ResourceGrants(JsonObject chest)
    {
        foreach (var grant in (chest["loot"] as JsonArray ?? []).OfType<JsonObject>())
        {
            string? resource = (string?)grant["EntityTemplateId"];
            double quantity = BatchArgs.Number(grant, "Quantity") ?? 0;
            if (resource is not null && quantity > 0 && (string?)grant["GrantType"] == "ResourceGrant")
                yield return (resource, quantity);
        }
    }

    // A battle begins only where the run stands, on an encounter not yet won; it is the one a win may be reported for.
    private JsonObject RecordEncounterBegin(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var run = MapRuns.Load(account, context);
        if (run is null)
            return BatchArgs.Refuse("No map in progress");
        if (BatchArgs.Int(args, "positionX") is not int x || BatchArgs.Int(args, "positionY") is not int y)
            return BatchArgs.Refuse("positionX and positionY are required");
        string key = MapRunNodes.Key(x, y);
        var node = MapRunNodes.At(run, x, y);
        if (node is null)
            return BatchArgs.Refuse("No node at " + key);
        if (MapRunNodes.Position(run) != (x, y))
        {
            log.LogWarning("recordEncounterBegin: account {Account} began the battle at {Node}, away from its run's position.", account.Id, key);
            return BatchArgs.Refuse("The run does not stand at " + key);
        }
        if ((string?)node["type"] is not (MapRunNodes.Encounter or MapRunNodes.PvpEncounter))
            return BatchArgs.Refuse("No encounter at " + key);
        if (BatchArgs.Bool(node, MapRunNodes.Won) == true)
            return BatchArgs.Refuse("The battle at " + key + " has been won");
        if (run["encounterHistory"] is not JsonObject history)
            run["encounterHistory"] = history = new JsonObject();
        history[key] = (int)PlayerStore.Number(history, key) + 1;
        run[MapRunNodes.BattleBegun] = key;
        run[MapRunNodes.BattleBegunAt] = context.NowMs;
        run.Remove(MapRunNodes.RevivesPaid);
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
        if (resource == ReviveToken)
            return UseReviveToken(account, context, player, quantity);
        if (!Inventory.Take(player, resource!, quantity))
        {
            // The client took it locally already; the server's count stays right and the next init corrects the client.
            return BatchArgs.Refuse("Not enough " + resource);
        }
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    public const string ReviveToken = "e_resource_revivetoken";

    // A revive token is a wallet currency: one is taken for one revive of the battle begun on the run, which its
    // replay then accepts. Without a token, or with no battle to revive, nothing is taken and the device is told,
    // as it revives only once the server has taken the token.
    private JsonObject UseReviveToken(DevAccount account, BatchCallContext context, JsonObject player, int quantity)
    {
        if (quantity != 1)
            return Refusal.Of("A revive takes one " + ReviveToken);
        var run = MapRuns.Load(account, context);
        // An arena fight begun after the run's battle is the one being revived; its report replays the revive.
        if (ArenaServiceHandlers.RunningFight(account.Id, context, BatchArgs.Number(run ?? new JsonObject(), MapRunNodes.BattleBegunAt) ?? 0) is { } arena)
            return ArenaServiceHandlers.PayRevive(account, context, player, arena, players);
        // A map battle begun comes first; else a horde run standing on a wave, whose next report replays the revive.
        var horde = run is not null && (string?)run[MapRunNodes.BattleBegun] is not null ? null : HordeServiceHandlers.RunOnWave(player);
        if (horde is null && (run is null || (string?)run[MapRunNodes.BattleBegun] is null))
            return Refusal.Of("No battle to revive");
        double held = PlayerStore.Wallet(player, ReviveToken);
        if (held < 1)
        {
            log.LogInformation("usePotion: account {Account} revived with no {Token}; nothing taken.", account.Id, ReviveToken);
            return Refusal.Of("Not enough " + ReviveToken);
        }
        PlayerStore.SetWallet(player, ReviveToken, held - 1);
        if (horde is not null)
        {
            horde[HordeServiceHandlers.RevivesPaid] = (BatchArgs.Int(horde, HordeServiceHandlers.RevivesPaid) ?? 0) + 1;
            players.SavePlayer(account, context, player);
            return new JsonObject { ["wallet"] = new JsonObject { [ReviveToken] = held - 1 } };
        }
        run![MapRunNodes.RevivesPaid] = (BatchArgs.Int(run, MapRunNodes.RevivesPaid) ?? 0) + 1;
        players.SavePlayer(account, context, player);
        MapRuns.Save(account, context, run);
        return new JsonObject { ["wallet"] = new JsonObject { [ReviveToken] = held - 1 } };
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

    // Pays once, for a run that stands at its end (or, on a timed map, whose time is up) with its boss beaten: the run
    // goes with this call.
    private JsonObject CompleteMap(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var run = MapRuns.Load(account, context);
        if (run is null)
            return BatchArgs.Refuse("No map in progress");
        string mapName = (string?)run["mapName"] ?? "";
        bool timed = MapRunNodes.IsTimed(players.Content, run);
        var (x, y) = MapRunNodes.Position(run);
        bool timeUp = MapRunClock.IsTimed(run) && MapRunClock.IsUp(MapRunClock.Apply(run, context.NowMs));
        if (MapRunNodes.At(run, x, y) is { } here && MapRunNodes.Bars(here))
            return Unfinished(account, mapName, "The battle at " + MapRunNodes.Key(x, y) + " has not been won");
        if (!MapRunNodes.AtItsEnd(run, timed) && !timeUp)
            return Unfinished(account, mapName, "The run of " + mapName + " has not reached its end");
        if (!MapRunNodes.BossesBeaten(run))
            return Unfinished(account, mapName, "The boss of " + mapName + " has not been beaten");
        MapRuns.RecordCompletion(account, context, mapName);
        var player = players.LoadPlayer(account, context);
        var deck = players.LoadDeck(account, context);
        var live = settings?.Snapshot();
        Func<double, double> vipCoins = q => vip is null || live is null ? 0 : vip.WithBonus(player, context.NowMs, live, "goldBonus", q) - q;
        GrantCompletion(player, mapName, RunGrants.CommanderLevel(deck), vipCoins);
        // Keys and currencies a map wins for the player's guild go to the guild's own stock.
        foreach (var grant in (players.Content.ComponentOf(mapName, "Map")?["grants"] as JsonArray ?? []).OfType<JsonObject>())
            if ((string?)grant["GrantType"] == "GuildResourceGrant" && (grant["Params"] as JsonObject ?? grant) is var gp && (string?)gp["EntityTemplateId"] is { Length: > 0 } guildRes)
                GuildEventHandlers.GrantToGuild(players.Content, account, context, null, guildRes, BatchArgs.Number(gp, "Quantity") ?? 0);
        ServerHistory.Raise(player, ServerHistory.DungeonComplete, 1, 0);
        // The chests kept for the end are paid now, each once: the run and its list go with this call.
        foreach (var chest in (run["collectedLoot"] as JsonArray ?? []).OfType<JsonObject>())
            if (KeptForTheEnd.Contains(ChestKind(chest)))
                PayChest(player, chest);
        // A map's reset counters go back to 0 with its win.
        MapEntryRules.ResetCounters(players.Content, player, mapName);
        var setAside = MapRunShelf.TakeBack(player);
        players.SavePlayer(account, context, player);
        if (MapCaptures.JoinRoster(run, deck) > 0)
            players.SaveDeck(account, context, deck);
        MapRuns.Delete(account, context);
        if (setAside is not null)
            MapRuns.Save(account, context, setAside);
        return new JsonObject();
    }

    private JsonObject Unfinished(DevAccount account, string mapName, string why)
    {
        log.LogWarning("completeMap: account {Account} reported {Map} complete: {Why}.", account.Id, mapName, why);
        return BatchArgs.Refuse(why);
    }

    // The map's completion grants, priced from the server's own content and the player's state: resources with the coin
    // bonuses of the gold-digger research and of VIP (granted first, as on the device), level-scaled amounts times the
    // stored commander's level, every gain within its capacity; counters; and the map's completion count.
    private void GrantCompletion(JsonObject player, string mapName, int commanderLevel, Func<double, double> vipCoins)
    {
        var content = players.Content;
        var counters = PlayerStore.Section(player, "counters");
        counters[mapName + "_complete"] = PlayerStore.Number(counters, mapName + "_complete") + 1;
        double bonusPercent = GoldDiggerPercent(counters);
        foreach (var grant in (content.ComponentOf(mapName, "Map")?["grants"] as JsonArray ?? []).OfType<JsonObject>())
        {
            var p = grant["Params"] as JsonObject ?? grant;
            string? id = (string?)p["EntityTemplateId"];
            if (id is null || (BatchArgs.Number(p, "Quantity") ?? 0) <= 0)
                continue;
            switch ((string?)grant["GrantType"])
            {
                case "ResourceGrant":
                    if (id == PveBattleReportHandler.Coin)
                    {
                        double q = (BatchArgs.Number(p, "Quantity") ?? 0) * (BatchArgs.Bool(p, "LevelScale") == true ? commanderLevel : 1);
                        if (bonusPercent > 0) RunGrants.Give(content, player, id, Math.Floor(bonusPercent / 100 * q));
                        RunGrants.Give(content, player, id, vipCoins(q));
                    }
                    RunGrants.Give(content, player, id, RunGrants.Amount(grant, new ServerEconomy(content).Held(player, id), commanderLevel));
                    break;
                case "CounterGrant":
                    counters[id] = PlayerStore.Number(counters, id) + (BatchArgs.Number(p, "Quantity") ?? 0);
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
        var player = players.LoadPlayer(account, context);
        if (MapRunShelf.TakeBack(player) is { } setAside)
        {
            players.SavePlayer(account, context, player);
            MapRuns.Save(account, context, setAside);
        }
        return new JsonObject();
    }

    private JsonObject ExpireMission(DevAccount account, JsonObject args, BatchCallContext context)
    {
        // A lock ends on this server's clock only: its time over, or its event no longer running.
        var player = players.LoadPlayer(account, context);
        if ((string?)player["missionLockedTo"] is not { Length: > 0 } || !GuildEventHandlers.LockOver(players.Content, player, context.NowMs))
            return new JsonObject { ["expireMission"] = false };
        player.Remove("missionLockedTo");
        player.Remove("missionLockedTime");
        players.SavePlayer(account, context, player);
        return new JsonObject { ["expireMission"] = true };
    }

    private JsonObject AbandonMission(DevAccount account, JsonObject args, BatchCallContext context)
    {
        // The price is this server's: free once the lock is over, else the event's gems; the device's figure is not taken.
        var player = players.LoadPlayer(account, context);
        if ((string?)player["missionLockedTo"] is not { Length: > 0 }) return new JsonObject { ["abandonMissionCost"] = 0 };
        double cost = GuildEventHandlers.AbandonCost(players.Content, player, context.NowMs);
        if (PlayerStore.Wallet(player, GuildEventHandlers.Gems) < cost) return BatchArgs.Refuse("Not enough " + GuildEventHandlers.Gems + " to abandon the mission");
        if (cost > 0) PlayerStore.SetWallet(player, GuildEventHandlers.Gems, PlayerStore.Wallet(player, GuildEventHandlers.Gems) - cost);
        player.Remove("missionLockedTo");
        player.Remove("missionLockedTime");
        players.SavePlayer(account, context, player);
        return new JsonObject { ["abandonMissionCost"] = cost };
    }

    private static string? VipField(string resource) => resource switch
    {
        PveBattleReportHandler.Coin => "goldBonus",
        "e_resource_xp_crystal" => "essenceBonus",
        _ => null,
    };

    /// <summary>What a map costs to enter: its "Consumes" requirements, resource and amount.</summary>
    public List<(string Resource, double Value)> EntryCost(string mapName) => MapEntryRules.Cost(players.Content, mapName);
}
