using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// Each run of an event keeps its own ledger on the server: the event's currency and the record's prize mark start
/// together at a new run, so a threshold is paid once per run and never again from what the last run left.
/// </summary>
public class EventRunLedgerTests
{
    private static async Task<(TestServer Server, BatchTestClient Client, FixedClock Clock)> Joined(DateTimeOffset at)
    {
        var clock = new FixedClock(at);
        var server = new TestServer(o =>
        {
            o.ContentDir = AccountTests.BuiltContent;
            o.Clock = clock;
        });
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init());
        await ActiveEvents(client);
        return (server, client, clock);
    }

    private static async Task<JsonObject> ActiveEvents(BatchTestClient client, int seq = 1) =>
        (await client.PostAsync(new[] { new TestCall("EventsService", "getActiveEvents", seq, new JsonObject { ["allEventNames"] = "[]" }) }, readOnly: true)).Data(seq);

    private static void Store(TestServer server, string path, string value)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '" + path + "', " + value + ");";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static double Coins(TestServer server)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json_extract(state_json, '$.wallet.e_resource_coin') FROM player_state;";
        return Convert.ToDouble(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private int _seq = 10;

    // Each report is a new call: a number seen before would be answered from the stored reply.
    private async Task<JsonObject> Report(BatchTestClient client, string eventId, string call)
    {
        var args = new JsonObject { ["eventID"] = eventId };
        if (call == "SetupNextBountyMission") args["extraData"] = new JsonObject();
        int seq = ++_seq;
        return (await client.PostAsync(new TestCall("EventsService", call, seq, args))).Data(seq);
    }

    private static List<string> Granted(JsonNode reply) =>
        reply["grants"]!.AsArray().Select(g => (string)g!["Params"]!["EntityTemplateId"]!).ToList();

    [Theory]
    // event, its currency, the call that reports a run, inside run 1, inside run 2
    [InlineData("e_events_hunters_bounty", "e_resource_bounty3", "SetupNextBountyMission", "2026-01-07T02:00:00Z", "2026-01-11T02:00:00Z")]
    [InlineData("e_events_marsh_resistance", "e_resource_event_resistance_marks", "settleEventRun", "2026-01-05T02:00:00Z", "2026-01-12T02:00:00Z")]
    [InlineData("e_events_ember_rampage", "e_resource_event_rampage_marks", "settleEventRun", "2026-01-06T02:00:00Z", "2026-01-13T02:00:00Z")]
    [InlineData("e_events_sunken_vault", "e_resource_event_vault_marks", "settleEventRun", "2026-01-05T02:00:00Z", "2026-01-12T02:00:00Z")]
    public async Task ASecondRunStartsItsCurrencyAndPrizeMarksAtNothingAndPaysNoThresholdAgain(string eventId, string currency, string call, string first, string second)
    {
        var (server, client, clock) = await Joined(DateTimeOffset.Parse(first, System.Globalization.CultureInfo.InvariantCulture));
        using var _ = server;
        Store(server, "$.wallet." + currency, "600");
        var paid = (await Report(client, eventId, call));
        Assert.NotEmpty(Granted(paid));
        Assert.Null(paid["errorMessage"]);
        double coins = Coins(server);

        clock.Now = DateTimeOffset.Parse(second, System.Globalization.CultureInfo.InvariantCulture);
        var joined = await ActiveEvents(client, 2);
        var record = joined["playerEvents"]![eventId]!;
        Assert.Equal("active", (string?)record["status"]);
        Assert.Null(record["extraData"]!["streakLevel"]);

        // Nothing earned in the new run: nothing is paid, the coins stay where they were.
        var again = (await Report(client, eventId, call));
        Assert.Empty(Granted(again));
        Assert.Equal(0, (double?)again["wallet"]![currency] ?? 0);
        Assert.Equal(coins, Coins(server));

        // What the new run earns pays its thresholds once more, once.
        Store(server, "$.wallet." + currency, "600");
        Assert.NotEmpty(Granted((await Report(client, eventId, call))));
        Assert.Empty(Granted((await Report(client, eventId, call))));
    }
}
