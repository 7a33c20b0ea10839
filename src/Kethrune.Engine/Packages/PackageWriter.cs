using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Kethrune.Engine;

/// <summary>
/// Builds an asset package. Entries are written sorted by path with fixed tar metadata, so the same
/// contents always give the same bytes (the content build relies on that to skip unchanged packages).
/// </summary>
public sealed class PackageWriter
{
    private readonly SortedDictionary<string, (PackageEntry Entry, byte[] Data)> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public PackageWriter(string name, int version)
    {
        if (!PackageNames.IsValidName(name)) throw new ArgumentException($"invalid package name '{PackageNames.Printable(name)}'", nameof(name));
        ArgumentOutOfRangeException.ThrowIfNegative(version);
        Name = name;
        Version = version;
    }

    public string Name { get; }
    public int Version { get; }
    public int Count => _files.Count;

    /// <summary>Adds a file; its entry name defaults to its path.</summary>
    public PackageWriter Add(string path, byte[] data, PackageEntryKind kind, string? name = null)
    {
        name ??= path;
        if (!PackageNames.IsValidEntryPath(path)) throw new ArgumentException($"invalid entry path '{PackageNames.Printable(path)}'", nameof(path));
        if (!PackageNames.IsValidEntryPath(name)) throw new ArgumentException($"invalid entry name '{PackageNames.Printable(name)}'", nameof(name));
        if (path == AssetPackage.IndexFileName) throw new ArgumentException("package.json is written by the writer", nameof(path));
        if (_files.ContainsKey(path)) throw new ArgumentException($"entry path '{path}' added twice", nameof(path));
        if (!_names.Add(name)) throw new ArgumentException($"entry name '{name}' added twice", nameof(name));
        _files[path] = (new PackageEntry(name, path, kind, data.LongLength), data);
        return this;
    }

    public PackageWriter AddText(string path, string text, PackageEntryKind kind = PackageEntryKind.Text, string? name = null) =>
        Add(path, Encoding.UTF8.GetBytes(text), kind, name);

    /// <summary>The package.json that describes the entries, as written into the archive.</summary>
    public byte[] BuildIndex()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", Name);
            w.WriteNumber("version", Version);
            w.WriteStartArray("entries");
            foreach (var (entry, _) in _files.Values)
            {
                w.WriteStartObject();
                w.WriteString("name", entry.Name);
                w.WriteString("path", entry.Path);
                w.WriteString("kind", PackageEntryKinds.ToWord(entry.Kind));
                w.WriteNumber("size", entry.Size);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The uncompressed tar: package.json first, then the entries by path.</summary>
    public byte[] ToTar()
    {
        using var ms = new MemoryStream();
        WriteTar(ms);
        return ms.ToArray();
    }

    private void WriteTar(Stream stream)
    {
        var tar = new UstarWriter(stream);
        tar.WriteFile(AssetPackage.IndexFileName, BuildIndex());
        foreach (var (entry, data) in _files.Values) tar.WriteFile(entry.Path, data);
        tar.Finish();
    }

    // The tar goes straight into the compressor: a package of painted atlases is tens of MB, and a whole
    // uncompressed copy of it per size class was most of the content build's garbage.
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) WriteTar(gz);
        return ms.ToArray();
    }

    public void WriteTo(string path) => File.WriteAllBytes(path, ToBytes());
}
