using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// An event's board ranks the accounts taking part in the event's run by the figure the board names, apart from the
/// other events' boards: the vault's the marks held, the horde's the marks earned in the run and the best wave.
/// </summary>
public class EventBoardServiceTests
{
    private static async Task<(BatchTestClient Client, long Id)> Account(TestServer server, string name, double vaultMarks, double hordeEarned, int bestWave = 0)
    {
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init());
        await client.PostAsync(new[] { new TestCall("EventsService", "getActiveEvents", 1, new JsonObject { ["allEventNames"] = "[]" }) }, readOnly: true);
        using var connection = server.Host.Database.OpenConnection();
        long id;
        using (var find = connection.CreateCommand())
        {
            find.CommandText = "SELECT id FROM accounts WHERE platform_user_id = $user;";
            find.Parameters.AddWithValue("$user", user);
            id = (long)find.ExecuteScalar()!;
        }
        // A finished horde run leaves no marks in the wallet; its record keeps what the runs earned, the best run's
        // share of it and the wave reached.
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET screen_name = $name WHERE id = $id;"
            + "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_event_vault_marks', $vault, '$.wallet.e_resource_event_horde_marks', 0,"
            + " '$.events.e_events_horde_tide.extraData.totalCurrencyEarned', $horde, '$.events.e_events_horde_tide.extraData.bestRoundStreak', $wave,"
            + " '$.events.e_events_horde_tide.extraData.bestCurrencyRun', $horde * 0.6) WHERE account_id = $id;";
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$vault", vaultMarks);
        command.Parameters.AddWithValue("$horde", hordeEarned);
        command.Parameters.AddWithValue("$wave", bestWave);
        command.ExecuteNonQuery();
        return (client, id);
    }

    private static async Task<JsonObject> Board(BatchTestClient client, string board, int number = 1) =>
        (await client.PostAsync(new[] { new TestCall("EventsService", "getEventLeaderboard", 7, new JsonObject { ["LeaderBoardName"] = board, ["BoardNum"] = number }) })).Data(7);

    private static List<(string, double, int)> Targets(JsonObject reply) =>
        reply["targets"]!.AsArray().Select(r => ((string)r![0]!, (double)r[1]!, (int)r[2]!)).ToList();

    [Fact]
    public async Task TwoRunningEventsRankTheSameAccountsEachByItsOwnCurrency()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (arvel, _) = await Account(server, "Arvel", vaultMarks: 300, hordeEarned: 10);
        var (brisa, _) = await Account(server, "Brisa", vaultMarks: 100, hordeEarned: 500);
        var (corwin, _) = await Account(server, "Corwin", vaultMarks: 300, hordeEarned: 0);

        // Equal scores share a rank, the older account listed first; the next rank skips the shared places.
        var vault = await Board(brisa, "lb_sunken_vault");
        Assert.Equal(new[] { ("Arvel", 300.0, 1), ("Corwin", 300.0, 1), ("Brisa", 100.0, 3) }, Targets(vault));
        Assert.Equal((3, 3), ((int)vault["rank"]!, (int)vault["totalCount"]![0]!));

        // The horde's boards over the same accounts: the marks earned in the run, and the best wave; an account
        // with none of the figure is not on the board.
        var horde = await Board(arvel, "lb_horde_tide");
        Assert.Equal(new[] { ("Brisa", 500.0, 1), ("Arvel", 10.0, 2) }, Targets(horde));
        Assert.Equal((2, 2), ((int)horde["rank"]!, (int)horde["totalCount"]![0]!));
        Assert.Equal(0, (int)(await Board(corwin, "lb_horde_tide"))["rank"]!);
    }

    [Fact]
    public async Task TheHordesSecondBoardRanksTheBestWaveAfterTheRunsAreOver()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (arvel, _) = await Account(server, "Arvel", 0, hordeEarned: 300, bestWave: 5);
        var (brisa, _) = await Account(server, "Brisa", 0, hordeEarned: 900, bestWave: 3);
        var waves = await Board(arvel, "lb_horde_tide_round", 2);
        Assert.Equal(new[] { ("Arvel", 5.0, 1), ("Brisa", 3.0, 2) }, Targets(waves));
        // Each ranked player's public profile rides along, for the row's portrait and level.
        var profiles = waves["socialBlobs"]!.AsObject().Select(kv => kv.Value!.AsObject()).ToList();
        Assert.Equal(new[] { "Arvel", "Brisa" }, profiles.Select(b => (string)b["SCREENNAME"]!).Order());
        Assert.All(profiles, b => Assert.True(b.ContainsKey("championId") && b.ContainsKey("championLevel")));
        Assert.Equal(new[] { ("Brisa", 900.0, 1), ("Arvel", 300.0, 2) }, Targets(await Board(brisa, "lb_horde_tide")));
    }

    [Theory]
    [InlineData("lb_sunken_vault", 3)]
    [InlineData("", 1)]
    [InlineData("../etc", 1)]
    public async Task ABoardNeedsAnIdAndANumberOfOneOrTwo(string board, int number)
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (client, _) = await Account(server, "Dagny", 1, 1);
        var reply = await Board(client, board, number);
        Assert.NotNull(reply["errorMessage"]);
        Assert.False(reply.ContainsKey("targets"));
    }

    private static double Gems(JsonNode player) => (double?)player["wallet"]?["e_resource_premiumgem"] ?? 0;

    [Fact]
    public async Task AnEndedRunPaysEachAccountTheTierOfItsRankOnTheBoard()
    {
        var firstRun = new DateTimeOffset(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);
        var clock = new FixedClock(firstRun.AddHours(2));
        using var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = clock;
        });
        // Arvel's horde run is over (no marks left in the wallet), its record keeps the 300 earned.
        var (first, _) = await Account(server, "Arvel", vaultMarks: 300, hordeEarned: 300, bestWave: 5);
        var (second, _) = await Account(server, "Brisa", vaultMarks: 120, hordeEarned: 0);
        var before = new List<double>();
        foreach (var c in new[] { first, second })
        {
            c.SessionId = "second-session";
            before.Add(Gems((await c.PostAsync(TestCall.Init())).Data(0)["player"]!));
        }

        clock.Now = firstRun.AddHours(150);
        var paid = new List<double>();
        var escrows = new List<string>();
        JsonNode? results1 = null;
        foreach (var c in new[] { first, second })
        {
            c.SessionId = "third-session";
            var player = (await c.PostAsync(TestCall.Init())).Data(0)["player"]!;
            results1 ??= player;
            paid.Add(Gems(player));
            escrows.Add(string.Join(",", player["escrowGrants"]!.AsObject().Select(e => e.Key).Order(StringComparer.Ordinal)));
        }
        // The vault's first tier gives 50 gems, its second 20; the horde's first tier 50 more, by the marks earned.
        Assert.Equal(new[] { before[0] + 50 + 50, before[1] + 20 }, paid);
        Assert.Equal(new[] { "e_events_horde_tide_total_currency_rank,e_events_sunken_vault_total_currency_rank", "e_events_sunken_vault_total_currency_rank" }, escrows);
        // The horde's results: the event's total, and as its best run the best run's marks (not the best wave,
        // which its second board ranks).
        var results = results1["eventResults"]!["e_events_horde_tide"]!;
        Assert.Equal((300.0, 180.0), ((double)results["total"]!, (double)results["bestRun"]!));
        Assert.True((int)results["rank2"]! >= 1, "the best wave's board has no rank for the run");
    }

    [Fact]
    public async Task APlayerBackAfterAnotherJoinedTheNextRunIsPaidTheTierOfTheRunAsItEnded()
    {
        var firstRun = new DateTimeOffset(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);
        var clock = new FixedClock(firstRun.AddHours(2));
        using var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = clock;
        });
        var (arvel, _) = await Account(server, "Arvel", vaultMarks: 300, hordeEarned: 0);
        var (brisa, _) = await Account(server, "Brisa", vaultMarks: 120, hordeEarned: 0);
        var before = new List<double>();
        foreach (var c in new[] { arvel, brisa })
        {
            c.SessionId = "second-session";
            before.Add(Gems((await c.PostAsync(TestCall.Init())).Data(0)["player"]!));
        }

        // Both away through the results window; Arvel comes back first and joins the next run, then Brisa.
        clock.Now = firstRun.AddHours(170);
        var results = new List<JsonNode>();
        var paid = new List<double>();
        foreach (var c in new[] { arvel, brisa })
        {
            c.SessionId = "third-session";
            var player = (await c.PostAsync(TestCall.Init())).Data(0)["player"]!;
            await c.PostAsync(new[] { new TestCall("EventsService", "getActiveEvents", 1, new JsonObject { ["allEventNames"] = "[]" }) }, readOnly: true);
            paid.Add(Gems(player));
            results.Add(player["eventResults"]!["e_events_sunken_vault"]!);
        }
        // First of two: 50 gems; second: the ranks 2-3 tier, 20 gems, though the first has left the ended run's board.
        Assert.Equal(new[] { before[0] + 50, before[1] + 20 }, paid);
        Assert.Equal(new[] { (300.0, 1), (120.0, 2) }, results.Select(r => ((double)r["total"]!, (int)r["rank1"]!)));
        Assert.Equal(new[] { "e_3091_emberreachdwarf_war_e1_1", "e_3063_rimeholmhuman_war_r2_1" }, results.Select(r => (string)r["prizes1"]![0]!["EntityTemplateId"]!));
    }

    // Records of one player, each scored on three boards: the vault's marks held, the horde's marks earned, its best wave.
    public static TheoryData<string> Records => new()
    {
        """{"wallet":{"e_resource_event_vault_marks":40},"inventory":[{"resource":"e_resource_event_vault_marks","quantity":2}],"events":{"e_events_sunken_vault":{"time_started":RUN}}}""",
        """{"wallet":{"e_resource_event_vault_marks":"40"},"events":{"e_events_sunken_vault":{"time_started":RUN}}}""",
        """{"wallet":{"e_resource_event_vault_marks":40},"events":{"e_events_sunken_vault":{"time_started":BEFORE}}}""",
        """{"wallet":{"e_resource_event_vault_marks":40},"events":{"e_events_sunken_vault":[1]}}""",
        """{"wallet":{"e_resource_event_vault_marks":40},"events":[{"e_events_sunken_vault":{"time_started":RUN}}]}""",
        """{"events":{"e_events_horde_tide":{"time_started":RUN,"extraData":{"totalCurrencyEarned":12.5,"bestRoundStreak":3}}}}""",
        """{"events":{"e_events_horde_tide":{"time_started":"RUN","extraData":{"totalCurrencyEarned":12,"bestRoundStreak":"3"}}}}""",
        """{"wallet":{"e_resource_event_horde_marks":90},"events":{"e_events_horde_tide":{"time_started":RUN}}}""",
    };

    [Theory]
    [MemberData(nameof(Records))]
    public async Task TheBoardsIndexScoresARecordAsTheBoardsOwnRuleDoes(string record)
    {
        var clock = new FixedClock(new DateTimeOffset(2026, 1, 5, 2, 0, 0, TimeSpan.Zero));
        using var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = clock;
        });
        var (_, id) = await Account(server, "Erlend", 0, 0);
        long now = clock.Now.ToUnixTimeMilliseconds();
        var figures = new[] { ("e_events_sunken_vault", 1), ("e_events_horde_tide", 1), ("e_events_horde_tide", 2) }
            .Select(f => EventBoard.FigureOf(f.Item1, server.Host.Content.Component(f.Item1, "Events"), f.Item2, now)!).ToList();
        string text = record.Replace("BEFORE", (figures[0].RunStartMs - 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("RUN", now.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var connection = server.Host.Database.OpenConnection();
        using (var write = connection.CreateCommand())
        {
            write.CommandText = "UPDATE player_state SET state_json = $p WHERE account_id = $id;";
            write.Parameters.AddWithValue("$p", text);
            write.Parameters.AddWithValue("$id", id);
            write.ExecuteNonQuery();
        }
        var player = JsonNode.Parse(text)!.AsObject();
        using var transaction = connection.BeginTransaction(deferred: true);
        var context = new BatchCallContext(BatchChannels.ReadOnly, "s", 1, 1, "1.0.0", "1", clock.Now, connection, transaction);
        foreach (var figure in figures)
        {
            double? rule = EventBoard.ScoreOf(player, figure) is > 0 and var score ? score : null;
            var (mine, total) = EventBoard.Place(context, figure, id);
            Assert.Equal((rule, rule is null ? 0 : 1), (mine?.Score, total));
        }
    }
}

/// <summary>A prize table pays a rank from the first tier whose standings hold it, as the device shows it.</summary>
public class EventPrizeTierTests
{
    private static readonly DevGameContent Content = DevGameContent.Load(AccountTests.BuiltContent, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

    [Theory]
    // rank, board size, the tier's gems (the vault's tiers: rank 1, ranks 2–3, rank 4 on within the top half: coins only)
    [InlineData(1, 1, "e_resource_premiumgem:50")]
    [InlineData(3, 10, "e_resource_premiumgem:20")]
    [InlineData(4, 10, "e_resource_coin:2000")]
    [InlineData(5, 10, "e_resource_coin:2000")]
    [InlineData(6, 10, "")]
    [InlineData(3000, 6000, "e_resource_coin:2000")]
    [InlineData(3001, 6000, "")]
    [InlineData(0, 10, "")]
    public void ARankWinsTheFirstTierWhoseStandingsHoldIt(int rank, int total, string expected)
    {
        var vault = EventsServiceHandlers.EventTemplatesOf(Content).First(e => e.Id == "e_events_sunken_vault").Events;
        var grants = EventPrizes.TierFor(Content, vault, 1, rank, total).OfType<JsonObject>()
            .Where(g => (string?)g["GrantType"] == "ResourceGrant")
            .Select(g => (string)g["Params"]!["EntityTemplateId"]! + ":" + (double)g["Params"]!["Quantity"]!);
        Assert.Equal(expected, string.Join(",", grants));
    }
}

/// <summary>A map's entry cost is one set: each resource's whole amount, so a wallet short of it pays nothing.</summary>
public class EntryCostSetTests
{
    [Fact]
    public void AResourceNamedTwiceCostsItsSumAndOtherLinesAreLeftOut()
    {
        var consumes = JsonNode.Parse("""
            [{"Type": "ResourceRequirement", "CounterName": "e_resource_energy", "Value": 3},
             {"Type": "ResourceRequirement", "CounterName": "e_resource_horde_key", "Value": 1},
             {"Type": "ResourceRequirement", "CounterName": "e_resource_energy", "Value": 3},
             {"Type": "ResourceRequirement", "CounterName": "e_resource_coin", "Value": 0},
             {"Type": "LevelRequirement", "CounterName": "e_resource_xp", "Value": 9},
             {"Type": "ResourceRequirement", "Value": 4}]
            """)!.AsArray();
        Assert.Equal(new[] { ("e_resource_energy", 6.0), ("e_resource_horde_key", 1.0) }, ServerRequirements.CostOf(consumes));
        Assert.Empty(ServerRequirements.CostOf(null));
    }
}
