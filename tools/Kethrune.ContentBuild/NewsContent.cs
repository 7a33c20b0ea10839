/*
 * Checks the message matrix and paints its pictures, gathering output files in memory and problems
 * in a shared error list instead of stopping at the first. Build runs CheckMessages first, which
 * collects the asset names the messages use, then Paint, then compares the two so that a message
 * without its pictures is reported. Both helpers append to the same list, and Build and Paint
 * compare its count before and after a step to learn whether that step failed.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kethrune.ContentBuild.Art;
using SkiaSharp;

namespace Kethrune.ContentBuild;

/// <summary>
/// The sample messages of the day: "motd/messages.json" (the matrix, its times in seconds relative to the moment the
/// local server answers) goes out as it stands, and each picture of "motd/pictures.sprites.json" ("ASSET.button",
/// "ASSET.banner") is painted alone into "assets/motdV2/LANG/ASSET/button.png" (or banner.png) for every language
/// the content ships, which is where the game fetches them; the button picture also goes to "assets/motd/ASSET.png"
/// for the settings' news list.
/// </summary>
public static class NewsContent
{
    public const string Folder = "motd";
    public const string MessagesFile = "messages.json";
    public const string PicturesFile = "pictures.sprites.json";
    public const string PictureRoot = "assets/motdV2/";
    /// <summary>The settings' news list shows each message's button picture from here, as "ASSET.png".</summary>
    public const string IconRoot = "assets/motd/";
    // Painted at twice the size the popup shows them, so they stay sharp on a large window.
    private const float Scale = 2f;
    /// <summary>
    /// Serves both ways: Paint rejects a sprite whose suffix is not listed here, and Build demands
    /// a picture of each kind for every asset the messages name. The comparison is case-sensitive.
    /// </summary>
    private static readonly string[] Kinds = ["button", "banner"];

    /// <summary>The output files (relative path, bytes); problems go to <paramref name="errors"/>.</summary>
    public static Dictionary<string, byte[]> Build(string contentDir, PaintContext paint, List<string> errors)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        string dir = Path.Combine(contentDir, Folder);
        // News is optional: without the folder the result is empty and no error is added.
        if (!Directory.Exists(dir)) return files;
        string messagesPath = Path.Combine(dir, MessagesFile);
        var assets = new HashSet<string>(StringComparer.Ordinal);
        if (File.Exists(messagesPath))
        {
            var bytes = File.ReadAllBytes(messagesPath);
            // The list may already hold errors from elsewhere, so only growth during this check
            // keeps the messages out of the output. Asset names gathered from a faulty file still
            // count for the picture check below.
            int before = errors.Count;
            CheckMessages(messagesPath, bytes, assets, errors);
            if (errors.Count == before) files[Folder + "/" + MessagesFile] = bytes;
        }
        string picturesPath = Path.Combine(dir, PicturesFile);
        if (!File.Exists(picturesPath))
        {
            if (assets.Count > 0) errors.Add($"{picturesPath}: missing, but the messages name pictures");
            return files;
        }
        var languages = Languages(contentDir);
        foreach (var (asset, kind, png) in Paint(picturesPath, paint, errors))
        {
            // Each language gets the same byte array under its own path, so the painted picture
            // does not vary by language.
            foreach (var lang in languages)
                files[PictureRoot + lang + "/" + asset + "/" + kind + ".png"] = png;
            if (kind == "button") files[IconRoot + asset + ".png"] = png;
        }
        // Looking at the first language is enough, because the loop above writes a picture for all
        // languages or for none. Languages falls back to "EN", so the list is not empty. A picture
        // that failed to paint is reported here too, next to its own error.
        foreach (var asset in assets)
            foreach (var kind in Kinds)
                if (!files.ContainsKey(PictureRoot + languages.FirstOrDefault() + "/" + asset + "/" + kind + ".png"))
                    errors.Add($"{picturesPath}: no sprite '{asset}.{kind}' for the messages' asset '{asset}'");
        return files;
    }

    /// <summary>The language codes of the shipped localisation packages ("Localization-EN" gives "EN").</summary>
    public static List<string> Languages(string contentDir)
    {
        string packages = Path.Combine(contentDir, "packages");
        if (!Directory.Exists(packages)) return ["EN"];
        var codes = Directory.GetDirectories(packages, "Localization-*").Select(d => Path.GetFileName(d)["Localization-".Length..])
            .Where(c => c.Length > 0).OrderBy(c => c, StringComparer.Ordinal).ToList();
        return codes.Count > 0 ? codes : ["EN"];
    }

    /// <summary>
    /// Adds each usable asset name to the set and each problem to the list, moving on to the next
    /// message where it can, so one run shows as many mistakes as possible.
    /// </summary>
    private static void CheckMessages(string path, byte[] bytes, HashSet<string> assets, List<string> errors)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(bytes); }
        catch (JsonException ex)
        {
            errors.Add($"{path}: not valid JSON ({ex.Message})");
            return;
        }
        // A file holding just the JSON literal null parses to a null root, which this test also
        // turns into an error.
        if (root is not JsonObject { } o || o["Platforms"] is not JsonObject platforms)
        {
            errors.Add($"{path}: the messages are {{\"Platforms\": {{platform: {{id: message}}}}}}");
            return;
        }
        foreach (var (platform, list) in platforms)
        {
            if (list is not JsonObject messages)
            {
                errors.Add($"{path}: Platforms.{platform}: an object of messages by id");
                continue;
            }
            foreach (var (id, node) in messages)
            {
                string at = $"{path}: Platforms.{platform}.{id}";
                if (id.Length == 0 || id.Contains(','))
                    errors.Add($"{at}: an id is a non-empty name without commas");
                if (node is not JsonObject m)
                {
                    errors.Add($"{at}: a message is an object");
                    continue;
                }
                // Only whole JSON numbers that fit a long pass; 1.5 or "60" in quotes is refused.
                foreach (var key in new[] { "startTime", "endTime" })
                    if (m[key] is not JsonValue v || !v.TryGetValue<long>(out _))
                        errors.Add($"{at}.{key}: whole seconds from the moment the server answers");
                // Times are relative to the answer, so a negative end is already past: start -600
                // with end -60 is reported, while start -600 with end 60 passes. A missing or
                // malformed time skips this test, having been reported above.
                if (m["startTime"] is JsonValue s && s.TryGetValue<long>(out long start) && m["endTime"] is JsonValue e && e.TryGetValue<long>(out long end) && end < 0)
                    errors.Add($"{at}.endTime: ends before the server answers ({start}..{end}), so it is never shown");
                foreach (var key in new[] { "title", "body", "promo", "asset" })
                    if (m[key] is not JsonValue t || !t.TryGetValue<string>(out var text) || text.Length == 0)
                        errors.Add($"{at}.{key}: a non-empty text");
                if (m["asset"] is JsonValue a && a.TryGetValue<string>(out var asset))
                {
                    // The name becomes a folder in the output path and the part before ".button"
                    // in a sprite name, so separators, dots and characters special in URLs are
                    // refused.
                    if (asset.IndexOfAny(['/', '\\', '.', ':', '?', '#', '%', ' ']) >= 0) errors.Add($"{at}.asset: a plain folder name");
                    else assets.Add(asset);
                }
            }
        }
    }

    /// <summary>
    /// Returns only the pictures painted without a new error; a bad one is reported and skipped
    /// while the rest go on.
    /// </summary>
    private static List<(string Asset, string Kind, byte[] Png)> Paint(string path, PaintContext paint, List<string> errors)
    {
        var result = new List<(string, string, byte[])>();
        JsonObject? sprites;
        try { sprites = (JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject)?["sprites"] as JsonObject; }
        catch (JsonException ex)
        {
            errors.Add($"{path}: not valid JSON ({ex.Message})");
            return result;
        }
        if (sprites == null)
        {
            errors.Add($"{path}: a sprite collection is {{\"name\", \"sprites\": {{...}}}}");
            return result;
        }
        var painter = new LayerPainter(paint, errors);
        foreach (var (name, node) in sprites)
        {
            string at = $"{path}: sprites.{name}";
            // Splits at the last dot: "spring.button" gives "spring" and "button". A name with no
            // dot, or only a leading one as in ".button", leaves the asset empty and is refused.
            int dot = name.LastIndexOf('.');
            string asset = dot > 0 ? name[..dot] : "", kind = dot > 0 ? name[(dot + 1)..] : "";
            if (asset.Length == 0 || !Kinds.Contains(kind))
            {
                errors.Add($"{at}: a picture is named ASSET.button or ASSET.banner");
                continue;
            }
            if (node is not JsonObject def || def["paint"] is not JsonArray layers)
            {
                errors.Add($"{at}: no art (give it \"paint\" layers)");
                continue;
            }
            float w = LayerPainter.Num(def, "w", 0), h = LayerPainter.Num(def, "h", 0);
            if (w <= 0 || h <= 0)
            {
                errors.Add($"{at}: needs \"w\" and \"h\" above 0");
                continue;
            }
            // Rounds up so a fractional size loses no edge: w 100.3 becomes 200.6 and then 201
            // pixels. The canvas is scaled to match, so layers keep using the unscaled w and h.
            using var bitmap = new SKBitmap(new SKImageInfo((int)MathF.Ceiling(w * Scale), (int)MathF.Ceiling(h * Scale), SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(Scale);
                int before = errors.Count;
                painter.Paint(canvas, layers, w, h, at + ".paint");
                // Drops a partly painted picture; the using declarations still release the canvas
                // and bitmap.
                if (errors.Count > before) continue;
            }
            // The pixmap is a view of the bitmap's own memory, so encoding has to finish while the
            // bitmap is alive. ToArray then copies the PNG into managed memory that outlasts both.
            using var pixmap = bitmap.PeekPixels();
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub | SKPngEncoderFilterFlags.Up, 6));
            result.Add((asset, kind, data.ToArray()));
        }
        return result;
    }
}
