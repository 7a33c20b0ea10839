/*
 * Drives a development server as two players would, through batched calls, and checks what raids,
 * guild events, portals, relics and mission locks change in the stored state. Every test first
 * runs Guild(), which opens both sessions and puts Ana and Bo in one guild. It then mixes calls
 * made through Member with direct SQL edits that set up wallets, damage or event records no call
 * would quickly reach. Results are read mostly from a fresh Init, whose reply carries the player
 * and the guild as the server now holds them. Server and tests share one settable clock, so time
 * passes only when a test moves it.
 */
using Kethrune.Rules;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// A guild's raids, events and relics between two members on one server: the boss's health is the guild's, kept by
/// the server across members' reports; rewards are paid once; every price is the server's and a refusal takes nothing.
/// </summary>
public sealed class GuildRaidAndEventTests : IDisposable
{
    // A Wednesday inside a run of the sample events.
    private readonly FixedClock _clock = new(new DateTimeOffset(2026, 3, 4, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own server
    /// from the constructor, and Dispose ends it. No guild or wallet is carried from one test to
    /// the next through these fields.
    /// </summary>
    private readonly TestServer _server;
    /// <summary>
    /// Ana founds the guild in Guild() and so is its leader, while Bo only joins. Tests of
    /// permission rely on this: the same call is made by Bo to be refused and by Ana to succeed.
    /// </summary>
    private readonly Member _ana, _bo;
    /// <summary>
    /// Serves as the raid id in requests, as a key under the guild's raids, as part of a JSON path
    /// in SetRaidDamage and as the stem of the guild's defeat counter, so it must match the sample
    /// content exactly.
    /// </summary>
    private const string Raid = "e_raid_crypt_lord";

    /// <summary>
    /// Pairs a client with the sequence numbers of its current session, so tests can name a method
    /// and get back just that call's data. Init must come before the first Call, since it sets the
    /// session the numbers belong to.
    /// </summary>
    private sealed class Member(BatchTestClient client, NewDevAccount account)
    {
        /// <summary>
        /// Needed by helpers that reach the database by account id and by checks that look up a
        /// member by platform user id. The tests that add Cy pass null here, so nothing may read
        /// Cy's Account.
        /// </summary>
        public readonly NewDevAccount Account = account;
        /// <summary>
        /// The last number used in the session. Init itself takes 0, so the first Call after it
        /// goes out as 1, the next as 2, and so on.
        /// </summary>
        private int _seq;

        /// <summary>
        /// Opens a new session and returns the init reply. Tests use it as their way to re-read the
        /// server's state: anything seen here has outlived the session that caused it.
        /// </summary>
        public async Task<JsonObject> Init()
        {
            // The counter, session id and batch id start over together, because the numbers are
            // counted within one session.
            _seq = 0;
            client.SessionId = Guid.NewGuid().ToString("N");
            client.BatchId = 0;
            return (await client.PostAsync(TestCall.Init())).Data(0);
        }

        /// <summary>
        /// Sends one call in a batch of its own and picks its answer out by the same sequence
        /// number. Refusals are returned as data, not thrown, so the caller has to check result,
        /// messageCode or errorMessage itself.
        /// </summary>
        public async Task<JsonObject> Call(string method, JsonObject? args = null, string service = "GuildService")
        {
            // Kept in a local because the number is needed twice, once to send the call and once
            // to find its reply.
            int seq = ++_seq;
            return (await client.PostAsync(new TestCall(service, method, seq, args ?? new JsonObject()))).Data(seq);
        }

        /// <summary>The same call <paramref name="count"/> times in one batch, each under a seqNum of its own.</summary>
        public async Task<List<JsonObject>> CallMany(string method, JsonObject args, int count)
        {
            // ToList fixes the numbers here. Left lazy, the query would run again when the replies
            // are picked out and raise _seq a second time: calls sent as 3, 4, 5 would be looked
            // up as 6, 7, 8.
            var seqs = Enumerable.Range(0, count).Select(_ => ++_seq).ToList();
            // Each call gets its own copy of the arguments, since a JsonNode can have only one
            // parent and cannot sit in several requests at once.
            var reply = await client.PostAsync(seqs.Select(s => new TestCall("GuildService", method, s, args.DeepClone().AsObject())).ToArray());
            return seqs.Select(reply.Data).ToList();
        }
    }

    /// <summary>
    /// The server is built before the members, because Make needs its account store. The content is
    /// read from the folder beside the test binaries, and the clock handed over is the very object
    /// the tests later move.
    /// </summary>
    public GuildRaidAndEventTests()
    {
        _server = new TestServer(o =>
        {
            o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
            o.Clock = _clock;
        });
        Member Make(string name)
        {
            var account = _server.Host.Accounts.Create(name);
            return new Member(BatchTestClient.For(_server, account), account);
        }
        _ana = Make("Ana");
        _bo = Make("Bo");
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The createGuild reply, set by Guild() and null before it. The board tests take Oak Hall's id
    /// from it.
    /// </summary>
    private JsonObject? created;

    /// <summary>Ana founds an open guild, Bo joins it: Ana leads, Bo is a plain member.</summary>
    private async Task Guild()
    {
        // Both sessions are opened first, because Call only continues a session that Init has
        // begun.
        await _ana.Init();
        await _bo.Init();
        created = await _ana.Call("createGuild", new JsonObject { ["name"] = "Oak Hall", ["description"] = "", ["policy"] = "Open", ["herald"] = "Wolf1" });
        Assert.Equal("OK", (string)created["result"]!);
        // The id node already belongs to the created reply, and adding a node that has a parent to
        // another object throws, so a clone is sent.
        Assert.Equal("OK", (string)(await _bo.Call("joinGuild", new JsonObject { ["guildId"] = created["guild"]!["id"]!.DeepClone() }))["result"]!);
        // A second later, so rewards the guild earns from now on are after Bo joined.
        _clock.Now += TimeSpan.FromSeconds(1);
    }

    /// <summary>The stored guild changed by hand, as an operator would stock it.</summary>
    private void EditGuild(Action<JsonObject> edit)
    {
        // Reads one guild, lets the edit change it in place and writes the whole JSON back. Only
        // the first row returned is touched, so this suits tests with a single guild; EditGuilds
        // handles several.
        using var connection = _server.Host.Database.OpenConnection();
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT id, guild_json FROM guilds;";
        long id;
        JsonObject guild;
        using (var reader = read.ExecuteReader())
        {
            // Fails at once when no guild is stored yet, which means Guild() has not run.
            Assert.True(reader.Read());
            id = reader.GetInt64(0);
            guild = JsonNode.Parse(reader.GetString(1))!.AsObject();
        }
        edit(guild);
        using var write = connection.CreateCommand();
        write.CommandText = "UPDATE guilds SET guild_json = $j WHERE id = $id;";
        write.Parameters.AddWithValue("$j", guild.ToJsonString());
        write.Parameters.AddWithValue("$id", id);
        write.ExecuteNonQuery();
    }

    /// <summary>
    /// Overwrites one member's gems in the stored state and leaves the rest of the wallet alone. It
    /// sets an amount rather than adding one, so tests can stand exactly below or at a price.
    /// </summary>
    private void SetGems(Member who, double gems)
    {
        using var connection = _server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_premiumgem', $g) WHERE account_id = $a;";
        command.Parameters.AddWithValue("$g", gems);
        command.Parameters.AddWithValue("$a", who.Account.AccountId);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// A resource the wallet does not list counts as 0, so a balance can be compared before and
    /// after its first payment. A reply without a player or wallet still throws.
    /// </summary>
    private static double Wallet(JsonObject init, string resource) => init["player"]!["wallet"]![resource] is JsonValue v ? (double)v : 0;

    /// <summary>
    /// Built anew on each use, so no request shares a node with another. The same body serves for
    /// joining the raid and for claiming its rewards.
    /// </summary>
    private static JsonObject Join() => new() { ["raidId"] = Raid };
    /// <summary>
    /// The inputs travel as a string that holds JSON, not as a nested array. Without inputs the
    /// string holds the JSON of an empty list.
    /// </summary>
    private static JsonObject Report(int damage, IReadOnlyList<BattleInput>? inputs = null) => new()
    {
        ["raidId"] = Raid, ["damageInflicted"] = damage, ["retry"] = false,
        ["battleInputs"] = BattleInput.ToJson(inputs ?? []).ToJsonString(),
    };

    /// <summary>
    /// Table and column are joined into the text because SQL parameters can stand only for values;
    /// the callers pass fixed names. If the account has no row the result is null, and the caller's
    /// parse throws.
    /// </summary>
    private string Stored(string table, string column, NewDevAccount who)
    {
        using var connection = _server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT " + column + " FROM " + table + " WHERE account_id = $a;";
        command.Parameters.AddWithValue("$a", who.AccountId);
        return (string)command.ExecuteScalar()!;
    }

    // The boss damage an honest device deals: the fight joined, fought on auto from the server's seed with the shared rules.
    private async Task<int> Honest(Member who, JsonObject joined)
    {
        // The fight is replayed from the member's state and deck as stored at this moment, so call
        // this after the join and before anything else changes them.
        var player = JsonNode.Parse(Stored("player_state", "state_json", who.Account))!.AsObject();
        var deck = JsonNode.Parse(Stored("deck_state", "deck_json", who.Account))!.AsObject();
        var raid = GuildRaidHandlers.RaidOf(_server.Host.Content, Raid)!;
        // The seed and the boss's damage so far come from the join reply, not from the guild's
        // present total. The same join therefore gives the same damage even if other members have
        // hit the boss since.
        var outcome = new ServerBattleReplay(new ServerBattleRules(_server.Host.Content)).PlayRaid(player, deck, Raid, raid.Settings,
            (int)joined["damageTaken"]!, (int)joined["battleSeed"]!, HonestFight.Auto, 0, []);
        // A replay that could not be carried out fails here with its own message, rather than
        // passing on a damage figure that would be refused later for an unclear reason.
        Assert.True(outcome.Error is null, outcome.Error);
        // Nothing here waits: the replay runs synchronously, and this line only gives the async
        // method something to await.
        await Task.CompletedTask;
        return outcome.BossDamage;
    }

    /// <summary>
    /// There is no WHERE clause, so every stored guild gets this damage. That is harmless only
    /// while the test has one guild.
    /// </summary>
    private void SetRaidDamage(int damage)
    {
        using var connection = _server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE guilds SET guild_json = json_set(guild_json, '$.raids." + Raid + ".totalDamageTaken', $d);";
        command.Parameters.AddWithValue("$d", damage);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Follows one raid from summon to reward. The sample boss has 420 health, and the test needs
    /// two honest fights to leave it standing, so that the refused early claim and the death blow
    /// can both be shown.
    /// </summary>
    [Fact]
    public async Task TheRaidBossHealthIsTheGuildsAcrossMembersAndEachClaimsItsRewardOnce()
    {
        await Guild();
        // Both members pick the same starting commander before any fight, so the stored state that
        // Honest reads is ready for battle.
        foreach (var m in new[] { _ana, _bo })
            await m.Call("pickInitialCommander", HonestFight.PickCommander(0).Args, "UserService");
        // A plain member cannot summon; the leader summons with one of the guild's keys and one raid energy.
        Assert.Equal(1, (int)(await _bo.Call("joinRaidBattleTransaction", Join()))["messageCode"]!);
        // Taken after Bo's refused summon and just before Ana's, so the difference of one below
        // belongs to her summon alone.
        double anaEnergy = Wallet(await _ana.Init(), "e_resource_raid_energy");
        var summoned = await _ana.Call("joinRaidBattleTransaction", Join());
        Assert.Equal((0, true), ((int)summoned["messageCode"]!, (bool)summoned["raidStarter"]!));
        var init = await _ana.Init();
        Assert.Equal(anaEnergy - 1, Wallet(init, "e_resource_raid_energy"));
        Assert.Equal(1, (double)init["guild"]!["wallet"]!["e_resource_raid_key_1"]!);

        _clock.Now += TimeSpan.FromMinutes(1);
        // Now the raid runs, Bo joins it; each member's fight, fought again here, adds to one total for the boss.
        var joined = await _bo.Call("joinRaidBattleTransaction", Join());
        // Code 0 means the join was accepted, and raidStarter is false because Ana's summon had
        // already started this raid.
        Assert.Equal((0, false), ((int)joined["messageCode"]!, (bool)joined["raidStarter"]!));
        int anaDamage = await Honest(_ana, summoned);
        var ana = await _ana.Call("reportRaidBattle", Report(anaDamage, HonestFight.Auto));
        Assert.True(ana["damageTaken"] is not null, ana.ToJsonString());
        Assert.Equal(anaDamage, (int)ana["damageTaken"]!);
        int boDamage = await Honest(_bo, joined);
        // A damage the fight did not deal is refused, and nothing of it counts.
        Assert.Contains("not the", (string?)(await _bo.Call("reportRaidBattle", Report(boDamage + 500, HonestFight.Auto)))["errorMessage"] ?? "");
        // Opening a new session to read the total does not end Bo's begun fight: his correct
        // report just below is still accepted.
        Assert.Equal(anaDamage, (int)(await _bo.Init())["guild"]!["raids"]![Raid]!["totalDamageTaken"]!);
        var bo = await _bo.Call("reportRaidBattle", Report(boDamage, HonestFight.Auto));
        // Bo joined before Ana reported, yet his damage is added to hers and does not replace it.
        // With 150 and 180 the total would be 330; the cap at 420 keeps the sum within the boss's
        // health.
        int total = Math.Min(420, anaDamage + boDamage);
        Assert.Equal(total, (int)bo["damageTaken"]!);
        Assert.Equal(anaDamage, (int)bo["attackers"]![_ana.Account.PlatformUserId]!["damage"]!);
        Assert.Equal(total, (int)(await _bo.Init())["guild"]!["raids"]![Raid]!["totalDamageTaken"]!);
        // The same fight reported again has no begun fight behind it.
        Assert.Contains("join the raid first", (string?)(await _bo.Call("reportRaidBattle", Report(boDamage, HonestFight.Auto)))["errorMessage"] ?? "");
        Assert.Equal(total, (int)(await _bo.Init())["guild"]!["raids"]![Raid]!["totalDamageTaken"]!);
        // Guards the sample data: if two fights already felled the boss, the steps below would
        // test nothing, so the test stops here and shows the total.
        Assert.True(total < 420, "the sample boss fell to two fights: " + total);

        // A claim before the raid is over pays nothing.
        Assert.Empty((await _ana.Call("claimRaidRewards", Join()))["rewards"]!.AsArray());
        // A boss the guild has nearly felled while Ana fights: her honest blow counts only to its last point of health.
        var again = await _ana.Call("joinRaidBattleTransaction", Join());
        // Worked out before the total is changed by hand. The report must match the fight as it
        // was joined, so the edit that follows does not make Ana's figure wrong.
        int honest = await Honest(_ana, again);
        // One point short of 420, so whatever her fight dealt, the reply must show 420 and not 419
        // plus her damage.
        SetRaidDamage(419);
        var felled = await _ana.Call("reportRaidBattle", Report(honest, HonestFight.Auto));
        Assert.Equal((420, true), ((int)felled["damageTaken"]!, (bool)felled["deathBlow"]!));
        Assert.True((double)felled["victoryTime"]! > 0);
        // A fallen boss cannot be joined again while the guild rests.
        Assert.Equal(2, (int)(await _bo.Call("joinRaidBattleTransaction", Join()))["messageCode"]!);

        // Read before the claim, so it gives both the gem balance to compare with and the damage
        // by which the claim must rank the fighters.
        var boInit = await _bo.Init();
        // The guild counts the boss it felled.
        Assert.Equal(1, (double)boInit["guild"]!["counters"]![Raid + "_defeated"]!);
        double gems = Wallet(boInit, "e_resource_premiumgem");
        var fought = boInit["guild"]!["raids"]![Raid]!["attackers"]!.AsObject();
        double Dealt(NewDevAccount who) => (double)fought[who.PlatformUserId]!["damage"]!;
        var claim = await _bo.Call("claimRaidRewards", Join());
        Assert.Equal(2, claim["rewards"]!.AsArray().Count);
        // Ranked by damage among the fighters; at a tie the one who fought first ranks higher.
        Assert.Equal(Dealt(_ana.Account) >= Dealt(_bo.Account) ? 2 : 1, (int)claim["attackers"]![_bo.Account.PlatformUserId]!["1"]!);
        Assert.Empty((await _bo.Call("claimRaidRewards", Join()))["rewards"]!.AsArray());
        // Checked after both claims: from 100 gems the balance must be 120, where a second payment
        // would make it 140.
        Assert.Equal(gems + 20, Wallet(await _bo.Init(), "e_resource_premiumgem"));
    }

    /// <summary>
    /// Sends more false reports in one batch than the server will replay, and checks that the
    /// surplus is turned away for another reason, that no damage is stored and that the begun fight
    /// can still be reported honestly.
    /// </summary>
    [Fact]
    public async Task ForgedRaidReportsInBulkCostNoMoreReplaysThanTheBudgetAndNothingCounts()
    {
        await Guild();
        await _ana.Call("pickInitialCommander", HonestFight.PickCommander(0).Args, "UserService");
        var summoned = await _ana.Call("joinRaidBattleTransaction", Join());
        int honest = await Honest(_ana, summoned);
        // Three reports more than the budget. CallMany returns answers in the order sent, so the
        // split below falls exactly between reports that were replayed and those refused unplayed.
        var answers = await _ana.CallMany("reportRaidBattle", Report(honest + 500, HonestFight.Auto), ReplayBudget.PerBatch + 3);
        var errors = answers.Select(a => (string?)a["errorMessage"] ?? "").ToList();
        Assert.All(errors.Take(ReplayBudget.PerBatch), e => Assert.Contains("not the", e));
        Assert.All(errors.Skip(ReplayBudget.PerBatch), e => Assert.Contains(ReplayMemo.TooMany, e));
        Assert.Equal(0, (int)(await _ana.Init())["guild"]!["raids"]![Raid]!["totalDamageTaken"]!);
        // The honest report of the same fight, in the next minute's budget, still counts.
        _clock.Now += TimeSpan.FromMinutes(1);
        // The false reports did not use up the fight Ana began: without joining again, her true
        // figure is accepted and becomes the whole total.
        Assert.Equal(honest, (int)(await _ana.Call("reportRaidBattle", Report(honest, HonestFight.Auto)))["damageTaken"]!);
    }

    /// <summary>
    /// Checks the refusals before the success: first Ana without keys, then Bo with keys but
    /// without the rank. Ana's success after them also shows that Bo's refused try left the keys in
    /// the guild's wallet.
    /// </summary>
    [Fact]
    public async Task TheBossNodeTakesTheGuildsKeysAtTheServersTimeAndItsMemberRewardTiersAreClaimedOnce()
    {
        await Guild();
        var keys = Enumerable.Range(1, 4).Select(k => "e_resource_ga1_key_" + k).ToList();
        Assert.Equal("NotEnoughKeys", (string)(await _ana.Call("unlockGuildAssaultBossNode", new JsonObject { ["eventBossNodeUnlockedTime"] = 1 }))["result"]!);
        EditGuild(g => { foreach (var k in keys) g["wallet"]![k] = 1; });
        Assert.Equal("NotAllowed", (string)(await _bo.Call("unlockGuildAssaultBossNode", new JsonObject { ["eventBossNodeUnlockedTime"] = 1 }))["result"]!);
        // The device claims the node opened at 1 ms. The check below compares the stored time with
        // the test's clock instead.
        var unlocked = await _ana.Call("unlockGuildAssaultBossNode", new JsonObject { ["eventBossNodeUnlockedTime"] = 1 });
        Assert.Equal("OK", (string)unlocked["result"]!);
        var guild = (await _bo.Init())["guild"]!;
        // The device's stamp is not taken: the node opened at the server's time, for the four keys.
        Assert.Equal(_clock.Now.ToUnixTimeMilliseconds(), (long)guild["events"]!["e_events_guild_assault"]!["eventBossNodeUnlockedTime"]!);
        Assert.All(keys, k => Assert.Equal(0, (double)guild["wallet"]![k]!));
        // Spending the four keys crosses exactly one threshold, so the guild holds one reward, of
        // tier 1.
        var reward = Assert.Single(guild["memberRewards"]!.AsArray());
        Assert.Equal(1, (int)reward!["details"]!["tierKey"]!);

        double coins = Wallet(await _bo.Init(), "e_resource_coin");
        var first = await _bo.Call("claimGuildReward", new JsonObject { ["extraData"] = new JsonObject { ["cardEntityIds"] = new JsonArray() } });
        Assert.Single(first["claimed"]!.AsArray());
        var again = await _bo.Call("claimGuildReward", new JsonObject { ["extraData"] = new JsonObject() });
        Assert.Empty(again["claimed"]!.AsArray());
        var after = await _bo.Init();
        // Compared after two claims, so exactly 500 more coins shows that the empty second answer
        // also paid nothing behind the scenes.
        Assert.Equal(coins + 500, Wallet(after, "e_resource_coin"));
        Assert.Equal(1, (int)after["player"]!["claimedMemberRewardTierKey"]!);
        // A tier at or below the member's claimed tier is not paid again, even under another id.
        EditGuild(g => g["memberRewards"]!.AsArray().Add(new JsonObject
        {
            ["rewardId"] = "again", ["rewardedOn"] = _clock.Now.ToUnixTimeMilliseconds(),
            ["grants"] = new JsonObject { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = 500 },
            ["details"] = new JsonObject { ["type"] = "threshold", ["tierKey"] = 1 },
        }));
        Assert.Empty((await _bo.Call("claimGuildReward", new JsonObject { ["extraData"] = new JsonObject() }))["claimed"]!.AsArray());
    }

    /// <summary>
    /// Opens the boss node in two weekly runs. A reward must pay once within a run, while the tier
    /// claimed in the first run must not block the same tier in the next.
    /// </summary>
    [Fact]
    public async Task EachRunOfAGuildEventPaysItsThresholdsOnceAndTheNextRunPaysThemAgain()
    {
        await Guild();
        var keys = Enumerable.Range(1, 4).Select(k => "e_resource_ga1_key_" + k).ToList();
        // Returns how many rewards Bo's first claim brought and itself asserts that a second claim
        // brings none. The keys are stocked on each use because unlocking spends them.
        async Task<int> OpenAndClaim()
        {
            EditGuild(g => { foreach (var k in keys) g["wallet"]![k] = 1; });
            Assert.Equal("OK", (string)(await _ana.Call("unlockGuildAssaultBossNode", new JsonObject()))["result"]!);
            int claimed = (await _bo.Call("claimGuildReward", new JsonObject { ["extraData"] = new JsonObject() }))["claimed"]!.AsArray().Count;
            Assert.Empty((await _bo.Call("claimGuildReward", new JsonObject { ["extraData"] = new JsonObject() }))["claimed"]!.AsArray());
            return claimed;
        }
        double coins = Wallet(await _bo.Init(), "e_resource_coin");
        // The first run: four keys cross the first threshold, claimed once.
        Assert.Equal(1, await OpenAndClaim());
        Assert.Equal(coins + 500, Wallet(await _bo.Init(), "e_resource_coin"));

        // The next run's tally starts at nothing: its first threshold pays again, once.
        _clock.Now += TimeSpan.FromDays(7);
        // Seven days on is the same weekday inside the following run, so the node can be opened
        // again.
        Assert.Equal(1, await OpenAndClaim());
        var after = await _bo.Init();
        Assert.Equal(coins + 1000, Wallet(after, "e_resource_coin"));
        // Four and not eight: the tally holds only the keys of the second run.
        Assert.Equal(4, (double)after["guild"]!["events"]!["e_events_guild_assault"]!["sigilsCollected"]!);
        // Each run's reward has an id of its own, so the old and the new one stay apart in the
        // guild's list.
        Assert.Equal(2, after["guild"]!["memberRewards"]!.AsArray().Select(r => (string)r!["rewardId"]!).Distinct().Count());
    }

    /// <summary>Every stored guild changed by hand, told by its name.</summary>
    private void EditGuilds(Action<string, JsonObject> edit)
    {
        // All rows are read into a list and the reader is closed before the first write, so the
        // updates do not run under an open read of the same table. Each guild is written back,
        // even one the edit left as it was.
        using var connection = _server.Host.Database.OpenConnection();
        var rows = new List<(long Id, JsonObject Guild)>();
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT id, guild_json FROM guilds;";
            using var reader = read.ExecuteReader();
            while (reader.Read()) rows.Add((reader.GetInt64(0), JsonNode.Parse(reader.GetString(1))!.AsObject()));
        }
        foreach (var (id, guild) in rows)
        {
            edit((string)guild["name"]!, guild);
            using var write = connection.CreateCommand();
            write.CommandText = "UPDATE guilds SET guild_json = $j WHERE id = $id;";
            write.Parameters.AddWithValue("$j", guild.ToJsonString());
            write.Parameters.AddWithValue("$id", id);
            write.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Puts two guilds on the board with set scores, then moves one record to another run and
    /// expects it to vanish. The board is asked for by both guilds, as the rank in the reply
    /// depends on the caller.
    /// </summary>
    [Fact]
    public async Task TheGuildEventBoardRanksTheGuildsByTheirRecordsOfTheRunningRun()
    {
        await Guild();
        // Cy gets no account object, so only calls through the client work for this member, not
        // the helpers that need Account.
        var cy = new Member(BatchTestClient.For(_server, _server.Host.Accounts.Create("Cy")), null!);
        await cy.Init();
        var elm = await cy.Call("createGuild", new JsonObject { ["name"] = "Elm Hall", ["description"] = "", ["policy"] = "Open", ["herald"] = "Wolf1" });
        Assert.Equal("OK", (string)elm["result"]!);
        var active = await _ana.Call("getActiveEvents", new JsonObject(), "EventsService");
        // Each active event is itself a string of JSON and needs a parse of its own. Its times are
        // in seconds, while boardRun is kept in milliseconds: 1,700 becomes 1,700,000.
        double start = (long)JsonNode.Parse((string)active["activeEvents"]!["e_events_guild_assault"]!)!["startTime"]! * 1000.0;
        const string ev = "e_events_guild_assault";
        // Oak Hall's earlier run does not count; this run's scores do.
        EditGuilds((name, g) => g["events"] = new JsonObject
        {
            [ev] = name == "Oak Hall" ? new JsonObject { ["boardScore"] = 7, ["boardRun"] = start } : new JsonObject { ["boardScore"] = 12, ["boardRun"] = start },
        });
        var board = await _bo.Call("getGuildEventLeaderboard", new JsonObject { ["LeaderBoardName"] = "lb_guild_assault", ["BoardNum"] = 1 }, "EventsService");
        // A row of the board is an array of guild id, score and rank, in that order.
        var rows = board["targets"]!.AsArray().Select(r => ((string)r![0]!, (double)r[1]!, (int)r[2]!)).ToList();
        string oak = (string)created!["guild"]!["id"]!, elmId = (string)elm["guild"]!["id"]!;
        Assert.Equal([(elmId, 12.0, 1), (oak, 7.0, 2)], rows);
        Assert.Equal((2, 2), ((int)board["rank"]!, (int)board["totalCount"]![0]!));
        Assert.Equal("Elm Hall", (string)board["guildInfos"]![elmId.ToUpperInvariant()]!["name"]!);
        Assert.Equal(1, (int)(await cy.Call("getGuildEventLeaderboard", new JsonObject { ["LeaderBoardName"] = "lb_guild_assault", ["BoardNum"] = 1 }, "EventsService"))["rank"]!);

        // One millisecond off is enough: a record belongs to the running run only when its
        // boardRun equals the start exactly. Elm Hall keeps its 12 points but drops out, and Oak
        // Hall moves up to rank 1.
        EditGuilds((name, g) => { if (name == "Elm Hall") g["events"]![ev]!["boardRun"] = start - 1; });
        board = await _bo.Call("getGuildEventLeaderboard", new JsonObject { ["LeaderBoardName"] = "lb_guild_assault", ["BoardNum"] = 1 }, "EventsService");
        Assert.Equal([(oak, 7.0, 1)], board["targets"]!.AsArray().Select(r => ((string)r![0]!, (double)r[1]!, (int)r[2]!)).ToList());
    }

    /// <summary>
    /// Compares the board with one computed here from all the stored records, over enough guilds to
    /// fill its first page, and then checks the query plans. The guilds are written by plain SQL,
    /// so the board must follow changes that no server call made.
    /// </summary>
    [Fact]
    public async Task TheGuildEventBoardOfManyGuildsIsReadByIndexAndMatchesTheirRecords()
    {
        await Guild();
        const string ev = "e_events_guild_assault";
        var active = await _ana.Call("getActiveEvents", new JsonObject(), "EventsService");
        double start = (long)JsonNode.Parse((string)active["activeEvents"]![ev]!)!["startTime"]! * 1000.0;
        // 70 more guilds: scores with ties, some of the run before (kept as the last run's), some of this run kept
        // beside a newer one, some with nothing.
        using (var connection = _server.Host.Database.OpenConnection())
        using (var insert = connection.CreateCommand())
        {
            insert.CommandText = "INSERT INTO guilds (name, guild_json) VALUES ($n, $j);";
            // The parameters are made once and only their values change in the loop, so one
            // command serves for all the inserts.
            var name = insert.Parameters.Add("$n", Microsoft.Data.Sqlite.SqliteType.Text);
            var json = insert.Parameters.Add("$j", Microsoft.Data.Sqlite.SqliteType.Text);
            for (int i = 0; i < 70; i++)
            {
                name.Value = "Hall " + i;
                // The 70 guilds fall evenly into seven groups of ten. Group 0 and group 2 have no
                // score for this run, group 1 counts its kept 40 to 42 points, and the other four
                // count 10 to 14. That puts 50 guilds on the board, and Oak Hall with 3 points
                // becomes the 51st.
                var record = (i % 7) switch
                {
                    0 => new JsonObject { ["boardRun"] = start - 1, ["boardScore"] = 90 },
                    1 => new JsonObject { ["boardRun"] = start + 1, ["boardScore"] = 5, ["lastBoardRun"] = start, ["lastBoardScore"] = 40 + i % 3 },
                    2 => new JsonObject { ["boardRun"] = start, ["boardScore"] = 0 },
                    _ => new JsonObject { ["boardRun"] = start, ["boardScore"] = 10 + i % 5 },
                };
                json.Value = new JsonObject { ["name"] = "Hall " + i, ["roster"] = new JsonArray(), ["events"] = new JsonObject { [ev] = record } }.ToJsonString();
                insert.ExecuteNonQuery();
            }
        }
        // Oak Hall scores below the first fifty.
        EditGuilds((name, g) => { if (name == "Oak Hall") g["events"] = new JsonObject { [ev] = new JsonObject { ["boardRun"] = start, ["boardScore"] = 3 } }; });

        // The board worked out the long way, from every guild's record.
        var expected = new List<(string Id, double Score)>();
        using (var connection = _server.Host.Database.OpenConnection())
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT id, guild_json FROM guilds ORDER BY id;";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                if (JsonNode.Parse(reader.GetString(1))?["events"]?[ev] is not JsonObject r) continue;
                // The score is taken from the current record if it is of this run, else from the
                // kept last run, else it is 0. Hall 1 has boardRun start + 1 but lastBoardRun
                // start, so it counts 41; Hall 0 with start - 1 counts 0 and is left out.
                double score = (double?)r["boardRun"] == start ? (double?)r["boardScore"] ?? 0 : (double?)r["lastBoardRun"] == start ? (double?)r["lastBoardScore"] ?? 0 : 0;
                if (score > 0) expected.Add((reader.GetInt64(0).ToString(System.Globalization.CultureInfo.InvariantCulture), score));
            }
        }
        // Equal scores are ordered by id as a number. Compared as text, guild 10 would come before
        // guild 9.
        expected = expected.OrderByDescending(e => e.Score).ThenBy(e => long.Parse(e.Id)).ToList();
        // Guilds with equal scores share the rank of the first of them, and the next score skips
        // the places taken: 42, 42, 41 gives ranks 1, 1, 3.
        int RankOf(int i) => expected.FindIndex(e => e.Score == expected[i].Score) + 1;

        var board = await _bo.Call("getGuildEventLeaderboard", new JsonObject { ["LeaderBoardName"] = "lb_guild_assault", ["BoardNum"] = 1 }, "EventsService");
        var rows = board["targets"]!.AsArray().Select(r => ((string)r![0]!, (double)r[1]!, (int)r[2]!)).ToList();
        Assert.Equal(expected.Take(50).Select((e, i) => (e.Id, e.Score, RankOf(i))), rows);
        string oak = (string)created!["guild"]!["id"]!;
        int mine = expected.FindIndex(e => e.Id == oak);
        // Confirms that the caller's guild lies beyond the first 50, without which the neighbors
        // check would prove nothing.
        Assert.True(mine >= 50);
        Assert.Equal([(oak, 3.0, RankOf(mine))], board["neighbors"]!.AsArray().Select(r => ((string)r![0]!, (double)r[1]!, (int)r[2]!)));
        Assert.Equal((RankOf(mine), expected.Count), ((int)board["rank"]!, (int)board["totalCount"]![0]!));
        // The 50 guilds of the page plus the caller's own, which is shown only among the
        // neighbors.
        Assert.Equal(51, board["guildInfos"]!.AsObject().Count);

        // A guild that leaves the board and one that is gone leave it at once.
        EditGuilds((name, g) => { if (name == "Hall 3") g["events"] = new JsonObject(); });
        using (var connection = _server.Host.Database.OpenConnection())
        using (var delete = connection.CreateCommand())
        {
            delete.CommandText = "DELETE FROM guilds WHERE name = 'Hall 4';";
            delete.ExecuteNonQuery();
        }
        board = await _bo.Call("getGuildEventLeaderboard", new JsonObject { ["LeaderBoardName"] = "lb_guild_assault", ["BoardNum"] = 1 }, "EventsService");
        // Hall 3 and Hall 4 both had scores, 13 and 14, so clearing one and deleting the other
        // takes the count from 51 to 49.
        Assert.Equal(expected.Count - 2, (int)board["totalCount"]![0]!);

        // Read by index: no statement of the board walks the guilds.
        using var plans = _server.Host.Database.OpenConnection();
        // These are the board's own statements, taken from its constants, so a change to a query
        // there is checked here without copying its text.
        foreach (var sql in new[] { GuildEventBoard.TopSql, GuildEventBoard.CountSql, GuildEventBoard.AboveSql, GuildEventBoard.ScoreSql })
        {
            using var explain = plans.CreateCommand();
            explain.CommandText = "EXPLAIN QUERY PLAN " + sql;
            // All five names are bound for each statement, whichever of them it uses. The values
            // do not matter, because EXPLAIN QUERY PLAN describes the statement without running
            // it.
            foreach (var p in new[] { "$e", "$r", "$limit", "$s", "$g" }) explain.Parameters.AddWithValue(p, 1);
            var plan = new List<string>();
            // Column 3 of SQLite's plan output holds the readable step, such as a SCAN or SEARCH
            // line.
            using (var reader = explain.ExecuteReader()) while (reader.Read()) plan.Add(reader.GetString(3));
            // Fails on a step that names guilds or that scans guild_event_scores bare. The pattern
            // is anchored at both ends, so a scan that goes on to name an index still passes.
            Assert.DoesNotContain(plan, line => line.Contains("guilds", StringComparison.Ordinal) || System.Text.RegularExpressions.Regex.IsMatch(line, @"^SCAN guild_event_scores$"));
        }
    }

    /// <summary>
    /// Ends a run by moving the clock and follows the prizes of two guilds through a refresh and
    /// later sessions. One guild's score sits in its current record, the other's in the record of
    /// the last run, and both must be ranked.
    /// </summary>
    [Fact]
    public async Task AnEndedRunPaysEachRankedGuildAndEachOfItsMembersOnceByTheirStandings()
    {
        await Guild();
        var cy = new Member(BatchTestClient.For(_server, _server.Host.Accounts.Create("Cy")), null!);
        await cy.Init();
        var elm = await cy.Call("createGuild", new JsonObject { ["name"] = "Elm Hall", ["description"] = "", ["policy"] = "Open", ["herald"] = "Wolf1" });
        Assert.Equal("OK", (string)elm["result"]!);
        const string ev = "e_events_guild_assault";
        var active = await _ana.Call("getActiveEvents", new JsonObject(), "EventsService");
        var times = JsonNode.Parse((string)active["activeEvents"]![ev]!)!;
        double start = (long)times["startTime"]! * 1000.0, end = (long)times["endTime"]! * 1000.0;
        // The next run begins once the day of this one's results is over.
        double next = end + 24 * 3_600_000.0;
        // Oak Hall scored 12, Bo ahead of Ana inside it; Elm Hall scored 20 and has already begun the next run.
        EditGuilds((name, g) =>
        {
            g["events"] = new JsonObject
            {
                [ev] = name == "Oak Hall"
                    ? new JsonObject { ["boardScore"] = 12, ["boardRun"] = start }
                    : new JsonObject { ["boardScore"] = 3, ["boardRun"] = next, ["lastBoardRun"] = start, ["lastBoardScore"] = 20 },
            };
            // The members' figures, 8 and 4, add up to the guild's 12 and decide who is first
            // inside it, and so which prize each of them gets.
            if (name == "Oak Hall")
                g["eventScores"] = new JsonObject { [ev] = new JsonObject { ["start"] = start, ["end"] = end, ["members"] = new JsonObject { [_bo.Account.PlatformUserId] = 8, [_ana.Account.PlatformUserId] = 4 } } };
        });
        static double Wallet(JsonObject init, string r) => (double?)init["player"]!["wallet"]![r] ?? 0;
        var bo0 = await _bo.Init();
        // While the run lasts nothing is paid.
        Assert.Null(bo0["player"]!["escrowGrants"]);
        // Balances are read for all three before the clock moves, since any call after the run's
        // end may already pay a prize.
        var ana0 = await _ana.Init();
        var cy0 = await cy.Init();

        _clock.Now = DateTimeOffset.FromUnixTimeMilliseconds((long)next) + TimeSpan.FromMinutes(1);
        // A running game takes its prize from the events' refresh: the wallet and the escrow come with the reply.
        var refresh = await _bo.Call("getActiveEvents", new JsonObject(), "EventsService");
        Assert.Equal(Wallet(bo0, "e_resource_premiumgem") + 40, (double)refresh["wallet"]!["e_resource_premiumgem"]!);
        Assert.NotNull(refresh["escrowGrants"]![ev + "_guild_rank"]);
        var bo1 = await _bo.Init();
        // Oak Hall is second of two: the tier of ranks 2 to 3 pays the guild 1,000 aether, its first member 40 gems, its second 4,000 coins.
        Assert.Equal(Wallet(bo0, "e_resource_premiumgem") + 40, Wallet(bo1, "e_resource_premiumgem"));
        // The escrow keeps, under the event's prize key, a list of payments, each itself a list of
        // grants. Bo's first payment holds just the one grant.
        var shown = bo1["player"]!["escrowGrants"]![ev + "_guild_rank"]![0]!.AsArray();
        Assert.Equal([("e_resource_premiumgem", 40.0)], shown.Select(g => ((string)g!["EntityTemplateId"]!, (double)g["Quantity"]!)).ToList());
        Assert.Equal(1000, (double)bo1["guild"]!["wallet"]!["e_resource_aether_basic"]!);
        Assert.Null(bo1["guild"]!["events"]![ev]!["boardPrizes"]);
        var ana1 = await _ana.Init();
        Assert.Equal(Wallet(ana0, "e_resource_coin") + 4000, Wallet(ana1, "e_resource_coin"));
        // Ana gets the coins and no gems, so the second place inside the guild has its own prize
        // and does not share the first's.
        Assert.Equal(Wallet(ana0, "e_resource_premiumgem"), Wallet(ana1, "e_resource_premiumgem"));
        // Elm Hall's ended run counts from the score it kept: first, with its member's first-place prize.
        var cy1 = await cy.Init();
        Assert.Equal(Wallet(cy0, "e_resource_premiumgem") + 100, Wallet(cy1, "e_resource_premiumgem"));
        Assert.Equal(Wallet(cy0, "e_resource_coin") + 12500, Wallet(cy1, "e_resource_coin"));
        Assert.Equal(2000, (double)cy1["guild"]!["wallet"]!["e_resource_aether_basic"]!);

        // Once: later sessions and refreshes pay nothing more, to members or guilds.
        await _bo.Call("setEscrowSeen", new JsonObject(), "UserService");
        // The same call that paid the prize the first time is repeated after the escrow was marked
        // seen, so a prize paid again on refresh would show in the balances below.
        await _bo.Call("getActiveEvents", new JsonObject(), "EventsService");
        var bo2 = await _bo.Init();
        Assert.Null(bo2["player"]!["escrowGrants"]);
        Assert.Equal(Wallet(bo1, "e_resource_premiumgem"), Wallet(bo2, "e_resource_premiumgem"));
        Assert.Equal(1000, (double)bo2["guild"]!["wallet"]!["e_resource_aether_basic"]!);
        Assert.Equal(Wallet(cy1, "e_resource_coin"), Wallet(await cy.Init(), "e_resource_coin"));
    }

    /// <summary>
    /// Follows a portal through its open hour and into the rest after it. The guild pays energy for
    /// each opening, and the one who opens it early also pays gems from their own wallet.
    /// </summary>
    [Fact]
    public async Task AnEarlyPortalOpeningIsPricedByTheServerAndARefusalCostsNothing()
    {
        await Guild();
        const string map = "e_map_event_guild_assault";
        EditGuild(g => g["wallet"]!["e_resource_energy"] = 5);
        Assert.Equal("NotAllowed", (string)(await _bo.Call("unlockMap", new JsonObject { ["mapId"] = map }))["result"]!);
        // A first opening costs no gems, only one of the guild's five energy. The second try is
        // answered AlreadyOpen and, as the 4 left below shows, takes nothing.
        Assert.Equal(0, (int)(await _ana.Call("unlockMap", new JsonObject { ["mapId"] = map }))["gemsPaid"]!);
        Assert.Equal("AlreadyOpen", (string)(await _ana.Call("unlockMap", new JsonObject { ["mapId"] = map }))["result"]!);
        // The script's times are seconds: still open after 3,599 s; past its hour open with half the half-hour rest left, half the 10 gems.
        _clock.Now += TimeSpan.FromSeconds(3599);
        Assert.Equal("AlreadyOpen", (string)(await _ana.Call("unlockMap", new JsonObject { ["mapId"] = map }))["result"]!);
        // Together 4,500 seconds since the opening: 3,600 open and 900 of the 1,800 seconds of
        // rest. Half the rest is left, so the price is 10 × 900 / 1,800 = 5 gems.
        _clock.Now += TimeSpan.FromSeconds(1 + 900);
        JsonObject init;
        // Four gems, one below the price, so the refusal shows that the opening is not given for
        // what the player has.
        using (var connection = _server.Host.Database.OpenConnection())
        {
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_premiumgem', 4) WHERE account_id = $a;";
            command.Parameters.AddWithValue("$a", _ana.Account.AccountId);
            command.ExecuteNonQuery();
        }
        Assert.Equal("NotEnoughGems", (string)(await _ana.Call("unlockMap", new JsonObject { ["mapId"] = map }))["result"]!);
        init = await _ana.Init();
        Assert.Equal(4, Wallet(init, "e_resource_premiumgem"));
        // Still 4 after the refusal: neither the gems nor the guild's energy was touched.
        Assert.Equal(4, (double)init["guild"]!["wallet"]!["e_resource_energy"]!);
        using (var connection = _server.Host.Database.OpenConnection())
        {
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_premiumgem', 5) WHERE account_id = $a;";
            command.Parameters.AddWithValue("$a", _ana.Account.AccountId);
            command.ExecuteNonQuery();
        }
        Assert.Equal(5, (int)(await _ana.Call("unlockMap", new JsonObject { ["mapId"] = map }))["gemsPaid"]!);
        init = await _ana.Init();
        Assert.Equal(0, Wallet(init, "e_resource_premiumgem"));
        // The early opening took its energy as well as the gems: 5, less one for each of the two
        // openings, leaves 3.
        Assert.Equal(3, (double)init["guild"]!["wallet"]!["e_resource_energy"]!);
    }

    /// <summary>
    /// Tries to start the portal's map before the opening, within its hour and at its end. Both
    /// members try, because an opening made by the leader has to hold for a plain member too.
    /// </summary>
    [Fact]
    public async Task APortalsMapStartsOnlyWhileTheGuildHoldsItOpen()
    {
        await Guild();
        const string map = "e_map_event_guild_portal";
        JsonObject Start() => new() { ["mapName"] = map, ["currentSquad"] = new JsonArray() };
        // Tells whether the map may be started, by the absence of an errorMessage. A started map
        // is cleared again, so that no running map is left to affect the next try.
        async Task<bool> Starts(Member m)
        {
            bool started = !(await m.Call("startMap", Start(), "MapService")).ContainsKey("errorMessage");
            if (started) await m.Call("clearMap", new JsonObject { ["extraData"] = new JsonObject() }, "MapService");
            return started;
        }
        // Never opened, then opened with the guild's twenty glyphs: for its hour, to every member; not after.
        Assert.False(await Starts(_bo));
        EditGuild(g => g["wallet"]!["e_resource_portalglyph"] = 20);
        Assert.Equal("OK", (string)(await _ana.Call("unlockMap", new JsonObject { ["mapId"] = map }))["result"]!);
        Assert.True(await Starts(_bo));
        _clock.Now += TimeSpan.FromSeconds(3599);
        Assert.True(await Starts(_ana));
        // Exactly 3,600 seconds after the opening. The end is not part of the hour, so the start
        // is already refused.
        _clock.Now += TimeSpan.FromSeconds(1);
        Assert.False(await Starts(_bo));
    }

    /// <summary>
    /// Follows the guild's 3,000 aether through two levels and two relics, and checks the refusals
    /// by rank, by skipped level and by a relic not yet opened, on the way.
    /// </summary>
    [Fact]
    public async Task GuildLevelsOpenRelicSlotsAndRelicsArePaidFromTheGuildsAether()
    {
        await Guild();
        EditGuild(g => g["wallet"]!["e_resource_aether_basic"] = 3000);
        Assert.Equal("NotAllowed", (string)(await _bo.Call("levelUp", new JsonObject { ["nextLevel"] = 2 }))["result"]!);
        // Ana has the right to level up, so this refusal is about the step: the guild has yet to
        // reach level 2 and cannot go straight to 3.
        Assert.Equal("NotAllowed", (string)(await _ana.Call("levelUp", new JsonObject { ["nextLevel"] = 3 }))["result"]!);
        Assert.Equal("OK", (string)(await _ana.Call("buyRelic", new JsonObject { ["relicToBuy"] = "e_gear_relic_guild_banner" }))["result"]!);
        // The level opens the relic: before it, the war horn is not for sale.
        Assert.Equal("Error", (string)(await _ana.Call("buyRelic", new JsonObject { ["relicToBuy"] = "e_gear_relic_old_war_horn" }))["result"]!);
        double anaCoins = Wallet(await _ana.Init(), "e_resource_coin"), boCoins = Wallet(await _bo.Init(), "e_resource_coin");
        var second = await _ana.Call("levelUp", new JsonObject { ["nextLevel"] = 2 });
        Assert.Equal("OK", (string)second["result"]!);
        // A level's coins go to every member's own wallet; the caller's new amount comes with the answer.
        Assert.Equal(2000, (double)second["rewards"]!["e_resource_coin"]!);
        Assert.Equal(anaCoins + 2000, (double)second["wallet"]!["e_resource_coin"]!);
        Assert.Equal("OK", (string)(await _ana.Call("levelUp", new JsonObject { ["nextLevel"] = 3 }))["result"]!);
        var anaInit = await _ana.Init();
        // Level 2 brought 2,000 coins and level 3 the other 3,000, to each member in full and not
        // divided between them.
        Assert.Equal(anaCoins + 5000, Wallet(anaInit, "e_resource_coin"));
        Assert.Equal(boCoins + 5000, Wallet(await _bo.Init(), "e_resource_coin"));
        var guild = anaInit["guild"]!;
        Assert.Null(guild["wallet"]!["e_resource_coin"]);
        Assert.Equal(3, (int)guild["level"]!);
        Assert.Equal(2, (double)guild["wallet"]!["e_resource_relic_active_capacity"]!);
        // The banner and the two levels leave 400 aether. The refused war horn cost nothing, or
        // the sum would not come out.
        Assert.Equal(3000 - 100 - 500 - 2000, (double)guild["wallet"]!["e_resource_aether_basic"]!);
        Assert.Equal("OK", (string)(await _ana.Call("buyRelic", new JsonObject { ["relicToBuy"] = "e_gear_relic_old_war_horn" }))["result"]!);
        Assert.Equal("Error", (string)(await _bo.Call("equipRelic", new JsonObject { ["relicEquipped"] = "e_gear_relic_old_war_horn", ["relicRemoved"] = "" }))["result"]!);
        guild = (await _ana.Init())["guild"]!;
        // Both relics are active although no equip call succeeded: a bought relic took a free
        // slot, and the two slots reached by level 3 hold both, in the order bought.
        Assert.Equal(["e_gear_relic_guild_banner", "e_gear_relic_old_war_horn"], guild["activerelics"]!.AsArray().Select(n => (string)n!));
        // The war horn took 300 of the 400 aether left.
        Assert.Equal(100, (double)guild["wallet"]!["e_resource_aether_basic"]!);
    }
    /// <summary>
    /// Follows a mission lock from being set to being abandoned for gems, and a second one to its
    /// expiry. The device sends a false time and false prices throughout, and the stored values
    /// must not follow them.
    /// </summary>
    [Fact]
    public async Task TheAssaultsMissionLockIsKeptStampedAndPricedByTheServer()
    {
        await Guild();
        // The lock time sent is always 1, so a stored time equal to the clock can only come from
        // the server.
        JsonObject Start(string map, string? lockTo) => new() { ["mapName"] = map, ["missionLockedTo"] = lockTo, ["missionLockedTime"] = 1, ["currentSquad"] = new JsonArray() };
        // A lock the running assault does not have is not kept; its key mission's map is, at the server's time.
        await _bo.Call("startMap", Start("e_map_event_ga_key_1_1", "e_mission_1"), "MapService");
        Assert.False((await _bo.Init())["player"]!.AsObject().ContainsKey("missionLockedTo"));
        // Ends the map begun with the unknown lock, so the next start is a fresh one.
        await _bo.Call("clearMap", new JsonObject { ["extraData"] = new JsonObject() }, "MapService");
        await _bo.Call("startMap", Start("e_map_event_ga_key_1_1", "e_mission_event_ga_key_1"), "MapService");
        var player = (await _bo.Init())["player"]!;
        Assert.Equal("e_mission_event_ga_key_1", (string)player["missionLockedTo"]!);
        Assert.Equal(_clock.Now.ToUnixTimeMilliseconds(), (long)player["missionLockedTime"]!);

        // Before its eight hours the lock does not expire, and abandoning it costs the event's 50 gems, whatever the device says.
        Assert.False((bool)(await _bo.Call("expireMission", null, "MapService"))["expireMission"]!);
        // Ten gems short of the price. The device's claim that abandoning costs 0 must not help,
        // and both the gems and the lock have to remain.
        SetGems(_bo, 40);
        Assert.True((await _bo.Call("abandonMission", new JsonObject { ["abandonMissionCost"] = 0 }, "MapService")).ContainsKey("errorMessage"));
        var after = await _bo.Init();
        Assert.Equal((40.0, "e_mission_event_ga_key_1"), (Wallet(after, "e_resource_premiumgem"), (string)after["player"]!["missionLockedTo"]!));
        SetGems(_bo, 60);
        Assert.Equal(50, (double)(await _bo.Call("abandonMission", new JsonObject { ["abandonMissionCost"] = 1 }, "MapService"))["abandonMissionCost"]!);
        after = await _bo.Init();
        // 60 less the event's 50, not less the 1 that the device named.
        Assert.Equal(10, Wallet(after, "e_resource_premiumgem"));
        Assert.False(after["player"]!.AsObject().ContainsKey("missionLockedTo"));

        // A lock whose time is over expires on the server's word, and costs nothing to abandon.
        await _bo.Call("clearMap", new JsonObject { ["extraData"] = new JsonObject() }, "MapService");
        await _bo.Call("startMap", Start("e_map_event_ga_key_2_1", "e_mission_event_ga_key_2"), "MapService");
        // Exactly eight hours after the lock was set, which already counts as over.
        _clock.Now += TimeSpan.FromHours(8);
        Assert.True((bool)(await _bo.Call("expireMission", null, "MapService"))["expireMission"]!);
        Assert.False((await _bo.Init())["player"]!.AsObject().ContainsKey("missionLockedTo"));
    }
}

