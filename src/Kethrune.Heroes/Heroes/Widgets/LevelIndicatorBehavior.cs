using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// A hero's level badge: the number on a rim of the hero's rarity. Holds no game state; callers give it the level.
/// </summary>
public sealed class LevelIndicatorBehavior : Behaviour
{
    public const string ResourceName = "LevelIndicator";
    public const float Diameter = 40f;

    public TextMesh? LevelIndicatorText;
    public SpriteRenderer? LevelIndicatorFrame;
    public SpriteRenderer? LevelIndicatorFill;
    public SpriteRenderer? shineAnimation;
    public StatisticsComponent? StatsComponent;
    public int level;
    private Color m_levelColor = Color.White;

    /// <summary>A badge under <paramref name="parent"/>: rim, dark fill and number, common rim until told otherwise.</summary>
    public static LevelIndicatorBehavior Create(GameObject parent, Vector3 at)
    {
        HeroCardArt.Ensure(parent.Host);
        var go = parent.AddChild(ResourceName);
        go.Transform.LocalPosition = at;
        var b = go.AddComponent<LevelIndicatorBehavior>();
        b.LevelIndicatorFrame = HeroCardArt.Sprite(go, "Frame", "Common-Rim", Vector3.Zero, Diameter, Diameter, HeroCardArt.Badges);
        b.LevelIndicatorFill = HeroCardArt.Sprite(go, "Fill", "Black-Circle", new Vector3(0, 0, -0.5f), Diameter - 10, Diameter - 10, HeroCardArt.Badges);
        b.LevelIndicatorText = WidgetArt.Label(go, "Level", new Vector3(0, 0, -1), 17, bold: true);
        b.shineAnimation = HeroCardArt.Sprite(go, "Shine", "levelup_shine", new Vector3(0, 0, -2), Diameter * 1.8f, Diameter * 1.8f);
        b.shineAnimation.Visible = false;
        go.SetLayerRecursively(parent.Layer);
        b.update();
        return b;
    }

    public Color LevelColor
    {
        get => m_levelColor;
        set { m_levelColor = value; update(); }
    }

    /// <summary>Draws the number in the level colour; two-digit levels from 20 on sit closer together.</summary>
    public void update()
    {
        if (LevelIndicatorText == null) return;
        LevelIndicatorText.Text = level.ToString(CultureInfo.InvariantCulture);
        LevelIndicatorText.Color = m_levelColor;
        LevelIndicatorText.CharSpacing = level >= 20 ? -2 : 0;
    }

    public void SetLevelText(int lv)
    {
        level = lv;
        if (LevelIndicatorText != null) LevelIndicatorText.Text = lv.ToString(CultureInfo.InvariantCulture);
    }

    public void IncrementLevel() => SetLevelText(level + 1);

    public void SetupWithStats(StatisticsComponent? stats)
    {
        StatsComponent = stats;
        SetFrameRarity();
        SetFillAffinity();
    }

    public void SetFrameRarity() => SetFrameRarity(StatsComponent?.RarityAbbrev);

    public void SetFrameRarity(string? letter)
    {
        if (LevelIndicatorFrame != null) LevelIndicatorFrame.SetSprite(HeroCardArt.Badges, RimOf(letter));
    }

    /// <summary>The rim of a rarity letter; "H" (no letter the vocabulary gives) takes the epic rim, any other the common one.</summary>
    public static string RimOf(string? letter) => letter switch
    {
        "C" => "Common-Rim",
        "U" => "Uncommon-Rim",
        "R" => "Rare-Rim",
        "E" or "H" => "Epic-Rim",
        "L" => "Legendary-Rim",
        "M" => "Mythic-Rim",
        _ => "Common-Rim",
    };

    public void SetFillAffinity()
    {
        if (LevelIndicatorFill != null) LevelIndicatorFill.SetSprite(HeroCardArt.Badges, "Black-Circle");
    }

    /// <summary>A flash over the badge when a level is gained.</summary>
    public void playShineAnimation()
    {
        if (shineAnimation == null) return;
        shineAnimation.Visible = true;
        shineAnimation.Color = Color.White;
        shineAnimation.gameObject.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
        Tween.ScaleTo(shineAnimation.gameObject, 1.2f, 0.35f);
        Tween.AlphaTo(shineAnimation, 0, 0.6f).OnComplete(() => { if (shineAnimation != null) shineAnimation.Visible = false; });
    }
}
