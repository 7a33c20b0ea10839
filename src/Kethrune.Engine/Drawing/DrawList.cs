using System.Numerics;

namespace Kethrune.Engine;

public enum DrawKind : byte
{
    /// <summary>A textured or solid quad given by four corners.</summary>
    Quad,
    /// <summary>One line of text at a position; layout was done by the engine.</summary>
    Text,
    /// <summary>Indexed triangles with per-vertex colour and one texture.</summary>
    Mesh,
}

public enum ShaderMode : byte { Normal, Greyscale, Silhouette, Additive }

public struct MeshVertex
{
    public Vector2 Position; // logical screen pixels
    public Vector2 UV;
    public Color Color;
}

/// <summary>
/// One thing to draw, in logical screen pixels (origin top-left, y down, 1280 by 800 by default).
/// Commands are recycled between frames: backends must not keep them.
/// </summary>
public sealed class DrawCommand
{
    public DrawKind Kind;
    /// <summary>Camera that drew it, and the object and asset names, so tests can read a screen.</summary>
    public string Camera = "";
    public string ObjectName = "";
    public string? AssetName;
    /// <summary>The object whose renderer added it (not kept by backends), so a test can tell whose a command is.</summary>
    public GameObject? Source;
    public int Layer;
    public float Z;

    // Quads: corners top-left, top-right, bottom-right, bottom-left; texture 0 means a solid colour.
    public Vector2 P0, P1, P2, P3;
    public Vector4 UV = new(0, 0, 1, 1);
    public int TextureId;
    public Color Color = Color.White;
    public ShaderMode Shader;
    /// <summary>Scissor rectangle in logical pixels, or null for none.</summary>
    public RectF? Clip;

    // Text: the line's top-left corner, size in logical pixels, rotation in degrees about the corner.
    public string? Text;
    public int FontId;
    public float FontSize;
    public Vector2 Position;
    public float Rotation;
    /// <summary>Bottom colour of a vertical gradient; equal to Color when flat.</summary>
    public Color Color2 = Color.White;
    public float Spacing;
    /// <summary>Outline drawn around the glyphs, in logical pixels; 0 for none. Drawn under the text in one pass.</summary>
    public float OutlineWidth;
    public Color OutlineColor = Color.Black;
    /// <summary>Offset of a drop shadow in logical pixels (x right, y down), or null for none. Drawn under the outline.</summary>
    public Vector2? ShadowOffset;
    public Color ShadowColor = Color.Black;
    // A text's line box (P0..P3) is set by its emitter so the text can be culled; a text without one is never culled.

    // Meshes
    public MeshVertex[]? Vertices;
    public int VertexCount;
    public int[]? Indices;
    public int IndexCount;

    /// <summary>For placeholders and tests: a label drawn on a shape that has no art yet.</summary>
    public string? Label;

    /// <summary>Copies every field; mesh arrays are copied too, since their owners reuse them.</summary>
    internal void CopyFrom(DrawCommand o)
    {
        Kind = o.Kind; Camera = o.Camera; ObjectName = o.ObjectName; AssetName = o.AssetName; Source = o.Source; Layer = o.Layer; Z = o.Z;
        P0 = o.P0; P1 = o.P1; P2 = o.P2; P3 = o.P3; UV = o.UV; TextureId = o.TextureId; Color = o.Color; Shader = o.Shader;
        Clip = o.Clip; Text = o.Text; FontId = o.FontId; FontSize = o.FontSize; Position = o.Position; Rotation = o.Rotation;
        Color2 = o.Color2; Spacing = o.Spacing; Label = o.Label;
        OutlineWidth = o.OutlineWidth; OutlineColor = o.OutlineColor; ShadowOffset = o.ShadowOffset; ShadowColor = o.ShadowColor;
        VertexCount = o.VertexCount; IndexCount = o.IndexCount;
        Vertices = CopyArray(Vertices, ref _spareVertices, o.Vertices, o.VertexCount);
        Indices = CopyArray(Indices, ref _spareIndices, o.Indices, o.IndexCount);
    }

