using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Arena;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Social;

/// <summary>
/// "SocialService", "InboxService", the friend ladders of "UserService" and "GiftService". Friendship is kept on both
/// sides in each player's "friends"; an invitation, a gift or a transferred card is an entry of the receiver's
/// "inbox". These are the only calls that write another account's player record, always on the caller's transaction.
/// </summary>
internal sealed class SocialServiceHandlers(PlayerStore players, ServerEconomy economy)
{
    public const string Social = "SocialService", Inbox = "InboxService", Gift = "GiftService", User = "UserService";
    public const string FriendCapacity = "e_resource_friend_capacity", SocialPoints = "e_resource_socialpoints";
    public const string FriendTable = "e_buddies_total_friends_threshold_rewards", ReferralTable = "e_buddies_total_referrals_threshold_rewards";
    /// <summary>What a new player is given for entering a friend's code: the reward of its one row.</summary>
    public const string ReferralCodeReward = "e_buddies_referral_code_reward";
    public const int DefaultFriendCap = 50;
    public const long ReferralWindowMs = 24L * 60 * 60 * 1000;
    /// <summary>What a sender may gift from his own wallet.</summary>
    public static readonly IReadOnlySet<string> Giftable = new HashSet<string>(StringComparer.Ordinal) { "e_resource_coin", "e_resource_socialpoints" };
    // The "messageCode"s: the device shows "buddy_error_" + code.
    public const string NoSuchCode = "1", AlreadyFriends = "3", OwnCode = "4", FriendsFull = "6", TheirFriendsFull = "7", AlreadyReferred = "8", ReferralClosed = "9";
    /// <summary>Not an error: the request went to the other player, who becomes a friend by accepting it.</summary>
    public const string RequestSent = "10";
    /// <summary>The commander level at which a referred player has played enough for the referral to count.</summary>
    public const int ReferralPlayedLevel = 5;
    /// <summary>Referred players waited for at once, each for <see cref="ReferralPlayWindowMs"/>.</summary>
    public const int MaxPendingReferrals = 50;
    public const long ReferralPlayWindowMs = 30L * 24 * 60 * 60 * 1000;
    private const string PendingReferrals = "referralsPending";
    /// <summary>
    /// The user ids that became the player's friends by typing its code, a friendship the player never asked for nor
    /// accepted: their gifts take room of their own, never the room of the friends the player chose.
    /// </summary>
    private const string UnaskedFriends = "friendsByReferral";
    private const string CodeLetters = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const string Undelivered = "inboxUndelivered";

    public void Register(BatchHandlerRegistry r)
    {
        r.Register(Social, "getFriendBlobs", (a, _, c) => new JsonObject { ["friendBlobs"] = FriendProfiles(a, c) }, BatchChannels.ReadOnly | BatchChannels.Write);
        r.Register(Social, "getLatestFriends", LatestFriends);
        r.Register(Social, "inviteFriend", InviteFriend);
        r.Register(Social, "acceptFriend", AcceptFriend);
        r.Register(Social, "removeFriend", RemoveFriend);
        r.Register(Social, "findFriend", FindFriend);
        r.Register(Social, "collectSocialPoints", CollectSocialPoints);
        r.Register(Social, "enterFriendReferralCode", EnterReferralCode);
        r.Register(User, "collectFriendBonusRewards", (a, args, c) => CollectLadder(a, args, c, FriendTable, "totalFriendsRewardsClaimed_", PlayedFriends));
        r.Register(User, "collectFriendReferralReward", (a, args, c) => CollectLadder(a, args, c, ReferralTable, "friendReferralsCollected_",
            (p, _) => (int)PlayerStore.Number(PlayerStore.Section(p, "counters"), "friendReferrals")));
        r.Register(Inbox, "fetchNewItems", FetchNewItems);
        r.Register(Inbox, "ackItems", AckItems);
        r.Register(Inbox, "processItem", ProcessItem);
        r.Register(Inbox, "getInboxSocialInfo", InboxSocialInfo, BatchChannels.ReadOnly | BatchChannels.Write);
        r.Register(Gift, "acceptGift", (a, args, c) => AcceptEntry(a, args, c, "gift"));
        r.Register(Gift, "acceptTransfer", (a, args, c) => AcceptEntry(a, args, c, "transfer"));
        r.Register(Gift, "giveCard", GiveCard);
        r.Register(Gift, "sendGift", SendGift);
    }

