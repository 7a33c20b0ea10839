/*
 * Keeps the client's record of a guild and answers questions about it. loadFromServerData rebuilds
 * the record from a full reply, and ApplyServerUpdates then merges changed sections into it.
 * GrantResource and liveUpdateMyPerformance change it locally without a reply. Wallet and
 * Inventory act together as one store of resources, which GetResourceValue searches wallet first.
 * The relic gear and buffs are derived from ActiveRelicIds, so a change to that list needs a call
 * to ResetRelicBuffs before they match again.
 */
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Guild;

/// <summary>
/// The player's guild as the init reply sends it: identity, level, roster, resources, counters, unlocked maps and
/// event records. Relics, raids and member rewards join it with the guild screens.
/// </summary>
public sealed class Guild : IGuild
{
    /// <summary>
    /// Loading leaves this flag as it was.
    /// </summary>
    public bool LeaderboardDirty { get; set; }

    private const string Section = "Guild";

    public string GuildId = "";
    string IGuild.Id => GuildId;
    public string GuildName = "";
    public string GuildMOTD = "";
    public string Description = "";
    public string Policy = "";
    public string Herald = "";
    public string RealTimeChannel = "";
    public long CreatedOnDate;
    public int GuildLevel;
    /// <summary>The player's role when the player is on the roster; null otherwise.</summary>
    public string? MyRole;
    public readonly List<GuildMember> Roster = new();
    /// <summary>
    /// An index over Roster by user id. A member with an empty id is in Roster alone, and for a
    /// repeated id the last record wins here, so head counts come from Roster.
    /// </summary>
    public readonly Dictionary<string, GuildMember> MemberById = new(StringComparer.Ordinal);
    /// <summary>Event map id to the time it was unlocked.</summary>
    public Dictionary<string, object?> Maps = new(StringComparer.Ordinal);
    public Wallet Wallet = new();
    public Inventory Inventory = new();
    public Dictionary<string, double> LBCurrency = new(StringComparer.Ordinal);
    public Dictionary<string, double> Counters = new(StringComparer.Ordinal);
    public Dictionary<string, double> Tickers = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, object?>?> Events = new(StringComparer.Ordinal);
    /// <summary>Pending join requests, in server order.</summary>
    public readonly List<GuildInvite> ReceivedGuildRequests = new();
    /// <summary>
    /// Projected server time in milliseconds at the last load, or 0 when no server time was known
    /// then.
    /// </summary>
    public double LoadedOnDate;
    /// <summary>The guild's raids by raid id, and their reward records.</summary>
    public readonly Dictionary<string, RaidEntry> Raids = new(StringComparer.Ordinal);
    public readonly Dictionary<string, RaidRewardEntry> RaidRewards = new(StringComparer.Ordinal);
    /// <summary>The relics in the guild's slots, in slot order.</summary>
    public readonly List<string> ActiveRelicIds = new();
    public readonly List<MemberReward> MemberRewards = new();
    /// <summary>
    /// Can be shorter than ActiveRelicIds, because a relic whose template has no gear component is
    /// left out. Do not match the two lists by index.
    /// </summary>
    private readonly List<object> m_activeRelics = new();
    private readonly List<StatBuff> m_relicBuffs = new();

    public int Level => GuildLevel;
    public int RosterCount => Roster.Count;
    public IReadOnlyList<object> ActiveRelics => m_activeRelics;
    public IReadOnlyList<StatBuff> RelicBuffs => m_relicBuffs;

