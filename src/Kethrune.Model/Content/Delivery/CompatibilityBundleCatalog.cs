using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>
/// The packages shipped inside the installation ("data/compatibility_bundles"): for those the installed copy under
/// "CompatibilityBundles/" is used before any download.
/// </summary>
public static class CompatibilityBundleCatalog
{
    public const string CatalogResource = "data/compatibility_bundles";
    public const string InstalledFolder = "CompatibilityBundles/";
    private static HashSet<string>? s_entries { get => S.s_entries; set => S.s_entries = value; }

    public static IReadOnlyCollection<string> entries
    {
        get
        {
            EnsureLoaded();
            return s_entries!;
        }
    }

    public static void EnsureLoaded()
    {
        if (s_entries != null) return;
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var text = BuiltInResources.ReadText(CatalogResource);
        if (text != null)
        {
            foreach (var raw in text.Split('\n'))
            {
                string line = raw.Trim();
                if (line.Length > 0) set.Add(line);
            }
        }
        s_entries = set;
    }

    /// <summary>Forgets the loaded catalogue (tests, a new resource folder).</summary>
    public static void Reset() => s_entries = null;

    /// <summary>Whether the catalogue lists the package of <paramref name="address"/>; the installed path when it does.</summary>
    public static bool TryGetEmbeddedAssetPath(string address, out string installedPath)
    {
        installedPath = "";
        EnsureLoaded();
        if (s_entries!.Count == 0) return false;
        try
        {
            var segments = new Uri(address, UriKind.Absolute).AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            int prod = Array.IndexOf(segments, "prod");
            if (prod < 0 || segments.Length - prod - 1 < 3) return false;
            string platform = segments[prod + 1], size = segments[prod + 2];
            string file = segments[^1].ToLowerInvariant();
            // Only plain names go into a path under the resource folder.
            if (!Kethrune.Engine.PackageNames.IsValidName(platform) || !Kethrune.Engine.PackageNames.IsValidName(size) ||
                !Kethrune.Engine.PackageNames.IsValidName(file))
                return false;
            string key = (platform + "/" + size + "/" + file).ToLowerInvariant();
            if (!s_entries.Contains(key)) return false;
            installedPath = InstalledFolder + platform + "/" + size + "/" + file;
            return true;
        }
        catch (Exception ex) when (ex is UriFormatException or ArgumentException)
        {
            GameLog.warn("Compatibility bundle lookup failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>The full file path of an installed copy, refusing anything outside "CompatibilityBundles/".</summary>
    public static bool TryMaterialize(string installedPath, out string filePath, out string error)
    {
        filePath = "";
        if (string.IsNullOrEmpty(installedPath) || !installedPath.StartsWith(InstalledFolder, StringComparison.Ordinal) ||
            installedPath.Contains("..", StringComparison.Ordinal))
        {
            error = "Rejected invalid embedded compatibility-bundle path.";
            return false;
        }
        string full = Path.Combine(BuiltInResources.Root, installedPath.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(full))
        {
            error = "Installed compatibility bundle is missing: " + installedPath;
            return false;
        }
        filePath = full;
        error = "";
        return true;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public HashSet<string>? s_entries;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
