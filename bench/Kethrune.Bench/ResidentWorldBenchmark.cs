using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Kethrune.DevServer.Arena;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Residents;
using Kethrune.DevServer.Shared;

namespace Kethrune.Bench;

/// <summary>
/// The local server's resident world built into a fresh database from the sample content: the default few hundred,
/// and ten thousand. Budget: ten thousand in a few seconds, the memory allocated growing with the residents (each is
/// written as it is made) and nothing of them kept.
/// </summary>
[MemoryDiagnoser]
public class ResidentWorldBenchmark
{
    [Params(300, 10_000)]
    public int Residents;

    private string _content = "";
    private string _dir = "";
    private DevServerHost? _server;
    private ResidentContent _plan = null!;

    [GlobalSetup]
    public void Setup()
    {
        _content = Path.Combine(AppContext.BaseDirectory, "content");
        _plan = ResidentContent.Load(_content, NullLogger.Instance) ?? throw new InvalidOperationException("no " + ResidentContent.FileName + "; build the content first");
    }

    [IterationSetup]
    public void FreshDatabase()
    {
        _dir = Directory.CreateTempSubdirectory("kethrune-bench-residents-").FullName;
        _server = DevServerHost.Start(new DevServerOptions { Port = 0, DataDir = _dir, ContentDir = _content, Residents = false });
    }

    [Benchmark]
    public int Build() => ResidentWorld.Build(_server!.Database, new PlayerStore(_server.Content), ArenaTitles.Lowest, _plan, DateTimeOffset.UtcNow, Residents);

    [IterationCleanup]
    public void Cleanup()
    {
        _server?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
