using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kethrune.ContentBuild.Sound;

namespace Kethrune.Bench;

/// <summary>
/// The content build's sound step over the repository's own sound sources (content/packages/*/*.sounds.json):
/// rendering every clip from scratch, and the usual build where the rendered clips come from the cache. The size of
/// the audio it adds to the packages is printed once ("// audio: ..."). Budgets: a cold render under 15 s on the
/// shared 8-core machine, a cached step under 0.5 s, and under 4 MB of audio (music under 1 MB a minute).
/// </summary>
[MemoryDiagnoser]
[MonitoringJob(iterationCount: 3)]
public class SoundBuildBenchmark
{
    private readonly List<(string File, string Rel, byte[] Bytes)> _sources = new();
    private string _dir = "";
    private string _warm = "";
    private int _cold;

    [GlobalSetup]
    public void Setup()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Kethrune.sln"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("the repository is not above the benchmark");
        foreach (var file in Directory.GetFiles(Path.Combine(root.FullName, "content", "packages"), "*" + SoundSources.SourceSuffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            _sources.Add((file, Path.GetFileName(file), File.ReadAllBytes(file)));
        _dir = Directory.CreateTempSubdirectory("kethrune-bench-sound-").FullName;
        _warm = Path.Combine(_dir, "warm");
        var sounds = Step(_warm);
        Console.WriteLine($"// audio: {sounds.Rendered} clips, {sounds.AudioBytes / 1024.0 / 1024.0:0.00} MB from {_sources.Count} source files");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private SoundSources Step(string cache)
    {
        var sounds = new SoundSources(cache);
        var errors = new List<string>();
        foreach (var (file, rel, bytes) in _sources)
            if (sounds.Build(file, rel, bytes, errors) == null) throw new InvalidOperationException(string.Join("\n", errors));
        return sounds;
    }

    [Benchmark]
    public long RenderEverySound() => Step(Path.Combine(_dir, "cold-" + _cold++)).AudioBytes;

    [Benchmark(Baseline = true)]
    public long CachedSoundStep() => Step(_warm).AudioBytes;
}
