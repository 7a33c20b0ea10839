using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;

namespace Kethrune.Bench;

/// <summary>
/// The local server under load, on loopback: concurrent batch writers (throughput and latency percentiles),
/// a burst of parallel package downloads like the start-up prefetch, and the headless start-up repeated in one
/// process. Percentiles are what matter here, so this runs outside BenchmarkDotNet:
/// <c>dotnet run -c Release --project bench/Kethrune.Bench -- server-load [writers] [batches] [startups] [battles]</c>.
/// With [battles] above 0 each writer also reports that many map battles among its batches, each fought again by the
/// server from its seed and inputs (the reports are fought on the bench's side before the clock starts). With
/// "horde" after [battles] each report is instead a skirmish's third fight, which the server fights again together
/// with the two waves before it: <c>server-load 50 200 0 20 horde</c>. A seventh argument seeds that many plain
/// resident accounts first (<see cref="ResidentSeeder"/>): <c>server-load 50 200 0 0 map 10000</c>.
/// With "credentials" in place of "horde", the writers run again beside four accounts that post batch after batch of
/// 50 plain flag writes, then of 50 <c>createMapping</c> calls, each with a password to hash; all three are printed:
/// <c>server-load 20 200 0 0 credentials</c>.
/// </summary>
public static class ServerLoadHarness
{
    public const string Command = "server-load";

