using Kethrune.Heroes;
using System.Numerics;
using Kethrune.Rules;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>
/// A unit's health bar: a red bar over a white trailing bar, the level badge on its left, and for a foe that can be
/// captured a pulsing glow. A loss shows at once in red while the white bar slides down after it; a gain shows at
/// once in white while the red bar grows into it.
/// </summary>
public sealed class BattleHealthBar : Behaviour
{
    public const float WIDTH = 92f, HEIGHT = 11f;
    public const float whiteBarTweenTime = 0.5f, redBarTweenTime = 1.0f;
    public const string WHITE_FILL = "bar_fill_white";
    public static readonly Color RedColour = new(0.86f, 0.12f, 0.1f, 1f);
    public static readonly Color GlowColour = new(1f, 0.85f, 0.25f, 1f);

    public float currentHealthRatio = 1f;
    public float trailingCurrentHealth = 1f;
    /// <summary>The fractions the two bars show now.</summary>
    public float RedFraction { get; private set; } = 1f;
    public float WhiteFraction { get; private set; } = 1f;
    public SlicedSprite? WhiteBar => m_white;
    public int teamID;
    public double CaptureOverrideChance = -1;
    public bool ShowCaptureGlow;
    public Slot? Unit;

    private SlicedSprite? m_red, m_white, m_glow;
    private GameTextMesh? m_badge;
    private Tween? m_tween;
    private float m_glowTime;

    public static BattleHealthBar Create(GameObject parent, Vector3 at, Slot unit)
    {
        var go = parent.AddChild("HealthBar");
        go.Transform.LocalPosition = at;
        var bar = go.AddComponent<BattleHealthBar>();
        bar.Unit = unit;
        bar.teamID = unit.TeamId;
        bar.ShowCaptureGlow = unit.TeamId == BattleTeam.FOE_TEAM_ID;
        bar.Build();
        return bar;
    }

    private void Build()
    {
        // The bar sprites stand on their left edge.
        m_glow = UIFactory.Panel(gameObject, "CaptureGlow", WIDTH + 10, HEIGHT + 10, new Vector3(-WIDTH / 2 - 5, 0, 0.2f), "bar_bg");
        m_glow.Color = GlowColour;
        m_glow.gameObject.SetActive(false);
        UIFactory.Panel(gameObject, "EmptyHealthBar", WIDTH + 4, HEIGHT + 4, new Vector3(-WIDTH / 2 - 2, 0, 0.1f), "bar_bg");
        // The trailing bar needs a white fill of its own: the health fill is painted green, so tinting it white stays green.
        m_white = UIFactory.Panel(gameObject, "WhiteBar", WIDTH, HEIGHT, new Vector3(-WIDTH / 2, 0, 0), WHITE_FILL);
        m_white.Color = Color.White;
        m_red = UIFactory.Panel(gameObject, "RedBar", WIDTH, HEIGHT, new Vector3(-WIDTH / 2, 0, -0.1f), "bar_fill");
        m_red.Color = RedColour;
        var frame = UIFactory.Panel(gameObject, "LevelIndicator", 30, 30, new Vector3(-WIDTH / 2 - 13, 0, -0.2f), "panel");
        m_badge = UIFactory.Text(gameObject, "Level", new Vector3(-WIDTH / 2 - 13, 1, -0.3f), 18, bold: true);
        level = Unit?.Level ?? 1;
        Clip(m_red, 1f);
        Clip(m_white, 1f);
    }

    /// <summary>The number on the level badge.</summary>
    public int level
    {
        set => UIFactory.SetText(m_badge, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public float progress { set => setProgress(value, true); }

    public void setProgress(float fraction, bool animate)
    {
        fraction = Math.Clamp(fraction, 0f, 1f);
        if (fraction == currentHealthRatio) return;
        m_tween?.Stop();
        m_tween = null;
        if (!animate)
        {
            ClipRed(fraction);
            ClipWhite(fraction);
        }
        else if (fraction < currentHealthRatio)
        {
            ClipRed(fraction);
            m_tween = Tween.Value(gameObject, trailingCurrentHealth, fraction, whiteBarTweenTime, updateWhiteBar).SetEase(Ease.OutExpo);
        }
        else
        {
            ClipWhite(fraction);
            m_tween = Tween.Value(gameObject, trailingCurrentHealth, fraction, redBarTweenTime, updateRedBar).SetEase(Ease.OutExpo);
        }
        currentHealthRatio = fraction;
    }

    public void updateWhiteBar(float fraction)
    {
        trailingCurrentHealth = fraction;
        ClipWhite(fraction);
    }

    public void updateRedBar(float fraction)
    {
        trailingCurrentHealth = fraction;
        ClipRed(fraction);
    }

    public void clearWhiteBar() => ClipWhite(currentHealthRatio);

    private void ClipRed(float f)
    {
        RedFraction = f;
        Clip(m_red, f);
    }

    private void ClipWhite(float f)
    {
        WhiteFraction = f;
        Clip(m_white, f);
    }

    // The left part of width f stays, as a clip rectangle (0, 0, f, 1) would show.
    private static void Clip(SlicedSprite? bar, float f)
    {
        if (bar == null) return;
        bar.Visible = f > 0.001f;
        bar.Width = Math.Max(1f, WIDTH * f);
    }

    public void SetTint(Color tint)
    {
        if (m_red != null) m_red.Color = RedColour * tint;
        if (m_white != null) m_white.Color = tint;
    }

    /// <summary>Capturable as the glow reads it: a foe below its capture health, with a chance, and no override of 0.</summary>
    public bool Capturable
    {
        get
        {
            var stats = Unit?.Stats;
            return teamID == BattleTeam.FOE_TEAM_ID && stats != null && currentHealthRatio < (float)(stats.MaxCaptureHealth / 100)
                   && stats.MaxCaptureChance > 0 && CaptureOverrideChance != 0;
        }
    }

    protected override void Update()
    {
        if (!ShowCaptureGlow || m_glow == null || m_red == null) return;
        bool on = Capturable && currentHealthRatio > 0;
        if (m_glow.gameObject.ActiveSelf != on) m_glow.gameObject.SetActive(on);
        if (!on)
        {
            // Written only on a change: a colour set on a drawn sprite is work for the frame's drawing.
            if (m_glowTime > 0) m_red.Color = RedColour;
            m_glowTime = 0;
            return;
        }
        // The red bar fades out and back in every two seconds while the glow runs.
        m_glowTime += Host.Time.DeltaTime;
        float a = 0.5f + 0.5f * MathF.Cos(m_glowTime * MathF.PI);
        m_red.Color = RedColour.WithAlpha(a);
    }

    protected override void OnDestroy() => m_tween?.Stop();
}
