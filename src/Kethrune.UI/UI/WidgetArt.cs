using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The painted art of the widgets (tabs, toasters, the HUD, the feature menu, chiclets, trays, banners), the sprite
/// collection "ui_widgets", with the shared "ui_common" and the resource "icons" beside it; each loaded once per host.
/// </summary>
public static class WidgetArt
{
    public const string Collection = "ui_widgets";
    public const string Icons = "icons";
    public const string Heroes = "heroes";

    /// <summary>The shared sprites and one collection (the widgets' own by default); the large ones load only when asked for.</summary>
    public static bool Ensure(EngineHost host, string collection = Collection)
    {
        UIResources.EnsureCommonSprites(host);
        return collection == UIResources.Collection || Load(host, collection);
    }

    /// <summary>Every collection the package of <paramref name="collection"/> ships: a package may split its art into several atlases.</summary>
    private static bool Load(EngineHost host, string collection)
    {
        if (host.Sprites.Contains(collection)) return true;
        var package = ShippedPackages.Open(collection);
        var entries = package?.OfKind(PackageEntryKind.Sprites).ToList() ?? [];
        if (entries.Count == 0)
        {
            if (WarnOnce.First(host, "WidgetArt." + collection)) GameLog.warn("No '" + collection + "' sprites; widgets show as missing", "UI");
            return false;
        }
        LoadEvery(host, package!, collection, "UI");
        return host.Sprites.Contains(collection);
    }

    /// <summary>Loads each collection <paramref name="package"/> ships; one that cannot be read is logged and skipped.</summary>
    public static void LoadEvery(EngineHost host, AssetPackage package, string fallbackName, string section)
    {
        foreach (var entry in package.OfKind(PackageEntryKind.Sprites))
        {
            var json = package.GetBytes(entry.Name);
            if (json == null) continue;
            try { host.Sprites.Load(json, name => package.Has(name) ? package.GetBytes(name) : null, fallbackName); }
            catch (Exception ex)
            {
                GameLog.error("The '" + entry.Name + "' sprites cannot be read: " + ex.Message, section);
            }
        }
    }

    /// <summary>A child drawing a sprite of <paramref name="collection"/> at a size (its own when 0), nine-sliced.</summary>
    public static SlicedSprite Sliced(GameObject parent, string name, string sprite, Vector3 at, float width, float height, string collection = Collection)
    {
        Ensure(parent.Host, collection);
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var s = go.AddComponent<SlicedSprite>();
        s.SetSprite(collection, sprite);
        s.Width = width;
        s.Height = height;
        return s;
    }

    /// <summary>A child drawing a whole sprite, stretched to a size.</summary>
    /// <summary>
    /// A template's painted portrait from its icon key ("heroes:e_..."); the hooded stand-in when the template is
    /// unknown or has no painted portrait.
    /// </summary>
    public static SpriteRenderer TemplatePortrait(GameObject parent, string name, string? templateId, Vector3 at, float size)
    {
        Ensure(parent.Host, Icons);
        Ensure(parent.Host, Heroes);
        string? key = string.IsNullOrEmpty(templateId) ? null
            : Kethrune.Shell.ModelServices.Of(parent.Host).EntityTemplates?.getEntityTemplateByName(templateId, true)?.GetComponent<Kethrune.Content.IconComponent>()?.Default;
        string sprite = key == null ? "" : key.IndexOf(':') is var colon and >= 0 ? key[(colon + 1)..] : key;
        bool painted = sprite.Length > 0 && parent.Host.Sprites.ContainsSprite(Heroes, sprite);
        return Sprite(parent, name, painted ? sprite : "mystery", at, size, size, painted ? Heroes : Icons);
    }

    public static SpriteRenderer Sprite(GameObject parent, string name, string sprite, Vector3 at, float width, float height, string collection = Collection)
    {
        Ensure(parent.Host, collection);
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var s = go.AddComponent<SpriteRenderer>();
        s.SetSprite(collection, sprite);
        s.Size = new Vector2(width, height);
        return s;
    }

    /// <summary>A plain engine text (cheap to rewrite every frame): a face, a size, a colour and a soft shadow.</summary>
    public static TextMesh Label(GameObject parent, string name, Vector3 at, float size, bool bold = false, TextAnchor pivot = TextAnchor.MiddleCenter)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var t = go.AddComponent<TextMesh>();
        t.FontName = bold ? Fonts.Bold : Fonts.Default;
        t.Size = size;
        t.Pivot = pivot;
        t.ShadowOffset = new Vector2(1.5f, -1.5f);
        t.ShadowColor = new Color(0, 0, 0, 0.75f);
        return t;
    }

    /// <summary>
    /// An item's own icon of the icon set, its id without "e_" ("e_gear_relic_titan_idol" → "gear_relic_titan_idol"),
    /// when the set paints one; else <paramref name="fallback"/>.
    /// </summary>
    public static string OwnIconOr(EngineHost host, string? templateId, string fallback)
    {
        Ensure(host, Icons);
        return templateId is { Length: > 2 } id && id.StartsWith("e_", StringComparison.Ordinal) && host.Sprites.ContainsSprite(Icons, id[2..]) ? id[2..] : fallback;
    }

    /// <summary>The icon sprite of a resource ("e_resource_coin" → "coin"), from the icon set.</summary>
    public static string ResourceIcon(string resourceId) =>
        resourceId.StartsWith("e_resource_", StringComparison.Ordinal) ? resourceId["e_resource_".Length..] : resourceId;
}
