using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>
/// Built-in resources from the program's content folder, and compiled-rig packages: those given to it directly,
/// else fetched through the package service (the resource cache at the manifest's versions) and kept.
/// </summary>
public sealed class RigAssetSource : IRigAssetSource
{
    private const string Section = "Rigs";
    private readonly Dictionary<string, AssetPackage> _packages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _holds = new(StringComparer.Ordinal);
    private readonly ServiceRegistry? _services;

    /// <summary>Fetching through the package service of <paramref name="services"/>; without them, the running host's, read when used.</summary>
    public RigAssetSource(ServiceRegistry? services = null) => _services = services;

    private IPackageSource Packages => (_services ?? GameServices.Registry).Get<IPackageSource>();

    /// <summary>Adds a package; of two with one name the newer version stays.</summary>
    public void AddPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (_packages.TryGetValue(package.Name, out var known) && known.Version >= package.Version) return;
        _packages[package.Name] = package;
    }

    public bool RemovePackage(string name) => _packages.Remove(name);

    /// <summary>Holds taken by fetches and not yet released, per package.</summary>
    public int HoldsOn(string packageName) => _holds.GetValueOrDefault(packageName);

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

    public int GetAssetVersion(string packageName, string platform) =>
        _packages.TryGetValue(packageName, out var p) ? p.Version : Packages.VersionOf(packageName, platform);

    public void FetchBundledAsset(string packageName, string assetName, string platform, Action<byte[]?> arrived)
    {
        FetchPackage(packageName, package =>
        {
            if (package == null)
            {
                EngineLog.Warn(Section, $"no package '{packageName}' for asset '{assetName}'");
                arrived(null);
                return;
            }
            Deliver(package, assetName, arrived);
        });
    }

    /// <summary>
    /// A package given earlier, else the one the package service has at the manifest's version, kept from then on:
    /// the service's hold lasts as long as the package does, so rigs stay for the run.
    /// </summary>
    public void FetchPackage(string packageName, Action<AssetPackage?> arrived)
    {
        if (_packages.TryGetValue(packageName, out var known))
        {
            arrived(known);
            return;
        }
        Packages.Fetch(packageName, package =>
        {
            if (package == null)
            {
                arrived(null);
                return;
            }
            AddPackage(package);
            arrived(_packages[packageName]);
        });
    }

    private void Deliver(AssetPackage package, string assetName, Action<byte[]?> arrived)
    {
        _holds[package.Name] = _holds.GetValueOrDefault(package.Name) + 1;
        arrived(package.Has(assetName) ? package.GetBytes(assetName) : null);
    }

    public void EjectBundle(string packageName)
    {
        if (_holds.TryGetValue(packageName, out int n) && n > 0) _holds[packageName] = n - 1;
    }
}
