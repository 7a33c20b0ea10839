/*
 * Turns a compressed archive into a read-only set of named entries held in memory. Open and
 * OpenFile are the logging front doors over the two TryOpen overloads; the stream overload checks
 * the gzip signature, has UstarReader unpack the tar under a byte cap, then hands the files to
 * Build. Build matches package.json against the unpacked files and calls the private constructor
 * only after the last check, so an instance exists only for an index that passed. Lookups then go
 * from entry name to path to bytes. The size cap is the one piece of static mutable state, and
 * each open reads it once unless the caller passes a limit.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Kethrune.Engine;

/// <summary>
/// An asset package: a gzip-compressed tar with "package.json" (name, version, entries) and the entry files.
/// Opening checks everything first and refuses the whole package on any fault, so a half-trusted file
/// never yields half its contents.
/// </summary>
public sealed class AssetPackage
{
    public const string IndexFileName = "package.json";
    public const long DefaultMaxUncompressedBytes = 512L * 1024 * 1024;
    private const string Section = "Packages";

    /// <summary>
    /// Process-wide and reached through Interlocked, because a plain 64-bit read can tear on a
    /// 32-bit runtime.
    /// </summary>
    private static long s_maxUncompressedBytes = DefaultMaxUncompressedBytes;

    /// <summary>
    /// Keyed by entry name, while _data is keyed by archive path. Both compare ordinally, so
    /// "A.png" and "a.png" are different entries.
    /// </summary>
    private readonly Dictionary<string, PackageEntry> _byName;
    private readonly Dictionary<string, byte[]> _data;

    private AssetPackage(string name, int version, List<PackageEntry> entries, Dictionary<string, byte[]> data, long size)
    {
        Name = name;
        Version = version;
        Entries = entries;
        // Cannot hit a duplicate key: Build has already refused an index that lists a name twice.
        _byName = entries.ToDictionary(e => e.Name, StringComparer.Ordinal);
        _data = data;
        UncompressedSize = size;
    }

    /// <summary>Largest uncompressed archive accepted when no limit is passed to Open; guards memory against hostile archives.</summary>
    public static long MaxUncompressedBytes
    {
        get => Interlocked.Read(ref s_maxUncompressedBytes);
        set => Interlocked.Exchange(ref s_maxUncompressedBytes, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)));
    }

    public string Name { get; }
    public int Version { get; }
    public IReadOnlyList<PackageEntry> Entries { get; }

    /// <summary>Bytes of the tar stream as read, headers included.</summary>
    public long UncompressedSize { get; }

    /// <summary>
    /// A miss is not logged here, unlike in GetBytes, so this suits probing for optional entries.
    /// </summary>
    public bool Has(string name) => _byName.ContainsKey(name);

    public PackageEntry? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>
    /// Lazy: the list is scanned again on each enumeration, in package.json order.
    /// </summary>
    public IEnumerable<PackageEntry> OfKind(PackageEntryKind kind) => Entries.Where(e => e.Kind == kind);

    /// <summary>The entry's bytes, or null (logged) when the package has no such entry.</summary>
    public byte[]? GetBytes(string name)
    {
        // The second lookup cannot miss, since Build stores the bytes for each entry's path before
        // adding the entry. The array handed out is the package's own, not a copy, so writing to
        // it changes what later calls return.
        if (_byName.TryGetValue(name, out var entry)) return _data[entry.Path];
        EngineLog.Error(Section, $"package '{Name}' has no entry '{PackageNames.Printable(name)}'");
        return null;
    }

    /// <summary>The entry as UTF-8 text (a byte-order mark is dropped), or null when absent.</summary>
    public string? GetText(string name)
    {
        var bytes = GetBytes(name);
        if (bytes == null) return null;
        var span = bytes.AsSpan();
        // The mark is three bytes in UTF-8, so EF BB BF 41 yields "A".
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Opens a package from memory; null and a logged error when it is refused.</summary>
    public static AssetPackage? Open(byte[] bytes, long? maxUncompressedBytes = null)
    {
        if (TryOpen(bytes, out var package, out var error, maxUncompressedBytes)) return package;
        EngineLog.Error(Section, $"package refused: {error}");
        return null;
    }

    /// <summary>Opens a package file; null and a logged error when it cannot be read or is refused.</summary>
    public static AssetPackage? OpenFile(string path, long? maxUncompressedBytes = null)
    {
        try
        {
            using var fs = File.OpenRead(path);
            // Read errors during unpacking come back from TryOpen as a refusal; the catch below
            // serves failures to open the file.
            if (TryOpen(fs, out var package, out var error, maxUncompressedBytes)) return package;
            EngineLog.Error(Section, $"package '{path}' refused: {error}");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(Section, $"cannot read package '{path}': {ex.Message}");
            return null;
        }
    }

    /// <summary>Opens without logging; <paramref name="error"/> says why a package was refused.</summary>
    public static bool TryOpen(byte[] bytes, out AssetPackage? package, out string error, long? maxUncompressedBytes = null)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        return TryOpen(ms, out package, out error, maxUncompressedBytes);
    }

    public static bool TryOpen(Stream compressed, out AssetPackage? package, out string error, long? maxUncompressedBytes = null)
    {
        package = null;
        long cap = maxUncompressedBytes ?? MaxUncompressedBytes;
        try
        {
            if (compressed.CanSeek)
            {
                long start = compressed.Position;
                // ReadByte gives -1 at the end of the stream, so empty or one-byte input is
                // refused here too. A stream that cannot seek skips this test, as the two bytes
                // could not be put back.
                int b0 = compressed.ReadByte(), b1 = compressed.ReadByte();
                if (b0 != 0x1F || b1 != 0x8B)
                {
                    error = "not a gzip stream";
                    return false;
                }
                // Returns to where the caller's stream stood, not to zero, so a package may begin
                // partway through a larger stream.
                compressed.Position = start;
            }

            List<TarFile> files;
            long consumed;
            // leaveOpen keeps the stream in the caller's ownership.
            using (var gz = new GZipStream(compressed, CompressionMode.Decompress, leaveOpen: true))
                files = UstarReader.ReadAll(gz, cap, out consumed);
            package = Build(files, consumed);
            error = "";
            // Reached only after Build returns, so package is still null on each refusal.
            return true;
        }
        catch (Exception ex) when (ex is InvalidDataException or JsonException or IOException or FormatException or InvalidOperationException)
        {
            error = ex.Message;
            return false;
        }
    }

    private static AssetPackage Build(List<TarFile> files, long size)
    {
        var data = files.ToDictionary(f => f.Path, f => f.Data, StringComparer.Ordinal);
        if (!data.TryGetValue(IndexFileName, out var index)) throw new InvalidDataException("no package.json");

        using var doc = JsonDocument.Parse(index);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("package.json is not an object");
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (!PackageNames.IsValidName(name)) throw new InvalidDataException($"package.json: bad name '{PackageNames.Printable(name)}'");
        // The kind is tested first because TryGetInt32 throws on a non-number. 0 is accepted; -1,
        // 1.5 and 3000000000 are refused.
        if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version < 0)
            throw new InvalidDataException($"package.json of '{name}': bad or missing version");
        if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"package.json of '{name}': no entries array");

        var entries = new List<PackageEntry>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Collects only files the index lists, so package.json and unlisted files are not
        // retained.
        var kept = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var e in list.EnumerateArray())
        {
            // TryGetProperty throws on a non-object, so this must precede the property reads.
            if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"package '{name}': an entry is not an object");
            string entryName = StringOf(e, "name");
            string path = StringOf(e, "path");
            string where = $"package '{name}', entry '{PackageNames.Printable(entryName)}'";
            if (!PackageNames.IsValidEntryPath(entryName)) throw new InvalidDataException($"{where}: bad name");
            if (!PackageNames.IsValidEntryPath(path)) throw new InvalidDataException($"{where}: bad path '{PackageNames.Printable(path)}'");
            if (path == IndexFileName) throw new InvalidDataException($"{where}: names package.json");
            if (!PackageEntryKinds.TryParse(StringOf(e, "kind"), out var kind)) throw new InvalidDataException($"{where}: unknown kind");
            if (!e.TryGetProperty("size", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long entrySize) || entrySize < 0)
                throw new InvalidDataException($"{where}: bad or missing size");
            // Names must be unique but paths need not be: two entries may share one file, and kept
            // then holds it once.
            if (!names.Add(entryName)) throw new InvalidDataException($"{where}: listed twice");
            if (!data.TryGetValue(path, out var bytes)) throw new InvalidDataException($"{where}: file '{path}' is missing");
            // A file of 9 bytes listed as 10 refuses the whole package.
            if (bytes.LongLength != entrySize) throw new InvalidDataException($"{where}: size {bytes.LongLength} differs from the listed {entrySize}");
            kept[path] = bytes;
            entries.Add(new PackageEntry(entryName, path, kind, entrySize));
        }
        return new AssetPackage(name, version, entries, kept, size);
    }

    /// <summary>
    /// A missing or non-string property becomes "", leaving the verdict to the caller's own check.
    /// </summary>
    private static string StringOf(JsonElement e, string property) =>
        e.TryGetProperty(property, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() ?? "" : "";
}
