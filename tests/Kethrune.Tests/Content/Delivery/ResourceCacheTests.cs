/*
 * Exercises bundle fetching, reference counting and unloading against a delivery fixture that
 * holds two packages. A test calls Start before it touches the cache, then waits for results
 * through FetchBundle or by pumping the host until a callback has run. Two numbers carry most of
 * the checks: the reference count per package, and the static count of download requests, which
 * tells a network fetch from one served locally. Both are compared with absolute values, so a test
 * depends on starting from zero.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content.Delivery;

public sealed class ResourceCacheTests : IDisposable
{
    private readonly DeliveryFixture _f = new DeliveryFixture().Package("Arena-Background1", 2, "Background1.json").Package("Town-Icons", 3);

    public void Dispose() => _f.Dispose();

    private ResourceCache Cache => _f.Cache;

    [Fact]
    public void LoadTwiceReleaseTwiceEject()
    {
        _f.Start();
        Assert.NotNull(_f.FetchBundle("Town-Icons"));
        Assert.NotNull(_f.FetchBundle("Town-Icons"));
        GameObject? copy = null;
        // Fetching an asset takes a reference of its own, so the count below is 3: two bundle
        // fetches plus this one.
        Cache.FetchBundledAsset("Town-Icons", a => copy = a);
        Assert.NotNull(copy);   // from memory: before the call returns
        Assert.Equal(3, Cache.GetReferenceCount("Town-Icons"));
        Assert.Equal(1, BundleDownloads.RequestsStarted);

        // Three references need three ejects. After two the count is 1 and the package must stay
        // loaded; the third unloads it and drops its cached assets too.
        Cache.EjectBundle("Town-Icons");
        Cache.EjectBundle("Town-Icons");
        Assert.True(Cache.IsBundleLoaded("Town-Icons", "Town-Icons", 1));
        Cache.EjectBundle("Town-Icons");
        Assert.False(Cache.IsBundleLoaded("Town-Icons", "Town-Icons", 1));
        Assert.DoesNotContain(Cache.CachedAssets.Keys, k => k.StartsWith("1x_Town-Icons_", StringComparison.Ordinal));
        Assert.Equal(0, Cache.GetReferenceCount("Town-Icons"));

        Cache.EjectBundle("Town-Icons");   // never below zero, nothing to unload
        Cache.EjectBundle("Never-Fetched");
        Assert.Equal(0, Cache.GetReferenceCount("Town-Icons"));

        // Unloaded, the next fetch comes from the disk cache, not the network.
        Assert.NotNull(_f.FetchBundle("Town-Icons"));
        Assert.Equal(1, BundleDownloads.RequestsStarted);
    }

    [Fact]
    public void TwoFetchesDuringOneDownloadShareItAndAFailureReleasesItsReference()
    {
        _f.Start();
        var got = new List<AssetPackage?>();
        Cache.FetchAssetBundle("Town-Icons", "Town-Icons", 1, got.Add);
        Cache.FetchAssetBundle("Town-Icons", "Town-Icons", 1, got.Add);
        // The second fetch starts while the first is still downloading, so it has to join that
        // request. Each caller still gets a callback and holds a reference.
        Assert.True(_f.PumpUntil(() => got.Count == 2));
        Assert.Same(got[0], got[1]);
        Assert.Equal(1, BundleDownloads.RequestsStarted);
        Assert.Equal(2, Cache.GetReferenceCount("Town-Icons"));

        // Listed by the manifest but not served: three attempts, then no package and no reference kept.
        Cache.LoadAssetManifest("/Users/Shared/Jenkins/Bundles/prod/Android/1x/Gone.prefab,1");
        Assert.Null(_f.FetchBundle("Gone"));
        Assert.Equal(0, Cache.GetReferenceCount("Gone"));
        // One request for Town-Icons plus three attempts for Gone.
        Assert.Equal(4, BundleDownloads.RequestsStarted);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void NamesWithSeparatorsOrDotsNeverReachAnAddress(string name)
    {
        _f.Start();
        // The refusal comes before any request is started; the server's journal confirms it from
        // the other side.
        Assert.Null(_f.FetchBundle(name));
        Assert.Equal(0, BundleDownloads.RequestsStarted);
        Assert.DoesNotContain(_f.Server!.Journal.Entries(), e => e.Path.EndsWith(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void ASizeClassWithoutTablesStillCallsBack()
    {
        _f.Start();
        // Changed after Start, so the tables already loaded belong to another size class and the
        // lookup for 3x finds none. The callback must run before the call returns, as nothing is
        // pumped here.
        GameConstants.ASSET_PLATFORM = "3x";
        bool called = false;
        Cache.FetchBundledAsset("Town-Icons", "Town-Icons", 1, a => { called = true; Assert.Null(a); });
        Assert.True(called);
    }

    [Fact]
    public void IconKeysResolveTheNamedAssetAndReleaseThePackageWithTheIcon()
    {
        _f.Start();
        var caller = new GameObject(_f.Host, "Screen");
        GameObject? icon = null;
        // The key has the form package:asset, and the asset part matches its entry without the
        // .json extension.
        Cache.FetchIconComponentAsset("Arena-Background1:Background1", caller, a => icon = a);
        Assert.True(_f.PumpUntil(() => icon != null));
        Assert.Equal("Background1.json", icon!.GetComponent<BundledAsset>()!.Entry!.Name);
        Assert.Equal(1, Cache.GetReferenceCount("Arena-Background1"));
        // Nobody ejects the package here. Destroying the icon releases its reference once the host
        // has stepped, and that last release unloads the package.
        icon.Destroy();
        _f.Host.Step();
        Assert.Equal(0, Cache.GetReferenceCount("Arena-Background1"));
        Assert.False(Cache.IsBundleLoaded("Arena-Background1", "Arena-Background1", 1));
    }

    [Fact]
    public void BuiltInCopiesAreCountedAndFlushed()
    {
        _f.Start();
        int built = 0;
        Cache.BuiltInLoader = path => path is "Panel" or "BrokenAsset"
            ? new AssetTemplate(path, parent => { built++; return new GameObject(_f.Host, path, parent); })
            : null;
        var a = Cache.Create("Panel")!;
        var b = Cache.Create("Panel")!;
        Assert.Equal(2, Cache.IssuedAssets["Panel"]);
        // Return followed by Destroy on the same copy must lower the count once only, from 2 to 1.
        a.GetComponent<ResourceCacheTag>()!.Return();
        a.Destroy();
        _f.Host.Step();
        Assert.Equal(1, Cache.IssuedAssets["Panel"]);
        b.Destroy();
        _f.Host.Step();
        Assert.Equal(0, Cache.IssuedAssets["Panel"]);
        // Panel can be flushed because its issued count is 0. The next Create goes back to the
        // loader.
        Cache.FlushUnreferencedAssets();
        Assert.False(Cache.CachedAssets.ContainsKey("Panel"));
        Assert.NotNull(Cache.Create("Panel"));

        // A missing path yields the BrokenAsset template only when the caller allows a default;
        // otherwise the result is null.
        Assert.Equal("BrokenAsset", Cache.Create("Missing", allowDefault: true, silent: false)!.Name);
        Assert.Null(Cache.Create("Missing"));
    }

    [Fact]
    public void CompositeBundleLoadedTwiceWhileArrivingHoldsOneReferenceAndCallsEachOnce()
    {
        _f.Start();
        var bundle = new CompositeBundle("Arena-Background1") { Cache = Cache };
        int first = 0, second = 0;
        bundle.Load(_ => first++);
        bundle.Load(_ => second++);
        Assert.True(_f.PumpUntil(() => bundle.Loaded));
        // One more step after loading gives a late or repeated callback the chance to show up in
        // the counters.
        _f.Host.Step();
        Assert.Equal((1, 1), (first, second));
        Assert.Equal(1, Cache.GetReferenceCount("Arena-Background1"));
        Assert.True(bundle.HasObject("Background1.json"));
        Assert.NotNull(bundle.CreateObject("Background1.json"));
        // A failed lookup is remembered as a key in LoadedObjects, so the second call meets the
        // stored miss.
        Assert.Null(bundle.GetGameObject("Nope"));
        Assert.Null(bundle.GetGameObject("Nope"));
        Assert.True(bundle.LoadedObjects.ContainsKey("Nope"));

        int third = 0;
        bundle.Load(_ => third++);   // already loaded: at once, no new reference
        Assert.Equal(1, third);
        Assert.Equal(1, Cache.GetReferenceCount("Arena-Background1"));
        bundle.Eject();
        bundle.Eject();
        Assert.Equal(0, Cache.GetReferenceCount("Arena-Background1"));
    }
}
