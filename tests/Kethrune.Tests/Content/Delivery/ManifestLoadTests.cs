/*
 * Checks the start-up step that asks the server for its version and loads a matching asset
 * manifest. The step tries the server's own version first, then an older one named by latest.txt,
 * and last the pinned manifest from the built content. Each test starts the fixture without
 * loading a manifest, so the versions in the cache come from the step itself. Tests then alter
 * server options, faults or published files, call Run, and compare the version loaded, the panics
 * and the requests in the server's journal.
 */
using System.IO.Compression;
using System.Text;
using Kethrune.Content;
using Kethrune.ContentBuild;
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content.Delivery;

public sealed class ManifestLoadTests : IDisposable
{
    /// <summary>
    /// Version 4 of ui_common differs from the fixture's default of 1, so reading 4 from the cache
    /// shows that a manifest was really loaded.
    /// </summary>
    private readonly DeliveryFixture _f = new DeliveryFixture("4.46.0").Package("ShadersList").Package("GameData").Package("ui_common", 4);
    private readonly List<(string Reason, string Title, string Text)> _panics = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs a new step until it has loaded a manifest or panicked. The back-off is cut to 10 ms so
    /// that retries take little real time. Earlier panics also satisfy the wait, so a test that
    /// runs the step again after a panic must clear the list first.
    /// </summary>
    private ManifestLoadDependencyAction Run()
    {
        var step = new ManifestLoadDependencyAction
        {
            RoutineHost = _f.RoutineHost, Cache = _f.Cache, retryBackOffMs = 10,
            PanicHandler = (r, t, x) => _panics.Add((r, t, x)),
        };
        step.Execute();
        Assert.True(_f.PumpUntil(() => step.LoadedManifestVersion != null || _panics.Count > 0), "the step neither loaded nor panicked");
        return step;
    }

    private string FollowDir => Path.Combine(_f.Built, DeliveryLayout.FollowFolder(DeliveryLayout.DefaultCandidate));

    /// <summary>
    /// The added space and newline mean the step has to trim the text before it can accept the
    /// version.
    /// </summary>
    private void PublishLatest(string version) => File.WriteAllText(Path.Combine(FollowDir, "latest.txt"), " " + version + "\n");

