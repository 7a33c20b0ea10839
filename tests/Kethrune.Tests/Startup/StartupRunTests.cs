using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;
using Kethrune.DevServer.Hosting;

namespace Kethrune.Tests.Startup;

/// <summary>The program from its first scene to the end of the start-up, headless against the local server over loopback.</summary>
public sealed class StartupRunTests : IDisposable
{
    // The developer build, as --developer starts it: its start-up asks the server who it is.
    private readonly LocalServerGame _game = new("kethrune-startup-", () => StartupTestState.Reset(), developer: true);
    private DevServerHost _server => _game.Server;

    /// <summary>The steps that can run before the account steps exist, in the order they start.</summary>
    /// <summary>The steps a new device starts, with the text the title shows for each, in the order of one run.</summary>
    private static readonly (string name, string text)[] ExpectedStarts =
    {
        ("ServiceLocatorDependencyAction", "Initializing Services"),
        ("EngineInitDependencyAction", "Preparing Engine"),
        ("DeveloperIdentityDependencyAction", "Checking Accounts"),
        ("ExternalIdentityDependencyAction", "ExternalIdentityDependencyAction"),
        ("ExternalPersistenceDependencyAction", "Loading from external storage"),
        ("InternetConnectivityDependencyAction", "Checking the internets"),
        ("ManifestLoadDependencyAction", "Checking for new content"),
        ("FontDependencyAction", "Loading Fonts"),
        ("LocalizationInitDependencyAction", "Preparing Localization Files"),
        ("UserIdentityDependencyAction", "Logging In"),
        ("BundlePrefetchDependencyAction", "Fetching Bundles"),
        ("AccountSetupDependencyAction", "Creating Account"),
        ("AccountCheckDependencyAction", "Checking Accounts"),
        ("EntityTemplateDependencyAction", "Loading Content"),
        ("GameTuningDependencyAction", "Loading Tuning Values"),
        ("GrowthCurveDependencyAction", "Loading Stats"),
        ("JSONCacheInitDependencyAction", "Parsing Rigs"),
        ("AssetPrefetchDependencyAction", "Loading Assets"),
        ("LiveContentDependencyAction", "Loading Content"),
        ("LoadUserStateDependencyAction", "Loading Account"),
        ("EventCheckDependencyAction", "Fetching latest events"),
        ("ExperimentEntitiesDependencyAction", "Poking around"),
        ("InitializeChat", "Initializing Chat"),
        ("InitializeWatchToEarn", "Initializing WatchToEarn"),
        ("AchievementLoadDependencyAction", "Loading Achievements"),
        ("IAPDependencyAction", "Reticulating Splines"),
        ("CharacterPrefetchDependencyAction", "Loading Squad"),
        ("AssetCacheInitDependencyAction", "Refreshing priority cached assets"),
        ("FriendsLoadDependencyAction", "Loading Friends"),
        ("UserRetentionDependencyAction", "Checking for retention actions"),
    };

    public void Dispose() => _game.Dispose();

    private static void StepUntil(EngineHost host, Func<bool> done, double realSeconds = 20) =>
        LocalServerGame.StepUntil(host, done, realSeconds);

    [Fact]
    public void FromThePreloaderToTheEndOfTheStartUpEveryStepRunsInOrderWithItsFriendlyText()
    {
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        host.Start();
        Assert.Equal(PreloaderScreen.SCENE_NAME, GameBootstrap.ActiveSceneName);

        // The executor is made with the root object and starts its first step two frames later.
        StepUntil(host, () => ServiceLocator.MainGame?.m_dependencyExecutor != null);
        var executor = ServiceLocator.MainGame!.m_dependencyExecutor!;
        var published = new List<(double progress, string text)>();
        executor.DepedenciesUpdate += (p, t) => published.Add((p, t));

        // While the steps run the title shows its art, the hero, a tip from the packaged list and the version; a new
        // player has no commander, so once the start-up is done the title goes straight to commander selection.
        bool mesh = false, version = false, sky = false, tipShown = false;
        string tip = "";
        StepUntil(host, () =>
        {
            if (TitleScene.Instance is { } t)
            {
                var frame = backend.LastFrame;
                mesh |= frame.Any(c => c.Kind == DrawKind.Mesh);
                version |= frame.Any(c => c.Kind == DrawKind.Text && c.Text is { } line && line.StartsWith("Build:", StringComparison.Ordinal));
                sky |= frame.Any(c => c.ObjectName == "Sky");
                if (t.CurrentTip.Length > 0)
                {
                    tip = t.CurrentTip;
                    tipShown |= frame.Any(c => c.Kind == DrawKind.Text && c.Text is { Length: > 10 } line && tip.StartsWith(line, StringComparison.Ordinal));
                }
            }
            return GameBootstrap.ActiveSceneName == "SelectHeroScene";
        });
        Assert.True(mesh && version && sky && tipShown, $"title drew mesh={mesh} version={version} sky={sky} tip={tipShown}");
        Assert.Contains(LoadingTips.Load(), key => LoadingTips.Text(key) == tip);

        // Up to the identity step the order is fixed; after it, server replies decide which step starts first, so the
        // rest is checked as a whole plus the order of the account path.
        var texts = published.Select(p => p.text).ToList();
        Assert.Equal(ExpectedStarts.Take(10).Select(s => s.text), texts.Take(10));
        Assert.Equal(ExpectedStarts.Select(s => s.text).Order(StringComparer.Ordinal), texts.SkipLast(1).Order(StringComparer.Ordinal));
        Assert.Equal("DONE!", texts[^1]);
        int at = texts.IndexOf("Logging In");
        foreach (var next in new[] { "Creating Account", "Checking Accounts", "Loading Account", "Loading Achievements", "Loading Squad", "Loading Friends", "Checking for retention actions" })
        {
            int found = texts.IndexOf(next, at + 1);
            Assert.True(found > at, next + " should start after " + texts[at]);
            at = found;
        }
        // Steps queued on the way add to the total, so the executor's fraction may dip; the title's bar keeps its best.
        Assert.All(published, p => Assert.InRange(p.progress, 0, 1));
        Assert.Equal(1, published[^1].progress);
        foreach (var (name, _) in ExpectedStarts) Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, executor.GetState(name));
        Assert.Equal(MainGame.StartupStepNames, ServiceLocator.MainGame.StartupActions.Take(MainGame.StartupStepNames.Count).Select(a => a.Name));
        Assert.Equal(0, GameBootstrap.PanicCount);
        Assert.True(ServiceLocator.EntityTemplates!.TemplatesLoaded);
        Assert.True(GameConstants.LOCALIZATION_LOADED);
        Assert.Equal(1, ServiceLocator.DevicePreferences.GetInt(DisplayQuality.SAFE_MODE_KEY));

