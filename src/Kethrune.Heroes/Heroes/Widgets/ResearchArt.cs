using System.Numerics;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>The research pictures of the town's collection, as the heroes' screens show them beside a research.</summary>
public static class ResearchArt
{
    public const string Collection = "Town", Fallback = "research_default";

    /// <summary>The picture for a research of <paramref name="subject"/> ("leadership", "warrior"…), the plain one when it has none.</summary>
    public static string IconFor(EngineHost host, string? subject)
    {
        string named = "research_" + subject;
        return !string.IsNullOrEmpty(subject) && WidgetArt.Ensure(host, Collection) && host.Sprites.ContainsSprite(Collection, named) ? named : Fallback;
    }

    /// <summary>The picture of a research template, by what it studies.</summary>
    public static string IconOfResearch(GameContext game, EngineHost host, string research) =>
        IconFor(host, game.EntityTemplates?.getEntityTemplateByName(research, true) is { } t ? PlayerServices.ResearchTemplateOf(t)?.SubType : null);

    /// <summary>The picture under <paramref name="anchor"/>, replacing what stood there.</summary>
    public static SpriteRenderer? Sprite(GameObject anchor, string icon, float size)
    {
        foreach (var child in anchor.Children.ToList()) child.Destroy();
        if (!WidgetArt.Ensure(anchor.Host, Collection)) return null;
        var s = WidgetArt.Sprite(anchor, "ResearchIcon", icon, Vector3.Zero, size, size, Collection);
        s.gameObject.Layer = anchor.Layer;
        return s;
    }
}
