using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// Each member's figure in a running guild event is the server's own count of what the member's won maps brought the
/// guild; the roster carries it while the run lasts, and a new run starts everyone at nothing.
/// </summary>
public sealed class GuildEventScoreTests : IDisposable
{
    // A Wednesday inside a run of the sample assault (Monday to Sunday, results on Sunday).
    private readonly FixedClock _clock = new(new DateTimeOffset(2026, 3, 4, 12, 0, 0, TimeSpan.Zero));
    private readonly TestServer _server;
    private readonly BatchTestClient _ana, _bo;
    private const string Assault = "e_events_guild_assault";

    public GuildEventScoreTests()
    {
        _server = new TestServer(o =>
        {
            o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
            o.Clock = _clock;
        });
        _ana = BatchTestClient.For(_server, _server.Host.Accounts.Create("Ana"));
        _bo = BatchTestClient.For(_server, _server.Host.Accounts.Create("Bo"));
    }

    public void Dispose() => _server.Dispose();

    private static async Task<JsonObject> Call(BatchTestClient client, string method, JsonObject args)
    {
        client.SessionId = Guid.NewGuid().ToString("N");
        client.BatchId = 0;
        await client.PostAsync(TestCall.Init());
        return (await client.PostAsync(new TestCall("GuildService", method, 1, args))).Data(1);
    }

    /// <summary>
    /// The map started, its battles marked won and the run stood on its end, as a won run stands, then completed: what
    /// the completion pays is this test's matter, not the fights.
    /// </summary>
    private async Task Win(BatchTestClient client, string map)
    {
        client.SessionId = Guid.NewGuid().ToString("N");
        client.BatchId = 0;
        await client.PostAsync(TestCall.Init());
        Assert.NotNull((await client.PostAsync(HonestWalk.Start(1, map))).Data(1)["map"]);
        using (var connection = _server.Host.Database.OpenConnection())
        {
            long account = _server.Host.Accounts.Find(client.UserId)!.Id;
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT map_json FROM map_runs WHERE account_id = $a;";
            read.Parameters.AddWithValue("$a", account);
            var run = JsonNode.Parse((string)read.ExecuteScalar()!)!.AsObject();
            foreach (var node in run["nodes"]!.AsArray().OfType<JsonObject>())
            {
                node["visited"] = true;
                if (node["data"] is not null) node["won"] = true;
                if ((string?)node["type"] == "end") (run["playerPositionX"], run["playerPositionY"]) = (node["x"]!.DeepClone(), node["y"]!.DeepClone());
            }
            using var write = connection.CreateCommand();
            write.CommandText = "UPDATE map_runs SET map_json = $j WHERE account_id = $a;";
            write.Parameters.AddWithValue("$j", run.ToJsonString());
            write.Parameters.AddWithValue("$a", account);
            write.ExecuteNonQuery();
        }
        var done = (await client.PostAsync(HonestWalk.Complete(2))).Data(2);
        Assert.False(done.ContainsKey("errorMessage"), done.ToJsonString());
    }

    /// <summary>Each member's figure for the assault as the roster hands it to a device; absent when the roster has none.</summary>
    private async Task<(double? Ana, double? Bo)> Figures(string guildId)
    {
        var guild = (await Call(_bo, "findGuildById", new JsonObject { ["guildId"] = guildId }))["guild"]!;
        Assert.Null(guild["eventScores"]);
        double? Of(BatchTestClient c) => (double?)guild["loadedRoster"]?[c.UserId]?["guildEventPerformance"]?[Assault];
        return (Of(_ana), Of(_bo));
    }

    [Fact]
    public async Task EachMembersEventFigureIsWhatTheirWonMapsBroughtTheGuildForThisRunOnly()
    {
        var created = await Call(_ana, "createGuild", new JsonObject { ["name"] = "Oak Hall", ["description"] = "", ["policy"] = "Open", ["herald"] = "Wolf1" });
        string id = (string)created["guild"]!["id"]!;
        Assert.Equal("OK", (string)(await Call(_bo, "joinGuild", new JsonObject { ["guildId"] = id }))["result"]!);
        Assert.Equal((null, null), await Figures(id));

        // Each key map pays one key to the guild and counts one for the member who won it.
        await Win(_ana, "e_map_event_ga_key_1_2");
        await Win(_bo, "e_map_event_ga_key_2_2");
        await Win(_bo, "e_map_event_ga_key_3_2");
        Assert.Equal((1.0, 2.0), await Figures(id));
        // The device only reads these figures: the session that refreshes a member's profile keeps them.
        await Call(_ana, "readOnlyUpdateGuildPresence", new JsonObject());
        Assert.Equal((1.0, 2.0), await Figures(id));

        // Once the run is over the roster carries no figures; the next run counts from nothing.
        _clock.Now = new DateTimeOffset(2026, 3, 8, 6, 0, 0, TimeSpan.Zero);
        Assert.Equal((null, null), await Figures(id));
        _clock.Now = new DateTimeOffset(2026, 3, 11, 12, 0, 0, TimeSpan.Zero);
        await Win(_ana, "e_map_event_ga_key_4_2");
        Assert.Equal((1.0, null), await Figures(id));
    }
}
