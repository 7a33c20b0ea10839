/*
 * Runs ContentBuilder on a small content folder and reads back its error messages, its log and the
 * pixels of the atlas it packs. The constructor sets up two packages: "art", whose sprites each
 * test writes, and "other", which stays the same and so shows what a rebuild leaves alone. Builds
 * within one test share the output folder and its paint cache, so their order matters to the
 * counts in the log. The last two tests skip the builder and open the pinned icon set directly.
 */
using Kethrune.ContentBuild;
using Kethrune.ContentBuild.Art;
using Kethrune.Engine;
using SkiaSharp;

namespace Kethrune.Tests.Content.Art;

/// <summary>The content build's painting: its errors name the file and the key, and it repaints only what changed.</summary>
[LongScenario]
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
        // The paint cache is found from the output path and deleted separately, so no painted
        // result is left behind for a later run.
        if (Directory.Exists(ContentBuilder.PaintCacheFolder(Out))) Directory.Delete(ContentBuilder.PaintCacheFolder(Out), recursive: true);
    }

    /// <summary>
    /// Replaces the file if it exists, which is how a test edits a collection between two builds.
    /// </summary>
    private void Write(string rel, string text)
    {
        var path = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Expects the build to fail: a description that builds fails the test here, before any message
    /// is compared.
    /// </summary>
    private string FailureOf(string sprites)
    {
        Write("packages/art/art.sprites.json", sprites);
        return Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(Src, Out, TextWriter.Null)).Message;
    }

    /// <summary>
    /// Each case gives the value of the sprite "bad", and the expected text starts with the key
    /// path down to the faulty entry, list index included. The cut cases cover 8 pixels that do not
    /// divide by 3, one name for two pieces, and a piece named like the neighbouring sprite "ok".
    /// </summary>
    [Theory]
    [InlineData("""{ "w": 8, "h": 8, "paint": [ { "icon": "no-such-icon-at-all" } ] }""", "sprites.bad.paint[0].icon: no icon 'no-such-icon-at-all'")]
    [InlineData("""{ "w": 8, "h": 8, "paint": [ { "shape": "rect", "fill": "12345" } ] }""", "sprites.bad.paint[0].fill: bad colour '12345'")]
    [InlineData("""{ "w": 8, "h": 8, "paint": [ { "shape": "rect", "stroke": { "color": "@no.such" } } ] }""", "sprites.bad.paint[0].stroke.color: bad colour '@no.such'")]
    [InlineData("""{ "w": 8, "h": 8, "paint": [ { "shape": "rect", "fill": { "linear": ["@gold", "xyz"] } } ] }""", "sprites.bad.paint[0].fill.linear[1]: bad colour 'xyz'")]
    [InlineData("""{ "w": 8, "h": 8, "family": "badge", "with": { "base": "@gold" } }""", "sprites.bad.with: the family 'badge' needs \"icon\"")]
    [InlineData("""{ "w": 8, "h": 8, "placeholder": { "shape": "rect", "color": "FFFFFFFF" } }""", "sprites.bad: no art")]
    [InlineData("""{ "w": 8, "h": 8, "paint": [ { "figure": "dragon:red" } ] }""", "sprites.bad.paint[0].figure: no rig 'dragon'")]
    [InlineData("""{ "w": 60, "h": 20, "paint": [ { "text": "Kethrune", "font": "display", "size": 40 } ] }""", "sprites.bad.paint[0].text: 'Kethrune' in 'display' at size 40 is")]
    [InlineData("""{ "w": 8, "h": 8, "cut": { "columns": 3, "rows": 1, "names": ["a", "b", "c"] }, "paint": [ { "shape": "rect", "fill": "FF0000" } ] }""", "sprites.bad.cut: 8 × 8 does not divide into 3 × 1 pieces of whole pixels")]
    [InlineData("""{ "w": 8, "h": 8, "cut": { "columns": 2, "rows": 1, "names": ["a"] }, "paint": [ { "shape": "rect", "fill": "FF0000" } ] }""", "sprites.bad.cut.names: 2 different names, row by row from the top")]
    [InlineData("""{ "w": 8, "h": 8, "cut": { "columns": 2, "rows": 1, "names": ["a", "ok"] }, "paint": [ { "shape": "rect", "fill": "FF0000" } ] }""", "sprites.bad.cut.names: 'ok' is already a sprite of the collection")]
    public void ABadPaintDescriptionFailsWithItsFileAndKey(string sprite, string expected)
    {
        // The sound sprite "ok" stands beside the bad one, so the error has to point at the right
        // sprite, and the last cut case has a name to collide with.
        string message = FailureOf("{ \"name\": \"art\", \"sprites\": { \"ok\": { \"w\": 4, \"h\": 4, \"paint\": [ { \"shape\": \"rect\", \"fill\": \"FF0000\" } ] }, \"bad\": " + sprite + " } }");
        Assert.Contains(Path.Combine(Src, "packages", "art", "art.sprites.json") + ": " + expected, message);
    }

    [Fact]
    public void RegionsAreRingedWithTheirEdgePixelsAndACutPictureWithItsNeighboursPixels()
    {
        // A picture that changes across its width, cut into a left and a right piece, beside a plain square.
        Write("packages/art/art.sprites.json", """
            { "name": "art", "sprites": {
              "square": { "w": 6, "h": 6, "paint": [ { "shape": "rect", "fill": "3366CC" } ] },
              "strip": { "w": 16, "h": 4, "cut": { "columns": 2, "rows": 1, "names": ["left", "right"] },
                         "paint": [ { "shape": "rect", "fill": { "linear": ["FF0000", "0000FF"], "angle": 90 } } ] } } }
            """);
        ContentBuilder.Build(Src, Out, TextWriter.Null);
        // The file name is the package's name and version from its package.source.json, here "art"
        // and 1.
        var package = AssetPackage.OpenFile(Path.Combine(Out, "packages", "art-1.pkg"))!;
        var regions = ShippedArt.Regions(package);
        // A cut sprite is replaced by its pieces: the 16 by 4 strip gives "left" and "right" of 8
        // by 4 and no region of its own.
        Assert.False(regions.ContainsKey("strip"));
        Assert.Equal((8, 4), (regions["left"].W, regions["left"].H));
        Assert.Equal((8, 4), (regions["right"].W, regions["right"].H));
        using var atlas = SKBitmap.Decode(package.GetBytes("art.1x.png"));
        // Coordinates count from the region's corner, so -1 and the width or height itself land in
        // the ring around it.
        SKColor At(string sprite, int x, int y) => atlas.GetPixel(regions[sprite].X + x, regions[sprite].Y + y);

        var (_, _, w, h) = regions["square"];
        // Pairs a ring pixel with the edge pixel it must repeat: left, right, top, bottom and two
        // opposite corners. With a side of 6, the ring pixel (6, 3) repeats (5, 3).
        foreach (var (x, y, ex, ey) in new[] { (-1, 2, 0, 2), (w, 3, w - 1, 3), (2, -1, 2, 0), (3, h, 3, h - 1), (-1, -1, 0, 0), (w, h, w - 1, h - 1) })
            Assert.Equal(At("square", ex, ey), At("square", x, y));
        // Each piece's ring holds the pixels the picture has beyond its edge, so the pieces join as the picture does.
        for (int y = 0; y < 4; y++)
        {
            // Column 8 of the strip is column 0 of "right", and column 7 is the last of "left", so
            // each piece must carry the other's nearest column in its ring.
            Assert.Equal(At("right", 0, y), At("left", 8, y));
            Assert.Equal(At("left", 7, y), At("right", -1, y));
            // The ends must differ, or a strip of one colour would pass the two checks above
            // without proving anything.
            Assert.NotEqual(At("left", 0, y), At("right", 7, y));
        }
        // Drawn scaled, the square's filtering reaches its ring only, which is as opaque as the square.
        var rgba = atlas.Copy(SKColorType.Rgba8888);
        var opaque = OpaquePixels.FromRgba(rgba.GetPixelSpan(), rgba.Width, rgba.Height);
        var s = regions["square"];
        // The region is given as fractions of the atlas. Margin 1 passes and margin 2 does not,
        // which pins the opaque ring at one pixel thick.
        Assert.True(opaque.IsOpaque((float)s.X / atlas.Width, (float)s.Y / atlas.Height, (float)(s.X + w) / atlas.Width, (float)(s.Y + h) / atlas.Height, margin: 1));
        Assert.False(opaque.IsOpaque((float)s.X / atlas.Width, (float)s.Y / atlas.Height, (float)(s.X + w) / atlas.Width, (float)(s.Y + h) / atlas.Height, margin: 2));
    }

    [Fact]
    public void OnlyChangedCollectionsArePaintedAgain()
    {
        Write("packages/art/art.sprites.json", """{ "name": "art", "sprites": { "a": { "w": 16, "h": 16, "paint": [ { "icon": "crossed-swords", "fill": "@gold" } ] } } }""");
        var log = new StringWriter();
        ContentBuilder.Build(Src, Out, log);
        // Both "art" and "other" are new to this output folder, so both are painted.
        Assert.Contains("painted 2 collection(s), 0 unchanged", log.ToString());

        log = new StringWriter();
        var again = ContentBuilder.Build(Src, Out, log);
        // With no change, no file is written and the log has no line about painting at all, not
        // even one with a zero count.
        Assert.Equal(0, again.FilesWritten);
        Assert.DoesNotContain("painted", log.ToString());

        // Only the fill differs from the first version, which must be enough to repaint "art"
        // while "other" is kept.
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
        // The text before the colon names the rig and the text after it the skin; the rig exists
        // here, so the error is about the skin.
        Assert.Contains("sprites.bad.paint[0].figure: rig 'hero' has no skin 'dancer'",
            FailureOf("""{ "name": "art", "sprites": { "bad": { "w": 8, "h": 8, "paint": [ { "figure": "hero:dancer" } ] } } }"""));

        Write("packages/art/art.sprites.json", """{ "name": "art", "sprites": { "k": { "w": 80, "h": 120, "paint": [ { "figure": "hero:knight", "pose": { "bone_arm_front": 90 } } ] } } }""");
        var log = new StringWriter();
        ContentBuilder.Build(Src, Out, log);
        // The unchanged collection is "other", painted during the build that failed just above.
        // Its result is kept although that build failed, so without that step the count would be 2
        // painted.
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
        // The pin is the real one but the cache folder does not exist yet, so the set has to be
        // fetched and the missing npm is what fails.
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
        // Writes a file under the expected name into the folder given as fourth argument, so only
        // the hash can tell it from the real package.
        File.WriteAllText(fake, "#!/bin/sh\necho other > \"$4/iconify-json-game-icons-1.2.4.tgz\"\n");
        // A shell script cannot be run as a program on Windows, so the rest is left out there.
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Back to the real pin: the stale copy is gone by now, so the bytes come from the script
        // and the error must name both the pinned hash and the file that holds it.
        var mismatch = Assert.Throws<ContentBuildException>(() => IconSet.Open(pin, cache, npm: fake));
        Assert.Contains("not the pinned " + pin.Integrity, mismatch.Message);
        Assert.Contains(IconSet.SourceFileName, mismatch.Message);
    }

    [Fact]
    public void ThePinnedIconSetOpensWithItsIcons()
    {
        var set = IconSet.Open(IconSet.ReadPin(Src)!, IconSet.DefaultCacheFolder());
        // A lower bound rather than an exact count: it catches a set that was read only in part.
        Assert.True(set.Count > 4000, $"{set.Count} icons");
        Assert.False(set.Outline("crossed-swords")!.Bounds.IsEmpty);
        // An unknown icon gives null and does not throw; the message with the sprite's key is the
        // build's part.
        Assert.Null(set.Outline("no-such-icon-at-all"));
    }
}
