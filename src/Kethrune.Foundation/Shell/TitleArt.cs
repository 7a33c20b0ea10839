using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Core;

namespace Kethrune.Shell;

/// <summary>
/// The title, preloader and door art: the sprite collections "Title" and "TitleDoors", loaded once per host from
/// their shipped package.
/// </summary>
public static class TitleArt
{
    public const string Collection = "Title";
    /// <summary>The doors between scenes and what they carry, in an atlas of their own: it is kept for the whole run.</summary>
    public const string DoorsCollection = "TitleDoors";
    /// <summary>The embedded display face of titles and the wordmark (Latin letters only).</summary>
    public const string DisplayFont = "display";

    /// <summary>Loads the collections when they are not there yet; false (logged once) when they cannot be found.</summary>
    public static bool Ensure(EngineHost host)
    {
        if (host.Sprites.Contains(Collection) && host.Sprites.Contains(DoorsCollection)) return true;
        var package = ShippedPackages.Open(Collection);
        var entries = package?.OfKind(PackageEntryKind.Sprites).ToList() ?? [];
        if (entries.Count == 0)
        {
            if (WarnOnce.First(host, "TitleArt." + Collection)) GameLog.warn("No '" + Collection + "' sprites; the title art shows as missing", "Title");
            return false;
        }
        WidgetArt.LoadEvery(host, package!, Collection, "Title");
        return host.Sprites.Contains(Collection);
    }

    /// <summary>A child drawing one sprite of the collection ("Title" unless told), at its own size unless one is given.</summary>
    public static SlicedSprite Sprite(GameObject parent, string name, string sprite, Vector3 at, float width = 0, float height = 0,
        string collection = Collection)
    {
        Ensure(parent.Host);
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var s = go.AddComponent<SlicedSprite>();
        s.SetSprite(collection, sprite);
        SpriteDef? def = null;
        parent.Host.Sprites.Get(collection)?.Sprites.TryGetValue(sprite, out def);
        s.Width = width > 0 ? width : def?.Width ?? 64;
        s.Height = height > 0 ? height : def?.Height ?? 64;
        return s;
    }

    /// <summary>
    /// A text like <see cref="UIFactory.Text"/>, whose drawn label is named after the text ("NameLabel") so that the
    /// title's texts are told apart from those of popups.
    /// </summary>
    public static GameTextMesh Text(GameObject parent, string name, Vector3 at, int size, float boxWidth, float boxHeight,
        int maxLines = 1, bool bold = false)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var label = go.AddChild(name + "Label");
        label.Layer = go.Layer;
        label.AddComponent<TextMesh>();
        var t = go.AddComponent<GameTextMesh>();
        t.FontSize = size;
        t.FontName = bold ? "Flavored1-Font" : GameTextMesh.DefaultFont;
        t.anchor = GameTextMeshAnchor.MiddleCenter;
        t.anchorDirty = true;
        t.maxLines = maxLines;
        t.BoxSize = new Vector2(boxWidth, boxHeight);
        t.Shadow = bold;
        t.effectStrength = 2f;
        t.effectColor = new Color(0, 0, 0, 0.7f);
        t.Commit();
        return t;
    }
}