    public void loadFromServerData(Dictionary<string, object?>? data)
    {
        // Null data is treated as an empty object, so the load blanks the guild instead of
        // throwing.
        data ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        GuildId = JsonValues.Text(data.GetValueOrDefault("id")) ?? "";
        GuildName = data.GetValueOrDefault("name") as string ?? "";
        GuildMOTD = data.GetValueOrDefault("motd") as string ?? "";
        Description = data.GetValueOrDefault("description") as string ?? "";
        Policy = data.GetValueOrDefault("policy") as string ?? "";
        Herald = data.GetValueOrDefault("herald") as string ?? "";
        RealTimeChannel = data.GetValueOrDefault("realTimeChannel") as string ?? "";
        GuildLevel = JsonValues.ToInt(data.GetValueOrDefault("level"));
        CreatedOnDate = JsonValues.ToLong(data.GetValueOrDefault("createdOn"));
        // Takes the reply's own dictionary, not a copy, so map updates applied later also write
        // into the loaded data.
        Maps = data.GetValueOrDefault("maps") as Dictionary<string, object?> ?? new Dictionary<string, object?>(StringComparer.Ordinal);

        // Wallet, Inventory and the number tables are replaced by new objects, while the roster
        // and the other readonly collections are cleared in place. A reference to the old Wallet
        // held across a load goes stale; one to Roster does not.
        Wallet = new Wallet();
        foreach (var (id, v) in Obj(data, "wallet")) Wallet.Values[id] = JsonValues.ToDouble(v);
        Inventory = new Inventory();
        if (data.GetValueOrDefault("guildInventory") is List<object?> items)
            foreach (var e in items)
            {
                if (e is not Dictionary<string, object?> item || item.GetValueOrDefault("resource") is not string res) continue;
                // A resource listed twice keeps its last entry and is not summed: quantities 2 and
                // then 5 leave 5.
                Inventory.Values[res] = new InventoryItem { Resource = res, Quantity = JsonValues.ToDouble(item.GetValueOrDefault("quantity")) };
            }
        Counters = Numbers(data, "counters");
        Tickers = Numbers(data, "tickers");
        LBCurrency = new Dictionary<string, double>(StringComparer.Ordinal);

        Roster.Clear();
        MemberById.Clear();
        // Reset before the roster is read, so a player who is no longer listed loses the old role.
        MyRole = null;
        string me = GameState.Authentication.PlatformUserId;
        if (data.GetValueOrDefault("roster") is List<object?> roster)
            foreach (var e in roster)
            {
                if (e is not Dictionary<string, object?> record) continue;
                var member = GuildMember.FromServerData(record);
                Roster.Add(member);
                if (member.UserId.Length > 0) MemberById[member.UserId] = member;
                // The length check stops a player without an id from matching a member without one
                // and taking that member's role.
                if (me.Length > 0 && member.UserId == me) MyRole = member.Role;
            }

        ReceivedGuildRequests.Clear();
        if (data.GetValueOrDefault("pendingInvites") is List<object?> invites)
            foreach (var e in invites)
                if (e is Dictionary<string, object?> invite) ReceivedGuildRequests.Add(GuildInvite.FromServerData(invite));
        // Has to run after the roster is read, since profiles are attached to members found in
        // MemberById; a profile for an id not on the roster is dropped.
        foreach (var (id, v) in Obj(data, "loadedRoster"))
            if (MemberById.TryGetValue(id, out var m) && v is Dictionary<string, object?> profile)
            {
                m.ScreenName = profile.GetValueOrDefault("SCREENNAME") as string ?? "";
                m.UserData = Kethrune.Player.SocialData.FromProfile(id, profile);
            }

        Events = new Dictionary<string, Dictionary<string, object?>?>(StringComparer.Ordinal);
        // An event whose value is not an object keeps its key with a null record, which is why
        // readers of Events check for null.
        foreach (var (id, v) in Obj(data, "events")) Events[id] = v as Dictionary<string, object?>;

        Raids.Clear();
        RaidRewards.Clear();
        foreach (var (id, v) in Obj(data, "raids"))
        {
            if (v is not Dictionary<string, object?> raid) continue;
            Raids[id] = RaidEntry.FromServerData(id, raid);
            // Each raid gets a blank reward record here, so a raid without reward data can still
            // be looked up in RaidRewards.
            RaidRewards[id] = new RaidRewardEntry { RaidId = id };
        }
        foreach (var (id, v) in Obj(data, "raidRewards"))
        {
            if (v is not Dictionary<string, object?> reward) continue;
            // Fills the blank record made above, or adds one for a raid id that "raids" did not
            // list. RaidRewards can therefore hold ids that Raids lacks.
            var entry = RaidRewards.TryGetValue(id, out var known) ? known : RaidRewards[id] = new RaidRewardEntry { RaidId = id };
            entry.RaidRewardTime = JsonValues.ToDouble(reward.GetValueOrDefault("rewardTime"));
            entry.ReadAttackers(reward.GetValueOrDefault("attackers"));
        }
        ActiveRelicIds.Clear();
        if (data.GetValueOrDefault("activerelics") is List<object?> relics)
            foreach (var r in relics)
                if (r is string relic && relic.Length > 0) ActiveRelicIds.Add(relic);
        // Reads ActiveRelicIds, so it must come after that list is refilled.
        ResetRelicBuffs();
        MemberRewards.Clear();
        if (data.GetValueOrDefault("memberRewards") is List<object?> rewards)
            foreach (var r in rewards)
                if (MemberReward.loadFromServerObject(r as Dictionary<string, object?>) is { } reward) MemberRewards.Add(reward);

        var time = ServiceLocator.time;
        LoadedOnDate = time != null && time.HasServerTime ? time.projectedServerTimeInMilliseconds : 0;
    }

