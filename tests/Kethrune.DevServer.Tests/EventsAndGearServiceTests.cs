/*
 * Checks the event schedule first by itself, as a function of an event's settings and a time, and
 * then through a running server. The server tests follow an account as it joins a run, the run
 * ends, its prize is paid and a next run begins; others cover gear and a horde run. They move time
 * by setting the clock's Now between calls and write balances directly into the stored state where
 * a score is needed. A new session id followed by an init shows what was stored. The order
 * matters: an account has to be listed in a run before its end can pay anything.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>The content's events on the server's clock with each account's records, and equipping from the account's own inventory.</summary>
public class EventsAndGearServiceTests
{
    /// <summary>
    /// The start date written into the hand-made settings below, and also the start the server
    /// reports for the sunken vault's first run.
    /// </summary>
    private static readonly DateTimeOffset FirstRun = new(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// 144 hours of play and 24 of results make a cycle of 168 hours. At 143.9 the first run is
    /// still on, at 144.5 it is over but still the current one, and at 168 the second run takes its
    /// place at once.
    /// </summary>
    [Theory]
    // hours after the first start, run index expected (-1 for none), over
    [InlineData(-1.0, -1, false)]    // upcoming
    [InlineData(0.0, 0, false)]      // running from its first millisecond
    [InlineData(143.9, 0, false)]
    [InlineData(144.5, 0, true)]     // ended, results out
    [InlineData(168.0, 1, false)]    // the next run
    public void AWeeklyEventRunsEndsAndStartsAgain(double hours, int run, bool over)
    {
        var events = Component("""{"startDate": "2026-01-05T00:00:00Z", "durationHours": 144, "resultsAvailableTimeHours": 24}""");
        // Hours become milliseconds, so 144.5 hours are 520,200,000 after the start.
        long now = FirstRun.ToUnixTimeMilliseconds() + (long)(hours * 3_600_000);
        var current = DevEventSchedule.Current(events, now);
        Assert.Equal(run >= 0, current.HasValue);
        // The upcoming case ends here, as there is no run to look at.
        if (current is not { } r) return;
        // Each run starts a whole number of cycles after the first, so run 1 begins 168 hours
        // later.
        Assert.Equal(FirstRun.ToUnixTimeMilliseconds() + run * 168 * 3_600_000L, r.StartMs);
        Assert.Equal(over, r.IsOver(now));
        // The record carries a results time when the run is over and leaves the key out while it
        // is on, so its presence is the signal.
        Assert.Equal(over, DevEventSchedule.Record("e_x", r, now, false).ContainsKey("resultsTime"));
    }

    /// <summary>
    /// Play lasts to hour 72 and results to hour 84, and the delay holds the next run back to hour
    /// 96. Hour 90 falls in that gap, so there is no current run. Settings without a start date
    /// give none at any time.
    /// </summary>
    [Fact]
    public void AnEventBetweenRunsOrWithoutADateIsNotListed()
    {
        long gap = FirstRun.ToUnixTimeMilliseconds() + 90 * 3_600_000L;
        Assert.Null(DevEventSchedule.Current(Component("""{"startDate": "2026-01-05T00:00:00Z", "durationHours": 72, "resultsAvailableTimeHours": 12, "delayHours": 12}"""), gap));
        Assert.Null(DevEventSchedule.Current(Component("""{"durationHours": 72}"""), gap));
    }

    /// <summary>
    /// Each value is cloned because a JSON node belongs to one parent; the copies stand free of the
    /// parsed object. A JSON null stays a null entry.
    /// </summary>
    private static Dictionary<string, JsonNode?> Component(string json) =>
        JsonNode.Parse(json)!.AsObject().ToDictionary(kv => kv.Key, kv => kv.Value?.DeepClone());

    // A new account on the server, its session opened.
    private static async Task<BatchTestClient> SignedIn(TestServer server)
    {
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init());
        return client;
    }

    private static TestCall ActiveEvents(int seq) => new("EventsService", "getActiveEvents", seq, new JsonObject { ["allEventNames"] = "[]" });

    /// <summary>
    /// The clock visits three points: 2 hours, inside the first run; 150 hours, after play ends at
    /// 144 but within the results; and 170 hours, 2 hours into the second run.
    /// </summary>
    [Fact]
    public async Task JoinsAreStoredPerAccountAndFollowTheClock()
    {
        var clock = new FixedClock(FirstRun.AddHours(2));
        using var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = clock;
        });
        var client = await SignedIn(server);

        var first = (await client.PostAsync(new[] { ActiveEvents(1) }, readOnly: true)).Data(1);
        // An entry in activeEvents is JSON held as text and has to be parsed again, while the
        // entries in playerEvents are plain objects.
        var listed = JsonNode.Parse((string)first["activeEvents"]!["e_events_sunken_vault"]!)!.AsObject();
        // The start time is in seconds, unlike the server time and the time of joining, which are
        // in milliseconds.
        Assert.Equal(FirstRun.ToUnixTimeSeconds(), (long)listed["startTime"]!);
        Assert.False(listed.ContainsKey("resultsTime"));
        Assert.Equal(clock.Now.ToUnixTimeMilliseconds(), (long)first["serverTime"]!);
        var joined = first["playerEvents"]!["e_events_sunken_vault"]!;
        // The time recorded is the moment the account was first listed, 2 hours into the run, and
        // not the start of the run.
        Assert.Equal(("active", clock.Now.ToUnixTimeMilliseconds()), ((string)joined["status"]!, (long)joined["time_started"]!));
        Assert.False(first["activeEvents"]!.AsObject().ContainsKey("e_events_base"));

        // The run ends: the record is over, kept, and the next init sends it.
        clock.Now = FirstRun.AddHours(150);
        var ended = (await client.PostAsync(new[] { ActiveEvents(2) }, readOnly: true)).Data(2);
        Assert.Equal("over", (string)ended["playerEvents"]!["e_events_sunken_vault"]!["status"]!);
        // A new session's init reads the record back, which shows that the end was stored with the
        // account and not just worked out for the reply.
        client.SessionId = "second-session";
        var init = (await client.PostAsync(TestCall.Init())).Data(0);
        Assert.Equal("over", (string)init["player"]!["events"]!["e_events_sunken_vault"]!["status"]!);

        // A new run joins the account again.
        clock.Now = FirstRun.AddHours(170);
        var next = (await client.PostAsync(new[] { ActiveEvents(3) }, readOnly: true)).Data(3);
        // The old record is not carried on: the time of joining is now that of the second run.
        Assert.Equal(clock.Now.ToUnixTimeMilliseconds(), (long)next["playerEvents"]!["e_events_sunken_vault"]!["time_started"]!);
        // The bounty's record also stands at its first mission in the new run.
        Assert.Equal("e_mission_event_bounty_1", (string?)next["playerEvents"]!["e_events_hunters_bounty"]?["extraData"]?["currentMission"]);
    }

    private static double Gems(JsonNode player) => (double?)player["wallet"]?["e_resource_premiumgem"] ?? 0;

    /// <summary>
    /// Counts the copies of a template on the bench. The checks compare two counts, so cards the
    /// account already had do not matter; a missing bench counts as empty.
    /// </summary>
    private static int Cards(JsonNode deck, string template) =>
        (deck["bench"] as JsonArray ?? new JsonArray()).Count(c => (string?)c?["template_name"] == template);

    /// <summary>
    /// Here the prize comes with the event list of a game already running, without a new init. The
    /// clock goes from 2 hours into the weekend to 50, just past the 48 hours of fights and inside
    /// the day of results.
    /// </summary>
    [Fact]
    public async Task TheArenaEventsRunPaysItsBoardPrizeOnceFromTheValorHeldWhenItEnds()
    {
        // The arena event's first weekend: two days of fights, a day of results.
        var weekend = new DateTimeOffset(2026, 1, 9, 0, 0, 0, TimeSpan.Zero);
        var clock = new FixedClock(weekend.AddHours(2));
        using var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = clock;
        });
        var client = await SignedIn(server);
        await client.PostAsync(new[] { ActiveEvents(1) }, readOnly: true);
        using (var connection = server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // The valor must be in the wallet before the run ends, since the board ranks the
            // account by it.
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_pvp_flash_valor', 140);";
            command.ExecuteNonQuery();
        }
        var board = (await client.PostAsync(new[] { new TestCall("EventsService", "getEventLeaderboard", 2, new JsonObject { ["LeaderBoardName"] = "lb_arena_clash", ["BoardNum"] = 1 }) })).Data(2);
        // The account is alone on the board, so it is first of one and will fall into the best
        // prize tier.
        Assert.Equal((1, 1), ((int)board["rank"]!, (int)board["totalCount"]![0]!));

        // Its results out: first of one, the best tier, paid into a running game's refresh and not again.
        clock.Now = weekend.AddHours(50);
        var ended = (await client.PostAsync(new[] { ActiveEvents(3) }, readOnly: true)).Data(3);
        Assert.Equal("over", (string?)ended["playerEvents"]!["e_events_arena_clash"]!["status"]);
        // One entry is expected, keyed by the event's name followed by the name of its ranking.
        // Its value is a list of prizes, each a list of grants, hence the index 0 below.
        var held = Assert.Single(ended["escrowGrants"]!.AsObject());
        Assert.Equal("e_events_arena_clash_total_currency_rank", held.Key);
        Assert.Equal(new[] { "e_3091_emberreachdwarf_war_e1_1", "e_resource_premiumgem" }, held.Value![0]!.AsArray().Select(g => (string)g!["EntityTemplateId"]!));
        var again = (await client.PostAsync(new[] { ActiveEvents(4) }, readOnly: true)).Data(4);
        // The prize is handed over once, so the second listing has no escrow key at all.
        Assert.Null(again["escrowGrants"]);
        client.SessionId = "second-session";
        // The stored balance must equal the one sent with the prize, so neither the second listing
        // nor the new session added gems.
        Assert.Equal((double)ended["wallet"]!["e_resource_premiumgem"]!, Gems((await client.PostAsync(TestCall.Init())).Data(0)["player"]!));
    }

    /// <summary>
    /// At 150 hours the ended run is still the current one; at 170 the next has begun and would
    /// replace the record, so the old run has to be settled first. Both must give the same prize.
    /// </summary>
    [Theory]
    // hours when the player comes back: the run over with its results out, or the next run already on
    [InlineData(150.0)]
    [InlineData(170.0)]
    public async Task ARunThePlayerJoinedPaysItsPrizeOnceWhenItHasEndedAndHoldsItForTheTown(double back)
    {
        var clock = new FixedClock(FirstRun.AddHours(2));
        using var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = clock;
        });
        var client = await SignedIn(server);
        await client.PostAsync(new[] { ActiveEvents(1) }, readOnly: true);
        // The player gathers marks in the vault; the other events it was listed in it never played.
        using (var connection = server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // Marks are given for the vault alone, so it is the one event with a score and the
            // escrow must hold a single entry.
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_event_vault_marks', 120);";
            command.ExecuteNonQuery();
        }
        client.SessionId = "second-session";
        var before = (await client.PostAsync(TestCall.Init())).Data(0);
        // An init during the run must pay nothing, and it also supplies the gems and cards that
        // the later counts are measured against.
        Assert.False(before["player"]!.AsObject().ContainsKey("escrowGrants"), "a running event paid early");
        const string Prize = "e_3091_emberreachdwarf_war_e1_1";

        // The player comes back after the run: the first prize tier, granted and held for the town.
        clock.Now = FirstRun.AddHours(back);
        client.SessionId = "third-session";
        var paid = (await client.PostAsync(TestCall.Init())).Data(0);
        var escrow = paid["player"]!["escrowGrants"]!.AsObject();
        var held = Assert.Single(escrow);
        Assert.Equal("e_events_sunken_vault_total_currency_rank", held.Key);
        // Each grant is reduced to template, kind and quantity, so the whole prize and its order
        // are compared at once.
        var records = held.Value![0]!.AsArray().Select(r => ((string)r!["EntityTemplateId"]!, (string)r["GrantType"]!, (double)r["Quantity"]!)).ToList();
        Assert.Equal(new[] { (Prize, "CardGrant", 1.0), ("e_resource_premiumgem", "ResourceGrant", 50.0) }, records);
        // The 50 gems and the card are already in the wallet and on the bench at this point. The
        // escrow is the list for the town to show, not a payment still to come.
        Assert.Equal(Gems(before["player"]!) + 50, Gems(paid["player"]!));
        Assert.Equal(Cards(before["deck"]!, Prize) + 1, Cards(paid["deck"]!, Prize));
        // Events it scored nothing in end without a prize; every ended record is over.
        Assert.All(new[] { "e_events_sunken_vault", "e_events_horde_tide", "e_events_arena_clash" },
            id => Assert.Equal("over", (string?)paid["player"]!["events"]![id]?["status"] ?? "over"));

        // Asking again pays nothing more; once the town has shown it, the escrow is gone.
        var again = (await client.PostAsync(new[] { ActiveEvents(2) }, readOnly: true)).Data(2);
        client.SessionId = "fourth-session";
        var later = (await client.PostAsync(TestCall.Init())).Data(0);
        // The escrow has not been marked as seen yet, so this shows that a waiting entry is not
        // paid a second time by another listing or init.
        Assert.Equal(Gems(paid["player"]!), Gems(later["player"]!));
        Assert.Equal(Cards(paid["deck"]!, Prize), Cards(later["deck"]!, Prize));
        // Marking the escrow as seen removes it from the player, so the next init leaves the key
        // out.
        await client.PostAsync(new TestCall("UserService", "setEscrowSeen", 1, new JsonObject()));
        client.SessionId = "fifth-session";
        Assert.False((await client.PostAsync(TestCall.Init())).Data(0)["player"]!.AsObject().ContainsKey("escrowGrants"));
        _ = again;
    }

    /// <summary>
    /// The card is named by its own id, but the gear by its template, so the server has to check
    /// the inventory for a piece of that kind.
    /// </summary>
    private static TestCall Attach(int seq, string card, string slot, string gear) =>
        new("GearService", "attachGear", seq, new JsonObject { ["slotName"] = slot, ["cardEntityId"] = card, ["gearEntityTemplateId"] = gear });

    /// <summary>
    /// Follows one copper ring: call 1 moves it from the inventory to the first hero, so call 2
    /// finds none; call 3 puts the amulet in its place and brings the ring back; call 6 sells it,
    /// and call 7 finds none again.
    /// </summary>
    [Fact]
    public async Task EquippingSwapsWithinTheAccountsInventoryAndRefusesWhatItDoesNotHold()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        var started = (await client.PostAsync(TestCall.Init())).Data(0);
        var start = started["player"]!;
        // The calls below depend on there being exactly one ring; with two, the second hero could
        // wear one and no refusal would show.
        Assert.Equal(1, Count(start, "e_gear_ring_copper_band"));
        var bench = started["deck"]!["bench"]!.AsArray().Select(c => (string)c!["id"]!).ToList();
        string first = bench[0], second = bench[1];
        // Starter heroes are cards of this account: another account's have ids of their own.
        var (otherUser, otherToken) = await AccountTests.CreateAccount(server);
        var otherBench = (await new BatchTestClient(server, otherUser, otherToken).PostAsync(TestCall.Init())).Data(0)["deck"]!["bench"]!.AsArray();
        // The two benches share no id, so the card used in call 4 really belongs to the other
        // account.
        Assert.Empty(otherBench.Select(c => (string)c!["id"]!).Intersect(bench));

        const string Ring = "e_gear_ring_copper_band", Amulet = "e_gear_neck_cord_amulet";
        // The calls form one batch and each sees the inventory as the one before left it, so
        // changing their order changes the expected answers.
        var reply = await client.PostAsync(
            Attach(1, first, "LeftRing", Ring),
            Attach(2, second, "LeftRing", Ring),            // the one ring is worn already
            Attach(3, first, "LeftRing", Amulet),          // swaps the ring back into the inventory
            Attach(4, (string)otherBench[0]!["id"]!, "Neck", Ring),
            Attach(5, first, "Tail", Ring),
            new TestCall("GearService", "sellGear", 6, new JsonObject { ["gearIDs"] = $"[\"{Ring}\"]", ["proceduralGearIDs"] = "[]", ["single"] = true }),
            new TestCall("GearService", "sellGear", 7, new JsonObject { ["gearIDs"] = $"[\"{Ring}\"]", ["proceduralGearIDs"] = "[]", ["single"] = true }));
        // An empty reply means the call was carried out; a refusal carries an errorMessage.
        Assert.Empty(reply.Data(1));
        Assert.Equal("You do not own " + Ring, (string)reply.Data(2)["errorMessage"]!);
        Assert.Empty(reply.Data(3));
        // The ring is back in the inventory when calls 4 and 5 run, so they are refused for the
        // foreign card and the unknown slot, not for want of the ring.
        Assert.Contains("Cannot equip", (string)reply.Data(4)["errorMessage"]!);
        Assert.Contains("Cannot equip", (string)reply.Data(5)["errorMessage"]!);
        Assert.Empty(reply.Data(6));
        Assert.Equal("You do not own " + Ring, (string)reply.Data(7)["errorMessage"]!);

        client.SessionId = "after";
        var init = (await client.PostAsync(TestCall.Init())).Data(0);
        var player = init["player"]!;
        // The ring was sold and the amulet is worn, and worn gear does not count as inventory.
        Assert.Equal((0, 0), (Count(player, Ring), Count(player, Amulet)));
        // 500 coins at the start and 50 for the one ring sold; the refused second sale adds
        // nothing.
        Assert.Equal(500 + 50, (double)player["wallet"]!["e_resource_coin"]!);
        var card = init["deck"]!["bench"]!.AsArray().Single(c => (string)c!["id"]! == first)!;
        Assert.Equal(Amulet, (string)card["persistentData"]!["GearContainer"]!["Slots"]!["LeftRing"]!);
    }

    /// <summary>
    /// Gives 0 when the resource is not listed, and the quantity of the last entry if there are
    /// several.
    /// </summary>
    private static double Count(JsonNode player, string resource) =>
        player["inventory"]!.AsArray().Where(e => (string)e!["resource"]! == resource).Select(e => (double)e!["quantity"]!).LastOrDefault();

    /// <summary>
    /// The calls build on one another: a bonus is refused before a run exists, the run starts, two
    /// waves are won, and then bonuses can be bought. The sequence numbers run from 1 to 10 across
    /// the separate posts.
    /// </summary>
    [Fact]
    public async Task AHordeRunStartsOnlyForARunningHordeEventAndItsBonusesArePaidFromTheWallet()
    {
        var clock = new FixedClock(FirstRun.AddHours(2));
        using var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = clock;
        });
        var client = await SignedIn(server);
        client.SessionId = "squad";
        // A commander is picked in a session of its own before the horde starts, so the fights
        // have a squad to use.
        await client.PostAsync(TestCall.Init(), HonestFight.PickCommander(1));
        client.SessionId = "horde";
        static TestCall Call(string method, int seq, JsonObject args) => new("HordeService", method, seq, args);

        // The first call must come before the start to meet the state without a run. The second
        // names the sunken vault, which is running at this hour but is not a horde event, so its
        // refusal is about the kind of event.
        var reply = await client.PostAsync(
            Call("purchaseBuff", 1, new JsonObject { ["buffEntityID"] = "e_hordebonus_attack" }),     // no run yet
            Call("startHorde", 2, new JsonObject { ["mapName"] = "e_map_event_horde_tide", ["eventID"] = "e_events_sunken_vault" }),
            Call("startHorde", 3, new JsonObject { ["mapName"] = "e_map_event_horde_tide", ["eventID"] = "e_events_horde_tide" }));
        // The two wins use up numbers 4 and 5, and just the first reply is kept, for the check on
        // the event's state.
        var (first, _) = await HonestHorde.WinAsync(client, 4);
        await HonestHorde.WinAsync(client, 5);
        var bonuses = await client.PostAsync(
            Call("purchaseBuff", 6, new JsonObject { ["buffEntityID"] = "e_hordebonus_attack" }),     // the rest area's free one
            Call("purchaseBuff", 7, new JsonObject { ["buffEntityID"] = "e_hordebonus_defense" }),
            Call("purchaseBuff", 8, new JsonObject { ["buffEntityID"] = "e_hordebonus_magic" }),
            Call("purchaseBuff", 9, new JsonObject { ["buffEntityID"] = "e_hordebonus_defense" }));
        Assert.Contains("No horde run", (string)reply.Data(1)["errorMessage"]!);
        Assert.Contains("No running horde event", (string)reply.Data(2)["errorMessage"]!);
        Assert.Equal("e_events_horde_tide", (string)reply.Data(3)["horde"]!["eventId"]!);
        Assert.Equal((true, false), ((bool)first["eventActive"]!, (bool)first["eventOverTime"]!));
        // The attack bonus was already given free in the rest area, so buying it is refused; call
        // 9 is refused in the same way because call 7 bought the defense bonus.
        Assert.Contains("in force already", (string)bonuses.Data(6)["errorMessage"]!);
        Assert.Empty(bonuses.Data(7));
        Assert.Empty(bonuses.Data(8));
        Assert.Contains("in force already", (string)bonuses.Data(9)["errorMessage"]!);

        // The end call spells its key "EventID".
        Assert.Empty((await client.PostAsync(Call("endHorde", 10, new JsonObject { ["EventID"] = "e_events_horde_tide" }))).Data(10));
        client.SessionId = "after";
        var player = (await client.PostAsync(TestCall.Init())).Data(0)["player"]!.AsObject();
        // Ending the run removes its state from the player, while the gems spent on its bonuses
        // stay spent.
        Assert.False(player.ContainsKey("hordeState"));
        // Of 60 gems, the two accepted bonuses take 15 and 20, which leaves 25; the refused
        // purchases cost nothing.
        Assert.Equal(60 - 15 - 20, (double)player["wallet"]!["e_resource_premiumgem"]!);
    }
}
