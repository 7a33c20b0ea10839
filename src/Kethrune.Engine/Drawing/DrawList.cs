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
        Kind = o.Kind; Camera = o.Camera; ObjectName = o.ObjectName; AssetName = o.AssetName; Layer = o.Layer; Z = o.Z;
        P0 = o.P0; P1 = o.P1; P2 = o.P2; P3 = o.P3; UV = o.UV; TextureId = o.TextureId; Color = o.Color; Shader = o.Shader;
        Clip = o.Clip; Text = o.Text; FontId = o.FontId; FontSize = o.FontSize; Position = o.Position; Rotation = o.Rotation;
        Color2 = o.Color2; Spacing = o.Spacing; Label = o.Label;
        VertexCount = o.VertexCount; IndexCount = o.IndexCount;
        Vertices = o.Vertices == null ? null : CopyArray(Vertices, o.Vertices, o.VertexCount);
        Indices = o.Indices == null ? null : CopyArray(Indices, o.Indices, o.IndexCount);
    }

    private static T[] CopyArray<T>(T[]? into, T[] from, int count)
    {
        count = Math.Min(count, from.Length);
        if (into == null || into.Length < count) into = new T[count];
        Array.Copy(from, into, count);
        return into;
    }

    internal void Reset()
    {
        Kind = DrawKind.Quad;
        Camera = ObjectName = "";
        AssetName = null;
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
        Vertices = null;
        Indices = null;
        VertexCount = IndexCount = 0;
        Label = null;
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
        DrawCommand cmd;
        if (_pool.Count > 0)
        {
            cmd = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
            cmd.Reset();
        }
        else cmd = new DrawCommand();
        _commands.Add(cmd);
        return cmd;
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
