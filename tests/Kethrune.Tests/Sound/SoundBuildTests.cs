/*
 * Runs the whole content build on a tiny source tree in a temporary folder and reads back the
 * package it writes. The constructor lays down the manifest and one package, each test adds a
 * sound description, and ContentBuilder.Build turns Src into Out. The first test builds three
 * times over the same folders, so its counts depend on what the earlier builds left in the cache.
 * The second feeds in broken descriptions and checks the message of the exception.
 */
using System.Text.Json;
using Kethrune.ContentBuild;
using Kethrune.ContentBuild.Sound;
using Kethrune.Engine;

namespace Kethrune.Tests.Sound;

/// <summary>The content build's sound step: descriptions become QOA clips and an index, cached by description, and bad descriptions stop the build with their place named.</summary>
public sealed class SoundBuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and starts with an
    /// empty cache.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kethrune-soundbuild-" + Guid.NewGuid().ToString("N"));
    private string Src => Path.Combine(_root, "content");
    private string Out => Path.Combine(_root, "out");

    /// <summary>
    /// "blip_high" takes its shape from the preset and overrides the frequency. The notes of "tune"
    /// last 1 + 1 + 2 = 4 beats, which fills the score.
    /// </summary>
    private const string Sounds = """
        {
          "presets": { "blip": { "wave": "square", "freq": 880, "sustain": 0.02, "decay": 0.05 } },
          "sounds": {
            "blip_high": { "like": "blip", "freq": 1760, "volume": 0.5 },
            "tune": { "volume": 0.6, "score": { "bpm": 120, "beats": 4, "loop": true, "parts": [
              { "instrument": "pluck", "notes": "C4:1 E4:1 G4+C5:2" } ] } }
          }
        }
        """;

    public SoundBuildTests()
    {
        Write("manifest.source.json", """{ "version": 1 }""");
        Write("packages/noise/package.source.json", """{ "name": "noise", "version": 1 }""");
    }

    public void Dispose()
    {
        foreach (var dir in new[] { _root })
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private void Write(string rel, string text)
    {
        var path = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Opens the package from disk on each call, so a call after a rebuild sees the new bytes. The
    /// file name joins the package's name and version from the constructor.
    /// </summary>
    private AssetPackage Built() => AssetPackage.OpenFile(Path.Combine(Out, "packages", "noise-1.pkg"))!;

    [Fact]
    public void DescriptionsBecomeClipsWithAnIndexAndOnlyAChangedOneIsRenderedAgain()
    {
        Write("packages/noise/clips.sounds.json", Sounds);
        var first = ContentBuilder.Build(Src, Out, TextWriter.Null);
        // Two, not three: a preset is no clip by itself.
        Assert.Equal(2, first.SoundsRendered);
        var package = Built();
        Assert.Equal(PackageEntryKind.Sound, package.Find("blip_high.qoa")!.Kind);
        // The description stays out of the package; its index goes in instead, as
        // clips.clips.json.
        Assert.Null(package.Find("clips.sounds.json"));
        using (var index = JsonDocument.Parse(package.GetBytes("clips.clips.json")!))
        {
            Assert.Equal(0.5, index.RootElement.GetProperty("blip_high").GetProperty("volume").GetDouble());
            Assert.False(index.RootElement.GetProperty("blip_high").GetProperty("loop").GetBoolean());
            Assert.True(index.RootElement.GetProperty("tune").GetProperty("loop").GetBoolean());
        }
        // The loop is exactly its four beats long.
        var tune = Qoa.Decode(package.GetBytes("tune.qoa"))!.Value;
        // Four beats at 120 a minute last 4 * 60 / 120 = 2 seconds. A ringing tail that lengthened
        // the clip would put the loop out of time.
        Assert.Equal(2 * tune.SampleRate, tune.Samples.Length);
        var before = package.GetBytes("tune.qoa");

        var again = ContentBuilder.Build(Src, Out, TextWriter.Null);
        Assert.Equal((0, 2), (again.SoundsRendered, again.SoundsCached));

        // Only the text of "blip_high" changes, so "tune" must come from the cache with the same
        // bytes as before.
        Write("packages/noise/clips.sounds.json", Sounds.Replace("\"freq\": 1760", "\"freq\": 1500"));
        var changed = ContentBuilder.Build(Src, Out, TextWriter.Null);
        Assert.Equal((1, 1), (changed.SoundsRendered, changed.SoundsCached));
        Assert.Equal(before, Built().GetBytes("tune.qoa"));
        Assert.True(changed.AudioBytes > 0);
        // The clip of the old description is no longer kept.
        Assert.Equal(2, Directory.GetFiles(SoundSources.CacheFolderFor(Out)).Length);
    }

    /// <summary>
    /// Each row pairs one faulty source with a piece of the message it must cause. The match is by
    /// substring, so the wording around that piece may change but the piece itself may not.
    /// </summary>
    [Theory]
    [InlineData("""{ "sounds": { "a": { "wave": "hum" } } }""", "\"wave\" must be one of")]
    [InlineData("""{ "sounds": { "a": { "frq": 3 } } }""", "unknown parameter \"frq\"")]
    [InlineData("""{ "sounds": { "a": { "freq": "high" } } }""", "\"freq\" must be a number")]
    [InlineData("""{ "sounds": { "a": { "like": "nothing" } } }""", "unknown preset 'nothing'")]
    [InlineData("""{ "sounds": { "a": { "sustain": 60 } } }""", "at most 30 s")]
    [InlineData("""{ "sounds": { "a/b": { } } }""", "cannot be a clip name")]
    [InlineData("""{ "sounds": { "a": { "score": { "beats": 4, "parts": [ { "instrument": "kazoo", "notes": "C4" } ] } } } }""", "\"instrument\" must be one of")]
    [InlineData("""{ "sounds": { "a": { "score": { "beats": 4, "parts": [ { "instrument": "bass", "notes": "C4 H2:1" } ] } } } }""", "cannot read the note \"H2:1\"")]
    [InlineData("""{ "sounds": { "a": { "score": { "bpm": 1000, "beats": 4, "parts": [] } } } }""", "\"bpm\" must be between")]
    [InlineData("""{ "sounds": { "a": { "score": { "parts": [] } } } }""", "\"beats\"")]
    [InlineData("""{ "clips": {} }""", "needs an object \"sounds\"")]
    [InlineData("""{ "sounds": """, "not valid JSON")]
    public void ABadDescriptionStopsTheBuildNamingItsFileAndFault(string source, string fault)
    {
        Write("packages/noise/bad.sounds.json", source);
        var ex = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(Src, Out, TextWriter.Null));
        Assert.Contains("bad.sounds.json", ex.Message);
        Assert.Contains(fault, ex.Message);
    }
}
