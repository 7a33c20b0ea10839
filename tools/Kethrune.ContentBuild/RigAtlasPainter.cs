/*
 * Turns a list of pictures into one atlas image and the JSON that says where each sprite lies in
 * it. Paint first gives every picture a rectangle, then draws it there through PaintPart, and last
 * writes the same rectangles as JSON, so image and JSON agree by sharing one table of places.
 * PaintPart gets its shape from Outline and its colours from Unpack and Shade. Nothing is kept
 * between calls, so several resolutions can be painted at once.
 */
using System.Text.Json;
using SkiaSharp;

namespace Kethrune.ContentBuild;

/// <summary>
/// Paints a rig's pictures (anti-aliased shapes and SVG paths, lit from above and outlined) into one atlas per resolution and writes the
/// sprite collection that cuts it: 1x at the authored size, 2x at double, Hx at one and a half.
/// </summary>
public static class RigAtlasPainter
{
    public static readonly (string Platform, float Scale)[] Resolutions = [("1x", 1f), ("2x", 2f), ("Hx", 1.5f)];
    private const int AtlasWidth1x = 256;
    private const int Padding1x = 2;

    /// <summary>The atlas PNG and the sprite collection JSON for one resolution.</summary>
    public static (byte[] Png, byte[] Collection) Paint(string collectionName, string atlasName, IReadOnlyList<RigPicture> pictures, float scale)
    {
        int pad = Math.Max(1, (int)MathF.Round(Padding1x * scale));
        int atlasWidth = (int)MathF.Ceiling(AtlasWidth1x * scale);
        var placed = new Dictionary<string, (int X, int Y, int W, int H)>(StringComparer.Ordinal);
        int x = pad, y = pad, rowHeight = 0;
        // Tallest first, so the first picture in a row sets its height and later ones fit below
        // it. Equal heights go by name, which keeps the layout the same whatever order the list
        // has.
        foreach (var p in pictures.OrderByDescending(p => p.Height).ThenBy(p => p.Name, StringComparer.Ordinal))
        {
            // Rounded up so that no scaled edge is lost: 5 pixels at 1.5 are 7.5 and take 8.
            int w = Math.Max(1, (int)MathF.Ceiling(p.Width * scale)), h = Math.Max(1, (int)MathF.Ceiling(p.Height * scale));
            // A picture too wide for the atlas widens it. The width only grows, so places already
            // given stay valid.
            if (w + 2 * pad > atlasWidth) atlasWidth = w + 2 * pad;
            // Starts a new row when the picture and its right padding do not fit. At 1x, widths
            // 120, 120 and 100 put x at 2, 124 and 246; 246 + 100 + 2 is over 256, so the third
            // starts the next row.
            if (x + w + pad > atlasWidth)
            {
                x = pad;
                y += rowHeight + pad;
                rowHeight = 0;
            }
            placed[p.Name] = (x, y, w, h);
            x += w + pad;
            rowHeight = Math.Max(rowHeight, h);
        }
        int atlasHeight = Math.Max(1, y + rowHeight + pad);
        byte[] png;
        using (var bitmap = new SKBitmap(new SKImageInfo(atlasWidth, atlasHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
        {
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                foreach (var p in pictures)
                {
                    var at = placed[p.Name];
                    canvas.Save();
                    // The clip is set before Translate and Scale, in atlas pixels, so a part that
                    // reaches beyond its picture cannot paint over a neighbour.
                    canvas.ClipRect(SKRect.Create(at.X, at.Y, at.W, at.H));
                    canvas.Translate(at.X, at.Y);
                    canvas.Scale(scale);
                    foreach (var part in p.Parts) PaintPart(canvas, part);
                    canvas.Restore();
                }
            }
            using var pixmap = bitmap.PeekPixels();
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub | SKPngEncoderFilterFlags.Up, 6));
            png = data.ToArray();
        }

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", collectionName);
            w.WriteString("atlas", atlasName);
            w.WriteStartObject("sprites");
            foreach (var p in pictures.OrderBy(p => p.Name, StringComparer.Ordinal))
            {
                var at = placed[p.Name];
                w.WriteStartObject(p.Name);
                w.WriteNumber("w", at.W);
                w.WriteNumber("h", at.H);
                w.WriteNumber("x", at.X);
                w.WriteNumber("y", at.Y);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // The writer is disposed by now, so its buffered JSON is in the stream before the line
        // end.
        ms.Write("\n"u8);
        return (png, ms.ToArray());
    }

    /// <summary>
    /// One part, in the picture's 1x pixels: lit from above (a gradient from a lighter top to a darker bottom, and a
    /// soft sheen), outlined inside its edge in a darker shade of its own colour.
    /// </summary>
    internal static void PaintPart(SKCanvas canvas, RigPicturePart part)
    {
        var box = SKRect.Create(part.X, part.Y, part.W, part.H);
        using var path = Outline(part, box);
        var fill = Unpack(part.Color);
        using (var p = new SKPaint { IsAntialias = true })
        {
            // The gradient spans the part's box, not its path; the part's own colour sits 45% of
            // the way down.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(box.MidX, box.Top), new SKPoint(box.MidX, box.Bottom),
                [Shade(fill, 1.22f), fill, Shade(fill, 0.7f)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            canvas.DrawPath(path, p);
        }
        // The sheen's strength follows the fill's alpha: 70 for an opaque part, 35 at alpha 128.
        using (var sheen = new SKPaint { IsAntialias = true })
        {
            sheen.Shader = SKShader.CreateRadialGradient(new SKPoint(box.Left + box.Width * 0.35f, box.Top + box.Height * 0.25f),
                Math.Max(1f, Math.Max(box.Width, box.Height) * 0.45f), [new SKColor(255, 255, 255, (byte)(70 * fill.Alpha / 255)), SKColors.Transparent], SKShaderTileMode.Clamp);
            canvas.Save();
            canvas.ClipPath(path, SKClipOperation.Intersect, true);
            canvas.DrawRect(box, sheen);
            canvas.Restore();
        }
        if (part.Outline > 0)
        {
            // The stroke is centred on the edge and twice as wide as asked, and the clip cuts off
            // its outer half: an outline of 1.5 is drawn 3 wide and shows 1.5, inside the shape.
            canvas.Save();
            canvas.ClipPath(path, SKClipOperation.Intersect, true);
            using var edge = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = part.Outline * 2,
                StrokeJoin = SKStrokeJoin.Round,
                Color = Shade(fill, 0.42f),
            };
            canvas.DrawPath(path, edge);
            canvas.Restore();
        }
    }

    /// <summary>
    /// SVG data is moved to the box's corner but not scaled to the box. Data that does not parse
    /// leaves the path empty, and a shape without a case of its own becomes a rounded rectangle.
    /// </summary>
    private static SKPath Outline(RigPicturePart part, SKRect box)
    {
        var path = new SKPath();
        switch (part.Shape)
        {
            case "ellipse": path.AddOval(box); break;
            case "capsule":
                // Half the shorter side makes the ends full half circles: a 40x10 box gets a
                // radius of 5.
                float c = Math.Min(box.Width, box.Height) / 2;
                path.AddRoundRect(box, c, c);
                break;
            case "path" when part.PathData != null:
                using (var parsed = SKPath.ParseSvgPathData(part.PathData))
                {
                    if (parsed != null)
                    {
                        var m = SKMatrix.CreateTranslation(box.Left, box.Top);
                        path.AddPath(parsed, in m);
                    }
                }
                break;
            default:
                float r = Math.Min(part.Radius, Math.Min(box.Width, box.Height) / 2);
                path.AddRoundRect(box, r, r);
                break;
        }
        return path;
    }

    /// <summary>
    /// From 1 up, f moves each channel toward white; below 1 it multiplies it. A channel of 100
    /// becomes 134 at 1.22 and 70 at 0.7. Alpha is kept.
    /// </summary>
    private static SKColor Shade(SKColor c, float f)
    {
        static byte Ch(byte v, float f) => (byte)Math.Clamp(MathF.Round(f >= 1 ? v + (255 - v) * (f - 1) : v * f), 0, 255);
        return new SKColor(Ch(c.Red, f), Ch(c.Green, f), Ch(c.Blue, f), c.Alpha);
    }

    /// <summary>
    /// Red is in the top byte and alpha in the lowest, the order in which RigCompiler.ReadPicture
    /// packs them.
    /// </summary>
    private static SKColor Unpack(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
