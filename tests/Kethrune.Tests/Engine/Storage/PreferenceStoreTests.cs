/*
 * Checks that PreferenceStore keeps typed values on disk through reloads, type changes, torn or
 * corrupt files, failed saves and concurrent use. The test framework makes a new instance for each
 * test, so each works in its own random folder, which Dispose removes. Many tests write with one
 * store and read with a second on the same folder, so that the values checked come from the file
 * and not from memory. Where errors matter, a LogCapture counts those logged under "Preferences".
 */
using System.Text;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder. Tests that plant files create it first, and the
    /// failed-save test puts a file in its place.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kethrune-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may end without having saved anything, and deleting a missing folder would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string PrefsPath => Path.Combine(_dir, PreferenceStore.DefaultFileName);

    [Fact]
    public void EveryTypeSurvivesASaveAndReload()
    {
        var store = new PreferenceStore(_dir);
        store.SetInt("int", -123456);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("float", 0.1f);
        // JSON has no number for NaN or infinity, so these need a form of their own in the file.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("text", "héllo \"quoted\"\nline ✓");
        store.SetString("empty", "");
        Assert.True(store.Save());

        var again = new PreferenceStore(_dir);
        Assert.Equal(-123456, again.GetInt("int"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(0.1f, again.GetFloat("float"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("héllo \"quoted\"\nline ✓", again.GetString("text"));
        Assert.True(again.HasKey("empty"));
        // The default differs from the stored value, so an empty string that was lost would show
        // up as "default".
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal(7, again.Count);
        Assert.False(again.IsDirty);
    }

    [Fact]
    public void DefaultsDeletesAndTypeMismatches()
    {
        var store = new PreferenceStore(_dir);
        Assert.Equal(5, store.GetInt("missing", 5));
        Assert.Equal("d", store.GetString("missing", "d"));
        store.SetInt("n", 3);
        store.SetString("s", "x");
        Assert.Equal(3f, store.GetFloat("n"));          // ints read as floats
        Assert.Equal(9, store.GetInt("s", 9));           // a string is not an int
        Assert.Equal(-1f, store.GetFloat("s", -1f));
        store.SetFloat("n", 2.5f);                       // a set replaces the type
        // The conversion goes one way: an int can be read as a float, but the stored 2.5 read as
        // an int gives the default, 0.
        Assert.Equal(0, store.GetInt("n"));
        store.DeleteKey("s");
        Assert.False(store.HasKey("s"));
        store.Save();
        store.DeleteAll();
        // Deleting has to mark the store dirty; otherwise the next save would write nothing and
        // "n" would return on reload.
        Assert.True(store.IsDirty);
        store.Save();
        Assert.Equal(0, new PreferenceStore(_dir).Count);
    }

    [Fact]
    public void SavesOnlyWhenSomethingChanged()
    {
        var store = new PreferenceStore(_dir);
        // A save with nothing to write still counts as a success.
        Assert.True(store.Save());
        Assert.False(File.Exists(PrefsPath)); // nothing to write yet
        store.SetInt("a", 1);
        store.Save();
        // With the file gone, a save that writes anything would bring it back, which is what the
        // check after the next save looks for.
        File.Delete(PrefsPath);
        store.SetInt("a", 1); // same value: still clean
        Assert.False(store.IsDirty);
        store.Save();
        Assert.False(File.Exists(PrefsPath));
        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, new PreferenceStore(_dir).GetInt("a"));
    }

    [Fact]
    public void TornWriteLeavesTheGoodFileInCharge()
    {
        var store = new PreferenceStore(_dir);
        store.SetInt("level", 12);
        store.SetString("name", "Aldra");
        store.Save();
        // A save that died before its rename: half of a newer file beside the good one.
        var good = File.ReadAllBytes(PrefsPath);
        File.WriteAllBytes(PrefsPath + ".tmp", good.AsSpan(0, good.Length / 2).ToArray());

        using var log = new LogCapture();
        var again = new PreferenceStore(_dir);
        Assert.Equal(12, again.GetInt("level"));
        Assert.Equal("Aldra", again.GetString("name"));
        // This leftover is removed although it is fresh: the age limit in the test of unfinished
        // saves further down holds for names with an extra part before ".tmp".
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(log.ErrorsIn("Preferences"));
    }

    [Fact]
    public void TwoStoresOnOneFolderSaveSideBySideWithoutFailing()
    {
        var first = new PreferenceStore(_dir);
        var second = new PreferenceStore(_dir);
        using var log = new LogCapture();
        bool[] saved = new bool[400];
        Parallel.For(0, saved.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            // Even rounds use the first store and odd ones the second, on up to four threads, so
            // saves can overlap within one store and between the two. Each round writes its own
            // slot in the array, which therefore needs no lock.
            var store = i % 2 == 0 ? first : second;
            store.SetInt("round", i);
            saved[i] = store.Save();
        });

        Assert.All(saved, Assert.True);
        Assert.Empty(log.ErrorsIn("Preferences"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        // Which round is saved last is not fixed, so 0 to 399 are all right; -1 would mean the
        // value is missing.
        Assert.InRange(new PreferenceStore(_dir).GetInt("round", -1), 0, saved.Length - 1);
    }

    [Fact]
    public void AStoreOpeningLeavesAnotherStoresSaveUnderWayAndClearsAnOldOne()
    {
        new PreferenceStore(_dir).SetInt("a", 1);
        Directory.CreateDirectory(_dir);
        string underWay = PrefsPath + ".0123456789ab.tmp", old = PrefsPath + ".ba9876543210.tmp";
        File.WriteAllText(underWay, "{");
        File.WriteAllText(old, "{");
        // Backdated to five seconds past the age limit, while the other file keeps its fresh time.
        // Age alone tells an abandoned save from one another store may still be writing.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - PreferenceStore.UnfinishedSaveAge - TimeSpan.FromSeconds(5));

        using var log = new LogCapture();
        _ = new PreferenceStore(_dir);

        Assert.True(File.Exists(underWay));
        Assert.False(File.Exists(old));
        Assert.Empty(log.ErrorsIn("Preferences"));
    }

    /// <summary>
    /// Stray bytes, an empty file, JSON that breaks off, and valid JSON whose root is an array
    /// instead of an object.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x80 })]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'v' })]
    [InlineData(new byte[] { (byte)'[', (byte)'1', (byte)']' })]
    public void CorruptFileIsLoggedMovedAsideAndReplaced(byte[] garbage)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(PrefsPath, garbage);

        using var log = new LogCapture();
        var store = new PreferenceStore(_dir);
        Assert.Equal(0, store.Count);
        Assert.Single(log.ErrorsIn("Preferences"));
        Assert.False(File.Exists(PrefsPath));
        // The bad file is moved with its bytes unchanged, so its content can still be examined
        // after a new save takes the old path.
        Assert.Equal(garbage, File.ReadAllBytes(PrefsPath + ".corrupt"));

        store.SetInt("after", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(_dir).GetInt("after"));
    }

    [Fact]
    public void MalformedEntriesAreSkippedNotFatal()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, """
            { "values": {
                "ok": { "type": "int", "value": 4 },
                "big": { "type": "int", "value": 99999999999 },
                "odd": { "type": "colour", "value": "red" },
                "bare": 5 } }
            """, Encoding.UTF8);
        // Only "ok" loads: 99999999999 is above the int limit of 2147483647, "colour" is not a
        // known type, and a bare 5 has no type at all.
        var store = new PreferenceStore(_dir);
        Assert.Equal(4, store.GetInt("ok"));
        Assert.Equal(1, store.Count);
        // The document itself parses, so the file stays where it is and is not treated as corrupt.
        Assert.True(File.Exists(PrefsPath));
    }

    [Fact]
    public void FailedSaveIsLoggedAndStaysDirty()
    {
        // The folder path is taken by a file, so the save cannot create it.
        File.WriteAllText(_dir, "in the way");
        try
        {
            using var log = new LogCapture();
            var store = new PreferenceStore(Path.Combine(_dir, "sub"));
            store.SetInt("a", 1);
            Assert.False(store.Save());
            // Staying dirty lets a later Save try again; a clean store would skip the write and
            // the value would be lost.
            Assert.True(store.IsDirty);
            Assert.Single(log.ErrorsIn("Preferences"));
        }
        finally { File.Delete(_dir); }
    }

    [Fact]
    public async Task BackgroundReadersAndSaverDoNotCorruptTheStore()
    {
        var store = new PreferenceStore(_dir);
        // Four tasks set 500 keys each, with no key shared, so all 2000 must be there at the end.
        // Their saves, at every hundredth key, run while other tasks are still writing.
        var writers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                store.SetInt($"k{t}_{i}", i);
                _ = store.GetInt($"k{t}_{i / 2}");
                if (i % 100 == 0) store.Save();
            }
        })).ToArray();
        await Task.WhenAll(writers);
        // The last saves inside the tasks come at i = 400, so this one is needed for the keys set
        // after them.
        store.Save();
        var again = new PreferenceStore(_dir);
        Assert.Equal(2000, again.Count);
        Assert.Equal(499, again.GetInt("k3_499"));
    }
}
