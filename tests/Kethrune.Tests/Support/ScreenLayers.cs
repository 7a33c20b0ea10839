using System.Numerics;
using Kethrune.Engine;
using SkiaSharp;

namespace Kethrune.Tests;

/// <summary>
/// What may cover what, read from a frame's draw list: a text the screen shows must not be hidden by an opaque quad
/// drawn after it by another object (one neither its own nor above or below it in the tree). What lies behind a
/// screen-wide backdrop (a dialog's dimmer, the loading doors) is not shown, so it is not asked about. An overlay
/// opened over the screen (a popup, the chat drawer) covers what lies under it by right, and a popup opened later
/// covers one opened before; the other way round (a popup drawn behind the one it was opened from, a toaster or a
/// banner over a popup) is a fault. So is a text cut by its clip region or running over the edge of the panel it
/// stands on, and a figure whose head a board's sprite, drawn after it by another object, hides.
/// </summary>
public sealed class ScreenLayers(GraphicsResources graphics)
{
    /// <summary>
    /// Whether a sliced plate counts as one: what its pieces hide of a line is added up, each by the solid share of its
    /// art. Off, each quad must hide a share of the line alone, with no transparent pixel over it.
    /// </summary>
    public bool CountsSlicedPlates { get; init; }

    /// <summary>How much of a text's line box a quad must hide to count as covering it.</summary>
    public const float CoveredShare = 0.2f;

    private readonly Dictionary<int, Coverage?> _alpha = new();
    private readonly Dictionary<int, OpaquePixels?> _opacity = new();
    private readonly Dictionary<GameObject, int> _pieces = new();
    private readonly Dictionary<GameObject, float> _hidden = new();

    /// <summary>The texts of the frame hidden by a later quad, each with what hides it.</summary>
    public List<string> Covered(IReadOnlyList<DrawCommandSnapshot> frame, float screenWidth = 1280, float screenHeight = 800)
    {
        var faults = new List<string>();
        CountPieces(frame);
        _rigs.Clear();
        int shownFrom = 0;
        for (int i = frame.Count - 1; i >= 0; i--)
            if (IsBackdrop(frame[i], screenWidth, screenHeight)) { shownFrom = i + 1; break; }
        for (int i = shownFrom; i < frame.Count; i++)
        {
            var text = frame[i];
            if (text.Kind != DrawKind.Text || string.IsNullOrWhiteSpace(text.Text) || text.Color.A < 0.3f || text.Source == null) continue;
            if (Visible(text) is not { } box || box.Width * box.Height < 1) continue;
            // A sliced panel draws as several quads: what each hides of the line counts together, by the object.
            _hidden.Clear();
            for (int j = i + 1; j < frame.Count; j++)
            {
                var quad = frame[j];
                if (quad.Kind != DrawKind.Quad || quad.Source == null || Related(text.Source, quad.Source)) continue;
                if (Rank(quad.Source) > Rank(text.Source) && Rank(quad.Source) >= DrawerRank) continue;
                if (quad.Color.A < 0.9f || Visible(quad) is not { } area) continue;
                var over = Intersect(box, area);
                if (over is not { } o) continue;
                float hidden = (CountsSlicedPlates ? _hidden.GetValueOrDefault(quad.Source) : 0) + o.Width * o.Height * Hides(quad, o);
                _hidden[quad.Source] = hidden;
                if (hidden < CoveredShare * box.Width * box.Height) continue;
                faults.Add($"\"{text.Text}\" ({PathOf(text.Source)} at {Box(box)}) under {quad.AssetName ?? quad.Label ?? "a solid quad"} ({PathOf(quad.Source)} at {Box(area)})");
                break;
            }
            if (Cut(text, frame) is { } cut) faults.Add($"\"{text.Text}\" ({PathOf(text.Source)} at {Box(LineBox(text))}) {cut}");
        }
        for (int i = shownFrom; i < frame.Count; i++)
            if (HeadUnder(frame, i) is { } hidden) faults.Add(hidden);
        return faults;
    }

    /// <summary>How much of a line may lie past its clip or its panel's edge: a glyph's soft rim, no more.</summary>
    public const float EdgeSlack = 1.5f;

    /// <summary>The line's own box on screen, before any clip.</summary>
    private static RectF LineBox(DrawCommandSnapshot c) =>
        new(MathF.Min(c.P0.X, c.P2.X), MathF.Min(c.P0.Y, c.P2.Y), MathF.Abs(c.P2.X - c.P0.X), MathF.Abs(c.P2.Y - c.P0.Y));

