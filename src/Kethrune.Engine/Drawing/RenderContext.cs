using System.Numerics;

namespace Kethrune.Engine;

/// <summary>What a renderer needs to draw through one camera: the mapping to logical screen pixels and the list.</summary>
public sealed class RenderContext
{
    public DrawList List { get; internal set; } = null!;
    public Camera Camera { get; internal set; } = null!;
    public GraphicsResources Graphics { get; internal set; } = null!;
    /// <summary>The camera's viewport in logical screen pixels (origin top-left).</summary>
    public RectF Viewport { get; internal set; }
    /// <summary>World units to logical pixels.</summary>
    public float PixelsPerUnit { get; internal set; } = 1f;

    /// <summary>World point (y up) to logical screen pixels (y down).</summary>
    public Vector2 WorldToScreen(Vector3 world) => Camera.WorldToScreen(world, List.LogicalWidth, List.LogicalHeight);

    /// <summary>Adds a command stamped with the camera and the renderer's object.</summary>
    public DrawCommand Add(Renderer2D source)
    {
        var c = List.Add();
        c.Camera = Camera.Name;
        c.ObjectName = source.gameObject.Name;
        c.Layer = source.gameObject.Layer;
        c.Z = source.transform.Position.Z;
        c.Color = source.Color;
        c.Color2 = source.Color;
        c.Shader = source.Shader;
        c.Clip = Viewport;
        return c;
    }
}
