using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.Rules;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Guilds;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Events;

/// <summary>
/// "HordeService": one horde run per account, kept as the player's "hordeState". Runs start only for a running
/// horde event (paid with the event map's entry cost) or a mission's skirmish (paid like its map), on a map laid out
/// with waves. The server moves the run on one node per report and pays each node once from its own record of the
/// run: a won wave's loot (no coins) and the squad's experience by the map battle's rule, a chest, an overflow chest
/// of a skirmish; the event's currency total and its threshold rewards follow. Bought bonuses must be offered where
/// the run stands, and are priced from the content.
/// </summary>
internal sealed class HordeServiceHandlers(PlayerStore players, EventsServiceHandlers events, DevLiveSettings settings, ILogger log)
{
    private ServerBattleReplay? _replay;
    private ServerBattleReplay Replay => _replay ??= new ServerBattleReplay(ServerBattleRules.Of(players.Content));

    public const string Service = "HordeService";
    public const string Gems = "e_resource_premiumgem";
    public const string Xp = "e_resource_xp";
    public const string OverflowChest = "e_loot_chest_event";
    public const string WispCount = "WispCount";
    public const string WavesWon = "wavesWon", RunCurrencyEarned = "runCurrencyEarned";
    public const string HordeSeed = "hordeSeed";
    public const string ReplayKey = HordeReplayRecord.Key;

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "startHorde", StartHorde);
        registry.Register(Service, "endHordeEncounter", EndHordeEncounter);
        registry.Register(Service, "endHorde", EndHorde);
        registry.Register(Service, "purchaseBuff", PurchaseBuff);
    }

    private DevGameContent Content => players.Content;

    private (bool Running, bool Over, Dictionary<string, JsonNode?> Events) EventState(string eventId, long now)
    {
        var found = events.EventTemplates().FirstOrDefault(e => e.Id == eventId);
        if (found.Id is null || DevEventSchedule.Text(found.Events, "eventType") != "horde" || DevEventSchedule.Current(found.Events, now) is not { } run)
            return (false, false, found.Events ?? new Dictionary<string, JsonNode?>());
        return (!run.IsOver(now), run.IsOver(now), found.Events);
    }

    private bool IsSkirmish(string eventId) => Content.HasTag(eventId, "mission");

    private JsonObject StartHorde(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? mapName = BatchArgs.Text(args, "mapName");
        string? eventId = BatchArgs.Text(args, "eventID");
        if (!BatchArgs.IsId(mapName) || !BatchArgs.IsId(eventId))
            return BatchArgs.Refuse("mapName and eventID are required");
        bool skirmish = IsSkirmish(eventId!);
        var (running, _, eventComponent) = EventState(eventId!, context.NowMs);
        if (!skirmish && !running)
            return BatchArgs.Refuse("No running horde event " + eventId);
        if (Content.ComponentOf(mapName, "Map")?["Layout"] is not JsonObject layout || layout["Nodes"] is not JsonArray)
            return BatchArgs.Refuse("The map " + mapName + " has no waves");
        var nodes = (JsonArray)MapGenerator.FromLayout(mapName!, layout, Content, context.NowMs)["nodes"]!.DeepClone();
        if (nodes.Count == 0)
            return BatchArgs.Refuse("The map " + mapName + " has no waves");

        var player = players.LoadPlayer(account, context);
        if (skirmish)
        {
            if (MapProgress.ChargeSkirmish(Content, player, eventId!, mapName!) is { } refused)
                return BatchArgs.Refuse(refused);
        }
        else if (ChargeEntry(player, eventComponent, eventId!, mapName!) is { } refused)
            return BatchArgs.Refuse(refused);

        var horde = new JsonObject
        {
            ["mapName"] = mapName,
            ["currentPosition"] = 0,
            ["eventId"] = eventId,
            ["turnNumber"] = 0,
            ["currentBonuses"] = new JsonArray(),
            ["nodes"] = nodes,
            ["collectedLoot"] = new JsonArray(),
            ["encounterHistory"] = new JsonObject(),
            ["TotalPrizes"] = new JsonArray(),
        };
        // The run's seed: each wave is fought from a seed worked out of it, on the device and again here.
        horde[HordeSeed] = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);
        player["hordeState"] = horde;
        // The squad the run is fought with, kept beside the run (not in it) with each fought wave's inputs.
        player[ReplayKey] = new JsonObject
        {
            ["squad"] = (players.LoadDeck(account, context)["squad"] as JsonObject)?.DeepClone(),
            ["waves"] = new JsonArray(),
        };
        players.SavePlayer(account, context, player);
        return new JsonObject { ["horde"] = horde.DeepClone() };
    }

    // An event horde's entry: the event script's cost for the map, taken from the wallet.
    private string? ChargeEntry(JsonObject player, Dictionary<string, JsonNode?> eventComponent, string eventId, string mapName)
    {
        string? script = DevEventSchedule.Text(eventComponent, "eventScript");
        if (Content.ComponentOf(script, "EventScript")?["Maps"]?[mapName] is not JsonObject entry)
            return "The map " + mapName + " is not a map of " + eventId;
        string? currency = (string?)entry["CostCurrency"];
        double cost = Math.Round(BatchArgs.Number(entry, "CostAmount") ?? 0);
        if (currency is null || cost <= 0)
            return null;
        double held = PlayerStore.Wallet(player, currency);
        if (held < cost)
            return "Not enough " + currency;
        PlayerStore.SetWallet(player, currency, held - cost);
        return null;
    }

    private static int LastIndex(JsonObject horde) => Math.Max(((horde["nodes"] as JsonArray)?.Count ?? 1) - 1, 0);

    private static JsonObject? NodeAt(JsonObject horde, int index) =>
        horde["nodes"] is JsonArray nodes && index >= 0 && index < nodes.Count ? nodes[index] as JsonObject : null;

    public const string RevivesPaid = "revivesPaid";

    /// <summary>The player's horde run when it stands on a wave, which a paid revive may bring back; else null.</summary>
    public static JsonObject? RunOnWave(JsonObject player) =>
        player["hordeState"] is JsonObject horde
        && (string?)NodeAt(horde, Math.Min((int)PlayerStore.Number(horde, "currentPosition"), LastIndex(horde)))?["type"] == "encounter"
            ? horde : null;

    private static bool IsBreak(JsonObject? node) => (string?)node?["type"] is "rest" or "loot";

    /// <summary>The wave a stored position stands on: fights only, overflow waves counted.</summary>
    public static int WaveNumber(JsonObject horde, int position)
    {
        int last = LastIndex(horde), breaks = 0;
        for (int i = 0; i <= Math.Min(position, last); i++)
            if (IsBreak(NodeAt(horde, i))) breaks++;
        return position + 1 - breaks;
    }

    private JsonObject EndHordeEncounter(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        if (player["hordeState"] is not JsonObject horde)
            return BatchArgs.Refuse("No horde run in progress");
        string eventId = (string?)horde["eventId"] ?? "";
        string? claimed = BatchArgs.Text(args, "eventID");
        if (claimed is not null && claimed != eventId)
            return BatchArgs.Refuse("The horde run in progress belongs to another event");
        bool skirmish = IsSkirmish(eventId);
        var (running, over, eventComponent) = EventState(eventId, context.NowMs);
        var reply = new JsonObject { ["eventActive"] = skirmish || running, ["eventOverTime"] = !skirmish && over };
        if (BatchArgs.Int(args, "roundNumber") is not int round)
            return BatchArgs.Refuse("roundNumber is required");

        int stored = (int)PlayerStore.Number(horde, "currentPosition");
        int last = LastIndex(horde);
        // The device reports the node it closed; past the last node it keeps reporting the last one.
        if (round > Math.Min(stored, last))
        {
            log.LogWarning("endHordeEncounter: account {Account} reported node {Round} ahead of the run at {Stored}.", account.Id, round, stored);
            return BatchArgs.Refuse("The run stands at node " + Math.Min(stored, last) + ", not " + round);
        }
        if (round != Math.Min(stored, last))
        {
            log.LogWarning("endHordeEncounter: account {Account} reported node {Round} while the run stands at {Stored}.", account.Id, round, stored);
            return reply;
        }
        var node = NodeAt(horde, round);
        int wave = WaveNumber(horde, stored);
        bool won = args.ContainsKey("hpUpdates");
        JsonObject? deck = null;
        // A device closes a wave only by winning it (a lost wave ends the run), so a wave is never passed unfought.
        if ((string?)node?["type"] == "encounter" && !won)
        {
            log.LogWarning("endHordeEncounter: account {Account} closed the wave at node {Round} without fighting it.", account.Id, round);
            return BatchArgs.Refuse("The wave at node " + round + " is closed only by winning it");
        }
        if ((string?)node?["type"] == "encounter" && won)
        {
            // A won wave is the server's own fight of it: nothing moves or is paid unless that fight was won too.
            deck = players.LoadDeck(account, context);
            if (ReplayWave(account, player, horde, deck, args, stored, skirmish, GuildDirectory.ActiveRelicsOf(account.Id, context)) is { } refused)
                return BatchArgs.Refuse(refused);
        }
        horde["currentPosition"] = stored + 1;

        switch ((string?)node?["type"])
        {
            case "encounter" when won:
                // The waves this run has been seen to win: a skirmish's end pays only after one.
                horde[WavesWon] = (int)PlayerStore.Number(horde, WavesWon) + 1;
                deck ??= players.LoadDeck(account, context);
                PayWave(player, horde, node!, eventId, skirmish, eventComponent, skirmish ? 1 : InstantChests.Multiplier(Content, deck, eventComponent), reply);
                if (node!["data"] is JsonObject encounter)
                {
                    double liveMod = BatchArgs.Number(settings.Snapshot(), "GLOBAL_MONSTER_XP_MOD") ?? 1;
                    // A horde wave counts no kills on the device, so a claimed kill bonus is never paid.
                    reply["heroes"] = new ServerBattleXp(Content).GrantWonBattle(player, deck, encounter, liveMod, new JsonObject { ["killcounts"] = "{}" }).Heroes;
                    players.SaveDeck(account, context, deck);
                }
                RecordBestWave(player, eventId, skirmish, WaveNumber(horde, stored + 1));
                if (skirmish && round == last && OverflowChestDue(horde, wave) is { } chest)
                {
                    Collect(player, horde, chest);
                    reply["overflowLoot"] = chest.DeepClone();
                }
                break;
            case "loot" when stored <= last && node!["data"] is JsonObject chestData:
                // An event run's chest is paid here and nowhere else: the device takes the wallet it left.
                Collect(player, horde, chestData, skirmish ? null : reply);
                break;
        }
        // Arriving at a rest area: the last one's bonuses end and its first bonus is free.
        if (stored + 1 <= last && NodeAt(horde, stored + 1) is { } next && (string?)next["type"] == "rest")
        {
            var free = new JsonArray();
            if ((next["data"]?["bonuses"] as JsonArray)?.FirstOrDefault() is JsonNode first)
                free.Add(first.DeepClone());
            horde["currentBonuses"] = free;
        }
        players.SavePlayer(account, context, player);
        return reply;
    }

    /// <summary>
    /// Fights the run again up to the reported wave from the run's seed, the stored waves' inputs and this report's.
    /// Null when the replay won the wave as claimed: the wave joins the stored ones and the run keeps the replay's
    /// mana and turn count. Else why the report is refused, with nothing changed.
    /// </summary>
    private string? ReplayWave(DevAccount account, JsonObject player, JsonObject horde, JsonObject deck, JsonObject args, int position, bool skirmish,
        IReadOnlyList<string> relics)
    {
        if (BattleInput.Parse(args["battleInputs"]) is not { } inputs)
            return "battleInputs is required: the moves of the wave";
        // The wave's capture items must be the player's; they are taken with the wave.
        var items = CaptureItems.Spent(inputs);
        if (CaptureItems.Missing(players.Content, player, items) is { } missing)
            return "The reported wave at node " + position + " spent " + missing + ", which the player does not hold";
        if (player[ReplayKey] is not JsonObject record || record["squad"] is not JsonObject squad || BatchArgs.Int(horde, HordeSeed) is null)
            return "The run keeps no record to fight its waves again: start it again";
        if (HordeReplayRecord.Waves(record) is not { } waves)
            return "The run's record of its waves does not read: start it again";
        var levels = HordeReplayRecord.LevelsOf(squad, deck);
        var bonuses = HordeReplayRecord.Bonuses(horde["currentBonuses"]);
        // A device that started again mid-run fights on in a new battle, from the damage the server's fight left.
        bool fresh = waves.Count > 0 && BatchArgs.Int(args, "battleWave") == 1;
        // The revives the player paid for while this wave was fought; its replay takes no more.
        int revives = BatchArgs.Int(horde, RevivesPaid) ?? 0;
        waves.Add(new HordeWaveRecord(position, bonuses, levels, inputs, fresh, revives));
        double captureMod = BatchArgs.Number(settings.Snapshot(), "GLOBAL_CAPTURE_CHANCE_MOD") ?? 1;
        var replay = Replay.PlayHorde(horde, squad, waves, skirmish, captureMod, PlayerStore.Wallet(player, "e_resource_mana_capacity"), relics);
        string? mismatch = replay.Last.Error is { } error ? "does not replay: " + error
            : !replay.Last.Won ? "was lost, not won"
            : KillsMismatch(args, replay.Last);
        if (mismatch is not null)
        {
            log.LogWarning("endHordeEncounter: account {Account}'s wave at node {Position} {Mismatch}.", account.Id, position, mismatch);
            return "The reported wave at node " + position + " " + mismatch;
        }
        CaptureItems.Take(player, items);
        if (record["waves"] is not JsonArray list)
            record["waves"] = list = new JsonArray();
        list.Add(new JsonObject
        {
            ["position"] = position,
            ["bonuses"] = new JsonArray(bonuses.Select(b => (JsonNode?)b).ToArray()),
            ["levels"] = levels.DeepClone(),
            ["inputs"] = BattleInput.ToJson(inputs),
            ["fresh"] = fresh,
            ["revives"] = revives,
        });
        horde.Remove(RevivesPaid);
        var damage = new JsonObject();
        foreach (var (id, d) in replay.Damage ?? new Dictionary<string, int>())
            damage[id] = d;
        horde["squadDamage"] = damage;
        horde["playerMana"] = replay.PlayerMana;
        horde["manaInc"] = replay.ManaInc;
        horde["turnNumber"] = replay.TurnNumber;
        return null;
    }

    // The kills the report claims against the replay's, fighter by fighter.
    private static string? KillsMismatch(JsonObject args, BattleReplayOutcome replay)
    {
        var claimed = BatchArgs.JsonText(args, "killcounts") as JsonObject ?? new JsonObject();
        foreach (var (id, kills) in replay.Kills)
        {
            int k = claimed[id] is JsonValue v && v.TryGetValue(out double d) ? (int)d : 0;
            if (k != kills) return "claims " + k + " kills for " + id + ", which made " + kills;
        }
        return null;
    }

    // A won wave's loot from the stored node, as the device grants it: experience is the heroes' and coins are not
    // paid; the rest goes to the wallet, raised by the squad's event bonus and the wisps bought.
    // The reply carries what the device then holds: the wallet's amounts of what was paid, and the event's totals.
    private void PayWave(JsonObject player, JsonObject horde, JsonObject node, string eventId, bool skirmish, Dictionary<string, JsonNode?> eventComponent,
        double eventMultiplier, JsonObject reply)
    {
        var wallet = new JsonObject();
        var wisps = new List<double>();
        foreach (var bonus in (horde["currentBonuses"] as JsonArray ?? []).Select(b => (string?)b))
            if (Content.ComponentOf(bonus, "HordeBonusBuff") is { } c && (string?)c["ValueType"] == WispCount)
                wisps.Add(BatchArgs.Number(c, "Value") ?? 0);
        double multiplier = EventBonus.HordeLoot(eventMultiplier, wisps);
        string? currency = skirmish ? null : DevEventSchedule.Text(eventComponent, "eventCurrency");
        double earned = 0;
        foreach (var grant in (node["data"]?["loot"] as JsonArray ?? []).OfType<JsonObject>())
        {
            string? resource = (string?)grant["EntityTemplateId"];
            double quantity = BatchArgs.Number(grant, "Quantity") ?? 0;
            if (resource is null or Xp or PveBattleReportHandler.Coin || quantity <= 0 || (string?)grant["GrantType"] != "ResourceGrant")
                continue;
            quantity = RunGrants.Give(Content, player, resource, quantity * multiplier);
            wallet[resource] = PlayerStore.Wallet(player, resource);
            if (resource == currency) earned += quantity;
        }
        if (wallet.Count > 0) reply["wallet"] = wallet;
        if (earned > 0 && EventExtra(player, eventId) is { } extra)
        {
            double before = PlayerStore.Number(extra, "totalCurrencyEarned");
            extra["totalCurrencyEarned"] = before + earned;
            // The run's own earnings, and the best of the event's runs.
            double run = PlayerStore.Number(horde, RunCurrencyEarned) + earned;
            horde[RunCurrencyEarned] = run;
            if (run > PlayerStore.Number(extra, EventBoard.BestRun)) extra[EventBoard.BestRun] = run;
            PayThresholds(player, horde, DevEventSchedule.Text(eventComponent, "currencyTotalRewards"), before, before + earned);
            reply[EventBoard.TotalEarned] = before + earned;
            reply[EventBoard.BestRun] = PlayerStore.Number(extra, EventBoard.BestRun);
            reply[RunCurrencyEarned] = run;
        }
    }

    // The event's total-currency table: every threshold n with before < n <= after pays its reward once.
    private void PayThresholds(JsonObject player, JsonObject horde, string? table, double before, double after)
    {
        if (Content.ComponentOf(table, "StreakRewards")?["Rewards"] is not JsonObject rows)
            return;
        foreach (var (key, row) in rows)
        {
            if (!double.TryParse(key, NumberStyles.Float, CultureInfo.InvariantCulture, out double threshold) || threshold <= before || threshold > after)
                continue;
            if (row?["Grant"] is not JsonObject grant)
                continue;
            var p = grant["Params"] as JsonObject ?? grant;
            string? resource = (string?)p["EntityTemplateId"];
            double quantity = BatchArgs.Number(p, "Quantity") ?? 0;
            if ((string?)grant["GrantType"] == "ResourceGrant" && resource is not null && quantity > 0)
                RunGrants.Give(Content, player, resource, quantity);
            if (horde["TotalPrizes"] is not JsonArray prizes)
                horde["TotalPrizes"] = prizes = new JsonArray();
            prizes.Add(grant.DeepClone());
        }
    }

    private static JsonObject? EventExtra(JsonObject player, string eventId)
    {
        if (player["events"]?[eventId] is not JsonObject record)
            return null;
        if (record["extraData"] is not JsonObject extra)
            record["extraData"] = extra = new JsonObject();
        return extra;
    }

    private static void RecordBestWave(JsonObject player, string eventId, bool skirmish, int reached)
    {
        if (skirmish || EventExtra(player, eventId) is not { } extra)
            return;
        if (reached > PlayerStore.Number(extra, "bestRoundStreak"))
            extra["bestRoundStreak"] = reached;
    }

    // A skirmish pays a chest every so many waves past its last node: the map's own rewards in it.
    private JsonObject? OverflowChestDue(JsonObject horde, int wonWave)
    {
        var map = Content.ComponentOf((string?)horde["mapName"], "Map");
        int every = (int)(BatchArgs.Number(map ?? new JsonObject(), "DeathWaveRewardFreq") ?? 0);
        if (every <= 0 || wonWave % every != 0)
            return null;
        return new JsonObject
        {
            ["details"] = new JsonObject { ["EntityTemplateId"] = OverflowChest },
            ["loot"] = (map?["grants"] as JsonArray ?? []).DeepClone(),
        };
    }

    // A chest of the run: kept in the run's collected loot and paid into the wallet; the reply, where one is given,
    // carries the wallet's amounts of what was paid.
    private void Collect(JsonObject player, JsonObject horde, JsonObject chest, JsonObject? reply = null)
    {
        if (horde["collectedLoot"] is not JsonArray collected)
            horde["collectedLoot"] = collected = new JsonArray();
        collected.Add(chest.DeepClone());
        foreach (var grant in (chest["loot"] as JsonArray ?? []).OfType<JsonObject>())
        {
            string? resource = (string?)grant["EntityTemplateId"];
            double quantity = BatchArgs.Number(grant, "Quantity") ?? 0;
            if (resource is null || resource == Xp || quantity <= 0 || (string?)grant["GrantType"] != "ResourceGrant")
                continue;
            RunGrants.Give(Content, player, resource, quantity);
            if (reply is null) continue;
            if (reply["wallet"] is not JsonObject wallet) reply["wallet"] = wallet = new JsonObject();
            wallet[resource] = PlayerStore.Wallet(player, resource);
        }
    }

    private JsonObject EndHorde(DevAccount account, JsonObject args, BatchCallContext context)
    {
        // This call spells its key "EventID"; the other horde calls say "eventID". Both are taken.
        string? eventId = BatchArgs.Text(args, "EventID") ?? BatchArgs.Text(args, "eventID");
        var player = players.LoadPlayer(account, context);
        if (player["hordeState"] is not JsonObject horde)
            return new JsonObject();
        string runEvent = (string?)horde["eventId"] ?? "";
        if (eventId is not null && runEvent != eventId)
            return BatchArgs.Refuse("The horde run in progress belongs to another event");
        // A lost event run loses the event currency it carried; a skirmish leaves the wallet alone.
        if (!IsSkirmish(runEvent) && DevEventSchedule.Text(EventState(runEvent, context.NowMs).Events, "eventCurrency") is { } currency)
            PlayerStore.SetWallet(player, currency, 0);
        // A skirmish ends with its map's completion rewards, which its end sequence shows, once it has won a wave; one
        // ended before any wave was won pays nothing. No counters move.
        if (IsSkirmish(runEvent) && PlayerStore.Number(horde, WavesWon) >= 1)
        {
            int level = RunGrants.CommanderLevel(players.LoadDeck(account, context));
            var economy = new ServerEconomy(Content);
            foreach (var grant in (Content.ComponentOf((string?)horde["mapName"], "Map")?["grants"] as JsonArray ?? []).OfType<JsonObject>())
                if ((string?)grant["GrantType"] == "ResourceGrant" && (string?)(grant["Params"] as JsonObject ?? grant)["EntityTemplateId"] is { Length: > 0 } id)
                    RunGrants.Give(Content, player, id, RunGrants.Amount(grant, economy.Held(player, id), level));
        }
        else if (IsSkirmish(runEvent))
            log.LogInformation("endHorde: account {Account} ended its skirmish on {Map} before winning a wave; nothing is paid.", account.Id, (string?)horde["mapName"]);
        // The squad's health is the device's (the call refills it there); the server keeps none to refill.
        player.Remove("hordeState");
        player.Remove(ReplayKey);
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    private JsonObject PurchaseBuff(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? buff = BatchArgs.Text(args, "buffEntityID");
        if (!BatchArgs.IsId(buff))
            return BatchArgs.Refuse("buffEntityID is required");
        var bonus = Content.Component(buff!, "HordeBonusBuff");
        if (bonus.Count == 0)
            return BatchArgs.Refuse("Unknown horde bonus " + buff);
        double cost = DevEventSchedule.Number(bonus, "GemCost");
        var player = players.LoadPlayer(account, context);
        if (player["hordeState"] is not JsonObject horde)
            return BatchArgs.Refuse("No horde run in progress");
        var node = NodeAt(horde, Math.Min((int)PlayerStore.Number(horde, "currentPosition"), LastIndex(horde)));
        bool offered = (string?)node?["type"] == "rest" && (node?["data"]?["bonuses"] as JsonArray ?? []).Any(b => (string?)b == buff);
        if (!offered)
            return BatchArgs.Refuse("The bonus " + buff + " is not offered here");
        if (horde["currentBonuses"] is not JsonArray inForce)
            horde["currentBonuses"] = inForce = new JsonArray();
        if (inForce.Any(b => (string?)b == buff))
            return BatchArgs.Refuse("The bonus " + buff + " is in force already");
        double gems = PlayerStore.Wallet(player, Gems);
        if (gems < cost)
            return BatchArgs.Refuse("Not enough gems for " + buff);
        PlayerStore.SetWallet(player, Gems, gems - cost);
        inForce.Add(buff);
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }
}
