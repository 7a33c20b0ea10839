using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The general toaster: a title, a text and an icon, at the top centre of the screen.</summary>
public sealed class GenericIconToaster : ToasterBehavior
{
    public const string LayoutName = "GenericIconToaster";
    public const string PopSound = "UI_Achievement_Animation_Pop_Up";

    [Slot] public TextMesh? Name;
    [Slot] public TextMesh? Description;
    [Slot] public GameObject? IconContainer;
    public string Kingdom = "";

    public override string ToasterName => Kingdom;

    /// <summary>Builds a toaster; the caller queues it with <see cref="ToasterBehavior.EnqueueSelf"/>. Null (logged) without its layout.</summary>
    public static GenericIconToaster? Create(string title, string body, string icon, string kingdom)
    {
        var go = ObjectTemplates.Instantiate(LayoutName);
        var toaster = go?.GetComponent<GenericIconToaster>();
        if (toaster == null)
        {
            GameLog.error("Layout " + LayoutName + " has no toaster", "Toasters");
            go?.Destroy();
            return null;
        }
        if (toaster.Name != null) toaster.Name.Text = title ?? "";
        if (toaster.Description != null) toaster.Description.Text = body ?? "";
        toaster.Kingdom = kingdom ?? "";
        toaster.Position = ScreenAnchorPoint.TopCenter;
        toaster.SetIcon(icon);
        return toaster;
    }

    /// <summary>The icon: a sprite of the icon set named by the key ("icons:coin"), a resource template's icon, or the generic one.</summary>
    public void SetIcon(string? key)
    {
        if (IconContainer == null) return;
        foreach (var child in IconContainer.Children.ToArray()) child.Destroy();
        var sprite = WidgetArt.Sprite(IconContainer, "Icon", IconSprite(Host, key), new Vector3(0, 0, -1), 64, 64, WidgetArt.Icons);
        sprite.gameObject.Layer = IconContainer.Layer;
    }

    public static string IconSprite(EngineHost host, string? key)
    {
        WidgetArt.Ensure(host, WidgetArt.Icons);
        string name = key ?? "";
        var icon = string.IsNullOrEmpty(name) ? null : ModelServices.Of(host).EntityTemplates?.getEntityTemplateByName(name, true)?.GetComponent<IconComponent>();
        if (!string.IsNullOrEmpty(icon?.Default)) name = icon!.Default!;
        int colon = name.IndexOf(':');
        if (colon >= 0) name = name[(colon + 1)..];
        else name = WidgetArt.ResourceIcon(name);
        return host.Sprites.ContainsSprite(WidgetArt.Icons, name) ? name : "resource_generic";
    }

    public override void OnTweenInStart() => UIServices.Of(Host).SoundManager?.PlayClip(PopSound);

    protected override void OnDestroy()
    {
        if (IconContainer == null) return;
        foreach (var child in IconContainer.Children.ToArray()) child.Destroy();
    }
}