    // A copy that holds a quad this frame keeps the arrays it held as a mesh, for a mesh landing on it later.
    private MeshVertex[]? _spareVertices;
    private int[]? _spareIndices;

    private static T[]? CopyArray<T>(T[]? into, ref T[]? spare, T[]? from, int count)
    {
        into ??= spare;
        if (from == null)
        {
            spare = into;
            return null;
        }
        count = Math.Min(count, from.Length);
        if (into == null || into.Length < count) into = new T[count];
        Array.Copy(from, into, count);
        spare = null;
        return into;
    }

    internal void Reset()
    {
        Kind = DrawKind.Quad;
        Camera = ObjectName = "";
        AssetName = null;
        Source = null;
        Layer = 0;
        Z = 0;
        P0 = P1 = P2 = P3 = default;
        UV = new Vector4(0, 0, 1, 1);
        TextureId = 0;
        Color = Color2 = Color.White;
        Shader = ShaderMode.Normal;
        Clip = null;
        Text = null;
        FontId = 0;
        FontSize = 0;
        Position = default;
        Rotation = 0;
        Spacing = 0;
        OutlineWidth = 0;
        OutlineColor = ShadowColor = Color.Black;
        ShadowOffset = null;
        Vertices = null;
        Indices = null;
        VertexCount = IndexCount = 0;
        Label = null;
    }

    /// <summary>
    /// The screen rectangle the command may paint, outline and shadow included; false when it is not known (a text
    /// without a line box, a mesh without vertices), which is then treated as covering everything.
    /// </summary>
    public bool TryGetBounds(out RectF bounds)
    {
        bounds = default;
        if (Kind == DrawKind.Mesh)
        {
            var v = Vertices;
            int n = v == null ? 0 : Math.Min(VertexCount, v.Length);
            if (n == 0) return false;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < n; i++)
            {
                var p = v![i].Position;
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            bounds = new RectF(x0, y0, x1 - x0, y1 - y0);
            return float.IsFinite(bounds.Width) && float.IsFinite(bounds.Height);
        }
        if (Kind == DrawKind.Text && P0 == default && P1 == default && P2 == default && P3 == default) return false;
        float minX = MathF.Min(MathF.Min(P0.X, P1.X), MathF.Min(P2.X, P3.X));
        float maxX = MathF.Max(MathF.Max(P0.X, P1.X), MathF.Max(P2.X, P3.X));
        float minY = MathF.Min(MathF.Min(P0.Y, P1.Y), MathF.Min(P2.Y, P3.Y));
        float maxY = MathF.Max(MathF.Max(P0.Y, P1.Y), MathF.Max(P2.Y, P3.Y));
        if (Kind == DrawKind.Text)
        {
            // Glyphs may reach a little past the line box (accents, italics), plus the outline and the shadow.
            float pad = FontSize * 0.25f + MathF.Max(0, OutlineWidth) + 1f;
            var s = ShadowOffset ?? default;
            minX += MathF.Min(0, s.X) - pad; maxX += MathF.Max(0, s.X) + pad;
            minY += MathF.Min(0, s.Y) - pad; maxY += MathF.Max(0, s.Y) + pad;
        }
        bounds = new RectF(minX, minY, maxX - minX, maxY - minY);
        return float.IsFinite(bounds.Width) && float.IsFinite(bounds.Height);
    }

    public override string ToString() => Kind switch
    {
        DrawKind.Text => $"Text '{Text}' at {Position} [{Camera}] {ObjectName}",
        DrawKind.Mesh => $"Mesh {ObjectName} ({IndexCount / 3} triangles) [{Camera}]",
        _ => $"Quad {AssetName ?? Label ?? "(solid)"} at {P0} [{Camera}] {ObjectName}",
    };
}

