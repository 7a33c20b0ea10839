/*
 * Drives the friend, gift, inbox and referral calls of a running test server with two or more
 * accounts, and reads the results back from both sides. Player wraps a client and numbers its
 * calls, Two makes a named pair and Befriend joins two players. Stuff and SetCommanderLevel write
 * straight to the database to reach states that would take many calls. A test usually acts as one
 * player and then calls Init on the other, because Init returns that player's stored state afresh.
 * Limits are taken from SocialServiceHandlers, so the tests follow changes to most of those
 * numbers.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>Two accounts befriend, gift and hand over a card, each through the server's own records.</summary>
public sealed class SocialServiceTests
{
    /// <summary>
    /// One account's view of the server: it keeps the session and the sequence number in step.
    /// Calls on the same Player must be awaited one after another, since Call reads its answer by
    /// the current value of _seq.
    /// </summary>
    private sealed class Player(BatchTestClient client)
    {
        public BatchTestClient Client => client;
        public string Id => client.UserId;
        private int _seq;

        /// <summary>
        /// Begins a new session and returns the player object of the first reply. The object is
        /// read before the name is set, so it doesn't show a name passed in here.
        /// </summary>
        public async Task<JsonObject> Init(string? name = null)
        {
            // The init call has number 0, so the next Call has to go out as 1 in the new session.
            _seq = 0;
            client.SessionId = Guid.NewGuid().ToString("N");
            var player = (await client.PostAsync(TestCall.Init())).Data(0)["player"]!.AsObject();
            if (name != null) await Call("UserService", "updatePlayerInfo", new JsonObject { ["Screenname"] = name });
            return player;
        }

        /// <summary>
        /// The number goes up before the call is sent, and the same number then picks its answer
        /// out of the reply.
        /// </summary>
        public async Task<JsonObject> Call(string service, string method, JsonObject? args = null) =>
            (await client.PostAsync(new TestCall(service, method, ++_seq, args ?? new JsonObject()))).Data(_seq);
    }

    /// <summary>
    /// Both accounts come back with a session begun and a name set, which the searches and the
    /// SCREENNAME checks rely on.
    /// </summary>
    private static async Task<(Player a, Player b)> Two(TestServer server)
    {
        var (u1, t1) = await AccountTests.CreateAccount(server);
        var (u2, t2) = await AccountTests.CreateAccount(server);
        var a = new Player(new BatchTestClient(server, u1, t1));
        var b = new Player(new BatchTestClient(server, u2, t2));
        await a.Init("Aldric");
        await b.Init("Brenna");
        return (a, b);
    }

    /// <summary>
    /// Single throws on none and on more than one, so each use also checks that exactly one message
    /// of the type is in the inbox.
    /// </summary>
    private static JsonObject Entry(JsonObject player, string type) =>
        player["inbox"]!.AsObject().Select(e => e.Value!.AsObject()).Single(e => (string?)e["contents"]!["body"]!["type"] == type);

    [Fact]
    public async Task SearchInviteAcceptGiftAndTransferAreKeptOnBothSides()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (a, b) = await Two(server);

        // The search is typed in lower case for a player named "Brenna", so it must ignore case.
        var found = await a.Call("SocialService", "findFriend", new JsonObject { ["friendId"] = "brenna" });
        Assert.Equal(b.Id, (string)found["data"]!["id"]!);
        Assert.Equal("No player found for nobody", (string)(await a.Call("SocialService", "findFriend", new JsonObject { ["friendId"] = "nobody" }))["errorMessage"]!);
        await a.Call("SocialService", "inviteFriend", new JsonObject { ["targetUserId"] = b.Id });
        // The second invitation must not add a second message: Entry below throws if two are
        // waiting.
        await a.Call("SocialService", "inviteFriend", new JsonObject { ["targetUserId"] = b.Id });

        var bStart = await b.Init();
        var invite = Entry(bStart, "friendInvite");
        Assert.Equal(a.Id, (string)invite["contents"]!["body"]!["senderId"]!);
        Assert.Equal(7, ((string)bStart["FRIENDCODE"]!).Length);
        // To accept an invitation, friendCode carries the sender's user id rather than their
        // seven-character code.
        var accepted = await b.Call("SocialService", "acceptFriend", new JsonObject { ["friendCode"] = a.Id });
        Assert.Equal(a.Id, (string)accepted["friendId"]!);
        Assert.Equal("Aldric", (string)accepted["socialData"]![a.Id]!["SCREENNAME"]!);
        // Accepting the same player again is answered with code 3, and the lists below show that
        // it added no second friend.
        Assert.Equal("3", (string)(await b.Call("SocialService", "acceptFriend", new JsonObject { ["friendCode"] = a.Id }))["messageCode"]!);

        // Both sides list the other once, and the spent invitation is gone.
        var latest = await a.Call("SocialService", "getLatestFriends");
        Assert.Equal([b.Id], latest["friends"]!.AsObject().Select(f => f.Key));
        Assert.Equal("Brenna", (string)latest["socialData"]![b.Id]!["SCREENNAME"]!);
        var bPlayer = await b.Init();
        Assert.Equal([a.Id], bPlayer["friends"]!.AsObject().Select(f => f.Key));
        Assert.Empty(bPlayer["inbox"]!.AsObject());

        // A gift comes out of the sender's wallet and is paid to the receiver once.
        var aBefore = await a.Init();
        // Both balances are taken before the gift. The later checks expect exactly 50 less and 50
        // more, so a double payment or a charge for the refused gift would show.
        double aCoins = (double)aBefore["wallet"]!["e_resource_coin"]!, bCoins = (double)bPlayer["wallet"]!["e_resource_coin"]!;
        Assert.Null((await a.Call("GiftService", "sendGift", new JsonObject { ["targetUserId"] = b.Id, ["giftId"] = "e_resource_coin", ["amount"] = 50.0, ["grantType"] = "ResourceGrant" }))["errorMessage"]);
        // This gift must be refused. Single on the new items below then shows that it left nothing
        // in the receiver's inbox.
        Assert.NotNull((await a.Call("GiftService", "sendGift", new JsonObject { ["targetUserId"] = b.Id, ["giftId"] = "e_resource_premiumgem", ["amount"] = 5.0, ["grantType"] = "ResourceGrant" }))["errorMessage"]);
        var fetched = await b.Call("InboxService", "fetchNewItems");
        var gift = fetched["newItems"]!.AsArray().Single()!.AsObject();
        string giftId = (string)gift["contents"]!["messageId"]!;
        var blobs = await b.Call("InboxService", "getInboxSocialInfo");
        // The sender's details are keyed by user id, so the receiver can show who sent the gift.
        Assert.Equal("Aldric", (string)blobs["socialBlobs"]![a.Id]!["SCREENNAME"]!);
        Assert.Null((await b.Call("GiftService", "acceptGift", new JsonObject { ["messageId"] = giftId }))["errorMessage"]);
        // The same message can't be cashed twice. The wallet check further down confirms that the
        // second try paid nothing.
        Assert.NotNull((await b.Call("GiftService", "acceptGift", new JsonObject { ["messageId"] = giftId }))["errorMessage"]);
        Assert.Empty((await b.Call("InboxService", "fetchNewItems"))["newItems"]!.AsArray());

        // A card given leaves the giver's deck at once and joins the friend's bench once accepted, once.
        var aDeck = (await a.Client.PostAsync(TestCall.Init())).Data(0)["deck"]!;
        a = new Player(a.Client);
        // The raw init above went past the wrapper, so the player's own session and numbering are
        // begun again before the next Call.
        var aPlayer = await a.Init();
        Assert.Equal(aCoins - 50, (double)aPlayer["wallet"]!["e_resource_coin"]!);
        string card = (string)aDeck["bench"]!.AsArray()[0]!["id"]!;
        Assert.Null((await a.Call("GiftService", "giveCard", new JsonObject { ["targetUserId"] = b.Id, ["cardEntityId"] = card }))["errorMessage"]);
        // The card has left the giver's deck by now, so the same id can't be given a second time.
        Assert.NotNull((await a.Call("GiftService", "giveCard", new JsonObject { ["targetUserId"] = b.Id, ["cardEntityId"] = card }))["errorMessage"]);
        var bAfter = await b.Init();
        Assert.Equal(bCoins + 50, (double)bAfter["wallet"]!["e_resource_coin"]!);
        string transferId = (string)Entry(bAfter, "transfer")["contents"]!["messageId"]!;
        // Counted while the transfer is still waiting, so the count doesn't include the card and
        // the acceptance has to add it.
        int benchBefore = (await b.Client.PostAsync(TestCall.Init())).Data(0)["deck"]!["bench"]!.AsArray().Count;
        b = new Player(b.Client);
        await b.Init();
        Assert.NotNull((await b.Call("GiftService", "acceptTransfer", new JsonObject { ["messageId"] = transferId }))["card"]);
        Assert.NotNull((await b.Call("GiftService", "acceptTransfer", new JsonObject { ["messageId"] = transferId }))["errorMessage"]);
        var bDeck = (await b.Client.PostAsync(TestCall.Init())).Data(0)["deck"]!;
        // One more and not two, although acceptTransfer was called twice.
        Assert.Equal(benchBefore + 1, bDeck["bench"]!.AsArray().Count);

        // Removal is mutual.
        a = new Player(a.Client);
        await a.Init();
        await a.Call("SocialService", "removeFriend", new JsonObject { ["friendId"] = b.Id });
        // One player removed the friend, and the other one's list must be empty as well.
        Assert.Empty((await b.Init())["friends"]!.AsObject());
    }

    /// <summary>
    /// The order matters: acceptFriend completes an invitation that is already waiting, while a
    /// code typed without one just sends a request. The replies aren't checked here, so a failure
    /// shows in the caller's next step.
    /// </summary>
    private static async Task Befriend(Player a, Player b)
    {
        await a.Call("SocialService", "inviteFriend", new JsonObject { ["targetUserId"] = b.Id });
        await b.Call("SocialService", "acceptFriend", new JsonObject { ["friendCode"] = a.Id });
    }

    // Messages written straight into the stored inbox, newer than anything in it.
    private static void Stuff(TestServer server, string userId, int count, string type)
    {
        // The stored parts are keyed by the account's row id, not by the user id that the calls
        // use.
        long id = server.Host.Accounts.Find(userId)!.Id;
        using var connection = server.Host.Database.OpenConnection();
        // Starts from the stored inbox, so messages already there are kept. The keys are the type
        // and an index, such as gift0, so a second run with the same type overwrites the earlier
        // ones.
        var inbox = PlayerStore.ReadStored(connection, id)!["inbox"]?.AsObject() ?? new JsonObject();
        // A minute ahead of now, and rising by a millisecond each, so these are newer than what is
        // already held. The bodies carry no senderId, so they belong to no particular giver.
        long at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 60_000;
        for (int i = 0; i < count; i++)
            inbox[type + i] = new JsonObject
            {
                ["receivedOn"] = at + i, ["acked"] = true,
                ["contents"] = new JsonObject { ["messageId"] = type + i, ["body"] = new JsonObject { ["type"] = type, ["args"] = new JsonObject() } },
            };
        using var command = connection.CreateCommand();
        // Writes the whole inbox back as one part, whether or not the account had such a row
        // before.
        command.CommandText = "INSERT OR REPLACE INTO player_parts (account_id, part, part_json) VALUES ($a, 'inbox', $j);";
        command.Parameters.AddWithValue("$a", id);
        command.Parameters.AddWithValue("$j", inbox.ToJsonString());
        command.ExecuteNonQuery();
    }

    [Fact]
    public async Task AFloodOfMessagesNeverPushesOutAGiftAndAFullInboxLeavesTheGiftWithItsGiver()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (a, b) = await Two(server);
        await Befriend(a, b);
        var deck = (await a.Client.PostAsync(TestCall.Init())).Data(0)["deck"]!;
        a = new Player(a.Client);
        await a.Init();
        Assert.Null((await a.Call("GiftService", "sendGift", new JsonObject { ["targetUserId"] = b.Id, ["giftId"] = "e_resource_coin", ["amount"] = 50.0, ["grantType"] = "ResourceGrant" }))["errorMessage"]);
        // The gift and the card are sent before the flood, which makes them the oldest messages.
        // Dropping by age alone would lose these first.
        Assert.Null((await a.Call("GiftService", "giveCard", new JsonObject { ["targetUserId"] = b.Id, ["cardEntityId"] = (string)deck["bench"]!.AsArray()[0]!["id"]! }))["errorMessage"]);

        // Newer messages past the bound, then one more posted: the oldest plain ones go, the gift and the hero stay.
        Stuff(server, b.Id, SocialServiceHandlers.MaxInbox + 20, "spar");
        var (u3, t3) = await AccountTests.CreateAccount(server);
        var c = new Player(new BatchTestClient(server, u3, t3));
        await c.Init("Corwin");
        // Writing to the database trims nothing; it is this posted invitation that makes the
        // server apply the bound.
        await c.Call("SocialService", "inviteFriend", new JsonObject { ["targetUserId"] = b.Id });
        var inbox = (await b.Init())["inbox"]!.AsObject();
        // 20 messages over the bound and one new invitation mean that at least 21 plain ones had
        // to go. Gifts and transfers are outside this count.
        Assert.Equal(SocialServiceHandlers.MaxInbox, inbox.Count(e => (string?)e.Value!["contents"]!["body"]!["type"] is not ("gift" or "transfer")));
        // Entry expects an object with an inbox in it. The inbox is cloned because a JSON node can
        // have one parent only, and it already belongs to the player object.
        Assert.Null((await b.Call("GiftService", "acceptGift", new JsonObject { ["messageId"] = (string)Entry(new JsonObject { ["inbox"] = inbox.DeepClone() }, "gift")["contents"]!["messageId"]! }))["errorMessage"]);
        Assert.NotNull((await b.Call("GiftService", "acceptTransfer", new JsonObject { ["messageId"] = (string)Entry(new JsonObject { ["inbox"] = inbox.DeepClone() }, "transfer")["contents"]!["messageId"]! }))["card"]);

        // An inbox holding its most gifts takes no more: the giver keeps what it would have given.
        Stuff(server, b.Id, SocialServiceHandlers.MaxHeldGifts, "gift");
        double coins = (double)(await a.Init())["wallet"]!["e_resource_coin"]!;
        Assert.Contains("too many gifts", (string?)(await a.Call("GiftService", "sendGift", new JsonObject { ["targetUserId"] = b.Id, ["giftId"] = "e_resource_coin", ["amount"] = 50.0, ["grantType"] = "ResourceGrant" }))["errorMessage"]);
        // The refusal must come before the charge, or the giver would lose the coins with nothing
        // delivered.
        Assert.Equal(coins, (double)(await a.Init())["wallet"]!["e_resource_coin"]!);
    }

    [Fact]
    public async Task OneFriendsFloodOfGiftsLeavesRoomForTheOtherFriends()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (flooder, victim) = await Two(server);
        var (u3, t3) = await AccountTests.CreateAccount(server);
        var other = new Player(new BatchTestClient(server, u3, t3));
        await other.Init("Corwin");
        await Befriend(flooder, victim);
        await Befriend(other, victim);
        // One coin by default, so the number of coins spent equals the number of gifts that got
        // through.
        static JsonObject Coin(string to, double amount = 1) => new() { ["targetUserId"] = to, ["giftId"] = "e_resource_coin", ["amount"] = amount, ["grantType"] = "ResourceGrant" };

        flooder = new Player(flooder.Client);
        double coins = (double)(await flooder.Init())["wallet"]!["e_resource_coin"]!;
        // 98 one-coin gifts, ten a batch, as fast as they are answered.
        var answers = new List<JsonObject>();
        // Nine batches of ten and one of eight make 98. The numbers start at 101 and run on across
        // the batches, so no two calls share one.
        for (int batch = 0, seq = 100; batch < 10; batch++)
        {
            // ToArray is needed: the selection raises seq as it runs, so going through it a second
            // time to read the answers would give new numbers that were never sent.
            var calls = Enumerable.Range(0, batch == 9 ? 8 : 10).Select(_ => new TestCall("GiftService", "sendGift", ++seq, Coin(victim.Id))).ToArray();
            var reply = await flooder.Client.PostAsync(calls);
            answers.AddRange(calls.Select(c => reply.Data(c.SeqNum)));
        }
        // The first gifts up to the per-sender bound pass, and the check below wants each later
        // one refused for that reason, so acceptance can't come back midway.
        Assert.Equal(SocialServiceHandlers.MaxHeldGiftsPerSender, answers.Count(a => a["errorMessage"] is null));
        Assert.All(answers.Skip(SocialServiceHandlers.MaxHeldGiftsPerSender), a => Assert.Contains("of your gifts already", (string?)a["errorMessage"]));
        // Only what was sent left the giver.
        Assert.Equal(coins - SocialServiceHandlers.MaxHeldGiftsPerSender, (double)(await flooder.Init())["wallet"]!["e_resource_coin"]!);

        // The other friend's gift and hero still get through.
        var deck = (await other.Client.PostAsync(TestCall.Init())).Data(0)["deck"]!;
        other = new Player(other.Client);
        await other.Init();
        Assert.Null((await other.Call("GiftService", "sendGift", Coin(victim.Id, 100)))["errorMessage"]);
        Assert.Null((await other.Call("GiftService", "giveCard", new JsonObject { ["targetUserId"] = victim.Id, ["cardEntityId"] = (string)deck["bench"]!.AsArray()[0]!["id"]! }))["errorMessage"]);
        // Counts gifts and handed-over cards together, as both take up the held room.
        static int Held(JsonObject inbox) => inbox.Count(e => (string?)e.Value!["contents"]!["body"]!["type"] is "gift" or "transfer");
        var inbox = (await victim.Init())["inbox"]!.AsObject();
        // The flooder's full share, plus the other friend's coins and card.
        Assert.Equal(SocialServiceHandlers.MaxHeldGiftsPerSender + 2, Held(inbox));

        // One taken makes room for one more from the same friend, never for a gift dropped.
        string taken = inbox.First(e => (string?)e.Value!["contents"]!["body"]!["senderId"] == flooder.Id && (string?)e.Value!["contents"]!["body"]!["type"] == "gift").Key;
        // Accepting a gift removes it from the inbox, which frees one place in its sender's share.
        Assert.Null((await victim.Call("GiftService", "acceptGift", new JsonObject { ["messageId"] = (string)inbox[taken]!["contents"]!["messageId"]! }))["errorMessage"]);
        Assert.Null((await flooder.Call("GiftService", "sendGift", Coin(victim.Id)))["errorMessage"]);
        Assert.Contains("of your gifts already", (string?)(await flooder.Call("GiftService", "sendGift", Coin(victim.Id)))["errorMessage"]);
        // One out and one in leave the same number as before. A higher count would mean the bound
        // was passed, a lower one that a gift was dropped.
        Assert.Equal(SocialServiceHandlers.MaxHeldGiftsPerSender + 2, Held((await victim.Init())["inbox"]!.AsObject()));
    }

    [Fact]
    public async Task StrangersWhoTypeAPlayersCodeNeverTakeTheRoomOfTheFriendsItChose()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (friend, victim) = await Two(server);
        await Befriend(friend, victim);
        string code = (string)(await victim.Init())["FRIENDCODE"]!;
        static JsonObject Coin(string to) => new() { ["targetUserId"] = to, ["giftId"] = "e_resource_coin", ["amount"] = 1.0, ["grantType"] = "ResourceGrant" };
        // Makes an account directly on the host, with its session begun and no tie to the victim
        // yet.
        async Task<Player> Stranger()
        {
            var p = new Player(BatchTestClient.For(server, server.Host.Accounts.Create("")));
            await p.Init();
            return p;
        }

        // The public user id is no referral code: no friend, no hero.
        var byId = await (await Stranger()).Call("SocialService", "enterFriendReferralCode", new JsonObject { ["friendCode"] = victim.Id });
        // An id is public, so it must be answered like an unknown code, with no hero given for it.
        Assert.Equal(SocialServiceHandlers.NoSuchCode, (string?)byId["messageCode"]);
        Assert.Null(byId["rewardCard"]);

        // Ten fresh accounts type the code the player handed out, and each sends ten gifts.
        var answers = new List<JsonObject>();
        Player? last = null;
        for (int s = 0; s < 10; s++)
        {
            last = await Stranger();
            // Typing the code makes the two friends at once, without the victim being asked. That
            // is why gifts from these players count as unasked.
            Assert.Equal(victim.Id, (string?)(await last.Call("SocialService", "enterFriendReferralCode", new JsonObject { ["friendCode"] = code }))["friendId"]);
            // Ten senders with ten gifts each make 100. The calls are numbered 100 to 109 and go
            // out as one batch.
            var calls = Enumerable.Range(100, 10).Select(seq => new TestCall("GiftService", "sendGift", seq, Coin(victim.Id))).ToArray();
            var reply = await last.Client.PostAsync(calls);
            answers.AddRange(calls.Select(c => reply.Data(c.SeqNum)));
        }
        // The bound is shared by all ten accounts. A limit on each sender alone would let every
        // new account add more.
        Assert.Equal(SocialServiceHandlers.MaxHeldUnaskedGifts, answers.Count(a => a["errorMessage"] is null));
        Assert.All(answers.Skip(SocialServiceHandlers.MaxHeldUnaskedGifts), a => Assert.Contains("too many gifts", (string?)a["errorMessage"]));

        // The friend the player accepted still gives, ten times, and hands over a hero.
        var deck = (await friend.Client.PostAsync(TestCall.Init())).Data(0)["deck"]!;
        friend = new Player(friend.Client);
        await friend.Init();
        // One less than the per-sender bound, because the hero handed over next takes the last
        // place of the friend's share.
        for (int i = 0; i < SocialServiceHandlers.MaxHeldGiftsPerSender - 1; i++)
            Assert.Null((await friend.Call("GiftService", "sendGift", Coin(victim.Id)))["errorMessage"]);
        Assert.Null((await friend.Call("GiftService", "giveCard", new JsonObject { ["targetUserId"] = victim.Id, ["cardEntityId"] = (string)deck["bench"]!.AsArray()[0]!["id"]! }))["errorMessage"]);

        // Dropping a stranger whose gifts are still held moves none of them into the chosen friends' room.
        victim = new Player(victim.Client);
        var inbox = (await victim.Init())["inbox"]!.AsObject();
        // Picks a sender other than the accepted friend, which here means one of the strangers
        // whose gifts are still in the inbox.
        string giver = inbox.Select(e => (string)e.Value!["contents"]!["body"]!["senderId"]!).First(id => id != friend.Id);
        Assert.Null((await victim.Call("SocialService", "removeFriend", new JsonObject { ["friendId"] = giver }))["errorMessage"]);
        // Leaves exactly one place in the overall gift room: the friend holds the per-sender
        // bound, and these fill the rest but one. If the removed stranger's gifts now counted
        // here, the next gift would already be refused.
        Stuff(server, victim.Id, SocialServiceHandlers.MaxHeldGifts - SocialServiceHandlers.MaxHeldGiftsPerSender - 1, "gift");
        var other = await Stranger();
        // This newcomer is accepted by the victim through an invitation, so its gifts go into the
        // room of chosen friends.
        await Befriend(other, victim);
        Assert.Null((await other.Call("GiftService", "sendGift", Coin(victim.Id)))["errorMessage"]);
        // The newcomer has sent just one gift so far, so it is the overall bound that refuses this
        // one and not its own share.
        Assert.Contains("too many gifts", (string?)(await other.Call("GiftService", "sendGift", Coin(victim.Id)))["errorMessage"]);
    }

    [Fact]
    public async Task ReferralCountsOnceAndEachLadderThresholdPaysOnce()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (a, b) = await Two(server);
        string aCode = (string)(await a.Init())["FRIENDCODE"]!;
        string bCode = (string)(await b.Init())["FRIENDCODE"]!;
        Assert.NotEqual(aCode, bCode);

        // A player's own code is answered with 4 and a code that belongs to nobody with 1. Neither
        // uses up the one referral, since the real code still works below.
        Assert.Equal("4", (string)(await a.Call("SocialService", "enterFriendReferralCode", new JsonObject { ["friendCode"] = aCode }))["messageCode"]!);
        Assert.Equal("1", (string)(await b.Call("SocialService", "enterFriendReferralCode", new JsonObject { ["friendCode"] = "ZZZZZZZ" }))["messageCode"]!);
        // ABCDEFG becomes "abc - DEFG", so the server has to ignore case, spaces and dashes in
        // what is typed.
        string typed = aCode[..3].ToLowerInvariant() + " - " + aCode[3..];
        int benchBefore = (await b.Client.PostAsync(TestCall.Init())).Data(0)["deck"]!["bench"]!.AsArray().Count;
        var entered = await b.Call("SocialService", "enterFriendReferralCode", new JsonObject { ["friendCode"] = typed });
        Assert.Equal(a.Id, (string)entered["friendId"]!);
        // The new player is given the referral's hero, stored on their bench.
        Assert.Equal("e_3063_rimeholmhuman_war_r2_1", (string)entered["rewardCard"]!["template_name"]!);
        // A second entry is answered with 8 and brings no card. The bench count below would show a
        // hero given twice.
        var again = await b.Call("SocialService", "enterFriendReferralCode", new JsonObject { ["friendCode"] = aCode });
        Assert.Equal("8", (string)again["messageCode"]!);
        Assert.Null(again["rewardCard"]);
        var bench = (await b.Client.PostAsync(TestCall.Init())).Data(0)["deck"]!["bench"]!.AsArray();
        Assert.Equal(benchBefore + 1, bench.Count);
        // The card in the reply and the one on the bench have the same id, so the reply describes
        // the stored card and not a copy of its own.
        Assert.Contains(bench, c => (string?)c!["id"] == (string?)entered["rewardCard"]!["id"]);

        // A code typed is not a referral yet: it counts once the referred player has played.
        Assert.Equal(0, (double)(await a.Call("SocialService", "getLatestFriends"))["friendReferrals"]!);
        Assert.Equal("That reward is not reached yet", (string)(await a.Call("UserService", "collectFriendReferralReward", new JsonObject { ["rewardThreshold"] = 1 }))["errorMessage"]!);
        // Lifts the referred player to the level that counts as having played, without fighting
        // the battles for it.
        SetCommanderLevel(server, b.Id, SocialServiceHandlers.ReferralPlayedLevel);
        var latest = await a.Call("SocialService", "getLatestFriends");
        Assert.Equal(1, (double)latest["friendReferrals"]!);
        // Asking again gives the same count: a referral already counted isn't counted anew with
        // each request.
        Assert.Equal(1, (double)(await a.Call("SocialService", "getLatestFriends"))["friendReferrals"]!);
        var start = await a.Init();
        double gems = (double)start["wallet"]!["e_resource_premiumgem"]!;
        // Builds a call for either ladder with its number given by hand, since these go out
        // together in one batch and not through Player.Call.
        TestCall Ladder(int seq, string method, int t) => new("UserService", method, seq, new JsonObject { ["rewardThreshold"] = t });
        // The repeats are in the same batch as the first collections, so each call has to see what
        // the one before it stored.
        var reply = await a.Client.PostAsync(Ladder(1, "collectFriendReferralReward", 1), Ladder(2, "collectFriendReferralReward", 1),
            Ladder(3, "collectFriendReferralReward", 3), Ladder(4, "collectFriendBonusRewards", 1), Ladder(5, "collectFriendBonusRewards", 1),
            Ladder(6, "collectFriendBonusRewards", 2));
        Assert.Null(reply.Data(1)["errorMessage"]);
        Assert.Equal("That reward was already collected", (string)reply.Data(2)["errorMessage"]!);
        // Threshold 3 exists on the referral ladder but isn't reached with one referral, while 2
        // further down isn't a step of the bonus ladder at all. The two cases have different
        // messages.
        Assert.Equal("That reward is not reached yet", (string)reply.Data(3)["errorMessage"]!);
        Assert.Null(reply.Data(4)["errorMessage"]);
        Assert.Equal("That reward was already collected", (string)reply.Data(5)["errorMessage"]!);
        Assert.Equal("No such reward threshold", (string)reply.Data(6)["errorMessage"]!);
        var after = await a.Init();
        // The two collections that passed pay 10 gems between them, and the four refused ones pay
        // nothing.
        Assert.Equal(gems + 10, (double)after["wallet"]!["e_resource_premiumgem"]!);
        // Each ladder keeps its own counter per threshold, with the threshold in the name, and the
        // repeated call hasn't raised it to 2.
        Assert.Equal(1, (double)after["counters"]!["friendReferralsCollected_1"]!);
        Assert.Equal(1, (double)after["counters"]!["totalFriendsRewardsClaimed_1"]!);
    }

    /// <summary>Sets the stored level of the account's commander, as the battles that earned it would.</summary>
    private static void SetCommanderLevel(TestServer server, string userId, int level)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var read = connection.CreateCommand();
        // The deck is keyed by the account's row id, so the join looks it up from the user id. The
        // id is read along with the deck for the update below.
        read.CommandText = "SELECT d.account_id, d.deck_json FROM deck_state d JOIN accounts a ON a.id = d.account_id WHERE a.platform_user_id = $user;";
        read.Parameters.AddWithValue("$user", userId);
        long id;
        JsonObject deck;
        // The block closes the reader before the update is run on the same connection.
        using (var reader = read.ExecuteReader())
        {
            // An account with no stored deck fails here instead of leaving the level unset without
            // notice.
            Assert.True(reader.Read());
            (id, deck) = (reader.GetInt64(0), JsonNode.Parse(reader.GetString(1))!.AsObject());
        }
        // A player who has played has picked a commander: the first card is, when none was.
        var card = DeckCards.Commander(deck) ?? DeckCards.All(deck).First();
        if (deck["squad"] is not JsonObject squad) deck["squad"] = squad = new JsonObject();
        // The card's id node already has a parent and can't be placed in the squad as well, so a
        // clone is stored.
        squad["primaryCommanderId"] = card["id"]!.DeepClone();
        if (card["persistentData"] is not JsonObject data) card["persistentData"] = data = new JsonObject();
        // Replaces the whole LevelUp object, so other progress stored in it is gone afterwards.
        data["LevelUp"] = new JsonObject { ["currentLevel"] = level };
        using var write = connection.CreateCommand();
        write.CommandText = "UPDATE deck_state SET deck_json = $deck WHERE account_id = $id;";
        write.Parameters.AddWithValue("$deck", deck.ToJsonString());
        write.Parameters.AddWithValue("$id", id);
        Assert.Equal(1, write.ExecuteNonQuery());
    }

    [Fact]
    public async Task FriendCodesAreDrawnAtRandomAndACodeTypedAsksTheOtherPlayerFirst()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (a, b) = await Two(server);
        string aCode = (string)(await a.Init())["FRIENDCODE"]!;
        string bCode = (string)(await b.Init())["FRIENDCODE"]!;
        // A code is the account's for good, and not a function of its number.
        Assert.Equal(aCode, (string)(await a.Init())["FRIENDCODE"]!);
        var codes = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            // The accounts are made one right after another, which is when codes derived from a
            // running number would look alike.
            var c = new Player(BatchTestClient.For(server, server.Host.Accounts.Create("")));
            codes.Add((string)(await c.Init())["FRIENDCODE"]!);
        }
        Assert.Equal(12, codes.Count);
        Assert.All(codes, c => Assert.Matches("^[A-HJ-NP-Z2-9]{7}$", c));

        // A typed code sends a request; nothing is paid and no one is a friend until its receiver accepts.
        Assert.Equal(SocialServiceHandlers.RequestSent, (string)(await a.Call("SocialService", "acceptFriend", new JsonObject { ["friendCode"] = bCode }))["messageCode"]!);
        // Asking twice gives the same answer, and Entry below checks that the receiver still has
        // one invitation and not two.
        Assert.Equal(SocialServiceHandlers.RequestSent, (string)(await a.Call("SocialService", "acceptFriend", new JsonObject { ["friendCode"] = bCode }))["messageCode"]!);
        Assert.Empty((await a.Call("SocialService", "getLatestFriends"))["friends"]!.AsObject());
        // The bonus ladder counts accepted friends, so a request that is still waiting must not
        // open its first step.
        Assert.Equal("That reward is not reached yet", (string)(await a.Call("UserService", "collectFriendBonusRewards", new JsonObject { ["rewardThreshold"] = 1 }))["errorMessage"]!);
        var bStart = await b.Init();
        Assert.Empty(bStart["friends"]!.AsObject());
        Assert.Equal(a.Id, (string)Entry(bStart, "friendInvite")["contents"]!["body"]!["senderId"]!);
        // Accepted by its receiver (from the inbox, or by typing the asker's code): friends on both sides.
        Assert.Equal(a.Id, (string)(await b.Call("SocialService", "acceptFriend", new JsonObject { ["friendCode"] = aCode }))["friendId"]!);
        // The acceptance was made on one side, and the asker's list has the friend too, once.
        Assert.Equal([b.Id], (await a.Call("SocialService", "getLatestFriends"))["friends"]!.AsObject().Select(f => f.Key));
        // A friend who has not played yet, such as a fresh account of one's own, does not count on the ladder.
        Assert.Equal("That reward is not reached yet", (string)(await a.Call("UserService", "collectFriendBonusRewards", new JsonObject { ["rewardThreshold"] = 1 }))["errorMessage"]!);
        SetCommanderLevel(server, b.Id, SocialServiceHandlers.ReferralPlayedLevel);
        // The friendship hasn't changed since the refusal above. The friend's level has, and that
        // alone opens the step.
        Assert.Null((await a.Call("UserService", "collectFriendBonusRewards", new JsonObject { ["rewardThreshold"] = 1 }))["errorMessage"]);
    }

    [Fact]
    public async Task AReferredPlayerWhoHasNotPlayedWithinAMonthIsNoLongerWaitedFor()
    {
        // The server reads the time from this clock, which stands still until the test moves it,
        // so the month passes without waiting.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.Clock = clock; });
        var (a, b) = await Two(server);
        string aCode = (string)(await a.Init())["FRIENDCODE"]!;
        Assert.Equal(a.Id, (string)(await b.Call("SocialService", "enterFriendReferralCode", new JsonObject { ["friendCode"] = aCode }))["friendId"]!);
        // One minute past the window, so the result doesn't hang on whether the last millisecond
        // still counts.
        clock.Now += TimeSpan.FromMilliseconds(SocialServiceHandlers.ReferralPlayWindowMs) + TimeSpan.FromMinutes(1);
        Assert.Equal(0, (double)(await a.Call("SocialService", "getLatestFriends"))["friendReferrals"]!);
        // Playing after the month counts for nothing.
        SetCommanderLevel(server, b.Id, SocialServiceHandlers.ReferralPlayedLevel);
        // The level is the one that earns a referral in the ladder test, so it is the lapsed
        // window that keeps the count at 0.
        Assert.Equal(0, (double)(await a.Call("SocialService", "getLatestFriends"))["friendReferrals"]!);
    }
}
