using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Kethrune.ContentBuild.Art;

/// <summary>
/// Paints a sprite collection source (sprites with "paint" layers or a style "family") into one atlas per size class
/// the resource cache serves: "1x" at the authored size, "2x" at double, "Hx" at one and a half. Each class's
/// collection JSON gives regions in that class's atlas pixels, as the rig atlases do. Results are kept in a cache
/// folder by the hash of everything they depend on, so only changed collections are painted again.
/// </summary>
public sealed class CollectionPainter
{
    /// <summary>Bump when painting changes, so cached atlases are painted again.</summary>
    public const string PainterVersion = "paint-1";
    public static readonly (string SizeClass, float Scale)[] SizeClasses = [("1x", 1f), ("2x", 2f), ("Hx", 1.5f)];
    private const int Padding1x = 2;

    private readonly PaintContext _ctx;
    private readonly string? _cacheFolder;

    public CollectionPainter(PaintContext ctx, string? cacheFolder)
    {
        _ctx = ctx;
        _cacheFolder = cacheFolder;
    }

    private int _painted;
    private int _fromCache;
    public int Painted => _painted;
    public int FromCache => _fromCache;

    /// <summary>Whether a source collection is to be painted: it paints a sprite, or has no atlas of its own.</summary>
    public static bool NeedsPainting(JsonNode? root) =>
        root is JsonObject o && (o["atlas"] is null || (o["sprites"] as JsonObject)?.Any(p => p.Value is JsonObject s && (s["paint"] != null || s["family"] != null)) == true);

    /// <summary>The painted classes, or null with the problems added to <paramref name="errors"/> (each "file: key: what").</summary>
    public IReadOnlyList<PaintedCollection>? Paint(string file, string entryName, byte[] source, List<string> errors)
    {
        JsonObject? root;
        try { root = JsonNode.Parse(source) as JsonObject; }
        catch (JsonException ex)
        {
            errors.Add($"{file}: not valid JSON ({ex.Message})");
            return null;
        }
        if (root == null || root["sprites"] is not JsonObject sprites)
        {
            errors.Add($"{file}: a sprite collection is {{\"name\", \"sprites\": {{...}}}}");
            return null;
        }
        string name = root["name"] is JsonValue nv && nv.GetValueKind() == JsonValueKind.String ? nv.GetValue<string>() : Path.GetFileNameWithoutExtension(entryName);
        string atlasStem = root["atlas"] is JsonValue av && av.GetValueKind() == JsonValueKind.String ? av.GetValue<string>() : name;
        if (atlasStem.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) atlasStem = atlasStem[..^4];

        string key = CacheKey(source);
        var cached = FromCacheFolder(key, entryName, atlasStem);
        if (cached != null)
        {
            Interlocked.Increment(ref _fromCache);
            return cached;
        }

        int before = errors.Count;
        var specs = new List<(string Name, JsonObject Def, JsonArray Layers)>();
        foreach (var (spriteName, node) in sprites)
        {
            string at = $"{file}: sprites.{spriteName}";
            if (node is not JsonObject def)
            {
                errors.Add($"{at}: a sprite is an object");
                continue;
            }
            float w = LayerPainter.Num(def, "w", 0), h = LayerPainter.Num(def, "h", 0);
            if (w <= 0 || h <= 0) errors.Add($"{at}: needs \"w\" and \"h\" above 0");
            JsonArray? layers = def["paint"] as JsonArray;
            if (layers == null && def["family"] is JsonValue fv && fv.GetValueKind() == JsonValueKind.String)
            {
                string family = fv.GetValue<string>();
                layers = _ctx.Style.Family(family, def["with"] as JsonObject, out var missing);
                if (layers == null) errors.Add($"{at}.family: no family '{family}' in {ArtStyle.FileName}");
                else if (missing != null) errors.Add($"{at}.with: the family '{family}' needs \"{missing}\"");
                // A family paints first; the sprite's own "over" layers go on top (an icon on a button).
                if (layers != null && def["over"] is JsonArray over)
                    foreach (var extra in over) layers.Add(extra?.DeepClone());
            }
            if (layers == null)
            {
                if (def["family"] == null) errors.Add($"{at}: no art (give it \"paint\" layers or a \"family\")");
                continue;
            }
            specs.Add((spriteName, def, layers));
        }
        if (errors.Count > before) return null;

        // The size classes are painted side by side; errors are the same in each, so the 1x ones are reported.
        var painted = new PaintedCollection?[SizeClasses.Length];
        var classErrors = SizeClasses.Select(_ => new List<string>()).ToArray();
        Parallel.For(0, SizeClasses.Length, i =>
            painted[i] = PaintClass(file, name, atlasStem, entryName, SizeClasses[i].SizeClass, SizeClasses[i].Scale, specs, classErrors[i]));
        errors.AddRange(classErrors[0]);
        if (painted.Any(p => p == null))
        {
            if (errors.Count == before) errors.AddRange(classErrors.SelectMany(e => e));
            return null;
        }
        var result = painted.Select(p => p!).ToList();
        Interlocked.Increment(ref _painted);
        ToCacheFolder(key, result);
        return result;
    }

