using System.Text.Json;
using SkiaSharp;

namespace Kethrune.ContentBuild.Art;

/// <summary>
/// The fonts of content/fonts.source.json: faces by name ("display", "text", "bold", "cjk"), each a TrueType file
/// from a Debian font package. The painter draws with them, and the build embeds them in the package the file
/// names, with "fonts.json" telling the game which entry is which face.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const string SourceFileName = "fonts.source.json";
    public const string IndexEntry = "fonts.json";

    private readonly Dictionary<string, Face> _faces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SKTypeface?> _typefaces = new(StringComparer.Ordinal);

    public sealed record Face(string Name, string File, string DebianPackage, string Entry, string RuntimeName);

    public string? PackageName { get; private init; }
    public int PackageVersion { get; private init; }
    public IEnumerable<string> Names => _faces.Keys;
    public IReadOnlyCollection<Face> Faces => _faces.Values;
    /// <summary>What the fonts' files are, for telling whether painted art is out of date: path, size and time of each.</summary>
    public string Fingerprint { get; private init; } = "";

    public static FontSet Empty() => new();

    /// <exception cref="ContentBuildException">The file is malformed, or a font file is missing or not TrueType.</exception>
    public static FontSet Load(string contentDir)
    {
        string path = Path.Combine(contentDir, SourceFileName);
        if (!System.IO.File.Exists(path)) return Empty();
        var errors = new List<string>();
        var faces = new List<Face>();
        string? package = null;
        int version = 0;
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(path));
            var root = doc.RootElement;
            package = root.TryGetProperty("package", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            if (root.TryGetProperty("version", out var v) && v.TryGetInt32(out int n)) version = n;
            if (!root.TryGetProperty("faces", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new ContentBuildException($"{path}: needs \"faces\": {{name: {{\"file\", \"debian\"}}}}");
            foreach (var f in list.EnumerateObject())
            {
                string Get(string key) => f.Value.TryGetProperty(key, out var x) && x.ValueKind == JsonValueKind.String ? x.GetString()! : "";
                var face = new Face(f.Name, Get("file"), Get("debian"), Path.GetFileName(Get("file")), Get("runtime") is { Length: > 0 } r ? r : f.Name);
                if (!System.IO.File.Exists(face.File))
                {
                    errors.Add($"{path}: faces.{f.Name}: '{face.File}' is not installed (Debian package {face.DebianPackage}: apt-get install {face.DebianPackage})");
                    continue;
                }
                if (!IsTrueType(face.File))
                {
                    errors.Add($"{path}: faces.{f.Name}: '{face.File}' has no TrueType outlines");
                    continue;
                }
                faces.Add(face);
            }
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException($"{path}: not valid JSON ({ex.Message})");
        }
        if (errors.Count > 0) throw new ContentBuildException(string.Join(Environment.NewLine, errors));
        var set = new FontSet
        {
            PackageName = package,
            PackageVersion = version,
            Fingerprint = string.Join("|", faces.Select(f => $"{f.Name}={f.File}:{new FileInfo(f.File).Length}:{System.IO.File.GetLastWriteTimeUtc(f.File).Ticks}")),
        };
        foreach (var f in faces) set._faces[f.Name] = f;
        return set;
    }

    // TrueType outlines: version 1.0 or 'true'; 'OTTO' is CFF, which the game's font loader cannot read.
    private static bool IsTrueType(string file)
    {
        var head = new byte[4];
        using var s = System.IO.File.OpenRead(file);
        if (s.Read(head) < 4) return false;
        return (head[0] == 0 && head[1] == 1 && head[2] == 0 && head[3] == 0) || (head[0] == 't' && head[1] == 'r' && head[2] == 'u' && head[3] == 'e');
    }

    public SKTypeface? Typeface(string name)
    {
        lock (_typefaces)
        {
            if (_typefaces.TryGetValue(name, out var t)) return t;
            t = _faces.TryGetValue(name, out var face) ? SKTypeface.FromFile(face.File) : null;
            _typefaces[name] = t;
            return t;
        }
    }

    public void Dispose()
    {
        foreach (var t in _typefaces.Values) t?.Dispose();
        _typefaces.Clear();
    }
}
