/*
 * Checks that packages written by PackageWriter are read back intact by AssetPackage, and that
 * damaged or hostile archives are refused. A package is a gzipped tar whose package.json lists the
 * name, path, kind and size of its entries. SampleWriter supplies a good package for the reading
 * tests, while HostileArchives builds the bad ones entry by entry. LogCapture counts the errors
 * logged under "Packages", so it is opened just before the call whose errors matter.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using Kethrune.Engine;
using Kethrune.Tests.Engine.Storage;

namespace Kethrune.Tests.Engine.Packages;

public sealed class AssetPackageTests
{
    /// <summary>
    /// 153 characters, over the 100 that a tar header's name field holds, so the path has to be
    /// split between the name and prefix fields.
    /// </summary>
    private static readonly string LongPath = string.Join('/', Enumerable.Repeat("folder_with_a_long_name", 6)) + "/deep.json";

    /// <summary>
    /// Entries chosen for their edges: bytes 0 and 255, an empty file, a text with a byte-order
    /// mark and a name unlike its path, a path too long for one tar field, and 5000 bytes, which
    /// fill several 512-byte tar blocks and part of another.
    /// </summary>
    private static PackageWriter SampleWriter()
    {
        var w = new PackageWriter("ui_common", 7);
        w.AddText("ui_common.sprites.json", """{ "name": "ui_common", "atlas": null, "sprites": {} }""", PackageEntryKind.Sprites);
        w.Add("sounds/click.wav", [1, 2, 3, 0, 255], PackageEntryKind.Sound);
        w.Add("empty.bin", [], PackageEntryKind.Bytes);
        w.Add("texts/tips.txt", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("first tip ✓")).ToArray(), PackageEntryKind.Text, name: "tips");
        w.AddText(LongPath, "{}", PackageEntryKind.Json);
        w.Add("big.bin", Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray(), PackageEntryKind.Bytes);
        return w;
    }

    [Fact]
    public void WriterOutputReadsBackEntryForEntry()
    {
        var package = AssetPackage.Open(SampleWriter().ToBytes());
        Assert.NotNull(package);
        Assert.Equal("ui_common", package.Name);
        Assert.Equal(7, package.Version);
        // Listed in order of name, not in the order added. An entry added without a name goes by
        // its path, while texts/tips.txt appears as "tips".
        Assert.Equal(["big.bin", "empty.bin", LongPath, "sounds/click.wav", "tips", "ui_common.sprites.json"],
            package.Entries.Select(e => e.Name));
        Assert.Equal(PackageEntryKind.Sound, package.Find("sounds/click.wav")!.Kind);
        Assert.Equal(new byte[] { 1, 2, 3, 0, 255 }, package.GetBytes("sounds/click.wav"));
        Assert.Empty(package.GetBytes("empty.bin")!);
        Assert.Equal(5000, package.GetBytes("big.bin")!.Length);
        // The sample holds index modulo 256, and 1000 - 3 * 256 = 232.
        Assert.Equal(232, package.GetBytes("big.bin")![1000]);
        Assert.Equal("first tip ✓", package.GetText("tips"));   // byte-order mark dropped
        Assert.Equal("texts/tips.txt", package.Find("tips")!.Path);
        Assert.Equal("{}", package.GetText(LongPath));
        Assert.Single(package.OfKind(PackageEntryKind.Sprites));
        Assert.False(package.Has("texts/tips.txt"));         // looked up by entry name, not path
    }

    /// <summary>
    /// A failed lookup gives null and logs one error, so the two calls make two. The capture opens
    /// after the package does and counts just the lookups.
    /// </summary>
    [Fact]
    public void MissingEntryIsNullAndLogged()
    {
        var package = AssetPackage.Open(SampleWriter().ToBytes())!;
        using var log = new LogCapture();
        Assert.Null(package.GetBytes("nope"));
        Assert.Null(package.GetText("nope"));
        Assert.Equal(2, log.ErrorsIn("Packages").Count());
    }

    /// <summary>
    /// The writer has to put entries in an order of its own, or the order of the Add calls would
    /// show in the bytes.
    /// </summary>
    [Fact]
    public void SameContentsGiveTheSameBytesWhateverTheOrder()
    {
        var a = new PackageWriter("p", 1).AddText("b.txt", "b").AddText("a/x.json", "{}", PackageEntryKind.Json);
        var b = new PackageWriter("p", 1).AddText("a/x.json", "{}", PackageEntryKind.Json).AddText("b.txt", "b");
        Assert.Equal(a.ToBytes(), b.ToBytes());
    }

    /// <summary>
    /// Checks the tar layer against an independent implementation in both directions, as a mistake
    /// shared by our reader and writer would pass a plain round trip.
    /// </summary>
    [Fact]
    public void TarInteroperatesWithTheBaseLibraryReaderAndWriter()
    {
        // Ours, read by System.Formats.Tar (long path via the ustar prefix field).
        var theirsRead = new List<string>();
        using (var reader = new TarReader(new MemoryStream(SampleWriter().ToTar())))
        {
            while (reader.GetNextEntry() is { } e) theirsRead.Add(e.Name);
        }
        Assert.Contains(LongPath, theirsRead);
        // The listing comes first in the archive, ahead of the entries it describes.
        Assert.Equal("package.json", theirsRead[0]);

        // Theirs (ustar), read by ours.
        using var tar = new MemoryStream();
        // The inner using ends before the bytes are taken, because disposing the TarWriter is what
        // writes the closing blocks of the archive.
        using (var writer = new TarWriter(tar, TarEntryFormat.Ustar, leaveOpen: true))
        {
            // The entry's name is "x", its content is at LongPath, and 2 is the length of "{}",
            // which must agree with the file.
            var index = HostileArchives.Index("made_elsewhere", ("x", LongPath, "json", 2));
            writer.WriteEntry(new UstarTarEntry(TarEntryType.RegularFile, "package.json") { DataStream = new MemoryStream(index) });
            // A directory isn't in the listing, and the reader must accept the archive all the
            // same.
            writer.WriteEntry(new UstarTarEntry(TarEntryType.Directory, "folder_with_a_long_name/"));
            writer.WriteEntry(new UstarTarEntry(TarEntryType.RegularFile, LongPath) { DataStream = new MemoryStream("{}"u8.ToArray()) });
        }
        var package = AssetPackage.Open(HostileArchives.Gzip(tar.ToArray()));
        Assert.NotNull(package);
        Assert.Equal("{}", package.GetText("x"));
    }

    /// <summary>
    /// Each row holds a label, the archive and a piece of the expected error. That piece ties a
    /// refusal to its cause, so an archive turned down for some other reason fails the test.
    /// </summary>
    public static TheoryData<string, byte[], string> RefusedArchives()
    {
        // Lists a.txt with a size of 1, which the one-byte content "A" matches. Most rows start
        // from this listing and then break a single rule.
        var index = HostileArchives.Index("p", ("a", "a.txt", "text", 1));
        var data = new TheoryData<string, byte[], string>
        {
            { "symbolic link", HostileArchives.Build(t => { t.WriteFile("package.json", index); t.WriteEntry("a.txt", (byte)'2', [], "/etc/passwd"); }), "symbolic link" },
            { "hard link", HostileArchives.Build(t => { t.WriteFile("package.json", index); t.WriteEntry("a.txt", (byte)'1', [], "package.json"); }), "hard link" },
            { "device", HostileArchives.Build(t => { t.WriteFile("package.json", index); t.WriteEntry("a.txt", (byte)'3', []); }), "is a device" },
            { "extension header", HostileArchives.Build(t => { t.WriteEntry("x", (byte)'x', "30 path=../../etc/passwd\n"u8); t.WriteFile("package.json", index); }), "unsupported type" },
            { "entry path '../'", HostileArchives.Build(t => { t.WriteFile("package.json", index); t.WriteFile("../a.txt", "A"u8); }), "not allowed" },
            { "absolute entry path", HostileArchives.Build(t => { t.WriteFile("package.json", index); t.WriteFile("/a.txt", "A"u8); }), "not allowed" },
            { "backslash entry path", HostileArchives.Build(t => { t.WriteFile("package.json", index); t.WriteFile("..\\a.txt", "A"u8); }), "not allowed" },
            { "duplicate entry", HostileArchives.Build(t => { t.WriteFile("package.json", index); t.WriteFile("a.txt", "A"u8); t.WriteFile("a.txt", "B"u8); }), "twice" },
            { "missing package.json", HostileArchives.Build(t => t.WriteFile("a.txt", "A"u8)), "no package.json" },
            { "malformed package.json", HostileArchives.Build(t => { t.WriteFile("package.json", "{ \"name\": "u8); t.WriteFile("a.txt", "A"u8); }), "" },
            { "listed file absent", HostileArchives.Build(t => t.WriteFile("package.json", index)), "is missing" },
            { "size differs from listing", HostileArchives.Build(t => { t.WriteFile("package.json", index); t.WriteFile("a.txt", "AB"u8); }), "differs" },
            { "listing path with '..'", HostileArchives.Build(t => { t.WriteFile("package.json", HostileArchives.Index("p", ("a", "x/../a.txt", "text", 1))); t.WriteFile("a.txt", "A"u8); }), "bad path" },
            { "bad package name", HostileArchives.Build(t => { t.WriteFile("package.json", HostileArchives.Index("../p", ("a", "a.txt", "text", 1))); t.WriteFile("a.txt", "A"u8); }), "bad name" },
            { "unknown kind", HostileArchives.Build(t => { t.WriteFile("package.json", HostileArchives.Index("p", ("a", "a.txt", "script", 1))); t.WriteFile("a.txt", "A"u8); }), "unknown kind" },
            { "not gzip", "plain bytes, not an archive"u8.ToArray(), "not a gzip" },
            { "empty", [], "not a gzip" },
        };
        var good = new PackageWriter("p", 1).AddText("a.txt", "A").ToTar();
        // 700 bytes are one 512-byte header and 188 bytes of the block after it, so the tar stops
        // in mid-block. It is cut before compression, which leaves the gzip layer intact.
        data.Add("truncated", HostileArchives.Gzip(good[..700]), "ends inside");
        var badSum = (byte[])good.Clone();
        // Byte 10 is the "o" in the first header's name, package.json. Flipping its lowest bit
        // makes it "n", so the header's bytes add up to one less than the stored checksum.
        badSum[10] ^= 0x01;
        data.Add("bad checksum", HostileArchives.Gzip(badSum), "checksum");
        return data;
    }

    /// <summary>
    /// Open returns null and logs, while TryOpen returns false and hands the reason back. Nothing
    /// of a refused archive is made available, not even its good entries.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedArchives))]
    public void HostileOrBrokenArchivesAreRefusedWhole(string why, byte[] archive, string reason)
    {
        using var log = new LogCapture();
        Assert.True(AssetPackage.Open(archive) == null, why);
        // Counted before TryOpen runs, so this is the single error from Open.
        Assert.Single(log.ErrorsIn("Packages"));
        Assert.False(AssetPackage.TryOpen(archive, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The compressed file is itself under the 1 MB cap, so the limit has to be applied to the
    /// unpacked bytes. The same archive opens under the default limit, which shows that the cap
    /// caused the refusal and not the content.
    /// </summary>
    [Fact]
    public void ArchiveOverTheSizeCapIsRefusedBeforeItFillsMemory()
    {
        // 64 MB of zeros compresses to a few dozen kilobytes.
        var bomb = new PackageWriter("bomb", 1).Add("zeros.bin", new byte[64 << 20], PackageEntryKind.Bytes).ToBytes();
        Assert.True(bomb.Length < 1 << 20);
        Assert.False(AssetPackage.TryOpen(bomb, out _, out var error, maxUncompressedBytes: 1 << 20));
        Assert.Contains("limit", error);
        Assert.True(AssetPackage.TryOpen(bomb, out var ok, out _));
        Assert.Equal(64 << 20, ok!.Find("zeros.bin")!.Size);
    }

    [Fact]
    public void OpenFileReadsFromDiskAndLogsAMissingFile()
    {
        // The random name keeps parallel runs from touching each other's file.
        string path = Path.Combine(Path.GetTempPath(), $"kethrune-{Guid.NewGuid():N}.pkg");
        try
        {
            SampleWriter().WriteTo(path);
            Assert.Equal("ui_common", AssetPackage.OpenFile(path)!.Name);
            // Opened after the successful read, so the one error counted belongs to the missing
            // file.
            using var log = new LogCapture();
            Assert.Null(AssetPackage.OpenFile(path + ".missing"));
            Assert.Single(log.ErrorsIn("Packages"));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Mistakes surface when a package is built: a slash in the package name, a path that climbs
    /// out, the reserved package.json, and a path used twice.
    /// </summary>
    [Fact]
    public void WriterRefusesWhatTheReaderWouldRefuse()
    {
        Assert.Throws<ArgumentException>(() => new PackageWriter("a/b", 1));
        var w = new PackageWriter("p", 1);
        Assert.Throws<ArgumentException>(() => w.AddText("../x.txt", "x"));
        Assert.Throws<ArgumentException>(() => w.AddText("package.json", "{}"));
        w.AddText("x.txt", "x");
        Assert.Throws<ArgumentException>(() => w.AddText("x.txt", "again"));
        // The path is new, but x.txt already goes by that name, and entries are looked up by name,
        // so names must be unique as well.
        Assert.Throws<ArgumentException>(() => w.AddText("y.txt", "y", name: "x.txt"));
    }
}
