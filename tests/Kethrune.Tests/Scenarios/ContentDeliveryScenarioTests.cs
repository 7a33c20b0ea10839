/*
 * Runs the game headless against a local server and judges package delivery by the server's
 * request journal, the two caches and the templates that end up loaded. Each scenario starts a
 * host and steps it, in most cases until the hero selection scene is active, before it asserts.
 * _game owns the server and the data folder, and is replaced where the content must be prepared
 * differently. Between two starts the first host is disposed, then NextRun resets the state, names
 * the same client folder and clears the journal, so that the requests read afterwards belong to
 * the second start alone.
 */
using System.IO.Compression;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content.Delivery;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Tests.Core;
using Kethrune.DevServer.Hosting;

namespace Kethrune.Tests.Scenarios;

/// <summary>Packages reach the game through the resource cache and its disk cache, headless against the local server.</summary>
[LongScenario]
public sealed class ContentDeliveryScenarioTests : IDisposable
{
    /// <summary>
    /// Not readonly: two scenarios dispose this game and put another in its place, and Dispose then
    /// releases the replacement. Server reads through the field, so it follows the change.
    /// </summary>
    private LocalServerGame _game;
    private DevServerHost Server => _game.Server;

    public ContentDeliveryScenarioTests() => _game = new LocalServerGame("kethrune-delivery-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>A new run of the program on the same data folder and server.</summary>
    private void NextRun()
    {
        CoreTestState.Reset();
        RootScreenController.Probe = new HttpConnectivityProbe();
        // The client folder is the one under the unchanged game directory, so packages kept by the
        // earlier run can be found again. This comes after the reset, which therefore can't undo
        // it.
        GameBootstrap.Configure(Server.ApiUrl.ToString(), Server.ContentUrl.ToString(), Path.Combine(_game.Dir, "client"));
        Server.Journal.Clear();
    }

    /// <summary>
    /// Gives package paths in journal order with repeats kept, so an address tried three times
    /// appears three times. By default failed requests count too; servedOnly keeps those answered
    /// with status 200.
    /// </summary>
    private List<string> PackageRequests(bool servedOnly = false) =>
        Server.Journal.Entries().Where(e => e.Path.EndsWith(".bundle", StringComparison.Ordinal) && (!servedOnly || e.Status == 200))
            .Select(e => e.Path).ToList();

    /// <summary>
    /// Matches the first path the server reports as stalled to a download in flight, comparing only
    /// the path part of its address. Null means that nothing has stalled yet, or that no download
    /// has chosen that address.
    /// </summary>
    private BundleDownload? StalledDownload()
    {
        var paths = Server.Faults.StalledPaths;
        return paths.Count == 0 ? null
            : BundleDownloads.InFlight.FirstOrDefault(d => d.Chosen != null && new Uri(d.Chosen.Url).AbsolutePath == paths[0]);
    }

    private static void StartUp(EngineHost host) =>
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 30);

    [Fact]
    public void ASecondStartOnTheSameDataFolderFetchesNoUnchangedPackageAndTheStoredCapSizesTheCache()
    {
        using (var host = LocalServerGame.StartGame())
        {
            StartUp(host);
            var fetched = PackageRequests();
            Assert.Contains(fetched, p => p.Contains($"/GameData.prefab/v{Shipped}/", StringComparison.Ordinal));
            Assert.Contains(fetched, p => p.Contains($"/Localization-EN.prefab/v{ShippedLanguage}/", StringComparison.Ordinal));
            Assert.Contains(fetched, p => p.Contains("/ShadersList.prefab/", StringComparison.Ordinal));
            Assert.Equal(0, GameBootstrap.PanicCount);
            // The sheets read before the manifest came from the shipped copy: the download of the same version keeps that one.
            var shippedSheets = ShippedPackages.Opened("Localization-EN", ShippedLanguage);
            // Needed before the identity check below, where two nulls would also count as the same
            // object.
            Assert.NotNull(shippedSheets);
            Assert.Same(shippedSheets, ServiceLocator.ResourceCache!.LoadedBundles["1x"]["1x_Localization-EN_Localization-EN"]);

            // The start-up stored the device's default cap; a new one caps the disk cache at once.
            var disk = Assert.IsType<DownloadCache>(ResourceCacheFactory.Disk);
            Assert.Equal(PlayerPreferences.MaxStorageBytes(PlayerPreferences.MaxStorage), disk.LimitBytes);
            PlayerPreferences.MaxStorage = "512MB";
            // 512 × 1,048,576 = 536,870,912 bytes, read from the cache object already in use, so
            // the setting takes effect without a restart.
            Assert.Equal(536_870_912L, disk.LimitBytes);
            PlayerPreferences.MaxStorage = "UNLIMITED";
            // NextRun resets the state in memory, so the new cap has to be saved to reach the
            // second start.
            DeviceStore.Current.Save();
        }

        NextRun();
        using (var host = LocalServerGame.StartGame())
        {
            StartUp(host);
            // Only a package the server does not have is asked for again.
            Assert.Empty(PackageRequests(servedOnly: true));
            // No package was served in this run, so the language and the templates must come from
            // copies the device already has.
            Assert.True(GameConstants.LOCALIZATION_LOADED);
            Assert.True(ServiceLocator.EntityTemplates?.TemplatesLoaded);
            // UNLIMITED is still a finite cap: 128 × 1,073,741,824 = 137,438,953,472 bytes.
            // Finding it here also shows that the saved preference was read back.
            Assert.Equal(137_438_953_472L, ResourceCacheFactory.Disk!.LimitBytes);
        }
    }

