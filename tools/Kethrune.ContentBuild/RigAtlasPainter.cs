using System.Text.Json;

namespace Kethrune.ContentBuild;

/// <summary>
/// Paints a rig's pictures (simple outlined, lightly shaded shapes) into one atlas per resolution and writes the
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
        foreach (var p in pictures.OrderByDescending(p => p.Height).ThenBy(p => p.Name, StringComparer.Ordinal))
        {
            int w = Math.Max(1, (int)MathF.Ceiling(p.Width * scale)), h = Math.Max(1, (int)MathF.Ceiling(p.Height * scale));
            if (w + 2 * pad > atlasWidth) atlasWidth = w + 2 * pad;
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
        var rgba = new byte[atlasWidth * atlasHeight * 4];
        foreach (var p in pictures)
        {
            var at = placed[p.Name];
            foreach (var part in p.Parts) PaintPart(rgba, atlasWidth, at, part, scale);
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
        ms.Write("\n"u8);
        return (PngEncoder.Encode(atlasWidth, atlasHeight, rgba), ms.ToArray());
    }

    private static void PaintPart(byte[] rgba, int stride, (int X, int Y, int W, int H) cell, RigPicturePart part, float scale)
    {
        float x0 = part.X * scale, y0 = part.Y * scale, w = part.W * scale, h = part.H * scale;
        float outline = part.Outline * scale;
        float cx = x0 + w / 2f, cy = y0 + h / 2f, hx = w / 2f, hy = h / 2f;
        float radius = part.Shape switch
        {
            "capsule" => MathF.Min(hx, hy),
            "roundrect" => MathF.Min(part.Radius * scale, MathF.Min(hx, hy)),
            _ => 0f,
        };
        var fill = Unpack(part.Color);
        var edge = (fill.R * 0.45f, fill.G * 0.45f, fill.B * 0.45f, fill.A);
        int px0 = Math.Max(0, (int)MathF.Floor(x0) - 1), px1 = Math.Min(cell.W, (int)MathF.Ceiling(x0 + w) + 1);
        int py0 = Math.Max(0, (int)MathF.Floor(y0) - 1), py1 = Math.Min(cell.H, (int)MathF.Ceiling(y0 + h) + 1);
        for (int py = py0; py < py1; py++)
        {
            for (int px = px0; px < px1; px++)
            {
                float sx = px + 0.5f - cx, sy = py + 0.5f - cy;
                float d = part.Shape == "ellipse" ? EllipseDistance(sx, sy, hx, hy) : RoundRectDistance(sx, sy, hx, hy, radius);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0) continue;
                // Lit from above: a little lighter at the top, a little darker at the bottom.
                float shade = 1.12f - 0.24f * Math.Clamp((py + 0.5f - y0) / MathF.Max(h, 1f), 0f, 1f);
                float inner = Math.Clamp(0.5f - (d + outline), 0f, 1f);
                var body = (Math.Min(1f, fill.R * shade), Math.Min(1f, fill.G * shade), Math.Min(1f, fill.B * shade), fill.A);
                var color = outline > 0 ? Mix(edge, body, inner) : body;
                Blend(rgba, ((cell.Y + py) * stride + cell.X + px) * 4, color, cover);
            }
        }
    }

    private static float RoundRectDistance(float x, float y, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x) - (hx - r), qy = MathF.Abs(y) - (hy - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static float EllipseDistance(float x, float y, float hx, float hy)
    {
        if (hx <= 0 || hy <= 0) return 1f;
        float k = MathF.Sqrt(x * x / (hx * hx) + y * y / (hy * hy));
        return (k - 1f) * MathF.Min(hx, hy);
    }

    private static (float R, float G, float B, float A) Mix((float R, float G, float B, float A) a, (float R, float G, float B, float A) b, float t) =>
        (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static void Blend(byte[] rgba, int i, (float R, float G, float B, float A) c, float cover)
    {
        float sa = c.A * cover;
        float da = rgba[i + 3] / 255f;
        float oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        rgba[i] = ToByte((c.R * sa + rgba[i] / 255f * da * (1 - sa)) / oa);
        rgba[i + 1] = ToByte((c.G * sa + rgba[i + 1] / 255f * da * (1 - sa)) / oa);
        rgba[i + 2] = ToByte((c.B * sa + rgba[i + 2] / 255f * da * (1 - sa)) / oa);
        rgba[i + 3] = ToByte(oa);
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    private static (float R, float G, float B, float A) Unpack(uint rgba) =>
        (((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
}
