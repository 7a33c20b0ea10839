using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>
/// The number that springs up over a unit when a blow or a heal lands: each character hops up and bounces back
/// down a little after the one before, a critical label may stand over them, a resistance badge pops in once the
/// last one has landed, and the whole fly-up goes <see cref="stayOnScreen"/> after the first landing. The characters
/// stand by their printed widths, so a narrow "1" leaves no gap.
/// </summary>
public sealed class DamageFlyup : Behaviour
{
    public const float m_digitWidth = 35f, m_resistanceBadgeWidth = 40f, m_resistanceBadgePadding = 10f;
    public const float animationDistance = 50f, characterAnimationTime = 0.15f, stayOnScreen = 1.0f, delayBeforeAnimating = 0.25f;
    /// <summary>Seconds between the starts of two characters.</summary>
    public const float CharacterStagger = 0.02f;
    public const string CRITICAL_LABEL_KEY = "e_flyup_critical_label";
    public const float BOSS_CRITICAL_Y = 85f, CRITICAL_Y = 35f, BOSS_Y_SD = 95f, BOSS_Y_HD = 125f;

    public static readonly Color CriticalDamageColour = new(0.976471f, 0.274510f, 0.274510f, 1f);
    public static readonly Color CriticalHealColour = new(0.466667f, 0.913725f, 0.078431f, 1f);

    public DamageFont Font;
    public int DamageValue;
    public string? Treatment;
    public bool Critical;
    public string? ResistanceType;
    public float YOffset = CRITICAL_Y;
    public float XOffset = -60f;

    private readonly List<GameTextMesh> m_digits = new();
    private GameObject? m_content, m_badge;
    private GameTextMesh? m_label;
    private string m_text = "";
    private float[] m_places = Array.Empty<float>();
    private float m_age;
    private bool m_started;

    /// <summary>The critical label, looked up once for the rest of the run.</summary>
    public static string? FlavorTextCritical
    {
        get => S.Critical;
        set => S.Critical = value;
    }

    public GameObject? CenteredContentAnchor => m_content;
    /// <summary>The room one fly-up takes over its place: the digits and the critical label above them.</summary>
    public const float RowHeight = 88f;
    /// <summary>Which row over the unit the fly-up stands in, from 0 just over the health bar.</summary>
    public int Row;
    public GameObject? ResistanceIconAnchor => m_badge;
    public string Text => m_text;

    /// <summary>A fly-up under <paramref name="parent"/> at <paramref name="at"/>, configured and started.</summary>
    public static DamageFlyup Show(GameObject parent, Vector3 at, DamageFont font, int amount, bool critical, string? treatment, string? resistanceType)
    {
        var go = parent.AddChild("DamageText");
        go.Transform.LocalPosition = at;
        var f = go.AddComponent<DamageFlyup>();
        f.SetDamageFont(font);
        f.SetVisualTreatment(treatment);
        if (!string.IsNullOrEmpty(resistanceType)) f.SetDamageResistanceFlyup(resistanceType);
        f.SetCriticalFlyup(critical);
        f.RenderDamageValue(amount);
        return f;
    }

    public void SetDamageFont(DamageFont font)
    {
        Font = font;
        m_content ??= gameObject.AddChild("CenteredContentAnchor");
    }

    public void SetVisualTreatment(string? treatment) => Treatment = treatment;

    public void SetDamageResistanceFlyup(string damageType)
    {
        if (string.IsNullOrEmpty(damageType)) return;
        ResistanceType = damageType;
        m_badge ??= gameObject.AddChild("ResistanceIconAnchor");
    }

    public void SetCriticalFlyup(bool critical)
    {
        Critical = critical;
        bool boss = Treatment == Battle.Engine.Slot.VISUAL_BOSS;
        if (critical)
        {
            if (string.IsNullOrEmpty(FlavorTextCritical)) FlavorTextCritical = Language.Get(CRITICAL_LABEL_KEY, LangConstants.GENERAL_SHEET);
            m_label ??= UIFactory.Text(gameObject, "FlavorText", new Vector3(0, 48, -0.2f), 26, bold: true);
            m_label.color = m_label.color2 = Font == DamageFont.HEALING_DAMAGE_TEXT ? CriticalHealColour : CriticalDamageColour;
            UIFactory.SetText(m_label, FlavorTextCritical);
            YOffset = boss ? BOSS_CRITICAL_Y : CRITICAL_Y;
        }
        else
        {
            m_label?.gameObject.SetActive(false);
            YOffset = boss ? (GameConstants.SCREEN_HEIGHT is > 0 and < 800 ? BOSS_Y_SD : BOSS_Y_HD) : CRITICAL_Y;
        }
    }

