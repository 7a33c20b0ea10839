/*
 * Exercises the content build end to end. The constructor writes a small source tree under a
 * temporary folder; a test changes it or leaves it as it is, runs ContentBuilder.Build into a
 * sibling folder and inspects the files and counts that come out. xUnit makes a new instance for
 * each test case, so each one starts from the same valid tree, and Dispose deletes it afterwards.
 * The failure cases lay one bad file over that tree, so the expected message has a single cause.
 * The last test instead reads content built beforehand that lies next to the test assembly.
 */
using System.IO.Compression;
using System.Text.Json;
using Kethrune.ContentBuild;
using Kethrune.Engine;

namespace Kethrune.Tests.Content;

public sealed class ContentBuildTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases that run at the same time, or a folder left by an aborted run,
    /// from sharing files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kethrune-content-" + Guid.NewGuid().ToString("N"));
    private string Src => Path.Combine(_root, "content");
    private string Out => Path.Combine(_root, "out");

    /// <summary>
    /// Details the assertions lean on: alpha has version 0, which must be accepted; heroes.png is
    /// plain text, so the build must pass it on without decoding it; swing has no extension to tell
    /// its kind; and .editor-swap must stay out of the package.
    /// </summary>
    public ContentBuildTests()
    {
        Write("manifest.source.json", """{ "version": 3 }""");
        Write("packages/heroes/package.source.json", """{ "name": "heroes", "version": 2 }""");
        Write("packages/heroes/heroes.sprites.json", """{ "name": "heroes", "atlas": "heroes.png", "sprites": {} }""");
        Write("packages/heroes/heroes.png", "not really a png");
        Write("packages/heroes/rigs/knight.json", "{ \"bones\": [] }");
        Write("packages/heroes/texts/en.txt", "Knight");
        Write("packages/heroes/sounds/swing", "RIFF");
        Write("packages/heroes/tuning.json", "{ \"hp\": 10 }");
        Write("packages/heroes/.editor-swap", "junk");
        Write("packages/alpha/package.source.json", """{ "name": "alpha", "version": 0 }""");
        Write("packages/alpha/blob.dat", "x");
        Write("Data/environment", "environment=test\n");
        Write("Data/sub/deep.txt", "deep");
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Creates missing folders and overwrites an existing file, which lets a test replace one of
    /// the constructor's sources with a broken or newer one.
    /// </summary>
    private void Write(string rel, string text)
    {
        var path = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Slashes are unified and the order is ordinal, so capitals sort first: Data/ comes before
    /// data/. A build must have run, because GetFiles throws when the folder does not exist.
    /// </summary>
    private string[] OutputFiles() =>
        Directory.GetFiles(Out, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Out, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void BuildsPackagesManifestPingAndData()
    {
        var result = ContentBuilder.Build(Src, Out, TextWriter.Null);
        Assert.Equal(["alpha-0.pkg", "heroes-2.pkg"], result.Packages);
        Assert.Equal(["Data/environment", "Data/sub/deep.txt", "data/engine6_asset_manifest", "packages/alpha-0.pkg", "packages/heroes-2.pkg", "ping.txt"],
            OutputFiles().Where(f => !f.StartsWith("assets/", StringComparison.Ordinal)));
        Assert.Equal("OK", File.ReadAllText(Path.Combine(Out, "ping.txt")));
        Assert.Equal("environment=test\n", File.ReadAllText(Path.Combine(Out, "Data/environment")));

        // The delivery layout: latest.txt, the gzip manifest, the packages per size class, the pinned manifest.
        string follow = DeliveryLayout.FollowFolder(DeliveryLayout.DefaultCandidate);
        // Version 3 in manifest.source.json comes out as 3.0, both in latest.txt and in the name
        // of the folder that holds the gzip manifest.
        Assert.Equal("3.0\n", File.ReadAllText(Path.Combine(Out, follow + "latest.txt")));
        string pinned = File.ReadAllText(Path.Combine(Out, "data/engine6_asset_manifest"));
        // Disposing the GZipStream also closes the file under it. The decompressed text must equal
        // the pinned manifest character for character.
        using (var gz = new GZipStream(File.OpenRead(Path.Combine(Out, follow + "manifest/3.0/android_manifest_shared-prod.txtgz")), CompressionMode.Decompress))
        using (var reader = new StreamReader(gz))
            Assert.Equal(pinned, reader.ReadToEnd());
        Assert.Contains("/Users/Shared/Jenkins/Bundles/prod/Android/2x/heroes.prefab,2\n", pinned);
        // RemoveEmptyEntries drops the empty piece after the final newline. The count must hit
        // MinimumRoutes exactly, so a change to that constant or to the lines emitted for these
        // sources shows up here.
        Assert.Equal(DeliveryLayout.MinimumRoutes, pinned.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // The size class changes the address of a package, not its bytes.
        foreach (var size in DeliveryLayout.SizeClasses)
            Assert.Equal(File.ReadAllBytes(Path.Combine(Out, "packages/heroes-2.pkg")),
                File.ReadAllBytes(Path.Combine(Out, DeliveryLayout.PackagePath(DeliveryLayout.DefaultCandidate, "Android", size, "heroes", 2))));

        var heroes = AssetPackage.OpenFile(Path.Combine(Out, "packages/heroes-2.pkg"))!;
        // The whole list is compared, so it also shows that package.source.json and .editor-swap
        // are no entries. The extension alone does not settle the kind: three .json files come out
        // as Sprites, Rig and Json.
        Assert.Equal(new (string, PackageEntryKind)[]
            {("heroes.png", PackageEntryKind.Image), ("heroes.sprites.json", PackageEntryKind.Sprites), ("rigs/knight.json", PackageEntryKind.Rig),
             ("sounds/swing", PackageEntryKind.Sound), ("texts/en.txt", PackageEntryKind.Text), ("tuning.json", PackageEntryKind.Json)},
            heroes.Entries.Select(e => (e.Name, e.Kind)));
        Assert.Equal("Knight", heroes.GetText("texts/en.txt"));
    }

    [Fact]
    public void OutputIsDeterministicAndRebuildsOnlyWhatChanged()
    {
        ContentBuilder.Build(Src, Out, TextWriter.Null);
        var other = Path.Combine(_root, "out2");
        ContentBuilder.Build(Src, other, TextWriter.Null);
        // A file missing from the second folder makes ReadAllBytes throw, so this covers the set
        // of names as well as the bytes.
        foreach (var rel in OutputFiles())
            Assert.Equal(File.ReadAllBytes(Path.Combine(Out, rel)), File.ReadAllBytes(Path.Combine(other, rel)));

        var again = ContentBuilder.Build(Src, Out, TextWriter.Null);
        // The 25 are 6 files outside assets/ (ping.txt, the pinned manifest, two packages, two
        // Data files) and 19 inside it: 2 packages at 8 addresses each, latest.txt and 2
        // manifests.
        Assert.Equal((0, 25, 0), (again.FilesWritten, again.FilesUnchanged, again.FilesRemoved));

        // Read before the sources change, so an equal time after the next build shows that alpha's
        // package was left alone and not rewritten with the same bytes.
        var alphaTime = File.GetLastWriteTimeUtc(Path.Combine(Out, "packages/alpha-0.pkg"));
        Write("packages/heroes/texts/en.txt", "Knight!");
        File.Delete(Path.Combine(Src, "Data/sub/deep.txt"));
        // The version is part of the file name, so going from 2 to 3 creates new files and leaves
        // the old ones to be removed. latest.txt holds the manifest version, which is still 3.0,
        // so it is not among the files written.
        Write("packages/heroes/package.source.json", """{ "name": "heroes", "version": 3 }""");
        var changed = ContentBuilder.Build(Src, Out, TextWriter.Null);
        Assert.Equal(12, changed.FilesWritten);    // heroes-3.pkg, its 8 versioned copies, 2 manifests, the pinned one
        Assert.Equal(10, changed.FilesRemoved);    // heroes-2.pkg, its 8 versioned copies, Data/sub/deep.txt
        Assert.Equal(alphaTime, File.GetLastWriteTimeUtc(Path.Combine(Out, "packages/alpha-0.pkg")));
        Assert.Equal(["Data/environment", "data/engine6_asset_manifest", "packages/alpha-0.pkg", "packages/heroes-3.pkg", "ping.txt"],
            OutputFiles().Where(f => !f.StartsWith("assets/", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A rebuild must restore the sharing between a package and its addresses even where the bytes
    /// already match, so comparing contents is not enough to call an address up to date.
    /// </summary>
    [Fact]
    public void AnOutputHoldingCopiesOfAPackageHasThemLinkedAgain()
    {
        if (OperatingSystem.IsWindows()) return; // no links there: each address is a copy
        ContentBuilder.Build(Src, Out, TextWriter.Null);
        string package = Path.Combine(Out, "packages/heroes-2.pkg");
        var addresses = DeliveryLayout.SizeClasses.Select(size =>
            Path.Combine(Out, DeliveryLayout.PackagePath(DeliveryLayout.DefaultCandidate, "Android", size, "heroes", 2))).ToList();
        // As a folder copied whole leaves it: every address its own file with the same bytes.
        foreach (var address in addresses)
        {
            var bytes = File.ReadAllBytes(address);
            File.Delete(address);
            File.WriteAllBytes(address, bytes);
        }

        var again = ContentBuilder.Build(Src, Out, TextWriter.Null);
        // Addresses are replaced in place: they count as written, not as removed.
        Assert.Equal(0, again.FilesRemoved);
        Assert.True(again.FilesWritten >= addresses.Count);
        // The extra byte shows in the length of each address only if they share one file with the
        // package; separate copies would keep their old length. The stream is disposed first, so
        // the byte has reached the file.
        using (var grow = new FileStream(package, FileMode.Append)) grow.WriteByte(0);
        Assert.All(addresses, a => Assert.Equal(new FileInfo(package).Length, new FileInfo(a).Length));

        // The addresses still hold the bytes with the extra one while the package itself is gone.
        // One build must repair this without removals, and the build run inside the assertion must
        // then find nothing left to write.
        File.Delete(package);
        var relinked = ContentBuilder.Build(Src, Out, TextWriter.Null);
        Assert.Equal((0, 0), (relinked.FilesRemoved, ContentBuilder.Build(Src, Out, TextWriter.Null).FilesWritten));
    }

    /// <summary>
    /// The first case adds a folder without its package file; the duplicate-name case renames
    /// heroes to alpha, which another folder already uses. On Unix the backslash is part of the
    /// file name and not a separator, so that file reaches the check on entry paths.
    /// </summary>
    [Theory]
    [InlineData("packages/broken/blob.dat", "x", "no package.source.json")]
    [InlineData("packages/heroes/package.source.json", "{ \"name\": ", "not valid JSON")]
    [InlineData("packages/heroes/package.source.json", "{ \"name\": \"../up\", \"version\": 1 }", "not a valid package name")]
    [InlineData("packages/heroes/package.source.json", "{ \"name\": \"heroes\", \"version\": \"one\" }", "\"version\"")]
    [InlineData("packages/heroes/package.source.json", "{ \"name\": \"alpha\", \"version\": 1 }", "more than one folder")]
    [InlineData("packages/heroes/heroes.sprites.json", "{ \"sprites\": ", "heroes.sprites.json: not valid JSON")]
    [InlineData("packages/heroes/back\\slash.txt", "x", "cannot be a package entry path")]
    [InlineData("manifest.source.json", "{ \"version\": -1 }", "manifest.source.json")]
    [InlineData("packages/heroes/templates/tuning.json", Tuning + "\"tavern_seed\"}}}}}]", "e_master_tuning: randomCounters.daily: 'tavern_seed' is not a whole number")]
    [InlineData("packages/heroes/templates/tuning.json", Tuning + "\"7-3\"}}}}}]", "randomCounters.daily: '7-3' has an upper end not above")]
    [InlineData("packages/heroes/templates/tuning.json", Tuning + "\"1-x\"}}}}}]", "randomCounters.daily: '1-x' is not a range")]
    [InlineData("packages/heroes/templates/tuning.json", Tuning + "7}}}}}]", "randomCounters.daily: '7' is not text")]
    public void BadSourcesFailWithAMessageNamingTheFile(string rel, string text, string expected)
    {
        Write(rel, text);
        var ex = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(Src, Out, TextWriter.Null));
        Assert.Contains(expected, ex.Message);
        // The output folder was new, so this shows that the build fails before it writes the
        // pinned manifest.
        Assert.False(File.Exists(Path.Combine(Out, "data/engine6_asset_manifest")));
    }

    /// <summary>
    /// Opens a list and five objects and stops right before the value of daily. Whoever uses it
    /// appends the value and then }}}}}] to close them.
    /// </summary>
    private const string Tuning = "[{\"name\": \"e_master_tuning\", \"components\": {\"MasterTuning\": {\"Tuning\": {\"randomCounters\": {\"daily\": ";

    /// <summary>
    /// Counterpart to the refused counters: "-5" must be read as one negative number, not as a
    /// range that lacks its lower end, and "1-7" passes because 7 is above 1.
    /// </summary>
    [Theory]
    [InlineData("\"7\"")]
    [InlineData("\"-5\"")]
    [InlineData("\"1-7\"")]
    public void RandomCountersTheGameCanDrawFromBuild(string value)
    {
        Write("packages/heroes/templates/tuning.json", Tuning + value + "}}}}}]");
        Assert.Contains("heroes-2.pkg", ContentBuilder.Build(Src, Out, TextWriter.Null).Packages);
    }

    /// <summary>
    /// A null expected means that the build must succeed. In each failing case only one of the two
    /// fields is wrong, so the message shows which check fired. The last case also allows a reward
    /// that is itself in the collection.
    /// </summary>
    [Theory]
    // A look is drawn by no pack: a collection that lists one can never be completed.
    [InlineData("\"e_look\"", "\"e_hero_a\"", "its collection lists e_look, which is not a hero the pack can draw")]
    [InlineData("\"e_hero_a\", \"e_hero_b\"", "\"e_look\"", "its collection reward e_look is not a hero")]
    [InlineData("\"e_hero_a\", \"e_hero_b\"", "\"e_hero_a\"", null)]
    public void ACardPacksCollectionListsOnlyHeroesItCanDraw(string collection, string reward, string? expected)
    {
        // Heroes and pack go into separate template files, so the check must see the templates of
        // both before it can judge the pack.
        Write("packages/heroes/templates/heroes.json", """[{"name": "e_hero_a", "tags": ["hero"]}, {"name": "e_hero_b", "tags": ["hero"]}, {"name": "e_look", "tags": ["look"]}]""");
        Write("packages/heroes/templates/shop.json", "[{\"name\": \"e_pack\", \"components\": {\"CardPack\": {\"Collection\": [" + collection + "], \"CollectionReward\": " + reward + "}}}]");
        if (expected is null)
        {
            Assert.Contains("heroes-2.pkg", ContentBuilder.Build(Src, Out, TextWriter.Null).Packages);
            return;
        }
        var ex = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(Src, Out, TextWriter.Null));
        Assert.Contains("e_pack: " + expected, ex.Message);
    }

    [Fact]
    public void ProgramExitCodes()
    {
        // 2 answers missing arguments, 1 a build that fails, here because the source folder does
        // not exist, and 0 success.
        Assert.Equal(2, Program.Main([]));
        Assert.Equal(1, Program.Main([Path.Combine(_root, "nowhere"), Out]));
        Assert.Equal(0, Program.Main([Src, Out]));
    }

    [Fact]
    public void TheBuildShipsTheSampleContentBesideTheTests()
    {
        // Put here by build/Content.targets after the content build ran on content/.
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.Equal("OK", File.ReadAllText(Path.Combine(content, "ping.txt")));
        Assert.Equal(["environment=prod", "version=0.1.0", "builtOn=2026-12-27", "buildVariant=desktop"],
            File.ReadAllLines(Path.Combine(content, "Data/environment")));

        // The package version is in the path, so this number must follow the version of the sample
        // package.
        var ui = AssetPackage.OpenFile(Path.Combine(content, "packages/ui_common-2.pkg"));
        Assert.NotNull(ui);
        using var sprites = JsonDocument.Parse(ui.GetBytes("ui_common.sprites.json")!);
        Assert.Equal(PackageEntryKind.Sprites, ui.Find("ui_common.sprites.json")!.Kind);
        // Painted: the shipped package carries its 1x atlas, and no sprite is a placeholder.
        Assert.Equal("ui_common.1x.png", sprites.RootElement.GetProperty("atlas").GetString());
        Assert.Equal(PackageEntryKind.Image, ui.Find("ui_common.1x.png")!.Kind);
        var names = sprites.RootElement.GetProperty("sprites").EnumerateObject().Select(p => p.Name).ToHashSet();
        // Superset takes the required names first: further sprites are allowed, but the lack of
        // any of these eight fails.
        Assert.Superset(new HashSet<string> { "panel", "button_blue", "button_green", "button_red", "icon_coin", "icon_gem", "bar_bg", "bar_fill" }, names);
        foreach (var sprite in sprites.RootElement.GetProperty("sprites").EnumerateObject())
            Assert.False(sprite.Value.TryGetProperty("placeholder", out _), $"{sprite.Name} is a placeholder");
    }
}
