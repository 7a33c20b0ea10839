/*
 * Exercises start-up in a headless engine: the loading tips, the title screen's progress and
 * download meters, and the preloader's hand-over to the root scene. The code under test keeps much
 * of its state in statics such as GameConstants, ServiceLocator and the screens' Instance, so the
 * constructor and Dispose both reset it around a test. Title tests build the root scene through
 * CoreHost and detach the dependency executor, then feed the title by hand. Preloader tests start
 * an EngineHost with GameBootstrap's root scene builder and step it, so settings they depend on
 * must be in place before Start.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.UI;

namespace Kethrune.Tests.Startup;

public sealed class TitleAndPreloaderTests : IDisposable
{
    public TitleAndPreloaderTests() => StartupTestState.Reset();

    public void Dispose() => StartupTestState.Reset();

    /// <summary>Always draws the last index it may.</summary>
    private sealed class HighestRandom : Random
    {
        /// <summary>
        /// Next's bound is exclusive, so for three tips this gives index 2, the last one. For an
        /// empty list a bound of 0 would give -1, which is no valid index.
        /// </summary>
        public override int Next(int maxValue) => maxValue - 1;
    }

    [Fact]
    public void EveryTipCanShowTheLastOneIncluded()
    {
        var tips = new List<string> { "first", "second", "last" };
        Assert.Equal("last", LoadingTips.Pick(tips, new HighestRandom()));
        // An empty list has to yield an empty text without indexing into the list.
        Assert.Equal("", LoadingTips.Pick(new List<string>(), new HighestRandom()));

        var shown = new HashSet<string>();
        // The fixed seed makes the draws repeatable; with 200 draws over three tips, the set
        // reaches three entries only if each tip came up.
        var random = new Random(7);
        for (int i = 0; i < 200; i++) shown.Add(LoadingTips.Pick(tips, random));
        Assert.Equal(tips.Count, shown.Count);
    }

    [Theory]
    [InlineData(LanguageCode.EN)]
    [InlineData(LanguageCode.DE)]
    [InlineData(LanguageCode.ES)]
    [InlineData(LanguageCode.FR)]
    [InlineData(LanguageCode.IT)]
    [InlineData(LanguageCode.JA)]
    [InlineData(LanguageCode.PT)]
    [InlineData(LanguageCode.RU)]
    [InlineData(LanguageCode.TR)]
    public void TheTipsAreTheTwentySevenSystemKeysShownInEveryShippedLanguage(LanguageCode code)
    {
        Assert.Equal(27, LoadingTips.Load().Count);
        Assert.Equal("tip_evolve", LoadingTips.Load()[0]);
        Assert.Equal("tip_grind", LoadingTips.Load()[^1]);
        // The language has to be set before the system texts are loaded, or the loop would check
        // the wrong language's texts.
        GameConstants.CurrentLanguage = (int)code;
        Language.LoadSystemLoc();
        foreach (var key in LoadingTips.Load())
        {
            Assert.True(QZ.HasKey(key, LoadingTips.SHEET), code + " has no " + key);
            // A text equal to its key would mean the lookup fell back to showing the raw key to
            // the player.
            Assert.NotEqual(key, LoadingTips.Text(key));
            Assert.NotEmpty(LoadingTips.Text(key));
        }
    }

    [Fact]
    public void TheProgressShownOnlyGrowsAndTheStatusIsTheStepStartedLastUntilDone()
    {
        using var core = CoreHost.WithRootScene();
        // With the executor no longer updated, the progress the title sees comes from the calls
        // below.
        core.Root.m_dependencyExecutor!.RemoveForUpdates();
        core.Steps(2);
        var title = TitleScene.Instance!;
        var shown = new List<double>();
        foreach (var p in new[] { 0.2, 0.1, 0.5 })
        {
            title.MainDependencyExecutor_DepedenciesUpdate(p, "x");
            shown.Add(title.m_progress);
        }
        // The report of 0.1 after 0.2 is ignored, so the bar stays at 0.2 until 0.5 arrives.
        Assert.Equal(new[] { 0.2, 0.2, 0.5 }, shown);

        core.Root.m_dependencyExecutor.LastDependencyStarted = "Loading Stats";
        core.Steps(1);
        Assert.Equal("Loading Stats", title.progressBar!.StatusText);
        Assert.Equal(0.5f, title.progressBar.Progress);

        title.MainDependencyExecutor_DependenciesComplete();
        core.Steps(1);
        // LastDependencyStarted still holds "Loading Stats" here, so completion must take
        // precedence over it.
        Assert.Equal(TitleScene.DONE_TEXT, title.progressBar.StatusText);
        Assert.True(title.StartupDone);
    }

    [Fact]
    public void TheTitleShowsTheDownloadMeterWhileDownloadsRun()
    {
        // The meter's delegate captures this variable, so each later assignment is what the meter
        // reads on the next step.
        var downloads = (InProgress: 0, Complete: 0, Progress: 0f);
        GameServices.Register(new DownloadMeter(() => downloads, static () => { }));
        using var core = CoreHost.WithRootScene();
        core.Root.m_dependencyExecutor!.RemoveForUpdates();
        core.Steps(2);
        var meter = TitleScene.Instance!.DownloadProgressMeter!;
        Assert.False(meter.ActiveSelf);
        downloads = (2, 1, 0.75f);
        core.Steps(1);
        Assert.True(meter.ActiveSelf);
        Assert.Contains(core.Backend.LastFrame, c => c.Text == "Downloading 2/2  75%");
        // Once the complete count equals the number of downloads, the meter hides again.
        downloads = (2, 2, 1f);
        core.Steps(1);
        Assert.False(meter.ActiveSelf);
    }

    [Fact]
    public void ThePreloaderHandsOverOnceAfterTwoSecondsWithTheLoadHeldAtNinetyPercent()
    {
        GameBootstrap.PreloaderHoldSeconds = 2;
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        host.Start();
        var preloader = PreloaderScreen.Instance!;
        host.Step();
        host.Step();
        host.Step();
        // The scene load waits at 0.9 until the preloader lets it activate, which is why isDone is
        // checked only after the hold.
        Assert.Equal(0.9f, PreloaderScreen.async!.progress, 0.0001f);
        Assert.Equal(GameConstants.HasLoadedFonts, GameConstants.CurrentLanguage != GameConstants.LANGUAGE_JA);

        while (host.Time.RealtimeSinceStartupDouble - preloader.StartTime < 1.9) host.Step();
        // The checks at 1.9 and 2.1 seconds bracket the two-second hold: nothing may be handed
        // over at the first, everything by the second.
        Assert.False(preloader.StartedLoad);
        Assert.Null(ServiceLocator.MainGame);
        Assert.Equal(PreloaderScreen.SCENE_NAME, GameBootstrap.ActiveSceneName);

        while (host.Time.RealtimeSinceStartupDouble - preloader.StartTime < 2.1) host.Step();
        Assert.True(preloader.StartedLoad);
        Assert.True(PreloaderScreen.async.isDone);
        var root = ServiceLocator.MainGame;
        Assert.NotNull(root);
        host.Step();
        Assert.Equal("TitleScene", GameBootstrap.ActiveSceneName);
        Assert.Equal(1, host.Roots.Count(r => r.Name == RootScene.NAME));

        // The logo fades and goes; the root scene is built once; a restart skips the preloader.
        float handedOver = host.Time.Time;
        while (host.Time.Time < handedOver + 6.5f) host.Step();
        // Measured from the hand-over, the logo must go between 6.5 and 7.5 seconds.
        Assert.NotNull(preloader.LogoImage);
        while (host.Time.Time < handedOver + 7.5f) host.Step();
        Assert.Null(preloader.LogoImage);
        Assert.Same(root, ServiceLocator.MainGame);
        root.Restart();
        host.Step();
        host.Step();
        // The hand-over was the first root scene load and the restart is the second.
        Assert.Equal(2, host.RootSceneLoads);
        Assert.DoesNotContain(host.Roots, r => r.Name == PreloaderScreen.SCENE_NAME && r.IsAlive);
    }

    [Theory]
    [InlineData(700, "", "Fastest", true)]
    [InlineData(1024, "", "Good", false)]
    [InlineData(1024, "Fastest", "Fastest", false)]
    [InlineData(700, "Good", "Fastest", true)]   // only "Fastest" is taken from the setting this early
    public void ThePreloaderChoosesTheFirstQualityFromMemoryAndTheFastestSetting(int mb, string setting, string quality, bool low)
    {
        DeviceFacts.Current = new DeviceFacts("Test", mb, 1280, 800, false, true, "device-1");
        // An empty setting is not written at all, so those rows run with no stored preference.
        if (setting.Length > 0) ServiceLocator.DevicePreferences.SetString(DisplayQuality.HD_OVERRIDE_KEY, setting);
        using var host = new EngineHost(new HeadlessBackend()) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        host.Start();
        host.Step();
        Assert.Equal(quality, GameConstants.CURRENT_QUALITY_LEVEL);
        // Low memory depends on the device alone: at 1024 the "Fastest" setting lowers the quality
        // but leaves this flag false.
        Assert.Equal(low, GameConstants.IS_LOW_MEM_DEVICE);
        Assert.Equal(-1, GameConstants.ANDROID_SDK_LEVEL);
        Assert.Equal("device-1", GameConstants.ANDROID_ADVERTISING_ID);
    }
}
