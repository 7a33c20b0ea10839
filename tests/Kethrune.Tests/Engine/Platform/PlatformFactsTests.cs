/*
 * Checks how PlatformFacts works out the language, the user data folder and the machine facts. The
 * language and folder rules take their environment as arguments, so the tests pass lookups and
 * paths instead of changing real variables. The override test does set shared state, and puts it
 * back to null in its finally block.
 */
using System.Globalization;
using Kethrune.Engine;
using Kethrune.Tests.Engine.Storage;

namespace Kethrune.Tests.Engine.Platform;

public sealed class PlatformFactsTests
{
    [Theory]
    [InlineData("fr:en", null, "de_DE.UTF-8", "fr")]       // LANGUAGE wins
    [InlineData(null, null, "de_DE.UTF-8", "de")]
    [InlineData(null, "pt_BR", "de_DE", "pt")]             // LC_ALL before LANG
    [InlineData(null, "C", "ja_JP.UTF-8", "ja")]           // "C" names no language
    [InlineData(":", "POSIX", "C.UTF-8", "en")]
    [InlineData(null, null, null, "en")]
    [InlineData("zh_TW:zh", null, null, "zh")]
    [InlineData(null, null, "ES", "es")]
    public void LanguageComesFromTheLocaleVariables(string? language, string? lcAll, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LANG"] = lang };
        // Only the language part is kept, in lower case: "pt_BR" gives "pt" and "ES" gives "es".
        // When no variable names a language, the invariant culture passed here leads to "en".
        Assert.Equal(expected, PlatformFacts.LanguageFrom(n => env.GetValueOrDefault(n), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void UserDataFolderFollowsOverrideThenXdgThenHome()
    {
        Func<string, string?> xdg = n => n == "XDG_DATA_HOME" ? "/xdg/data" : null;
        Func<string, string?> relativeXdg = n => n == "XDG_DATA_HOME" ? "relative/data" : null;
        Func<string, string?> none = _ => null;
        // An override is used as it stands, with no "Kethrune" added to the end.
        Assert.Equal(Path.GetFullPath("/tmp/custom"), PlatformFacts.ResolveUserDataFolder("/tmp/custom", xdg, "/home/u", "/local", linux: true));
        Assert.Equal("/xdg/data/Kethrune", PlatformFacts.ResolveUserDataFolder(null, xdg, "/home/u", "/local", linux: true));
        // A relative XDG_DATA_HOME is ignored as if it were unset, so the result falls back to the
        // home folder.
        Assert.Equal("/home/u/.local/share/Kethrune", PlatformFacts.ResolveUserDataFolder(null, relativeXdg, "/home/u", "/local", linux: true));
        Assert.Equal("/home/u/.local/share/Kethrune", PlatformFacts.ResolveUserDataFolder(null, none, "/home/u", "/local", linux: true));
        // Off Linux the XDG variable has no say, even when it is set.
        Assert.Equal(Path.Combine("/local", "Kethrune"), PlatformFacts.ResolveUserDataFolder(null, xdg, "/home/u", "/local", linux: false));
    }

    [Fact]
    public void OverriddenUserDataFolderIsCreatedOnDemand()
    {
        // Neither this folder nor its parent exists yet, so reading the property has to create
        // both levels; the cleanup deletes from the parent down.
        string dir = Path.Combine(Path.GetTempPath(), "kethrune-data-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            PlatformFacts.UserDataFolderOverride = dir;
            Assert.Equal(dir, PlatformFacts.UserDataFolder);
            Assert.True(Directory.Exists(dir));
            // It is this flow's (and its next host's): work that does not come from here keeps the usual place.
            string? elsewhere = "unread";
            var other = new Thread(() => elsewhere = PlatformFacts.UserDataFolderOverride);
            // UnsafeStart does not pass the execution context on, so the new thread does not
            // inherit this flow's override. Start would carry it over and the check below would
            // fail.
            other.UnsafeStart();
            other.Join();
            Assert.Equal(TestHostSetup.ProcessDataFolder, elsewhere);
            using (new EngineHost(new HeadlessBackend()))
                Assert.Equal(dir, PlatformFacts.UserDataFolderOverride);
        }
        finally
        {
            PlatformFacts.UserDataFolderOverride = null;
            if (Directory.Exists(dir)) Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }

    [Fact]
    public void MachineFactsAreSensible()
    {
        Assert.False(string.IsNullOrWhiteSpace(PlatformFacts.DeviceModel));
        Assert.NotEqual(Environment.MachineName, PlatformFacts.DeviceModel);
        Assert.True(PlatformFacts.SystemMemoryMB > 0);
        Assert.Equal(2, PlatformFacts.SystemLanguage.Length);
        // A system that is neither Linux nor Windows is expected to report "OSX".
        Assert.Equal(OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : "OSX", PlatformFacts.PlatformName);
    }
}
