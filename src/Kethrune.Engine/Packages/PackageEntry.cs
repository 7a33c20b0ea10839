namespace Kethrune.Engine;

/// <summary>One file of a package as package.json lists it.</summary>
public sealed record PackageEntry(string Name, string Path, PackageEntryKind Kind, long Size);
