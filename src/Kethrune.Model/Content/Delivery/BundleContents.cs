using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>The table of contents a multi-asset package carries in its "__listing" text entry.</summary>
public sealed class BundleContents
{
    public const string ListingName = "__listing";

    public List<string> Listing { get; } = new();

    /// <summary>The listing of a package, empty without a package or without a listing.</summary>
    public static BundleContents Load(AssetPackage? package)
    {
        var contents = new BundleContents();
        if (package != null && package.Has(ListingName))
        {
            var text = package.GetText(ListingName);
            if (text != null) contents.Listing.AddRange(text.Split('\n'));
        }
        return contents;
    }

    /// <summary>A listing of the given names, for the content build.</summary>
    public static BundleContents Prepare(IEnumerable<string> names)
    {
        var contents = new BundleContents();
        contents.Listing.AddRange(names);
        return contents;
    }
}
