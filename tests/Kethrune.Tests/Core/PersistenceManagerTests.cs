/*
 * Tests PersistenceManager over a device store, an external store and a TokenProtector that seals
 * the account token. Ordinary properties are written to both stores and read from the external one
 * when the device lacks them. The token takes its own path: sealed on the device and never
 * exchanged with the external store. Most tests use the in-memory store and the fake from the
 * constructor, while those about files build real preference stores in a temporary folder that
 * Dispose deletes.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Platform;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public sealed class PersistenceManagerTests : IDisposable
{
    /// <summary>
    /// Answers an unknown key with an empty string, and lets a test switch the store off through
    /// Enabled.
    /// </summary>
    private sealed class FakeExternal : IExtPersistManager
    {
        public bool Enabled = true;
        public readonly Dictionary<string, string> Values = new();
        public void Init() { }
        public bool IsEnabled() => Enabled;
        public string getProperty(string key) => Values.TryGetValue(key, out var v) ? v : "";
        public void setProperty(string key, string value) => Values[key] = value;
    }

    /// <summary>
    /// Only a path at this point. The new GUID keeps tests from sharing key files, and the folder
    /// appears once something is written there.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kethrune-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly InMemoryDevicePreferences _store = new();
    private readonly FakeExternal _external = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// fake is installed.
    /// </summary>
    private readonly IExtPersistManager? _savedExternal = ServiceLocator.ExternalPersistence;
    private readonly PersistenceManager _pm;

    public PersistenceManagerTests()
    {
        ServiceLocator.ExternalPersistence = _external;
        _pm = new PersistenceManager(_store, new TokenProtector(Path.Combine(_dir, "device.key")));
    }

    public void Dispose()
    {
        ServiceLocator.ExternalPersistence = _savedExternal;
        // Tests that never touch the token may leave no folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// A read that misses on the device copies the external value into it, which is why hasProperty
    /// turns true. Deleting removes only the device copy, so the next read fetches the value again.
    /// </summary>
    [Fact]
    public void MissingOnTheDeviceComesFromTheEnabledExternalStore()
    {
        _external.Values["FRIEND_CODE"] = "abc";
        Assert.False(_pm.hasProperty("FRIEND_CODE"));
        Assert.Equal("abc", _pm.getProperty("FRIEND_CODE"));
        Assert.True(_pm.hasProperty("FRIEND_CODE"));
        Assert.Equal(0, _store.SaveCount);   // copied, not saved

        _pm.deleteProperty("FRIEND_CODE");
        Assert.False(_pm.hasProperty("FRIEND_CODE"));
        Assert.Equal("abc", _pm.getProperty("FRIEND_CODE"));   // comes back
    }

    [Fact]
    public void DisabledOrAbsentExternalStoreGivesEmpty()
    {
        _external.Enabled = false;
        _external.Values["K"] = "v";
        Assert.Equal("", _pm.getProperty("K"));
        ServiceLocator.ExternalPersistence = null;
        Assert.Equal("", _pm.getProperty("K"));
        ServiceLocator.ExternalPersistence = new DisabledExtPersistManager();
        _pm.setProperty("K", "local");
        Assert.Equal("local", _pm.getProperty("K"));
    }

    /// <summary>
    /// Setting a property does not save by itself: the save count is 1 after saveAll and 2 after
    /// flush.
    /// </summary>
    [Fact]
    public void SetWritesBothStoresAndFlushWipesOnlyTheDevice()
    {
        _pm.setProperty("DEVICE_ENVIRONMENT_ID", "staging");
        Assert.Equal("staging", _store.GetString("DEVICE_ENVIRONMENT_ID"));
        Assert.Equal("staging", _external.Values["DEVICE_ENVIRONMENT_ID"]);
        _pm.saveAll();
        Assert.Equal(1, _store.SaveCount);

        _pm.flush();
        Assert.False(_store.HasKey("DEVICE_ENVIRONMENT_ID"));
        Assert.Equal("staging", _external.Values["DEVICE_ENVIRONMENT_ID"]);
        Assert.Equal(2, _store.SaveCount);   // the wipe is put on disk
    }

    [Fact]
    public void TokenIsProtectedAtRestAndNeverMirrored()
    {
        const string token = "secret-token-42";
        _pm.setProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN, token);
        string atRest = _store.GetString(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN);
        Assert.StartsWith(TokenProtector.PREFIX, atRest);
        Assert.DoesNotContain(token, atRest);
        Assert.False(_external.Values.ContainsKey(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN));
        Assert.Equal(token, _pm.getProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN));

        // Another manager over the same key file reads it; one with another key does not.
        var again = new PersistenceManager(_store, new TokenProtector(Path.Combine(_dir, "device.key")));
        Assert.Equal(token, again.getProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN));
        var stranger = new PersistenceManager(_store, new TokenProtector(Path.Combine(_dir, "other.key")));
        // A value sealed with another key reads as empty instead of throwing.
        Assert.Equal("", stranger.getProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN));

        // The key file may be read and written by its owner only. Windows is left out because
        // GetUnixFileMode is not supported there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, "device.key")));
    }

    [Fact]
    public void AGameOnADataFolderOfItsOwnKeepsItsKeyThereSoNoOtherGameCanReplaceIt()
    {
        const string token = "own-folder-token-5";
        string folder = Path.Combine(_dir, "client");
        // With no protector given, the manager keeps its key in the preference store's own folder,
        // as the file check below shows.
        var pm = new PersistenceManager(new Kethrune.Engine.PreferenceStore(folder), null);
        pm.setProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN, token);
        pm.saveAll();
        Assert.Equal(32, new FileInfo(Path.Combine(folder, TokenProtector.KeyFileName)).Length);

        // A restart of the same game reads the token back with the key beside its preferences.
        var restarted = new PersistenceManager(new Kethrune.Engine.PreferenceStore(folder), null);
        Assert.Equal(token, restarted.getProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN));
    }

    /// <summary>
    /// Sixteen threads each seal a value while no key file exists yet. If one of them sealed with a
    /// key that was not the one finally stored, its value could not be opened afterwards.
    /// </summary>
    [Fact]
    public void GamesMakingTheFirstKeyAtOnceAllEndOnTheOneStored()
    {
        string key = Path.Combine(_dir, "raced", TokenProtector.KeyFileName);
        var sealedValues = new string[16];
        using var go = new ManualResetEventSlim();
        var makers = Enumerable.Range(0, sealedValues.Length).Select(i => new Thread(() =>
        {
            var protector = new TokenProtector(key);
            // Holds the threads that are already waiting so that they seal at nearly the same
            // time. The event stays set, so a thread arriving late passes straight through.
            go.Wait();
            sealedValues[i] = protector.Protect("token-" + i, PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN);
        })).ToList();
        makers.ForEach(t => t.Start());
        go.Set();
        makers.ForEach(t => t.Join());

        // A new protector has to take its key from the file, so it opens only what was sealed with
        // the stored key.
        var next = new TokenProtector(key);
        Assert.Equal(Enumerable.Range(0, sealedValues.Length).Select(i => "token-" + i),
            sealedValues.Select(v => next.Unprotect(v, PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN)));
        // The key file must be alone in the folder, with no leftovers from the threads that lost
        // the race.
        Assert.Equal([TokenProtector.KeyFileName], Directory.GetFiles(Path.GetDirectoryName(key)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// A stored token without the protected prefix is returned as it is, and the same read replaces
    /// it with a sealed, saved copy. The second read then goes through the sealed form.
    /// </summary>
    [Fact]
    public void PlainTokenFromAnEarlierReleaseIsMigrated()
    {
        _store.SetString(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN, "old-plain");
        Assert.Equal("old-plain", _pm.getProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN));
        string atRest = _store.GetString(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN);
        Assert.True(TokenProtector.IsProtected(atRest));
        Assert.True(_store.SaveCount >= 1);
        Assert.Equal("old-plain", _pm.getProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN));
    }

    /// <summary>
    /// Ordinary keys fall back to the external store; the token must not, even when a value is
    /// waiting there.
    /// </summary>
    [Fact]
    public void TokenIsNotTakenFromTheExternalStore()
    {
        _external.Values[PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN] = "cloud-copy";
        Assert.Equal("", _pm.getProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN));
    }

    [Fact]
    public void DamagedProtectedValueOrKeyFileReadsAsMissing()
    {
        _store.SetString(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN, TokenProtector.PREFIX + "not base64!");
        Assert.Equal("", _pm.getProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN));

        Directory.CreateDirectory(_dir);
        string badKey = Path.Combine(_dir, "short.key");
        // Five bytes are too short for a key. Storing a token must replace the file with a full
        // key of 32 bytes, after which the token reads back normally.
        File.WriteAllBytes(badKey, new byte[5]);
        var pm = new PersistenceManager(_store, new TokenProtector(badKey));
        pm.setProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN, "t");
        Assert.Equal("t", pm.getProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN));
        Assert.Equal(32, new FileInfo(badKey).Length);
    }

    [Fact]
    public void OnDiskTheTokenIsNeverInTheClearAndAnOldPlainFileIsMigrated()
    {
        const string token = "disk-token-9d1e";
        string prefsDir = Path.Combine(_dir, "prefs");
        // Writing through the bare store skips the sealing, which leaves a plain token on disk as
        // the starting point.
        var oldRelease = new Kethrune.Engine.PreferenceStore(prefsDir);
        oldRelease.SetString(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN, token);
        oldRelease.SetString("OTHER", "kept");
        Assert.True(oldRelease.Save());
        Assert.Contains(token, File.ReadAllText(oldRelease.FilePath));

        var pm = new PersistenceManager(new Kethrune.Engine.PreferenceStore(prefsDir), new TokenProtector(Path.Combine(_dir, "device.key")));
        // Reading is enough to rewrite the file: nothing calls saveAll before the disk is checked.
        // The unrelated entry must survive that rewrite.
        Assert.Equal(token, pm.getProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN));
        string onDisk = File.ReadAllText(Path.Combine(prefsDir, Kethrune.Engine.PreferenceStore.DefaultFileName));
        Assert.DoesNotContain(token, onDisk);
        Assert.Contains("kept", onDisk);

        var reopened = new PersistenceManager(new Kethrune.Engine.PreferenceStore(prefsDir), new TokenProtector(Path.Combine(_dir, "device.key")));
        Assert.Equal(token, reopened.getProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN));
        reopened.setProperty(PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN, "next-token-77");
        reopened.saveAll();
        Assert.DoesNotContain("next-token-77", File.ReadAllText(Path.Combine(prefsDir, Kethrune.Engine.PreferenceStore.DefaultFileName)));

        reopened.flush();
        // A new store loads from disk, so this shows that the wipe reached the file and not only
        // the memory of the open store.
        Assert.False(new Kethrune.Engine.PreferenceStore(prefsDir).HasKey("OTHER"));
    }

    [Fact]
    public void FlushGoesOnWhenTheSaveFails()
    {
        var lines = new List<string>();
        // The sink is static, so the finally block clears it even when an assertion fails.
        GameLog.Sink = (_, l) => lines.Add(l);
        try
        {
            _store.SetString("A", "1");
            _store.FailSaves = true;
            // The failed save must not throw or undo the wipe: the key is gone from the store and
            // the trouble is only logged as a warning.
            _pm.flush();
            Assert.False(_store.HasKey("A"));
            Assert.Contains(lines, l => l.StartsWith("[WARN] : [Prefs] Couldn't put the version mark back: ", StringComparison.Ordinal));
        }
        finally { GameLog.Sink = null; }
    }
}
