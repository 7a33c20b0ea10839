using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Guilds;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Social;

namespace Kethrune.DevServer.Events;

/// <summary>
/// "EventsService": the active events of the content on the server's clock, each account's event records
/// (joined, rejoined for a new run, marked over, dropped once the event is gone), the event boards and the
/// bounty missions. The server keeps the records; the client's own copy follows from its replies.
/// </summary>
internal sealed class EventsServiceHandlers(PlayerStore players, ILogger log)
{
    public const string Service = "EventsService";
    public const string BaseEvent = DevEventSchedule.BaseEvent;

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "getActiveEvents", GetActiveEvents, BatchChannels.Both);
        registry.Register(Service, "getEventLeaderboard", GetLeaderboard);
        registry.Register(Service, "getGuildEventLeaderboard", GetGuildLeaderboard);
        registry.Register(Service, "SetupNextBountyMission", SetupNextBountyMission);
        registry.Register(Service, "settleEventRun", SettleEventRun);
    }

    /// <summary>The content's event templates (tag "worldEvents", not abstract, not the base) with their events component.</summary>
    public IEnumerable<(string Id, Dictionary<string, JsonNode?> Events)> EventTemplates() => EventTemplatesOf(players.Content);

    /// <summary>The content's events: every "worldEvents" template that is not abstract, with its "Events" component.</summary>
    public static IEnumerable<(string Id, Dictionary<string, JsonNode?> Events)> EventTemplatesOf(DevGameContent content) => DevEventSchedule.Templates(content);

    private JsonObject GetActiveEvents(DevAccount account, JsonObject args, BatchCallContext context)
    {
        long now = context.NowMs;
        // The residents' scores first, so the boards the player is shown and ranked on hold them.
        Residents.ResidentEvents.Advance(context, players.Content, EventTemplates());
        var player = players.LoadPlayer(account, context);
        // A run the player took part in that has ended pays its prizes before anything is joined again.
        var deck = players.LoadDeck(account, context);
        var made = (Cards: new List<JsonObject>(), Resources: new HashSet<string>(StringComparer.Ordinal));
        bool ended = EventPrizes.SettleEnded(players.Content, player, deck, EventTemplates(), now, figure => EventPrizes.PlaceOf(context, figure, account.Id), made).Count > 0;
        // A guild's ended run pays its member prizes here too, into the same reply.
        ended |= GuildBoardPrizes.SettleFor(players.Content, account, player, deck, context, log, made);
        if (ended)
            players.SaveDeck(account, context, deck);
        if (player["events"] is not JsonObject records)
            player["events"] = records = new JsonObject();
        var active = new JsonObject();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, events) in EventTemplates())
        {
            if (DevEventSchedule.Current(events, now) is not { } run)
                continue;
            listed.Add(id);
            bool mini = events.TryGetValue("miniEvent", out var m) && m is JsonValue mv && mv.TryGetValue(out bool b) && b;
            active[id] = DevEventSchedule.Record(id, run, now, mini).ToJsonString();
            var record = records[id] as JsonObject;
            double started = record is null ? double.NaN : PlayerStore.Number(record, "time_started");
            if (run.IsOver(now))
            {
                if (record is not null)
                    record["status"] = "over";
                continue;
            }
            if (record is null || started < run.StartMs)
            {
                var joined = new JsonObject { ["status"] = "active", ["time_started"] = now, ["extraData"] = StartingExtraData(events) };
                if (mini)
                    joined["miniEvent"] = true;
                records[id] = joined;
                StartLedger(player, events);
            }
        }
        foreach (var id in records.Select(r => r.Key).Where(k => !listed.Contains(k)).ToList())
            records.Remove(id);
        players.SavePlayer(account, context, player);
        var reply = new JsonObject
        {
            ["activeEvents"] = active,
            ["playerEvents"] = records.DeepClone(),
            ["serverTime"] = now,
        };
        // Prizes of a run that ended while the game runs reach it with this reply, not only at the next start.
        if (ended)
        {
            reply["wallet"] = new ServerEconomy(players.Content).WalletOf(player, made.Resources);
            reply["cards"] = new JsonArray(made.Cards.Select(c => (JsonNode)c.DeepClone()).ToArray());
            reply[EventPrizes.EscrowKey] = player[EventPrizes.EscrowKey]?.DeepClone();
        }
        // The ended runs' results, a run that paid no prize too, for the results screen of a game that stays open.
        if (player[EventPrizes.ResultsKey] is JsonObject results)
            reply[EventPrizes.ResultsKey] = results.DeepClone();
        return reply;
    }

    // A run's ledger starts empty: the event's currency belongs to one run, as its prize marks do, so a threshold
    // paid in the last run is not paid again from what was carried over. A guild's currency is the guild's.
    private void StartLedger(JsonObject player, Dictionary<string, JsonNode?> events)
    {
        if (DevEventSchedule.Text(events, "eventType") == "guild" || DevEventSchedule.Text(events, "eventCurrency") is not { } currency) return;
        if (PlayerStore.Wallet(player, currency) != 0) PlayerStore.SetWallet(player, currency, 0);
    }

    // A bounty event starts its player on the first of its missions.
    private static JsonObject StartingExtraData(Dictionary<string, JsonNode?> events)
    {
        var extra = new JsonObject();
        if (DevEventSchedule.Text(events, "eventType") == "bounty" && Missions(events).FirstOrDefault() is string first)
            extra["currentMission"] = first;
        return extra;
    }

    private static List<string> Missions(Dictionary<string, JsonNode?> events)
    {
        var list = new List<string>();
        if (DevEventSchedule.Text(events, "linkedMission") is string linked)
            list.Add(linked);
        if (events.TryGetValue("missionList", out var node) && node is JsonArray missions)
            list.AddRange(missions.OfType<JsonValue>().Select(v => v.ToString()).Where(s => !list.Contains(s)));
        return list;
    }

    private JsonObject GetLeaderboard(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? board = BatchArgs.Text(args, "LeaderBoardName");
        int? number = BatchArgs.Int(args, "BoardNum");
        if (!BatchArgs.IsId(board) || number is not (1 or 2))
            return BatchArgs.Refuse("LeaderBoardName and a BoardNum of 1 or 2 are required");
        // The board ranks the figure it names among the accounts taking part in the event's run, residents too.
        Residents.ResidentEvents.Advance(context, players.Content, EventTemplates());
        players.LoadPlayer(account, context);
        EventBoard.Figure? figure = null;
        foreach (var (id, events) in EventTemplates())
        {
            string? name = DevEventSchedule.Text(events, number == 1 ? "leaderboard1" : "leaderboard2");
            if (name is null || !board!.StartsWith(name, StringComparison.Ordinal))
                continue;
            figure = EventBoard.FigureOf(id, events, number!.Value, context.NowMs);
            break;
        }
        var top = EventBoard.Top(context, figure, EventBoard.TopCount);
        var (mine, total) = EventBoard.Place(context, figure, account.Id);
        var targets = new JsonArray();
        foreach (var row in top)
            targets.Add(new JsonArray(row.Name, row.Score, row.Rank));
        // The caller's own row, when it is below the top, rides in the neighbourhood.
        var neighbors = new JsonArray();
        if (mine is not null && !top.Any(r => r.AccountId == account.Id)) neighbors.Add(new JsonArray(mine.Name, mine.Score, mine.Rank));
        // Each listed player's public profile, for the row's portrait and level.
        var blobs = new JsonObject();
        foreach (var row in mine is null ? top : top.Append(mine))
        {
            string key = row.AccountId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!blobs.ContainsKey(key) && DevAccounts.ReadById(context.Connection, row.AccountId, context.Transaction) is { } other)
                blobs[key] = SocialServiceHandlers.PublicProfile(players, other, context);
        }
        return new JsonObject
        {
            ["targets"] = targets,
            ["neighbors"] = neighbors,
            ["rank"] = mine?.Rank ?? 0,
            ["totalCount"] = new JsonArray(total),
            ["socialBlobs"] = blobs,
            ["boardNumber"] = number,
        };
    }

    /// <summary>
    /// A guild event's board: the guilds ranked by what their members won for the event's run, from the guilds' own
    /// records as the database indexes them; the rows name guild ids, "guildInfos" carries each guild's digest, "rank" is the caller's guild's.
    /// </summary>
    private JsonObject GetGuildLeaderboard(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? board = BatchArgs.Text(args, "LeaderBoardName");
        int? number = BatchArgs.Int(args, "BoardNum");
        if (!BatchArgs.IsId(board) || number is not (1 or 2))
            return BatchArgs.Refuse("LeaderBoardName and a BoardNum of 1 or 2 are required");
        long now = context.NowMs;
        string? eventId = null;
        double runStart = 0;
        foreach (var (id, events) in EventTemplates())
        {
            string? name = DevEventSchedule.Text(events, number == 1 ? "leaderboard1" : "leaderboard2");
            if (DevEventSchedule.Text(events, "eventType") != "guild" || name is null || !board!.StartsWith(name, StringComparison.Ordinal)
                || DevEventSchedule.Current(events, now) is not { } run)
                continue;
            eventId = id;
            runStart = run.StartMs;
            break;
        }
        long? mine = GuildDirectory.GuildIdOf(account.Id, context);
        var targets = new JsonArray();
        var neighbors = new JsonArray();
        var infos = new JsonObject();
        int myRank = 0, total = 0;
        if (eventId is not null)
        {
            void Add(JsonArray list, long guildId, double score, int rank)
            {
                string key = GuildRecord.Key(guildId);
                list.Add(new JsonArray(key, score, rank));
                if (GuildDirectory.Digest(guildId, context) is { } digest) infos[key.ToUpperInvariant()] = digest;
            }
            var top = GuildEventBoard.Top(context, eventId, runStart, EventBoard.TopCount);
            total = GuildEventBoard.Count(context, eventId, runStart);
            int rank = 0;
            for (int i = 0; i < top.Count; i++)
            {
                rank = i > 0 && top[i].Score == top[i - 1].Score ? rank : i + 1;
                if (top[i].GuildId == mine) myRank = rank;
                Add(targets, top[i].GuildId, top[i].Score, rank);
            }
            // The caller's guild, when it is below the top, rides in the neighbourhood.
            if (mine is long own && myRank == 0 && GuildEventBoard.ScoreOf(context, eventId, runStart, own) is var score and > 0)
            {
                (myRank, _) = GuildEventBoard.Place(context, eventId, runStart, own, score);
                Add(neighbors, own, score, myRank);
            }
        }
        return new JsonObject
        {
            ["targets"] = targets,
            ["neighbors"] = neighbors,
            ["rank"] = myRank,
            ["totalCount"] = new JsonArray(total),
            ["socialBlobs"] = new JsonObject(),
            ["guildInfos"] = infos,
            ["boardNumber"] = number,
        };
    }

    private JsonObject SetupNextBountyMission(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? eventId = BatchArgs.Text(args, "eventID");
        if (!BatchArgs.IsId(eventId))
            return BatchArgs.Refuse("eventID is required");
        var found = EventTemplates().FirstOrDefault(e => e.Id == eventId);
        if (found.Id is null || DevEventSchedule.Current(found.Events, context.NowMs) is not { } run || run.IsOver(context.NowMs))
            return BatchArgs.Refuse("No running event " + eventId);
        var missions = Missions(found.Events);
        if (missions.Count == 0)
            return BatchArgs.Refuse(eventId + " has no missions");
        var player = players.LoadPlayer(account, context);
        if (player["events"]?[eventId!] is not JsonObject record || (string?)record["status"] != "active")
            return BatchArgs.Refuse("Not taking part in " + eventId);
        if (record["extraData"] is not JsonObject extra)
            record["extraData"] = extra = new JsonObject();
        // The device reports the cards it would have made; the server makes its own and takes none of those ids.
        if (args["extraData"] is JsonObject sent && sent[EventRunPrizes.CardIds] is JsonArray { Count: > 0 } ids)
            log.LogWarning("SetupNextBountyMission: account {Account} sent {Count} card ids of its own; they are not taken.", account.Id, ids.Count);
        var deck = players.LoadDeck(account, context);
        var paid = EventRunPrizes.Settle(players.Content, player, deck, record, found.Events);
        extra = (JsonObject)record["extraData"]!;
        string? current = extra["currentMission"] is JsonValue cv && cv.TryGetValue(out string? c) ? c : null;
        string next = missions[(missions.IndexOf(current ?? "") + 1) % missions.Count];
        extra["currentMission"] = next;
        players.SavePlayer(account, context, player);
        if (paid is { Cards.Count: > 0 })
            players.SaveDeck(account, context, deck);
        log.LogInformation("Account {Account} moves on to bounty mission {Mission} of {Event}; {Count} prizes paid.", account.Id, next, eventId, paid?.Grants.Count ?? 0);
        var reply = new JsonObject { ["nextBountyMission"] = next };
        EventRunPrizes.Write(reply, players.Content, player, paid, DevEventSchedule.Text(found.Events, "eventCurrency"), DevEventSchedule.Text(found.Events, "entryKey"));
        return reply;
    }
    // The end of a generic event's run (a resistance map and the like): the thresholds the event total crossed since
    // the last report are paid here, from the server's own total. Bounty and horde runs settle elsewhere.
    private JsonObject SettleEventRun(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? eventId = BatchArgs.Text(args, "eventID");
        if (!BatchArgs.IsId(eventId))
            return BatchArgs.Refuse("eventID is required");
        var found = EventTemplates().FirstOrDefault(e => e.Id == eventId);
        if (found.Id is null || DevEventSchedule.Current(found.Events, context.NowMs) is not { } run || run.IsOver(context.NowMs))
            return BatchArgs.Refuse("No running event " + eventId);
        string? type = DevEventSchedule.Text(found.Events, "eventType");
        if (type is "bounty" or "horde")
            return BatchArgs.Refuse(eventId + " pays its thresholds with its own runs");
        var player = players.LoadPlayer(account, context);
        if (player["events"]?[eventId!] is not JsonObject record || (string?)record["status"] != "active")
            return BatchArgs.Refuse("Not taking part in " + eventId);
        if (type == "guild")
            return SettleGuildRun(account, context, player, record, found.Id, found.Events, run);
        var deck = players.LoadDeck(account, context);
        var paid = EventRunPrizes.Settle(players.Content, player, deck, record, found.Events);
        players.SavePlayer(account, context, player);
        if (paid is { Cards.Count: > 0 })
            players.SaveDeck(account, context, deck);
        var reply = new JsonObject();
        EventRunPrizes.Write(reply, players.Content, player, paid, DevEventSchedule.Text(found.Events, "eventCurrency"));
        return reply;
    }
    // A guild event's run pays the member nothing: its thresholds are the guild's, claimed as member rewards. The
    // record's mark moves to the total the server holds (the guild's, for a currency kept on the guild's board), so
    // the next report counts from here, and the reply carries that total for the report to show.
    private JsonObject SettleGuildRun(DevAccount account, BatchCallContext context, JsonObject player, JsonObject record, string eventId,
        Dictionary<string, JsonNode?> events, DevEventSchedule.Run run)
    {
        string? currency = DevEventSchedule.Text(events, "dungeonDisplayCurrency") ?? DevEventSchedule.Text(events, "eventCurrency");
        double total = 0;
        if (currency is not null)
        {
            bool onBoard = players.Content.ComponentOf(currency, "Resource")?["Storage"] is JsonValue storage && storage.ToString() == "leaderboard";
            total = onBoard ? GuildRecord.Of(account, context)?.Wallet(currency) ?? 0 : new ServerEconomy(players.Content).Held(player, currency);
        }
        // An event that names no currency counts its keys: what the guild won in this run, as its board ranks it.
        else if (GuildRecord.Of(account, context) is { } guild)
            total = GuildBoardPrizes.ScoreFor(guild.Guild, eventId, run.StartMs);
        total = Math.Truncate(total);
        if (record["extraData"] is not JsonObject extra)
            record["extraData"] = extra = new JsonObject();
        double mark = Math.Max(total, PlayerStore.Number(extra, EventRunPrizes.StreakLevel));
        extra[EventRunPrizes.StreakLevel] = mark;
        players.SavePlayer(account, context, player);
        var reply = new JsonObject();
        EventRunPrizes.Write(reply, players.Content, player, null, null, DevEventSchedule.Text(events, "entryKey"));
        reply["eventTotal"] = total;
        reply[EventRunPrizes.StreakLevel] = mark;
        return reply;
    }
}