    /// <summary>
    /// Why part of a shown line is not seen: cut off by its clip region, or standing out of the panel it is written on
    /// (the nearest of its parents that draws a quad round its middle), over the panel's frame. A list scrolled part
    /// way shows its rows cut by right.
    /// </summary>
    private static string? Cut(DrawCommandSnapshot text, IReadOnlyList<DrawCommandSnapshot> frame)
    {
        var line = LineBox(text);
        if (line.Width < 1 || line.Height < 1 || InScrollList(text.Source!)) return null;
        if (text.Clip is { } clip && !Within(line, clip)) return $"cut by its clip region {Box(clip)}";
        if (PanelOf(text, frame) is { } panel && !Within(line, panel.Box)) return $"runs over the frame of its panel {PathOf(panel.Owner)} at {Box(panel.Box)}";
        return null;
    }

    private static bool Within(RectF inner, RectF outer) =>
        inner.X >= outer.X - EdgeSlack && inner.Y >= outer.Y - EdgeSlack && inner.XMax <= outer.XMax + EdgeSlack && inner.YMax <= outer.YMax + EdgeSlack;

    private static bool InScrollList(GameObject go)
    {
        for (var p = go; p != null; p = p.Parent)
            if (p.GetComponent<ScrollPanel>() != null || p.GetComponent<Kethrune.UI.ScrollArea>() != null) return true;
        return false;
    }

    /// <summary>The nearest parent of the text that draws opaque quads round the line's middle, and their joint box.</summary>
    private static (GameObject Owner, RectF Box)? PanelOf(DrawCommandSnapshot text, IReadOnlyList<DrawCommandSnapshot> frame)
    {
        var line = LineBox(text);
        var middle = new Vector2(line.X + line.Width / 2, line.Y + line.Height / 2);
        for (var p = text.Source!.Parent; p != null; p = p.Parent)
        {
            RectF? joint = null;
            foreach (var c in frame)
            {
                if (c.Source != p || c.Kind != DrawKind.Quad || c.Color.A < 0.9f || c.Shader != ShaderMode.Normal) continue;
                var r = LineBox(c);
                if (r.Width < 1 || r.Height < 1) continue;
                joint = joint is { } j ? Union(j, r) : r;
            }
            if (joint is not { } box) continue;
            // A quad beside the text (an icon on the same row) is no panel it stands on.
            if (middle.X < box.X || middle.X > box.XMax || middle.Y < box.Y || middle.Y > box.YMax) return null;
            return (p, box);
        }
        return null;
    }

