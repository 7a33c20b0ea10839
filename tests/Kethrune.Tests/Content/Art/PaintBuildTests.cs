using Kethrune.ContentBuild;
using Kethrune.ContentBuild.Art;

namespace Kethrune.Tests.Content.Art;

/// <summary>The content build's painting: its errors name the file and the key, and it repaints only what changed.</summary>
public sealed class PaintBuildTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kethrune-paint-" + Guid.NewGuid().ToString("N"));
    private string Src => Path.Combine(_root, "content");
    private string Out => Path.Combine(_root, "out");

    public PaintBuildTests()
    {
        Directory.CreateDirectory(Src);
        foreach (var f in new[] { "style.json", "icons.source.json", "fonts.source.json" })
            File.Copy(Path.Combine(ShippedArt.RepoRoot, "content", f), Path.Combine(Src, f));
        Write("packages/art/package.source.json", """{ "name": "art", "version": 1 }""");
        Write("packages/other/package.source.json", """{ "name": "other", "version": 1 }""");
        Write("packages/other/other.sprites.json", """{ "name": "other", "sprites": { "dot": { "w": 8, "h": 8, "paint": [ { "shape": "ellipse", "fill": "@gold" } ] } } }""");
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
        if (Directory.Exists(ContentBuilder.PaintCacheFolder(Out))) Directory.Delete(ContentBuilder.PaintCacheFolder(Out), recursive: true);
    }

    private void Write(string rel, string text)
    {
        var path = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private string FailureOf(string sprites)
    {
        Write("packages/art/art.sprites.json", sprites);
        return Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(Src, Out, TextWriter.Null)).Message;
    }

    [Theory]
    [InlineData("""{ "w": 8, "h": 8, "paint": [ { "icon": "no-such-icon-at-all" } ] }""", "sprites.bad.paint[0].icon: no icon 'no-such-icon-at-all'")]
    [InlineData("""{ "w": 8, "h": 8, "paint": [ { "shape": "rect", "fill": "12345" } ] }""", "sprites.bad.paint[0].fill: bad colour '12345'")]
    [InlineData("""{ "w": 8, "h": 8, "paint": [ { "shape": "rect", "stroke": { "color": "@no.such" } } ] }""", "sprites.bad.paint[0].stroke.color: bad colour '@no.such'")]
    [InlineData("""{ "w": 8, "h": 8, "paint": [ { "shape": "rect", "fill": { "linear": ["@gold", "xyz"] } } ] }""", "sprites.bad.paint[0].fill.linear[1]: bad colour 'xyz'")]
    [InlineData("""{ "w": 8, "h": 8, "family": "badge", "with": { "base": "@gold" } }""", "sprites.bad.with: the family 'badge' needs \"icon\"")]
    [InlineData("""{ "w": 8, "h": 8, "placeholder": { "shape": "rect", "color": "FFFFFFFF" } }""", "sprites.bad: no art")]
    [InlineData("""{ "w": 8, "h": 8, "paint": [ { "figure": "dragon:red" } ] }""", "sprites.bad.paint[0].figure: no rig 'dragon'")]
    public void ABadPaintDescriptionFailsWithItsFileAndKey(string sprite, string expected)
    {
        string message = FailureOf("{ \"name\": \"art\", \"sprites\": { \"ok\": { \"w\": 4, \"h\": 4, \"paint\": [ { \"shape\": \"rect\", \"fill\": \"FF0000\" } ] }, \"bad\": " + sprite + " } }");
        Assert.Contains(Path.Combine(Src, "packages", "art", "art.sprites.json") + ": " + expected, message);
    }

    [Fact]
    public void OnlyChangedCollectionsArePaintedAgain()
    {
        Write("packages/art/art.sprites.json", """{ "name": "art", "sprites": { "a": { "w": 16, "h": 16, "paint": [ { "icon": "crossed-swords", "fill": "@gold" } ] } } }""");
        var log = new StringWriter();
        ContentBuilder.Build(Src, Out, log);
        Assert.Contains("painted 2 collection(s), 0 unchanged", log.ToString());

        log = new StringWriter();
        var again = ContentBuilder.Build(Src, Out, log);
        Assert.Equal(0, again.FilesWritten);
        Assert.DoesNotContain("painted", log.ToString());

        Write("packages/art/art.sprites.json", """{ "name": "art", "sprites": { "a": { "w": 16, "h": 16, "paint": [ { "icon": "crossed-swords", "fill": "@affinity.red" } ] } } }""");
        log = new StringWriter();
        ContentBuilder.Build(Src, Out, log);
        Assert.Contains("painted 1 collection(s), 1 unchanged", log.ToString());
    }

    [Fact]
    public void AFigureIsTheRigsSkinAndIsPaintedAgainWhenTheRigChanges()
    {
        string rig = Path.Combine(Src, "rigs", "hero", RigCompiler.SourceFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(rig)!);
        File.Copy(Path.Combine(ShippedArt.RepoRoot, "content", "rigs", "hero", RigCompiler.SourceFileName), rig);
        Assert.Contains("sprites.bad.paint[0].figure: rig 'hero' has no skin 'dancer'",
            FailureOf("""{ "name": "art", "sprites": { "bad": { "w": 8, "h": 8, "paint": [ { "figure": "hero:dancer" } ] } } }"""));

        Write("packages/art/art.sprites.json", """{ "name": "art", "sprites": { "k": { "w": 80, "h": 120, "paint": [ { "figure": "hero:knight", "pose": { "bone_arm_front": 90 } } ] } } }""");
        var log = new StringWriter();
        ContentBuilder.Build(Src, Out, log);
        Assert.Contains("painted 1 collection(s), 1 unchanged", log.ToString());
        log = new StringWriter();
        ContentBuilder.Build(Src, Out, log);
        Assert.DoesNotContain("painted", log.ToString());

        // Only the collection with the figure is painted again.
        File.AppendAllText(rig, "\n");
        log = new StringWriter();
        ContentBuilder.Build(Src, Out, log);
        Assert.Contains("painted 1 collection(s), 1 unchanged", log.ToString());
    }

    [Fact]
    public void TheIconSetIsRefusedWithoutNpmOrWithAnotherHash()
    {
        var pin = IconSet.ReadPin(Src)!;
        string cache = Path.Combine(_root, "cache");
        var noNpm = Assert.Throws<ContentBuildException>(() => IconSet.Open(pin, cache, npm: Path.Combine(_root, "no-npm-here")));
        Assert.Contains("install Node.js with npm", noNpm.Message);

        // A cached copy that is not the pinned one is fetched again and, still not matching, refused.
        var wrong = pin with { Integrity = "sha512-" + Convert.ToBase64String(new byte[64]) };
        Directory.CreateDirectory(cache);
        File.WriteAllText(Path.Combine(cache, "iconify-json-game-icons-1.2.4.tgz"), "tampered");
        var gone = Assert.Throws<ContentBuildException>(() => IconSet.Open(wrong, cache, npm: Path.Combine(_root, "no-npm-here")));
        Assert.Contains("cannot be run", gone.Message);
        Assert.False(File.Exists(Path.Combine(cache, "iconify-json-game-icons-1.2.4.tgz")), "the tampered copy was kept");

        // An npm that hands over other bytes than the pinned ones.
        string fake = Path.Combine(_root, "fake-npm");
        File.WriteAllText(fake, "#!/bin/sh\necho other > \"$4/iconify-json-game-icons-1.2.4.tgz\"\n");
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var mismatch = Assert.Throws<ContentBuildException>(() => IconSet.Open(pin, cache, npm: fake));
        Assert.Contains("not the pinned " + pin.Integrity, mismatch.Message);
        Assert.Contains(IconSet.SourceFileName, mismatch.Message);
    }

    [Fact]
    public void ThePinnedIconSetOpensWithItsIcons()
    {
        var set = IconSet.Open(IconSet.ReadPin(Src)!, IconSet.DefaultCacheFolder());
        Assert.True(set.Count > 4000, $"{set.Count} icons");
        Assert.False(set.Outline("crossed-swords")!.Bounds.IsEmpty);
        Assert.Null(set.Outline("no-such-icon-at-all"));
    }
}