    private PaintedCollection? PaintClass(string file, string name, string atlasStem, string entryName, string sizeClass, float scale,
        List<(string Name, JsonObject Def, JsonArray Layers)> specs, List<string> errors)
    {
        int pad = Math.Max(1, (int)MathF.Round(Padding1x * scale));
        var sizes = specs.Select(s => (s.Name, W: Px(LayerPainter.Num(s.Def, "w", 1), scale), H: Px(LayerPainter.Num(s.Def, "h", 1), scale))).ToList();
        var (regions, width, height) = AtlasPacker.Pack(sizes, pad);
        var byName = regions.ToDictionary(r => r.Name, StringComparer.Ordinal);

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var painter = new LayerPainter(_ctx, errors);
            int before = errors.Count;
            foreach (var (spriteName, def, layers) in specs)
            {
                var r = byName[spriteName];
                float w = LayerPainter.Num(def, "w", 1), h = LayerPainter.Num(def, "h", 1);
                canvas.Save();
                // Nothing a sprite paints (a glow, a shadow) reaches its neighbour.
                canvas.ClipRect(SKRect.Create(r.X, r.Y, r.W, r.H));
                canvas.Translate(r.X, r.Y);
                canvas.Scale(r.W / w, r.H / h);
                painter.Paint(canvas, layers, w, h, $"{file}: sprites.{spriteName}.paint");
                canvas.Restore();
            }
            if (errors.Count > before) return null;
        }

        string atlasEntry = $"{atlasStem}.{sizeClass}.png";
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("atlas", atlasEntry);
            w.WriteNumber("scale", scale);
            w.WriteStartObject("sprites");
            foreach (var (spriteName, def, _) in specs.OrderBy(s => s.Name, StringComparer.Ordinal))
            {
                var r = byName[spriteName];
                w.WriteStartObject(spriteName);
                w.WriteNumber("w", r.W);
                w.WriteNumber("h", r.H);
                w.WriteNumber("x", r.X);
                w.WriteNumber("y", r.Y);
                w.WriteNumber("pivotX", LayerPainter.Num(def, "pivotX", 0.5f));
                w.WriteNumber("pivotY", LayerPainter.Num(def, "pivotY", 0.5f));
                if (def["slice"] is JsonArray slice && slice.Count == 4)
                {
                    w.WriteStartArray("slice");
                    foreach (var b in slice) w.WriteNumberValue(b is JsonValue bv && bv.TryGetValue<double>(out var d) ? (int)MathF.Round((float)d * scale) : 0);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.Write("\n"u8);
        // Sub and Up filters and a middle zlib level: nearly the smallest files at a fraction of the time.
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub | SKPngEncoderFilterFlags.Up, 6));
        return new PaintedCollection(sizeClass, entryName, ms.ToArray(), atlasEntry, data.ToArray());
    }

    private static int Px(float v, float scale) => Math.Max(1, (int)MathF.Ceiling(v * scale - 0.001f));

    private string CacheKey(byte[] source)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(PainterVersion + "\n" + _ctx.Fonts.Fingerprint + "\n" + _ctx.IconFingerprint + "\n"));
        sha.AppendData(_ctx.Style.SourceBytes);
        sha.AppendData(source);
        // Only art that stands a rig's figure in it is painted again when a rig changes.
        if (source.AsSpan().IndexOf("\"figure\""u8) >= 0) sha.AppendData(Encoding.UTF8.GetBytes(_ctx.Figures.Fingerprint));
        return Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant();
    }

    private IReadOnlyList<PaintedCollection>? FromCacheFolder(string key, string entryName, string atlasStem)
    {
        if (_cacheFolder == null) return null;
        var list = new List<PaintedCollection>();
        foreach (var (sizeClass, _) in SizeClasses)
        {
            string json = Path.Combine(_cacheFolder, $"{key}.{sizeClass}.json"), png = Path.Combine(_cacheFolder, $"{key}.{sizeClass}.png");
            if (!File.Exists(json) || !File.Exists(png)) return null;
            list.Add(new PaintedCollection(sizeClass, entryName, File.ReadAllBytes(json), $"{atlasStem}.{sizeClass}.png", File.ReadAllBytes(png)));
        }
        return list;
    }

    private void ToCacheFolder(string key, IReadOnlyList<PaintedCollection> painted)
    {
        if (_cacheFolder == null) return;
        Directory.CreateDirectory(_cacheFolder);
        foreach (var p in painted)
        {
            WriteAtomically(Path.Combine(_cacheFolder, $"{key}.{p.SizeClass}.json"), p.Json);
            WriteAtomically(Path.Combine(_cacheFolder, $"{key}.{p.SizeClass}.png"), p.Png);
        }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
