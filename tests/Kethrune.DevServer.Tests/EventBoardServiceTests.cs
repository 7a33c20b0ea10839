using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>An event's board ranks every account of the server by the currency that event counts, apart from the other events' boards.</summary>
public class EventBoardServiceTests
{
    private static async Task<(BatchTestClient Client, long Id)> Account(TestServer server, string name, double vaultMarks, double hordeMarks)
    {
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init());
        using var connection = server.Host.Database.OpenConnection();
        long id;
        using (var find = connection.CreateCommand())
        {
            find.CommandText = "SELECT id FROM accounts WHERE platform_user_id = $user;";
            find.Parameters.AddWithValue("$user", user);
            id = (long)find.ExecuteScalar()!;
        }
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET screen_name = $name WHERE id = $id;"
            + "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_event_vault_marks', $vault, '$.wallet.e_resource_event_horde_marks', $horde) WHERE account_id = $id;";
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$vault", vaultMarks);
        command.Parameters.AddWithValue("$horde", hordeMarks);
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
        var (arvel, _) = await Account(server, "Arvel", vaultMarks: 300, hordeMarks: 10);
        var (brisa, _) = await Account(server, "Brisa", vaultMarks: 100, hordeMarks: 500);
        var (corwin, _) = await Account(server, "Corwin", vaultMarks: 300, hordeMarks: 0);

        // Equal scores share a rank, the older account listed first; the next rank skips the shared places.
        var vault = await Board(brisa, "lb_sunken_vault");
        Assert.Equal(new[] { ("Arvel", 300.0, 1), ("Corwin", 300.0, 1), ("Brisa", 100.0, 3) }, Targets(vault));
        Assert.Equal((3, 3), ((int)vault["rank"]!, (int)vault["totalCount"]![0]!));

        // The horde's board over the same accounts: an account without its marks is not on it.
        var horde = await Board(arvel, "lb_horde_tide");
        Assert.Equal(new[] { ("Brisa", 500.0, 1), ("Arvel", 10.0, 2) }, Targets(horde));
        Assert.Equal((2, 2), ((int)horde["rank"]!, (int)horde["totalCount"]![0]!));
        Assert.Equal(0, (int)(await Board(corwin, "lb_horde_tide"))["rank"]!);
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
        var (first, _) = await Account(server, "Arvel", vaultMarks: 300, hordeMarks: 0);
        var (second, _) = await Account(server, "Brisa", vaultMarks: 120, hordeMarks: 0);
        foreach (var c in new[] { first, second })
            await c.PostAsync(new[] { new TestCall("EventsService", "getActiveEvents", 1, new JsonObject { ["allEventNames"] = "[]" }) }, readOnly: true);
        var before = new List<double>();
        foreach (var c in new[] { first, second })
        {
            c.SessionId = "second-session";
            before.Add(Gems((await c.PostAsync(TestCall.Init())).Data(0)["player"]!));
        }

        clock.Now = firstRun.AddHours(150);
        var paid = new List<double>();
        foreach (var c in new[] { first, second })
        {
            c.SessionId = "third-session";
            paid.Add(Gems((await c.PostAsync(TestCall.Init())).Data(0)["player"]!));
        }
        // The vault's first tier gives 50 gems, its second 20.
        Assert.Equal(new[] { before[0] + 50, before[1] + 20 }, paid);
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
        Assert.Equal(new[] { ("e_resource_energy", 6.0), ("e_resource_horde_key", 1.0) }, MapEntryRules.CostOf(consumes));
        Assert.Empty(MapEntryRules.CostOf(null));
    }
}
