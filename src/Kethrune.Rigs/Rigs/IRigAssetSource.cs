namespace Kethrune.Rigs;

/// <summary>
/// Where compiled rigs come from: the program's built-in resources and asset packages. The resource cache will
/// answer these once it exists; until then <see cref="RigAssetSource"/> reads built-ins and packages handed to it.
/// </summary>
public interface IRigAssetSource
{
    /// <summary>The bytes of a built-in resource, or null when there is none.</summary>
    byte[]? ReadBuiltIn(string path);

    /// <summary>The version of a package at a resolution, or -1 for a package nobody lists.</summary>
    int GetAssetVersion(string packageName, string platform);

    /// <summary>Delivers an asset of a package, now or later; null when it cannot be had.</summary>
    void FetchBundledAsset(string packageName, string assetName, string platform, Action<byte[]?> arrived);

    /// <summary>Releases one hold on a package.</summary>
    void EjectBundle(string packageName);

    /// <summary>A whole package (a rig's template, skins and atlases), now or later; null when it cannot be had.</summary>
    void FetchPackage(string packageName, Action<Kethrune.Engine.AssetPackage?> arrived) => arrived(null);
}
