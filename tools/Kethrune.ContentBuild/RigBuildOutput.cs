namespace Kethrune.ContentBuild;

/// <summary>
/// What the rig step made: packages to publish (like those built from package folders) and built-in files for the
/// program's content folder, by path relative to it ("Rigs/Prefab/skel_hero.json-compiled", "Rigs/hero/...").
/// </summary>
public sealed record RigBuildOutput(
    IReadOnlyList<(string Name, int Version, string File, byte[] Bytes)> Packages,
    IReadOnlyDictionary<string, byte[]> BuiltInFiles);
