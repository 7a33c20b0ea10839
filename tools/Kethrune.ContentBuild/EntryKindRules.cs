/*
 * Sorts content files into package kinds by path text alone, without opening them. Infer tests
 * compound JSON names first, then the plain extension, then the folder; IsJson tells which
 * resulting kinds hold JSON.
 */
using Kethrune.Engine;

namespace Kethrune.ContentBuild;

/// <summary>Which kind a source file becomes in its package, from its extension and then its folder.</summary>
public static class EntryKindRules
{
    public static PackageEntryKind Infer(string relativePath)
    {
        string lower = relativePath.ToLowerInvariant();
        string file = lower[(lower.LastIndexOf('/') + 1)..];
        // The folder is the first path segment, not the direct parent: "sounds/ui/click.dat" gives
        // "sounds" and so Sound. A file at the root gets "" and falls to Bytes if its extension is
        // unknown.
        string folder = lower.Contains('/') ? lower[..lower.IndexOf('/')] : "";
        string ext = Path.GetExtension(file);

        // Must precede the switch, where "hero.sprites.json" has the extension ".json" and would
        // become Json.
        if (file.EndsWith(".sprites.json", StringComparison.Ordinal)) return PackageEntryKind.Sprites;
        if (file.EndsWith(".rig.json", StringComparison.Ordinal) || (ext == ".json" && folder == "rigs")) return PackageEntryKind.Rig;
        switch (ext)
        {
            case ".json": return PackageEntryKind.Json;
            case ".txt" or ".csv" or ".tsv" or ".md" or ".xml" or ".ini": return PackageEntryKind.Text;
            case ".wav" or ".ogg" or ".mp3" or ".flac": return PackageEntryKind.Sound;
            case ".png" or ".jpg" or ".jpeg" or ".bmp" or ".qoi": return PackageEntryKind.Image;
        }
        return folder switch
        {
            "texts" or "text" => PackageEntryKind.Text,
            "sounds" or "sound" or "audio" => PackageEntryKind.Sound,
            "sprites" => PackageEntryKind.Sprites,
            "rigs" => PackageEntryKind.Rig,
            _ => PackageEntryKind.Bytes,
        };
    }

    /// <summary>Kinds whose files must parse as JSON.</summary>
    public static bool IsJson(PackageEntryKind kind) =>
        kind is PackageEntryKind.Sprites or PackageEntryKind.Rig or PackageEntryKind.Json;
}