    /// <summary>Shows the amount (a heal's negative amount as a positive number) and starts the hops.</summary>
    public void RenderDamageValue(int amount)
    {
        DamageValue = amount < 0 && Font == DamageFont.HEALING_DAMAGE_TEXT ? -amount : amount;
        m_text = DamageValue.ToString(CultureInfo.InvariantCulture);
        int n = m_text.Length;
        if (m_badge != null)
        {
            var icon = UIFactory.Panel(m_badge, "ResistanceIcon", m_resistanceBadgeWidth, m_resistanceBadgeWidth, Vector3.Zero, "bar_bg");
            icon.Color = new Color(0.55f, 0.75f, 1f, 1f);
            UIFactory.SetText(UIFactory.Text(icon.gameObject, "Shield", new Vector3(0, 1, -0.1f), 18, bold: true), "%");
            m_badge.SetActive(false);
        }
        var (top, bottom) = Colours(Font);
        var widths = new float[n];
        for (int k = 0; k < n; k++)
        {
            var digit = UIFactory.Text(m_content ?? gameObject, "Digit" + k, Vector3.Zero, 44, bold: true);
            digit.color = top;
            digit.color2 = bottom;
            digit.useGradient = true;
            UIFactory.SetText(digit, m_text[k].ToString());
            digit.gameObject.SetActive(false);
            m_digits.Add(digit);
            widths[k] = digit.printedSize.X;
        }
        var (places, badgeX) = Layout(widths, m_badge != null);
        m_places = places;
        for (int k = 0; k < n; k++) m_digits[k].transform.LocalPosition = new Vector3(places[k], 0, 0);
        if (m_content != null) m_content.Transform.LocalPosition = Vector3.Zero;
        if (m_badge != null) m_badge.Transform.LocalPosition = new Vector3(badgeX, 0, -0.1f);
        m_started = true;
        m_age = 0;
    }

    /// <summary>
    /// The characters' centres, each after the one before by the printed widths (a narrow "1" takes less room than a
    /// "0", so "12" reads as one number), the whole centred; with a badge, number and badge are centred together.
    /// A character without a measured width takes <see cref="m_digitWidth"/>.
    /// </summary>
    public static (float[] Places, float BadgeX) Layout(IReadOnlyList<float> widths, bool withBadge)
    {
        int n = widths.Count;
        var w = new float[n];
        float total = 0;
        for (int k = 0; k < n; k++)
        {
            w[k] = widths[k] > 0 && float.IsFinite(widths[k]) ? widths[k] : m_digitWidth;
            total += w[k];
        }
        float whole = withBadge ? total + m_resistanceBadgePadding + m_resistanceBadgeWidth : total;
        float x = -whole / 2;
        var places = new float[n];
        for (int k = 0; k < n; k++)
        {
            places[k] = x + w[k] / 2;
            x += w[k];
        }
        return (places, x + m_resistanceBadgePadding + m_resistanceBadgeWidth / 2);
    }

    public static (Color Top, Color Bottom) Colours(DamageFont font) => font switch
    {
        DamageFont.HEALING_DAMAGE_TEXT => (new Color(0.45f, 1f, 0.4f, 1f), new Color(0.05f, 0.55f, 0.2f, 1f)),
        DamageFont.MAGICAL_DAMAGE_TEXT => (new Color(0.7f, 0.85f, 1f, 1f), new Color(0.3f, 0.4f, 0.95f, 1f)),
        _ => (new Color(1f, 0.95f, 0.7f, 1f), new Color(1f, 0.55f, 0.15f, 1f)),
    };

    /// <summary>Seconds from the value to the first landing, which fixes the end.</summary>
    public static float FirstLanding => delayBeforeAnimating + characterAnimationTime;

    /// <summary>The height of character <paramref name="k"/> above its place <paramref name="t"/> seconds after the value; null before it starts.</summary>
    public static float? HopHeight(int k, float t)
    {
        float local = t - delayBeforeAnimating - k * CharacterStagger;
        if (local < 0) return null;
        float half = characterAnimationTime / 2;
        if (local < half) return animationDistance * Easing.Evaluate(Ease.OutExpo, local / half);
        if (local < characterAnimationTime) return animationDistance * (1 - Easing.Evaluate(Ease.OutBounce, (local - half) / half));
        return 0f;
    }

    protected override void Update()
    {
        if (!m_started) return;
        m_age += Math.Min(Host.Time.DeltaTime, 0.1f);
        int n = m_digits.Count;
        for (int k = 0; k < n; k++)
        {
            var h = HopHeight(k, m_age);
            var d = m_digits[k];
            if (h == null) continue;
            if (!d.gameObject.ActiveSelf) d.gameObject.SetActive(true);
            d.transform.LocalPosition = new Vector3(k < m_places.Length ? m_places[k] : k * m_digitWidth, h.Value, 0);
        }
        float lastLanding = FirstLanding + Math.Max(0, n - 1) * CharacterStagger;
        if (m_badge != null && !m_badge.ActiveSelf && m_age >= lastLanding)
        {
            m_badge.SetActive(true);
            Tween.PunchScale(m_badge, new Vector3(1f, 1f, 0), 0.3f, 1);
        }
        if (m_age >= FirstLanding + stayOnScreen) gameObject.Destroy();
    }

    private sealed class HostState
    {
        public string? Critical;
    }

    private static HostState S => GameServices.State<HostState>();
}
