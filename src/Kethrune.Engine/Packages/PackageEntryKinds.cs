/*
 * Converts each kind to its package.json word and back, with PackageWriter.BuildIndex using the
 * first direction. The two switches must change together: a kind added only to the enum would be
 * written as "bytes" and read back as Bytes.
 */
namespace Kethrune.Engine;

/// <summary>The words package.json uses for <see cref="PackageEntryKind"/>.</summary>
public static class PackageEntryKinds
{
    public static string ToWord(PackageEntryKind kind) => kind switch
    {
        PackageEntryKind.Sprites => "sprites",
        PackageEntryKind.Text => "text",
        PackageEntryKind.Sound => "sound",
        PackageEntryKind.Rig => "rig",
        PackageEntryKind.Json => "json",
        PackageEntryKind.Image => "image",
        _ => "bytes",
    };

    public static bool TryParse(string? word, out PackageEntryKind kind)
    {
        switch (word)
        {
            case "sprites": kind = PackageEntryKind.Sprites; return true;
            case "text": kind = PackageEntryKind.Text; return true;
            case "sound": kind = PackageEntryKind.Sound; return true;
            case "rig": kind = PackageEntryKind.Rig; return true;
            case "json": kind = PackageEntryKind.Json; return true;
            case "image": kind = PackageEntryKind.Image; return true;
            case "bytes": kind = PackageEntryKind.Bytes; return true;
            // Null, unknown and differently cased words land here; only the return value tells
            // them from a real "bytes".
            default: kind = PackageEntryKind.Bytes; return false;
        }
    }
}
