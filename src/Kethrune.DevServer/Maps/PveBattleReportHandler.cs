using System.Text.Json.Nodes;
using Kethrune.Rules;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Events;
using Kethrune.DevServer.Guilds;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// "BattleService"/"reportPveResults": the end of a map battle on a node of the account's run. A win pays once per
/// node, from the server's records only: the node's loot into the wallet, and each squad hero's experience by the
/// battle formula against the node's own foes, with the live experience multiplier of this server. The client's
/// figures are never taken; its kill counts only say who struck the blows, never more kills than the node had foes.
/// Coins and crystals carry the VIP share while VIP is active. A commander's level-ups give what they give on the
/// device: premium gems and full energy. Each foe's card drop, chosen when the run was laid out, joins the bench. The battle itself is fought again here from the report's seed and the
/// player's inputs; a report whose outcome, kills or captures are not the replay's is refused and changes nothing.
/// </summary>
internal sealed class PveBattleReportHandler(PlayerStore players, DevLiveSettings settings, ServerVipTable vip, ILogger log) : IBatchHandler
{
    public const string Coin = "e_resource_coin", Xp = "e_resource_xp", Premium = "e_resource_premiumgem";
    public const string Energy = "e_resource_energy", PvpEnergy = "e_resource_pvp_energy";

    public string Service => "BattleService";
    public string Method => "reportPveResults";
    public BatchChannels Channels => BatchChannels.Write;

    private ServerBattleReplay? _replay;
    private ServerBattleReplay Replay => _replay ??= new ServerBattleReplay(ServerBattleRules.Of(players.Content));

