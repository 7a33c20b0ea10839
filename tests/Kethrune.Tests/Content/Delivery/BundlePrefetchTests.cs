/*
 * Checks the start-up step that fetches packages ahead of use, run against content that the
 * fixture builds and serves. The constructor adds the packages to the source, a test calls Start,
 * and Run then drives a real executor until the step completes or panics. Order matters: Start
 * builds the content and loads the manifest, so packages are added before it and server files are
 * removed after it. Panics go into a list, where a test can compare reason, title and text.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content.Delivery;

public sealed class BundlePrefetchTests : IDisposable
{
    /// <summary>
    /// The fixture builds and serves only these names, so a package that the step asks for has to
    /// be listed here before the server can deliver it.
    /// </summary>
    private static readonly string[] Prefetched =
    {
        "ShadersList", "Crypt-Iso1", "Crypt-Background1", "Runewood-DungeonBGM", "Haven-BattleBGM", "Events-General", "GameData",
        "WorldMap-Common", "WorldMap-Map", "Town-Research-Icons-2", "skin_0001_kethrune_war_h1_1_alt_1", "skin_0003_kethrune_rog_h1_1",
        "skin_0004_kethrune_arc_h1_1", "skin_0005_kethrune_kni_h1_1", "skin_0002_kethrune_wiz_h1_1", "skin_9014_rimeholmhuman_war_c1_1",
    };

    private readonly DeliveryFixture _f = new();
    private readonly List<(string Reason, string Title, string Text)> _panics = new();

    public BundlePrefetchTests()
    {
        foreach (var name in Prefetched) _f.Package(name);
    }

    public void Dispose() => _f.Dispose();

    private (DependencyExecutor Executor, BundlePrefetchDependencyAction Step) Run()
    {
        var executor = new DependencyExecutor(Kethrune.Shell.ModelServices.Current, () => 0);
        var step = new BundlePrefetchDependencyAction { Cache = _f.Cache, PanicHandler = (r, t, x) => _panics.Add((r, t, x)) };
        // Each step that the prefetch waits for is replaced by one that completes as soon as it is
        // executed, so the prefetch becomes ready without its real predecessors.
        foreach (var dep in step.Dependencies) executor.addAction(new CompletedStep(dep));
        executor.addAction(step);
        Assert.True(_f.PumpUntil(() =>
        {
            // The condition is evaluated before every frame, so the queue is checked once per
            // frame. A panic ends the wait too, because a failed step would otherwise run into the
            // eight-second limit.
            executor.checkQueue();
            return executor.IsFinished || _panics.Count > 0;
        }, seconds: 8), "the prefetch step neither finished nor panicked");
        return (executor, step);
    }

    [Fact]
    public void CompletesAgainstTheDevServerAndReleasesWhatItFetched()
    {
        _f.Start();
        var (executor, step) = Run();
        Assert.Empty(_panics);
        Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, executor.GetState(step.Name));
        Assert.Equal(16, step.BundlesToPrefetch!.Count);
        // Released from memory, kept on disk; only the shader package stays referenced.
        Assert.Equal(1, _f.Cache.GetReferenceCount("ShadersList"));
        Assert.Equal(0, _f.Cache.GetReferenceCount("skin_0003_kethrune_rog_h1_1", 2));
        Assert.True(_f.Cache.IsAssetBundleCached("skin_0003_kethrune_rog_h1_1", 2));
        Assert.True(_f.Cache.IsAssetBundleCached("skin_9014_rimeholmhuman_war_c1_1", 1));
        Assert.False(DownloadStatus.Instance.HasActiveDownloads);

        // A second run finds everything in the disk cache and downloads nothing new.
        int before = BundleDownloads.RequestsStarted;
        // Run builds a new executor and step but keeps the fixture's cache, so an unchanged
        // request count means the packages came from what the first run left behind.
        var (again, _) = Run();
        Assert.True(again.IsFinished);
        Assert.Equal(before, BundleDownloads.RequestsStarted);
    }

    [Fact]
    public void LowMemoryDevicesFetchSmallerAndFewer()
    {
        GameConstants.IS_LOW_MEM_DEVICE = true;
        GameConstants.PARSE_ENTITY_TEMPLATES = true;
        _f.Start();
        var (_, step) = Run();
        // Name and size are joined because one package can be listed at two sizes, as the last two
        // entries are.
        var list = step.BundlesToPrefetch!.Select(b => b.BundleName + "@" + b.Size).ToList();
        Assert.DoesNotContain(list, n => n.StartsWith("WorldMap", StringComparison.Ordinal) || n.StartsWith("GameData", StringComparison.Ordinal));
        Assert.Contains("skin_0001_kethrune_war_h1_1_alt_1@1", list);
        Assert.Equal(["skin_9014_rimeholmhuman_war_c1_1@0", "skin_9014_rimeholmhuman_war_c1_1@1"], list.TakeLast(2));
    }

    [Fact]
    public void FailedPackagesPanicOnceWithDownloadError()
    {
        _f.Start();
        // Two packages the manifest lists but the server no longer has.
        foreach (var name in new[] { "Events-General", "WorldMap-Map" })
            Directory.Delete(Path.Combine(_f.Built, Kethrune.ContentBuild.DeliveryLayout.PackageFolder(Kethrune.ContentBuild.DeliveryLayout.DefaultCandidate),
                "Android", "1x", name + ".prefab"), recursive: true);
        var (executor, step) = Run();
        Assert.Equal(("DownloadFailed: Events-General@1, WorldMap-Map@1", "Download Error", BundlePrefetchDependencyAction.DownloadErrorText), _panics.Single());
        Assert.NotEqual(DependencyExecutor.DEPENDENCY_COMPLETE, executor.GetState(step.Name));
        // Run pumps no more frames once a panic is recorded, so the packages that did arrive must
        // already be released by then.
        Assert.All(step.BundlesToPrefetch!, b => Assert.Equal(0, _f.Cache.GetReferenceCount(b.BundleName, b.Size)));
    }
}
