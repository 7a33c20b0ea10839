using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Kethrune.DevServer;

namespace Kethrune.Bench;

/// <summary>
/// The local server under load, on loopback: concurrent batch writers (throughput and latency percentiles),
/// a burst of parallel package downloads like the start-up prefetch, and the headless start-up repeated in one
/// process. Percentiles are what matter here, so this runs outside BenchmarkDotNet:
/// <c>dotnet run -c Release --project bench/Kethrune.Bench -- server-load [writers] [batches] [startups]</c>.
/// </summary>
public static class ServerLoadHarness
{
    public const string Command = "server-load";

    public static void Run(string[] args)
    {
        int writers = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        int batches = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200;
        int startups = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5;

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
                Writers(server, http, 1, batches);
                Writers(server, http, writers, batches);
                Prefetch(server, http, 15, 5);
            }
            Startups(startups);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Writers(DevServerHost server, HttpClient http, int writers, int batches)
    {
        var accounts = Enumerable.Range(0, writers).Select(i => server.Accounts.Create("load" + i.ToString(CultureInfo.InvariantCulture))).ToList();
        var latencies = new double[writers * batches];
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
            }
        });
        total.Stop();
        Array.Sort(latencies);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"writers={writers} batches={batches} total={total.Elapsed.TotalSeconds:F2}s throughput={latencies.Length / total.Elapsed.TotalSeconds:F0}/s " +
            $"p50={Percentile(latencies, 0.50):F1}ms p90={Percentile(latencies, 0.90):F1}ms p99={Percentile(latencies, 0.99):F1}ms max={latencies[^1]:F1}ms failures={failures}"));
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
        return new JsonObject
        {
            ["batch"] = new JsonObject { ["calls"] = array },
            ["manifestVersion"] = "4.45.183",
            ["sessionId"] = session,
            ["userid"] = account.PlatformUserId,
            ["authHash"] = account.Token,
            ["batchId"] = batchId,
            ["appVersion"] = "1.0.0",
        }.ToJsonString();
    }

    private static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