    public JsonObject? Handle(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var run = MapRuns.Load(account, context);
        if (run is null)
            return BatchArgs.Refuse("No map in progress");
        if (BatchArgs.Int(args, "positionX") is not int x || BatchArgs.Int(args, "positionY") is not int y)
            return BatchArgs.Refuse("positionX and positionY are required");
        string key = MapRunNodes.Key(x, y);
        var node = MapRunNodes.At(run, x, y);
        if (node is null || (string?)node["type"] != MapRunNodes.Encounter || node["data"] is not JsonObject encounter)
            return BatchArgs.Refuse("No encounter at " + key);
        if (BatchArgs.Bool(node, MapRunNodes.Won) == true)
        {
            log.LogWarning("reportPveResults: account {Account} reported the won battle at {Node} again.", account.Id, key);
            return BatchArgs.Refuse("The battle at " + key + " has been paid");
        }
        // Only the battle begun where the run stands, and not reported yet, has a result to take.
        if (MapRunNodes.Position(run) != (x, y) || (string?)run[MapRunNodes.BattleBegun] != key)
        {
            log.LogWarning("reportPveResults: account {Account} reported a battle at {Node} that was not begun there.", account.Id, key);
            return BatchArgs.Refuse("The battle at " + key + " was never begun");
        }
        var player = players.LoadPlayer(account, context);
        var deck = players.LoadDeck(account, context);
        // The battle's seed is the server's: worked out from the run's seed and the battles begun on the node.
        if (ServerBattleReplay.SeedOf(run, key) is not int seed)
            return BatchArgs.Refuse("The run has no seed: start the map again");
        if (BatchArgs.Int(args, "battleSeed") is int claimedSeed && claimedSeed != seed)
        {
            log.LogWarning("reportPveResults: account {Account} fought the battle at {Node} from a seed of its own.", account.Id, key);
            return BatchArgs.Refuse("The battle at " + key + " was not fought from its run's seed");
        }
        if (BattleInput.Parse(args["battleInputs"]) is not { } inputs)
            return BatchArgs.Refuse("battleInputs is required: the moves of the battle");
        // The capture items the battle spent must be the player's; they are taken with the report.
        var items = CaptureItems.Spent(inputs);
        if (CaptureItems.Missing(players.Content, player, items) is { } missing)
        {
            log.LogWarning("reportPveResults: account {Account}'s battle at {Node} spent {Item} it does not hold.", account.Id, key, missing);
            return BatchArgs.Refuse("The battle at " + key + " spent " + missing + ", which the player does not hold");
        }
        double captureMod = BatchArgs.Number(settings.Snapshot(), "GLOBAL_CAPTURE_CHANCE_MOD") ?? 1;
        var replay = Replay.PlayBegun(run, player, deck, inputs, captureMod, GuildDirectory.ActiveRelicsOf(account.Id, context));
        if (replay.Error is { } error)
        {
            log.LogWarning("reportPveResults: account {Account}'s battle at {Node} does not replay: {Error}", account.Id, key, error);
            return BatchArgs.Refuse("The battle at " + key + " does not replay: " + error);
        }
        if (Mismatch(args, replay) is { } mismatch)
        {
            log.LogWarning("reportPveResults: account {Account} reported the battle at {Node} with {Mismatch}.", account.Id, key, mismatch);
            return BatchArgs.Refuse("The reported result of the battle at " + key + " is not the battle's: " + mismatch);
        }
        run.Remove(MapRunNodes.BattleBegun);
        run.Remove(MapRunNodes.RevivesPaid);
        CaptureItems.Take(player, items);
        // What a steal took is the player's whether the battle was won or lost, as the blow granted it on the device.
        var stolen = new JsonObject();
        foreach (var (resource, quantity) in replay.Stolen)
        {
            if (quantity <= 0 || resource == Xp) continue;
            double given = RunGrants.Give(players.Content, player, resource, quantity);
            stolen[resource] = (stolen[resource] is JsonValue v && v.TryGetValue(out double had) ? had : 0) + given;
        }
        if (stolen.Count > 0) players.SavePlayer(account, context, player);
        if (!replay.Won)
        {
            if (items.Count > 0) players.SavePlayer(account, context, player);
            // A lost battle ends the run, as it does on the device: nothing of it is walked, fought or paid again.
            MapRuns.Close(account, context, run);
            return new JsonObject();
        }
        node[MapRunNodes.Won] = true;
        node["visited"] = true;
        if (BatchArgs.Bool(encounter, "IsBossFight") == true)
            run["defeatedBoss"] = true;

        MapCaptures.Take(run, node, encounter, replay.Captured, log, account.Id, RosterRoom(player, deck));
        var loot = (encounter["loot"] as JsonArray)?.OfType<JsonObject>().ToList() ?? [];
        // On a map of a running event the event's currency comes with the squad's bonus, as the poster and the victory show it.
        var linked = InstantChests.LinkedEvent(players.Content, player, (string?)run["mapName"]);
        double eventBonus = linked is { } ev ? InstantChests.Multiplier(players.Content, deck, ev.Events) : 1;
        string? eventCurrency = linked is { } e1 ? DevEventSchedule.Text(e1.Events, "eventCurrency") : null;
        string? entryKey = linked is { } e2 ? DevEventSchedule.Text(e2.Events, "entryKey") : null;
        var paid = new JsonObject();
        foreach (var grant in loot)
        {
            string? resource = (string?)grant["EntityTemplateId"];
            double quantity = BatchArgs.Number(grant, "Quantity") ?? 0;
            // Experience goes to the heroes, never into the wallet.
            if (resource is null || resource == Xp || quantity <= 0 || (string?)grant["GrantType"] != "ResourceGrant" || paid.ContainsKey(resource))
                continue;
            // Coins and crystals carry the VIP share the victory shows.
            if (VipField(resource) is string field) quantity = vip.WithBonus(player, context.NowMs, settings.Snapshot(), field, quantity);
            else if (resource == entryKey) quantity = EventBonus.Bounty(quantity, eventBonus);
            else if (resource == eventCurrency) quantity = EventBonus.EventCurrency(quantity, eventBonus);
            paid[resource] = RunGrants.Give(players.Content, player, resource, quantity);
        }

        bool freeRoam = BatchArgs.Text(players.Content.ComponentOf((string?)run["mapName"], "Map") ?? new JsonObject(), "MapType") == MapRunClock.TimedMapType;
        var drops = FoeDrops.Grant(encounter, deck, players.Content, freeRoam);

        double liveMod = BatchArgs.Number(settings.Snapshot(), "GLOBAL_MONSTER_XP_MOD") ?? 1;
        // The kill bonus goes by the replay's kills.
        var kills = new JsonObject();
        foreach (var (id, k) in replay.Kills)
            kills[id] = k;
        var levelsBefore = SquadLevels(deck);
        var relics = Guilds.GuildRecord.Of(account, context)?.List("activerelics").Select(r => (string?)r).OfType<string>().ToList();
        var granted = new ServerBattleXp(players.Content).GrantWonBattle(player, deck, encounter, liveMod, new JsonObject { ["killcounts"] = kills.ToJsonString() }, relics);
        // The run goes on with the wounds the battle left, and a hero that levelled up rises at full health, as on the device.
        var wounds = new Dictionary<string, int>(replay.Damage, StringComparer.Ordinal);
        foreach (var (id, level) in SquadLevels(deck))
            if (level > levelsBefore.GetValueOrDefault(id, level)) wounds.Remove(id);
        MapRunSquad.SetDamage(run, wounds);
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        MapRuns.Save(account, context, run);
        // The device shows and applies these: what the wallet holds of each paid resource, and where each hero stands.
        var wallet = new JsonObject();
        foreach (var (resource, _) in paid)
            wallet[resource] = PlayerStore.Wallet(player, resource);
        foreach (var resource in new[] { Premium, Energy, PvpEnergy })
            wallet[resource] = PlayerStore.Wallet(player, resource);
        return new JsonObject { ["paid"] = paid, ["xp"] = granted.Xp, ["heroes"] = granted.Heroes, ["wallet"] = wallet, ["stolen"] = stolen, ["drops"] = drops };
    }

