using System.Globalization;
using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>
/// Packages shipped beside the program (content/packages/name-version.pkg), newest version first: the UI's own
/// packages, and the stand-in for downloads where no resource cache runs; each file is opened once and kept.
/// </summary>
public static class ShippedPackages
{
    private const string Section = "Packages";
    private static readonly Dictionary<string, AssetPackage?> s_opened = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    public static string Folder => Path.Combine(BuiltInResources.Root, "packages");

    public static int Version(string name) => FindShipped(name).version;

    /// <summary>
    /// Opens the packages on a worker, in the order given, so the frame loop finds them open: unpacking them took
    /// tens of milliseconds of the first frames. A package the frame loop asks for meanwhile is opened once all the same.
    /// </summary>
    public static void OpenAhead(IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        Task.Run(() =>
        {
            foreach (var name in names)
            {
                try { Open(name); }
                catch (Exception ex) { GameLog.warn("Opening the package " + name + " ahead failed: " + ex.Message, Section); }
            }
        });
    }

    /// <summary>The newest shipped "name-version.pkg", opened once and kept.</summary>
    public static AssetPackage? Open(string name)
    {
        var (path, _) = FindShipped(name);
        if (path == null) return null;
        lock (s_gate)
        {
            if (s_opened.TryGetValue(path, out var cached)) return cached;
            var package = AssetPackage.OpenFile(path);
            if (package != null && package.Name != name)
            {
                GameLog.error("Package file '" + path + "' holds '" + package.Name + "', not '" + name + "'", Section);
                package = null;
            }
            s_opened[path] = package;
            return package;
        }
    }

    /// <summary>The shipped package of that name and version if it is open already; never opens one.</summary>
    public static AssetPackage? Opened(string name, int version)
    {
        lock (s_gate)
            foreach (var package in s_opened.Values)
                if (package != null && package.Name == name && package.Version == version) return package;
        return null;
    }

    private static (string? path, int version) FindShipped(string name)
    {
        if (!PackageNames.IsValidName(name)) return (null, -1);
        string folder = Folder;
        if (!Directory.Exists(folder)) return (null, -1);
        string? best = null;
        int bestVersion = -1;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, name + "-*.pkg"))
            {
                string stem = Path.GetFileNameWithoutExtension(file);
                if (!int.TryParse(stem[(name.Length + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int v)) continue;
                if (v > bestVersion) (best, bestVersion) = (file, v);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.error("Listing '" + folder + "' failed: " + ex.Message, Section);
        }
        return (best, bestVersion);
    }

}