        // Each server call of the start-up reached the server once, the live call without a doubled slash.
        Assert.Single(_server.Journal.Entries("api/identity"));
        Assert.Single(_server.Journal.Entries("api/live"));
        Assert.NotEmpty(_server.Journal.Entries("content/ping.txt"));
    }

    [Fact]
    public void AServerThatDropsEveryConnectionEndsInTheNoConnectionPanicAfterThreeProbes()
    {
        _server.Faults.DropConnection = true;
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        host.Start();
        StepUntil(host, () => ServiceLocator.MainGame?.m_dependencyExecutor?.GetState("InternetConnectivityDependencyAction") == DependencyExecutor.DEPENDENCY_EXECUTING);
        var step = (InternetConnectivityDependencyAction)ServiceLocator.MainGame!.StartupActions.First(a => a is InternetConnectivityDependencyAction);

        StepUntil(host, () => GameBootstrap.PanicCount > 0);
        var popup = PanicPopupBehavior.Current;
        Assert.NotNull(popup);
        Assert.Equal(InternetConnectivityDependencyAction.PANIC_TITLE, popup!.TitleText);
        Assert.Equal(InternetConnectivityDependencyAction.PANIC_BODY, popup.BodyText);
        Assert.Equal(3, step.retryCount);
        Assert.NotEqual(DependencyExecutor.DEPENDENCY_COMPLETE, ServiceLocator.MainGame.m_dependencyExecutor!.GetState("ManifestLoadDependencyAction"));
        Assert.Equal(1, GameBootstrap.PanicCount);
    }

    public static TheoryData<string, string, string> ServerFaults => new()
    {
        { "refuse version", "Server Error", ManifestLoadDependencyAction.OutageText },
        { "maintenance", "Server Maintenance", ManifestLoadDependencyAction.MaintenanceText },
        { "stall packages", "Download Error", BundlePrefetchDependencyAction.DownloadErrorText },
    };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public void AServerThatRefusesTheVersionCallOrStallsAPackageEndsInItsPanic(string fault, string title, string body)
    {
        switch (fault)
        {
            case "refuse version": _server.Faults.RefuseVersion = true; break;
            case "maintenance": _server.Faults.Maintenance = true; break;
            case "stall packages": _server.Faults.StallContent = 1000; break;
        }
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        host.Start();
        var deadline = LocalServerGame.Deadline(60);
        int frames = 0;
        while (GameBootstrap.PanicCount == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "no panic");
            host.Step();
            // A stalled download is given up after half a minute without a byte.
            if (fault == "stall packages" && ++frames % 20 == 0) backend.Advance(31);
            Thread.Sleep(1);
        }

        var popup = PanicPopupBehavior.Current!;
        Assert.Equal(title, popup.TitleText);
        Assert.Equal(body, popup.BodyText);
        var executor = ServiceLocator.MainGame!.m_dependencyExecutor!;
        Assert.NotEqual(DependencyExecutor.DEPENDENCY_COMPLETE, executor.GetState(fault == "stall packages" ? "BundlePrefetchDependencyAction" : "ManifestLoadDependencyAction"));
        Assert.NotEqual(DependencyExecutor.DEPENDENCY_COMPLETE, executor.GetState("EntityTemplateDependencyAction"));
        Assert.Equal(1, GameBootstrap.PanicCount);
    }
}
