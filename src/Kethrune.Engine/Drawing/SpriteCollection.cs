using System.Globalization;
using System.Text.Json;

namespace Kethrune.Engine;

/// <summary>
/// Named sprites cut from one optional PNG atlas. Loaded from the JSON the content build writes:
/// <c>{ "name", "atlas" (PNG name or null), "sprites": { name: { w, h, x, y, pivotX, pivotY, slice, placeholder } } }</c>.
/// Without an atlas every sprite draws as its placeholder shape.
/// </summary>
public sealed class SpriteCollection
{
    private readonly Dictionary<string, SpriteDef> _sprites;

    public string Name { get; }
    /// <summary>The atlas name from the JSON, even when its image could not be loaded.</summary>
    public string? Atlas { get; }
    public int TextureId { get; }
    public int AtlasWidth { get; }
    public int AtlasHeight { get; }
    public bool HasArt => TextureId != 0;
    public IReadOnlyDictionary<string, SpriteDef> Sprites => _sprites;
    public int Count => _sprites.Count;

    public SpriteCollection(string name, IEnumerable<SpriteDef>? sprites = null, string? atlas = null, int textureId = 0, int atlasWidth = 0, int atlasHeight = 0)
    {
        Name = name;
        Atlas = atlas;
        TextureId = textureId;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
        _sprites = new Dictionary<string, SpriteDef>(StringComparer.Ordinal);
        if (sprites != null) foreach (var s in sprites) _sprites[s.Name] = s;
    }

    public bool Contains(string name) => _sprites.ContainsKey(name);

    public SpriteDef? Get(string name) => _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// Parses a collection. <paramref name="fetchAtlas"/> gives the atlas PNG bytes by name (from the package), or null.
    /// Malformed JSON gives an empty collection named <paramref name="fallbackName"/>; bad sprite entries are skipped.
    /// </summary>
    public static SpriteCollection Load(byte[] json, GraphicsResources graphics, Func<string, byte[]?>? fetchAtlas = null, string fallbackName = "")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            EngineLog.Error("Sprites", $"collection '{fallbackName}' is not valid JSON: {ex.Message}");
            return new SpriteCollection(fallbackName);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Error("Sprites", $"collection '{fallbackName}' is not a JSON object");
                return new SpriteCollection(fallbackName);
            }
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } nm
                ? nm : fallbackName;
            string? atlas = root.TryGetProperty("atlas", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;

            var sprites = new List<SpriteDef>();
            if (root.TryGetProperty("sprites", out var list))
            {
                if (list.ValueKind != JsonValueKind.Object)
                    EngineLog.Error("Sprites", $"collection '{name}': \"sprites\" is not an object");
                else
                    foreach (var p in list.EnumerateObject())
                    {
                        var def = ParseSprite(name, p.Name, p.Value);
                        if (def != null) sprites.Add(def);
                    }
            }

            int texture = 0, aw = 0, ah = 0;
            if (!string.IsNullOrEmpty(atlas))
            {
                texture = graphics.FindTexture(atlas);
                if (texture == 0)
                {
                    byte[]? png = null;
                    try { png = fetchAtlas?.Invoke(atlas); }
                    catch (Exception ex) { EngineLog.Error("Sprites", $"collection '{name}': reading atlas '{atlas}': {ex.Message}"); }
                    if (png == null) EngineLog.Warn("Sprites", $"collection '{name}': atlas '{atlas}' not found, drawing placeholders");
                    else texture = graphics.RegisterTexture(atlas, png);
                }
                var info = graphics.GetTexture(texture);
                if (info != null) { aw = info.Width; ah = info.Height; }
                else texture = 0;
            }
            return new SpriteCollection(name, sprites, atlas, texture, aw, ah);
        }
    }

    private static SpriteDef? ParseSprite(string collection, string name, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            EngineLog.Error("Sprites", $"collection '{collection}': sprite '{name}' is not an object");
            return null;
        }
        int w = Int(e, "w"), h = Int(e, "h");
        if (w <= 0 || h <= 0)
        {
            EngineLog.Error("Sprites", $"collection '{collection}': sprite '{name}' has no size");
            return null;
        }
        int l = 0, r = 0, t = 0, b = 0;
        if (e.TryGetProperty("slice", out var slice) && slice.ValueKind == JsonValueKind.Array)
        {
            if (slice.GetArrayLength() == 4)
            {
                l = SliceAt(slice, 0); r = SliceAt(slice, 1); t = SliceAt(slice, 2); b = SliceAt(slice, 3);
            }
            else EngineLog.Error("Sprites", $"collection '{collection}': sprite '{name}' slice needs four borders");
        }
        string shape = "rect", label = name;
        var color = Color.Grey;
        if (e.TryGetProperty("placeholder", out var ph) && ph.ValueKind == JsonValueKind.Object)
        {
            if (ph.TryGetProperty("shape", out var s) && s.ValueKind == JsonValueKind.String) shape = s.GetString()!;
            if (ph.TryGetProperty("label", out var lb) && lb.ValueKind == JsonValueKind.String) label = lb.GetString()!;
            if (ph.TryGetProperty("color", out var c) && c.ValueKind == JsonValueKind.String && !Color.TryParseHex(c.GetString(), out color))
            {
                EngineLog.Error("Sprites", $"collection '{collection}': sprite '{name}' has a bad placeholder colour '{c.GetString()}'");
                color = Color.Grey;
            }
        }
        return new SpriteDef
        {
            Name = name,
            X = Int(e, "x"),
            Y = Int(e, "y"),
            Width = w,
            Height = h,
            PivotX = Float(e, "pivotX", 0.5f),
            PivotY = Float(e, "pivotY", 0.5f),
            SliceLeft = l,
            SliceRight = r,
            SliceTop = t,
            SliceBottom = b,
            PlaceholderShape = shape,
            PlaceholderColor = color,
            PlaceholderLabel = label,
        };
    }

    private static int SliceAt(JsonElement array, int i) =>
        array[i].ValueKind == JsonValueKind.Number && array[i].TryGetDouble(out var d) ? Math.Max(0, (int)Math.Round(d)) : 0;

    private static int Int(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? (int)Math.Round(d) : 0;

    private static float Float(JsonElement e, string key, float fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)) return (float)d;
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        return fallback;
    }

    public override string ToString() => $"SpriteCollection {Name} ({Count} sprites{(HasArt ? "" : ", placeholders")})";
}
