using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>The packages shipped beside the program, answered at once; where no resource cache runs.</summary>
public class ShippedPackageSource : IPackageSource
{
    public virtual void Fetch(string package, Action<AssetPackage?> done) => done(ShippedPackages.Open(package));

    public virtual int VersionOf(string package, string sizeClass) => ShippedPackages.Version(package);

    public virtual void Eject(string package) { }
}
