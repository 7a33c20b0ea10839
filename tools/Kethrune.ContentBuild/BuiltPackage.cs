namespace Kethrune.ContentBuild;

/// <summary>
/// A built package: its file name in packages/, the bytes shipped with the program (the "1x" ones) and, for a
/// package with painted art, the bytes of each size class it is served in.
/// </summary>
public sealed record BuiltPackage(string Name, int Version, string File, byte[] Bytes, IReadOnlyDictionary<string, byte[]>? Sizes)
{
    /// <summary>The bytes served for a size class; "4x" gets the "2x" art, a class without its own gets the shipped bytes.</summary>
    public byte[] ForSize(string sizeClass)
    {
        if (Sizes == null) return Bytes;
        if (Sizes.TryGetValue(sizeClass, out var b)) return b;
        return sizeClass == "4x" && Sizes.TryGetValue("2x", out var two) ? two : Bytes;
    }
}
