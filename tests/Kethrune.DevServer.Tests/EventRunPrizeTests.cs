/*
 * Drives a test server through its batch calls and checks what event runs pay and what event maps
 * charge. A test signs a new account in with an init call and, where it needs event records, asks
 * for the active events so that the account joins them. Balances and marks are then written
 * straight into the stored player state, and service calls act on them. What the server kept is
 * read back by another init, mostly under a new session id, so a grant has to be in the stored
 * state and not just in the reply. Clocks are fixed, so time moves when a test sets it.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// The thresholds an event run crosses are paid by the server from its own record of the event total: the bounty's
/// next mission pays them, a generic event's given-up map pays them, and the cards are the server's own.
/// </summary>
public class EventRunPrizeTests
{
    // Inside the first run of the sample bounty event.
    private static readonly DateTimeOffset BountyRunning = new(2026, 1, 7, 2, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The bounty's thresholds are compared with the Sigils balance in the wallet. Hero is the card
    /// paid at the threshold of 50.
    /// </summary>
    private const string Bounty = "e_events_hunters_bounty", Sigils = "e_resource_bounty3", Hero = "e_3063_rimeholmhuman_war_r2_1";

    /// <summary>
    /// Returns a server whose one account has opened a session and joined the running events. The
    /// server is handed over undisposed, so the caller must take it into a using of its own.
    /// </summary>
    private static async Task<(TestServer Server, BatchTestClient Client)> Joined()
    {
        var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = new FixedClock(BountyRunning);
        });
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init());
        // Listing the events is what gives the account its event records, so this has to come
        // before a test writes into one. The name list travels as the text "[]", not as a JSON
        // array.
        await client.PostAsync(new[] { new TestCall("EventsService", "getActiveEvents", 1, new JsonObject { ["allEventNames"] = "[]" }) }, readOnly: true);
        return (server, client);
    }

    /// <summary>
    /// The value is an SQL expression: a number goes in bare, while an object has to be wrapped in
    /// json(...), or it would be stored as a plain string.
    /// </summary>
    private static void Store(TestServer server, string path, string value)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '" + path + "', " + value + ");";
        // The update names no account, so exactly one changed row also proves that the test's
        // account is the only one with a stored state.
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>
    /// The sequence number is also the key under which the reply is looked up, so calls in a test
    /// take different numbers.
    /// </summary>
    private static TestCall NextMission(int seq, JsonObject? extra = null) =>
        new("EventsService", "SetupNextBountyMission", seq, new JsonObject { ["eventID"] = Bounty, ["extraData"] = extra ?? new JsonObject() });

    /// <summary>
    /// Flattens each grant to "GrantType:EntityTemplateId" in the order of the reply. Comparing the
    /// lists therefore checks the order of payment too, but not the quantities.
    /// </summary>
    private static List<string> Granted(JsonNode reply) =>
        reply["grants"]!.AsArray().Select(g => (string)g!["GrantType"]! + ":" + (string)g["Params"]!["EntityTemplateId"]!).ToList();

    /// <summary>
    /// The mark starts at the higher of the last total and the claimed tier, and a threshold is
    /// paid when it lies above the mark and not above the new total. From 40 to 95 that is 50 and
    /// 90; with tier 60 claimed, the 50 drops out and 90 remains; a total of 24 stays under the
    /// first threshold.
    /// </summary>
    [Theory]
    // the record's last total, the member tier already claimed, the total now: what is paid (thresholds 25, 50, 90, 150)
    [InlineData(40, 0, 95, new[] { "CardGrant:" + Hero, "ResourceGrant:e_resource_premiumgem" })]
    [InlineData(40, 60, 95, new[] { "ResourceGrant:e_resource_premiumgem" })]
    [InlineData(0, 0, 24, new string[0])]
    [InlineData(0, 0, 200, new[] { "ResourceGrant:e_resource_coin", "CardGrant:" + Hero, "ResourceGrant:e_resource_premiumgem", "ResourceGrant:e_resource_healpotion" })]
    public async Task TheNextBountyMissionPaysTheThresholdsCrossedSinceTheLastReportOnce(int streak, int claimed, int total, string[] expected)
    {
        var (server, client) = await Joined();
        using var _ = server;
        Store(server, "$.events." + Bounty + ".extraData.streakLevel", streak.ToString());
        // The claimed tier sits on the player itself and not in the event's record, yet it raises
        // the starting mark just the same.
        Store(server, "$.claimedMemberRewardTierKey", claimed.ToString());
        Store(server, "$.wallet." + Sigils, total.ToString());
        client.SessionId = "second";
        var before = (await client.PostAsync(TestCall.Init())).Data(0);
        // Read after the direct writes and before the report, as the base for the gem checks
        // below. A resource missing from the wallet counts as zero.
        double gems = (double?)before["player"]!["wallet"]!["e_resource_premiumgem"] ?? 0;

        // A device that makes up its own card ids has them ignored.
        var reply = (await client.PostAsync(NextMission(1, new JsonObject { ["cardEntityIds"] = new JsonArray("forged_card") }))).Data(1);
        // A freshly joined record stands at the first bounty mission, so one report moves it on to
        // the second.
        Assert.Equal("e_mission_event_bounty_2", (string?)reply["nextBountyMission"]);
        Assert.Equal(expected, Granted(reply));
        // The mark moves to the largest of the three numbers, so for 40, 60 and 95 it becomes 95.
        Assert.Equal(Math.Max(total, Math.Max(streak, claimed)), (double)reply["streakLevel"]!);
        var cards = reply["cards"]!.AsArray();
        Assert.Equal(expected.Count(e => e.StartsWith("CardGrant", StringComparison.Ordinal)), cards.Count);
        bool gemsPaid = expected.Contains("ResourceGrant:e_resource_premiumgem");
        // The reply's wallet is looked at just for the rows that pay gems; the others are covered
        // by the init further down.
        if (gemsPaid) Assert.Equal(gems + 10, (double)reply["wallet"]!["e_resource_premiumgem"]!);

        client.SessionId = "third";
        var after = (await client.PostAsync(TestCall.Init())).Data(0);
        var bench = after["deck"]!["bench"]!.AsArray();
        foreach (var card in cards)
        {
            string id = (string)card!["id"]!;
            // The id must be one the server made, and the same id must be on the stored bench with
            // the hero's template.
            Assert.StartsWith("srv", id, StringComparison.Ordinal);
            Assert.Contains(bench, c => (string?)c!["id"] == id && (string?)c["template_name"] == Hero);
        }
        Assert.DoesNotContain(bench, c => (string?)c!["id"] == "forged_card");
        Assert.Equal(gems + (gemsPaid ? 10 : 0), (double)after["player"]!["wallet"]!["e_resource_premiumgem"]!);

        // The same total reported again crosses nothing.
        var again = (await client.PostAsync(NextMission(2))).Data(2);
        // The mark now equals the total, so no threshold lies between them.
        Assert.Empty(Granted(again));
        Assert.Empty(again["cards"]!.AsArray());
    }

    /// <summary>
    /// The three calls go in one batch and are answered in order: the first pays for 260 marks and
    /// moves the mark there, the second finds nothing left to cross, and the third names the bounty
    /// and gets an error instead of a payment.
    /// </summary>
    [Fact]
    public async Task AGenericEventsRunPaysItsCrossedThresholdsOnceAndTheBountyIsLeftToItsOwnCall()
    {
        var (server, client) = await Joined();
        using var _ = server;
        Store(server, "$.wallet.e_resource_event_resistance_marks", "260");
        static TestCall Settle(int seq, string id) => new("EventsService", "settleEventRun", seq, new JsonObject { ["eventID"] = id });
        var reply = await client.PostAsync(Settle(1, "e_events_marsh_resistance"), Settle(2, "e_events_marsh_resistance"), Settle(3, Bounty));
        Assert.Equal(new[] { "ResourceGrant:e_resource_coin", "ResourceGrant:e_resource_premiumgem" }, Granted(reply.Data(1)));
        Assert.Equal(260, (double)reply.Data(1)["streakLevel"]!);
        Assert.Empty(Granted(reply.Data(2)));
        Assert.Contains("its own runs", (string)reply.Data(3)["errorMessage"]!);
    }

    [Fact]
    public async Task AGuildEventsRunIsSettledWithoutPayingTheMemberAndKeepsItsMark()
    {
        var (server, client) = await Joined();
        using var _ = server;
        const string Guild = "e_events_guild_assault";
        // A mark already past the guild table's thresholds (4, 8, 12) on a record that crossed none of them here.
        Store(server, "$.events." + Guild + ".extraData", "json('{\"streakLevel\": 9}')");
        // A known balance lets the last check show that the gems did not move at all.
        Store(server, "$.wallet.e_resource_premiumgem", "5");
        var reply = (await client.PostAsync(new TestCall("EventsService", "settleEventRun", 1, new JsonObject { ["eventID"] = Guild }))).Data(1);
        Assert.Null(reply["errorMessage"]);
        Assert.Empty(Granted(reply));
        Assert.Empty(reply["cards"]!.AsArray());
        // No event currency was stored, so the total is 0, and the larger of 0 and 9 keeps the
        // mark at 9.
        Assert.Equal(0, (double)reply["eventTotal"]!);
        // The mark is never lowered by a smaller total, and the wallet is untouched.
        Assert.Equal(9, (double)reply["streakLevel"]!);
        var init = (await client.PostAsync(TestCall.Init())).Data(0)["player"]!;
        Assert.Equal(9, (double)init["events"]![Guild]!["extraData"]!["streakLevel"]!);
        Assert.Equal(5, (double)init["wallet"]!["e_resource_premiumgem"]!);
    }

    [Fact]
    public async Task AnEndedBountyRunsResultsHoldItsSigilsAndNoRankAsItNamesNoBoard()
    {
        // The clock is kept in a variable because this test has to move it past the end of the
        // run, which the shared setup does not allow.
        var clock = new FixedClock(BountyRunning);
        using var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = clock;
        });
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init());
        await client.PostAsync(new[] { new TestCall("EventsService", "getActiveEvents", 1, new JsonObject { ["allEventNames"] = "[]" }) }, readOnly: true);
        // Both figures are written while the run is still on, so they are in place when its
        // results are made up.
        Store(server, "$.wallet." + Sigils, "60");
        Store(server, "$.events." + Bounty + ".extraData.bestCurrencyRun", "60");
        // This is 13:00 UTC on 10 January 2026, when the run has ended and its results are listed.
        clock.Now = BountyRunning.AddHours(83);
        var reply = (await client.PostAsync(new[] { new TestCall("EventsService", "getActiveEvents", 2, new JsonObject { ["allEventNames"] = "[]" }) }, readOnly: true)).Data(2);
        var results = reply["eventResults"]![Bounty]!.AsObject();
        Assert.Equal((60.0, 60.0), ((double)results["total"]!, (double)results["bestRun"]!));
        Assert.False(results.ContainsKey("rank1") || results.ContainsKey("rank2"), results.ToJsonString());
    }
}

/// <summary>Each event map charges its own entry key: the rampage key is taken for the rampage's map only.</summary>
public class EventMapEntryTests
{
    private const string RampageKey = "e_resource_rampage_key";

    [Theory]
    // map, the key it charges (null for a free map)
    [InlineData("e_map_event_ember_rampage", RampageKey)]
    [InlineData("e_map_event_sunken_vault", "e_resource_event_vault_key")]
    [InlineData("e_map_event_bounty_1", "e_resource_bounty3_key")]
    [InlineData("e_map_event_marsh_resistance", null)]
    public async Task AnEventMapChargesItsOwnKeyOnceAndNoOtherEventsKey(string map, string? key)
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        var before = (await client.PostAsync(TestCall.Init())).Data(0)["player"]!["wallet"]!;
        // A key the wallet does not list counts as none held, so the comparison also works for
        // absent keys.
        static double Held(JsonNode wallet, string resource) => (double?)wallet[resource] ?? 0;
        var keys = new[] { RampageKey, "e_resource_event_vault_key", "e_resource_bounty3_key" };

        // Started, then asked again for the same run: the key is taken once.
        var start = (await client.PostAsync(new TestCall("MapService", "startMap", 1, new JsonObject { ["mapName"] = map }))).Data(1);
        // Without this check a refused start would pass for the free map, since it leaves the keys
        // alone as well.
        Assert.NotNull(start["map"]);
        await client.PostAsync(new TestCall("MapService", "startMap", 2, new JsonObject { ["mapName"] = map }));
        client.SessionId = "after";
        var after = (await client.PostAsync(TestCall.Init())).Data(0)["player"]!["wallet"]!;
        // Each of the three keys is compared, so a map that took another event's key would fail.
        // For the free map no key matches null and all must stay as they were.
        foreach (var k in keys)
            Assert.Equal(Held(before, k) - (k == key ? 1 : 0), Held(after, k));
    }
    /// <summary>
    /// The first try costs one key, and the second a key and 25 gems. The third is refused because
    /// 10 gems do not cover the price, and the key must then stay in the wallet too.
    /// </summary>
    [Fact]
    public async Task ARampageTriedAgainCostsItsRetryPriceInGemsAndIsRefusedWholeWithoutThem()
    {
        using var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = new FixedClock(new DateTimeOffset(2026, 1, 7, 2, 0, 0, TimeSpan.Zero));
        });
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init());
        await client.PostAsync(new[] { new TestCall("EventsService", "getActiveEvents", 1, new JsonObject { ["allEventNames"] = "[]" }) }, readOnly: true);
        static TestCall Start(int seq) => new("MapService", "startMap", seq, new JsonObject { ["mapName"] = "e_map_event_ember_rampage" });
        // Clearing closes the run, so the next start counts as a new try and not as the same run
        // asked for again.
        static TestCall Clear(int seq) => new("MapService", "clearMap", seq, new JsonObject { ["extraData"] = new JsonObject() });
        // Switches the client to the given session before reading, and later calls stay in that
        // session, so each use passes a new name.
        async Task<(double Keys, double Gems)> Wallet(string session)
        {
            client.SessionId = session;
            var w = (await client.PostAsync(TestCall.Init())).Data(0)["player"]!["wallet"]!;
            return ((double?)w[RampageKey] ?? 0, (double?)w["e_resource_premiumgem"] ?? 0);
        }
        var start = await Wallet("a");

        await client.PostAsync(Start(2), Clear(3));
        Assert.Equal((start.Keys - 1, start.Gems), await Wallet("b"));
        await client.PostAsync(Start(4), Clear(5));
        Assert.Equal((start.Keys - 2, start.Gems - 25), await Wallet("c"));

        using (var connection = server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_premiumgem', 10);";
            command.ExecuteNonQuery();
        }
        var refused = (await client.PostAsync(Start(6))).Data(6);
        Assert.Contains("again", (string)refused["errorMessage"]!);
        Assert.Equal((start.Keys - 2, 10.0), await Wallet("d"));
    }
}
