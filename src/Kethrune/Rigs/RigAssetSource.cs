/*
 * Serves rig bytes from two places: files under the built-in resource root and packages held in
 * memory. Packages must be added before a fetch can find them. A fetch from a known package takes
 * a hold on it, which the caller gives back through EjectBundle. The holds are only counted: they
 * do not stop a package from being removed.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Accounts;

namespace Kethrune.Rigs;

/// <summary>Built-in resources from the program's content folder, and packages given to it directly.</summary>
public sealed class RigAssetSource : IRigAssetSource
{
    private const string Section = "Rigs";
    private readonly Dictionary<string, AssetPackage> _packages = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by package name apart from _packages, so a count outlives the removal or replacement
    /// of its package.
    /// </summary>
    private readonly Dictionary<string, int> _holds = new(StringComparer.Ordinal);

    /// <summary>Adds a package; of two with one name the newer version stays.</summary>
    public void AddPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        // An equal version is ignored too: with version 3 known, 2 and 3 are dropped and 4
        // replaces it.
        if (_packages.TryGetValue(package.Name, out var known) && known.Version >= package.Version) return;
        _packages[package.Name] = package;
    }

    public bool RemovePackage(string name) => _packages.Remove(name);

    /// <summary>Holds taken by fetches and not yet released, per package.</summary>
    public int HoldsOn(string packageName) => _holds.GetValueOrDefault(packageName);

    /// <summary>
    /// Null means either that the resource does not exist or that reading it failed; only the
    /// failure is logged.
    /// </summary>
    public byte[]? ReadBuiltIn(string path)
    {
        if (!BuiltInResources.Exists(path)) return null;
        try
        {
            return File.ReadAllBytes(Path.Combine(BuiltInResources.Root, path.Replace('/', Path.DirectorySeparatorChar)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.error("Reading resource '" + path + "' failed: " + ex.Message, Section);
            return null;
        }
    }

    /// <summary>
    /// An unknown package gives -1; the platform plays no part in the answer.
    /// </summary>
    public int GetAssetVersion(string packageName, string platform) =>
        _packages.TryGetValue(packageName, out var p) ? p.Version : -1;

    /// <summary>
    /// The callback runs before this method returns, so the caller's state must be ready for it
    /// beforehand.
    /// </summary>
    public void FetchBundledAsset(string packageName, string assetName, string platform, Action<byte[]?> arrived)
    {
        if (!_packages.TryGetValue(packageName, out var package))
        {
            EngineLog.Warn(Section, $"no package '{packageName}' for asset '{assetName}'");
            arrived(null);
            return;
        }
        // The hold is taken even when the package lacks the asset and null is delivered, so that
        // case needs an EjectBundle as well; an unknown package takes none.
        _holds[packageName] = _holds.GetValueOrDefault(packageName) + 1;
        arrived(package.Has(assetName) ? package.GetBytes(assetName) : null);
    }

    public void EjectBundle(string packageName)
    {
        // The count stops at zero, so a surplus release does not eat into a later fetch's hold.
        if (_holds.TryGetValue(packageName, out int n) && n > 0) _holds[packageName] = n - 1;
    }
}
