using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.Bench;

/// <summary>
/// The boards and the arena's lookups as the number of accounts grows: plain accounts are seeded into one server
/// (1,000, then 10,000, then 100,000 by default) and at each size one signed-in player asks for the event board, the
/// arena's all-time and weekly boards, the guild boards, the guild event's board (every guild scored in its run), an opponent by name and a set of opponents by honor, many times
/// over (every seeded account is on the event board, the watcher in its middle; each twenty seeded accounts are a guild,
/// the watcher in the last); the medians and the 99th percentiles should not grow with the accounts or the guilds:
/// <c>dotnet run -c Release --project bench/Kethrune.Bench -- server-boards [sizes...]</c>.
/// </summary>
public static class ServerBoardsHarness
{
    public const string Command = "server-boards";
    private const int Rounds = 200;
    private const string GuildEvent = "e_events_guild_assault";

    public static void Run(string[] args)
    {
        var sizes = args.Length > 1 ? args[1..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [1_000, 10_000, 100_000];
        string dir = Directory.CreateTempSubdirectory("kethrune-bench-boards-").FullName;
        try
        {
            using var server = DevServerHost.Start(new DevServerOptions
            {
                Port = 0,
                DataDir = Path.Combine(dir, "server"),
                ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
                Clock = new MidweekClock(),
            });
            using var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(120) };
            var me = server.Accounts.Create("Boardwatcher");
            string session = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
            int batch = 0, seq = 0, readBatch = 0, readSeq = 0;
            string started = Post(http, me, session, ++batch, false, [("UserService", "initUser", seq, new JsonObject { ["clientVersion"] = "1.0.0" }),
                ("EventsService", "getActiveEvents", ++seq, new JsonObject { ["allEventNames"] = "[]" })]);
            // The start of the guild event's run under way, from the events the watcher was told of.
            var active = (JsonNode.Parse(started)?["j"]?["calls"] as JsonArray)?.OfType<JsonObject>().Select(c => c["data"]?["activeEvents"]).OfType<JsonObject>().FirstOrDefault();
            long guildRun = active?[GuildEvent] is JsonValue times && JsonNode.Parse((string)times!)?["startTime"] is JsonValue st ? (long)st * 1000 : 0;
            if (guildRun == 0) Console.WriteLine("  (" + GuildEvent + " is not running: its board is timed empty)");
            // The watcher holds marks in the middle of the seeded ones: its own place is counted on every board read.
            using (var write = server.Database.Write())
            using (var command = write.Connection.CreateCommand())
            {
                command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + ResidentSeeder.BoardCurrency + "', 2500) WHERE account_id = $a;";
                command.Parameters.AddWithValue("$a", me.AccountId);
                command.ExecuteNonQuery();
            }
            foreach (int size in sizes)
            {
                var seeding = Stopwatch.StartNew();
                int added = ResidentSeeder.SeedUpTo(server, size);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"accounts={size} (seeded {added} in {seeding.Elapsed.TotalSeconds:F1}s)"));
                Time("getEventLeaderboard", Rounds, () => Post(http, me, session, ++batch, false,
                    [("EventsService", "getEventLeaderboard", ++seq, new JsonObject { ["LeaderBoardName"] = "lb_sunken_vault", ["BoardNum"] = 1 })]));
                Time("getLeaderBoardScores", Rounds, () => Post(http, me, session, ++batch, false, [("BattleService", "getLeaderBoardScores", ++seq, new JsonObject())]));
                Time("getWeeklyLeaderboardScores", Rounds, () => Post(http, me, session, ++batch, false, [("BattleService", "getWeeklyLeaderboardScores", ++seq, new JsonObject())]));
                using (var write = server.Database.Write())
                using (var command = write.Connection.CreateCommand())
                {
                    command.CommandText = """
                        INSERT INTO guild_members (account_id, guild_id) SELECT $a, MAX(id) FROM guilds WHERE true
                        ON CONFLICT (account_id) DO UPDATE SET guild_id = excluded.guild_id;
                        """;
                    command.Parameters.AddWithValue("$a", me.AccountId);
                    command.ExecuteNonQuery();
                }
                Time("getGuildLeaderBoardScores", Rounds, () => Post(http, me, session, ++batch, false, [("BattleService", "getGuildLeaderBoardScores", ++seq, new JsonObject())]));
                Time("getFullGuildLeaderBoardScores", Rounds, () => Post(http, me, session, ++batch, false, [("BattleService", "getFullGuildLeaderBoardScores", ++seq, new JsonObject())]));
                // Every guild has scored in the guild event's run, the watcher's among them.
                using (var write = server.Database.Write())
                using (var command = write.Connection.CreateCommand())
                {
                    command.CommandText = """
                        UPDATE guilds SET guild_json = json_set(guild_json, '$.events', json_object($e, json_object('boardRun', $run, 'boardScore', (id * 7919) % 5000 + 1)))
                        WHERE json_extract(guild_json, '$.events.' || $e || '.boardRun') IS NOT $run;
                        """;
                    command.Parameters.AddWithValue("$e", GuildEvent);
                    command.Parameters.AddWithValue("$run", guildRun);
                    command.ExecuteNonQuery();
                }
                Time("getGuildEventLeaderboard", Rounds, () => Post(http, me, session, ++batch, false,
                    [("EventsService", "getGuildEventLeaderboard", ++seq, new JsonObject { ["LeaderBoardName"] = "lb_guild_assault", ["BoardNum"] = 1 })]));
                Time("getFriendBlobs (read-only)", Rounds, () => Post(http, me, session, ++readBatch, true, [("SocialService", "getFriendBlobs", ++readSeq, new JsonObject())]));
                Time("getPvpTargetInfo", Rounds, () => Post(http, me, session, ++batch, false,
                    [("BattleService", "getPvpTargetInfo", ++seq, new JsonObject { ["UserId"] = "resident" + (seq % size).ToString(CultureInfo.InvariantCulture) })]));
                Time("getPvpTargetSet", Rounds, () => Post(http, me, session, ++batch, false, [("BattleService", "getPvpTargetSet", ++seq, new JsonObject())]));
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Time(string name, int rounds, Func<string> call)
    {
        for (int i = 0; i < 10; i++) call();
        var times = new double[rounds];
        string last = "";
        for (int i = 0; i < rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            last = call();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        bool refused = last.Contains("\"errorMessage\":\"", StringComparison.Ordinal) && !last.Contains("\"errorMessage\":\"\"", StringComparison.Ordinal);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-28} p50={times[rounds / 2]:F2}ms p99={times[(int)(rounds * 0.99) - 1]:F2}ms{(refused ? " REFUSED: " + last[..Math.Min(200, last.Length)] : "")}"));
    }

    private static string Post(HttpClient http, NewDevAccount account, string session, int batchId, bool readOnly,
        IEnumerable<(string Service, string Method, int SeqNum, JsonObject Args)> calls)
    {
        var array = new JsonArray();
        foreach (var (service, method, seqNum, args) in calls)
            array.Add(new JsonObject { ["service"] = service, ["method"] = method, ["seqNum"] = seqNum, ["args"] = args });
        string body = ServerLoadHarness.Frame(account, session, batchId, array);
        using var content = new ByteArrayContent(ServerLoadHarness.Gzip(body));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var response = http.PostAsync(readOnly ? "api/readonlybatch" : "api/batch", content).GetAwaiter().GetResult();
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }
}
