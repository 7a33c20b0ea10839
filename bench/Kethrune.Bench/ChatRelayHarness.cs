/*
 * Load-tests a chat server started in this process, using a shared HttpClient for all the
 * simulated clients. Run starts the server on a temporary data directory and calls RunOnce twice,
 * first small and unreported, then at the requested size. In RunOnce each client opens a session,
 * starts its Poll loop, registers and joins the room, and only then do the senders start. Senders
 * and poll loops meet in two concurrent collections: send times by line id, and the latencies
 * worked out from them. Each client's Received counter tells the main thread when the deliveries
 * are complete.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Social;

namespace Kethrune.Bench;

/// <summary>
/// The local chat server relaying over loopback: N polling clients (Engine.IO 4 long-polling, as the game speaks
/// it) register with their tokens, join the world room and each send M lines as fast as the server takes them;
/// every client receives every line. Reports lines relayed a second, deliveries a second and the latency from a
/// line's POST to each client's receipt. Percentiles matter here, so this runs outside BenchmarkDotNet:
/// <c>dotnet run -c Release --project bench/Kethrune.Bench -- chat-relay [clients] [messages]</c>.
/// </summary>
public static class ChatRelayHarness
{
    public const string Command = "chat-relay";
    private const char Separator = '\u001e';

    public static void Run(string[] args)
    {
        // The command word itself is args[0], so the client count and the lines per client are at
        // positions 1 and 2. Text that is not a number throws.
        int clients = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        int messages = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100;
        string dir = Directory.CreateTempSubdirectory("kethrune-bench-chat-").FullName;
        try
        {
            // The relay's own speed: the per-sender pace a player is held to is lifted.
            using var server = DevServerHost.Start(new DevServerOptions { Port = 0, DataDir = Path.Combine(dir, "server"), ChatBurstLines = 1_000_000, ChatLinesPerSecond = 1_000_000 });
            // A client can need two connections at once, one for its open poll and one for a post.
            // The limit of 512 therefore covers 256 clients; beyond that, requests would queue in
            // the HttpClient and add to the latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(60) };
            // Warms the server and the client code with 2 clients and 10 lines each, so start-up
            // costs stay out of the reported run.
            RunOnce(server, http, 2, 10, report: false);
            RunOnce(server, http, clients, messages, report: true);
        }
        finally
        {
            // The server and HttpClient are disposed on leaving the try block, before this delete.
            // An IOException only leaves the temporary directory behind; it does not fail the run.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private sealed class Client(HttpClient http, string sid)
    {
        public string Sid { get; } = sid;
        /// <summary>
        /// A field and not a property, since Interlocked and Volatile need a reference to it: the
        /// poll loop increments it while the main thread reads it.
        /// </summary>
        public int Received;
        /// <summary>
        /// Continuations run asynchronously so that completing the task does not run a waiter's
        /// code inside the poll loop.
        /// </summary>
        public readonly TaskCompletionSource History = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Registered = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Post(string body) => http.PostAsync(Url(Sid), new StringContent(body, Encoding.UTF8, "text/plain"));

        /// <summary>
        /// A null sid asks the server for a new session; otherwise the request belongs to the
        /// session named. The tick count varies the address so that a poll is not answered from a
        /// cache.
        /// </summary>
        public static string Url(string? sid) =>
            "socket.io/?EIO=4&transport=polling&t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) + (sid == null ? "" : "&sid=" + Uri.EscapeDataString(sid));
    }

    private static void RunOnce(DevServerHost server, HttpClient http, int clientCount, int messages, bool report)
    {
        // The random suffix keeps names apart between the two runs, which share one server and
        // both count from chatter0.
        var accounts = Enumerable.Range(0, clientCount).Select(i => server.Accounts.Create("chatter" + i.ToString(CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..6])).ToList();
        var latencies = new ConcurrentBag<double>();
        var sentAt = new ConcurrentDictionary<string, long>();
        using var stop = new CancellationTokenSource();
        var clients = new List<Client>();
        var polls = new List<Task>();
        foreach (var account in accounts)
        {
            string open = http.GetStringAsync(Client.Url(null)).GetAwaiter().GetResult();
            // The first character is the Engine.IO packet type; the JSON holding the session id
            // follows it.
            string sid = JsonNode.Parse(open[1..])!["sid"]!.GetValue<string>();
            var client = new Client(http, sid);
            clients.Add(client);
            // Polling starts before registration because the server's answer comes back through a
            // poll.
            polls.Add(Task.Run(() => Poll(http, client, sentAt, latencies, stop.Token)));
            // Two packets in one post: 40 connects to the default Socket.IO namespace, and the
            // register event follows after the separator.
            client.Post("40" + Separator + Event("register", new JsonObject { ["user"] = account.PlatformUserId, ["token"] = account.Token })).GetAwaiter().GetResult();
        }
        Task.WaitAll(clients.Select(c => c.Registered.Task).ToArray(), TimeSpan.FromSeconds(30));
        foreach (var c in clients) c.Post(Event("join", new JsonObject { ["room"] = ChatServer.GlobalRoomId })).GetAwaiter().GetResult();
        // The history event shows that a client has joined, so the wait comes before any line is
        // sent; a client joining later would miss lines that the expected total counts.
        Task.WaitAll(clients.Select(c => c.History.Task).ToArray(), TimeSpan.FromSeconds(30));

        // Each line goes to each client, its sender included: 20 clients with 100 lines each make
        // 20 * 100 * 20 = 40,000 deliveries.
        int expected = clientCount * messages * clientCount;
        var watch = Stopwatch.StartNew();
        var senders = clients.Select((client, index) => Task.Run(async () =>
        {
            for (int m = 0; m < messages; m++)
            {
                string id = index.ToString(CultureInfo.InvariantCulture) + "-" + m.ToString(CultureInfo.InvariantCulture);
                // Stamped before the post, so the latency includes the upload and the entry exists
                // before any poll can return the line.
                sentAt[id] = Stopwatch.GetTimestamp();
                // Awaiting each post means a client has one line on its way to the server at a
                // time, while the clients send in parallel.
                await client.Post(Event("message", new JsonObject
                {
                    ["msTime"] = "0",
                    ["room"] = ChatServer.GlobalRoomId,
                    ["message"] = Line(accounts[index].PlatformUserId, id),
                }));
            }
        })).ToArray();
        Task.WaitAll(senders);
        double sentSeconds = watch.Elapsed.TotalSeconds;
        // Gives deliveries 60 seconds after the last send. If some never arrive, the wait still
        // ends and the report shows fewer received than expected.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (clients.Sum(c => Volatile.Read(ref c.Received)) < expected && DateTime.UtcNow < deadline) Thread.Sleep(5);
        double allSeconds = watch.Elapsed.TotalSeconds;
        stop.Cancel();
        int received = clients.Sum(c => Volatile.Read(ref c.Received));
        var sorted = latencies.Order().ToArray();
        if (!report) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"chat relay: {clientCount} clients x {messages} lines: {clientCount * messages / allSeconds:F0} lines/s relayed, {received / allSeconds:F0} deliveries/s " +
            $"({received}/{expected} delivered, sends done in {sentSeconds:F2}s, all in {allSeconds:F2}s); " +
            $"latency p50={Percentile(sorted, 0.50):F1}ms p90={Percentile(sorted, 0.90):F1}ms p99={Percentile(sorted, 0.99):F1}ms max={(sorted.Length == 0 ? 0 : sorted[^1]):F1}ms; refused={server.Chat.Refused}"));
    }

    private static string Event(string name, JsonObject data) => "42" + new JsonArray { name, data }.ToJsonString();

    /// <summary>
    /// The payload is base64 over UTF-8 JSON. The line's id travels as its raw text, which is how
    /// Poll finds the send time again.
    /// </summary>
    private static string Line(string sender, string id) => Convert.ToBase64String(Encoding.UTF8.GetBytes(new JsonObject
    {
        ["senderUserId"] = sender,
        ["senderScreenName"] = null,
        ["messageType"] = "BASIC",
        ["messageArgs"] = new JsonObject { ["raw"] = id },
        ["sentOn"] = 0,
    }.ToJsonString()));

    private static async Task Poll(HttpClient http, Client client, ConcurrentDictionary<string, long> sentAt, ConcurrentBag<double> latencies, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            string body;
            try { body = await http.GetStringAsync(Client.Url(client.Sid), stop); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            // Taken once per response, so lines that arrive together share a receipt time and the
            // decoding below is not counted as latency.
            long now = Stopwatch.GetTimestamp();
            foreach (var packet in body.Split(Separator))
            {
                // Answers the Engine.IO ping (2) with a pong (3) to keep the session alive; a
                // close packet (1) ends the loop.
                if (packet == "2") await client.Post("3");
                else if (packet == "1") return;
                if (!packet.StartsWith("42", StringComparison.Ordinal)) continue;
                var args = JsonNode.Parse(packet[2..]) as JsonArray;
                string name = args?[0]?.GetValue<string>() ?? "";
                if (name == "register_success") client.Registered.TrySetResult();
                else if (name == "chat_history") client.History.TrySetResult();
                else if (name == "message")
                {
                    string line = Encoding.UTF8.GetString(Convert.FromBase64String(args![1]!["message"]!.GetValue<string>()));
                    string id = JsonNode.Parse(line)!["messageArgs"]!["raw"]!.GetValue<string>();
                    // The latency is stored before the counter goes up, so once the main thread
                    // sees the full count, the samples are in the bag too.
                    if (sentAt.TryGetValue(id, out long at)) latencies.Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
                    Interlocked.Increment(ref client.Received);
                }
            }
        }
    }

    /// <summary>
    /// Nearest-rank percentile over an ascending array: with 5 samples and p = 0.5, the ceiling of
    /// 2.5 is 3, giving index 2, the middle one. The clamp keeps p = 0 at the first element.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
