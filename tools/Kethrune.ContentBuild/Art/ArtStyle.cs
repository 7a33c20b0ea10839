using System.Globalization;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Kethrune.ContentBuild.Art;

/// <summary>
/// The one visual style every painted collection uses (content/style.json): named colours ("@gold", "@rarity.epic")
/// and families, layer lists with "$name" slots that a sprite fills with "with". A colour is "RRGGBB", "RRGGBBAA",
/// either with "#", or "@name"; "*f" after it scales its brightness (above 1 lighter, below darker) and "/AA" sets
/// its alpha.
/// </summary>
public sealed class ArtStyle
{
    public const string FileName = "style.json";

    private readonly Dictionary<string, string> _palette = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonNode> _families = new(StringComparer.Ordinal);

    public byte[] SourceBytes { get; private init; } = [];

    public IReadOnlyDictionary<string, string> Palette => _palette;

    public static ArtStyle Empty { get; } = new();

    /// <exception cref="ContentBuildException">The file is malformed or a palette colour is bad.</exception>
    public static ArtStyle Load(string contentDir)
    {
        string path = Path.Combine(contentDir, FileName);
        if (!File.Exists(path)) return Empty;
        var bytes = File.ReadAllBytes(path);
        JsonNode? root;
        try { root = JsonNode.Parse(bytes); }
        catch (System.Text.Json.JsonException ex) { throw new ContentBuildException($"{path}: not valid JSON ({ex.Message})"); }
        var style = new ArtStyle { SourceBytes = bytes };
        if (root?["palette"] is JsonObject palette)
            foreach (var (name, value) in palette)
                style._palette[name] = value?.GetValueKind() == System.Text.Json.JsonValueKind.String ? value.GetValue<string>() : "";
        if (root?["families"] is JsonObject families)
            foreach (var (name, value) in families)
                if (value != null) style._families[name] = value;
        var errors = new List<string>();
        foreach (var name in style._palette.Keys)
            if (!style.TryColor("@" + name, out _, out var why)) errors.Add($"{path}: palette.{name}: {why}");
        if (errors.Count > 0) throw new ContentBuildException(string.Join(Environment.NewLine, errors));
        return style;
    }

    /// <summary>The layer list of a family, with its "$slots" filled from <paramref name="with"/>; null when there is no such family.</summary>
    public JsonArray? Family(string name, JsonObject? with, out string? missingSlot)
    {
        missingSlot = null;
        if (!_families.TryGetValue(name, out var family)) return null;
        var copy = family.DeepClone();
        string? missing = null;
        Fill(copy, with, ref missing);
        missingSlot = missing;
        return copy as JsonArray;
    }

    // Returns the node that replaces a slot, or null where the node stays as it is.
    private static JsonNode? Fill(JsonNode? node, JsonObject? with, ref string? missing)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToList())
                    if (Fill(o[key], with, ref missing) is { } r) o[key] = r;
                return null;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                    if (Fill(a[i], with, ref missing) is { } r) a[i] = r;
                return null;
            case JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.String && v.GetValue<string>() is { } s && s.StartsWith('$'):
                // "$base*1.2" fills the slot, then keeps the brightness and alpha suffixes.
                int cut = s.IndexOfAny(['*', '/'], 1);
                string slot = cut < 0 ? s[1..] : s[1..cut];
                string rest = cut < 0 ? "" : s[cut..];
                if (with?[slot] is not { } value)
                {
                    missing ??= slot;
                    return null;
                }
                if (rest.Length == 0) return value.DeepClone();
                return JsonValue.Create(value.GetValue<string>() + rest);
            default:
                return null;
        }
    }

    public bool TryColor(string? text, out SKColor color, out string why) => TryColor(text, out color, out why, 0);

    private bool TryColor(string? text, out SKColor color, out string why, int depth)
    {
        color = SKColors.Transparent;
        why = "";
        if (string.IsNullOrWhiteSpace(text)) { why = "no colour"; return false; }
        string s = text.Trim();
        int? alpha = null;
        int slash = s.LastIndexOf('/');
        if (slash > 0)
        {
            if (!int.TryParse(s[(slash + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int a) || s.Length - slash - 1 != 2)
            { why = $"bad colour '{text}' (alpha after '/' is two hex digits)"; return false; }
            alpha = a;
            s = s[..slash];
        }
        // "@blue*0.8*1.5": each factor in turn, as a family applies its own to a colour a sprite already scaled.
        var parts = s.Split('*');
        s = parts[0];
        var factors = new List<float>();
        foreach (var f in parts.Skip(1))
        {
            if (!float.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out var factor) || factor < 0)
            { why = $"bad colour '{text}' (brightness after '*' is a number)"; return false; }
            factors.Add(factor);
        }
        if (s.StartsWith('@'))
        {
            if (depth > 8 || !_palette.TryGetValue(s[1..], out var named)) { why = $"bad colour '{text}' (no palette colour '{s[1..]}')"; return false; }
            if (!TryColor(named, out color, out why, depth + 1)) return false;
        }
        else
        {
            string hex = s.StartsWith('#') ? s[1..] : s;
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            { why = $"bad colour '{text}'"; return false; }
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        foreach (var f in factors) color = Scale(color, f);
        if (alpha != null) color = color.WithAlpha((byte)alpha.Value);
        return true;
    }

    // Above 1 mixes towards white, below 1 towards black, so a family can derive its light and dark edges from one base.
    private static SKColor Scale(SKColor c, float f)
    {
        static byte Ch(byte v, float f) => (byte)Math.Clamp(MathF.Round(f >= 1 ? v + (255 - v) * Math.Min(1f, f - 1f) : v * f), 0, 255);
        return new SKColor(Ch(c.Red, f), Ch(c.Green, f), Ch(c.Blue, f), c.Alpha);
    }
}
