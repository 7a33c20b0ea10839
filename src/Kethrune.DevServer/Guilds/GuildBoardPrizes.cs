using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Events;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Guilds;

/// <summary>
/// The prizes of a guild event's board, paid by the server once a run has ended. The guild's place is the one its
/// board gave it for that run; the tier of the event's first prize table ("rewards1") that holds that place pays the
/// guild its own prize into the guild's stock and each member on the roster the prize of the member's standing inside
/// the guild (by what the member won for the run; a standing past the table's last takes the last). Each member's
/// prize waits in the guild's record until that member's next session or event refresh pays it into the member's
/// "escrowGrants" for the town to show, once.
/// </summary>
internal static class GuildBoardPrizes
{
    public const string LastRun = "lastBoardRun", LastScore = "lastBoardScore", Pending = "boardPrizes", SettledRun = "boardPrizesRun";
    public const string EscrowSuffix = "_guild_rank";

    /// <summary>A guild's score on the board of the run that started at <paramref name="runStart"/>: that run's, or the one kept when the next began.</summary>
    public static double ScoreFor(JsonObject guild, string eventId, double runStart)
    {
        if (guild["events"]?[eventId] is not JsonObject record) return 0;
        if (GuildRecord.Num(record[GuildEventHandlers.BoardRun]) == runStart) return GuildRecord.Num(record[GuildEventHandlers.BoardScore]);
        return GuildRecord.Num(record[LastRun]) == runStart ? GuildRecord.Num(record[LastScore]) : 0;
    }

    /// <summary>Whether a place on a board of <paramref name="total"/> guilds falls in the tier's standings.</summary>
    public static bool Holds(JsonObject tier, int rank, int total) =>
        Kethrune.Rules.PrizeStanding.Holds(BatchArgs.Text(tier, "standingType"), BatchArgs.Number(tier, "standingStart") ?? 0, BatchArgs.Number(tier, "standingEnd") ?? 0, rank, total);

    /// <summary>A tier object's grants: "grants" (inside "rewards" when that is given), else the older "RewardGrants".</summary>
    public static JsonArray GrantsOf(JsonObject? tier)
    {
        if (tier is null) return new JsonArray();
        var source = tier["rewards"] as JsonObject ?? tier;
        var list = source["grants"] as JsonArray ?? (source == tier ? tier["RewardGrants"] as JsonArray : null);
        return list?.DeepClone() as JsonArray ?? new JsonArray();
    }

    /// <summary>The member prize of a standing: the sub-tier of the largest member key at or below it.</summary>
    public static JsonArray MemberGrants(JsonObject tier, int standing)
    {
        if (tier["contents"]?["members"] is not JsonObject members) return new JsonArray();
        JsonObject? chosen = null;
        foreach (var (key, value) in members
            .Select(m => (Key: double.TryParse(m.Key, NumberStyles.Float, CultureInfo.InvariantCulture, out var k) ? k : double.NaN, m.Value))
            .Where(m => !double.IsNaN(m.Key)).OrderBy(m => m.Key))
            if (key <= standing && value is JsonObject sub) chosen = sub;
        return GrantsOf(chosen);
    }

    private static IEnumerable<(string Id, Dictionary<string, JsonNode?> Settings)> GuildEvents(DevGameContent content) =>
        DevEventSchedule.Templates(content).Where(e => DevEventSchedule.Text(e.Events, "eventType") == "guild");

    // A run is over once its own end has passed; a start the schedule no longer knows counts as over once it is past.
    private static bool Ended(Dictionary<string, JsonNode?> settings, double runStart, long now) =>
        DevEventSchedule.Current(settings, (long)runStart) is { } run && run.StartMs == (long)runStart ? run.IsOver(now) : runStart < now;