    /// <summary>Takes the changed sections of a batch reply's "guildUpdates".</summary>
    public void ApplyServerUpdates(Dictionary<string, object?> updates)
    {
        // Values in an update are new totals, not differences: a wallet entry of 50 updated with
        // 30 becomes 30. Ids the update does not mention keep their value, and nothing is removed.
        if (updates.GetValueOrDefault("level") is { } level) GuildLevel = JsonValues.ToInt(level, GuildLevel);
        if (updates.GetValueOrDefault("wallet") is Dictionary<string, object?> wallet)
            foreach (var (id, v) in wallet) Wallet.Values[id] = JsonValues.ToDouble(v);
        if (updates.GetValueOrDefault("counters") is Dictionary<string, object?> counters)
            foreach (var (id, v) in counters) Counters[id] = JsonValues.ToDouble(v);
        if (updates.GetValueOrDefault("maps") is Dictionary<string, object?> maps)
            foreach (var (id, v) in maps) Maps[id] = v;
    }

    /// <summary>The role of the member under that id, or "Unknown".</summary>
    public string GetRankForPlayer(string userId) => MemberById.TryGetValue(userId, out var m) ? m.Role : "Unknown";

    /// <summary>
    /// Compares ids, not objects, so two separately loaded records of one guild match. The length
    /// check keeps two blank guilds from counting as the same.
    /// </summary>
    public bool IsGuildOf(global::Kethrune.Player.Player? player) => player?.Guild is Guild mine && mine.GuildId == GuildId && GuildId.Length > 0;

    /// <summary>
    /// The cast drops any fraction, and a guild with no capacity entry gives 0.
    /// </summary>
    public int GetCapacity() => (int)GetResourceValue("e_resource_guild_capacity");

    /// <summary>
    /// With a capacity of 0 this is true even for an empty roster, since 0 &gt;= 0.
    /// </summary>
    public bool IsFull => Roster.Count >= GetCapacity();

    public double GetResourceValue(string resourceId)
    {
        // A wallet entry decides even when it is 0: wallet 0 and inventory 5 give 0. The inventory
        // is asked only when the wallet has no such key.
        if (Wallet.Values.TryGetValue(resourceId, out var amount)) return amount;
        if (Inventory.Values.TryGetValue(resourceId, out var item)) return item.Quantity;
        return 0;
    }

    public double GetCounterValue(string name) => Counters.TryGetValue(name, out var v) ? v : 0;

    public bool HasAccessToMap(string mapId) => Maps.ContainsKey(mapId);

    /// <summary>
    /// Null both for a locked map and for one recorded without a time, so use HasAccessToMap, which
    /// tests only for the key, to ask whether a map is open.
    /// </summary>
    public double? MapOpenTime(string mapId) => Maps.TryGetValue(mapId, out var opened) && opened != null ? JsonValues.ToDouble(opened) : null;

    public void GrantResource(string resourceId, double amount)
    {
        // A resource with an inventory entry is changed there; any other goes to the wallet, which
        // gains an entry if it had none. Amounts may be negative, but the result stops at zero: 3
        // with -5 gives 0.
        if (Inventory.Values.TryGetValue(resourceId, out var item))
        {
            item.Quantity = Math.Max(0, item.Quantity + amount);
            return;
        }
        // The inventory was ruled out above, so the value read here is the wallet's amount or 0.
        Wallet.Values[resourceId] = Math.Max(0, GetResourceValue(resourceId) + amount);
    }

    /// <summary>
    /// The active relics' gear and their flat static buffs, which the members' heroes take: rebuilt from the relics
    /// in the guild's slots.
    /// </summary>
    public void ResetRelicBuffs()
    {
        // Both lists are emptied first, so repeated calls do not stack the same buffs. Without a
        // template service they simply stay empty.
        m_activeRelics.Clear();
        m_relicBuffs.Clear();
        var templates = ServiceLocator.EntityTemplates;
        foreach (var relic in ActiveRelicIds)
        {
            if (templates?.getEntityTemplateByName(relic, true)?.GetComponent<Kethrune.Content.GearComponent>() is { } gear) m_activeRelics.Add(gear);
            // Buffs come from the raw template data, apart from the gear component above, so
            // either lookup can fail without stopping the other. A missing level on the path ends
            // in no buffs for that relic.
            var buffs = templates?.PackageTemplates.GetValueOrDefault(relic)?.GetSubtree("components").GetSubtree("Gear").GetSubtree("Buffs")?.GetValueOrDefault("Static") as List<object?>;
            // An entry without "Type" counts as a buff, but one without "ModType" is skipped, as
            // flat must be stated. An entry with "flat", a target stat and "Amount" 5 adds one
            // StatBuff of 5; two relics with the same stat add two entries, not a sum.
            foreach (var b in buffs?.OfType<Dictionary<string, object?>>() ?? Enumerable.Empty<Dictionary<string, object?>>())
                if (b.SafeGetString("Type", "buff") == "buff" && b.SafeGetString("ModType", null) == "flat" && b.SafeGetString("TargetStat", null) is { Length: > 0 } stat)
                    m_relicBuffs.Add(new StatBuff(stat, b.SafeGetString("Name", null), JsonValues.ToDouble(b.GetValueOrDefault("Amount"))));
        }
    }

