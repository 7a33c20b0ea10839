using System.Numerics;

namespace Kethrune.Engine;

/// <summary>What a renderer needs to draw through one camera: the mapping to logical screen pixels and the list.</summary>
public sealed class RenderContext
{
    // The camera's mapping, cached once per camera so corner transforms need no calls.
    private float _originX, _originY, _camX, _camY;

    public DrawList List { get; internal set; } = null!;
    public Camera Camera { get; internal set; } = null!;
    public GraphicsResources Graphics { get; internal set; } = null!;
    /// <summary>The camera's viewport in logical screen pixels (origin top-left).</summary>
    public RectF Viewport { get; internal set; }
    /// <summary>What the current renderer's commands are clipped to: the viewport within the clip regions above it.</summary>
    public RectF Clip { get; internal set; }
    /// <summary>World units to logical pixels.</summary>
    public float PixelsPerUnit { get; internal set; } = 1f;

    /// <summary>Points the context at a camera for the renderers that follow.</summary>
    internal void Begin(DrawList list, Camera camera, GraphicsResources graphics)
    {
        List = list;
        Camera = camera;
        Graphics = graphics;
        Viewport = camera.PixelViewport(list.LogicalWidth, list.LogicalHeight);
        Clip = Viewport;
        PixelsPerUnit = camera.PixelsPerUnit(list.LogicalHeight);
        var c = camera.transform.Position;
        _camX = c.X;
        _camY = c.Y;
        _originX = Viewport.X + Viewport.Width / 2f;
        _originY = Viewport.Y + Viewport.Height / 2f;
    }

    /// <summary>World point (y up) to logical screen pixels (y down).</summary>
    public Vector2 WorldToScreen(Vector3 world) =>
        new(_originX + (world.X - _camX) * PixelsPerUnit, _originY - (world.Y - _camY) * PixelsPerUnit);

    /// <summary>A point in an object's local space (y up) to logical screen pixels, through its world matrix.</summary>
    public Vector2 LocalToScreen(in Matrix4x4 world, float x, float y) => new(
        _originX + (x * world.M11 + y * world.M21 + world.M41 - _camX) * PixelsPerUnit,
        _originY - (x * world.M12 + y * world.M22 + world.M42 - _camY) * PixelsPerUnit);

    /// <summary>Adds a command stamped with the camera and the renderer's object.</summary>
    public DrawCommand Add(Renderer2D source)
    {
        var c = List.Add();
        c.Camera = Camera.Name;
        c.ObjectName = source.gameObject.Name;
        c.Source = source.gameObject;
        c.Layer = source.gameObject.Layer;
        c.Z = source.transform.Position.Z;
        var color = source.Color;
        if (Camera.Brightness != 1f)
        {
            float b = Math.Max(0f, Camera.Brightness);
            color = new Color(color.R * b, color.G * b, color.B * b, color.A);
        }
        c.Color = color;
        c.Color2 = color;
        c.Shader = source.Shader == ShaderMode.Normal && Camera.ShaderOverride is { } over ? over : source.Shader;
        c.Clip = Clip;
        return c;
    }

    /// <summary>
    /// Adds a quad for the local rectangle (x0, y0) bottom-left to (x1, y1) top-right, y up, through the world matrix.
    /// UV is (u, v) at the top-left corner then (u, v) at the bottom-right, v down the texture; texture 0 is solid.
    /// Mirrored objects give corners in the other winding.
    /// </summary>
    public DrawCommand AddQuad(Renderer2D source, in Matrix4x4 world, float x0, float y0, float x1, float y1, Vector4 uv, int textureId)
    {
        var c = Add(source);
        c.Kind = DrawKind.Quad;
        c.P0 = LocalToScreen(world, x0, y1);
        c.P1 = LocalToScreen(world, x1, y1);
        c.P2 = LocalToScreen(world, x1, y0);
        c.P3 = LocalToScreen(world, x0, y0);
        c.UV = uv;
        c.TextureId = textureId;
        return c;
    }
}
