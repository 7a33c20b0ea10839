using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Path = System.IO.Path;
using SkiaSharp;

namespace Kethrune.ContentBuild.Art;

/// <summary>
/// The icon set painted sprites name icons from: an npm package of single-path SVG icons on a 512 unit square,
/// fetched with "npm pack" into a cache folder outside the repository and checked against the integrity hash pinned
/// in content/icons.source.json before anything is read from it.
/// </summary>
public sealed class IconSet
{
    public const string SourceFileName = "icons.source.json";

    private static readonly Regex PathData = new("<path[^>]*\\sd=\"([^\"]+)\"", RegexOptions.Compiled);
    private readonly Dictionary<string, string> _bodies;
    private readonly Dictionary<string, SKPath> _paths = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public string Package { get; }
    public string Version { get; }
    public string Integrity { get; }
    public float Size { get; }
    public int Count => _bodies.Count;

    private IconSet(string package, string version, string integrity, float size, Dictionary<string, string> bodies)
    {
        Package = package;
        Version = version;
        Integrity = integrity;
        Size = size;
        _bodies = bodies;
    }

    public sealed record Pin(string Package, string Version, string Integrity, string Path);

    /// <summary>The pinned package, or null when content/ pins none.</summary>
    /// <exception cref="ContentBuildException">The pin file is malformed.</exception>
    public static Pin? ReadPin(string contentDir)
    {
        string path = System.IO.Path.Combine(contentDir, SourceFileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var r = doc.RootElement;
            string Get(string key) => r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var pin = new Pin(Get("package"), Get("version"), Get("integrity"), path);
            if (pin.Package.Length == 0 || pin.Version.Length == 0 || !pin.Integrity.StartsWith("sha512-", StringComparison.Ordinal))
                throw new ContentBuildException($"{path}: needs \"package\", \"version\" and an \"integrity\" of the form \"sha512-...\"");
            return pin;
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException($"{path}: not valid JSON ({ex.Message})");
        }
    }

    /// <summary>The folder fetched packages are kept in: KETHRUNE_CACHE, else the user's cache folder.</summary>
    public static string DefaultCacheFolder()
    {
        string? env = Environment.GetEnvironmentVariable("KETHRUNE_CACHE");
        if (!string.IsNullOrEmpty(env)) return System.IO.Path.Combine(env, "npm");
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return System.IO.Path.Combine(baseDir, "kethrune", "npm");
    }

    /// <summary>Fetches (when not cached) and opens the pinned package.</summary>
    /// <exception cref="ContentBuildException">npm is missing or fails, or the package's hash is not the pinned one.</exception>
    public static IconSet Open(Pin pin, string cacheFolder, string npm = "npm")
    {
        Directory.CreateDirectory(cacheFolder);
        string file = System.IO.Path.Combine(cacheFolder, pin.Package.TrimStart('@').Replace('/', '-') + "-" + pin.Version + ".tgz");
        if (!File.Exists(file) || IntegrityOf(file) != pin.Integrity)
        {
            if (File.Exists(file)) File.Delete(file);
            Fetch(pin, cacheFolder, file, npm);
        }
        string actual = IntegrityOf(file);
        if (actual != pin.Integrity)
        {
            File.Delete(file);
            throw new ContentBuildException($"{pin.Path}: {pin.Package}@{pin.Version} fetched with integrity {actual}, " +
                                            $"not the pinned {pin.Integrity}; refusing to use it");
        }
        return Read(pin, file);
    }

    // Into a folder of its own, then moved into place: builds running side by side never read half a file.
    private static void Fetch(Pin pin, string cacheFolder, string file, string npm)
    {
        string staging = Path.Combine(cacheFolder, "fetch-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(staging);
        try
        {
            Pack(pin, staging, Path.Combine(staging, Path.GetFileName(file)), npm);
            File.Move(Path.Combine(staging, Path.GetFileName(file)), file, overwrite: true);
        }
        finally
        {
            try { Directory.Delete(staging, recursive: true); } catch (IOException) { }
        }
    }

    private static void Pack(Pin pin, string folder, string file, string npm)
    {
        var psi = new ProcessStartInfo(npm)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var a in new[] { "pack", pin.Package + "@" + pin.Version, "--pack-destination", folder, "--silent" }) psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new ContentBuildException($"{pin.Path}: the icons need npm to fetch {pin.Package}@{pin.Version}, and '{npm}' cannot be run " +
                                            $"({ex.Message}); install Node.js with npm (Debian: apt-get install npm)");
        }
        if (p == null) throw new ContentBuildException($"{pin.Path}: '{npm}' did not start");
        using (p)
        {
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(180_000))
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                throw new ContentBuildException($"{pin.Path}: 'npm pack {pin.Package}@{pin.Version}' did not finish in 3 minutes");
            }
            if (p.ExitCode != 0 || !File.Exists(file))
                throw new ContentBuildException($"{pin.Path}: 'npm pack {pin.Package}@{pin.Version}' failed ({p.ExitCode}): {stderr.Result.Trim()}");
        }
    }

    public static string IntegrityOf(string file)
    {
        using var s = File.OpenRead(file);
        return "sha512-" + Convert.ToBase64String(SHA512.HashData(s));
    }

    private static IconSet Read(Pin pin, string file)
    {
        using var gz = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.Name != "package/icons.json" || entry.DataStream == null) continue;
            using var doc = JsonDocument.Parse(entry.DataStream);
            var root = doc.RootElement;
            float size = root.TryGetProperty("width", out var w) && w.TryGetSingle(out var ws) ? ws : 512f;
            var bodies = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var icon in root.GetProperty("icons").EnumerateObject())
                if (icon.Value.TryGetProperty("body", out var b) && b.ValueKind == JsonValueKind.String) bodies[icon.Name] = b.GetString()!;
            if (root.TryGetProperty("aliases", out var aliases) && aliases.ValueKind == JsonValueKind.Object)
                foreach (var alias in aliases.EnumerateObject())
                    if (alias.Value.TryGetProperty("parent", out var parent) && bodies.TryGetValue(parent.GetString() ?? "", out var body))
                        bodies.TryAdd(alias.Name, body);
            return new IconSet(pin.Package, pin.Version, pin.Integrity, size, bodies);
        }
        throw new ContentBuildException($"{pin.Path}: {pin.Package}@{pin.Version} has no package/icons.json");
    }

    public bool Has(string name) => _bodies.ContainsKey(name);

    /// <summary>The icon's outline in its own units (0 to <see cref="Size"/>), the caller's own copy; null for an unknown name.</summary>
    public SKPath? Outline(string name)
    {
        lock (_gate)
        {
            if (_paths.TryGetValue(name, out var cached)) return new SKPath(cached);
            if (!_bodies.TryGetValue(name, out var body)) return null;
            var path = new SKPath();
            foreach (Match m in PathData.Matches(body))
            {
                using var part = SKPath.ParseSvgPathData(m.Groups[1].Value);
                if (part != null) path.AddPath(part);
            }
            _paths[name] = path;
            return new SKPath(path);
        }
    }
}
