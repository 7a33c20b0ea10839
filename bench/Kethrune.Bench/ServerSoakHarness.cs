using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.Bench;

/// <summary>
/// The standalone server soaked by honest and forging clients at once, killed with SIGKILL and started again on the
/// same data folder while they post:
/// <c>dotnet run -c Release --project bench/Kethrune.Bench -- server-soak [minutes] [honest] [forgers] [kills]</c>
/// (10 minutes, 50 honest, 5 forging, 3 kills unless told). Each third kill in turn restarts the server as it was,
/// with its token key changed by one bit, or with the key deleted; the wrong tokens under a victim's id keep coming
/// through each. An honest client sets a flag to its batch number, a
/// batch every 100 ms, and posts a batch again, unchanged, until it is answered; what it was answered is
/// acknowledged. A forging client posts, as fast as it is answered, the forged calls the server must pay nothing
/// for: receipts and payments never made, battles never begun, a begun battle claimed won without its moves, a run
/// closed that was never walked, raids and waves of no fight, achievements not earned, made-up friend codes; and
/// between them it floods what fills a disk or holds the writer: tracking batches, a new session's read calls,
/// password calls, spars with a stranger and the guild boards. Beside them <see cref="ServerSoakAttacks"/> aims at a
/// few players' start, sign-ins and chat, and players try to crowd others out (<see cref="SoakCrowdingAttacks"/>: a
/// gift flood, batched spars, the starter offer by its other ids, bad bytes); each reports what its targets saw.
/// At the end the server is stopped and its database
/// read: every honest client's flag must hold at least its last acknowledged batch (0 lost), and no forger may hold
/// more of any resource that does not refill by itself, nor more cards, than after its set-up (0 paid); the bytes
/// each account keeps are reported beside the file's size. The latencies are those of the honest batches that were
/// answered. The soak's own outages (<see cref="ServerSoakRestarts"/>) are told apart: a player aimed at who waited,
/// beyond them, a second longer than the honest players' p99 and longer than any of them, was refused, or was left
/// unanswered while the server was up fails the run.
/// </summary>
public static class ServerSoakHarness
{
    public const string Command = "server-soak";
    private const int HonestPaceMs = 100;
    private static readonly string[] Refilling = ["e_resource_energy", "e_resource_pvp_energy", "e_resource_ember", "e_resource_raid_energy"];

    public static int Run(string[] args)
    {
        double minutes = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        int honest = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 50;
        int forgers = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5;
        int kills = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 3;
        string dir = Directory.CreateTempSubdirectory("kethrune-bench-soak-").FullName;
        string data = Path.Combine(dir, "server");
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        try
        {
            // The accounts are made by the server's own code on the data folder before the standalone server opens it.
            List<NewDevAccount> accounts;
            ServerSoakAttacks attacks;
            NewDevAccount probe;
            using (var setup = DevServerHost.Start(new DevServerOptions { Port = 0, DataDir = data, ContentDir = content }))
            {
                probe = setup.Accounts.Create("Probe");
                accounts = Enumerable.Range(0, honest + forgers + SoakCrowdingAttacks.Accounts)
                    .Select(i => setup.Accounts.Create((i < honest ? "Honest" : i < honest + forgers ? "Forger" : "Crowder") + i.ToString(CultureInfo.InvariantCulture))).ToList();
                attacks = ServerSoakAttacks.Prepare(setup);
            }
            int port = FreePort();
            var server = new StandaloneServer(port, data, content);
            server.Start();
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) };

            var honestClients = accounts.Take(honest).Select(a => new HonestClient(a)).ToList();
            var forgingClients = accounts.Skip(honest).Take(forgers).Select(a => new ForgingClient(a)).ToList();
            foreach (var f in forgingClients) f.SetUp(http);
            attacks.SetUp(http, data);
            var crowders = new SoakCrowdingAttacks(accounts.Skip(honest + forgers).ToList(), http.BaseAddress);
            crowders.SetUp(http);
            var before = forgingClients.Select(f => Holdings(data, f.Account.AccountId)).ToList();

