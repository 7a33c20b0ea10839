using System.Numerics;

namespace Kethrune.Engine;

/// <summary>Draws one sprite at its own size or at <see cref="Size"/>, about the sprite's pivot.</summary>
public sealed class SpriteRenderer : SpriteDrawable
{
    /// <summary>Overrides the sprite's size, in world units.</summary>
    public Vector2? Size { get; set; }

    public override void Emit(RenderContext context)
    {
        if (string.IsNullOrEmpty(SpriteName)) return;
        var s = Lookup;
        var size = Size ?? NaturalSize(context, s);
        var pivot = PivotOf(s);
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y;
        var uv = s.HasArt ? AtlasUV(s, s.Sprite!.X, s.Sprite.Y, s.Sprite.Width, s.Sprite.Height) : default;
        var world = transform.WorldMatrix;
        EmitQuad(context, world, s, x0, y0, x0 + size.X, y0 + size.Y, uv);
    }
}
