/*
 * Checks how a package gets from the server, the disk cache or the installation into memory when
 * something goes wrong on the way. Each test starts the fixture, sets a fault or changes files,
 * and fetches the same package at version 3. The number of requests started then shows which
 * source was used and how often a download was retried. The last test needs no server and drives
 * the watchdog with a clock of its own.
 */
using Kethrune.Content;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content.Delivery;

public sealed class PackageDownloadTests : IDisposable
{
    private readonly DeliveryFixture _f = new DeliveryFixture().Package("Town-Icons", 3);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void AStalledDownloadIsAbortedByTheWatchdogAndRestarted()
    {
        _f.Start();
        _f.Server!.Faults.StallContent = 1;
        Kethrune.Engine.AssetPackage? got = null;
        bool called = false;
        _f.Cache.FetchAssetBundle("Town-Icons", "Town-Icons", 1, b => { got = b; called = true; });
        // Waits for the content length so that the clock jump falls in the middle of the body and
        // not before the server has answered. The jump moves only the backend's clock, so the test
        // does not sleep through it.
        Assert.True(_f.PumpUntil(() => BundleDownloads.InFlight.FirstOrDefault()?.Chosen?.ContentLength != null));
        // Headers are in, no byte follows: half a minute of real time later the watchdog gives up on it.
        _f.Backend.Advance(BundleDownloadWatchdog.StallSeconds + 1);
        Assert.True(_f.PumpUntil(() => called));
        Assert.NotNull(got);
        // One request stalled and one replaced it; the callback came only after the second.
        Assert.Equal(2, BundleDownloads.RequestsStarted);
    }

    [Fact]
    public void ACutShortDownloadIsRetried()
    {
        _f.Start();
        _f.Server!.Faults.TruncateContent = 2;
        Assert.NotNull(_f.FetchBundle("Town-Icons"));
        // Two cut-off responses and then a whole one make three requests, with no failure reported
        // to the caller in between.
        Assert.Equal(3, BundleDownloads.RequestsStarted);
    }

    [Fact]
    public void ACorruptPackageFallsBackToTheInstalledCopyWithoutACrash()
    {
        _f.Start();
        Assert.NotNull(_f.FetchBundle("Town-Icons"));   // version 3 is now installed in the disk cache
        // The copy in memory has to go, or the next fetch could be answered without looking for
        // version 4.
        _f.Cache.EjectBundle("Town-Icons");

        // The manifest moves on to version 4, which the server only ever sends damaged.
        _f.Cache.LoadAssetManifest("/Users/Shared/Jenkins/Bundles/prod/Android/1x/Town-Icons.prefab,4");
        // Version 4 needs a real file on the server, so version 3 is copied under its path.
        // Otherwise the download would fail as missing and not as damaged.
        System.IO.File.Copy(
            System.IO.Path.Combine(_f.Built, Kethrune.ContentBuild.DeliveryLayout.PackagePath(Kethrune.ContentBuild.DeliveryLayout.DefaultCandidate, "Android", "1x", "Town-Icons", 3)),
            System.IO.Path.Combine(System.IO.Directory.CreateDirectory(System.IO.Path.Combine(_f.Built,
                Kethrune.ContentBuild.DeliveryLayout.PackageFolder(Kethrune.ContentBuild.DeliveryLayout.DefaultCandidate), "Android", "1x", "Town-Icons.prefab", "v4")).FullName,
                "Town-Icons.prefab.1x.bundle"));
        _f.Server!.Faults.CorruptContent = 3;
        var package = _f.FetchBundle("Town-Icons");
        Assert.NotNull(package);
        Assert.Equal(3, package!.Version);
        // One request fetched version 3 and three brought damaged copies of version 4. The
        // fallback adds none, because version 3 is read from disk.
        Assert.Equal(4, BundleDownloads.RequestsStarted);
        Assert.Equal(1, _f.Cache.GetReferenceCount("Town-Icons"));
    }

    [Fact]
    public void ACopyShippedWithTheInstallationIsUsedBeforeAnyDownload()
    {
        _f.Start();
        string src = System.IO.Path.Combine(_f.Built, Kethrune.ContentBuild.DeliveryLayout.PackagePath(Kethrune.ContentBuild.DeliveryLayout.DefaultCandidate, "Android", "1x", "Town-Icons", 3));
        string installed = System.IO.Path.Combine(_f.Built, "CompatibilityBundles", "Android", "1x");
        System.IO.Directory.CreateDirectory(installed);
        // The file name is in lower case while the catalogue line has capitals, so the lookup has
        // to match them despite the difference.
        System.IO.File.Copy(src, System.IO.Path.Combine(installed, "town-icons.prefab.1x.bundle"));
        System.IO.File.WriteAllText(System.IO.Path.Combine(_f.Built, "data", "compatibility_bundles"), "ANDROID/1x/Town-Icons.prefab.1x.bundle\n");
        // The catalogue is static and may have been read already, so it is reset after the file is
        // written and before the fetch.
        CompatibilityBundleCatalog.Reset();
        Assert.NotNull(_f.FetchBundle("Town-Icons"));
        Assert.Equal(0, BundleDownloads.RequestsStarted);
    }

    [Fact]
    public void APackageFetchedAgainWhileItsCopyIsHeldGetsThatCopyAndADiskCopyLostMeanwhileIsFetchedAndStoredAgain()
    {
        _f.Start();
        var first = _f.FetchBundle("Town-Icons");
        Assert.NotNull(first);
        _f.Cache.EjectBundle("Town-Icons");
        Assert.False(_f.Cache.IsBundleLoaded("Town-Icons", "Town-Icons", 1));

        // A screen still holds the unloaded copy: the next fetch hands out that one, not a second.
        Assert.Same(first, _f.FetchBundle("Town-Icons"));
        Assert.Equal(1, BundleDownloads.RequestsStarted);
        // Handing out the held copy starts its count again at one.
        Assert.Equal(1, _f.Cache.GetReferenceCount("Town-Icons"));
        _f.Cache.EjectBundle("Town-Icons");

        _f.DiskCache.Remove("Town-Icons", "1x", 3);
        Assert.Same(first, _f.FetchBundle("Town-Icons"));
        // The copy in memory does not spare the download once the disk copy is gone, but the
        // caller still gets the same instance.
        Assert.Equal(2, BundleDownloads.RequestsStarted);
        Assert.True(_f.DiskCache.IsCached("Town-Icons", "1x", 3));
    }

    [Fact]
    public void WatchdogRules()
    {
        var request = Kethrune.Engine.HttpRequest.Get("http://127.0.0.1:1/x");
        double now = 0;
        BundleDownloadWatchdog.s_LastBytesAt = 0;
        var watched = new BundleDownloadWatchdog(request, servedFromCache: false, () => now);
        var cached = new BundleDownloadWatchdog(request, servedFromCache: true, () => now);
        now = 30;
        // The limit is exclusive: exactly 30 seconds without a byte is allowed, and 31 is a stall.
        // A request served from the cache does not count as stalled even then.
        Assert.False(watched.Stalled());
        now = 31;
        Assert.True(watched.Stalled());
        Assert.False(cached.Stalled());
        // Another download's bytes a moment ago keep this one alive.
        BundleDownloadWatchdog.s_LastBytesAt = 20;
        // The time of the last byte is shared by all downloads: at 31, bytes seen at 20 leave a
        // gap of only 11 seconds.
        Assert.False(watched.Stalled());
    }
}