    /// <summary>The event's record: whether the assault's boss node is open and since when (ms of server time).</summary>
    public bool EventBossNodeUnlocked(string eventId) =>
        Events.GetValueOrDefault(eventId)?.GetValueOrDefault("eventBossNodeUnlocked") is { } v && (v is true || v as string == "true");

    /// <summary>
    /// The guild's tally toward the event's threshold prizes in the run that began at <paramref name="runStart"/>, as
    /// the server counts it when it pays them; nothing while the guild's record is of an earlier run.
    /// </summary>
    public double EventThresholdTotal(string eventId, double runStart)
    {
        var record = Events.GetValueOrDefault(eventId);
        // The run start must match exactly here, whereas EventScore accepts a difference under
        // 1000 ms. An older run's tally thus never counts toward the current one.
        if (record == null || JsonValues.ToDouble(record.GetValueOrDefault("tallyRun")) != runStart) return 0;
        return JsonValues.ToDouble(record.GetValueOrDefault("sigilsCollected"));
    }

    public double EventBossNodeUnlockedTime(string eventId) => JsonValues.ToDouble(Events.GetValueOrDefault(eventId)?.GetValueOrDefault("eventBossNodeUnlockedTime"));

    /// <summary>How many relic slots the guild may fill: one to start, more with its levels.</summary>
    public int GetRelicCapacity() => Wallet.Values.ContainsKey(Rules.GuildRelicPrices.Capacity) ? (int)GetResourceValue(Rules.GuildRelicPrices.Capacity) : Rules.GuildRelicPrices.StartingCapacity;

    /// <summary>The guild owns the relic: in a slot, or in its stores.</summary>
    public bool OwnsRelic(string relic) => ActiveRelicIds.Contains(relic) || Inventory.Values.ContainsKey(relic);

    /// <summary>
    /// Looked up afresh on each read, while MyRole, on which MayAct rests, is a copy that
    /// loadFromServerData takes from the roster.
    /// </summary>
    public GuildMember? Me => MemberById.GetValueOrDefault(GameState.Authentication.PlatformUserId);

    /// <summary>Leaders and officers act for the guild.</summary>
    public bool MayAct => MyRole is Rules.GuildRoles.Master or Rules.GuildRoles.Officer or Rules.GuildRoles.SecretMaster;

    public string BannerHerald => Herald;

    /// <summary>
    /// Stays false for a member who may not act, even when requests are waiting.
    /// </summary>
    public bool HasJoinRequestsToAnswer => MayAct && ReceivedGuildRequests.Count > 0;

    /// <summary>The player's own standing in a guild event grows at once; nothing when the player is not on the roster.</summary>
    public void liveUpdateMyPerformance(string resource, double delta)
    {
        // The performance table hangs on the member's profile, which a load attaches only from
        // "loadedRoster"; without it the change is dropped.
        if (Me?.UserData?.GuildEventPerformance is not { } performance) return;
        // A resource not yet in the table starts from 0, so a first delta of 5 gives 5.
        performance[resource] = performance.GetValueOrDefault(resource) + delta;
    }

    public double GetLBCurrency(string resourceId) => LBCurrency.TryGetValue(resourceId, out var v) ? v : 0;

    // The board's run is told in whole seconds; a run that began within a second of it is the same run.
    public double EventScore(string eventId, double runStartMs) =>
        Events.GetValueOrDefault(eventId) is { } record && runStartMs > 0 && Math.Abs(JsonValues.ToDouble(record.GetValueOrDefault("boardRun")) - runStartMs) < 1000
            ? JsonValues.ToDouble(record.GetValueOrDefault("boardScore")) : 0;

    /// <summary>
    /// Gives callers a dictionary they can loop over without a null check. A missing key yields an
    /// empty one silently, while a value of the wrong type is logged first. When the section
    /// exists, the reply's own object is returned, so treat it as read-only.
    /// </summary>
    private static Dictionary<string, object?> Obj(Dictionary<string, object?> data, string key)
    {
        var value = data.GetValueOrDefault(key);
        if (value is Dictionary<string, object?> d) return d;
        if (value != null) GameLog.error("guild \"" + key + "\" is not an object", Section);
        return new Dictionary<string, object?>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Copies into a new dictionary, so later changes to Counters do not reach the reply data.
    /// </summary>
    private static Dictionary<string, double> Numbers(Dictionary<string, object?> data, string key)
    {
        var result = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (k, v) in Obj(data, key)) result[k] = JsonValues.ToDouble(v);
        return result;
    }
}