    private static RectF Union(RectF a, RectF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    /// <summary>The share of a figure's height, from its top, taken for its head.</summary>
    public const float HeadShare = 0.25f;

    /// <summary>A figure (a rig's mesh) whose head an opaque sprite of another object, drawn after it, hides.</summary>
    private string? HeadUnder(IReadOnlyList<DrawCommandSnapshot> frame, int i)
    {
        var figure = frame[i];
        if (figure.Kind != DrawKind.Mesh || figure.Source == null || figure.Bounds is not { } body || RigOf(figure.Source) is not { } rig) return null;

        var head = new RectF(body.X, body.Y, body.Width, body.Height * HeadShare);
        if (figure.Clip is { } clip)
        {
            if (Intersect(head, clip) is not { } seen) return null;
            head = seen;
        }
        if (head.Width * head.Height < 1) return null;
        for (int j = i + 1; j < frame.Count; j++)
        {
            var quad = frame[j];
            // Only the board's own sprites: an overlay over the board (the HUD, a banner, a popup) covers it by right.
            if (quad.Kind != DrawKind.Quad || quad.Source == null || quad.Camera != figure.Camera || !BoardSprite(quad.Source, rig)) continue;
            if (Rank(quad.Source) > Rank(figure.Source) && Rank(quad.Source) >= DrawerRank) continue;
            if (quad.Color.A < 0.9f || quad.Shader != ShaderMode.Normal || Visible(quad) is not { } area) continue;
            if (Intersect(head, area) is not { } o || o.Width * o.Height * Hides(quad, o) < CoveredShare * head.Width * head.Height) continue;
            return $"the head of {PathOf(figure.Source)} at {Box(head)} under {quad.AssetName ?? quad.Label ?? "a solid quad"} ({PathOf(quad.Source)} at {Box(area)})";
        }
        return null;
    }

    /// <summary>
    /// Whether the object is the board's own, not a unit's: below where it meets the figure, no rig is held on its side
    /// (another unit's bar or glow), and where they meet holds more than the one figure (else it is the figure's own unit).
    /// </summary>
    private bool BoardSprite(GameObject sprite, GameObject rig)
    {
        GameObject? meet = null;
        for (var p = rig; p != null && meet == null; p = p.Parent) if (Under(sprite, p)) meet = p;
        if (meet == null) return true;
        if (Rigs(meet) < 2) return false;
        for (var p = sprite; p != null && p != meet; p = p.Parent) if (Rigs(p) > 0) return false;
        return true;
    }

    private readonly Dictionary<GameObject, int> _rigs = new();

    private int Rigs(GameObject go)
    {
        if (_rigs.TryGetValue(go, out int n)) return n;
        return _rigs[go] = go.GetComponentsInChildren<Kethrune.Rigs.SkeletonRigController>().Count();
    }

    /// <summary>The rig the object is part of, or null.</summary>
    private static GameObject? RigOf(GameObject go)
    {
        for (var p = go; p != null; p = p.Parent) if (p.GetComponent<Kethrune.Rigs.SkeletonRigController>() != null) return p;
        return null;
    }

    private static bool Under(GameObject go, GameObject root)
    {
        for (var p = go; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private const int DrawerRank = 500, PopupRank = 1000;

    /// <summary>How high the object's overlay stands: the screen 0, a toaster below it (it covers nothing by right),
    /// the chat drawer above it, and each open popup by its place on the stack.</summary>
    private static int Rank(GameObject go)
    {
        if (go.Layer == Kethrune.Core.GameConstants.TOASTER_LAYER) return -1;
        var stack = Kethrune.UI.PopupManager.Instance.OpenPopups;
        int rank = 0;
        for (var p = go; p != null; p = p.Parent)
        {
            if (p.GetComponent<Kethrune.UI.PopupBehavior>() is { } popup)
            {
                int at = -1;
                for (int i = 0; i < stack.Count; i++) if (stack[i] == popup) at = i;
                return PopupRank + at + 1;
            }
            if (rank == 0 && p.GetComponent<Kethrune.Social.Chat.ChatView>() != null) rank = DrawerRank;
        }
        return rank;
    }

    private static bool IsBackdrop(DrawCommandSnapshot c, float w, float h)
    {
        if (c.Kind != DrawKind.Quad || c.Color.A < 0.3f || Visible(c) is not { } r) return false;
        return r.Width >= w * 0.98f && r.Height >= h * 0.98f;
    }

    /// <summary>The command's axis-aligned box on screen within its clip, or null when nothing of it shows.</summary>
    private static RectF? Visible(DrawCommandSnapshot c)
    {
        if (c.P0 == default && c.P2 == default) return null;
        var r = new RectF(MathF.Min(c.P0.X, c.P2.X), MathF.Min(c.P0.Y, c.P2.Y), MathF.Abs(c.P2.X - c.P0.X), MathF.Abs(c.P2.Y - c.P0.Y));
        return c.Clip is { } clip ? Intersect(r, clip) : r;
    }

    private static RectF? Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y), x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return x1 > x0 && y1 > y0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private static bool Related(GameObject a, GameObject b)
    {
        for (var p = a; p != null; p = p.Parent) if (p == b) return true;
        for (var p = b; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    /// <summary>
    /// How much of the rectangle the quad hides: a piece of a sliced plate (its object draws several) by the solid
    /// share of its art, as its soft rim hides less; a sprite of its own only when its art there has no transparent
    /// pixel, as a glow or a shine lets what is under it show.
    /// </summary>
    private float Hides(DrawCommandSnapshot quad, RectF over)
    {
        if (quad.TextureId == 0) return 1;
        if (CountsSlicedPlates && _pieces.GetValueOrDefault(quad.Source!) >= SlicedPieces) return SolidShare(quad, over);
        return OpaqueOver(quad, over) ? 1 : 0;
    }

    /// <summary>How many quads an object draws in the frame when it is a sliced plate.</summary>
    private const int SlicedPieces = 3;

    private void CountPieces(IReadOnlyList<DrawCommandSnapshot> frame)
    {
        _pieces.Clear();
        foreach (var c in frame)
            if (c.Kind == DrawKind.Quad && c.Source != null) _pieces[c.Source] = _pieces.GetValueOrDefault(c.Source) + 1;
    }

    /// <summary>Whether the part of the quad over the rectangle shows no transparent pixel of its art.</summary>
    private bool OpaqueOver(DrawCommandSnapshot quad, RectF over)
    {
        if (quad.TextureId == 0) return true;
        if (Opacity(quad.TextureId) is not { } pixels) return false;
        float U(float x) => Lerp(quad.UV.X, quad.UV.Z, (x - quad.P0.X) / (quad.P2.X - quad.P0.X));
        float V(float y) => Lerp(quad.UV.Y, quad.UV.W, (y - quad.P0.Y) / (quad.P2.Y - quad.P0.Y));
        return pixels.IsOpaque(U(over.X), V(over.Y), U(over.XMax), V(over.YMax));
    }

    private OpaquePixels? Opacity(int id)
    {
        if (_opacity.TryGetValue(id, out var known)) return known;
        OpaquePixels? made = null;
        if (graphics.GetTexture(id) is { } info)
        {
            using var bitmap = SKBitmap.Decode(info.Data);
            if (bitmap != null)
            {
                using var rgba = bitmap.Copy(SKColorType.Rgba8888);
                made = OpaquePixels.FromRgba(rgba.GetPixelSpan(), rgba.Width, rgba.Height);
            }
        }
        return _opacity[id] = made;
    }

    /// <summary>The share of the quad's art over the rectangle that is solid (a soft rim or a hole lets what is under it show).</summary>
    private float SolidShare(DrawCommandSnapshot quad, RectF over)
    {
        if (quad.TextureId == 0) return 1;
        if (Alpha(quad.TextureId) is not { } art) return 0;
        float U(float x) => Lerp(quad.UV.X, quad.UV.Z, (x - quad.P0.X) / (quad.P2.X - quad.P0.X));
        float V(float y) => Lerp(quad.UV.Y, quad.UV.W, (y - quad.P0.Y) / (quad.P2.Y - quad.P0.Y));
        return art.SolidShare(U(over.X), V(over.Y), U(over.XMax), V(over.YMax));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * (float.IsFinite(t) ? t : 0);

    private Coverage? Alpha(int id)
    {
        if (_alpha.TryGetValue(id, out var known)) return known;
        Coverage? made = null;
        if (graphics.GetTexture(id) is { } info)
        {
            using var bitmap = SKBitmap.Decode(info.Data);
            if (bitmap != null)
            {
                using var rgba = bitmap.Copy(SKColorType.Rgba8888);
                made = Coverage.FromRgba(rgba.GetPixelSpan(), rgba.Width, rgba.Height);
            }
        }
        return _alpha[id] = made;
    }

    /// <summary>Which pixels of an image are solid, counted over a part of it through a summed table.</summary>
    private sealed class Coverage
    {
        private readonly int[] _sum;
        private readonly int _w, _h;

        private Coverage(int[] sum, int w, int h) => (_sum, _w, _h) = (sum, w, h);

        public static Coverage FromRgba(ReadOnlySpan<byte> rgba, int w, int h)
        {
            var sum = new int[(w + 1) * (h + 1)];
            for (int y = 0; y < h; y++)
                for (int x = 0, row = 0; x < w; x++)
                {
                    row += rgba[(y * w + x) * 4 + 3] >= 200 ? 1 : 0;
                    sum[(y + 1) * (w + 1) + x + 1] = sum[y * (w + 1) + x + 1] + row;
                }
            return new Coverage(sum, w, h);
        }

        public float SolidShare(float u0, float v0, float u1, float v1)
        {
            if (!(float.IsFinite(u0) && float.IsFinite(v0) && float.IsFinite(u1) && float.IsFinite(v1))) return 0;
            int x0 = Math.Clamp((int)MathF.Floor(MathF.Min(u0, u1) * _w), 0, _w), x1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(u0, u1) * _w), 0, _w);
            int y0 = Math.Clamp((int)MathF.Floor(MathF.Min(v0, v1) * _h), 0, _h), y1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(v0, v1) * _h), 0, _h);
            int area = (x1 - x0) * (y1 - y0);
            if (area <= 0) return 0;
            int solid = _sum[y1 * (_w + 1) + x1] - _sum[y0 * (_w + 1) + x1] - _sum[y1 * (_w + 1) + x0] + _sum[y0 * (_w + 1) + x0];
            return solid / (float)area;
        }
    }

    private static string Box(RectF r) => $"{r.X:0},{r.Y:0}-{r.XMax:0},{r.YMax:0}";

    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var p = go; p != null && names.Count < 5; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