/// <summary>A frame's draw commands, already in painter's order (back first).</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();
    private readonly List<DrawCommand> _pool = new();

    /// <summary>The background colour the frame is cleared to.</summary>
    public Color ClearColor = Color.Black;
    /// <summary>Where backends find the textures and fonts that commands name by id.</summary>
    public GraphicsResources Graphics = new();
    public int LogicalWidth = 1280;
    public int LogicalHeight = 800;

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public int Count => _commands.Count;

    public DrawCommand Add()
    {
        var cmd = FromPool(out bool reused);
        if (reused) cmd.Reset();
        _commands.Add(cmd);
        return cmd;
    }

    private DrawCommand FromPool(out bool reused)
    {
        reused = _pool.Count > 0;
        if (!reused) return new DrawCommand();
        var cmd = _pool[^1];
        _pool.RemoveAt(_pool.Count - 1);
        return cmd;
    }

    /// <summary>
    /// Drops the commands from <paramref name="start"/> on that paint nothing on screen: outside their clip rectangle
    /// (the camera's viewport, or a narrower clip) or outside the logical screen. Returns how many were dropped.
    /// </summary>
    public int CullFrom(int start)
    {
        int count = _commands.Count;
        if (start >= count) return 0;
        int w = start;
        for (int i = start; i < count; i++)
        {
            var c = _commands[i];
            if (IsVisible(c)) _commands[w++] = c;
            else _pool.Add(c);
        }
        int dropped = count - w;
        if (dropped > 0) _commands.RemoveRange(w, dropped);
        return dropped;
    }

    // Renderers of one camera share its viewport as their clip: the visible area is worked out once for a run of them.
    private RectF? _areaClip;
    private RectF _area;
    private int _areaWidth = -1, _areaHeight = -1;

    private bool IsVisible(DrawCommand c)
    {
        if (c.Clip != _areaClip || _areaWidth != LogicalWidth || _areaHeight != LogicalHeight)
        {
            var screen = new RectF(0, 0, LogicalWidth, LogicalHeight);
            _areaClip = c.Clip;
            _areaWidth = LogicalWidth;
            _areaHeight = LogicalHeight;
            _area = c.Clip is { } clip ? clip.Intersect(screen) : screen;
        }
        var area = _area;
        if (!(area.Width > 0 && area.Height > 0)) return false;
        if (c.Kind == DrawKind.Quad)
        {
            // The common case without the general bounds: any corner's side of each edge.
            var p0 = c.P0; var p1 = c.P1; var p2 = c.P2; var p3 = c.P3;
            if (p0.X > area.XMax && p1.X > area.XMax && p2.X > area.XMax && p3.X > area.XMax) return false;
            if (p0.X < area.X && p1.X < area.X && p2.X < area.X && p3.X < area.X) return false;
            if (p0.Y > area.YMax && p1.Y > area.YMax && p2.Y > area.YMax && p3.Y > area.YMax) return false;
            if (p0.Y < area.Y && p1.Y < area.Y && p2.Y < area.Y && p3.Y < area.Y) return false;
            return true;
        }
        if (!c.TryGetBounds(out var b)) return true;
        return b.X <= area.XMax && b.XMax >= area.X && b.Y <= area.YMax && b.YMax >= area.Y;
    }

    /// <summary>
    /// Makes this list a copy of <paramref name="from"/>, for a frame handed to another thread; its own commands are
    /// written over in place, so their mesh arrays are reused.
    /// </summary>
    internal void CopyFrom(DrawList from)
    {
        ClearColor = from.ClearColor;
        Graphics = from.Graphics;
        LogicalWidth = from.LogicalWidth;
        LogicalHeight = from.LogicalHeight;
        var source = from._commands;
        while (_commands.Count > source.Count)
        {
            _pool.Add(_commands[^1]);
            _commands.RemoveAt(_commands.Count - 1);
        }
        for (int i = 0; i < source.Count; i++)
        {
            if (i == _commands.Count) _commands.Add(FromPool(out _));
            _commands[i].CopyFrom(source[i]);
        }
    }

    public void Clear()
    {
        _pool.AddRange(_commands);
        _commands.Clear();
    }

    /// <summary>Every text drawn this frame, in order: handy for tests and the headless log.</summary>
    public IEnumerable<string> Texts()
    {
        foreach (var c in _commands) if (c.Kind == DrawKind.Text && c.Text != null) yield return c.Text;
    }
}