    /// <summary>
    /// An account's friend code: 7 letters and digits drawn at random the first time it is asked for, kept as the
    /// account's mapping, so no code can be worked out from another or from the account's number.
    /// </summary>
    public static string FriendCode(BatchCallContext context, DevAccount account)
    {
        if (AccountMappings.ForAccount(context.Connection, context.Transaction, account.Id, AccountMappings.FriendCode) is [var held, ..])
            return held.Id;
        for (int attempt = 0; ; attempt++)
        {
            string code = RandomCode();
            // Another account holding the drawn code keeps it: Put changes nothing then, and a new one is drawn.
            AccountMappings.Put(context.Connection, context.Transaction!, AccountMappings.FriendCode, code, account.Id, null, "", context.NowMs);
            if (AccountMappings.Find(context.Connection, context.Transaction, AccountMappings.FriendCode, code)?.AccountId == account.Id || attempt > 20)
                return code;
        }
    }

    private static string RandomCode()
    {
        var code = new char[7];
        for (int i = 0; i < code.Length; i++) code[i] = CodeLetters[System.Security.Cryptography.RandomNumberGenerator.GetInt32(CodeLetters.Length)];
        return new string(code);
    }

    /// <summary>What the init reply adds: the code, the friends' profiles, and every inbox entry as delivered.</summary>
    public void Decorate(DevAccount account, JsonObject player, BatchCallContext context)
    {
        player["FRIENDCODE"] = FriendCode(context, account);
        player["socialData"] = FriendProfiles(account, context);
        bool counted = CountPlayedReferrals(player, context);
        if (player[Undelivered] is not null || counted)
        {
            player.Remove(Undelivered);
            players.SavePlayer(account, context, player);
        }
        if (player["inbox"] is not JsonObject)
            player["inbox"] = new JsonObject();
    }