    /// <summary>
    /// Counts the requests that reached the server with this text in their path, which tells a
    /// source that was tried from one that was passed over.
    /// </summary>
    private int Requests(string fragment) => _f.Server!.Journal.Entries().Count(e => e.Path.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void FollowsTheServersVersionWithoutAskingForLatest()
    {
        _f.Start(loadManifest: false);
        var step = Run();
        Assert.Empty(_panics);
        Assert.Equal("4.46.0", GameConstants.MANIFEST_VERSION);
        Assert.Equal("dev-1", GameConstants.SERVER_VERSION);
        Assert.Equal(4, _f.Cache.GetAssetVersion("ui_common", "2x"));
        Assert.Equal(0, Requests("latest.txt"));
        Assert.Equal("4.46.0", step.LiveManifestVersion);
        Assert.Single(_f.Server!.Journal.Entries("api/version"));
        Assert.Contains("zzcb=", _f.Server.Journal.Entries("api/version")[0].Query);
    }

    [Fact]
    public void FollowsAnOlderLatestAndReportsTheVersionLoaded()
    {
        // The content holds a manifest for 4.46.0 only, so the announced 4.47.0 cannot be fetched
        // and the step turns to latest.txt.
        _f.Start(loadManifest: false, o => o.ManifestVersion = "4.47.0");
        PublishLatest("4.46.0");
        var step = Run();
        Assert.Empty(_panics);
        Assert.Equal("4.47.0", step.LiveManifestVersion);
        // The server's version stays what the client sends and hashes; the one loaded shows only in the log.
        Assert.Equal("4.47.0", GameConstants.MANIFEST_VERSION);
        Assert.Equal("4.46.0", step.LoadedManifestVersion);
        Assert.Equal(1, Requests("latest.txt"));
    }

    [Theory]
    [InlineData("4.47.0")]   // the same as the server's: never fetched
    [InlineData("4.48.1")]   // newer: never fetched
    [InlineData("4.46.0-rc")]
    public void LatestNotOlderOrImplausibleFallsBackToThePinnedManifest(string latest)
    {
        _f.Start(loadManifest: false, o => o.ManifestVersion = "4.47.0");
        PublishLatest(latest);
        var step = Run();
        Assert.Empty(_panics);
        Assert.Equal("4.47.0", GameConstants.MANIFEST_VERSION);
        // The loaded version is the baked one, while the announced 4.47.0 stays in the constants:
        // falling back does not change what the client reports.
        Assert.Equal(GameConstants.ENGINE6_BAKED_MANIFEST_VERSION, step.LoadedManifestVersion);
        Assert.Equal(4, _f.Cache.GetAssetVersion("ui_common", "1x"));
        Assert.Equal(1, Requests("/manifest/"));   // only the server's own version was tried
    }

    [Fact]
    public void AManifestThatIsNotGzipOrTooShortIsSkipped()
    {
        _f.Start(loadManifest: false);
        string file = Path.Combine(FollowDir, "manifest", "4.46.0", "android_manifest_shared-prod.txtgz");
        // The file keeps its name and is served normally, so it is the content that makes the step
        // reject it.
        File.WriteAllText(file, "plain text");
        Assert.Equal(GameConstants.ENGINE6_BAKED_MANIFEST_VERSION, Run().LoadedManifestVersion);
        Assert.Equal("4.46.0", GameConstants.MANIFEST_VERSION);

        // This time the file is valid gzip but holds one route, far below the minimum. The stream
        // has to be closed before Run, or the compressed data would be incomplete on disk.
        using (var gz = new GZipStream(File.Create(file), CompressionLevel.Fastest))
            gz.Write(Encoding.UTF8.GetBytes(Engine6ManifestFollow.ShaderRoute + ",1\n"));
        Assert.Equal(GameConstants.ENGINE6_BAKED_MANIFEST_VERSION, Run().LoadedManifestVersion);
        Assert.Equal("4.46.0", GameConstants.MANIFEST_VERSION);
    }

    [Fact]
    public void ImplausibleServerVersionMakesNoContentRequest()
    {
        _f.Start(loadManifest: false, o => o.ManifestVersion = "latest");
        Assert.Equal(GameConstants.ENGINE6_BAKED_MANIFEST_VERSION, Run().LoadedManifestVersion);
        Assert.Equal("latest", GameConstants.MANIFEST_VERSION);
        // An implausible version is never put into a content path, and the pinned manifest is
        // loaded without such a request too.
        Assert.Equal(0, Requests("/assets/"));
    }

    [Fact]
    public void MaintenancePanicsAndAMissingPinnedManifestPanics()
    {
        _f.Start(loadManifest: false);
        _f.Server!.Faults.Maintenance = true;
        Run();
        Assert.Equal(("AppDown", "Server Maintenance", ManifestLoadDependencyAction.MaintenanceText), _panics.Single());

        // Without this, the maintenance panic would end the second wait immediately and Single
        // would see the wrong entry.
        _panics.Clear();
        _f.Server.Faults.Maintenance = false;
        File.Delete(Path.Combine(_f.Built, DeliveryLayout.PinnedManifestPath));
        // Both copies must go: with the server's manifest still present, the step would load that
        // and never need the pinned one.
        File.Delete(Path.Combine(FollowDir, "manifest", "4.46.0", "android_manifest_shared-prod.txtgz"));
        Run();
        Assert.Equal("Engine6ManifestMissing", _panics.Single().Reason);
    }

    [Fact]
    public void ThreeFailedVersionCallsPanicWithTheOutageText()
    {
        _f.Start(loadManifest: false);
        _f.Server!.Faults.DropConnection = true;
        var step = Run();
        Assert.Equal(("ManifestLoadError", "Server Error", ManifestLoadDependencyAction.OutageText), _panics.Single());
        // Three failed calls give one panic, not one for each attempt.
        Assert.Equal(3, step.retryCount);
    }
}
