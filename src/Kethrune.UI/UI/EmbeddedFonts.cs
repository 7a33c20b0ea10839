using System.Text.Json;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The fonts the content build embeds in the shipped package "fonts" ("fonts.json" names the entry of each face:
/// "default", "bold", "display", "cjk"), registered with a host before its first text, so that the game looks the
/// same whatever fonts the machine has. Without the package the machine's fonts stand in.
/// </summary>
public static class EmbeddedFonts
{
    public const string Package = "fonts";
    public const string IndexEntry = "fonts.json";

    /// <summary>Registers every embedded face the host does not have yet (or has only as the stand-in); the number registered.</summary>
    public static int Ensure(EngineHost host)
    {
        var package = ShippedPackages.Open(Package);
        var index = package?.GetBytes(IndexEntry);
        if (package == null || index == null) return 0;
        int registered = 0;
        try
        {
            using var doc = JsonDocument.Parse(index);
            if (!doc.RootElement.TryGetProperty("faces", out var faces) || faces.ValueKind != JsonValueKind.Object) return 0;
            foreach (var face in faces.EnumerateObject())
            {
                // A face asked for before the package was open, on a machine with no font of its own, is only the
                // backend's stand-in: the embedded face takes its place.
                if (host.Fonts.Has(face.Name) && !host.Fonts.Get(face.Name).Metrics.IsFallback) continue;
                if (face.Value.ValueKind != JsonValueKind.String) continue;
                var data = package.GetBytes(face.Value.GetString()!);
                if (data == null)
                {
                    GameLog.error("Font package has no entry '" + face.Value.GetString() + "' for the face '" + face.Name + "'", "Fonts");
                    continue;
                }
                host.Fonts.Register(face.Name, null, data);
                registered++;
            }
        }
        catch (JsonException ex)
        {
            GameLog.error("The font package's " + IndexEntry + " cannot be read: " + ex.Message, "Fonts");
        }
        return registered;
    }
}
