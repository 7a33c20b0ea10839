using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// Draws part of a sprite: <see cref="ClipRect"/> is a fraction of it with the origin at its bottom-left, so a bar
/// filled to f is (0, 0, f, 1). The part keeps its place in the whole sprite.
/// </summary>
public sealed class ClippedSprite : SpriteDrawable
{
    public RectF ClipRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Overrides the whole sprite's size, in world units.</summary>
    public Vector2? Size { get; set; }

    public override void Emit(RenderContext context)
    {
        if (string.IsNullOrEmpty(SpriteName)) return;
        var clip = ClipRect;
        float fx0 = Math.Clamp(clip.X, 0, 1), fy0 = Math.Clamp(clip.Y, 0, 1);
        float fx1 = Math.Clamp(clip.XMax, 0, 1), fy1 = Math.Clamp(clip.YMax, 0, 1);
        if (!(fx1 > fx0) || !(fy1 > fy0)) return;

        var s = Lookup;
        var size = Size ?? NaturalSize(context, s);
        var pivot = PivotOf(s);
        float bx = -pivot.X * size.X, by = -pivot.Y * size.Y;
        Vector4 uv = default;
        if (s.HasArt)
        {
            var d = s.Sprite!;
            // The atlas runs top-down, the clip bottom-up.
            uv = new Vector4(
                (d.X + fx0 * d.Width) / s.AtlasWidth,
                (d.Y + (1 - fy1) * d.Height) / s.AtlasHeight,
                (d.X + fx1 * d.Width) / s.AtlasWidth,
                (d.Y + (1 - fy0) * d.Height) / s.AtlasHeight);
        }
        var world = transform.WorldMatrix;
        EmitQuad(context, world, s, bx + fx0 * size.X, by + fy0 * size.Y, bx + fx1 * size.X, by + fy1 * size.Y, uv);
    }
}
