using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// What every sprite renderer shares: a sprite from a collection by name, flips, and the pixel-perfect mode.
/// One world unit is one art pixel; pixel-perfect instead makes one art pixel one logical screen pixel whatever the
/// camera's size, and snaps corners to whole pixels. Without art the sprite draws as its labelled placeholder; an
/// unknown sprite draws magenta, labelled with its name.
/// </summary>
public abstract class SpriteDrawable : Renderer2D
{
    public static readonly Color MissingColor = new(1, 0, 1);
    /// <summary>Size in world units of a sprite that could not be found.</summary>
    public const float MissingSize = 64f;

    private string? _collection;
    private string? _sprite;
    private SpriteLookup _lookup;
    private int _lookupVersion = -1;

    public string? Collection
    {
        get => _collection;
        set { if (_collection != value) { _collection = value; _lookupVersion = -1; } }
    }

    public string? SpriteName
    {
        get => _sprite;
        set { if (_sprite != value) { _sprite = value; _lookupVersion = -1; } }
    }

    /// <summary>The tint a grey-out remembered, put back when it is undone.</summary>
    public Color OrigColor { get; set; } = Color.White;
    /// <summary>The shader before the first swap, or null while none was swapped; each sprite's shader is its own.</summary>
    public ShaderMode? RememberedShader { get; set; }
    /// <summary>Name of the shader last set by name.</summary>
    public string? CurrentShaderName { get; set; }

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public bool PixelPerfect { get; set; }

    public void SetSprite(string? collection, string? sprite)
    {
        Collection = collection;
        SpriteName = sprite;
    }

    /// <summary>The sprite to draw, resolved again only when the name or the host's collections change.</summary>
    public SpriteLookup Lookup
    {
        get
        {
            if (string.IsNullOrEmpty(_sprite)) return default;
            var sprites = Host.Sprites;
            if (_lookupVersion != sprites.Version)
            {
                _lookup = sprites.Resolve(_collection, _sprite);
                _lookupVersion = sprites.Version;
            }
            return _lookup;
        }
    }

    /// <summary>The sprite's own size in world units for this camera.</summary>
    protected Vector2 NaturalSize(RenderContext ctx, in SpriteLookup s)
    {
        float unit = UnitsPerArtPixel(ctx);
        return s.Sprite == null ? new Vector2(MissingSize) : new Vector2(s.Sprite.Width * unit, s.Sprite.Height * unit);
    }

    protected float UnitsPerArtPixel(RenderContext ctx) => PixelPerfect && ctx.PixelsPerUnit > 0 ? 1f / ctx.PixelsPerUnit : 1f;

    protected static Vector2 PivotOf(in SpriteLookup s) => s.Sprite == null ? new Vector2(0.5f) : new Vector2(s.Sprite.PivotX, s.Sprite.PivotY);

    /// <summary>Atlas UV of a pixel rectangle of the atlas (origin top-left).</summary>
    protected static Vector4 AtlasUV(in SpriteLookup s, float px, float py, float pw, float ph) =>
        new(px / s.AtlasWidth, py / s.AtlasHeight, (px + pw) / s.AtlasWidth, (py + ph) / s.AtlasHeight);

    /// <summary>
    /// Adds one quad of the sprite in local units (rectangle relative to the pivot), applying the flips as a mirror
    /// about the pivot, and stamps the sprite's name and, for placeholders, its colour and label.
    /// </summary>
    protected DrawCommand EmitQuad(RenderContext ctx, in Matrix4x4 world, in SpriteLookup s, float x0, float y0, float x1, float y1, Vector4 uv)
    {
        if (FlipX) { (x0, x1) = (-x1, -x0); uv = new Vector4(uv.Z, uv.Y, uv.X, uv.W); }
        if (FlipY) { (y0, y1) = (-y1, -y0); uv = new Vector4(uv.X, uv.W, uv.Z, uv.Y); }
        bool art = s.HasArt;
        var c = ctx.AddQuad(this, world, x0, y0, x1, y1, art ? uv : new Vector4(0, 0, 1, 1), art ? s.TextureId : 0);
        c.AssetName = s.Sprite?.Name ?? SpriteName;
        if (!art)
        {
            c.Color = c.Color2 = (s.Sprite?.PlaceholderColor ?? MissingColor) * Color;
            c.Label = s.Sprite?.PlaceholderLabel ?? SpriteName;
        }
        if (PixelPerfect)
        {
            c.P0 = Snap(c.P0); c.P1 = Snap(c.P1); c.P2 = Snap(c.P2); c.P3 = Snap(c.P3);
        }
        return c;
    }

    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));
}
