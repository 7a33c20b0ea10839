/*
 * Turns a JSON layer list into Skia drawing calls, strictly in array order, so a later layer
 * covers an earlier one. A figure layer is handed to the rig renderer in the context; any other
 * layer first becomes an outline (from an icon, a text or a shape) and then has its effects
 * painted on that outline. Nothing here throws for a bad description: the problem is added to the
 * shared error list, that layer or effect is dropped or falls back, and painting goes on. The
 * picture is therefore only complete if the list gained no entry during the call.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Kethrune.ContentBuild.Art;

/// <summary>
/// Paints one sprite's layer list onto a canvas whose unit is one 1x pixel of the sprite. Each layer is a shape
/// ("rect", "roundrect", "ellipse", "path" with SVG path data), an icon by name, or a text; each has a box
/// ("x", "y", "w", "h", default the whole sprite, or "inset"), a "fill" (colour, "linear", "radial" or "noise"),
/// and optionally "texture" (noise over the fill), "feather" (a soft edge of the fill), "stroke", "shadow" (drop),
/// "inner" (inner shadow), "glow" and "opacity". Problems go to the error list as "where.key: what".
/// </summary>
public sealed class LayerPainter
{
    private readonly PaintContext _ctx;
    /// <summary>
    /// Belongs to the caller, who reads it after painting. List&lt;T&gt; takes no concurrent adds,
    /// so painters running side by side must not share one without a lock.
    /// </summary>
    private readonly List<string> _errors;

    public LayerPainter(PaintContext ctx, List<string> errors)
    {
        _ctx = ctx;
        _errors = errors;
    }

    /// <summary>
    /// Width and height are the sprite's size in canvas units and give the default box of each
    /// layer. The prefix grows on the way down: the third layer of "a" reports as "a[2]", its fill
    /// as "a[2].fill".
    /// </summary>
    public void Paint(SKCanvas canvas, JsonArray layers, float width, float height, string where)
    {
        for (int i = 0; i < layers.Count; i++)
        {
            string at = $"{where}[{i}]";
            if (layers[i] is not JsonObject layer)
            {
                _errors.Add($"{at}: a layer is an object");
                continue;
            }
            // Tested before the outline, so a layer with a figure ignores any icon, text, shape,
            // fill or stroke keys beside it.
            if (layer["figure"] != null)
            {
                PaintFigure(canvas, layer, width, height, at);
                continue;
            }
            // The outline is owned here and disposed after painting. Null means the reason is
            // already in the error list; a blank text gives an empty path instead, which is no
            // error.
            using var path = Outline(layer, width, height, at);
            if (path == null) continue;
            PaintPath(canvas, layer, path, at);
        }
    }

    /// <summary>
    /// A rig's figure ("hero:knight") standing on the bottom of the box, as tall as the box; "flipX" faces it left,
    /// "pose" turns bones by degrees, "tint" washes it in a colour (its alpha the strength: a figure against the
    /// light), "shadow": false leaves out its ground shadow.
    /// </summary>
    private void PaintFigure(SKCanvas canvas, JsonObject layer, float sw, float sh, string at)
    {
        string figure = Str(layer["figure"]) ?? "";
        if (_ctx.Figures.Problem(figure) is { } why)
        {
            _errors.Add($"{at}.figure: {why}");
            return;
        }
        var box = Box(layer, sw, sh, at);
        var pose = new Dictionary<string, float>(StringComparer.Ordinal);
        // A bone whose value is not a number turns by 0 degrees without an error; only a pose that
        // is not an object is reported, and the figure is still painted then, unposed.
        if (layer["pose"] is JsonObject p)
            foreach (var (bone, _) in p) pose[bone] = Num(p, bone, 0);
        else if (layer["pose"] != null) _errors.Add($"{at}.pose: bone name to degrees");
        float opacity = Math.Clamp(Num(layer, "opacity", 1), 0, 1);
        SKColor? tint = layer["tint"] is { } t ? Color(t, $"{at}.tint") : null;
        // A tint that was given but did not resolve has been reported by Color, so the figure is
        // left out rather than shown untinted.
        if (layer["tint"] != null && tint == null) return;
        // Only a literal false switches the ground shadow off; a missing key or another value
        // keeps it.
        bool shadow = layer["shadow"] is not JsonValue sv || sv.GetValueKind() != JsonValueKind.False;
        // The layer is opened even at full opacity, because the tint below must meet the figure's
        // pixels alone. Drawn straight on the canvas, the wash would colour the layers underneath
        // too. An opacity of 0.5 becomes alpha 127.
        canvas.SaveLayer(new SKPaint { Color = SKColors.White.WithAlpha((byte)(opacity * 255)) });
        _ctx.Figures.Paint(canvas, figure, box, Bool(layer, "flipX"), pose, shadow);
        if (tint is { } tc)
        {
            // SrcATop keeps the alpha already in the layer, so the rectangle colours only what the
            // figure call has painted there and leaves the rest transparent.
            using var wash = new SKPaint { Color = tc, BlendMode = SKBlendMode.SrcATop };
            canvas.DrawRect(SKRect.Create(0, 0, sw, sh), wash);
        }
        canvas.Restore();
    }

    /// <summary>
    /// Icon wins over text, and text over shape, when a layer names several. The path returned is
    /// in sprite coordinates and the caller's to dispose.
    /// </summary>
    private SKPath? Outline(JsonObject layer, float sw, float sh, string at)
    {
        var box = Box(layer, sw, sh, at);
        var path = new SKPath();
        if (layer["icon"] is { } iconNode)
        {
            string name = Str(iconNode) ?? "";
            var icons = _ctx.Icons;
            using var outline = icons?.Outline(name);
            if (outline == null)
            {
                _errors.Add(icons == null ? $"{at}.icon: no icon set is pinned ({IconSet.SourceFileName})"
                                          : $"{at}.icon: no icon '{name}' in {icons.Package}@{icons.Version}");
                return null;
            }
            // The icon keeps its proportions and fits the shorter side. In a 64 by 32 box at (0,
            // 0), a 512 unit icon gets k = 0.0625, is 32 wide and is moved by 16, covering x 16 to
            // 48.
            float k = Math.Min(box.Width, box.Height) / icons!.Size;
            var m = SKMatrix.CreateScale(k, k).PostConcat(SKMatrix.CreateTranslation(box.MidX - icons.Size * k / 2, box.MidY - icons.Size * k / 2));
            // The mirror is applied after scaling and placing, about the box's centre, so the
            // flipped icon stays in the same square.
            if (Bool(layer, "flipX")) m = SKMatrix.CreateScale(-1, 1, box.MidX, box.MidY).PreConcat(m);
            path.AddPath(outline, in m);
            return path;
        }
        if (layer["text"] is { } textNode)
        {
            string text = Str(textNode) ?? "";
            string fontName = Str(layer["font"]) ?? "text";
            var typeface = _ctx.Fonts.Typeface(fontName);
            if (typeface == null)
            {
                _errors.Add($"{at}.font: no font '{fontName}' ({FontSet.SourceFileName} names {string.Join(", ", _ctx.Fonts.Names)})");
                return null;
            }
            using var font = new SKFont(typeface, Num(layer, "size", box.Height * 0.6f)) { Subpixel = true, Edging = SKFontEdging.Antialias };
            float spacing = Num(layer, "spacing", 0);
            // Laid out with the baseline at y = 0, so ink above it has negative y; the real
            // position is only known once the bounds are measured.
            using var raw = TextPath(font, text, spacing);
            var b = raw.TightBounds;
            if (b.IsEmpty) return path;
            // A text wider than its box would be cut off at the sprite's edge; another face is wider than the one it was sized for.
            if (b.Width > box.Width + 1)
            {
                _errors.Add($"{at}.text: '{text}' in '{fontName}' at size {Num(layer, "size", box.Height * 0.6f):0.#} is {b.Width:0} px wide, wider than its box ({box.Width:0} px)");
                return null;
            }
            // Centred on the box, or on its left or right edge; the baseline sits so that capitals are centred.
            string align = Str(layer["align"]) ?? "center";
            // The ink's own offset is taken out, since glyphs rarely start exactly at 0. With a
            // box from 0 to 100 and ink from 2 to 42, centring gives 50 - 22 = 28 and ink from 30
            // to 70. An unknown align value centres.
            float dx = align switch { "left" => box.Left - b.Left, "right" => box.Right - b.Right, _ => box.MidX - b.MidX };
            var metrics = font.Metrics;
            // A font that states no cap height falls back to the ink's height above the baseline.
            // With the box's middle at 20 and a cap height of 14, the baseline lands at 27 and
            // capitals span 13 to 27.
            float cap = metrics.CapHeight > 0 ? metrics.CapHeight : -b.Top;
            float dy = box.MidY + cap / 2;
            var m = SKMatrix.CreateTranslation(dx, dy);
            path.AddPath(raw, in m);
            return path;
        }
        string shape = Str(layer["shape"]) ?? "rect";
        switch (shape)
        {
            case "rect": path.AddRect(box); break;
            case "roundrect":
                // Capped at half the shorter side, where the ends become half circles: a 40 by 12
                // box with the default 8 gets 6.
                float r = Math.Min(Num(layer, "radius", 8), Math.Min(box.Width, box.Height) / 2);
                path.AddRoundRect(box, r, r);
                break;
            case "ellipse": path.AddOval(box); break;
            case "path":
                var d = Str(layer["d"]);
                using (var parsed = d == null ? null : SKPath.ParseSvgPathData(d))
                {
                    if (parsed == null)
                    {
                        _errors.Add($"{at}.d: not SVG path data");
                        return null;
                    }
                    // Path data is drawn in the box: its units are the box's, from (0, 0) at the box's corner.
                    var m = SKMatrix.CreateTranslation(box.Left, box.Top);
                    // Only moved, never scaled: path data reaching 100 in a box 50 wide runs past
                    // the box.
                    path.AddPath(parsed, in m);
                }
                break;
            default:
                _errors.Add($"{at}.shape: unknown shape '{shape}' (rect, roundrect, ellipse, path)");
                return null;
        }
        return path;
    }

    /// <summary>
    /// With spacing, each glyph is placed by its own advance: advances 10 and 8 with spacing 2 put
    /// the glyphs at 0 and 12. Walking runes rather than chars keeps surrogate pairs whole.
    /// </summary>
    private static SKPath TextPath(SKFont font, string text, float spacing)
    {
        if (spacing == 0) return font.GetTextPath(text, new SKPoint(0, 0));
        var path = new SKPath();
        float x = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            string s = rune.ToString();
            using var glyph = font.GetTextPath(s, new SKPoint(x, 0));
            path.AddPath(glyph);
            x += font.MeasureText(s) + spacing;
        }
        return path;
    }

    /// <summary>
    /// Effects go from back to front: glow, drop shadow, fill, texture, inner shadow, stroke. Each
    /// may cover the one before, so their order is part of the look. An effect whose colour fails
    /// is reported and skipped while the others are still painted.
    /// </summary>
    private void PaintPath(SKCanvas canvas, JsonObject layer, SKPath path, string at)
    {
        float opacity = Math.Clamp(Num(layer, "opacity", 1), 0, 1);
        bool layered = opacity < 1;
        // All effects share one layer, so opacity fades the finished result and the shadow does
        // not show through a half transparent fill. The Restore at the end must be reached, so no
        // early return may come between.
        if (layered) canvas.SaveLayer(new SKPaint { Color = SKColors.White.WithAlpha((byte)(opacity * 255)) });

        if (layer["glow"] is JsonObject glow && Color(glow["color"], $"{at}.glow.color") is { } gc)
        {
            // The outer style leaves the inside of the shape empty, so a translucent fill is not
            // tinted by its own glow.
            using var p = new SKPaint { IsAntialias = true, Color = gc, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Outer, Sigma(Num(glow, "blur", 8))) };
            // An open line (a river) glows along its stroke: filled, it would close with a chord that glows too.
            if (IsOpenLine(layer) && layer["stroke"] is JsonObject line)
            {
                p.Style = SKPaintStyle.Stroke;
                p.StrokeWidth = Num(line, "width", 2);
                p.StrokeCap = SKStrokeCap.Round;
                p.StrokeJoin = SKStrokeJoin.Round;
            }
            canvas.DrawPath(path, p);
        }
        if (layer["shadow"] is JsonObject shadow && Color(shadow["color"], $"{at}.shadow.color") is { } sc)
        {
            using var p = new SKPaint { IsAntialias = true, Color = sc };
            float blur = Num(shadow, "blur", 4);
            // A blur of 0 leaves the mask off and gives a hard-edged shadow.
            if (blur > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Sigma(blur));
            canvas.Save();
            canvas.Translate(Num(shadow, "dx", 0), Num(shadow, "dy", 3));
            canvas.DrawPath(path, p);
            canvas.Restore();
        }

        // Gradients are fitted to the outline as drawn, not to the layer's box, so they span a
        // small icon or text fully.
        var bounds = path.Bounds;
        // A feathered outline fades out over its radius, so a region melts into what lies under it.
        float feather = Num(layer, "feather", 0);
        if (layer["fill"] is { } fillNode)
        {
            using var p = new SKPaint { IsAntialias = true };
            if (feather > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Sigma(feather));
            if (Fill(p, fillNode, bounds, $"{at}.fill")) canvas.DrawPath(path, p);
        }
        if (layer["texture"] is JsonObject texture && Color(texture["color"], $"{at}.texture.color") is { } tc)
        {
            using var p = new SKPaint { IsAntialias = true, Shader = Noise(texture, tc, Num(texture, "strength", 0.35f)) };
            // The same feather as the fill; otherwise the texture would keep a hard edge where the
            // fill fades.
            if (feather > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Sigma(feather));
            canvas.DrawPath(path, p);
        }
        if (layer["inner"] is JsonObject inner && Color(inner["color"], $"{at}.inner.color") is { } ic)
        {
            // Everything outside the outline, shifted and blurred, clipped to the inside: light falls in from one side.
            canvas.Save();
            // The clip is set before the translate, so it stays on the unshifted outline while
            // only the frame moves. With dy 2 the hole slides down and the colour shows along the
            // top edge.
            canvas.ClipPath(path, SKClipOperation.Intersect, true);
            using var frame = new SKPath { FillType = SKPathFillType.EvenOdd };
            var big = bounds;
            // The margin keeps the frame's outer edge far from the clip after shift and blur. A 40
            // by 20 outline grows by 90 and 70 on each side, and even-odd filling turns the
            // outline into a hole.
            big.Inflate(bounds.Width + 50, bounds.Height + 50);
            frame.AddRect(big);
            frame.AddPath(path);
            using var p = new SKPaint { IsAntialias = true, Color = ic, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Sigma(Num(inner, "blur", 6))) };
            canvas.Translate(Num(inner, "dx", 0), Num(inner, "dy", 2));
            canvas.DrawPath(frame, p);
            canvas.Restore();
        }
        if (layer["stroke"] is JsonObject stroke && Color(stroke["color"], $"{at}.stroke.color") is { } kc)
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                Color = kc,
                StrokeWidth = Num(stroke, "width", 2),
                StrokeJoin = SKStrokeJoin.Round,
                StrokeCap = SKStrokeCap.Round,
            };
            // The stroke is centred on the outline, so a width of 2 reaches 1 beyond the shape.
            canvas.DrawPath(path, p);
        }
        if (layered) canvas.Restore();
    }

    /// <summary>
    /// A single close command anywhere in the data makes the whole path count as closed.
    /// </summary>
    private static bool IsOpenLine(JsonObject layer) =>
        layer["fill"] == null && Str(layer["shape"]) == "path" && Str(layer["d"]) is { } d && !d.Contains('Z') && !d.Contains('z');

    /// <summary>
    /// Sets the paint's colour or shader. False means the error is already added and the caller
    /// must not draw, as the paint would still have its default colour. Of several gradient keys,
    /// linear wins over radial, and radial over noise.
    /// </summary>
    private bool Fill(SKPaint paint, JsonNode node, SKRect bounds, string at)
    {
        if (node.GetValueKind() == JsonValueKind.String)
        {
            if (Color(node, at) is not { } c) return false;
            paint.Color = c;
            return true;
        }
        if (node is not JsonObject o)
        {
            _errors.Add($"{at}: a fill is a colour or an object with \"linear\", \"radial\" or \"noise\"");
            return false;
        }
        if (o["linear"] is JsonArray linear)
        {
            var colors = Colors(linear, $"{at}.linear");
            if (colors == null) return false;
            // 0 degrees runs from the top down, 90 from left to right.
            float angle = Num(o, "angle", 0) * MathF.PI / 180f;
            var dir = new SKPoint(MathF.Sin(angle), MathF.Cos(angle));
            // Half the box's extent along the direction, so the end colours land on its outermost
            // edges or corners. For 100 by 40, 90 degrees gives 50, and 45 degrees about 49.5.
            float half = (MathF.Abs(dir.X) * bounds.Width + MathF.Abs(dir.Y) * bounds.Height) / 2;
            var mid = new SKPoint(bounds.MidX, bounds.MidY);
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(mid.X - dir.X * half, mid.Y - dir.Y * half),
                new SKPoint(mid.X + dir.X * half, mid.Y + dir.Y * half), colors, null, SKShaderTileMode.Clamp);
            return true;
        }
        if (o["radial"] is JsonArray radial)
        {
            var colors = Colors(radial, $"{at}.radial");
            if (colors == null) return false;
            var centre = new SKPoint(bounds.Left + bounds.Width * Num(o, "cx", 0.5f), bounds.Top + bounds.Height * Num(o, "cy", 0.5f));
            // Centre and radius are fractions of the bounds, the radius of the longer side: 100 by
            // 40 gives 60 by default. The floor of 1 below keeps the gradient valid on tiny
            // outlines.
            float r = Math.Max(bounds.Width, bounds.Height) * Num(o, "r", 0.6f);
            paint.Shader = SKShader.CreateRadialGradient(centre, Math.Max(1, r), colors, null, SKShaderTileMode.Clamp);
            return true;
        }
        if (o["noise"] is JsonArray noise)
        {
            var colors = Colors(noise, $"{at}.noise");
            if (colors == null) return false;
            if (colors.Length != 2)
            {
                _errors.Add($"{at}.noise: two colours, the base and the one the noise brings out");
                return false;
            }
            paint.Shader = SKShader.CreateCompose(SKShader.CreateColor(colors[0]), Noise(o, colors[1], 1f), SKBlendMode.SrcOver);
            return true;
        }
        _errors.Add($"{at}: a fill is a colour or an object with \"linear\", \"radial\" or \"noise\"");
        return false;
    }

    /// <summary>Perlin noise as the alpha of one colour: the noise's red channel, pushed apart by <paramref name="strength"/>.</summary>
    private static SKShader Noise(JsonObject o, SKColor color, float strength)
    {
        float freq = Num(o, "frequency", 0.04f);
        int octaves = (int)Num(o, "octaves", 3);
        float seed = Num(o, "seed", 1);
        // Stretch scales only the vertical frequency, so a value below 1 draws the pattern out
        // vertically. The same seed and settings give the same noise again.
        var noise = SKShader.CreatePerlinNoiseFractalNoise(freq, freq * Num(o, "stretch", 1f), Math.Clamp(octaves, 1, 8), seed);
        // The matrix ignores the noise's colours and sets alpha to a * (red - 0.35). For an opaque
        // colour at strength 1, a is 2.5: red up to 0.35 is transparent, 0.55 gives half and 0.75
        // or more is solid.
        float a = color.Alpha / 255f * strength * 2.5f;
        var matrix = new float[]
        {
            0, 0, 0, 0, color.Red / 255f,
            0, 0, 0, 0, color.Green / 255f,
            0, 0, 0, 0, color.Blue / 255f,
            a, 0, 0, 0, -a * 0.35f,
        };
        return SKShader.CreateColorFilter(noise, SKColorFilter.CreateColorMatrix(matrix));
    }

    /// <summary>
    /// All or nothing: the first colour that fails is reported and ends the list, so later bad ones
    /// only show up once it is corrected.
    /// </summary>
    private SKColor[]? Colors(JsonArray list, string at)
    {
        if (list.Count == 0)
        {
            _errors.Add($"{at}: no colours");
            return null;
        }
        var colors = new SKColor[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            if (Color(list[i], $"{at}[{i}]") is not { } c) return null;
            colors[i] = c;
        }
        return colors;
    }

    /// <summary>
    /// Null is returned only together with an error, so callers need not report again. A missing or
    /// non-string node is passed on as null, and the style supplies the reason.
    /// </summary>
    private SKColor? Color(JsonNode? node, string at)
    {
        string? text = Str(node);
        if (_ctx.Style.TryColor(text, out var c, out var why)) return c;
        _errors.Add($"{at}: {why}");
        return null;
    }

    private SKRect Box(JsonObject layer, float sw, float sh, string at)
    {
        float inset = Num(layer, "inset", 0);
        float x = Num(layer, "x", inset), y = Num(layer, "y", inset);
        // Inset also holds the right and bottom edges when x or y is given: on a 64 wide sprite
        // with inset 4 and x 10, w is 50 and the right edge stays at 60.
        float w = Num(layer, "w", sw - x - inset), h = Num(layer, "h", sh - y - inset);
        if (w <= 0 || h <= 0) _errors.Add($"{at}: the layer's box is empty");
        // An empty box is reported but still returned with a tiny positive size, so callers carry
        // on and the scale factors stay above 0.
        return SKRect.Create(x, y, Math.Max(0.01f, w), Math.Max(0.01f, h));
    }

    // A blur given as a radius in 1x pixels, as designers think of it.
    private static float Sigma(float radius) => Math.Max(0.01f, radius * 0.5f);

    private static string? Str(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static bool Bool(JsonObject o, string key) => o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.True;

    /// <summary>
    /// A missing or non-numeric value gives the fallback without an error. Nodes parsed from text
    /// convert to double at once; nodes built in code may hold a float or an int that only answers
    /// to its own type, hence the further tries.
    /// </summary>
    internal static float Num(JsonObject o, string key, float fallback)
    {
        if (o[key] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return fallback;
        if (v.TryGetValue<double>(out var d)) return (float)d;
        if (v.TryGetValue<float>(out var f)) return f;
        return v.TryGetValue<int>(out var i) ? i : fallback;
    }
}
