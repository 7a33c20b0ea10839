using Kethrune.Contracts;
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// The reward counter of the victory screen: an icon, the value ("+", the amount and the reward's word) in the normal
/// or, while VIP is active, the VIP look, an optional bonus line, and a fade of all its parts together.
/// </summary>
public sealed class RewardValue : Behaviour
{
    private readonly GameContext m_game;

    public RewardValue(GameContext game) => m_game = game;

    public GameTextMesh RewardTextMesh = null!;
    public GameTextMesh? VipRewardText;
    public GameTextMesh? BonusText;
    public SpriteDrawable? RewardIcon;
    public SlicedSprite? Background;
    public string RewardType = "";
    public string? ResourceName;
    public static readonly Color VipColour = new(1f, 0.8f, 0.2f, 1f);

    public GameTextMesh? Title;

    public static RewardValue Create(GameContext game, GameObject parent, string name, Vector3 at, string icon, string rewardType, string? title = null)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var w = go.AddComponent(new RewardValue(game));
        w.Background = UIFactory.Panel(go, "Background", 340, 84, Vector3.Zero, "panel");
        var iconGo = go.AddChild("RewardIcon");
        iconGo.Transform.LocalPosition = new Vector3(-120, 0, -1);
        var sprite = iconGo.AddComponent<SpriteRenderer>();
        sprite.SetSprite(UIResources.Collection, icon);
        w.RewardIcon = sprite;
        w.RewardTextMesh = UIFactory.Text(go, "RewardText", new Vector3(30, 0, -1), 36, bold: true);
        w.VipRewardText = UIFactory.Text(go, "VipRewardText", new Vector3(30, 0, -1), 36, bold: true);
        w.VipRewardText.color = VipColour;
        w.VipRewardText.gameObject.SetActive(false);
        w.BonusText = UIFactory.Text(go, "BonusText", new Vector3(30, -32, -1), 18);
        w.BonusText.gameObject.SetActive(false);
        w.RewardType = rewardType;
        w.IconContainer = iconGo.Parent;
        // One badge per VIP level; the current level's shows beside a value in the VIP look.
        int levels = game.Get<IVipManager>() is Kethrune.Shop.VipManager vip ? vip.LevelCount : 0;
        for (int i = 0; i < levels; i++)
        {
            var badge = UIFactory.Panel(go, "VipIcon" + i.ToString(CultureInfo.InvariantCulture), 64, 28, new Vector3(118, 28, -2), "panel");
            badge.Color = VipColour;
            var label = UIFactory.Text(badge.gameObject, "Label", new Vector3(32, 0, -1), 16, bold: true);
            UIFactory.SetText(label, "VIP " + (i + 1).ToString(CultureInfo.InvariantCulture));
            badge.gameObject.SetActive(false);
            w.VipIcons.Add(badge.gameObject);
        }
        if (title != null)
        {
            w.Title = UIFactory.Text(go, "Title", new Vector3(0, 62, -1), 22, bold: true);
            UIFactory.SetText(w.Title, title);
        }
        return w;
    }

    // The event currencies have no icons of their own yet: the gem, tinted per kind, stands in.
    public static readonly Color BountyTint = new(1f, 0.45f, 0.35f, 1f), ValorTint = new(0.7f, 0.5f, 1f, 1f), EventTint = new(0.45f, 1f, 0.55f, 1f);

    /// <summary>A bounty, valor or event currency widget: the tinted gem and a title from the "Battle" sheet.</summary>
    public static RewardValue CreateEventReward(GameContext game, GameObject parent, string name, Vector3 at, Color tint, string titleKey)
    {
        var widget = Create(game, parent, name, at, "icon_gem", "", Hud.BattleTexts.Get(titleKey));
        if (widget.RewardIcon != null) widget.RewardIcon.Color = tint;
        return widget;
    }

    public void setValue(int n) => setValue("+" + n.ToString(CultureInfo.InvariantCulture) + " " + RewardType);

    public bool VipLook
    {
        get
        {
            var vip = m_game.Get<IVipManager>();
            if (!vip.IsVipActive || VipRewardText == null) return false;
            // Crystals keep the normal look at a VIP level without a crystal bonus.
            return !(ResourceName == VictoryRewards.XP_CRYSTAL && vip is Kethrune.Shop.VipManager shop && shop.RunVipCheck(ResourceName, 1000) == 0);
        }
    }

    /// <summary>VIP badges, one per VIP level, by the level; the one of the current level shows in the VIP look.</summary>
    public readonly List<GameObject> VipIcons = new();
    public GameObject? IconContainer;

    public void setValue(string text)
    {
        bool vip = VipLook;
        RewardTextMesh.gameObject.SetActive(!vip);
        VipRewardText?.gameObject.SetActive(vip);
        UIFactory.SetText(vip ? VipRewardText : RewardTextMesh, text);
        int level = CurrentVipLevel();
        for (int i = 0; i < VipIcons.Count; i++) VipIcons[i].SetActive(vip && i == level);
    }

    private int CurrentVipLevel() => m_game.Get<IVipManager>() is Kethrune.Shop.VipManager shop ? shop.GetCurrentLevel() : -1;

    /// <summary>Takes an icon object in place of the template's: it stands in the icon container and becomes the widget's icon.</summary>
    public void setIcon(GameObject? icon)
    {
        if (icon == null) return;
        var container = IconContainer ?? RewardIcon?.gameObject.Parent ?? gameObject;
        icon.SetParent(container, false);
        icon.Layer = container.Layer;
        icon.Transform.LocalPosition = RewardIcon != null && container != RewardIcon.gameObject ? RewardIcon.transform.LocalPosition : Vector3.Zero;
        if (RewardIcon != null && RewardIcon.gameObject != icon) RewardIcon.gameObject.SetActive(false);
        if (icon.GetComponent<SpriteDrawable>() is { } sprite) RewardIcon = sprite;
    }

    public void setBonusValue(string text)
    {
        if (BonusText == null) return;
        UIFactory.SetText(BonusText, QZ.LocWithParams("reward_value_bonus", Hud.BattleTexts.SHEET, new[] { new KeyValuePair<string, string?>("0", text) }));
        BonusText.gameObject.SetActive(true);
    }

    /// <summary>The event widgets fade their named parts only: icon, plate, a shown bonus line, the value and the title.</summary>
    public void UpdatePartsAlpha(float alpha)
    {
        if (RewardIcon != null) RewardIcon.Color = RewardIcon.Color with { A = alpha };
        if (Background != null) Background.Color = Background.Color with { A = alpha };
        foreach (var t in new[] { BonusText is { gameObject.ActiveSelf: true } ? BonusText : null, RewardTextMesh, Title })
        {
            if (t == null) continue;
            t.color = t.color with { A = alpha };
            t.Commit();
        }
    }

    /// <summary>The PvP bonus widget fades its first sprite and its first text, keeping their colours.</summary>
    public void UpdateXpBonusAlpha(float alpha)
    {
        if (gameObject.GetComponentsInChildren<Renderer2D>(true).FirstOrDefault() is { } r) r.Color = r.Color with { A = alpha };
        if (gameObject.GetComponentsInChildren<GameTextMesh>(true).FirstOrDefault() is { } t)
        {
            t.color = t.color with { A = alpha };
            t.Commit();
        }
    }

    /// <summary>Every direct part takes the alpha, keeping its colour, and the current level's VIP badge with them.</summary>
    public void UpdateAlpha(float alpha)
    {
        int level = CurrentVipLevel();
        if (level >= 0 && level < VipIcons.Count)
        {
            if (VipIcons[level].GetComponent<Renderer2D>() is { } badge) badge.Color = badge.Color with { A = alpha };
            foreach (var t in VipIcons[level].GetComponentsInChildren<GameTextMesh>(true))
            {
                t.color = t.color with { A = alpha };
                t.Commit();
            }
        }
        foreach (var child in gameObject.Children)
        {
            if (child.GetComponent<Renderer2D>() is { } r) r.Color = r.Color with { A = alpha };
            if (child.GetComponent<GameTextMesh>() is { } t)
            {
                t.color = t.color with { A = alpha };
                t.Commit();
            }
        }
    }
}