    [Fact]
    public void ANewerGameDataOnTheServerIsTheOneTheGameUses()
    {
        // The constructor's game is released first; its replacement is given a callback that edits
        // the content.
        _game.Dispose();
        _game = new LocalServerGame("kethrune-delivery-", () => CoreTestState.Reset(), ServeNewerGameData);
        using var host = LocalServerGame.StartGame();
        StartUp(host);

        var templates = ServiceLocator.EntityTemplates!;
        Assert.Equal(Shipped + 1, templates.EntityTemplateBundle?.Version);
        // The version alone could be right on old content; this template exists only in the newer
        // package.
        Assert.True(templates.PackageTemplates.ContainsKey("e_resource_newer_marker"));
        Assert.Contains(PackageRequests(), p => p.Contains($"/GameData.prefab/v{Shipped + 1}/", StringComparison.Ordinal));
        // Failed requests are included, so this shows that the old version was not even asked for.
        Assert.DoesNotContain(PackageRequests(), p => p.Contains($"/GameData.prefab/v{Shipped}/", StringComparison.Ordinal));
    }

    // The version the content ships "GameData" at: raised whenever its templates change, so cached copies are replaced.
    private static int Shipped => ShippedVersion("GameData");

    // Every language ships at one version, raised whenever its sheets change.
    private static int ShippedLanguage => ShippedVersion("Localization-EN");

