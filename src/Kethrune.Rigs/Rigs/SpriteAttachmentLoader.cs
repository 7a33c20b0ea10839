using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>Cuts skin attachments out of a sprite collection's atlas.</summary>
public sealed class SpriteAttachmentLoader : IAttachmentLoader
{
    public SpriteCollection? sprites;

    /// <summary>
    /// A collection that names an atlas whose image is missing cannot give any picture, so the loader keeps none and
    /// every attachment it is asked for is null (the skin then fails to load).
    /// </summary>
    public SpriteAttachmentLoader(SpriteCollection? sprites)
    {
        this.sprites = sprites != null && !string.IsNullOrEmpty(sprites.Atlas) && sprites.TextureId == 0 ? null : sprites;
    }

    public Attachment? NewAttachment(Skin skin, AttachmentType type, string name)
    {
        if (type != AttachmentType.region) throw new InvalidOperationException("Unknown attachment type: " + type);
        ArgumentNullException.ThrowIfNull(name);
        int slash = name.IndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        var collection = sprites;
        if (collection == null) return null;
        var def = collection.Get(name) ?? collection.Get(name + ".png");
        AtlasRegion region;
        if (def != null)
        {
            if (!collection.HasArt || collection.AtlasWidth <= 0 || collection.AtlasHeight <= 0) return null;
            float aw = collection.AtlasWidth, ah = collection.AtlasHeight;
            float u = def.X / aw, u2 = (def.X + def.Width) / aw;
            // The atlas counts rows from the top; regions count v from the bottom.
            float v = 1f - (def.Y + def.Height) / ah, v2 = 1f - def.Y / ah;
            int width = (int)Math.Floor(Math.Abs(u2 - u) * aw + 1e-3);
            int height = (int)Math.Floor(Math.Abs(v2 - v) * ah + 1e-3);
            region = new AtlasRegion
            {
                name = def.Name,
                u = u,
                v = v,
                u2 = u2,
                v2 = v2,
                width = width,
                height = height,
                originalWidth = width,
                originalHeight = height,
                rotate = false,
            };
        }
        else region = new AtlasRegion { name = name };
        return new RegionAttachment(name) { Region = region };
    }
}
