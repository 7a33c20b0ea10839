/*
 * Checks how GameEnvironment.Load reads Data/environment, applies an environment stored on the
 * device and leaves the same values in GameConstants. Most tests go through LoadWith, which makes
 * a resource root, resets the core state onto it, stores the device value and only then loads,
 * since the stored value has to be there when Load runs. The results are static, so the
 * constructor resets the core state before each test.
 */
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class GameEnvironmentTests
{
    public GameEnvironmentTests() => CoreTestState.Reset();

    /// <summary>
    /// A null fileText leaves the environment file out of the root. The result is the number of
    /// callbacks made by the time Load returns, so 1 means that it called back once and
    /// synchronously.
    /// </summary>
    private static int LoadWith(string? fileText, string storedEnvironment = "")
    {
        var root = fileText == null
            ? CoreTestState.MakeResourceRoot()
            : CoreTestState.MakeResourceRoot(("Data/environment", fileText));
        CoreTestState.Reset(root);
        ServiceLocator.DevicePreferences.SetString("DEVICE_ENVIRONMENT_ID", storedEnvironment);
        int calls = 0;
        GameEnvironment.Load(() => calls++);
        return calls;
    }

    /// <summary>
    /// Spaces and carriage returns around keys and values are dropped. A line without exactly one
    /// equals sign is skipped, so "version=1=2" leaves the version unknown. A repeated key keeps
    /// its last value, unknown keys have no effect, and absent keys keep their defaults.
    /// </summary>
    public static TheoryData<string, string, string, string, string> FileCases => new()
    {
        // file text → environment, version, built on, variant
        { "environment=prod\nversion=1.2.3\nbuiltOn=2025-01-01\nbuildVariant=none", "prod", "1.2.3", "2025-01-01", "none" },
        { "version = 4.5.6 ", "unknown", "4.5.6", "unknown", "none" },
        { "version=1=2\nenvironment=dev", "dev", "unknown", "unknown", "none" },
        { "environment=staging\r\nversion=7\r\n", "staging", "7", "unknown", "none" },
        { "version=1\nversion=2\nflavour=sour\nno equals here", "unknown", "2", "unknown", "none" },
        { "", "unknown", "unknown", "unknown", "none" },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void TheEnvironmentFileIsParsedLineByLine(string text, string environment, string version, string builtOn, string variant)
    {
        int calls = LoadWith(text);
        Assert.Equal(1, calls);
        Assert.Equal(environment, GameEnvironment.ENVIRONMENT);
        Assert.Equal(version, GameEnvironment.APP_VERSION);
        Assert.Equal(builtOn, GameEnvironment.BUILT_ON);
        Assert.Equal(variant, GameEnvironment.BUILD_VARIANT);
        Assert.Equal(environment, GameConstants.ENVIRONMENT);
        Assert.Equal(version, GameConstants.APP_VERSION);
    }

    /// <summary>
    /// The override needs a prod build and a stored value that differs from it: prod with staging
    /// becomes staging and logs the warning, while dev with staging stays dev. Storing prod on a
    /// prod build changes nothing and does not warn.
    /// </summary>
    [Theory]
    [InlineData("prod", "", "prod", false)]
    [InlineData("prod", "staging", "staging", true)]
    [InlineData("prod", "prod", "prod", false)]
    [InlineData("dev", "staging", "dev", false)]
    [InlineData("staging", "dev", "staging", false)]
    public void AStoredDeviceEnvironmentOverridesOnlyAProductionBuild(string built, string stored, string expected, bool warned)
    {
        using var log = new GameLogCapture();
        LoadWith("environment=" + built, stored);
        Assert.Equal(expected, GameEnvironment.ENVIRONMENT);
        Assert.Equal(expected, GameConstants.ENVIRONMENT);
        Assert.Equal(warned, log.Contains("ENVIRONMENT OVERRIDE TRIGGERED!!!!!"));
    }

    [Fact]
    public void TheAmazonVariantMarksTheKindleBuildAndItsAdvertisingId()
    {
        LoadWith("buildVariant=Amazon");
        Assert.True(GameConstants.IS_KINDLE);
        GameConstants.DEVICE_IDENTIFIER = "device-1";
        // The advertising identifier is the device identifier on a Kindle build only; with variant
        // none, below, the same property gives "missing".
        Assert.Equal("device-1", GameConstants.deviceAdvertisingIdentifier);
        LoadWith("buildVariant=none");
        Assert.False(GameConstants.IS_KINDLE);
        Assert.Equal("missing", GameConstants.deviceAdvertisingIdentifier);
        // Static state that outlives this test, so the value set above is cleared.
        GameConstants.DEVICE_IDENTIFIER = "";
    }

    [Fact]
    public void AMissingFileIsLoggedAndLeavesTheDefaults()
    {
        using var log = new GameLogCapture();
        int calls = LoadWith(null);
        // A missing file does not stop the start-up: the callback still runs once, and the failure
        // shows only in the log, which names the path.
        Assert.Equal(1, calls);
        Assert.Equal("unknown", GameEnvironment.ENVIRONMENT);
        Assert.Equal("none", GameEnvironment.BUILD_VARIANT);
        Assert.True(log.Contains("Data/environment"));
    }

    [Fact]
    public void ResourcePathsCannotLeaveTheResourceFolder()
    {
        CoreTestState.Reset(CoreTestState.MakeResourceRoot(("Data/environment", "x=y")));
        using var log = new GameLogCapture();
        // A path that climbs out of the folder and an absolute path both give null and one log
        // line each, not an exception. The ordinary path is read without such a line, so the count
        // is 2.
        Assert.Null(BuiltInResources.ReadText("../outside"));
        Assert.Null(BuiltInResources.ReadText("/etc/passwd"));
        Assert.Equal("x=y", BuiltInResources.ReadText("Data/environment"));
        Assert.Equal(2, log.Count("Refusing resource path"));
    }
}
