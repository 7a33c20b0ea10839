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
/// Every region is ringed with copies of its own edge pixels, so a sprite drawn scaled never blends in the clear
/// gap between regions; a sprite with "cut" is painted once as a whole picture and served as its pieces, each
/// ringed with the picture's pixels beyond its edges, so the pieces meet without a seam.
/// </summary>
public sealed class CollectionPainter
{
    /// <summary>Bump when painting changes, so cached atlases are painted again.</summary>
    public const string PainterVersion = "paint-3";
    public static readonly (string SizeClass, float Scale)[] SizeClasses = [("1x", 1f), ("2x", 2f), ("Hx", 1.5f)];
    // The clear gap between regions, and the ring of edge copies around each, in 1x pixels.
    private const int Padding1x = 2, Extrude1x = 1;

    /// <summary>A picture served as columns × rows pieces, named row by row from the top.</summary>
    private sealed record Cut(int Columns, int Rows, string[] Names);

    private sealed record Spec(string Name, JsonObject Def, JsonArray Layers, Cut? Cut);

    private readonly PaintContext _ctx;
    private readonly string? _cacheFolder;
    // Enough for the largest atlas and its cut picture beside a few small ones; more only added to the build's peak.
    private readonly PixelBudget _pixels = new(384L << 20);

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
        var specs = new List<Spec>();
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
            Cut? cut = null;
            if (def["cut"] != null && (cut = ParseCut(def["cut"], w, h, $"{at}.cut", errors)) == null) continue;
            specs.Add(new Spec(spriteName, def, layers, cut));
        }
        // A piece is a sprite of the collection: its name may not be taken twice.
        var taken = new HashSet<string>(specs.Where(s => s.Cut == null).Select(s => s.Name), StringComparer.Ordinal);
        foreach (var sprite in specs.Where(s => s.Cut != null))
            foreach (var piece in sprite.Cut!.Names)
                if (!taken.Add(piece)) errors.Add($"{file}: sprites.{sprite.Name}.cut.names: '{piece}' is already a sprite of the collection");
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
        List<Spec> specs, List<string> errors)
    {
        int pad = Math.Max(1, (int)MathF.Round(Padding1x * scale));
        int ring = Math.Max(1, (int)MathF.Round(Extrude1x * scale));
        // Each region is packed with its ring; the region itself is what lies inside the ring.
        var sizes = new List<(string Name, int W, int H)>();
        foreach (var s in specs)
        {
            var (w, h) = RegionSize(s, scale);
            if (s.Cut == null) sizes.Add((s.Name, w + 2 * ring, h + 2 * ring));
            else foreach (var piece in s.Cut.Names) sizes.Add((piece, w + 2 * ring, h + 2 * ring));
        }
        var (packed, width, height) = AtlasPacker.Pack(sizes, pad);
        var byName = packed.ToDictionary(r => r.Name, r => new AtlasPacker.Region(r.Name, r.X + ring, r.Y + ring, r.W - 2 * ring, r.H - 2 * ring), StringComparer.Ordinal);

        // A cut picture is painted whole beside the atlas, one at a time.
        long cutPixels = 0;
        foreach (var s in specs.Where(s => s.Cut != null))
        {
            var (pw, ph) = RegionSize(s, scale);
            cutPixels = Math.Max(cutPixels, (long)pw * s.Cut!.Columns * ph * s.Cut.Rows);
        }
        using var lease = _pixels.Take(((long)width * height + cutPixels) * 4);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var painter = new LayerPainter(_ctx, errors);
            int before = errors.Count;
            foreach (var (spriteName, def, layers, cut) in specs)
            {
                if (cut != null) continue;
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
        using (var view = bitmap.PeekPixels())
        {
            var pixels = view.GetPixelSpan<uint>();
            int before = errors.Count;
            var painter = new LayerPainter(_ctx, errors);
            foreach (var s in specs)
            {
                if (s.Cut != null) PaintCut(s, scale, pixels, width, byName, ring, painter, $"{file}: sprites.{s.Name}.paint");
                else
                {
                    var r = byName[s.Name];
                    Extrude(pixels, width, r.X, r.Y, r.W, r.H, ring);
                }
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
            var served = specs.SelectMany(s => (s.Cut?.Names ?? [s.Name]).Select(n => (Name: n, s.Def)));
            foreach (var (spriteName, def) in served.OrderBy(s => s.Name, StringComparer.Ordinal))
            {
                var r = byName[spriteName];
                w.WriteStartObject(spriteName);
                w.WriteNumber("w", r.W);
                w.WriteNumber("h", r.H);
                w.WriteNumber("x", r.X);
                w.WriteNumber("y", r.Y);
                w.WriteNumber("pivotX", LayerPainter.Num(def, "pivotX", 0.5f));
                w.WriteNumber("pivotY", LayerPainter.Num(def, "pivotY", 0.5f));
                if (def["slice"] is JsonArray slice && slice.Count == 4 && def["cut"] == null)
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

    /// <summary>A sprite's region in pixels of a size class; for a cut picture, one piece's.</summary>
    private static (int W, int H) RegionSize(Spec s, float scale)
    {
        float w = LayerPainter.Num(s.Def, "w", 1), h = LayerPainter.Num(s.Def, "h", 1);
        return s.Cut == null ? (Px(w, scale), Px(h, scale)) : (Px(w / s.Cut.Columns, scale), Px(h / s.Cut.Rows, scale));
    }

    private static Cut? ParseCut(JsonNode? node, float w, float h, string at, List<string> errors)
    {
        if (node is not JsonObject o || o["names"] is not JsonArray names)
        {
            errors.Add($"{at}: a cut is {{\"columns\", \"rows\", \"names\": [pieces row by row from the top]}}");
            return null;
        }
        int columns = (int)LayerPainter.Num(o, "columns", 0), rows = (int)LayerPainter.Num(o, "rows", 0);
        if (columns < 1 || rows < 1)
        {
            errors.Add($"{at}: \"columns\" and \"rows\" are whole numbers from 1");
            return null;
        }
        // Pieces of whole 1x pixels meet exactly in every size class.
        if (w % columns != 0 || h % rows != 0)
        {
            errors.Add($"{at}: {w} × {h} does not divide into {columns} × {rows} pieces of whole pixels");
            return null;
        }
        var list = names.Select(n => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "").ToArray();
        if (list.Length != columns * rows || list.Any(string.IsNullOrEmpty) || list.Distinct(StringComparer.Ordinal).Count() != list.Length)
        {
            errors.Add($"{at}.names: {columns * rows} different names, row by row from the top");
            return null;
        }
        return new Cut(columns, rows, list);
    }

    /// <summary>Paints a cut picture whole and copies each piece, with the picture's pixels around it, into its region.</summary>
    private static void PaintCut(Spec s, float scale, Span<uint> atlas, int atlasWidth, Dictionary<string, AtlasPacker.Region> byName, int ring,
        LayerPainter painter, string where)
    {
        var (pw, ph) = RegionSize(s, scale);
        var cut = s.Cut!;
        int wholeW = pw * cut.Columns, wholeH = ph * cut.Rows;
        float w = LayerPainter.Num(s.Def, "w", 1), h = LayerPainter.Num(s.Def, "h", 1);
        using var whole = new SKBitmap(new SKImageInfo(wholeW, wholeH, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(whole))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(wholeW / w, wholeH / h);
            painter.Paint(canvas, s.Layers, w, h, where);
        }
        ReadOnlySpan<uint> src = whole.PeekPixels().GetPixelSpan<uint>();
        for (int row = 0; row < cut.Rows; row++)
            for (int col = 0; col < cut.Columns; col++)
            {
                var r = byName[cut.Names[row * cut.Columns + col]];
                int sx0 = col * pw, sy0 = row * ph;
                for (int dy = -ring; dy < ph + ring; dy++)
                {
                    int sy = Math.Clamp(sy0 + dy, 0, wholeH - 1);
                    var srcRow = src.Slice(sy * wholeW, wholeW);
                    var dstRow = atlas.Slice((r.Y + dy) * atlasWidth, atlasWidth);
                    for (int dx = -ring; dx < pw + ring; dx++)
                        dstRow[r.X + dx] = srcRow[Math.Clamp(sx0 + dx, 0, wholeW - 1)];
                }
            }
    }

    /// <summary>Fills the ring around a region with copies of the region's edge pixels (its corners with the corner pixels).</summary>
    private static void Extrude(Span<uint> atlas, int atlasWidth, int x, int y, int w, int h, int ring)
    {
        for (int row = y; row < y + h; row++)
        {
            var line = atlas.Slice(row * atlasWidth, atlasWidth);
            line.Slice(x - ring, ring).Fill(line[x]);
            line.Slice(x + w, ring).Fill(line[x + w - 1]);
        }
        var top = atlas.Slice(y * atlasWidth + x - ring, w + 2 * ring);
        var bottom = atlas.Slice((y + h - 1) * atlasWidth + x - ring, w + 2 * ring);
        for (int k = 1; k <= ring; k++)
        {
            top.CopyTo(atlas.Slice((y - k) * atlasWidth + x - ring, w + 2 * ring));
            bottom.CopyTo(atlas.Slice((y + h - 1 + k) * atlasWidth + x - ring, w + 2 * ring));
        }
    }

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
