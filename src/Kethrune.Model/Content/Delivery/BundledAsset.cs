using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>
/// Sits on every copy made from a package asset: which package and entry it shows. Packages carry data, not
/// layouts, so the views that draw the asset read it from here.
/// </summary>
public sealed class BundledAsset : Component
{
    public AssetPackage? Package;
    public PackageEntry? Entry;

    public byte[]? Bytes => Package != null && Entry != null ? Package.GetBytes(Entry.Name) : null;
    public string? Text => Package != null && Entry != null ? Package.GetText(Entry.Name) : null;
}