    // What the report claims against what the replay found: the outcome, every fighter's kills, the captures.
    private static string? Mismatch(JsonObject args, BattleReplayOutcome replay)
    {
        bool won = BatchArgs.Bool(args, "playerWon") == true;
        if (won != replay.Won)
            return "a " + (won ? "win" : "loss") + " claimed for a " + (replay.Won ? "win" : "loss");
        var claimed = BatchArgs.JsonText(args, "killcounts") as JsonObject ?? new JsonObject();
        foreach (var (id, kills) in replay.Kills)
        {
            int k = claimed[id] is JsonValue v && v.TryGetValue(out double d) ? (int)d : 0;
            if (k != kills)
                return "kill count " + k + " for " + id + ", which made " + kills;
        }
        var captured = (args["capturedEnemyIds"] as JsonArray)?.Select(n => n is JsonValue v && v.TryGetValue(out string? s) ? s : "").Order(StringComparer.Ordinal).ToList() ?? [];
        if (!captured.SequenceEqual(replay.Captured.Order(StringComparer.Ordinal)))
            return "captures [" + string.Join(",", captured) + "] where the battle had [" + string.Join(",", replay.Captured) + "]";
        return null;
    }

    private static Dictionary<string, int> SquadLevels(JsonObject deck) =>
        ((deck["squad"]?["cards"] as JsonArray)?.OfType<JsonObject>() ?? [])
        .Where(c => (string?)c["id"] is not null)
        .GroupBy(c => (string)c["id"]!, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => ServerBattleXp.StoredLevel(g.Last()), StringComparer.Ordinal);

    // Room left in the hero library for captures: its capacity less the cards held.
    private static int RosterRoom(JsonObject player, JsonObject deck) =>
        (int)Math.Max(0, PlayerStore.Wallet(player, "e_resource_library_capacity") - DeckCards.All(deck).Count());

    private static string? VipField(string resource) => resource switch
    {
        Coin => "goldBonus",
        "e_resource_xp_crystal" => "essenceBonus",
        _ => null,
    };
}
