using System.Numerics;

namespace Kethrune.Engine;

/// <summary>A plain rectangle in <see cref="Renderer2D.Color"/>: overlays, dimmers, bars.</summary>
public sealed class SolidRect : Renderer2D
{
    /// <summary>Size in world units.</summary>
    public float Width { get; set; } = 100f;
    public float Height { get; set; } = 100f;
    /// <summary>Fraction of the size at the object's origin, bottom-left (0, 0) to top-right (1, 1).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Optional text for tests and placeholders.</summary>
    public string? Label { get; set; }

    public override void Emit(RenderContext context)
    {
        float x0 = -Pivot.X * Width, y0 = -Pivot.Y * Height;
        var world = transform.WorldMatrix;
        var c = context.AddQuad(this, world, x0, y0, x0 + Width, y0 + Height, new Vector4(0, 0, 1, 1), 0);
        c.Label = Label;
    }
}
