using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kethrune.ContentBuild;

/// <summary>
/// Writes what the content server serves and the program ships for package delivery: "latest.txt", the gzip
/// manifest of the content version per platform prefix, every package at its versioned address in each size
/// class, and the pinned manifest "data/engine6_asset_manifest". Reads "version" (text such as "4.46.0") and an
/// optional "candidate" from manifest.source.json.
/// </summary>
public static class DeliveryLayout
{
    /// <summary>The client build's content candidate unless the source names another.</summary>
    public const string DefaultCandidate = "6b1f0c9a2d4e8f7031a5c2b9e0d4f6a8c1b3e5d7";
    public const string PinnedManifestPath = "data/engine6_asset_manifest";
    public const string ShaderPackage = "ShadersList";
    public const string ShaderRoute = "Assets/Bundled/ShadersList.prefab";
    public const string BuildRoot = "/Users/Shared/Jenkins/Bundles/prod/";
    /// <summary>The client refuses a followed manifest of fewer lines, so a small content set is filled up with routes it ignores.</summary>
    public const int MinimumRoutes = 10000;
    public static readonly string[] SizeClasses = { "Hx", "1x", "2x", "4x" };

    // (manifest prefix, platform folder in build paths, platform folder in package addresses)
    private static readonly (string Prefix, string BuildFolder, string AddressFolder)[] Platforms =
    {
        ("android_", "Android", "Android"),
        ("ios_", "iOS", "iPhone"),
    };

    private static readonly Regex CandidatePattern = new("^[0-9a-f]{40}$");
    private static readonly Regex VersionPattern = new(@"^[0-9]{1,4}(\.[0-9]{1,6}){1,3}$");

    public sealed record Source(string Version, string Candidate);

    public static Source ReadSource(string contentDir)
    {
        string path = Path.Combine(contentDir, ContentBuilder.ManifestSourceFileName);
        if (!File.Exists(path)) return new Source("1.0.0", DefaultCandidate);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v))
                throw new ContentBuildException($"{path}: needs {{\"version\": \"N.N.N\"}}");
            string version = v.ValueKind switch
            {
                JsonValueKind.String => v.GetString()!,
                JsonValueKind.Number when v.TryGetInt32(out int n) && n >= 0 => n + ".0",
                _ => throw new ContentBuildException($"{path}: \"version\" must be a text like \"4.46.0\""),
            };
            if (!VersionPattern.IsMatch(version))
                throw new ContentBuildException($"{path}: version '{version}' is not of the form N.N[.N[.N]]");
            string candidate = root.TryGetProperty("candidate", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : DefaultCandidate;
            if (!CandidatePattern.IsMatch(candidate))
                throw new ContentBuildException($"{path}: \"candidate\" must be 40 lower-case hexadecimal digits");
            return new Source(version, candidate);
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException($"{path}: not valid JSON ({ex.Message})");
        }
    }

    public static string FollowFolder(string candidate) => "assets/versioned/engine6/follow/" + candidate + "/";
    public static string PackageFolder(string candidate) => "assets/versioned/engine6/staging/" + candidate + "/prod/";

    public static string PackagePath(string candidate, string addressFolder, string sizeClass, string name, int version) =>
        PackageFolder(candidate) + addressFolder + "/" + sizeClass + "/" + name + ".prefab/v" + version + "/" + name + ".prefab." + sizeClass + ".bundle";

    /// <summary>The manifest text of one platform: one line per package and size class, the shader route, then filler.</summary>
    public static string ManifestText(string buildFolder, IEnumerable<(string Name, int Version)> packages)
    {
        var sb = new StringBuilder();
        int lines = 0;
        foreach (var (name, version) in packages)
        {
            if (name == ShaderPackage)
            {
                sb.Append(ShaderRoute).Append(',').Append(version).Append('\n');
                lines++;
            }
            foreach (var size in SizeClasses)
            {
                sb.Append(BuildRoot).Append(buildFolder).Append('/').Append(size).Append('/').Append(name).Append(".prefab,").Append(version).Append('\n');
                lines++;
            }
        }
        for (int i = lines; i < MinimumRoutes; i++)
            sb.Append("Assets/Bundled/Reserved/reserved_").Append(i.ToString("D5")).Append(".prefab,0\n");
        return sb.ToString();
    }

    /// <summary>Writes the layout through <paramref name="write"/> (relative path, bytes) and returns the paths written.</summary>
    public static List<string> Write(Source source, IReadOnlyList<BuiltPackage> packages, Action<string, byte[]> write)
    {
        var written = new List<string>();
        void Put(string rel, byte[] bytes)
        {
            write(rel, bytes);
            written.Add(rel);
        }

        var listed = packages.Select(p => (p.Name, p.Version)).ToList();
        string follow = FollowFolder(source.Candidate);
        Put(follow + "latest.txt", Encoding.UTF8.GetBytes(source.Version + "\n"));
        foreach (var (prefix, buildFolder, addressFolder) in Platforms)
        {
            string text = ManifestText(buildFolder, listed);
            Put(follow + "manifest/" + source.Version + "/" + prefix + "manifest_shared-prod.txtgz", Gzip(Encoding.UTF8.GetBytes(text)));
            if (prefix == "android_") Put(PinnedManifestPath, Encoding.UTF8.GetBytes(text));
            // A package with painted art serves each size class its own atlas; the others are the same in every class.
            foreach (var p in packages)
                foreach (var size in SizeClasses)
                    Put(PackagePath(source.Candidate, addressFolder, size, p.Name, p.Version), p.ForSize(size));
        }
        return written;
    }

    /// <summary>Deletes files under the delivery folders that this run did not write; returns how many.</summary>
    public static int RemoveStale(string outDir, IEnumerable<string> written)
    {
        var keep = written.Select(w => Path.GetFullPath(Path.Combine(outDir, w))).ToHashSet(StringComparer.Ordinal);
        int removed = 0;
        foreach (var top in new[] { "assets", "data" })
        {
            string dir = Path.Combine(outDir, top);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            {
                if (keep.Contains(Path.GetFullPath(file))) continue;
                File.Delete(file);
                removed++;
            }
            foreach (var sub in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
                if (!Directory.EnumerateFileSystemEntries(sub).Any()) Directory.Delete(sub);
        }
        return removed;
    }

    private static byte[] Gzip(byte[] data)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) gz.Write(data);
        return ms.ToArray();
    }
}
