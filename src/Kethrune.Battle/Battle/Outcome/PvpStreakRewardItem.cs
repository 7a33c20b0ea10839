using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.UI;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// One item of the streak panel's carousel: a threshold's prize under its cover with the wins it takes (with the
/// streak's laps of the table added), or the skull that stands for no streak at all.
/// </summary>
public sealed class PvpStreakRewardItem
{
    public const float Size = PvpStreakPanel.RewardPixelWidth;

    public GameObject? Root, Cover, PrizeIcon;
    public GameTextMesh? StreakNumber;
    /// <summary>The effect its opening plays, by its cover; none for a cover of another name.</summary>
    public string? OpenAnimationName;
    public int Number;
    public bool Opened, Laughing, FadingOut;

    public static PvpStreakRewardItem Create(GameObject container, string name, int streakNumber, int boost, StreakReward? reward, Vector3 at)
    {
        var item = new PvpStreakRewardItem { Number = streakNumber };
        var root = item.Root = container.AddChild(name);
        root.Transform.LocalPosition = at;
        WidgetArt.Ensure(root.Host, WidgetArt.Icons);
        item.PrizeIcon = root.AddChild("PrizeIcon");
        item.PrizeIcon.Transform.LocalPosition = new Vector3(0, 0, -1);
        item.Cover = root.AddChild("Cover");
        item.Cover.Transform.LocalPosition = new Vector3(0, 0, -3);
        item.StreakNumber = UIFactory.Text(root, "StreakNumber", new Vector3(0, -Size / 2 - 16, -2), 24, "", Size, 30, 1, bold: true);
        item.StreakNumber.AllowOverflow = true;
        if (streakNumber != 0 && reward != null)
        {
            // The table's icon names the cover; the common and the rare ones burst open in their own way.
            string cover = reward.Icon ?? "";
            item.OpenAnimationName = cover switch
            {
                PvpStreakPanel.COMMON_COVER => PvpStreakPanel.COMMON_OPEN,
                PvpStreakPanel.RARE_COVER => PvpStreakPanel.RARE_OPEN,
                _ => null,
            };
            string coverSprite = root.Host.Sprites.ContainsSprite(WidgetArt.Icons, cover) ? cover : PvpStreakPanel.COMMON_COVER;
            WidgetArt.Sprite(item.Cover, "CoverArt", coverSprite, Vector3.Zero, Size, Size, WidgetArt.Icons);
            string resource = reward.StreakGrant?.GetEntityTemplateId() ?? "";
            WidgetArt.Sprite(item.PrizeIcon, "Icon", WidgetArt.OwnIconOr(root.Host, resource, WidgetArt.ResourceIcon(resource)), Vector3.Zero, 72, 72, WidgetArt.Icons);
            var amount = UIFactory.Text(item.PrizeIcon, "Amount", new Vector3(0, -30, -1), 20, "", Size, 26, 1, bold: true);
            UIFactory.SetText(amount, ((int)(reward.StreakGrant?.Quantity ?? 0)).ToString("N0", LocalFormat.Current));
            // What a prize is stays hidden under its cover until the cover comes off.
            item.PrizeIcon.SetActive(false);
        }
        else
        {
            item.Cover.SetActive(false);
            WidgetArt.Sprite(item.PrizeIcon, "Icon", PvpStreakPanel.SKULL, Vector3.Zero, Size - 10, Size - 10, WidgetArt.Icons);
            item.StreakNumber.color = new Color(1, 0, 0, 1);
        }
        UIFactory.SetText(item.StreakNumber, (streakNumber + boost).ToString("N0", LocalFormat.Current));
        return item;
    }

    public void SetCoverVisible(bool shown)
    {
        Cover?.SetActive(shown);
        PrizeIcon?.SetActive(!shown);
    }

    public void SetStreakNumberVisible(bool shown) => StreakNumber?.gameObject.SetActive(shown);

    /// <summary>The cover comes off, in a burst when it has one.</summary>
    public void OpenPrize()
    {
        Opened = true;
        SetCoverVisible(false);
        if (OpenAnimationName == null || PrizeIcon == null) return;
        var burst = WidgetArt.Sprite(PrizeIcon, OpenAnimationName, OpenAnimationName, new Vector3(0, 0, 0.5f), 190, 190, WidgetArt.Icons);
        burst.gameObject.SetLayerRecursively(PrizeIcon.Layer);
        Tween.Value(burst.gameObject, 0.6f, 1.1f, 0.6f, s => burst.transform.LocalScale = new Vector3(s, s, 1));
    }

    /// <summary>The skull's face gives way to the laughing one.</summary>
    public void SwapToLaughingSkull()
    {
        if (PrizeIcon == null) return;
        foreach (var c in PrizeIcon.Children.ToList()) c.Destroy();
        WidgetArt.Sprite(PrizeIcon, PvpStreakPanel.LAUGHING_SKULL, PvpStreakPanel.LAUGHING_SKULL, Vector3.Zero, Size, Size, WidgetArt.Icons)
            .gameObject.SetLayerRecursively(PrizeIcon.Layer);
        Laughing = true;
    }

    /// <summary>A covered prize hides its icon first; then the item fades away.</summary>
    public void FadeThisOut()
    {
        if (Root == null) return;
        FadingOut = true;
        if (Cover is { ActiveSelf: true }) PrizeIcon?.SetActive(false);
        Tween.Value(Root, 1, 0, 0.75f, FadeOut).SetDelay(0.25f);
    }

    /// <summary>Only the alpha of the cover, the icon and the number changes; their colours stay.</summary>
    public void FadeOut(float a)
    {
        if (Cover is { ActiveSelf: true } && Cover.GetComponentsInChildren<SpriteRenderer>().FirstOrDefault() is { } cover) cover.Color = cover.Color.WithAlpha(a);
        if (PrizeIcon is { ActiveSelf: true })
        {
            if (PrizeIcon.GetComponentsInChildren<SpriteRenderer>().FirstOrDefault() is { } icon) icon.Color = icon.Color.WithAlpha(a);
            foreach (var t in PrizeIcon.GetComponentsInChildren<GameTextMesh>())
            {
                t.color = t.color.WithAlpha(a);
                t.Commit();
            }
        }
        if (StreakNumber != null)
        {
            StreakNumber.color = StreakNumber.color.WithAlpha(a);
            StreakNumber.Commit();
        }
    }

}
