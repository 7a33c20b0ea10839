using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using System.Diagnostics;
using Kethrune.ContentBuild.Art;
using Kethrune.ContentBuild.Sound;

namespace Kethrune.Bench;

/// <summary>
/// The content build's sound step over the repository's own sound sources (content/packages/*/*.sounds.json), the
/// scores played through the pinned SoundFont (content/soundfont.source.json) as the build plays them: rendering
/// every clip from scratch (the bank read from its kept SoundFont 2 and parsed anew each time), and the usual build
/// where the rendered clips come from the cache (the pin checked, no SoundFont read). Printed once: the first
/// decoding of the SF3 into SoundFont 2 ("// decode: ...") and the size of the audio it adds to the packages
/// ("// audio: ..."). Budgets: a clean render under 15 s on the shared 8-core machine, a cached step under 0.5 s, and
/// under 4 MB of audio (music under 1 MB a minute).
/// </summary>
[MemoryDiagnoser]
[MonitoringJob(iterationCount: 3)]
public class SoundBuildBenchmark
{
    private readonly List<(string File, string Rel, byte[] Bytes)> _sources = new();
    private string _dir = "";
    private string _warm = "";
    private string _content = "";
    private int _cold;

    [GlobalSetup]
    public void Setup()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Kethrune.sln"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("the repository is not above the benchmark");
        _content = Path.Combine(root.FullName, "content");
        foreach (var file in Directory.GetFiles(Path.Combine(_content, "packages"), "*" + SoundSources.SourceSuffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            _sources.Add((file, Path.GetFileName(file), File.ReadAllBytes(file)));
        _dir = Directory.CreateTempSubdirectory("kethrune-bench-sound-").FullName;
        // The first decoding of the SF3, into a cache of its own so the kept copy of the build is not touched.
        var npm = NpmPackage.DefaultCacheFolder();
        var bank = ScoreBank.Load(_content, npm, Console.Out) ?? throw new InvalidOperationException("the SoundFont is not in the cache; build the content first");
        string tarball = Path.Combine(npm, bank.Pin.FileName);
        var sf3 = NpmPackage.Read(tarball, ["package/" + bank.File])["package/" + bank.File];
        var watch = Stopwatch.StartNew();
        var sf2 = Sf3Decoder.ToSf2(sf3);
        Console.WriteLine($"// decode: {sf3.Length / 1048576.0:0.0} MB SF3 into {sf2.Length / 1048576.0:0.0} MB SoundFont 2 in {watch.Elapsed.TotalSeconds:0.00} s");
        _warm = Path.Combine(_dir, "warm");
        var sounds = Step(_warm);
        Console.WriteLine($"// audio: {sounds.Rendered} clips, {sounds.AudioBytes / 1024.0 / 1024.0:0.00} MB from {_sources.Count} source files, music by {sounds.MusicRenderer[..30]}...");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private SoundSources Step(string cache)
    {
        var sounds = new SoundSources(cache, ScoreBank.Load(_content, NpmPackage.DefaultCacheFolder(), TextWriter.Null));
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
