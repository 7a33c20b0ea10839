/*
 * Builds one cutscene page: Init turns the page's "subpanels" list into transparent sprites under
 * SpriteAnchor, and AddCaption takes in texts made elsewhere. GenericCutscenePopup creates the
 * panel and calls Init after loading the sprite collection, since Init looks the pictures up by
 * name.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>One page of a cutscene: its pictures, which fade in one after another, and its captions.</summary>
public sealed class GenericCutscenePanel : Behaviour
{
    public const string TEMPLATE_NAME = "GenericCutscenePanel";

    public List<SpriteDrawable> SubPanels = new();
    public List<GameTextMesh> TextMeshes = new();
    public GameObject? SpriteAnchor;
    public int frame;
    public int stringNum;
    public CutscenePopupBehavior? parentPopup;

    /// <summary>The page's pictures from the page object, all transparent; the panel starts switched off.</summary>
    public void Init(Dictionary<string, object?>? page, string? collection, CutscenePopupBehavior? parent)
    {
        parentPopup = parent;
        // The panel stays empty and switched off, yet GenericCutscenePopup still adds it to its
        // pages.
        if (page == null || string.IsNullOrEmpty(collection) || parent == null || page.GetValueOrDefault("subpanels") is not List<object?> pictures)
        {
            GameLog.error("Missing or null data", "Cutscene");
            gameObject.SetActive(false);
            return;
        }
        // Pictures hang under the panel itself unless the layout named another anchor.
        SpriteAnchor ??= gameObject;
        var sheet = Host.Sprites.Get(collection);
        foreach (var item in pictures)
        {
            // An entry without a sprite name is passed over silently, an unknown sprite with an
            // error. Neither leaves a gap in SubPanels, so later pictures move up an index.
            if (item is not Dictionary<string, object?> picture || picture.GetValueOrDefault("sprite") is not string sprite) continue;
            SpriteDef? def = null;
            if (sheet == null || !sheet.Sprites.TryGetValue(sprite, out def))
            {
                GameLog.error("Couldn't instantiate " + sprite + " out of bundle " + collection, "Cutscene");
                continue;
            }
            var go = SpriteAnchor.AddChild(sprite);
            go.Layer = gameObject.Layer;
            go.Transform.LocalPosition = new Vector3(Num(picture, "posX"), Num(picture, "posY"), Num(picture, "posZ"));
            var s = go.AddComponent<SlicedSprite>();
            s.SetSprite(collection, sprite);
            // Drawn at the size in the sprite's definition; the page sets only the position.
            s.Width = def.Width;
            s.Height = def.Height;
            SubPanels.Add(s);
        }
        foreach (var s in SubPanels) s.Color = s.Color with { A = 0 };
        gameObject.SetActive(false);
    }

    /// <summary>Captions laid out by the first-time comic.</summary>
    public void AddCaption(GameTextMesh caption)
    {
        // Overrides the caption's colour with transparent white; Commit is what carries it to the
        // label.
        caption.color = new Color(1, 1, 1, 0);
        caption.Commit();
        TextMeshes.Add(caption);
    }

    /// <summary>
    /// A missing key or a value that is not a number, such as the string "12", gives 0.
    /// </summary>
    private static float Num(Dictionary<string, object?> d, string key) => d.GetValueOrDefault(key) switch
    {
        double v => (float)v,
        long v => v,
        int v => v,
        _ => 0,
    };
}
