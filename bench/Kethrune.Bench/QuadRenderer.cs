using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>A stand-in for a sprite: one solid 16-pixel quad at the object's position.</summary>
public sealed class QuadRenderer : Renderer2D
{
    public override void Emit(RenderContext context)
    {
        var c = context.Add(this);
        var p = context.WorldToScreen(transform.Position);
        c.Kind = DrawKind.Quad;
        c.P0 = p + new Vector2(-8, -8);
        c.P1 = p + new Vector2(8, -8);
        c.P2 = p + new Vector2(8, 8);
        c.P3 = p + new Vector2(-8, 8);
    }
}
