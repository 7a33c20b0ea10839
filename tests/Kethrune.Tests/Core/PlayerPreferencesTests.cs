/*
 * Runs PlayerPreferences against an in-memory device store swapped in through the static
 * DeviceStore.Current. The store and the values PlayerPreferences caches outlive a single test, so
 * the constructor installs the fake and then clears the cache, and Dispose puts the earlier store
 * back and clears the cache again. The tests write through the property or straight into the
 * store, then read the other side to see what was saved and what came from the cache.
 */
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public sealed class PlayerPreferencesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the store that was in
    /// place before the swap.
    /// </summary>
    private readonly IDevicePreferences _saved = DeviceStore.Current;
    private readonly InMemoryDevicePreferences _store = new();

    public PlayerPreferencesTests()
    {
        DeviceStore.Current = _store;
        PlayerPreferences.ClearCache();
    }

    public void Dispose()
    {
        DeviceStore.Current = _saved;
        PlayerPreferences.ClearCache();
    }

    [Fact]
    public void Defaults()
    {
        Assert.Equal(1, PlayerPreferences.SoundLevel);
        Assert.Equal(1, PlayerPreferences.MusicLevel);
        Assert.True(PlayerPreferences.NotifsOn);
        Assert.Equal(0, PlayerPreferences.WarnSampling);
        Assert.Equal("", PlayerPreferences.MaxStorage);
    }

    [Theory]
    [InlineData(101, 0)]
    [InlineData(100, 100)]
    [InlineData(7, 7)]
    public void WarnSamplingWrapsAbove100(int written, int stored)
    {
        PlayerPreferences.WarnSampling = written;
        Assert.Equal(stored, _store.GetInt("WARN_SAMPLING"));
    }

    [Fact]
    public void NotifsOnIsStoredAsOneOrZeroAndLevelsAreCached()
    {
        PlayerPreferences.NotifsOn = false;
        Assert.Equal(0, _store.GetInt("PREFS_NOTIFS_ON"));
        Assert.False(PlayerPreferences.NotifsOn);

        PlayerPreferences.SoundLevel = 0;
        // The fallback of 9 tells a stored 0 from a missing key.
        Assert.Equal(0, _store.GetInt("PREFS_SOUND_LEVEL", 9));
        _store.SetInt("PREFS_SOUND_LEVEL", 5);
        Assert.Equal(0, PlayerPreferences.SoundLevel);   // the cached value wins for the process
    }

    [Theory]
    [InlineData("512MB", 536_870_912L)]
    [InlineData("1GB", 1_073_741_824L)]
    [InlineData("2GB", 2_147_483_648L)]
    [InlineData("UNLIMITED", 137_438_953_472L)]
    [InlineData("3GB", null)]
    [InlineData("1gb", null)]
    [InlineData("", null)]
    public void MaxStorageStoresTheTextAndSetsOnlyValidLimits(string text, long? limit)
    {
        long? applied = null;
        // The fake hands the byte count to the lambda, so applied stays null unless the setter
        // calls SetCacheLimit. "3GB" is therefore kept as text while no limit is set.
        GameServices.Register<IDownloadCache>(new Limits(b => applied = b));
        PlayerPreferences.MaxStorage = text;
        Assert.Equal(text, PlayerPreferences.MaxStorage);
        Assert.Equal(limit, applied);
        Assert.Equal(limit.HasValue, PlayerPreferences.IsValidMaxStorage(text));
    }

    [Fact]
    public void ResetBehaviourWipesTheStoreOnStart()
    {
        _store.SetString("X", "1");
        using var host = new Kethrune.Engine.EngineHost(new Kethrune.Engine.HeadlessBackend());
        host.Start();
        new Kethrune.Engine.GameObject("r").AddComponent<Reset>();
        host.Step();
        Assert.False(_store.HasKey("X"));
    }

    private sealed class Limits(Action<long> set) : NoDownloadCache
    {
        public override void SetCacheLimit(long bytes) => set(bytes);
    }
}
