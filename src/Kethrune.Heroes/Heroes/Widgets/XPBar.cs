using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Engine;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// A hero's experience bar with its level badge at the left end. <see cref="progress"/> animates to a ratio; a ratio
/// above 1 plays one full fill per level gained (2.3 is two level-ups, then 0.3). At each full fill the bar sends
/// <see cref="onLevelUpCallback"/> with <see cref="onLevelUpActor"/> to <see cref="callbackTarget"/> and raises the
/// badge; when the last fill ends below a full bar it sends <see cref="onCompleteCallback"/> with the bar.
/// </summary>
public sealed class XPBar : Behaviour
{
    private readonly GameContext m_game;

    public XPBar(GameContext game) => m_game = game;

    public const string FillSound = "UI_xp_bar_fill_01";
    public const float Width = 160f, Height = 18f;

    public double blueBarTweenTime = 0.5;
    public float delayWait;
    public GameObject? callbackTarget;
    public string? onLevelUpCallback;
    public object? onLevelUpActor;
    public string? onCompleteCallback;
    public LevelIndicatorBehavior? levelIndicator;
    public StatisticsComponent? stats;
    public ClippedSprite? BlueBar, WhiteBar;
    public SlicedSprite? Background;

    private double m_currentXPRatio;
    private double m_trailingRatio = 1;
    private bool m_levelIndicatorVisible = true;
    private Tween? m_tween;

    /// <summary>A bar under <paramref name="parent"/>, centred on <paramref name="at"/>, empty, with its badge.</summary>
    public static XPBar Create(GameObject parent, Vector3 at, bool withBadge = true)
    {
        HeroCardArt.Ensure(parent.Host);
        var go = parent.AddChild("XPBar");
        go.Transform.LocalPosition = at;
        var bar = go.AddComponent(new XPBar(GameContext.Of(go.Host)));
        var left = new Vector3(-Width / 2, 0, 0);
        bar.Background = HeroCardArt.Sliced(go, "Background", "xp_bar_track", left, Width, Height, HeroCardArt.Badges);
        bar.WhiteBar = Clipped(go, "WhiteBar", "xp_bar_white", left + new Vector3(0, 0, -0.5f));
        bar.BlueBar = Clipped(go, "BlueBar", "xp_bar_blue", left + new Vector3(0, 0, -1));
        if (withBadge)
            bar.levelIndicator = LevelIndicatorBehavior.Create(go, new Vector3(-Width / 2 - LevelIndicatorBehavior.Diameter / 2 + 2, 0, -2));
        go.SetLayerRecursively(parent.Layer);
        bar.Draw(0, 0);
        return bar;
    }

    private static ClippedSprite Clipped(GameObject parent, string name, string sprite, Vector3 at)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var c = go.AddComponent<ClippedSprite>();
        c.SetSprite(HeroCardArt.Badges, sprite);
        c.Size = new Vector2(Width, Height);
        return c;
    }

    protected override void Start()
    {
        levelIndicator?.update();
        if (stats != null) levelIndicator?.SetupWithStats(stats);
    }

    public int level { set { if (levelIndicator != null) levelIndicator.level = value; } }

    public Color levelColor { set { if (levelIndicator != null) levelIndicator.LevelColor = value; } }

    public bool LevelIndicatorVisible
    {
        get => m_levelIndicatorVisible;
        set
        {
            m_levelIndicatorVisible = value;
            levelIndicator?.gameObject.SetActive(value);
        }
    }

    /// <summary>The ratio shown or being moved to; setting it draws both bars there at once.</summary>
    public double currentXPRatio
    {
        get => m_currentXPRatio;
        set
        {
            m_currentXPRatio = value;
            Draw(value, value);
        }
    }

    public double whiteXpBarRatio { set => SetClip(WhiteBar, value); }

    /// <summary>The last value drawn on the blue bar.</summary>
    public double TrailingRatio => m_trailingRatio;

    public bool IsAnimating => m_tween is { IsRunning: true } || (m_tween != null && !m_tween.IsCompleted);

    /// <summary>Animates to a ratio (levels gained plus the new in-level ratio).</summary>
    public double progress
    {
        set
        {
            m_tween?.Stop();
            m_tween = null;
            double prev = m_currentXPRatio;
            if (value < prev) Draw(0, 0);
            m_currentXPRatio = value;
            m_game.SoundManager?.PlayClip(FillSound);
            double target = Math.Min(value, 1);
            var t = Tween.Value(gameObject, (float)prev, (float)target, (float)blueBarTweenTime, v =>
            {
                SetClip(BlueBar, v);
                m_trailingRatio = v;
            });
            t.SetDelay(delayWait);
            bool started = false;
            t.OnUpdate(_ =>
            {
                if (started) return;
                started = true;
                SetClip(WhiteBar, m_currentXPRatio);
            });
            t.OnComplete(Finish);
            m_tween = t;
        }
    }

    /// <summary>Shows a hero's level and animates to its ratio in the level.</summary>
    public void SetLevelUpData(LevelUpComponent luc)
    {
        levelIndicator?.SetLevelText(luc.CurrentLevel);
        progress = luc.XPRatio;
    }

    private void Finish()
    {
        m_tween = null;
        SetClip(WhiteBar, m_currentXPRatio);
        if (m_currentXPRatio >= 1)
        {
            if (callbackTarget != null && !string.IsNullOrEmpty(onLevelUpCallback)) callbackTarget.SendMessage(onLevelUpCallback, onLevelUpActor);
            levelIndicator?.IncrementLevel();
            levelIndicator?.playShineAnimation();
        }
        if (m_currentXPRatio > 1)
        {
            double rest = m_currentXPRatio - 1;
            Draw(0.01, 0.01);
            m_currentXPRatio = 0;
            progress = rest;
            return;
        }
        if (!string.IsNullOrEmpty(onCompleteCallback)) callbackTarget?.SendMessage(onCompleteCallback, this);
    }

    private void Draw(double blue, double white)
    {
        SetClip(BlueBar, blue);
        SetClip(WhiteBar, white);
        m_trailingRatio = blue;
    }

    private static void SetClip(ClippedSprite? bar, double ratio)
    {
        if (bar == null) return;
        float r = (float)Math.Clamp(ratio, 0, 1);
        bar.ClipRect = new RectF(0, 0, r, 1);
        bar.Visible = r > 0;
    }
}
