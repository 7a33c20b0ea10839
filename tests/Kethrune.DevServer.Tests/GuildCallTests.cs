/*
 * Drives guild calls from three accounts and reads the outcome from the replies, from a fresh init
 * or from the chat room. Player numbers the calls of one account and starts over at each Init,
 * which also serves to read the stored state again. Where a test needs coins, heroes or arena
 * honor, it writes them into the database through the Store helpers or SQL of its own. The chat
 * tests speak the polling form of Socket.IO by hand: JoinRoom opens and registers a session, Post
 * sends packets, and Events reads up to the next ping.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>Guilds between two accounts: every change decided by the server from its own records and roles.</summary>
public sealed class GuildCallTests : IDisposable
{
    /// <summary>
    /// The server is given this same object, so setting Now moves the server's day in the middle of
    /// a test.
    /// </summary>
    private readonly FixedClock _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly TestServer _server;
    private readonly Player _ana, _bo, _cy;

    private sealed class Player(BatchTestClient client, NewDevAccount account)
    {
        public readonly NewDevAccount Account = account;
        /// <summary>
        /// Number of the last call sent; 0 belongs to the init, so the first call after it is 1.
        /// </summary>
        private int _seq;

        /// <summary>
        /// Opens a new session: its id is random, and call and batch numbers go back to 0 with it.
        /// Tests call it again in mid-course to read the player, deck and guild as the server holds
        /// them by then.
        /// </summary>
        public async Task<JsonObject> Init()
        {
            _seq = 0;
            client.SessionId = Guid.NewGuid().ToString("N");
            client.BatchId = 0;
            return (await client.PostAsync(TestCall.Init())).Data(0);
        }

        /// <summary>
        /// The number goes up before the call is sent, so a refused call uses one too, and a test
        /// that looks up a reply by number has to count it.
        /// </summary>
        public async Task<JsonObject> Call(string method, JsonObject? args = null)
        {
            int seq = ++_seq;
            return (await client.PostAsync(new TestCall("GuildService", method, seq, args ?? new JsonObject()))).Data(seq);
        }

        /// <summary>
        /// Returns the whole reply, for what stands at its root beside the calls' data, such as
        /// guildUpdates.
        /// </summary>
        public async Task<TestBatchReply> Raw(string method, JsonObject args)
        {
            int seq = ++_seq;
            return await client.PostAsync(new TestCall("GuildService", method, seq, args));
        }
    }

    /// <summary>
    /// xUnit builds the class anew for each test, so each has its own server and three new
    /// accounts.
    /// </summary>
    public GuildCallTests()
    {
        _server = new TestServer(o =>
        {
            o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
            o.Clock = _clock;
            // Events returns at the first ping it meets, so the interval sets how long a reading
            // of the room can take.
            o.ChatPingIntervalMs = 300;
        });
        Player Make(string name)
        {
            var account = _server.Host.Accounts.Create(name);
            return new Player(BatchTestClient.For(_server, account), account);
        }
        _ana = Make("Ana");
        _bo = Make("Bo");
        _cy = Make("Cy");
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// With Approval a join waits for a leader, with Open it takes effect at once; tests pass Open
    /// where the approval is not their subject.
    /// </summary>
    private static JsonObject Create(string name, string policy = "Approval", string herald = "Wolf1") =>
        new() { ["name"] = name, ["description"] = "", ["policy"] = policy, ["herald"] = herald };

    private static string? Role(JsonObject guild, string userId) =>
        guild["roster"]!.AsArray().OfType<JsonObject>().FirstOrDefault(m => (string?)m["userId"] == userId)?["role"]?.GetValue<string>();

    /// <summary>
    /// A reply without a result gives null here, so a check for NotEqual to OK also takes a plain
    /// error reply as a refusal.
    /// </summary>
    private static string Result(JsonObject reply) => (string)reply["result"]!;

    [Fact]
    public async Task AGuildIsFoundJoinedOnApprovalAndItsRolesChangeOnlyAsTheLeaderMay()
    {
        await _ana.Init();
        await _bo.Init();
        await _cy.Init();
        var created = await _ana.Call("createGuild", Create("Oak Hall"));
        Assert.Equal("OK", Result(created));
        string id = (string)created["guild"]!["id"]!;
        Assert.Equal("MASTER", Role(created["guild"]!.AsObject(), _ana.Account.PlatformUserId));
        // Bo has no guild yet, so the name alone is the reason: names are compared without regard
        // to case.
        Assert.Equal("AlreadyExists", Result(await _bo.Call("createGuild", Create("oak hall"))));
        Assert.Equal("PlayerInGuild", Result(await _ana.Call("createGuild", Create("Second"))));

        var found = await _bo.Call("findGuildByName", new JsonObject { ["name"] = "Oak Hall" });
        Assert.True((bool)found["guildFound"]!);
        Assert.Equal(id, (string)found["guild"]!["id"]!);
        Assert.False((bool)(await _bo.Call("findGuildByName", new JsonObject { ["name"] = "Nowhere" }))["guildFound"]!);

        var join = await _bo.Call("joinGuild", new JsonObject { ["guildId"] = id });
        Assert.Equal("PendingApproval", Result(join));
        await _cy.Call("joinGuild", new JsonObject { ["guildId"] = id });
        // A plain applicant cannot approve anyone, and nothing is in the guild yet.
        Assert.True((await _bo.Call("approveGuildInvite", new JsonObject { ["playerId"] = _cy.Account.PlatformUserId })).ContainsKey("seqMismatch"));
        Assert.Equal("OK", Result(await _ana.Call("approveGuildInvite", new JsonObject { ["playerId"] = _bo.Account.PlatformUserId })));
        Assert.Equal("AlreadyAccepted", Result(await _ana.Call("approveGuildInvite", new JsonObject { ["playerId"] = _bo.Account.PlatformUserId })));
        // Rows may name the applicant by screen name.
        Assert.Equal("OK", Result(await _ana.Call("approveGuildInvite", new JsonObject { ["playerId"] = "Cy" })));

        // A member may not promote; the master raises Bo to officer, then Bo as officer may not act on the master.
        Assert.Equal("NotAllowed", Result(await _cy.Call("promoteMember", new JsonObject { ["playerId"] = _bo.Account.PlatformUserId })));
        Assert.Equal("OK", Result(await _ana.Call("promoteMember", new JsonObject { ["playerId"] = _bo.Account.PlatformUserId })));
        Assert.Equal("NotAllowed", Result(await _bo.Call("kickMember", new JsonObject { ["playerId"] = _ana.Account.PlatformUserId })));
        Assert.Equal("NotAllowed", Result(await _bo.Call("promoteMember", new JsonObject { ["playerId"] = _ana.Account.PlatformUserId })));
        // Cy is a plain member, whom Bo as officer may kick further down but not demote.
        Assert.Equal("NotAllowed", Result(await _bo.Call("demoteMember", new JsonObject { ["playerId"] = _cy.Account.PlatformUserId })));

        var guild = (await _bo.Init())["guild"]!.AsObject();
        Assert.Equal("OFFICER", Role(guild, _bo.Account.PlatformUserId));
        Assert.Equal("MEMBER", Role(guild, _cy.Account.PlatformUserId));
        Assert.Equal("MASTER", Role(guild, _ana.Account.PlatformUserId));

        // The officer may kick a member; raising the officer to master hands the guild over.
        Assert.Equal("OK", Result(await _bo.Call("kickMember", new JsonObject { ["playerId"] = _cy.Account.PlatformUserId })));
        Assert.False((await _cy.Init()).ContainsKey("guild"));
        // When the master promotes an officer the guild is handed over: Bo becomes MASTER, Ana
        // steps down to OFFICER, and the reply says ABDICATED instead of OK.
        Assert.Equal("ABDICATED", Result(await _ana.Call("promoteMember", new JsonObject { ["playerId"] = _bo.Account.PlatformUserId })));
        guild = (await _ana.Init())["guild"]!.AsObject();
        Assert.Equal("MASTER", Role(guild, _bo.Account.PlatformUserId));
        Assert.Equal("OFFICER", Role(guild, _ana.Account.PlatformUserId));
    }

    [Fact]
    public async Task AJoinRequestShowsTheApplicantsCommanderLevelAndHonorAsTheServerHoldsThem()
    {
        await _ana.Init();
        await _bo.Init();
        string id = (string)(await _ana.Call("createGuild", Create("Oak Hall")))["guild"]!["id"]!;
        Assert.Equal("PendingApproval", Result(await _bo.Call("joinGuild", new JsonObject { ["guildId"] = id })));
        // Bo has chosen a commander, raised it and fought in the arena since asking.
        const string Commander = "e_9014_rimeholmhuman_war_c1_1";
        Store(_bo.Account, "$.squad.primaryCommanderId", JsonValue.Create("bo_c1"));
        // Replaces the whole card list, so the squad holds this one card and the primary id set
        // above has to match it.
        Store(_bo.Account, "$.squad.cards", new JsonArray(new JsonObject
        {
            ["id"] = "bo_c1", ["template_name"] = Commander, ["persistentData"] = new JsonObject { ["LevelUp"] = new JsonObject { ["currentLevel"] = 7 } },
        }));
        using (var connection = _server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "INSERT INTO arena_players (account_id, arena_json, updated_at) VALUES ($id, '{\"honor\":1234,\"streak\":0,\"title\":0}', 1) "
                + "ON CONFLICT (account_id) DO UPDATE SET arena_json = excluded.arena_json;";
            command.Parameters.AddWithValue("$id", _server.Host.Accounts.Find(_bo.Account.PlatformUserId)!.Id);
            command.ExecuteNonQuery();
            // The stored request says otherwise, as an old or forged record might; and one asker's account is gone.
            command.CommandText = "UPDATE guilds SET guild_json = json_set(guild_json, '$.pendingInvites[0].socialData', json('{\"SCREENNAME\":\"Bo\",\"championLevel\":99,\"honorScore\":99999}'), "
                + "'$.pendingInvites[1]', json('{\"id\":\"gone_1\",\"socialData\":{\"SCREENNAME\":\"Gone\"}}'));";
            // One row because the test has founded one guild. Bo's request is at index 0, and
            // json_set at index 1, just past the end, appends the second.
            Assert.Equal(1, command.ExecuteNonQuery());
        }

        // The requests are shown in two ways, in the master's init and in a lookup by id, and both
        // have to put in the server's figures.
        foreach (var guild in new[] { (await _ana.Init())["guild"]!, (await _ana.Call("findGuildById", new JsonObject { ["guildId"] = id }))["guild"]! })
        {
            var requests = guild["pendingInvites"]!.AsArray().OfType<JsonObject>().ToList();
            var bo = requests.Single(r => (string?)r["id"] == _bo.Account.PlatformUserId)["socialData"]!;
            // The planted 99 and 99999 must give way to 7 and 1234, taken from Bo's deck and arena
            // rows.
            Assert.Equal((Commander, 7, 1234, "Bo"),
                ((string)bo["championId"]!, (int)bo["championLevel"]!, (int)bo["honorScore"]!, (string)bo["SCREENNAME"]!));
            // With no account to look up, the stored data is shown as it is, with no champion or
            // honor added.
            Assert.Equal("{\"SCREENNAME\":\"Gone\"}", requests.Single(r => (string?)r["id"] == "gone_1")["socialData"]!.ToJsonString());
        }
    }

    [Fact]
    public async Task TheMessageOfTheDayPassesTheSwearFilterAndOnlyLeadersEditIt()
    {
        await _ana.Init();
        await _bo.Init();
        string id = (string)(await _ana.Call("createGuild", Create("Tide", policy: "Open")))["guild"]!["id"]!;
        Assert.Equal("OK", Result(await _bo.Call("joinGuild", new JsonObject { ["guildId"] = id })));
        JsonObject Edit(string motd, string herald = "Wolf1") => new() { ["motd"] = motd, ["description"] = "", ["policy"] = "Open", ["herald"] = herald };

        Assert.Equal("OK", Result(await _ana.Call("editGuild", Edit("Raid at dusk"))));
        // Three refusals with a cause each: a filtered word, a herald that is no plain name, and a
        // sender who is a mere member though the edit itself is fine.
        foreach (var (who, args) in new[] { (_ana, Edit("what the HECK")), (_ana, Edit("fine", herald: "../../evil")), (_bo, Edit("members cannot")) })
            Assert.Equal("NotAllowed", Result(await who.Call("editGuild", args)));
        Assert.Equal("Raid at dusk", (string)(await _bo.Init())["guild"]!["motd"]!);

        // A master who leaves hands the guild on; the last one out closes it and frees the name.
        Assert.Equal("OK", Result(await _ana.Call("leaveGuild")));
        Assert.False((await _ana.Init()).ContainsKey("guild"));
        Assert.Equal("MASTER", Role((await _bo.Init())["guild"]!.AsObject(), _bo.Account.PlatformUserId));
        Assert.Equal("OK", Result(await _bo.Call("leaveGuild")));
        Assert.False((bool)(await _bo.Call("findGuildByName", new JsonObject { ["name"] = "Tide" }))["guildFound"]!);
        Assert.Equal("OK", Result(await _ana.Call("createGuild", Create("Tide"))));
    }

    [Fact]
    public async Task CoinDonationsArePricedCountedAndCappedByTheServer()
    {
        // Founding costs the tuning's 250 coins, taken by the server; too small a purse or too short a name founds nothing.
        var init = await _ana.Init();
        double start = (double)init["player"]!["wallet"]!["e_resource_coin"]!;
        // Five characters with its blanks and three without them, while the four letters of Tide
        // are accepted in the test above.
        Assert.Equal("BadName", Result(await _ana.Call("createGuild", Create(" Oak "))));
        await _bo.Init();
        SetCoins(_bo.Account, 249);
        Assert.Equal("NotEnoughCoins", Result(await _bo.Call("createGuild", Create("Pauper Hall"))));
        var poor = await _bo.Init();
        Assert.Equal((249.0, false), ((double)poor["player"]!["wallet"]!["e_resource_coin"]!, poor.ContainsKey("guild")));
        Assert.Equal("OK", Result(await _ana.Call("createGuild", Create("Coffer"))));
        Assert.Equal(start - 250, (double)(await _ana.Init())["player"]!["wallet"]!["e_resource_coin"]!);
        SetCoins(_ana.Account, 1000);
        double coins = (double)(await _ana.Init())["player"]!["wallet"]!["e_resource_coin"]!;

        // A price the server does not offer, or an aether claim above the server's figure, is refused.
        Assert.NotEqual("OK", Result(await _ana.Call("donateAether", new JsonObject { ["coinsDonated"] = 1, ["aetherGranted"] = 1000 })));
        // The price of 100 is on offer, but it is worth 10 aether, not the 1000 claimed.
        Assert.NotEqual("OK", Result(await _ana.Call("donateAether", new JsonObject { ["coinsDonated"] = 100, ["aetherGranted"] = 1000 })));

        var reply = await _ana.Raw("donateAether", new JsonObject { ["coinsDonated"] = 100, ["aetherGranted"] = 10 });
        // The init above set the numbers back, and the two refused donations used 1 and 2, so this
        // call is number 3.
        Assert.Equal("OK", (string)reply.Data(3)["result"]!);
        Assert.Equal(10, (double)reply.Root["guildUpdates"]!["wallet"]!["e_resource_aether_basic"]!);
        Assert.Equal("OK", Result(await _ana.Call("donateAether", new JsonObject { ["coinsDonated"] = 100, ["aetherGranted"] = 10 })));
        Assert.Equal("OK", Result(await _ana.Call("donateAether", new JsonObject { ["coinsDonated"] = 100, ["aetherGranted"] = 10 })));
        // The fourth donation of the day is refused; the first three took 300 coins and gave 30
        // aether, which the next reading confirms.
        Assert.NotEqual("OK", Result(await _ana.Call("donateAether", new JsonObject { ["coinsDonated"] = 100, ["aetherGranted"] = 10 })));

        var after = await _ana.Init();
        Assert.Equal(coins - 300, (double)after["player"]!["wallet"]!["e_resource_coin"]!);
        Assert.Equal(30, (double)after["guild"]!["wallet"]!["e_resource_aether_basic"]!);
        var me = after["guild"]!["roster"]![0]!;
        Assert.Equal(30, (double)me["lifetimeAetherDonations"]!["e_resource_aether_basic"]!);

        // The next day the cap opens again; a purse too small is refused with nothing taken.
        _clock.Now = _clock.Now.AddDays(1);
        await _ana.Init();
        // 1000 - 300 leaves 700 coins, too few for 2000.
        Assert.NotEqual("OK", Result(await _ana.Call("donateAether", new JsonObject { ["coinsDonated"] = 2000, ["aetherGranted"] = 250 })));
    }

    /// <summary>
    /// Writes the purse straight into the stored state, past the server's own rules; the next init
    /// shows it.
    /// </summary>
    private void SetCoins(NewDevAccount account, double coins)
    {
        using var connection = _server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_coin', $c) WHERE account_id = $id;";
        command.Parameters.AddWithValue("$c", coins);
        command.Parameters.AddWithValue("$id", _server.Host.Accounts.Find(account.PlatformUserId)!.Id);
        command.ExecuteNonQuery();
    }

    private void StorePlayer(NewDevAccount account, string path, JsonNode value) => StoreJson(account, "player_state", "state_json", path, value);

    private void Store(NewDevAccount account, string path, JsonNode value) => StoreJson(account, "deck_state", "deck_json", path, value);

    // The table and column are the test's own constants, never input.
    private void StoreJson(NewDevAccount account, string table, string column, string path, JsonNode value)
    {
        using var connection = _server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        // json() turns the bound text into a JSON value; without it an object or array would be
        // stored as one quoted string. A path ending in [#] appends to the array.
        command.CommandText = $"UPDATE {table} SET {column} = json_set({column}, $path, json($value)) WHERE account_id = $id;";
        command.Parameters.AddWithValue("$path", path);
        command.Parameters.AddWithValue("$value", value.ToJsonString());
        command.Parameters.AddWithValue("$id", _server.Host.Accounts.Find(account.PlatformUserId)!.Id);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    [Fact]
    public async Task HeroDonationsTakeBenchHeroesOnlyAndGiveTheAetherTheServerReckons()
    {
        var init = await _ana.Init();
        Assert.NotEqual("OK", Result(await _ana.Call("donateHeroes", new JsonObject { ["donatedHeroes"] = "[\"h1\"]" })));
        await _ana.Call("createGuild", Create("Reliquary"));
        // Level 30 sets the worth reckoned below, and the weapon in the slot is there to see where
        // gear goes when its hero is given away.
        var hero = StartingState.Card("e_9014_rimeholmhuman_war_c1_1", "h1");
        hero["persistentData"]!["LevelUp"]!["currentLevel"] = 30;
        hero["persistentData"]!["GearContainer"] = new JsonObject { ["Slots"] = new JsonObject { ["weapon"] = "e_gear_test_blade" } };
        Store(_ana.Account, "$.bench[#]", hero);
        Store(_ana.Account, "$.squad.cards[#]", StartingState.Card("e_3007_runewooddwarf_kni_c1_1", "s1"));
        // A bench hero away on a quest under way.
        Store(_ana.Account, "$.bench[#]", StartingState.Card("e_3007_runewooddwarf_kni_c1_1", "q1"));
        StorePlayer(_ana.Account, "$.activeQuests", new JsonObject
        {
            ["e_quest_away"] = new JsonObject { ["requiredCards"] = new JsonArray("q1"), ["extraCards"] = new JsonArray() },
        });
        // Without a chosen commander the id becomes none, which no card bears, so the case is
        // still refused as a hero not owned.
        string commander = (string?)init["deck"]!["squad"]!["primaryCommanderId"] ?? "none";
        const string squadCard = "s1";

        // The commander, a squad member, a hero on a quest, a card not owned or named twice: refused, nothing taken.
        foreach (var ids in new[] { $"[\"{commander}\"]", $"[\"{squadCard}\"]", "[\"q1\"]", "[\"h1\", \"q1\"]", "[\"nobody\"]", "[\"h1\", \"h1\"]" })
            Assert.NotEqual("OK", (string?)(await _ana.Call("donateHeroes", new JsonObject { ["donatedHeroes"] = ids }))["result"]);

        // Works only if the refusals above took nothing, also the list that joined h1 with the
        // hero on a quest: a donation goes through whole or not at all.
        var reply = await _ana.Call("donateHeroes", new JsonObject { ["donatedHeroes"] = "[\"h1\"]" });
        Assert.Equal("OK", Result(reply));
        // Level 30, Common 1, blue: 30 × 5 basic and (30 / 25 + 1)² × 1 blue.
        Assert.Equal(150, (int)reply["aetherGranted"]!["e_resource_aether_basic"]!);
        Assert.Equal(4, (int)reply["aetherGranted"]!["e_resource_aether_blue"]!);
        Assert.NotEqual("OK", (string?)(await _ana.Call("donateHeroes", new JsonObject { ["donatedHeroes"] = "[\"h1\"]" }))["result"]);

        var after = await _ana.Init();
        Assert.DoesNotContain(after["deck"]!["bench"]!.AsArray(), c => (string?)c!["id"] == "h1");
        Assert.Equal(150, (double)after["guild"]!["wallet"]!["e_resource_aether_basic"]!);
        Assert.Equal(4, (double)after["guild"]!["wallet"]!["e_resource_aether_blue"]!);
        Assert.Equal(4, (double)after["guild"]!["roster"]![0]!["lifetimeAetherDonations"]!["e_resource_aether_blue"]!);
        // The weapon has come back to the player; the search runs over the player's text only,
        // which leaves out the deck and the guild.
        Assert.Contains("e_gear_test_blade", after["player"]!.ToJsonString());
    }

    /// <summary>
    /// The basic aether is level × a figure for the rarity: 24 × 14 = 336, 25 × 14 = 350, 60 × 38 =
    /// 2280. The coloured is (level / 25 + 1)² × another, the division cut to a whole number: level
    /// 24 gives 1 × 3 = 3, level 25 gives 4 × 3 = 12, level 60 gives 9 × 8 = 72. An unknown rarity
    /// is worth nothing.
    /// </summary>
    [Theory]
    [InlineData(24, "Rare 1", "red", 336, 3)]
    [InlineData(25, "Rare 1", "red", 350, 12)]
    [InlineData(60, "Epic 4", "white", 2280, 72)]
    [InlineData(10, "Unknown", "red", 0, 0)]
    public void AHerosWorthGrowsWithItsLevelAndItsColouredAetherByBandsOfTwentyFive(int level, string rarity, string affinity, int basic, int coloured)
    {
        var worth = Kethrune.Rules.GuildDonations.HeroAether(level, rarity, affinity);
        Assert.Equal(basic, worth.GetValueOrDefault("e_resource_aether_basic"));
        Assert.Equal(coloured, worth.GetValueOrDefault("e_resource_aether_" + affinity));
    }

    /// <summary>
    /// Engine.IO puts this character between packets that share one polling body.
    /// </summary>
    private const char Sep = '\u001e';

    /// <summary>
    /// Without a sid the request opens a session; with one it reads from or posts to that session.
    /// </summary>
    private static string ChatUrl(string? sid) => "socket.io/?EIO=4&transport=polling" + (sid == null ? "" : "&sid=" + Uri.EscapeDataString(sid));

    /// <summary>
    /// 4 marks an Engine.IO message and 2 a Socket.IO event, whose body is an array of the name and
    /// its data.
    /// </summary>
    private static string Event(string name, JsonObject data) => "42" + new JsonArray { name, data }.ToJsonString();

    /// <summary>A chat session registered as the account and asking to join the room; the events up to the first ping.</summary>
    private async Task<(string Sid, List<string> Events)> JoinRoom(NewDevAccount account, string room)
    {
        // The first reply is a packet type digit followed by JSON, so the digit is cut off before
        // parsing to reach the sid.
        string hello = await _server.Http.GetStringAsync(ChatUrl(null));
        string sid = JsonNode.Parse(hello[1..])!["sid"]!.GetValue<string>();
        await Post(sid, "40");
        // Takes the answer to the connect packet off the queue before anything else is sent.
        await _server.Http.GetStringAsync(ChatUrl(sid));
        // Register goes before join in the same body, since the room is open to members only and
        // the server must know whose session asks.
        await Post(sid, Event("register", new JsonObject { ["user"] = account.PlatformUserId, ["token"] = account.Token }), Event("join", new JsonObject { ["room"] = room }));
        return (sid, await Events(sid));
    }

    private async Task Post(string sid, params string[] packets) =>
        await _server.Http.PostAsync(ChatUrl(sid), new StringContent(string.Join(Sep, packets), Encoding.UTF8, "text/plain"));

    private async Task<List<string>> Events(string sid)
    {
        var seen = new List<string>();
        while (true)
        {
            string body = await _server.Http.GetStringAsync(ChatUrl(sid));
            foreach (var p in body.Split(Sep))
            {
                // The ping is taken as the end of what was waiting; without it the loop would go
                // on polling.
                if (p == "2") return seen;
                if (!p.StartsWith("42", StringComparison.Ordinal)) continue;
                var args = (JsonArray)JsonNode.Parse(p[2..])!;
                // Name, one blank, then the data as JSON; the readers below cut the name off by
                // its length.
                seen.Add(args[0]!.GetValue<string>() + " " + args[1]!.ToJsonString());
            }
        }
    }

    [Fact]
    public async Task OnlyMembersJoinTheGuildRoomWhichHearsAReloadHintAfterEachChange()
    {
        await _ana.Init();
        await _bo.Init();
        var created = await _ana.Call("createGuild", Create("Lanterns", policy: "Open"));
        string id = (string)created["guild"]!["id"]!, room = (string)created["guild"]!["realTimeChannel"]!;
        var init = await _ana.Init();
        Assert.Equal(room, (string)init["chatConfig"]!["Channels"]!["alliance"]!["channelId"]!);

        // Cy has an account and token but no guild, so only membership can be the cause of
        // join_failed.
        var (_, outsider) = await JoinRoom(_cy.Account, room);
        Assert.Contains(outsider, e => e.StartsWith("join_failed", StringComparison.Ordinal));
        var (sid, joined) = await JoinRoom(_ana.Account, room);
        Assert.DoesNotContain(joined, e => e.StartsWith("join_failed", StringComparison.Ordinal));

        Assert.Equal("OK", Result(await _bo.Call("joinGuild", new JsonObject { ["guildId"] = id })));
        var heard = (await Events(sid)).Where(e => e.StartsWith("message ", StringComparison.Ordinal))
            .Select(e => JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(JsonNode.Parse(e[8..])!["message"]!.GetValue<string>())))!).ToList();
        var hint = Assert.Single(heard);
        // The server's hint names no sender and carries no content to take.
        Assert.Null(hint["senderUserId"]);
        Assert.Equal(("GUILD_UPDATE", "refresh"), ((string)hint["messageType"]!, (string)hint["messageArgs"]!["updateType"]!));
        Assert.Null(hint["messageArgs"]!["updateParam"]);
    }

    /// <summary>
    /// The blank in the prefix keeps message_refused out, so only lines that reached the session
    /// are decoded.
    /// </summary>
    private static List<JsonNode> Lines(IEnumerable<string> events) => events.Where(e => e.StartsWith("message ", StringComparison.Ordinal))
        .Select(e => JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(JsonNode.Parse(e[8..])!["message"]!.GetValue<string>())))!).ToList();

    /// <summary>
    /// Builds the form that Lines undoes: JSON text in base64 inside the event. The spoken text
    /// goes into raw, which the tests compare.
    /// </summary>
    private static string Say(string room, string raw) => Event("message", new JsonObject
    {
        ["room"] = room,
        ["message"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(new JsonObject
        {
            ["senderUserId"] = null, ["senderScreenName"] = null, ["messageType"] = "BASIC",
            ["messageArgs"] = new JsonObject { ["raw"] = raw, ["checkSum"] = "00" }, ["sentOn"] = 5,
        }.ToJsonString())),
    });

    [Fact]
    public async Task AMemberWhoIsKickedOrLeavesHearsTheGuildRoomNoMoreAndCannotPostToIt()
    {
        await _ana.Init();
        await _bo.Init();
        await _cy.Init();
        var created = await _ana.Call("createGuild", Create("Lanterns", policy: "Open"));
        string id = (string)created["guild"]!["id"]!, room = (string)created["guild"]!["realTimeChannel"]!;
        Assert.Equal("OK", Result(await _bo.Call("joinGuild", new JsonObject { ["guildId"] = id })));
        Assert.Equal("OK", Result(await _cy.Call("joinGuild", new JsonObject { ["guildId"] = id })));
        // The rooms are joined after both guild joins, so no hint of those is waiting and the
        // lists below start at the kick.
        var (ana, _) = await JoinRoom(_ana.Account, room);
        var (bo, boJoined) = await JoinRoom(_bo.Account, room);
        var (cy, _) = await JoinRoom(_cy.Account, room);
        Assert.DoesNotContain(boJoined, e => e.StartsWith("join_failed", StringComparison.Ordinal));

        // Kicked: the guild's change and the next lines reach the others, not the kicked member, whose own line is refused.
        Assert.Equal("OK", Result(await _ana.Call("kickMember", new JsonObject { ["playerId"] = _bo.Account.PlatformUserId })));
        await Post(ana, Say(room, "after the kick"));
        await Post(bo, Say(room, "still here?"));
        // A hint has updateType and a spoken line has raw, so each entry shows as whichever it
        // carries. The exact list also proves that Bo's line did not reach Cy.
        Assert.Equal(["refresh", "after the kick"], Lines(await Events(cy)).Select(l => (string?)l["messageArgs"]!["updateType"] ?? (string)l["messageArgs"]!["raw"]!));
        var kicked = await Events(bo);
        Assert.Empty(Lines(kicked));
        Assert.Contains(kicked, e => e.StartsWith("message_refused", StringComparison.Ordinal) && e.Contains("not in the room"));

        // Left of their own accord: the farewell the device sends after the leave still reaches the room, then nothing more.
        Assert.Equal("OK", Result(await _cy.Call("leaveGuild")));
        await Post(cy, Say(room, "Cy left our Guild"));
        await Post(ana, Say(room, "after the leave"));
        // The leave allows one farewell; this second line is the one refused.
        await Post(cy, Say(room, "one more"));
        var left = await Events(cy);
        Assert.DoesNotContain("after the leave", Lines(left).Select(l => (string?)l["messageArgs"]!["raw"]));
        Assert.Contains(left, e => e.StartsWith("message_refused", StringComparison.Ordinal) && e.Contains("not in the room"));
        // Ana has read nothing since joining, so her queue still begins with the kick's refresh
        // and the line after it; Skip drops those two. Cy's second line must be absent.
        Assert.Equal(["refresh", "Cy left our Guild", "after the leave"],
            Lines(await Events(ana)).Skip(2).Select(l => (string?)l["messageArgs"]!["updateType"] ?? (string)l["messageArgs"]!["raw"]!));
    }
}