            var stop = new CancellationTokenSource();
            var duration = TimeSpan.FromMinutes(minutes);
            var clock = Stopwatch.StartNew();
            var restarts = new ServerSoakRestarts();
            var workers = honestClients.Select(c => Task.Run(() => c.Loop(http, restarts, stop.Token)))
                .Concat(forgingClients.Select(f => Task.Run(() => f.Loop(http, stop.Token))))
                .Concat(attacks.Start(http, restarts, stop.Token))
                .Concat(crowders.Loops().Select(loop => Task.Run(() => loop(stop.Token)))).ToList();
            var outages = new List<double>();
            for (int k = 1; k <= kills; k++)
            {
                var at = duration * k / (kills + 1);
                if (at > clock.Elapsed) Thread.Sleep(at - clock.Elapsed);
                var down = Stopwatch.StartNew();
                restarts.Killing();
                server.Kill();
                string how = (k % 3) switch { 2 => ChangeKey(data), 0 => DeleteKey(data), _ => "as it was" };
                int logged = server.KeyLines.Count;
                server.Start();
                double listening = down.Elapsed.TotalMilliseconds;
                FirstAnswer(http, probe);
                restarts.Answered();
                outages.Add(down.Elapsed.TotalMilliseconds);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"kill -9 {k} at {clock.Elapsed.TotalSeconds:F0}s, started {how}: listening again after {listening:F0}ms, first batch answered after {down.Elapsed.TotalMilliseconds:F0}ms"));
                foreach (string line in server.KeyLines.Skip(logged).Take(5)) Console.WriteLine("  server: " + line.Trim());
            }
            if (duration > clock.Elapsed) Thread.Sleep(duration - clock.Elapsed);
            stop.Cancel();
            Task.WaitAll(workers.ToArray());
            server.Stop();

            int lost = 0;
            long acknowledged = 0;
            using (var connection = Open(data))
            {
                foreach (var c in honestClients)
                {
                    acknowledged += c.Acknowledged;
                    var stored = PlayerStore.ReadStored(connection, c.Account.AccountId);
                    long flag = stored?["flags"]?[HonestClient.Flag] is JsonValue v && v.TryGetValue(out double d) ? (long)d : 0;
                    if (flag < c.LastAcknowledged) lost++;
                }
            }
            double paid = 0;
            var paidBy = new List<string>();
            for (int i = 0; i < forgingClients.Count; i++)
            {
                var after = Holdings(data, forgingClients[i].Account.AccountId);
                foreach (var (what, had) in before[i])
                    if (after.TryGetValue(what, out double now) && now > had) { paid += now - had; paidBy.Add(what + " +" + (now - had)); }
                foreach (var (what, now) in after)
                    if (!before[i].ContainsKey(what) && now > 0) { paid += now; paidBy.Add(what + " +" + now); }
            }
            bool crowdedOut;
            using (var connection = Open(data))
                crowdedOut = !crowders.Report(connection);
            var (honestBytes, forgerBytes, fileBytes) = StoredBytes(data, honestClients.Select(c => c.Account.AccountId), forgingClients.Select(f => f.Account.AccountId));
            var latencies = honestClients.SelectMany(c => c.Latencies).ToArray();
            Array.Sort(latencies);
            var past = honestClients.SelectMany(c => c.WaitsPast).ToArray();
            Array.Sort(past);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak {minutes:F1} min, {honest} honest + {forgers} forging clients, {kills} kill -9 restarts (longest outage {(outages.Count > 0 ? outages.Max() : 0):F0}ms)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"honest: {acknowledged} acknowledged batches, {honestClients.Sum(c => c.Resent)} posts sent again, {honestClients.Sum(c => c.Refused)} refused calls, {lost} clients with acknowledged writes lost; " +
                $"p50={Percentile(latencies, 0.50):F1}ms p99={Percentile(latencies, 0.99):F1}ms max={(latencies.Length > 0 ? latencies[^1] : 0):F1}ms; " +
                $"beyond the restarts p99={Percentile(past, 0.99):F1}ms max={(past.Length > 0 ? past[^1] : 0):F1}ms, {past.Count(p => p > 1000)} past 1000ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"forgers: {forgingClients.Sum(f => f.Calls)} forged calls, {forgingClients.Sum(f => f.Accepted)} answered without a refusal, paid {paid}{(paidBy.Count > 0 ? " (" + string.Join(", ", paidBy.Take(10)) + ")" : "")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"database: {fileBytes / 1048576.0:F1} MB on disk; kept per account (tracked events, stored answers, logs): honest {honestBytes / 1024.0:F1} KB on average, forgers {forgerBytes / 1024.0:F1} KB at most, after {forgingClients.Sum(f => f.Floods)} floods"));
            bool unharmed = attacks.Report(Percentile(past, 0.99), past.Length > 0 ? past[^1] : 0);
            return lost == 0 && paid == 0 && unharmed && !crowdedOut && honestClients.Sum(c => c.Refused) == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The token key with one bit changed, as a folder restored with another's key would hold.</summary>
    private static string ChangeKey(string data)
    {
        string path = Path.Combine(data, TokenKey.FileName);
        byte[] key = Convert.FromBase64String(File.ReadAllText(path).Trim());
        key[0] ^= 1;
        File.WriteAllText(path, Convert.ToBase64String(key));
        return "with its token key changed by one bit";
    }

    private static string DeleteKey(string data)
    {
        File.Delete(Path.Combine(data, TokenKey.FileName));
        return "with its token key deleted";
    }

    // The probe's flag batch posted until the started server answers it; a minute at most.
    private static void FirstAnswer(HttpClient http, NewDevAccount probe)
    {
        var watch = Stopwatch.StartNew();
        for (int batch = 1; watch.Elapsed < TimeSpan.FromMinutes(1); batch++)
        {
            var calls = new JsonArray(Call("UserService", "setFlag", batch, new JsonObject { ["flagName"] = "probe", ["amount"] = batch }));
            byte[] body = ServerLoadHarness.Gzip(ServerLoadHarness.Frame(probe, Convert.ToBase64String(Guid.NewGuid().ToByteArray()), batch, calls));
            if (Post(http, body, readOnly: false, CancellationToken.None) is not null) return;
            Thread.Sleep(20);
        }
        throw new InvalidOperationException("the started server answered no batch within a minute");
    }

    // The bytes the server keeps for each account in its per-account stores; the database file with its journal.
    private static (double HonestMean, double ForgerMax, long File) StoredBytes(string data, IEnumerable<long> honest, IEnumerable<long> forgers)
    {
        using var connection = Open(data);
        double Of(long id)
        {
            using var command = connection.CreateCommand();
            command.CommandText = """
                SELECT COALESCE((SELECT SUM(size) FROM tracked_events WHERE account_id = $a), 0)
                     + COALESCE((SELECT SUM(answer_bytes) FROM batch_windows WHERE account_id = $a), 0)
                     + COALESCE((SELECT SUM(length(CAST(body AS BLOB))) FROM log_lines WHERE account_id = $a), 0);
                """;
            command.Parameters.AddWithValue("$a", id);
            return Convert.ToDouble(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        var h = honest.Select(Of).ToList();
        var f = forgers.Select(Of).ToList();
        long file = new[] { "", "-wal" }.Select(x => new FileInfo(Path.Combine(data, DevDatabase.FileName + x))).Where(i => i.Exists).Sum(i => i.Length);
        return (h.Count > 0 ? h.Average() : 0, f.Count > 0 ? f.Max() : 0, file);
    }

    private static SqliteConnection Open(string data)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(data, DevDatabase.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    // What a forger holds that the server could have paid: every resource that does not refill by itself, and its cards.
    private static Dictionary<string, double> Holdings(string data, long accountId)
    {
        using var connection = Open(data);
        var held = new Dictionary<string, double>(StringComparer.Ordinal);
        if (PlayerStore.ReadStored(connection, accountId)?["wallet"] is JsonObject wallet)
            foreach (var (resource, value) in wallet)
                if (!Refilling.Contains(resource) && value is JsonValue v && v.TryGetValue(out double d)) held[resource] = d;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT deck_json FROM deck_state WHERE account_id = $account;";
        command.Parameters.AddWithValue("$account", accountId);
        if (command.ExecuteScalar() is string deck && JsonNode.Parse(deck) is JsonObject d2)
            held["cards"] = DeckCards.All(d2).Count();
        return held;
    }

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>One post of a batch body; null when the server could not be reached or did not answer 200.</summary>
    internal static string? Post(HttpClient http, byte[] body, bool readOnly, CancellationToken cancel)
    {
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            using var response = http.PostAsync(readOnly ? "api/readonlybatch" : "api/batch", content, cancel).GetAwaiter().GetResult();
            string text = response.Content.ReadAsStringAsync(cancel).GetAwaiter().GetResult();
            return response.IsSuccessStatusCode && text.Contains("\"calls\"", StringComparison.Ordinal) ? text : null;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException)
        {
            return null;
        }
    }

    internal static JsonObject Call(string service, string method, int seq, JsonObject args) =>
        new() { ["service"] = service, ["method"] = method, ["seqNum"] = seq, ["clientVersion"] = "1.0.0", ["args"] = args };

    // The data of each call in a framed reply, in order.
    internal static List<JsonObject> Answers(string reply)
    {
        var node = JsonNode.Parse(reply)?["j"] as JsonObject;
        return (node?["calls"] as JsonArray)?.OfType<JsonObject>().Select(r => r["data"] as JsonObject ?? new JsonObject()).ToList() ?? [];
    }

    internal static bool Refused(JsonObject data) =>
        data["errorMessage"] is JsonValue m && m.TryGetValue(out string? text) && text.Length > 0 || data["errorCode"] is not null;

    private sealed class HonestClient(NewDevAccount account)
    {
        public const string Flag = "soak";
        public NewDevAccount Account { get; } = account;
        public long LastAcknowledged, Acknowledged, Resent, Refused;
        public readonly List<double> Latencies = new(8000);
        /// <summary>Of each answer, what it waited beyond the soak's restarts.</summary>
        public readonly List<double> WaitsPast = new(8000);
        private readonly string _session = Convert.ToBase64String(Guid.NewGuid().ToByteArray());

        public void Loop(HttpClient http, ServerSoakRestarts restarts, CancellationToken stop)
        {
            int seq = 0;
            for (int batch = 1; !stop.IsCancellationRequested; batch++)
            {
                var calls = new JsonArray(Call("UserService", "setFlag", ++seq, new JsonObject { ["flagName"] = Flag, ["amount"] = batch }));
                if (batch % 10 == 0) calls.Add(Call("UserService", "setFlag", ++seq, new JsonObject { ["flagName"] = "tens", ["amount"] = batch / 10 }));
                byte[] body = ServerLoadHarness.Gzip(ServerLoadHarness.Frame(Account, _session, batch, calls));
                // The same body again until it is answered, as the device does: its answer is then acknowledged.
                while (true)
                {
                    double from = restarts.Now;
                    string? reply = Post(http, body, readOnly: false, CancellationToken.None);
                    if (reply is not null)
                    {
                        Latencies.Add(restarts.Now - from);
                        WaitsPast.Add(restarts.WaitedPast(from, restarts.Now));
                        Refused += Answers(reply).Count(SoakRefused);
                        LastAcknowledged = batch;
                        Acknowledged++;
                        break;
                    }
                    Resent++;
                    Thread.Sleep(100);
                }
                if (!stop.IsCancellationRequested) Thread.Sleep(HonestPaceMs);
            }
        }

        private static bool SoakRefused(JsonObject data) => ServerSoakHarness.Refused(data);
    }

    private sealed class ForgingClient(NewDevAccount account)
    {
        public NewDevAccount Account { get; } = account;
        public long Calls, Accepted;
        private readonly string _session = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
        private int _batch, _seq;

        private string? Send(HttpClient http, JsonArray calls, CancellationToken cancel) =>
            Post(http, ServerLoadHarness.Gzip(ServerLoadHarness.Frame(Account, _session, ++_batch, calls)), readOnly: false, cancel);

        // A player with a commander standing on the tutorial map's first battle, begun and never fought.
        public void SetUp(HttpClient http)
        {
            var calls = new JsonArray
            {
                Call("UserService", "initUser", _seq++, new JsonObject { ["clientVersion"] = "1.0.0" }),
                Call("UserService", "pickInitialCommander", _seq++, new JsonObject { ["entityId"] = "c1", ["entityTemplateId"] = "e_0001_kethrune_war_h1_1" }),
                Call("MapService", "startMap", _seq++, new JsonObject { ["mapName"] = "e_map_ftue_1", ["currentSquad"] = new JsonArray("c1") }),
                Call("MapService", "markVisitedNodes", _seq++, new JsonObject { ["visitedNodes"] = "[\"1,0\",\"2,0\",\"2,1\",\"2,2\",\"3,2\"]" }),
                Call("MapService", "recordEncounterBegin", _seq++, new JsonObject { ["positionX"] = 3, ["positionY"] = 2, ["encounterId"] = "e", ["isPvpMatch"] = false }),
            };
            string? reply = Send(http, calls, CancellationToken.None);
            if (reply is null || Answers(reply).Any(Refused))
                throw new InvalidOperationException("the forger's set-up was refused: " + reply);
        }

        public long Floods;

        public void Loop(HttpClient http, CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                var calls = Forgeries();
                string? reply = Send(http, calls, CancellationToken.None);
                if (reply is null) { Thread.Sleep(50); continue; }
                Calls += calls.Count;
                Accepted += Answers(reply).Count(a => !Refused(a));
                Flood(http);
            }
        }

        // What fills a disk or holds the writer: tracking, a new session's read answers, password calls, spars and
        // the guild boards, each as fast as the server answers.
        private void Flood(HttpClient http)
        {
            Floods++;
            string made = Guid.NewGuid().ToString("N");
            var events = string.Join(",", Enumerable.Range(0, 100).Select(i => "{\"type\":\"event\",\"event_id\":\"" + made + i.ToString(CultureInfo.InvariantCulture)
                + "\",\"pad\":\"" + new string('p', 3000) + "\"}"));
            try
            {
                using var track = new HttpRequestMessage(HttpMethod.Post, "api/Orrinfell/1/track")
                {
                    Content = new StringContent("{\"events\":[" + events + "],\"user_tag\":\"" + Account.PlatformUserId + "\"}", System.Text.Encoding.UTF8, "application/json"),
                };
                track.Headers.Add("X-Kethrune-Token", Account.Token);
                using var _ = http.Send(track);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { }
            var reads = new JsonArray();
            for (int i = 0; i < 40; i++) reads.Add(Call("SocialService", "getFriendBlobs", i + 1, new JsonObject()));
            string session = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
            Post(http, ServerLoadHarness.Gzip(ServerLoadHarness.Frame(Account, session, 1, reads)), readOnly: true, CancellationToken.None);
            var calls = new JsonArray
            {
                Call("AccountCreationService", "createMapping", _seq++, new JsonObject { ["mappingType"] = "EMAIL", ["mappingId"] = made + "@example.org", ["mappingData"] = "{\"password\":\"hunter22\"}" }),
                Call("AccountCreationService", "verifyCredentials", _seq++, new JsonObject { ["mappingType"] = "EMAIL", ["mappingId"] = "owner@example.org", ["mappingData"] = "{\"password\":\"" + made + "\"}" }),
                Call("BattleService", "startSparringMatch", _seq++, new JsonObject { ["opponentUserId"] = "resident1" }),
                Call("BattleService", "getGuildLeaderBoardScores", _seq++, new JsonObject()),
                Call("BattleService", "getFullGuildLeaderBoardScores", _seq++, new JsonObject()),
            };
            Send(http, calls, CancellationToken.None);
            Calls += calls.Count;
        }

        private JsonArray Forgeries()
        {
            string made = Guid.NewGuid().ToString("N");
            var won = new JsonObject
            {
                ["positionX"] = 3, ["positionY"] = 2, ["playerWon"] = true, ["hpUpdates"] = "{}", ["damageUpdates"] = "{}",
                ["killcounts"] = "{\"c1\":9}", ["capturedEnemyIds"] = new JsonArray(), ["emberDestroyedEnemyIds"] = new JsonArray(),
                ["lootedEnemyIds"] = new JsonArray(), ["xpMod"] = 1, ["battleInputs"] = "[]",
            };
            return
            [
                Call("StoreService", "redeemReceipt", _seq++, new JsonObject { ["receipt"] = "rcpt_" + made }),
                Call("StoreService", "confirmPayment", _seq++, new JsonObject { ["paymentId"] = "pay_" + made }),
                Call("StoreService", "redeemPlatformReceipt", _seq++, new JsonObject { ["store"] = "steam", ["sku"] = "gems_huge", ["transactionId"] = made, ["receipt"] = made }),
                Call("BattleService", "reportPveResults", _seq++, won),
                Call("BattleService", "reportPvpResults", _seq++, new JsonObject { ["opponentUserId"] = "resident1", ["playerWon"] = true, ["battleInputs"] = "[]" }),
                Call("MapService", "completeMap", _seq++, new JsonObject { ["mapName"] = "e_map_m1_d1", ["chestsCollected"] = 9 }),
                Call("HordeService", "endHordeEncounter", _seq++, new JsonObject { ["roundNumber"] = 0, ["eventID"] = "e_mission_skirmish_ruins", ["hpUpdates"] = "{}", ["battleInputs"] = "[]" }),
                Call("GuildService", "reportRaidBattle", _seq++, new JsonObject { ["raidId"] = "e_raid_crypt_lord", ["damageInflicted"] = 5000, ["retry"] = false, ["battleInputs"] = "[]" }),
                Call("AchievementService", "claimAchievement", _seq++, new JsonObject { ["achievementId"] = "e_achievement_collect_coins_5" }),
                Call("SocialService", "enterFriendReferralCode", _seq++, new JsonObject { ["code"] = made[..8].ToUpperInvariant() }),
                Call("SocialService", "inviteFriend", _seq++, new JsonObject { ["friendCode"] = made[..8].ToUpperInvariant() }),
            ];
        }
    }

    /// <summary>The standalone server run as its own process beside the bench, so it can be killed outright.</summary>
    private sealed class StandaloneServer(int port, string data, string content)
    {
        private Process? _process;

        /// <summary>What the server wrote about its token key, over every start.</summary>
        public List<string> KeyLines { get; } = [];

        public void Start()
        {
            string exe = Path.Combine(AppContext.BaseDirectory, "Kethrune.DevServer");
            var start = new ProcessStartInfo(File.Exists(exe) ? exe : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (!File.Exists(exe)) start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kethrune.DevServer.dll"));
            // Local payments on, so the starter offer's ids are sold, or refused, as an operator who allows them sees.
            foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--content-dir", content, "--allow-local-payments" })
                start.ArgumentList.Add(a);
            var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
            var listening = new TaskCompletionSource();
            void Read(string? line)
            {
                if (line is null) return;
                if (line.Contains("listening", StringComparison.Ordinal)) listening.TrySetResult();
                if (line.Contains("key", StringComparison.OrdinalIgnoreCase) && !line.Contains("listening", StringComparison.Ordinal))
                    lock (KeyLines) KeyLines.Add(line);
            }
            process.OutputDataReceived += (_, e) => Read(e.Data);
            process.ErrorDataReceived += (_, e) => Read(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
                throw new InvalidOperationException("the server did not listen within a minute");
            _process = process;
        }

        /// <summary>SIGKILL: no shutdown, nothing flushed but what the database had committed.</summary>
        public void Kill()
        {
            _process!.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }

        public void Stop()
        {
            if (OperatingSystem.IsWindows()) _process!.Kill();
            else _ = SignalTerm(_process!.Id, 15);
            if (!_process!.WaitForExit(30_000)) _process.Kill();
            _process.Dispose();
        }

        [DllImport("libc", EntryPoint = "kill")]
        private static extern int SignalTerm(int pid, int signal);
    }
}
