namespace Kethrune.Engine;

/// <summary>A sprite resolved for drawing: its definition and atlas, or a miss that draws magenta.</summary>
public readonly record struct SpriteLookup(SpriteDef? Sprite, int TextureId, int AtlasWidth, int AtlasHeight)
{
    public bool Found => Sprite != null;
    /// <summary>Found with an atlas to sample; otherwise the sprite draws as its placeholder.</summary>
    public bool HasArt => Sprite != null && TextureId != 0 && AtlasWidth > 0 && AtlasHeight > 0;
}
