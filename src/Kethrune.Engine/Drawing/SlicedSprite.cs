using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// A nine-slice sprite stretched to <see cref="Width"/> by <see cref="Height"/>: corners keep their size, edges stretch
/// one way, the middle both. Borders that do not fit shrink in proportion. A placeholder draws as one quad.
/// </summary>
public sealed class SlicedSprite : SpriteDrawable
{
    /// <summary>Size in world units; 0 takes the sprite's own.</summary>
    public float Width { get; set; }
    public float Height { get; set; }

    public override void Emit(RenderContext context)
    {
        if (string.IsNullOrEmpty(SpriteName)) return;
        var s = Lookup;
        var natural = NaturalSize(context, s);
        float w = Width > 0 ? Width : natural.X, h = Height > 0 ? Height : natural.Y;
        var pivot = PivotOf(s);
        float x0 = -pivot.X * w, y0 = -pivot.Y * h, x1 = x0 + w, y1 = y0 + h;
        var world = transform.WorldMatrix;
        var def = s.Sprite;
        if (!s.HasArt || !def!.HasSlice)
        {
            var uv = s.HasArt ? AtlasUV(s, def!.X, def.Y, def.Width, def.Height) : default;
            EmitQuad(context, world, s, x0, y0, x1, y1, uv);
            return;
        }

        float unit = UnitsPerArtPixel(context);
        float l = def.SliceLeft * unit, r = def.SliceRight * unit, t = def.SliceTop * unit, b = def.SliceBottom * unit;
        if (l + r > w) { float k = w / (l + r); l *= k; r *= k; }
        if (t + b > h) { float k = h / (t + b); t *= k; b *= k; }

        // Local edges left to right and bottom to top; atlas edges left to right and top to bottom.
        Span<float> xs = [x0, x0 + l, x1 - r, x1];
        Span<float> ys = [y0, y0 + b, y1 - t, y1];
        Span<float> us = [def.X, def.X + def.SliceLeft, def.X + def.Width - def.SliceRight, def.X + def.Width];
        Span<float> vs = [def.Y, def.Y + def.SliceTop, def.Y + def.Height - def.SliceBottom, def.Y + def.Height];
        float aw = s.AtlasWidth, ah = s.AtlasHeight;
        for (int row = 0; row < 3; row++)
        {
            // Row 0 is the top: local ys[3]..ys[2], atlas vs[0]..vs[1].
            float ly0 = ys[2 - row], ly1 = ys[3 - row];
            if (ly1 - ly0 <= 0) continue;
            for (int col = 0; col < 3; col++)
            {
                float lx0 = xs[col], lx1 = xs[col + 1];
                if (lx1 - lx0 <= 0) continue;
                var uv = new Vector4(us[col] / aw, vs[row] / ah, us[col + 1] / aw, vs[row + 1] / ah);
                EmitQuad(context, world, s, lx0, ly0, lx1, ly1, uv);
            }
        }
    }
}