    public static void Run(string[] args)
    {
        int writers = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        int batches = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200;
        int startups = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5;
        int battles = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 0;
        s_horde = args.Length > 5 && args[5] == "horde";
        int residents = args.Length > 6 ? int.Parse(args[6], CultureInfo.InvariantCulture) : 0;

        string dir = Directory.CreateTempSubdirectory("kethrune-bench-load-").FullName;
        try
        {
            using (var server = DevServerHost.Start(new DevServerOptions
            {
                Port = 0,
                DataDir = Path.Combine(dir, "server"),
                ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            }))
            using (var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(120) })
            {
                if (residents > 0)
                {
                    var seeding = Stopwatch.StartNew();
                    ResidentSeeder.SeedUpTo(server, residents);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seeded {residents} resident accounts in {seeding.Elapsed.TotalSeconds:F1}s"));
                }
                Writers(server, http, 1, batches, battles);
                Writers(server, http, writers, batches, battles);
                if (args.Length > 5 && args[5] == "credentials")
                {
                    // The same flood of plain flag writes first: what four accounts posting at full speed cost anyway.
                    foreach (bool credentials in new[] { false, true })
                    {
                        Console.WriteLine(credentials ? "beside a flood of 50-call createMapping batches:" : "beside a flood of 50-call setFlag batches:");
                        using var flood = new CredentialFlood(server, http, 4, credentials);
                        Writers(server, http, writers, batches, battles);
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"flood batches={flood.Batches} calls={flood.Batches * 50}"));
                    }
                }
                Prefetch(server, http, 15, 5);
            }
            Startups(startups);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static int s_accounts;
    private static bool s_horde;

    private static void Writers(DevServerHost server, HttpClient http, int writers, int batches, int battles)
    {
        var accounts = Enumerable.Range(0, writers).Select(_ => server.Accounts.Create("load" + Interlocked.Increment(ref s_accounts).ToString(CultureInfo.InvariantCulture))).ToList();
        // Each battle is another player's, begun before the clock starts; its report goes out among the writer's batches.
        var reports = Enumerable.Range(0, writers).Select(_ => Enumerable.Range(0, battles)
            .Select(_ => s_horde ? HordeWaveReport(server, http, 2) : BegunBattleReport(server, http)).ToArray()).ToArray();
        int every = battles > 0 ? Math.Max(1, batches / battles) : int.MaxValue;
        var latencies = new double[writers * batches + writers * battles];
        int failures = 0;
        var total = Stopwatch.StartNew();
        Parallel.For(0, writers, new ParallelOptions { MaxDegreeOfParallelism = writers }, w =>
        {
            var account = accounts[w];
            string session = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
            for (int b = 0; b < batches; b++)
            {
                byte[] body = Gzip(Body(account, session, b + 1, [("setFlag", 2 * b + 1), ("setFlag", 2 * b + 2)]));
                var watch = Stopwatch.StartNew();
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                using var response = http.PostAsync("api/batch", content).GetAwaiter().GetResult();
                string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
                latencies[w * batches + b] = watch.Elapsed.TotalMilliseconds;
                if (!response.IsSuccessStatusCode || text.Contains("\"errorMessage\":\"", StringComparison.Ordinal) && !text.Contains("\"errorMessage\":\"\"", StringComparison.Ordinal))
                    Interlocked.Increment(ref failures);
                // Half a stride in, clear of the first batches' warm-up.
                if (b % every == every / 2 && b / every < battles)
                {
                    int k = b / every;
                    var battleWatch = Stopwatch.StartNew();
                    using var report = new ByteArrayContent(reports[w][k]);
                    report.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                    using var paid = http.PostAsync("api/batch", report).GetAwaiter().GetResult();
                    string answer = paid.Content.ReadAsStringAsync().GetAwaiter().GetResult();
                    latencies[writers * batches + w * battles + k] = battleWatch.Elapsed.TotalMilliseconds;
                    if (!paid.IsSuccessStatusCode || !answer.Contains(s_horde ? "\"eventActive\"" : "\"paid\"", StringComparison.Ordinal))
                        Interlocked.Increment(ref failures);
                }
            }
        });
        total.Stop();
        if (battles > 0)
        {
            var fights = latencies[(writers * batches)..];
            Array.Sort(fights);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"battle reports={fights.Length} p50={Percentile(fights, 0.50):F1}ms p99={Percentile(fights, 0.99):F1}ms max={fights[^1]:F1}ms"));
        }
        Array.Sort(latencies);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"writers={writers} batches={batches} battles={battles} total={total.Elapsed.TotalSeconds:F2}s throughput={latencies.Length / total.Elapsed.TotalSeconds:F0}/s " +
            $"p50={Percentile(latencies, 0.50):F1}ms p90={Percentile(latencies, 0.90):F1}ms p99={Percentile(latencies, 0.99):F1}ms max={latencies[^1]:F1}ms failures={failures}"));
    }

    /// <summary>Accounts posting 50-call createMapping (or setFlag) batches until disposed, as fast as the server answers them.</summary>
    private sealed class CredentialFlood : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Task[] _posters;
        private int _batches;

        public CredentialFlood(DevServerHost server, HttpClient http, int accounts, bool credentials)
        {
            _posters = Enumerable.Range(0, accounts).Select(a =>
            {
                var account = server.Accounts.Create("flood" + Interlocked.Increment(ref s_accounts).ToString(CultureInfo.InvariantCulture));
                return Task.Run(async () =>
                {
                    string session = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
                    int seq = 0;
                    for (int batch = 1; !_stop.IsCancellationRequested; batch++)
                    {
                        var calls = new JsonArray();
                        for (int i = 0; i < 50; i++)
                            calls.Add(credentials
                                ? Call("AccountCreationService", "createMapping", ++seq, new JsonObject
                                {
                                    ["mappingType"] = "EMAIL",
                                    ["mappingId"] = $"f{a}-{seq}@example.org",
                                    ["mappingData"] = "{\"password\":\"hunter22\"}",
                                })
                                : Call("UserService", "setFlag", ++seq, new JsonObject { ["flagName"] = "f" + (seq % 7).ToString(CultureInfo.InvariantCulture), ["amount"] = seq }));
                        using var content = new ByteArrayContent(Gzip(Frame(account, session, batch, calls)));
                        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                        try
                        {
                            using var response = await http.PostAsync("api/batch", content, _stop.Token);
                            await response.Content.ReadAsStringAsync(_stop.Token);
                            Interlocked.Increment(ref _batches);
                        }
                        catch (OperationCanceledException) { break; }
                    }
                });
            }).ToArray();
            // Let the flood reach the server before the writers' clock starts.
            while (Volatile.Read(ref _batches) == 0 && !_posters.Any(t => t.IsCompleted)) Thread.Sleep(10);
        }

        public int Batches => Volatile.Read(ref _batches);

        public void Dispose()
        {
            _stop.Cancel();
            try { Task.WaitAll(_posters); } catch (AggregateException) { }
            _stop.Dispose();
        }
    }

    private static void Prefetch(DevServerHost server, HttpClient http, int count, int rounds)
    {
        string root = server.Options.ContentDir;
        var files = Directory.EnumerateFiles(root, "*.bundle", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Take(count)
            .Select(f => "content/" + Path.GetRelativePath(root, f).Replace('\\', '/')).ToList();
        for (int round = 0; round < rounds; round++)
        {
            var watch = Stopwatch.StartNew();
            var downloads = files.Select(async f =>
            {
                using var response = await http.GetAsync(f);
                response.EnsureSuccessStatusCode();
                return (await response.Content.ReadAsByteArrayAsync()).Length;
            }).ToArray();
            Task.WaitAll(downloads);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"prefetch round {round + 1}: {files.Count} packages, {downloads.Sum(d => d.Result)} bytes in {watch.Elapsed.TotalMilliseconds:F0}ms"));
        }
    }

    private static void Startups(int count)
    {
        if (count <= 0)
            return;
        var bench = new StartupBenchmark();
        bench.Setup();
        try
        {
            for (int i = 0; i < count; i++)
            {
                bench.FreshDevice();
                var watch = Stopwatch.StartNew();
                int frames = bench.StartUpToCommanderSelection();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up {i + 1}: {watch.Elapsed.TotalMilliseconds:F0}ms ({frames} frames)"));
            }
        }
        finally
        {
            bench.Cleanup();
        }
    }

    // A new player who has picked the commander, walked the tutorial map to its first battle and begun it: the
    // gzipped batch of the battle's honest report, fought here on auto from the run's seed.
    private static byte[] BegunBattleReport(DevServerHost server, HttpClient http)
    {
        var account = server.Accounts.Create("fighter" + Interlocked.Increment(ref s_accounts).ToString(CultureInfo.InvariantCulture));
        string session = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
        var setup = new JsonArray
        {
            Call("UserService", "initUser", 0, new JsonObject { ["clientVersion"] = "1.0.0" }),
            Call("UserService", "pickInitialCommander", 1, new JsonObject { ["entityId"] = "c1", ["entityTemplateId"] = "e_0001_kethrune_war_h1_1" }),
            Call("MapService", "startMap", 2, new JsonObject { ["mapName"] = "e_map_ftue_1", ["currentSquad"] = new JsonArray("c1") }),
            Call("MapService", "markVisitedNodes", 3, new JsonObject { ["visitedNodes"] = "[\"1,0\",\"2,0\",\"2,1\",\"2,2\",\"3,2\"]" }),
            Call("MapService", "recordEncounterBegin", 4, new JsonObject { ["positionX"] = 3, ["positionY"] = 2, ["encounterId"] = "e", ["isPvpMatch"] = false }),
        };
        using (var content = new ByteArrayContent(Gzip(Frame(account, session, 1, setup))))
        {
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            using var response = http.PostAsync("api/batch", content).GetAwaiter().GetResult();
            response.EnsureSuccessStatusCode();
        }
        long id = server.Accounts.Find(account.PlatformUserId)!.Id;
        JsonObject Stored(string table, string column)
        {
            using var connection = server.Database.OpenConnection();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT " + column + " FROM " + table + " WHERE account_id = $account;";
            command.Parameters.AddWithValue("$account", id);
            return JsonNode.Parse((string)command.ExecuteScalar()!)!.AsObject();
        }
        var run = Stored("map_runs", "map_json");
        var inputs = new[] { new Kethrune.Rules.BattleInput(Kethrune.Rules.BattleInput.Auto, 0, On: true) };
        var outcome = new ServerBattleReplay(new ServerBattleRules(server.Content)).PlayBegun(run, Stored("player_state", "state_json"), Stored("deck_state", "deck_json"), inputs, 1);
        if (outcome.Error is not null || !outcome.Won) throw new InvalidOperationException("the bench's battle does not play: " + (outcome.Error ?? "lost"));
        var kills = new JsonObject();
        foreach (var (unit, k) in outcome.Kills) kills[unit] = k;
        var report = Call("BattleService", "reportPveResults", 5, new JsonObject
        {
            ["positionX"] = 3, ["positionY"] = 2, ["playerWon"] = true, ["hpUpdates"] = "{}", ["damageUpdates"] = "{}",
            ["killcounts"] = kills.ToJsonString(), ["capturedEnemyIds"] = new JsonArray(outcome.Captured.Select(c => (JsonNode)c).ToArray()),
            ["emberDestroyedEnemyIds"] = new JsonArray(), ["lootedEnemyIds"] = new JsonArray(), ["xpMod"] = 1,
            ["battleSeed"] = ServerBattleReplay.SeedOf(run, "3,2"),
            ["battleInputs"] = Kethrune.Rules.BattleInput.ToJson(inputs).ToJsonString(),
        });
        return Gzip(Frame(account, session, 2, new JsonArray { report }));
    }

    // A player at a skirmish's fight after <paramref name="wavesBefore"/> won waves (each posted honestly here): the
    // gzipped batch of that fight's honest report, fought on auto from the run's seed.
    private static byte[] HordeWaveReport(DevServerHost server, HttpClient http, int wavesBefore)
    {
        var account = server.Accounts.Create("horde" + Interlocked.Increment(ref s_accounts).ToString(CultureInfo.InvariantCulture));
        string session = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
        long id = server.Accounts.Find(account.PlatformUserId)!.Id;
        int batch = 0;
        void Post(JsonArray calls)
        {
            using var content = new ByteArrayContent(Gzip(Frame(account, session, ++batch, calls)));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            using var response = http.PostAsync("api/batch", content).GetAwaiter().GetResult();
            string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode || text.Contains("\"errorMessage\":\"", StringComparison.Ordinal))
                throw new InvalidOperationException("the bench's horde set-up was refused: " + text);
        }
        JsonObject Stored(string table, string column)
        {
            using var connection = server.Database.OpenConnection();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT " + column + " FROM " + table + " WHERE account_id = $account;";
            command.Parameters.AddWithValue("$account", id);
            return JsonNode.Parse((string)command.ExecuteScalar()!)!.AsObject();
        }
        Post([Call("UserService", "initUser", 0, new JsonObject { ["clientVersion"] = "1.0.0" }),
            Call("UserService", "pickInitialCommander", 1, new JsonObject { ["entityId"] = "c1", ["entityTemplateId"] = "e_0001_kethrune_war_h1_1" })]);
        using (var connection = server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // The crypt's first map is won, which opens the skirmish.
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.counters.e_map_m1_d1_complete', 1) WHERE account_id = $account;";
            command.Parameters.AddWithValue("$account", id);
            command.ExecuteNonQuery();
        }
        const string Mission = "e_mission_skirmish_ruins";
        Post([Call("HordeService", "startHorde", 2, new JsonObject { ["mapName"] = "e_map_skirmish_ruins", ["eventID"] = Mission })]);
        var replay = new ServerBattleReplay(new ServerBattleRules(server.Content));
        int seq = 3;
        for (int won = 0; ; won++)
        {
            JsonObject player;
            using (var connection = server.Database.OpenConnection())
                player = PlayerStore.ReadStored(connection, id)!;
            var horde = player[PlayerStore.HordeRun]!.AsObject();
            int position = (int)horde["currentPosition"]!;
            var node = horde["nodes"]![position]!;
            if ((string?)node["type"] != "encounter")
            {
                Post([Call("HordeService", "endHordeEncounter", seq++, new JsonObject { ["roundNumber"] = position, ["waveNumber"] = 1, ["eventID"] = Mission, ["xpMod"] = 1 })]);
                won--;
                continue;
            }
            var record = player[HordeReplayRecord.Key]!.AsObject();
            var squad = record["squad"]!.AsObject();
            var waves = HordeReplayRecord.Waves(record)!;
            var levels = HordeReplayRecord.LevelsOf(squad, Stored("deck_state", "deck_json"));
            var bonuses = HordeReplayRecord.Bonuses(horde["currentBonuses"]);
            int from = waves.Count == 0 ? 0 : replay.PlayHorde(horde, squad, waves, true, 1, 0).Moves;
            JsonObject? report = null;
            // Auto-battle is switched on as the wave first waits for the player, after its opening casts.
            for (int move = from; move < from + 40 && report is null; move++)
            {
                var inputs = new[] { new Kethrune.Rules.BattleInput(Kethrune.Rules.BattleInput.Auto, move, On: true) };
                var outcome = replay.PlayHorde(horde, squad, [.. waves, new HordeWaveRecord(position, bonuses, levels, inputs)], true, 1, 0);
                if (outcome.Last.Error is not null) continue;
                if (!outcome.Last.Won) throw new InvalidOperationException("the bench's squad lost the skirmish's wave at " + position);
                var kills = new JsonObject();
                foreach (var (unit, k) in outcome.Last.Kills) kills[unit] = k;
                report = Call("HordeService", "endHordeEncounter", seq++, new JsonObject
                {
                    ["roundNumber"] = position, ["waveNumber"] = 1, ["eventID"] = Mission, ["xpMod"] = 1, ["hpUpdates"] = "{}",
                    ["playerMana"] = outcome.PlayerMana, ["manaInc"] = outcome.ManaInc, ["turnNumber"] = outcome.TurnNumber,
                    ["killcounts"] = kills.ToJsonString(), ["battleInputs"] = Kethrune.Rules.BattleInput.ToJson(inputs).ToJsonString(),
                });
            }
            if (report is null) throw new InvalidOperationException("the bench's horde wave at " + position + " does not play");
            if (won == wavesBefore) return Gzip(Frame(account, session, ++batch, [report]));
            Post([report]);
        }
    }

    private static JsonObject Call(string service, string method, int seq, JsonObject args) =>
        new() { ["method"] = method, ["service"] = service, ["seqNum"] = seq, ["clientVersion"] = "1.0.0", ["args"] = args };

    /// <summary>A batch body of <paramref name="calls"/> as the device posts it.</summary>
    internal static string Frame(NewDevAccount account, string session, int batchId, JsonArray calls) => new JsonObject
    {
        ["batch"] = new JsonObject { ["calls"] = calls },
        ["manifestVersion"] = "4.45.183",
        ["sessionId"] = session,
        ["userid"] = account.PlatformUserId,
        ["authHash"] = account.Token,
        ["batchId"] = batchId,
        ["appVersion"] = "1.0.0",
    }.ToJsonString();

    private static string Body(NewDevAccount account, string session, int batchId, IEnumerable<(string Method, int SeqNum)> calls)
    {
        var array = new JsonArray();
        foreach (var (method, seq) in calls)
        {
            array.Add(new JsonObject
            {
                ["method"] = method,
                ["service"] = "UserService",
                ["seqNum"] = seq,
                ["args"] = new JsonObject { ["flagName"] = "f" + (seq % 7).ToString(CultureInfo.InvariantCulture), ["amount"] = seq },
            });
        }
        return Frame(account, session, batchId, array);
    }

    internal static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