    private static DevAccount? ByUserId(BatchCallContext context, string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return null;
        using var command = context.CreateCommand("SELECT id, platform_user_id, screen_name FROM accounts WHERE platform_user_id = $user;");
        command.Parameters.AddWithValue("$user", userId);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new DevAccount(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), false) : null;
    }

    // A screen name in any case, by the names' index; the oldest account that holds it.
    private static DevAccount? ByName(BatchCallContext context, string name, long except)
    {
        using var command = context.CreateCommand(
            "SELECT id, platform_user_id, screen_name FROM accounts WHERE screen_name = $name COLLATE NOCASE AND screen_name <> '' AND id <> $except ORDER BY id;");
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$except", except);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            if (string.Equals(reader.GetString(2), name, StringComparison.OrdinalIgnoreCase))
                return new DevAccount(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), false);
        return null;
    }

    /// <summary>A typed code: a friend code (any case, blanks and dashes ignored) or a user id.</summary>
    private static DevAccount? ByCode(BatchCallContext context, string? code) =>
        ByFriendCode(context, code) ?? (string.IsNullOrWhiteSpace(code) ? null : ByUserId(context, code.Trim()));

    /// <summary>A friend code only (any case, blanks and dashes ignored), never a user id.</summary>
    private static DevAccount? ByFriendCode(BatchCallContext context, string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        string clean = new string(code.Where(ch => ch != '-' && !char.IsWhiteSpace(ch)).ToArray()).ToUpperInvariant();
        return AccountMappings.Find(context.Connection, context.Transaction, AccountMappings.FriendCode, clean) is { } mapping
            && DevAccounts.ReadById(context.Connection, mapping.AccountId, context.Transaction) is { } owner
            ? owner with { Developer = false } : null;
    }

    public static JsonObject FriendsOf(JsonObject player)
    {
        if (player["friends"] is JsonObject f) return f;
        player["friends"] = f = new JsonObject();
        return f;
    }

    internal static JsonObject InboxOf(JsonObject player)
    {
        if (player["inbox"] is JsonObject i) return i;
        player["inbox"] = i = new JsonObject();
        return i;
    }

    private int CapOf(JsonObject player)
    {
        double held = player["wallet"]?[FriendCapacity] is not null ? PlayerStore.Wallet(player, FriendCapacity) : economy.Content.StartingWallet.GetValueOrDefault(FriendCapacity, DefaultFriendCap);
        return held > 0 ? (int)held : DefaultFriendCap;
    }

    private JsonObject Profile(DevAccount account, BatchCallContext context) => PublicProfile(players, account, context);

    /// <summary>The public profile of an account, as every reply shows it (friends, inbox senders, guild members).</summary>
    internal static JsonObject PublicProfile(PlayerStore players, DevAccount account, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        var deck = players.LoadDeck(account, context);
        var commander = DeckCards.Commander(deck);
        var profile = new JsonObject
        {
            ["championId"] = (string?)commander?["template_name"] ?? "",
            ["championLevel"] = DeckCards.CommanderLevel(deck),
            // Honor is the arena's: its record, not a wallet currency.
            ["honorScore"] = ArenaStandings.Honor(account.Id, context),
            ["lastLoggedIn"] = BatchArgs.Number(player, "loginDate") ?? 0,
            ["lastBattleCompleted"] = BatchArgs.Number(player, "lastBattleCompleted") ?? 0,
            ["lastMap"] = (string?)player["lastMap"] ?? "",
            ["SCREENNAME"] = PlayerNames.Shown(account.Id, account.ScreenName),
            ["guildName"] = "",
        };
        return profile;
    }

    private JsonObject FriendProfiles(DevAccount account, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        var blobs = new JsonObject();
        foreach (var (id, _) in FriendsOf(player))
            if (ByUserId(context, id) is { } friend) blobs[id] = Profile(friend, context);
        return blobs;
    }

    private JsonObject LatestFriends(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        if (CountPlayedReferrals(player, context)) players.SavePlayer(account, context, player);
        return new JsonObject
        {
            ["friends"] = FriendsOf(player).DeepClone(),
            ["socialData"] = FriendProfiles(account, context),
            ["friendReferrals"] = PlayerStore.Number(PlayerStore.Section(player, "counters"), "friendReferrals"),
        };
    }

    private static JsonObject FriendRecord(DevAccount other) => new() { ["SCREENNAME"] = PlayerNames.Shown(other.Id, other.ScreenName), ["IS_NEW"] = true, ["totalMatches"] = 0, ["totalWins"] = 0 };

    /// <summary>Makes both friends, or names why not (a "messageCode"); nothing is saved on a refusal.</summary>
    private string? Befriend(DevAccount account, JsonObject player, DevAccount other, BatchCallContext context)
    {
        if (other.Id == account.Id) return OwnCode;
        var mine = FriendsOf(player);
        if (mine.ContainsKey(other.PlatformUserId)) return AlreadyFriends;
        if (mine.Count >= CapOf(player)) return FriendsFull;
        var theirPlayer = players.LoadPlayer(other, context);
        var theirs = FriendsOf(theirPlayer);
        if (!theirs.ContainsKey(account.PlatformUserId) && theirs.Count >= CapOf(theirPlayer)) return TheirFriendsFull;
        mine[other.PlatformUserId] = FriendRecord(other);
        theirs[account.PlatformUserId] = FriendRecord(account);
        Unmark(player, other.PlatformUserId);
        Unmark(theirPlayer, account.PlatformUserId);
        DropInvites(theirPlayer, account.PlatformUserId);
        DropInvites(player, other.PlatformUserId);
        players.SavePlayer(other, context, theirPlayer);
        return null;
    }

    private static JsonArray? Unasked(JsonObject player) => player[UnaskedFriends] as JsonArray;

    private static void Unmark(JsonObject player, string userId)
    {
        if (Unasked(player) is not { } list) return;
        foreach (var node in list.Where(n => (string?)n == userId).ToList()) list.Remove(node);
        if (list.Count == 0) player.Remove(UnaskedFriends);
    }

    // Once friends, the pending invitations between the two are spent.
    private static void DropInvites(JsonObject player, string senderId)
    {
        var inbox = InboxOf(player);
        foreach (var key in inbox.Where(e => Type(e.Value) == "friendInvite" && Sender(e.Value) == senderId).Select(e => e.Key).ToList())
            inbox.Remove(key);
    }

    private JsonObject FriendReply(DevAccount other, BatchCallContext context) => new()
    {
        ["friends"] = new JsonObject { [other.PlatformUserId] = FriendRecord(other) },
        ["socialData"] = new JsonObject { [other.PlatformUserId] = Profile(other, context) },
        ["friendId"] = other.PlatformUserId,
    };

    /// <summary>
    /// A friend code or the id of a player who asked: friends at once when that player's request waits in the caller's
    /// inbox; otherwise the caller's request goes to that player's inbox, for them to accept.
    /// </summary>
    private JsonObject AcceptFriend(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (ByCode(context, BatchArgs.Text(args, "friendCode")) is not { } other) return new JsonObject { ["messageCode"] = NoSuchCode };
        var player = players.LoadPlayer(account, context);
        if (other.Id != account.Id && !FriendsOf(player).ContainsKey(other.PlatformUserId)
            && !InboxOf(player).Any(e => Type(e.Value) == "friendInvite" && Sender(e.Value) == other.PlatformUserId))
        {
            if (FriendsOf(player).Count >= CapOf(player)) return new JsonObject { ["messageCode"] = FriendsFull };
            var theirs = players.LoadPlayer(other, context);
            if (!InboxOf(theirs).Any(e => Type(e.Value) == "friendInvite" && Sender(e.Value) == account.PlatformUserId))
            {
                Post(theirs, account, player, "friendInvite", new JsonObject(), context);
                players.SavePlayer(other, context, theirs);
            }
            return new JsonObject { ["messageCode"] = RequestSent };
        }
        if (Befriend(account, player, other, context) is { } code) return new JsonObject { ["messageCode"] = code };
        players.SavePlayer(account, context, player);
        return FriendReply(other, context);
    }

    private JsonObject EnterReferralCode(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        var counters = PlayerStore.Section(player, "counters");
        if (PlayerStore.Number(counters, "hasEnteredReferralCode") > 0) return new JsonObject { ["messageCode"] = AlreadyReferred };
        if (context.NowMs > (BatchArgs.Number(player, "installDate") ?? 0) + ReferralWindowMs) return new JsonObject { ["messageCode"] = ReferralClosed };
        // A user id is public (profiles, boards, inboxes show it): only the code its owner hands out makes a referral.
        if (ByFriendCode(context, BatchArgs.Text(args, "friendCode")) is not { } other) return new JsonObject { ["messageCode"] = NoSuchCode };
        bool invited = InboxOf(player).Any(e => Type(e.Value) == "friendInvite" && Sender(e.Value) == other.PlatformUserId);
        if (Befriend(account, player, other, context) is { } code) return new JsonObject { ["messageCode"] = code };
        counters["hasEnteredReferralCode"] = 1;
        // The referrer's count grows once this player has played, not when a code is typed.
        var referrer = players.LoadPlayer(other, context);
        if (!invited)
        {
            if (Unasked(referrer) is not { } unasked) referrer[UnaskedFriends] = unasked = new JsonArray();
            unasked.Add(account.PlatformUserId);
        }
        if (referrer[PendingReferrals] is not JsonArray pending) referrer[PendingReferrals] = pending = new JsonArray();
        if (pending.Count < MaxPendingReferrals && !pending.Any(n => (string?)n?["user"] == account.PlatformUserId))
            pending.Add(new JsonObject { ["user"] = account.PlatformUserId, ["on"] = context.NowMs });
        players.SavePlayer(other, context, referrer);
        var reply = new JsonObject
        {
            ["socialData"] = Profile(other, context),
            ["friendId"] = other.PlatformUserId,
        };
        if (Ladder(economy.Content, ReferralCodeReward).TryGetValue(1, out var reward))
        {
            var deck = players.LoadDeck(account, context);
            var cards = economy.ApplyGrants(player, deck, new JsonArray(reward.DeepClone()));
            if (cards.Count > 0)
            {
                players.SaveDeck(account, context, deck);
                reply["rewardCard"] = cards[0].DeepClone();
            }
        }
        players.SavePlayer(account, context, player);
        return reply;
    }

    /// <summary>
    /// Counts the referred players who have played since they typed this player's code (their commander at
    /// <see cref="ReferralPlayedLevel"/> or above); one who has not played within its window is no longer waited for.
    /// True when the list or the count changed.
    /// </summary>
    private bool CountPlayedReferrals(JsonObject player, BatchCallContext context)
    {
        if (player[PendingReferrals] is not JsonArray { Count: > 0 } pending) return false;
        var counters = PlayerStore.Section(player, "counters");
        bool changed = false;
        foreach (var node in pending.ToList())
        {
            var referred = ByUserId(context, node is JsonObject o ? (string?)o["user"] : null);
            bool played = referred is not null && DeckCards.CommanderLevel(players.LoadDeck(referred, context)) >= ReferralPlayedLevel;
            bool waiting = referred is not null && node is JsonObject w && context.NowMs - (BatchArgs.Number(w, "on") ?? 0) <= ReferralPlayWindowMs;
            if (!played && waiting) continue;
            pending.Remove(node);
            changed = true;
            if (played) counters["friendReferrals"] = PlayerStore.Number(counters, "friendReferrals") + 1;
        }
        return changed;
    }

    private JsonObject InviteFriend(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (ByUserId(context, BatchArgs.Text(args, "targetUserId")) is not { } other) return Refusal.Of("No player has that id");
        if (other.Id == account.Id) return Refusal.Of("You cannot invite yourself");
        var player = players.LoadPlayer(account, context);
        if (FriendsOf(player).ContainsKey(other.PlatformUserId)) return Refusal.Of("You are already friends");
        var theirs = players.LoadPlayer(other, context);
        // One pending invitation per sender: asking again changes nothing.
        if (InboxOf(theirs).Any(e => Type(e.Value) == "friendInvite" && Sender(e.Value) == account.PlatformUserId)) return new JsonObject();
        Post(theirs, account, player, "friendInvite", new JsonObject(), context);
        players.SavePlayer(other, context, theirs);
        return new JsonObject();
    }

    private JsonObject RemoveFriend(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? id = BatchArgs.Text(args, "friendId");
        var player = players.LoadPlayer(account, context);
        if (id is null || !FriendsOf(player).Remove(id)) return Refusal.Of("That player is not your friend");
        // Their gifts still held keep counting in the room they came in.
        if (!InboxOf(player).Any(e => HoldsValue(e.Value) && Sender(e.Value) == id)) Unmark(player, id);
        players.SavePlayer(account, context, player);
        if (ByUserId(context, id) is { } other)
        {
            var theirs = players.LoadPlayer(other, context);
            if (FriendsOf(theirs).Remove(account.PlatformUserId)) players.SavePlayer(other, context, theirs);
        }
        return new JsonObject();
    }

    /// <summary>By user id, friend code or screen name (any case); the first that names a player other than the caller.</summary>
    private static JsonObject FindFriend(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string text = (BatchArgs.Text(args, "friendId") ?? "").Trim();
        if (text.Length == 0) return new JsonObject { ["errorMessage"] = "Type a name, a friend code or a player id" };
        var byCode = ByCode(context, text);
        var found = byCode is not null && byCode.Id != account.Id ? byCode : ByName(context, text, account.Id);
        if (found is null) return new JsonObject { ["errorMessage"] = "No player found for " + text };
        return new JsonObject { ["data"] = new JsonObject { ["id"] = found.PlatformUserId, ["screenName"] = PlayerNames.Shown(found.Id, found.ScreenName) } };
    }

    private double Tuning(string key, double fallback) =>
        economy.Content.ComponentOf("e_master_tuning", "MasterTuning")?["Tuning"] is JsonObject t && BatchArgs.Number(t, key) is double v ? v : fallback;

    private JsonObject CollectSocialPoints(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        double cycle = Tuning("socialPointsHarvestCycle", 14_400_000), now = context.NowMs;
        if (now - (BatchArgs.Number(player, "lastSocialPointsCollectTime") ?? 0) < cycle) return Refusal.Of("Social points are not ready yet");
        double points = 0;
        foreach (var (_, blob) in FriendProfiles(account, context))
            points += Math.Truncate(now - (BatchArgs.Number(blob!.AsObject(), "lastBattleCompleted") ?? 0) <= cycle ? Tuning("activeSocialPoints", 10) : Tuning("baseSocialPoints", 5));
        if (points < 1) return Refusal.Of("No friend yields social points");
        ResourceCaps.Give(economy.Content, player, SocialPoints, points);
        player["lastSocialPointsCollectTime"] = now;
        players.SavePlayer(account, context, player);
        return new JsonObject { ["collected"] = points };
    }

    /// <summary>Threshold to reward grants, ascending, of a ladder table of the content.</summary>
    public static SortedDictionary<int, JsonObject> Ladder(DevGameContent content, string table)
    {
        var ladder = new SortedDictionary<int, JsonObject>();
        if (content.ComponentOf(table, "StreakRewards")?["Rewards"] is JsonObject rows)
            foreach (var (key, row) in rows)
                if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) && row?["Grant"] is JsonObject grant) ladder[t] = grant;
        return ladder;
    }

    // The friends who have played as a referral must (their commander at its level): a friendship with a fresh
    // account of one's own pays nothing.
    private int PlayedFriends(JsonObject player, BatchCallContext context) => FriendsOf(player).Count(f =>
        ByUserId(context, f.Key) is { } friend && DeckCards.CommanderLevel(players.LoadDeck(friend, context)) >= ReferralPlayedLevel);

    private JsonObject CollectLadder(DevAccount account, JsonObject args, BatchCallContext context, string table, string counterPrefix, Func<JsonObject, BatchCallContext, int> reached)
    {
        if (BatchArgs.Int(args, "rewardThreshold") is not int t || !Ladder(economy.Content, table).TryGetValue(t, out var grant))
            return Refusal.Of("No such reward threshold");
        var player = players.LoadPlayer(account, context);
        bool counted = table == ReferralTable && CountPlayedReferrals(player, context);
        var counters = PlayerStore.Section(player, "counters");
        string counter = counterPrefix + t.ToString(CultureInfo.InvariantCulture);
        if (PlayerStore.Number(counters, counter) > 0) return Refusal.Of("That reward was already collected");
        if (reached(player, context) < t)
        {
            if (counted) players.SavePlayer(account, context, player);
            return Refusal.Of("That reward is not reached yet");
        }
        var deck = players.LoadDeck(account, context);
        var cards = economy.ApplyGrants(player, deck, new JsonArray(grant.DeepClone()));
        counters[counter] = 1;
        players.SavePlayer(account, context, player);
        var reply = new JsonObject();
        if (cards.Count > 0)
        {
            players.SaveDeck(account, context, deck);
            reply["rewardCard"] = cards[0].DeepClone();
        }
        return reply;
    }

    private static string? Type(JsonNode? entry) => (string?)entry?["contents"]?["body"]?["type"];
    private static string? Sender(JsonNode? entry) => (string?)entry?["contents"]?["body"]?["senderId"];
    private static string? MessageId(JsonNode? entry) => entry?["contents"]?["messageId"]?.ToString();

    /// <summary>Puts a message in a receiver's inbox, unread and not yet fetched.</summary>
    private void Post(JsonObject receiver, DevAccount sender, JsonObject senderPlayer, string type, JsonObject extraArgs, BatchCallContext context) =>
        PostMessage(receiver, sender, players.LoadDeck(sender, context), senderPlayer, type, extraArgs, context);

    /// <summary>Puts a message from <paramref name="sender"/> in a receiver's inbox, unread and not yet fetched; the arena's battle logs come this way too.</summary>
    internal static void PostMessage(JsonObject receiver, DevAccount sender, JsonObject senderDeck, JsonObject senderPlayer, string type, JsonObject extraArgs, BatchCallContext context)
    {
        string id = "msg" + ServerEconomy.NewEntityId();
        var args = new JsonObject
        {
            ["championId"] = (string?)DeckCards.Commander(senderDeck)?["template_name"] ?? "NO_ID",
            ["championLevel"] = DeckCards.CommanderLevel(senderDeck),
            ["opponentScore"] = ArenaStandings.Honor(sender.Id, context).ToString(CultureInfo.InvariantCulture),
        };
        foreach (var (k, v) in extraArgs) args[k] = v?.DeepClone();
        InboxOf(receiver)[id] = new JsonObject
        {
            ["receivedOn"] = context.NowMs,
            ["acked"] = false,
            ["contents"] = new JsonObject
            {
                ["messageId"] = id,
                ["sentOn"] = context.NowMs,
                ["body"] = new JsonObject { ["senderId"] = sender.PlatformUserId, ["screenName"] = PlayerNames.Shown(sender.Id, sender.ScreenName), ["type"] = type, ["args"] = args },
            },
        };
        if (receiver[Undelivered] is not JsonArray pending) receiver[Undelivered] = pending = new JsonArray();
        pending.Add(id);
        Bound(receiver, pending);
    }

    /// <summary>
    /// The most messages an inbox keeps besides its gifts and transfers; a new one beyond it drops the oldest of them.
    /// Gifts and transfers are never dropped: past <see cref="MaxHeldGifts"/> of them from the friends the player
    /// chose, or <see cref="MaxHeldUnaskedGifts"/> from those who came by its code, a new one is refused and stays
    /// with its giver.
    /// </summary>
    public const int MaxInbox = 100;
    public const int MaxHeldGifts = 100;
    public const int MaxHeldUnaskedGifts = 20;
    /// <summary>The most gifts and transfers one sender's may be of those an inbox holds, so no friend fills it for the others.</summary>
    public const int MaxHeldGiftsPerSender = 10;

    private static bool HoldsValue(JsonNode? entry) => Type(entry) is "gift" or "transfer";

    /// <summary>Whether the player's inbox holds a message from that user id.</summary>
    internal static bool HasMessageFrom(JsonObject player, string userId) => InboxOf(player).Any(e => Sender(e.Value) == userId);

    // A sender is counted in its own room: those who came by the code fill theirs, never the chosen friends'.
    private static bool GiftsFull(JsonObject receiver, string sender)
    {
        var marked = (Unasked(receiver) ?? []).Select(n => (string?)n).OfType<string>().ToHashSet(StringComparer.Ordinal);
        bool unasked = marked.Contains(sender);
        int held = InboxOf(receiver).Count(e => HoldsValue(e.Value) && marked.Contains(Sender(e.Value) ?? "") == unasked);
        return held >= (unasked ? MaxHeldUnaskedGifts : MaxHeldGifts);
    }

    private static bool SenderFull(JsonObject receiver, string sender) =>
        InboxOf(receiver).Count(e => HoldsValue(e.Value) && Sender(e.Value) == sender) >= MaxHeldGiftsPerSender;

    // Null when the receiver's inbox takes one more gift or transfer from the sender.
    private static JsonObject? GiftRefusal(JsonObject receiver, DevAccount sender) =>
        GiftsFull(receiver, sender.PlatformUserId) ? Refusal.Of("Your friend's inbox holds too many gifts; try again once they take some")
        : SenderFull(receiver, sender.PlatformUserId) ? Refusal.Of("Your friend holds " + MaxHeldGiftsPerSender + " of your gifts already; try again once they take some")
        : null;

    // Fights against an account write into its inbox as often as anyone likes: it keeps the newest only.
    private static void Bound(JsonObject receiver, JsonArray pending)
    {
        var inbox = InboxOf(receiver);
        var plain = inbox.Where(e => !HoldsValue(e.Value)).ToList();
        if (plain.Count <= MaxInbox) return;
        var oldest = plain.OrderBy(e => BatchArgs.Number(e.Value as JsonObject ?? new JsonObject(), "receivedOn") ?? 0)
            .Take(plain.Count - MaxInbox).Select(e => e.Key).ToList();
        foreach (string key in oldest) inbox.Remove(key);
        var dropped = oldest.ToHashSet(StringComparer.Ordinal);
        for (int i = pending.Count - 1; i >= 0; i--)
            if (pending[i] is JsonValue v && v.TryGetValue(out string? pendingId) && dropped.Contains(pendingId)) pending.RemoveAt(i);
    }

    private JsonObject FetchNewItems(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        var inbox = InboxOf(player);
        var items = new JsonArray();
        foreach (var id in (player[Undelivered] as JsonArray ?? new JsonArray()).Select(n => (string?)n).OfType<string>())
            if (inbox[id] is JsonObject entry) items.Add(entry.DeepClone());
        player.Remove(Undelivered);
        players.SavePlayer(account, context, player);
        return new JsonObject { ["newItems"] = items };
    }

    private JsonObject AckItems(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        foreach (var (_, entry) in InboxOf(player))
            if (entry is JsonObject e) e["acked"] = true;
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    private JsonObject ProcessItem(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        string? id = BatchArgs.Text(args, "messageId");
        var inbox = InboxOf(player);
        var key = inbox.FirstOrDefault(e => MessageId(e.Value) == id).Key;
        // A message already taken (a gift accepted first) is gone: nothing to do, and nothing wrong.
        if (key is null) return new JsonObject();
        // A gift or card is only ever taken by accepting it; processing one without accepting throws it away.
        inbox.Remove(key);
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    private JsonObject InboxSocialInfo(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        var blobs = new JsonObject();
        foreach (var (_, entry) in InboxOf(player))
            if (Sender(entry) is { } sender && !blobs.ContainsKey(sender) && ByUserId(context, sender) is { } other)
                blobs[sender] = Profile(other, context);
        return new JsonObject { ["result"] = "success", ["socialBlobs"] = blobs };
    }

    /// <summary>A gift or a transferred card, taken once: the entry leaves the inbox as it pays.</summary>
    private JsonObject AcceptEntry(DevAccount account, JsonObject args, BatchCallContext context, string type)
    {
        var player = players.LoadPlayer(account, context);
        string? id = BatchArgs.Text(args, "messageId");
        var inbox = InboxOf(player);
        var (key, entry) = inbox.FirstOrDefault(e => MessageId(e.Value) == id && Type(e.Value) == type);
        if (key is null) return Refusal.Of("That " + type + " is not in your inbox");
        var grant = entry?["contents"]?["body"]?["args"]?["grantEntity"] as JsonObject;
        var reply = new JsonObject();
        if (type == "transfer" && grant is not null)
        {
            var deck = players.LoadDeck(account, context);
            if (!economy.LibraryHasRoom(player, deck, 1)) return Refusal.Of("Your hero library is full");
            var card = (JsonObject)grant.DeepClone();
            // The receiver's copy gets its own id: the giver's may already name another card here.
            card["id"] = ServerEconomy.NewEntityId();
            (deck["bench"] as JsonArray)!.Add(card);
            players.SaveDeck(account, context, deck);
            reply["card"] = card.DeepClone();
        }
        else if (type == "gift" && grant is not null && entry?["contents"]?["body"]?["args"]?["giftId"] is not null)
        {
            var deck = players.LoadDeck(account, context);
            economy.ApplyGrants(player, deck, new JsonArray(grant.DeepClone()));
        }
        inbox.Remove(key);
        players.SavePlayer(account, context, player);
        return reply;
    }

    private (DevAccount? friend, JsonObject? refusal) Friend(DevAccount account, JsonObject player, string? targetId, BatchCallContext context)
    {
        if (targetId is null || !FriendsOf(player).ContainsKey(targetId)) return (null, Refusal.Of("You can only give to a friend"));
        return ByUserId(context, targetId) is { } f ? (f, null) : (null, Refusal.Of("That player is gone"));
    }

    private JsonObject GiveCard(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        var (friend, refusal) = Friend(account, player, BatchArgs.Text(args, "targetUserId"), context);
        if (refusal is not null) return refusal;
        string? cardId = BatchArgs.Text(args, "cardEntityId");
        var deck = players.LoadDeck(account, context);
        if (cardId is null || (string?)deck["squad"]?["primaryCommanderId"] == cardId) return Refusal.Of("The commander cannot be given away");
        JsonObject? card = null;
        if (deck["bench"] is JsonArray bench && bench.OfType<JsonObject>().FirstOrDefault(c => (string?)c["id"] == cardId) is { } b)
        {
            card = b;
            bench.Remove(b);
        }
        else if (deck["squad"]?["cards"] is JsonArray squad && squad.OfType<JsonObject>().FirstOrDefault(c => (string?)c["id"] == cardId) is { } s)
        {
            card = s;
            squad.Remove(s);
        }
        if (card is null) return Refusal.Of("You do not own that card");
        var theirs = players.LoadPlayer(friend!, context);
        if (GiftRefusal(theirs, account) is { } full) return full;
        Post(theirs, account, player, "transfer", new JsonObject { ["grantEntity"] = card.DeepClone() }, context);
        players.SaveDeck(account, context, deck);
        players.SavePlayer(friend!, context, theirs);
        return new JsonObject();
    }

    private JsonObject SendGift(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        var (friend, refusal) = Friend(account, player, BatchArgs.Text(args, "targetUserId"), context);
        if (refusal is not null) return refusal;
        string? resource = BatchArgs.Text(args, "giftId");
        double amount = Math.Floor(BatchArgs.Number(args, "amount") ?? 0);
        if (resource is null || !Giftable.Contains(resource)) return Refusal.Of("That cannot be gifted");
        if (amount < 1) return Refusal.Of("A gift must be at least 1");
        if (economy.Held(player, resource) < amount) return Refusal.Of("You do not have that much to give");
        var theirs = players.LoadPlayer(friend!, context);
        if (GiftRefusal(theirs, account) is { } full) return full;
        economy.Charge(player, new Dictionary<string, double> { [resource] = amount });
        Post(theirs, account, player, "gift", new JsonObject
        {
            ["giftId"] = resource,
            ["grantEntity"] = new JsonObject { ["GrantType"] = "ResourceGrant", ["Params"] = new JsonObject { ["EntityTemplateId"] = resource, ["Quantity"] = amount } },
        }, context);
        players.SavePlayer(account, context, player);
        players.SavePlayer(friend!, context, theirs);
        return new JsonObject();
    }
}