    /// <summary>
    /// Reads the version from the package's source file in the repository at each call, so raising
    /// it there needs no change here. A missing file or version entry throws.
    /// </summary>
    private static int ShippedVersion(string package) => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(
        Path.Combine(Kethrune.Tests.Content.SampleGameDataTests.RepoRoot(), "content", "packages", package, "package.source.json")))!["version"]!.GetValue<int>();

    /// <summary>The next version of "GameData": the shipped one with one more template, listed in every manifest the server has.</summary>
    private static void ServeNewerGameData(string content)
    {
        // Read once, so that the folder filter, the new package and the manifest text agree on the
        // number.
        int shipped = Shipped;
        // The separators on both sides keep v1 from matching v12. ToList ends the search before
        // the loop adds files with the same name pattern to the tree.
        foreach (var old in Directory.EnumerateFiles(content, "GameData.prefab.*.bundle", SearchOption.AllDirectories)
                     .Where(f => f.Contains($"{Path.DirectorySeparatorChar}v{shipped}{Path.DirectorySeparatorChar}", StringComparison.Ordinal)).ToList())
        {
            var current = AssetPackage.OpenFile(old)!;
            var writer = new PackageWriter("GameData", shipped + 1);
            // Path, kind and name are carried over with the bytes, so the copy differs from the
            // shipped package only in its version and the added template.
            foreach (var e in current.Entries) writer.Add(e.Path, current.GetBytes(e.Name)!, e.Kind, e.Name);
            writer.AddText("templates/zz_newer.json",
                "[{\"name\":\"e_resource_newer_marker\",\"tags\":[\"resource\"],\"components\":{}}]", PackageEntryKind.Json);
            // Two steps up lead from the file past its version folder, so with version 7 shipped
            // the copy lands in v8 beside v7.
            string folder = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(old)!)!, "v" + (shipped + 1));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, Path.GetFileName(old)), writer.ToBytes());
        }
        // Done after the files are written, so no manifest names a version whose package isn't
        // there yet. With version 7 shipped, "GameData.prefab,7" becomes "GameData.prefab,8".
        LocalServerGame.RewriteManifests(content, text => text.Replace("GameData.prefab," + shipped, "GameData.prefab," + (shipped + 1), StringComparison.Ordinal));
    }

    [Fact]
    public void AfterTheServerRaisesOnePackagesVersionTheNextStartFetchesThatPackageAndNothingElse()
    {
        _game.Dispose();
        _game = new LocalServerGame("kethrune-delivery-", () => CoreTestState.Reset(), _ => { });
        // This start fills the disk cache with the shipped versions, and its host is disposed
        // before the content changes.
        using (var host = LocalServerGame.StartGame()) StartUp(host);

        ServeNewerGameData(Path.Combine(_game.Dir, "server-content"));
        NextRun();
        using (var host = LocalServerGame.StartGame())
        {
            StartUp(host);
            var served = PackageRequests(servedOnly: true);
            // Assert.All passes on an empty list, so the fetch itself has to be shown first.
            Assert.NotEmpty(served);
            Assert.All(served, p => Assert.Contains($"/GameData.prefab/v{Shipped + 1}/", p));
            Assert.Equal(Shipped + 1, ServiceLocator.EntityTemplates!.EntityTemplateBundle?.Version);
            // The new version is kept beside the old one, which is now only a fallback.
            Assert.Contains(ResourceCacheFactory.Disk!.Held, h => h.Package == "GameData" && h.Version == Shipped + 1);
        }
    }

    [Fact]
    public void ARestartWhileAPackageDownloadStallsLeavesANextStartUpThatCompletes()
    {
        // Set before the host starts, so that a download of the start-up itself is the one to
        // stall.
        Server.Faults.StallContent = 1;
        using var host = LocalServerGame.StartGame();
        // Downloads run side by side: the stalled one is the one the server stalled, not the first the game asked for.
        BundleDownload? stalled = null;
        LocalServerGame.StepUntil(host, () => (stalled = StalledDownload()) != null, 20);
        // Ten more steps show that the download is truly held up and not merely caught before its
        // end.
        for (int i = 0; i < 10; i++) host.Step();
        Assert.False(stalled!.IsDone);

        // This restarts inside the same host, without the reset NextRun does, so the game itself
        // has to let go of the stalled download.
        ServiceLocator.MainGame!.Restart();
        StartUp(host);

        Assert.Equal(0, GameBootstrap.PanicCount);
        Assert.True(ServiceLocator.EntityTemplates?.TemplatesLoaded);
        Assert.DoesNotContain(BundleDownloads.InFlight, d => d == stalled);
    }

    [Fact]
    public void APackageTheManifestDoesNotNameIsFetchedAtVersionOneAndNamesWithSeparatorsAreRefused()
    {
        using var host = LocalServerGame.StartGame();
        LoggedErrors.Of(host)!.Expect("Refused package name", "package names with separators are asked for on purpose");
        StartUp(host);
        var cache = ServiceLocator.ResourceCache!;
        // Drops the start-up's requests, so that the journal holds only what the four names below
        // cause.
        Server.Journal.Clear();

        // Holds one answer per name, false for a null bundle. Refused names must call back too, or
        // the count would never reach four.
        var answers = new Dictionary<string, bool>();
        foreach (var name in new[] { "Cutscenes-Unlisted", "../GameData", "Cutscenes/Unlisted", "a\\b" })
            cache.FetchAssetBundle(name, name, 1, bundle => answers[name] = bundle != null);
        LocalServerGame.StepUntil(host, () => answers.Count == 4, 20);

        // The server has no such package: the one address is tried three times, and nothing else is asked for.
        Assert.All(answers.Values, Assert.False);
        // Distinct folds the repeated tries into one address. A single one left means the three
        // names with separators never reached the server.
        var asked = Assert.Single(PackageRequests().Distinct());
        Assert.Contains("/Cutscenes-Unlisted.prefab/v1/Cutscenes-Unlisted.prefab.", asked);
    }

    [Fact]
    public void AGermanPlayerGetsTheGermanSheetsFromItsPackageTheGermanTipsAndSaysDeInEveryBatch()
    {
        // The language is stored before the host starts, because the start-up chooses the sheets
        // by it.
        DeviceStore.Current.SetString("LANGUAGE", "DE");
        DeviceStore.Current.Save();
        using var host = LocalServerGame.StartGame();
        StartUp(host);

        Assert.Equal(global::Kethrune.Core.LanguageCode.DE, global::Kethrune.Core.Language.currentLanguage);
        Assert.Contains(PackageRequests(), p => p.Contains($"/Localization-DE.prefab/v{ShippedVersion("Localization-DE")}/", StringComparison.Ordinal));
        Assert.Equal("Neu starten", global::Kethrune.Core.QZ.Loc("panic_button_ok", "System"));
        var batches = Server.Journal.Entries().Where(e => e.Path.EndsWith("batch", StringComparison.Ordinal)).ToList();
        // Without a batch in the journal the check below would pass on nothing.
        Assert.NotEmpty(batches);
        Assert.All(batches, b => Assert.Equal("DE", Json.ParseObject(b.Body)?["localeCode"]));
    }

    [Fact]
    public void CompiledRigsAreAskedForAtTheManifestsVersionAndComeFromTheDownloadedPackage()
    {
        using var host = LocalServerGame.StartGame();
        StartUp(host);
        var assets = global::Kethrune.Rigs.SpriteSkeletonDataAsset.Assets;
        const string rig = "skel_hero.json-compiled";
        Assert.Equal(global::Kethrune.Rigs.RigTemplate.LoadBuiltIn("hero")!.Version, assets.GetAssetVersion(rig, "1x"));

        byte[]? bytes = null;
        // Kept apart from bytes because the callback may deliver null; the wait then still ends,
        // and the null check reports the failure.
        bool arrived = false;
        assets.FetchBundledAsset(rig, rig, GameConstants.ASSET_PLATFORM, b => (bytes, arrived) = (b, true));
        LocalServerGame.StepUntil(host, () => arrived, 20);
        Assert.NotNull(bytes);
        // Only served requests count, which ties the bytes to a download and not to a copy that
        // was already present.
        Assert.Contains(PackageRequests(servedOnly: true), p => p.Contains("/" + rig + ".prefab/v" + assets.GetAssetVersion(rig, "1x") + "/", StringComparison.Ordinal));
    }
}
