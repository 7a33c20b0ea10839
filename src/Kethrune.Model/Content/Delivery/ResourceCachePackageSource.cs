using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>
/// Packages through the resource cache, at the manifest's versions, downloaded and kept on disk. Before any manifest
/// has been applied there is no version to ask for: what is needed that early (the lost-connection texts) comes from
/// the copies shipped beside the program.
/// </summary>
public sealed class ResourceCachePackageSource : ShippedPackageSource
{
    private readonly ResourceCache _cache;

    public ResourceCachePackageSource(ResourceCache cache) => _cache = cache;

    public override void Fetch(string package, Action<AssetPackage?> done)
    {
        if (!_cache.HasManifest) base.Fetch(package, done);
        else _cache.FetchAssetBundle(package, package, 1, bundle => done(bundle));
    }

    public override int VersionOf(string package, string sizeClass) =>
        _cache.HasManifest ? _cache.GetAssetVersion(package, sizeClass) : base.VersionOf(package, sizeClass);

    public override void Eject(string package)
    {
        if (_cache.HasManifest) _cache.EjectBundle(package);
    }
}
