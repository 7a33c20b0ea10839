/*
 * Runs the life of a guild: founding, searching, joining, roles, leaving, and the donations that
 * fill its wallet. Calls by a member use Mine to fetch the stored guild and the caller's role,
 * check the rules, edit the JSON in place and hand it to SaveAndAnnounce, which stores it and
 * queues a refresh of the guild's room for after the commit. Membership is recorded twice, in the
 * guild's roster and as the account's own link set by GuildStore.SetMembership, so code that adds
 * or removes a member has to change both. Donations also touch the player's record or deck, which
 * are saved separately.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Quests;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Social;
using Kethrune.DevServer.Squads;
using Kethrune.Rules;

namespace Kethrune.DevServer.Guilds;

/// <summary>
/// "GuildService": guilds kept by this server. Every change is decided here from the stored guild and the caller's
/// role in it; a call the rules forbid is answered with its result word and changes nothing.
/// </summary>
internal sealed class GuildServiceHandlers(PlayerStore players, DevLiveSettings? live = null, IReadOnlyList<Regex>? swears = null, ChatServer? chat = null,
    Func<DevAccount, bool>? isDeveloper = null)
{
    public const string Service = "GuildService";
    public const string NotInGuild = "You are not in a guild";
    /// <summary>
    /// Name lengths are measured after trimming, and MaxTextLength bounds both the motd and the
    /// description. StartingCapacity is also what Capacity falls back to when a guild's wallet has
    /// no readable capacity entry.
    /// </summary>
    public const int MinNameLength = 4, MaxNameLength = 24, MaxTextLength = 200, StartingCapacity = 20, StartingRaidKeys = 2;
    public const string Coins = "e_resource_coin";

    /// <summary>
    /// Without a word list nothing counts as swearing, and Swears needs no null check.
    /// </summary>
    private readonly IReadOnlyList<Regex> _swears = swears ?? [];

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "donateHeroes", DonateHeroes);
        registry.Register(Service, "createGuild", Create);
        registry.Register(Service, "editGuild", Edit);
        registry.Register(Service, "findGuildById", FindById);
        registry.Register(Service, "findGuildByName", FindByName);
        registry.Register(Service, "joinGuild", Join);
        registry.Register(Service, "leaveGuild", Leave);
        registry.Register(Service, "approveGuildInvite", Approve);
        registry.Register(Service, "declineGuildInvite", Decline);
        // Promotion and demotion share one method, so the checks on target and caller stay the
        // same in both directions.
        registry.Register(Service, "promoteMember", (a, args, c) => ChangeRole(a, args, c, up: true));
        registry.Register(Service, "demoteMember", (a, args, c) => ChangeRole(a, args, c, up: false));
        registry.Register(Service, "kickMember", Kick);
        registry.Register(Service, "donateAether", DonateAether);
        registry.Register(Service, "readOnlyGetRecommendedGuilds", Recommended, BatchChannels.ReadOnly);
        registry.Register(Service, "readOnlyUpdateGuildPresence", Presence, BatchChannels.ReadOnly);
        registry.Register(Service, "updateGuildInventory", UpdateInventory);
    }

    /// <summary>The swear words of the content's list, one pattern per word, as the device's chat table.</summary>
    public static IReadOnlyList<Regex> LoadSwears(string? contentRoot)
    {
        if (contentRoot is null) return [];
        string path = Path.Combine(contentRoot, "Data", "swears");
        if (!File.Exists(path)) return [];
        // Blank lines must go, since an empty word would give a pattern of two word boundaries
        // that matches nearly any text. Escaping keeps punctuation in a word literal, and the
        // boundaries limit it to whole words: "cat" is found in "Cat!" but not in "catalog".
        return File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0)
            .Select(w => new Regex(@"\b" + Regex.Escape(w) + @"\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100)))
            .ToList();
    }

    private bool Swears(string text) => _swears.Any(p =>
    {
        // A pattern that runs out of its 100 ms counts as a hit, so text that could not be checked
        // is rejected instead of let through.
        try { return p.IsMatch(text); }
        catch (RegexMatchTimeoutException) { return true; }
    });

    /// <summary>
    /// Read from a fresh snapshot at each use, so a changed setting applies to the next call. With
    /// no live settings, or a value that is not a boolean, membership is not suspended.
    /// </summary>
    private bool Suspended => live?.Snapshot()["SUSPEND_GUILD_MEMBERSHIP"] is JsonValue v && v.TryGetValue(out bool b) && b;

    private static JsonObject Result(string result) => new() { ["result"] = result };

    /// <summary>Saves the guild and, once the batch has committed, tells its room to reload: the room never hears what changed.</summary>
    // Once the membership is written, the member's chat sessions leave the guild's room (one who left after a farewell line).
    private void LeaveRoom(BatchCallContext context, string userId, bool farewell = false)
    {
        // Queued for after the commit, because the room check has to see the new membership; run
        // earlier, it could still find the player in the guild.
        if (chat is { } room) context.AfterCommit.Add(() => room.RecheckGuildRooms(userId, farewell));
    }

    /// <summary>
    /// The store is written now as part of the batch, but the notice waits for the commit, so
    /// devices that reload on it find the new state. Without a chat server the guild is still
    /// stored and no notice goes out.
    /// </summary>
    private void SaveAndAnnounce(BatchCallContext context, long id, JsonObject guild)
    {
        GuildStore.Save(context, id, guild);
        if (chat is { } room) context.AfterCommit.Add(() => room.PostGuildUpdate(GuildStore.RoomPrefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture), "refresh"));
    }

    /// <summary>What founding a guild costs in coins: the tuning's "guildCost".</summary>
    public static double CreationCost(DevGameContent content) =>
        Math.Max(0, BatchArgs.Number(content.ComponentOf(ServerBattleXp.MasterTuning, "MasterTuning")?["Tuning"] as JsonObject ?? new JsonObject(), "guildCost") ?? 0);

    /// <summary>
    /// Checks run before anything is spent or written. The founder's coins, the new guild and the
    /// account's membership are then written through the same batch context.
    /// </summary>
    private JsonObject Create(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string name = (BatchArgs.Text(args, "name") ?? "").Trim();
        string herald = BatchArgs.Text(args, "herald") ?? "";
        string policy = BatchArgs.Text(args, "policy") ?? "";
        string description = BatchArgs.Text(args, "description") ?? "";
        // Swearing in the description also answers "BadName", while a description that is merely
        // too long is refused on the next check.
        if (name.Length < MinNameLength || name.Length > MaxNameLength || ScreenNames.Problem(name) is not null || Swears(name) || Swears(description))
            return Result("BadName");
        if (!GuildRoles.IsBanner(herald) || !GuildRoles.IsPolicy(policy) || description.Length > MaxTextLength) return Refusal.Of("createGuild needs a known banner and policy");
        if (GuildStore.GuildIdOf(account, context) is not null) return Result("PlayerInGuild");
        if (GuildStore.FindByName(context, name) is not null) return Result("AlreadyExists");
        // Founding costs the tuning's coins, taken here; the device's count follows the reply.
        double cost = CreationCost(players.Content);
        var player = players.LoadPlayer(account, context);
        if (PlayerStore.Wallet(player, Coins) < cost) return Result("NotEnoughCoins");
        // With a cost of 0 the player is left as loaded and needs no save.
        if (cost > 0)
        {
            PlayerStore.SetWallet(player, Coins, PlayerStore.Wallet(player, Coins) - cost);
            players.SavePlayer(account, context, player);
        }
        var guild = new JsonObject
        {
            ["name"] = name, ["motd"] = "", ["description"] = description, ["policy"] = policy, ["herald"] = herald,
            ["level"] = 1, ["createdOn"] = context.NowMs, ["maps"] = new JsonObject(),
            ["wallet"] = new JsonObject { [GuildDonations.Aether] = 0, ["e_resource_guild_capacity"] = StartingCapacity, [GuildRelicPrices.Capacity] = GuildRelicPrices.StartingCapacity, [GuildRaidRules.KeyPrefix + "1"] = StartingRaidKeys },
            ["roster"] = new JsonArray(), ["pendingInvites"] = new JsonArray(), ["loadedRoster"] = new JsonObject(),
        };
        // The row is inserted first because its id is needed for the membership and the reply. The
        // roster is still empty at that point, so the guild is saved again once the founder has
        // been added.
        long id = GuildStore.Insert(context, name, guild);
        AddMember(guild, account, GuildRoles.Master, context);
        GuildStore.Save(context, id, guild);
        // The roster entry alone does not link the account: GuildIdOf is what later calls ask, and
        // Mine starts from it.
        GuildStore.SetMembership(context, account.Id, id);
        return new JsonObject { ["result"] = "OK", ["guild"] = GuildStore.ForDevice(id, guild, context.NowMs) };
    }

    /// <summary>
    /// Replaces the four fields together instead of patching them: a motd or description the device
    /// leaves out is stored as empty text, so the caller has to send the current values of what it
    /// wants to keep.
    /// </summary>
    private JsonObject Edit(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (!Mine(account, context, out long id, out var guild, out var role)) return Refusal.Of(NotInGuild);
        if (!GuildRoles.CanEdit(role)) return Result("NotAllowed");
        string motd = BatchArgs.Text(args, "motd") ?? "", description = BatchArgs.Text(args, "description") ?? "";
        string policy = BatchArgs.Text(args, "policy") ?? "", herald = BatchArgs.Text(args, "herald") ?? "";
        if (motd.Length > MaxTextLength || description.Length > MaxTextLength || !GuildRoles.IsPolicy(policy) || !GuildRoles.IsBanner(herald))
            return Result("NotAllowed");
        if (Swears(motd) || Swears(description)) return Result("NotAllowed");
        guild["motd"] = motd;
        guild["description"] = description;
        guild["policy"] = policy;
        guild["herald"] = herald;
        SaveAndAnnounce(context, id, guild);
        return Result("OK");
    }

    /// <summary>
    /// Common answer of both searches. Applicants' profiles are filled into the device's copy just
    /// before sending, so the stored requests are not what the leaders see.
    /// </summary>
    private JsonObject Found(long id, JsonObject? guild, BatchCallContext context) => guild is null
        ? new JsonObject { ["guildFound"] = false }
        : new JsonObject { ["guildFound"] = true, ["guild"] = GuildRequestProfiles.Fill(GuildStore.ForDevice(id, guild, context.NowMs), players, context) };

    private JsonObject FindById(DevAccount account, JsonObject args, BatchCallContext context)
    {
        // An id that is not a number is answered like an unknown guild, not as an error.
        if (!long.TryParse(BatchArgs.Text(args, "guildId"), out long id)) return Found(0, null, context);
        return Found(id, GuildStore.Load(context, id), context);
    }

    private JsonObject FindByName(DevAccount account, JsonObject args, BatchCallContext context)
    {
        // Trimmed because Create trims the name before storing it.
        var found = GuildStore.FindByName(context, (BatchArgs.Text(args, "name") ?? "").Trim());
        return found is { } f ? Found(f.Id, f.Guild, context) : Found(0, null, context);
    }

    private JsonObject Join(DevAccount account, JsonObject args, BatchCallContext context)
    {
        static JsonObject Answer(bool ok, string result) => new() { ["joinSuccess"] = ok, ["result"] = result };
        // An unreadable id or a guild that no longer exists gets the same "Closed" as a suspended
        // one.
        if (!long.TryParse(BatchArgs.Text(args, "guildId"), out long id) || GuildStore.Load(context, id) is not { } guild)
            return Answer(false, "Closed");
        if (GuildStore.GuildIdOf(account, context) is not null) return Answer(false, "AlreadyInGuild");
        if (GuildRoles.JoinSuspended(Suspended, Level(guild))) return Answer(false, "Closed");
        // Checked ahead of the policy, so a full guild takes no new requests either. With capacity
        // 20, the twentieth member still gets in and the next player is told "Full".
        if (Roster(guild).Count >= Capacity(guild)) return Answer(false, "Full");
        if ((string?)guild["policy"] == GuildRoles.Approval && ResidentGuilds.Answerer(guild, context) is not null)
        {
            // Residents lead this guild: their officer answers the request now, by the guild's rule.
            if (!ResidentGuilds.Takes(guild, RunGrants.CommanderLevel(players.LoadDeck(account, context)))) return Answer(false, "Declined");
            AddMember(guild, account, GuildRoles.Member, context);
            SaveAndAnnounce(context, id, guild);
            // Completes the join: the roster was changed above, and this links the account to the
            // same guild.
            GuildStore.SetMembership(context, account.Id, id);
            return Answer(true, "OK");
        }
        if ((string?)guild["policy"] == GuildRoles.Approval)
        {
            var pending = Pending(guild);
            // Asking again leaves the first request in place instead of adding a second one for
            // the same player.
            if (!pending.OfType<JsonObject>().Any(p => (string?)p["id"] == account.PlatformUserId))
                pending.Add(new JsonObject { ["id"] = account.PlatformUserId, ["socialData"] = Profile(account) });
            SaveAndAnnounce(context, id, guild);
            // Success here means that the request was filed. No membership is written, so the
            // player stays free to join another guild, a case Approve checks for.
            return Answer(true, "PendingApproval");
        }
        // A policy other than approval lets the player in at once, with no officer involved.
        AddMember(guild, account, GuildRoles.Member, context);
        SaveAndAnnounce(context, id, guild);
        GuildStore.SetMembership(context, account.Id, id);
        return Answer(true, "OK");
    }

    private JsonObject Leave(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (!Mine(account, context, out long id, out var guild, out var role)) return Refusal.Of(NotInGuild);
        // The leaver goes first, so the search for an heir and the test for an empty roster see
        // only those who remain.
        RemoveMember(guild, account.PlatformUserId);
        // A master who leaves hands the guild to the longest-standing officer, else member; the last one out closes it.
        if (GuildRoles.IsMaster(role) && !Roster(guild).OfType<JsonObject>().Any(m => GuildRoles.IsMaster((string?)m["role"])))
        {
            // AddMember appends, so roster order is joining order and the first match has stood
            // longest. With member A, officer B and officer C in that order, B inherits; without
            // officers it would be A.
            var heir = Roster(guild).OfType<JsonObject>().FirstOrDefault(m => (string?)m["role"] == GuildRoles.Officer)
                ?? Roster(guild).OfType<JsonObject>().FirstOrDefault();
            if (heir is not null) heir["role"] = GuildRoles.Master;
        }
        GuildStore.SetMembership(context, account.Id, null);
        LeaveRoom(context, account.PlatformUserId, farewell: true);
        // An emptied guild is deleted without a notice to its room, since nobody is left to reload
        // it.
        if (Roster(guild).Count == 0) GuildStore.Delete(context, id);
        else SaveAndAnnounce(context, id, guild);
        return Result("OK");
    }

    private JsonObject Approve(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (!Mine(account, context, out long id, out var guild, out var role)) return Refusal.Of(NotInGuild);
        if (!GuildRoles.CanAccept(role)) return Refusal.Of("Only the guild's leaders may accept requests");
        if (GuildRoles.JoinSuspended(Suspended, Level(guild))) return Refusal.Of("Guild membership is suspended");
        string player = BatchArgs.Text(args, "playerId") ?? "";
        // The leader's device may name the applicant by user id or by name; the lookup yields the
        // user id, which is what the requests and roster are matched on below.
        var applicant = GuildStore.AccountByUserIdOrName(context, player);
        var pending = Pending(guild);
        var request = pending.OfType<JsonObject>().FirstOrDefault(p => applicant is not null && (string?)p["id"] == applicant.Value.UserId);
        if (applicant is { } known && Member(guild, known.UserId) is not null) return Result("AlreadyAccepted");
        if (applicant is null)
        {
            // A request from an account that is gone is dropped, or it would come back with every reload.
            if (pending.OfType<JsonObject>().FirstOrDefault(p => (string?)p["id"] == player) is { } stale)
            {
                pending.Remove(stale);
                SaveAndAnnounce(context, id, guild);
            }
            return Result("NotFound");
        }
        if (request is null) return Result("NotFound");
        pending.Remove(request);
        // The applicant may have joined another guild while waiting. The request is used up, so
        // its removal is saved before answering, or leaders would keep seeing a request they
        // cannot accept.
        if (GuildStore.GuildIdOf(applicant.Value.AccountId, context) is not null)
        {
            SaveAndAnnounce(context, id, guild);
            return Result("AlreadyAcceptedNotOurGuild");
        }
        // This return comes before a save, so the removal of the request is not written and the
        // call can be repeated once a place is free.
        if (Roster(guild).Count >= Capacity(guild)) return Result("Full");
        var screenName = request["socialData"]?["SCREENNAME"]?.GetValue<string>() ?? "";
        // The applicant is not the caller, so an account is put together from the lookup and the
        // name stored with the request, just enough for AddMember to build the roster entry and
        // profile.
        AddMember(guild, new DevAccount(applicant.Value.AccountId, applicant.Value.UserId, screenName, false), GuildRoles.Member, context);
        SaveAndAnnounce(context, id, guild);
        // The link is set for the applicant's account; the caller's own membership does not
        // change.
        GuildStore.SetMembership(context, applicant.Value.AccountId, id);
        return Result("OK");
    }

    private JsonObject Decline(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (!Mine(account, context, out long id, out var guild, out var role)) return Refusal.Of(NotInGuild);
        if (!GuildRoles.CanAccept(role)) return Refusal.Of("Only the guild's leaders may decline requests");
        string player = BatchArgs.Text(args, "playerId") ?? "";
        var pending = Pending(guild);
        // ToList takes the matches out before removing, since changing the array while enumerating
        // it would throw. Only an exact user id matches here, and with no match the call still
        // answers "OK".
        foreach (var p in pending.OfType<JsonObject>().Where(p => (string?)p["id"] == player).ToList()) pending.Remove(p);
        SaveAndAnnounce(context, id, guild);
        return Result("OK");
    }

    private JsonObject ChangeRole(DevAccount account, JsonObject args, BatchCallContext context, bool up)
    {
        if (!Mine(account, context, out long id, out var guild, out var role)) return Refusal.Of(NotInGuild);
        var target = Member(guild, BatchArgs.Text(args, "playerId") ?? "");
        if (target is null) return Result("NotFound");
        string? current = (string?)target["role"];
        // Nobody changes their own role; a master steps down by promoting an officer, handled
        // below.
        if ((string?)target["userId"] == account.PlatformUserId) return Result("NotAllowed");
        if (up ? !GuildRoles.CanPromote(role, current) : !GuildRoles.CanDemote(role, current)) return Result("NotAllowed");
        // The null-forgiving mark leans on the check above: the next role is looked up only after
        // CanPromote or CanDemote has accepted the current one.
        string next = (up ? GuildRoles.Promoted(current) : GuildRoles.Demoted(current))!;
        target["role"] = next;
        string result = "OK";
        if (next == GuildRoles.Master)
        {
            // One master: raising an officer to master hands the guild over.
            Member(guild, account.PlatformUserId)!["role"] = GuildRoles.Officer;
            // A word of its own tells the device that the caller's role changed too, from master
            // to officer, in the same call.
            result = "ABDICATED";
        }
        SaveAndAnnounce(context, id, guild);
        return Result(result);
    }

    private JsonObject Kick(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (!Mine(account, context, out long id, out var guild, out var role)) return Refusal.Of(NotInGuild);
        var target = Member(guild, BatchArgs.Text(args, "playerId") ?? "");
        if (target is null) return Result("NotFound");
        string userId = (string?)target["userId"] ?? "";
        // The rules weigh the caller's role against the target's, and leaving goes through Leave,
        // which also settles who inherits the guild.
        if (userId == account.PlatformUserId || !GuildRoles.CanKick(role, (string?)target["role"])) return Result("NotAllowed");
        if (GuildRoles.KickSuspended(Suspended, Level(guild))) return Result("NotAllowed");
        RemoveMember(guild, userId);
        // When the account can no longer be found there is no link to clear, yet the roster entry
        // is still removed, so a vanished player can be cleaned out.
        if (GuildStore.AccountByUserIdOrName(context, userId) is { } kicked) GuildStore.SetMembership(context, kicked.AccountId, null);
        LeaveRoom(context, userId);
        SaveAndAnnounce(context, id, guild);
        return Result("OK");
    }

    /// <summary>
    /// Turns a player's coins into guild aether in one of the fixed sizes, at most PerDay times a
    /// day. The checks come before the coins are taken, so a refused donation costs nothing.
    /// </summary>
    private JsonObject DonateAether(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (!Mine(account, context, out long id, out var guild, out _)) return Refusal.Of(NotInGuild);
        if (BatchArgs.Int(args, "coinsDonated") is not int coins || GuildDonations.ByCoins(coins) is not { } size)
            return Result("NotOffered");
        // Computed from the matched size, so the amount granted never comes from the device; its
        // own figure is optional and only compared.
        int aether = GuildDonations.AetherFor(size.Coins, size.Rate);
        // The device names its expected aether; the server grants its own figure and refuses a different claim.
        if (BatchArgs.Int(args, "aetherGranted") is int claimed && claimed != aether) return Result("NotOffered");
        // Cannot be null: Mine succeeds only when the caller has a roster entry with a role.
        var me = Member(guild, account.PlatformUserId)!;
        // Whole days, by integer division of the milliseconds: 172,799,999 gives day 1 and
        // 172,800,000 gives day 2.
        long day = context.NowMs / 86_400_000L;
        // The count holds only for the day stored beside it. On a new day it reads as 0, so
        // nothing has to reset the counters at midnight.
        var counts = me["donationDay"] is JsonValue d && d.TryGetValue(out long stored) && stored == day ? (int)(me["donationsToday"]?.GetValue<int>() ?? 0) : 0;
        if (counts >= GuildDonations.PerDay) return Result("DailyCap");
        var player = players.LoadPlayer(account, context);
        double have = PlayerStore.Wallet(player, GuildDonations.Coins);
        if (have < size.Coins) return Result("NotEnoughCoins");
        PlayerStore.SetWallet(player, GuildDonations.Coins, have - size.Coins);
        players.SavePlayer(account, context, player);
        var wallet = guild["wallet"] as JsonObject ?? new JsonObject();
        // Attaches a wallet that was just created; without this the new total would sit in a
        // detached object and not be saved with the guild.
        guild["wallet"] = wallet;
        double total = (wallet[GuildDonations.Aether] is JsonValue w && w.TryGetValue(out double t) ? t : 0) + aether;
        wallet[GuildDonations.Aether] = total;
        // Day and count are written together, as the count means nothing without its day.
        me["donationDay"] = day;
        me["donationsToday"] = counts + 1;
        // Both books grow by the same amount here, and each is created on the member's first
        // donation.
        foreach (var key in new[] { "aetherDonations", "lifetimeAetherDonations" })
        {
            var book = me[key] as JsonObject ?? new JsonObject();
            me[key] = book;
            book[GuildDonations.Aether] = (book[GuildDonations.Aether] is JsonValue b && b.TryGetValue(out double n) ? n : 0) + aether;
        }
        SaveAndAnnounce(context, id, guild);
        // The update carries the guild's new total, while the reply carries only what this
        // donation added: 500 held and 120 donated gives 620 here and 120 there.
        context.GuildUpdates["wallet"] = new JsonObject { [GuildDonations.Aether] = total };
        return new JsonObject { ["result"] = "OK", ["aetherGranted"] = aether };
    }

    // A member's start or level-up: the guild as it stands, for the device to refresh from; nothing is written.
    private JsonObject Presence(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (!Mine(account, context, out long id, out var guild, out _)) return Refusal.Of(NotInGuild);
        return new JsonObject { ["result"] = "OK", ["guild"] = GuildRequestProfiles.Fill(GuildStore.ForDevice(id, guild, context.NowMs), players, context) };
    }

    /// <summary>The guild resources a developer may change by hand, and by how much at once.</summary>
    public static readonly IReadOnlySet<string> InventoryResources = new HashSet<string>(StringComparer.Ordinal) { "e_resource_guild_capacity", GuildDonations.Aether };
    public const int MaxInventoryDelta = 1000;

    // A developer's change of a guild resource: only a developer, only a leader of the guild, only the known
    // resources, within bounds, and never below nothing; the capacity never below the members it holds.
    private JsonObject UpdateInventory(DevAccount account, JsonObject args, BatchCallContext context)
    {
        // The check passed to the constructor takes precedence; without one, the account's own
        // Developer flag decides.
        if (!(isDeveloper ?? (a => a.Developer))(account)) return Refusal.Of("updateGuildInventory is a developer call");
        if (!Mine(account, context, out long id, out var guild, out var role)) return Refusal.Of(NotInGuild);
        if (!GuildRoles.IsLeader(role)) return Result("NotAllowed");
        string resource = BatchArgs.Text(args, "resourceId") ?? "";
        if (!InventoryResources.Contains(resource)) return Refusal.Of("Not a guild resource that can be changed: " + resource);
        if (BatchArgs.Int(args, "delta") is not int delta || delta == 0 || Math.Abs(delta) > MaxInventoryDelta)
            return Refusal.Of("delta must be a whole number from -" + MaxInventoryDelta + " to " + MaxInventoryDelta + ", not 0");
        var wallet = guild["wallet"] as JsonObject ?? new JsonObject();
        guild["wallet"] = wallet;
        double had = wallet[resource] is JsonValue v && v.TryGetValue(out double h) ? h : 0;
        // With 18 members and a capacity of 20, a delta of -2 is accepted because it lands on 18,
        // while -3 would give 17 and is refused. Aether only has to stay at 0 or above.
        double floor = resource == "e_resource_guild_capacity" ? Roster(guild).Count : 0;
        if (had + delta < floor) return Refusal.Of(resource + " cannot go below " + floor);
        wallet[resource] = had + delta;
        SaveAndAnnounce(context, id, guild);
        context.GuildUpdates["wallet"] = new JsonObject { [resource] = had + delta };
        return new JsonObject { ["result"] = "OK", ["wallet"] = new JsonObject { [resource] = had + delta } };
    }

    /// <summary>
    /// Sends digests keyed by guild id in place of whole guilds; a device that wants the full
    /// record asks for it through findGuildById.
    /// </summary>
    private static JsonObject Recommended(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var matches = new JsonObject();
        foreach (var (id, guild) in GuildStore.Open(context, 10))
            matches[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = GuildStore.Digest(id, guild);
        return new JsonObject { ["matches"] = matches };
    }

    /// <summary>
    /// Takes bench heroes (never the commander nor a squad member) for the guild: each is worth what the rules say of
    /// its stored level, rarity and affinity, its gear goes back to the player, and the guild's aether grows.
    /// </summary>
    private JsonObject DonateHeroes(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (BatchArgs.JsonText(args, "donatedHeroes") is not JsonArray list || list.Count == 0)
            return Refusal.Of("donatedHeroes names no card");
        if (!Mine(account, context, out long guildId, out var guild, out _)) return Refusal.Of(NotInGuild + ": no heroes were donated");
        // An entry that is not text becomes null instead of being skipped, so it finds no card
        // below and the whole donation is refused.
        var ids = list.Select(n => n is JsonValue v && v.TryGetValue(out string? s) ? s : null).ToList();
        var deck = players.LoadDeck(account, context);
        var bench = deck["bench"] as JsonArray ?? new JsonArray();
        string? commander = (string?)deck["squad"]?["primaryCommanderId"];
        var cards = ids.Select(id => bench.OfType<JsonObject>().FirstOrDefault(c => id is not null && (string?)c["id"] == id)).ToList();
        // All or nothing: one unknown card, the commander or a repeated id stops the call before a
        // card is taken. The repeat check matters because a card listed twice would otherwise be
        // paid for twice.
        if (cards.Any(c => c is null) || ids.Contains(commander) || ids.Distinct().Count() != ids.Count)
            return Refusal.Of("Only bench cards the player owns, other than the commander, can be donated");
        var player = players.LoadPlayer(account, context);
        // A hero away on a quest is the quest's until it returns.
        if (ids.FirstOrDefault(id => QuestServiceHandlers.AwayHeroes(player).Contains(id!)) is string away)
            return Refusal.Of("A hero away on a quest cannot be donated: " + away);
        // Totals by kind of aether over the donated cards, because one hero may yield several
        // kinds and several heroes the same one.
        var given = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var card in cards)
        {
            // A template without statistics is valued as rarity 0 with no affinity, instead of
            // failing the donation.
            var stats = players.Content.ComponentOf(ServerRituals.Template(card!), "Statistics") ?? new JsonObject();
            int rarity = BatchArgs.Int(stats, "Rarity") ?? 0;
            foreach (var (kind, n) in GuildDonations.HeroAether(ServerRituals.Level(card!), ServerRituals.RarityNameFull(rarity), BatchArgs.Text(stats, "Affinity")))
                given[kind] = given.GetValueOrDefault(kind) + n;
            // Gear is moved into the player's inventory before its card leaves the bench,
            // otherwise it would vanish along with the hero.
            if (card!["persistentData"]?["GearContainer"]?["Slots"] is JsonObject slots)
                foreach (var (_, item) in slots) GearServiceHandlers.ReturnToInventory(player, item);
            // The cards were picked into their own list earlier, so removing them from the bench
            // does not disturb this loop.
            bench.Remove(card);
        }
        var wallet = guild["wallet"] as JsonObject ?? new JsonObject();
        guild["wallet"] = wallet;
        var me = Member(guild, account.PlatformUserId)!;
        // Holds the new totals for the kinds that changed, for the batch's guild updates; the
        // amounts added are collected separately for the reply.
        var updated = new JsonObject();
        foreach (var (kind, n) in given)
        {
            double total = (wallet[kind] is JsonValue w && w.TryGetValue(out double t) ? t : 0) + n;
            wallet[kind] = total;
            updated[kind] = total;
            foreach (var key in new[] { "aetherDonations", "lifetimeAetherDonations" })
            {
                var book = me[key] as JsonObject ?? new JsonObject();
                me[key] = book;
                book[kind] = (book[kind] is JsonValue b && b.TryGetValue(out double had) ? had : 0) + n;
            }
        }
        // Three records changed and each needs its own save: the player holds the returned gear,
        // the deck has lost the cards, and the guild has gained the aether.
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        SaveAndAnnounce(context, guildId, guild);
        context.GuildUpdates["wallet"] = updated;
        var granted = new JsonObject();
        foreach (var (kind, n) in given) granted[kind] = n;
        // "donatedAether" is the plain aether alone and is 0 when the heroes gave only other
        // kinds; "aetherGranted" lists the amount of each kind.
        return new JsonObject { ["result"] = "OK", ["donatedAether"] = given.GetValueOrDefault(GuildDonations.Aether), ["aetherGranted"] = granted };
    }

    // ---- the guild record ----

    private static bool Mine(DevAccount account, BatchCallContext context, out long id, out JsonObject guild, out string? role)
    {
        // An id of 0 stands for no guild. A missing guild becomes an empty object, so the out
        // value is never null, and its empty roster yields no role and therefore false. A roster
        // entry without a role fails in the same way.
        id = GuildStore.GuildIdOf(account, context) ?? 0;
        guild = id == 0 ? new JsonObject() : GuildStore.Load(context, id) ?? new JsonObject();
        role = (string?)Member(guild, account.PlatformUserId)?["role"];
        return role is not null;
    }

    /// <summary>
    /// A missing roster is created and attached on first use, so what callers add to the returned
    /// array is part of the guild they save.
    /// </summary>
    private static JsonArray Roster(JsonObject guild) => guild["roster"] as JsonArray ?? (JsonArray)(guild["roster"] = new JsonArray());
    private static JsonArray Pending(JsonObject guild) => guild["pendingInvites"] as JsonArray ?? (JsonArray)(guild["pendingInvites"] = new JsonArray());

    /// <summary>
    /// Returns the entry inside the guild itself, so a role or counter set on it is stored with the
    /// next save.
    /// </summary>
    private static JsonObject? Member(JsonObject guild, string userId) =>
        Roster(guild).OfType<JsonObject>().FirstOrDefault(m => (string?)m["userId"] == userId);

    private static int Level(JsonObject guild) => guild["level"] is JsonValue v && v.TryGetValue(out int l) ? l : 1;

    /// <summary>
    /// The amount is read as a double and cut to a whole number, so 20.9 would allow 20 members.
    /// </summary>
    private static int Capacity(JsonObject guild) =>
        guild["wallet"]?["e_resource_guild_capacity"] is JsonValue v && v.TryGetValue(out double c) ? (int)c : StartingCapacity;

    /// <summary>
    /// Only the name is kept with a request: Approve reads it back under this key, and the fuller
    /// profile is filled in whenever the guild is sent.
    /// </summary>
    private static JsonObject Profile(DevAccount account) => new() { ["SCREENNAME"] = account.ScreenName };

    /// <summary>
    /// Changes the guild in memory only; the caller must save it and set the account's membership.
    /// </summary>
    private void AddMember(JsonObject guild, DevAccount account, string role, BatchCallContext context)
    {
        long now = context.NowMs;
        // Clearing an earlier entry first keeps one entry per user. Someone who returns goes to
        // the end of the roster and so counts as the newest when an heir is chosen.
        RemoveMember(guild, account.PlatformUserId);
        Roster(guild).Add(new JsonObject
        {
            ["userId"] = account.PlatformUserId, ["role"] = role, ["joinDate"] = now, ["lastActive"] = now,
        });
        var loaded = guild["loadedRoster"] as JsonObject ?? new JsonObject();
        guild["loadedRoster"] = loaded;
        // The member's public profile as the roster shows it; each of the member's sessions brings it up to date.
        loaded[account.PlatformUserId] = SocialServiceHandlers.PublicProfile(players, account, context);
    }

    /// <summary>
    /// Takes the user out of the roster and the profiles shown with it, but leaves the account's
    /// link to the guild, which Leave and Kick clear themselves.
    /// </summary>
    private static void RemoveMember(JsonObject guild, string userId)
    {
        var roster = Roster(guild);
        foreach (var m in roster.OfType<JsonObject>().Where(m => (string?)m["userId"] == userId).ToList()) roster.Remove(m);
        (guild["loadedRoster"] as JsonObject)?.Remove(userId);
    }
}