    /// <summary>
    /// Settles each ended run the guild scored in and has not been paid for: its own prize into its stock, each
    /// member's waiting in its record. True when the record changed; the caller saves it.
    /// </summary>
    public static bool SettleGuild(DevGameContent content, BatchCallContext context, long guildId, JsonObject guild, long now, ILogger? log = null)
    {
        bool changed = false;
        foreach (var (eventId, settings) in GuildEvents(content))
        {
            if (guild["events"]?[eventId] is not JsonObject record) continue;
            var runs = new[] { GuildRecord.Num(record[LastRun]), GuildRecord.Num(record[GuildEventHandlers.BoardRun]) }
                .Where(r => r > GuildRecord.Num(record[SettledRun])).Distinct().OrderBy(r => r);
            foreach (double run in runs)
            {
                if (!Ended(settings, run, now)) continue;
                record[SettledRun] = run;
                changed = true;
                if (ScoreFor(guild, eventId, run) is not (var score and > 0)) continue;
                // The board as stored, with this guild at the score of the record in hand.
                double stored = GuildEventBoard.ScoreOf(context, eventId, run, guildId);
                var (rank, _) = GuildEventBoard.Place(context, eventId, run, guildId, score);
                if (stored > score) rank--;
                int count = GuildEventBoard.Count(context, eventId, run) - (stored > 0 ? 1 : 0) + 1;
                string? table = DevEventSchedule.Text(settings, EventPrizes.PrizeTable);
                var tiers = content.ComponentOf(table, "LeaderboardRewards")?["Rewards"] as JsonArray;
                var tier = (tiers ?? []).OfType<JsonObject>()
                    .FirstOrDefault(t => BatchArgs.Text(t, "type") == "guild" && Holds(t, rank, count));
                if (tier is null)
                {
                    log?.LogInformation("Guild {Guild} ends {Event} at rank {Rank} of {Count}: no prize tier holds it.", guildId, eventId, rank, count);
                    continue;
                }
                // The guild's own prize goes to its stock; a hero card has no place there.
                var own = tier["contents"] is JsonObject ? GrantsOf(tier["contents"]?["guild"] as JsonObject) : GrantsOf(tier);
                if (guild["wallet"] is not JsonObject wallet) guild["wallet"] = wallet = new JsonObject();
                foreach (var grant in own.OfType<JsonObject>())
                {
                    var values = grant["Params"] as JsonObject ?? grant;
                    if (BatchArgs.Text(grant, "GrantType") is "ResourceGrant" or "GuildResourceGrant" && BatchArgs.Text(values, "EntityTemplateId") is { Length: > 0 } resource)
                        wallet[resource] = GuildRecord.Num(wallet[resource]) + (BatchArgs.Number(values, "Quantity") ?? 0);
                    else
                        log?.LogWarning("Guild prize {Grant} of {Table} is not a resource; the guild is not given it.", grant.ToJsonString(), table);
                }
                // Standings by what each member won for the run; members who won nothing share the place after them.
                var scores = guild[GuildEventScores.Section]?[eventId] is JsonObject entry && GuildRecord.Num(entry["start"]) == run
                    ? entry["members"] as JsonObject : null;
                var members = GuildRecord.Members(guild).Select(m => (string?)m["userId"]).OfType<string>().Where(u => u.Length > 0).Distinct()
                    .Select(u => (User: u, Score: GuildRecord.Num(scores?[u]))).OrderByDescending(m => m.Score).ToList();
                var prizes = new JsonObject();
                for (int i = 0; i < members.Count; i++)
                {
                    int standing = i > 0 && members[i].Score == members[i - 1].Score ? (int)GuildRecord.Num(prizes[members[i - 1].User]?["standing"]) : i + 1;
                    prizes[members[i].User] = new JsonObject { ["standing"] = standing, ["grants"] = MemberGrants(tier, standing) };
                }
                if (record[Pending] is not JsonObject pending) record[Pending] = pending = new JsonObject();
                pending[((long)run).ToString(CultureInfo.InvariantCulture)] = new JsonObject { ["rank"] = rank, ["members"] = prizes };
                log?.LogInformation("Guild {Guild} ends {Event} at rank {Rank} of {Count}; {Members} member prizes wait.", guildId, eventId, rank, count, members.Count);
            }
        }
        return changed;
    }

    /// <summary>Pays the member's waiting prizes into the player and the player's escrow; true when any was paid.</summary>
    public static bool Collect(DevGameContent content, JsonObject guild, string userId, JsonObject player, JsonObject deck,
        (List<JsonObject> Cards, HashSet<string> Resources)? made = null)
    {
        bool paid = false;
        var economy = new ServerEconomy(content);
        foreach (var (eventId, node) in guild["events"] as JsonObject ?? new JsonObject())
        {
            if (node?[Pending] is not JsonObject pending) continue;
            foreach (var (run, value) in pending.ToList())
            {
                if (value?["members"] is not JsonObject members) { pending.Remove(run); continue; }
                if (members[userId] is JsonObject prize)
                {
                    members.Remove(userId);
                    var grants = prize["grants"] as JsonArray ?? new JsonArray();
                    var cards = economy.ApplyGrants(player, deck, grants);
                    made?.Cards.AddRange(cards);
                    if (player[EventPrizes.EscrowKey] is not JsonObject escrow) player[EventPrizes.EscrowKey] = escrow = new JsonObject();
                    string key = eventId + EscrowSuffix;
                    if (escrow[key] is not JsonArray { Count: > 0 } outer || outer[0] is not JsonArray shown)
                        escrow[key] = new JsonArray(shown = new JsonArray());
                    foreach (var grant in grants.OfType<JsonObject>())
                    {
                        var values = grant["Params"] as JsonObject ?? grant;
                        if (BatchArgs.Text(grant, "GrantType") != "CardGrant" && BatchArgs.Text(values, "EntityTemplateId") is { } resource) made?.Resources.Add(resource);
                        shown.Add(new JsonObject
                        {
                            ["EntityTemplateId"] = BatchArgs.Text(values, "EntityTemplateId"),
                            ["GrantType"] = BatchArgs.Text(grant, "GrantType"),
                            ["Quantity"] = BatchArgs.Number(values, "Quantity") ?? 1,
                        });
                    }
                    paid = true;
                }
                if (members.Count == 0) pending.Remove(run);
            }
        }
        return paid;
    }

    /// <summary>
    /// The caller's guild settles its ended runs and the caller collects what waits for it; true when the player
    /// (and deck) changed. The guild is saved here.
    /// </summary>
    public static bool SettleFor(DevGameContent content, DevAccount account, JsonObject player, JsonObject deck, BatchCallContext context, ILogger? log = null,
        (List<JsonObject> Cards, HashSet<string> Resources)? made = null)
    {
        if (GuildRecord.Of(account, context) is not { } guild) return false;
        bool changed = SettleGuild(content, context, guild.Id, guild.Guild, context.NowMs, log);
        bool paid = Collect(content, guild.Guild, account.PlatformUserId, player, deck, made);
        if (changed || paid) GuildStore.Save(context, guild.Id, guild.Guild);
        return paid;
    }

    /// <summary>The device's copy leaves out the prizes waiting for members.</summary>
    public static void ToDevice(JsonObject copy)
    {
        foreach (var (_, node) in copy["events"] as JsonObject ?? new JsonObject())
            if (node is JsonObject record) record.Remove(Pending);
    }
}
