using Kethrune.Engine;

namespace Kethrune.Tests;

/// <summary>Where the last frame drew an object and the texts under it, in screen pixels, read from the draw list.</summary>
public static class DrawnBounds
{
    public static bool Under(GameObject? go, GameObject root)
    {
        for (var t = go?.Transform; t != null; t = t.parent)
            if (t.gameObject == root) return true;
        return false;
    }

    /// <summary>A command's box: a text's line boxes, without the pad its bounds keep for accents and outlines.</summary>
    public static RectF? Box(DrawCommandSnapshot c)
    {
        if (c.Kind != DrawKind.Text) return c.Bounds;
        if (c.P0 == default && c.P2 == default) return null;
        float x = Math.Min(c.P0.X, c.P2.X), y = Math.Min(c.P0.Y, c.P2.Y);
        return new RectF(x, y, Math.Abs(c.P2.X - c.P0.X), Math.Abs(c.P2.Y - c.P0.Y));
    }

    public static RectF Union(IEnumerable<RectF> rects) => rects.Aggregate((a, b) =>
    {
        float x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.XMax, b.XMax) - x, Math.Max(a.YMax, b.YMax) - y);
    });

    /// <summary>All the last frame drew of <paramref name="root"/> (quads, meshes, texts' line boxes) as one box; null when nothing.</summary>
    public static RectF? Of(IReadOnlyList<DrawCommandSnapshot> frame, GameObject root)
    {
        var boxes = frame.Where(c => Under(c.Source, root) && (c.Kind != DrawKind.Text || !string.IsNullOrWhiteSpace(c.Text))).Select(Box).OfType<RectF>().ToList();
        return boxes.Count == 0 ? null : Union(boxes);
    }

    /// <summary>The texts the last frame drew under <paramref name="root"/>, with their line boxes.</summary>
    public static List<(string Text, RectF Box)> Texts(IReadOnlyList<DrawCommandSnapshot> frame, GameObject root) =>
        frame.Where(c => c.Kind == DrawKind.Text && !string.IsNullOrWhiteSpace(c.Text) && Under(c.Source, root))
            .Select(c => (c.Text!, Box(c))).Where(t => t.Item2 != null).Select(t => (t.Item1, t.Item2!.Value)).ToList();

    public static RectF Inset(RectF r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    public static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    public static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    public static string Show(RectF r) => $"({r.X:0},{r.Y:0})-({r.XMax:0},{r.YMax:0})";
}
