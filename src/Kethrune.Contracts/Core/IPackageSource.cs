using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>
/// Downloadable packages by name for subsystems that cannot reach the resource cache: the language sheets and the
/// compiled rigs. Every fetch takes one hold on the package, every eject gives one back.
/// </summary>
public interface IPackageSource
{
    /// <summary>The package at the device's size class, now or later; null when it cannot be had.</summary>
    void Fetch(string package, Action<AssetPackage?> done);

    /// <summary>The version known for a package at a size class, -1 when nobody lists it.</summary>
    int VersionOf(string package, string sizeClass);

    void Eject(string package);
}
