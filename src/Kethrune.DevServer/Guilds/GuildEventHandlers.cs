using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Social;

namespace Kethrune.DevServer.Guilds;

/// <summary>
/// "GuildService" guild events: the portal map an officer opens with the guild's gathered currency (early, for gems
/// this server prices and takes), the assault's boss node opened with one of each of the guild's four keys at this
/// server's time, and the member rewards those events leave, each claimed once per member and tier.
/// </summary>
internal sealed class GuildEventHandlers(PlayerStore players, ChatServer? chat = null)
{
    public const string Gems = "e_resource_premiumgem", ClaimedIds = "claimedRewardIds", ClaimedTier = "claimedMemberRewardTierKey";
    private const double HourMs = 3_600_000;

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(GuildServiceHandlers.Service, "unlockMap", UnlockMap);
        registry.Register(GuildServiceHandlers.Service, "unlockGuildAssaultBossNode", UnlockBoss);
        registry.Register(GuildServiceHandlers.Service, "claimGuildReward", ClaimRewards);
        registry.Register(GuildServiceHandlers.Service, "updateGuildEventThresholdStatus", Thresholds);
    }

    private static JsonObject Result(string result) => new() { ["result"] = result };

    /// <summary>The guild events running now, id and settings, in template order.</summary>
    public static IEnumerable<(string Id, Dictionary<string, JsonNode?> Settings)> Running(DevGameContent content, long nowMs)
    {
        foreach (var id in content.Templates.Keys)
        {
            var settings = content.Component(id, "Events");
            if (DevEventSchedule.Text(settings, "eventType") != "guild") continue;
            if (DevEventSchedule.Current(settings, nowMs) is { } run && !run.IsOver(nowMs)) yield return (id, settings);
        }
    }

    public static (string Id, Dictionary<string, JsonNode?> Settings)? RunningAssault(DevGameContent content, long nowMs) =>
        Running(content, nowMs).Where(e => DevEventSchedule.Text(e.Settings, "eventSubType") == "assault").Select(e => ((string, Dictionary<string, JsonNode?>)?)e).FirstOrDefault();

    private static double Num(Dictionary<string, JsonNode?> s, string key) => s.GetValueOrDefault(key) is JsonValue v && v.TryGetValue(out double d) ? d : 0;

    private static JsonObject EventRecord(GuildRecord guild, string eventId)
    {
        var events = guild.Section("events");
        if (events[eventId] is JsonObject e) return e;
        e = new JsonObject();
        events[eventId] = e;
        return e;
    }

    // ---- portal maps ----

    private JsonObject UnlockMap(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (GuildRecord.Of(account, context) is not { } guild) return Refusal.Of(GuildServiceHandlers.NotInGuild);
        string mapId = BatchArgs.Text(args, "mapId") ?? "";
        if (!guild.MayAct) return Result("NotAllowed");
        long now = context.NowMs;
        JsonObject? entry = null;
        string? eventId = null;
        foreach (var (id, settings) in Running(players.Content, now))
            if (DevEventSchedule.Text(settings, "eventScript") is { } script && players.Content.ComponentOf(script, "EventScript")?["Maps"]?[mapId] is JsonObject m)
            {
                entry = m;
                eventId = id;
            }
        if (entry is null || eventId is null) return Result("NoSuchMap");
        string currency = (string?)entry["CostCurrency"] ?? "";
        // The script's open and rest times are in seconds.
        double cost = BatchArgs.Number(entry, "CostAmount") ?? 0, open = (BatchArgs.Number(entry, "OpenDuration") ?? 0) * 1000;
        double cooldown = (BatchArgs.Number(entry, "CooldownDuration") ?? 0) * 1000, cooldownCost = BatchArgs.Number(entry, "CooldownCost") ?? 0;
        double opened = GuildRecord.Num(guild.Section("maps")[mapId]);
        if (opened > 0 && now < opened + open) return Result("AlreadyOpen");
        if (guild.Wallet(currency) < cost) return Result("NotEnoughCurrency");
        // Opening during the cool-down costs the share of the gem price that is left of it, paid here or not at all.
        double left = opened > 0 ? cooldown - (now - opened - open) : -1;
        int gems = left > 0 && cooldown > 0 ? (int)Math.Ceiling(cooldownCost * left / cooldown) : 0;
        var player = players.LoadPlayer(account, context);
        if (PlayerStore.Wallet(player, Gems) < gems) return Result("NotEnoughGems");
        if (gems > 0)
        {
            PlayerStore.SetWallet(player, Gems, PlayerStore.Wallet(player, Gems) - gems);
            players.SavePlayer(account, context, player);
        }
        guild.SetWallet(currency, guild.Wallet(currency) - cost);
        guild.Section("maps")[mapId] = now;
        context.GuildUpdates["maps"] = new JsonObject { [mapId] = now };
        var reward = AddThresholdRewards(guild, eventId, 1, now);
        guild.Save(context, chat, "mapUnlock");
        var reply = new JsonObject { ["result"] = "OK", ["mapData"] = new JsonObject { [mapId] = now }, ["gemsPaid"] = gems };
        if (reward is not null) reply["memberReward"] = reward.DeepClone();
        return reply;
    }

    /// <summary>
    /// Why a map kept for a guild's open portal (a "GuildMapUnlocked" condition of its template) cannot start now:
    /// the player has no guild, or the guild's portal is not open on this server's clock. Null when it may.
    /// </summary>
    public static string? WhyGuildMapClosed(DevGameContent content, DevAccount account, BatchCallContext context, string mapName)
    {
        var sets = content.ComponentOf(mapName, "Map")?["Requirements"] as JsonObject;
        foreach (var r in ((sets?["Visible"] ?? sets?["Enabled"]) as JsonArray ?? []).OfType<JsonObject>())
        {
            if ((string?)r["Type"] != "GuildMapUnlocked") continue;
            string portal = (string?)r["CounterName"] ?? "";
            if (GuildRecord.Of(account, context) is not { } guild || !MapOpen(content, guild, portal, context.NowMs))
                return "The guild's map " + portal + " is not open";
        }
        return null;
    }

    /// <summary>The guild opened the map and the running event's script still holds it open.</summary>
    public static bool MapOpen(DevGameContent content, GuildRecord guild, string mapId, long now)
    {
        double opened = GuildRecord.Num(guild.Section("maps")[mapId]);
        if (opened <= 0) return false;
        foreach (var (_, settings) in Running(content, now))
            if (DevEventSchedule.Text(settings, "eventScript") is { } script && content.ComponentOf(script, "EventScript")?["Maps"]?[mapId] is JsonObject m)
                return now < opened + (BatchArgs.Number(m, "OpenDuration") ?? 0) * 1000;
        return false;
    }

    // ---- the assault's boss node ----

    private JsonObject UnlockBoss(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (GuildRecord.Of(account, context) is not { } guild) return Refusal.Of(GuildServiceHandlers.NotInGuild);
        long now = context.NowMs;
        if (RunningAssault(players.Content, now) is not var (eventId, settings)) return Result("NoEvent");
        if (!guild.MayAct) return Result("NotAllowed");
        var record = EventRecord(guild, eventId);
        double bossOpen = Num(settings, "bossOpenTime");
        if ((string?)record["eventBossNodeUnlocked"] == "true" && now < GuildRecord.Num(record["eventBossNodeUnlockedTime"]) + bossOpen)
            return Result("AlreadyOpen");
        var keys = Enumerable.Range(1, 4).Select(k => DevEventSchedule.Text(settings, "eventKey" + k)).OfType<string>().ToList();
        if (keys.Count < 4 || keys.Any(k => guild.Wallet(k) < 1)) return Result("NotEnoughKeys");
        foreach (var k in keys) guild.SetWallet(k, guild.Wallet(k) - 1);
        // The time is this server's: the device's stamp is not taken.
        record["eventBossNodeUnlocked"] = "true";
        record["eventBossNodeUnlockedTime"] = now;
        var reward = AddThresholdRewards(guild, eventId, keys.Count, now);
        guild.Save(context, chat, "updateBossUnlock");
        var reply = new JsonObject { ["result"] = "OK", ["eventBossNodeUnlockedTime"] = now };
        if (reward is not null) reply["memberReward"] = reward.DeepClone();
        return reply;
    }

    /// <summary>A key or currency a member's map won for the guild: added to the guild's stock, the member's share of the running event and the guild's place on the event's board.</summary>
    public static void GrantToGuild(DevGameContent content, DevAccount account, BatchCallContext context, ChatServer? chat, string resource, double amount)
    {
        if (amount <= 0 || GuildRecord.Of(account, context) is not { } guild) return;
        // A run that ended is settled before this one's scores take the place of its own.
        GuildBoardPrizes.SettleGuild(content, context, guild.Id, guild.Guild, context.NowMs);
        guild.SetWallet(resource, guild.Wallet(resource) + amount);
        GuildEventScores.Credit(content, guild.Guild, account.PlatformUserId, resource, amount, context.NowMs);
        AddToBoard(content, guild, resource, amount, context.NowMs);
        guild.Save(context, chat);
    }

    public const string BoardScore = "boardScore", BoardRun = "boardRun", TallyRun = "tallyRun", ClaimedRunTiers = "claimedRunTiers";

    /// <summary>The resources a guild event counts on its board: its four keys, its currency and its portal's currency.</summary>
    public static HashSet<string> Counted(DevGameContent content, Dictionary<string, JsonNode?> settings)
    {
        var counted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in new[] { "eventKey1", "eventKey2", "eventKey3", "eventKey4", "eventCurrency" })
            if (DevEventSchedule.Text(settings, key) is { Length: > 0 } r) counted.Add(r);
        if (DevEventSchedule.Text(settings, "eventScript") is { } script && content.ComponentOf(script, "EventScript")?["Maps"] is JsonObject maps)
            foreach (var (_, entry) in maps)
                if ((string?)entry?["CostCurrency"] is { Length: > 0 } c) counted.Add(c);
        return counted;
    }

    /// <summary>What a member won for the guild counts on the board of each running guild event it belongs to, for this run only.</summary>
    private static void AddToBoard(DevGameContent content, GuildRecord guild, string resource, double amount, long now)
    {
        foreach (var (id, settings) in Running(content, now))
        {
            if (!Counted(content, settings).Contains(resource) || DevEventSchedule.Current(settings, now) is not { } run) continue;
            var record = EventRecord(guild, id);
            double was = GuildRecord.Num(record[BoardRun]);
            double score = was == run.StartMs ? GuildRecord.Num(record[BoardScore]) : 0;
            // The ended run's score stays for its prizes while the other guilds' places are worked out.
            if (was > 0 && was != run.StartMs)
            {
                record[GuildBoardPrizes.LastRun] = was;
                record[GuildBoardPrizes.LastScore] = GuildRecord.Num(record[BoardScore]);
            }
            record[BoardRun] = run.StartMs;
            record[BoardScore] = score + amount;
        }
    }

    /// <summary>
    /// Raises the event's tally and writes a member reward for each threshold of the event's reward table it passes;
    /// the last one written, or null.
    /// </summary>
    private JsonObject? AddThresholdRewards(GuildRecord guild, string eventId, double gained, long now)
    {
        var record = EventRecord(guild, eventId);
        var settings = players.Content.Component(eventId, "Events");
        // The tally belongs to one run: the next run's thresholds are paid again from nothing, once each.
        double runStart = DevEventSchedule.Current(settings, now)?.StartMs ?? 0;
        if (GuildRecord.Num(record[TallyRun]) != runStart) record["sigilsCollected"] = 0;
        record[TallyRun] = runStart;
        double before = GuildRecord.Num(record["sigilsCollected"]), after = before + gained;
        record["sigilsCollected"] = after;
        string? table = DevEventSchedule.Text(settings, "currencyTotalRewards");
        var rewards = players.Content.ComponentOf(table, "StreakRewards")?["Rewards"] as JsonObject;
        JsonObject? last = null;
        int tier = 0;
        foreach (var (key, value) in (rewards ?? new JsonObject()).OrderBy(p => double.TryParse(p.Key, System.Globalization.CultureInfo.InvariantCulture, out var t) ? t : double.MaxValue))
        {
            tier++;
            if (!double.TryParse(key, System.Globalization.CultureInfo.InvariantCulture, out double threshold) || threshold <= before || threshold > after) continue;
            var p = value?["Grant"]?["Params"] as JsonObject;
            if (p is null) continue;
            last = new JsonObject
            {
                ["rewardId"] = eventId + "_" + key + "_" + runStart.ToString(System.Globalization.CultureInfo.InvariantCulture), ["rewardedOn"] = now,
                ["grants"] = new JsonObject { ["GrantType"] = value!["Grant"]!["GrantType"]?.DeepClone(), ["EntityTemplateId"] = p["EntityTemplateId"]?.DeepClone(), ["Quantity"] = p["Quantity"]?.DeepClone() },
                ["details"] = new JsonObject { ["type"] = "threshold", ["eventId"] = eventId, ["tierKey"] = tier, [TallyRun] = runStart },
            };
            guild.List("memberRewards").Add(last);
        }
        return last;
    }

    private JsonObject Thresholds(DevAccount account, JsonObject args, BatchCallContext context) =>
        GuildRecord.Of(account, context) is null ? Refusal.Of(GuildServiceHandlers.NotInGuild) : Result("OK");

    // ---- member rewards ----

    private JsonObject ClaimRewards(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (GuildRecord.Of(account, context) is not { } guild) return Refusal.Of(GuildServiceHandlers.NotInGuild);
        var player = players.LoadPlayer(account, context);
        long joined = (long)GuildRecord.Num(guild.Member(account.PlatformUserId)?["joinDate"]);
        var membership = PlayerStore.Section(player, "guildMembership");
        var ids = membership[ClaimedIds] as JsonArray ?? new JsonArray();
        membership[ClaimedIds] = ids;
        var claimedIds = ids.Select(n => (string?)n).ToHashSet();
        int tierKey = (int)GuildRecord.Num(player[ClaimedTier]);
        // The tiers claimed in each event's run: a later run's tiers are claimed again, once each.
        var runTiers = membership[ClaimedRunTiers] as JsonObject ?? new JsonObject();
        membership[ClaimedRunTiers] = runTiers;
        var paid = new JsonArray();
        // The server's own list decides: rewards since the member joined, not yet claimed, tiers above the member's.
        foreach (var reward in guild.List("memberRewards").OfType<JsonObject>())
        {
            string id = (string?)reward["rewardId"] ?? "";
            var tierNode = reward["details"]?["tierKey"];
            int tier = (int)GuildRecord.Num(tierNode);
            string? run = (string?)reward["details"]?["eventId"] is { Length: > 0 } ev && reward["details"]?[TallyRun] is not null
                ? ev + "@" + GuildRecord.Num(reward["details"]![TallyRun]).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
            int claimedTier = run is null ? tierKey : (int)GuildRecord.Num(runTiers[run]);
            if (id.Length == 0 || GuildRecord.Num(reward["rewardedOn"]) <= joined || claimedIds.Contains(id) || (tierNode is not null && tier <= claimedTier)) continue;
            var g = reward["grants"] as JsonObject;
            if ((string?)g?["GrantType"] == "ResourceGrant" && (string?)g["EntityTemplateId"] is { Length: > 0 } res && BatchArgs.Number(g, "Quantity") is double q && q > 0)
                ResourceCaps.Give(players.Content, player, res, q);
            ids.Add(id);
            claimedIds.Add(id);
            // A reward without a tier leaves the member's tier as it was.
            if (tierNode is not null && run is not null) runTiers[run] = (double)Math.Max(claimedTier, tier);
            if (tierNode is not null) tierKey = run is null ? Math.Max(tierKey, tier) : (int)GuildRecord.Num(runTiers[run]);
            paid.Add(id);
        }
        player[ClaimedTier] = tierKey;
        players.SavePlayer(account, context, player);
        return new JsonObject { ["result"] = "OK", ["claimed"] = paid, [ClaimedTier] = tierKey };
    }

    // ---- the mission lock ----

    /// <summary>The lock a map start asks for, kept when the map is one of the running assault's missions; stamped with this server's time.</summary>
    public static void LockOnStart(DevGameContent content, JsonObject player, string mapName, string? lockedTo, long now)
    {
        if (string.IsNullOrEmpty(lockedTo) || (string?)player["missionLockedTo"] is { Length: > 0 }) return;
        if (RunningAssault(content, now) is not var (_, settings)) return;
        var missions = (settings.GetValueOrDefault("missionList") as JsonArray ?? []).Select(n => (string?)n).ToList();
        if (!missions.Contains(lockedTo) || (string?)content.ComponentOf(mapName, "Map")?["MissionName"] != lockedTo) return;
        player["missionLockedTo"] = lockedTo;
        player["missionLockedTime"] = now;
    }

    /// <summary>How long a lock lasts: the event's "missionLockHours", in hours.</summary>
    public static double LockMs(Dictionary<string, JsonNode?> settings) => Num(settings, "missionLockHours") * HourMs;

    /// <summary>Whether the player's lock is over: its time has passed, or the event is not running any more.</summary>
    public static bool LockOver(DevGameContent content, JsonObject player, long now) =>
        RunningAssault(content, now) is not var (_, settings) || now >= GuildRecord.Num(player["missionLockedTime"]) + LockMs(settings);

    /// <summary>The gems an abandon costs now: nothing once the lock is over, else the event's price.</summary>
    public static double AbandonCost(DevGameContent content, JsonObject player, long now) =>
        LockOver(content, player, now) || RunningAssault(content, now) is not var (_, settings) ? 0 : Num(settings, "missionAbandonCost");
}
