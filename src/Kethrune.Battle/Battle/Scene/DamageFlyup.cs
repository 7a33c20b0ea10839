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
/// stand by their printed widths, so a narrow "1" leaves no gap. Fly-ups come with every blow: one that has finished
/// waits hidden under its parent for the next, with its characters, so a battle makes no new ones once it has shown
/// a few.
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
    private GameObject? m_content, m_badge, m_badgeIcon;
    private GameTextMesh? m_label;
    private string? m_text;
    private readonly char[] m_chars = new char[11];
    private int m_count;
    private float[] m_places = Array.Empty<float>();
    private float[] m_widths = Array.Empty<float>();
    private float m_age;
    private bool m_started;
    private Pool? m_pool;

    // The single characters a number is made of, made once.
    private static readonly string[] Characters = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "-"];

    /// <summary>The finished fly-ups under one parent.</summary>
    private sealed class Pool : Behaviour
    {
        public readonly Stack<DamageFlyup> Free = new();
    }

    /// <summary>The critical label, looked up once for the rest of the run.</summary>
    private string? FlavorTextCritical
    {
        get => S(Host).Critical;
        set => S(Host).Critical = value;
    }

    public GameObject? CenteredContentAnchor => m_content;
    /// <summary>The room one fly-up takes over its place: the digits and the critical label above them.</summary>
    public const float RowHeight = 88f;
    /// <summary>Which row over the unit the fly-up stands in, from 0 just over the health bar.</summary>
    public int Row;
    public GameObject? ResistanceIconAnchor => m_badge;
    public string Text => m_text ??= new string(m_chars, 0, m_count);
    /// <summary>On screen: neither finished nor waiting for its next blow.</summary>
    public bool Showing => IsAlive && m_started && gameObject.ActiveSelf;

    /// <summary>A fly-up under <paramref name="parent"/> at <paramref name="at"/>, configured and started.</summary>
    public static DamageFlyup Show(GameObject parent, Vector3 at, DamageFont font, int amount, bool critical, string? treatment, string? resistanceType)
    {
        var pool = parent.GetComponent<Pool>() ?? parent.AddComponent<Pool>();
        DamageFlyup? f = null;
        while (f == null && pool.Free.Count > 0)
        {
            var free = pool.Free.Pop();
            if (free.IsAlive) f = free;
        }
        if (f == null)
        {
            f = parent.AddChild("DamageText").AddComponent<DamageFlyup>();
            f.m_pool = pool;
        }
        else f.Reset();
        f.transform.LocalPosition = at;
        f.SetDamageFont(font);
        f.SetVisualTreatment(treatment);
        if (!string.IsNullOrEmpty(resistanceType)) f.SetDamageResistanceFlyup(resistanceType);
        f.SetCriticalFlyup(critical);
        f.RenderDamageValue(amount);
        return f;
    }

    // Back to a new fly-up's state, what was made for it kept.
    private void Reset()
    {
        Critical = false;
        Treatment = null;
        ResistanceType = null;
        YOffset = CRITICAL_Y;
        XOffset = -60f;
        Row = 0;
        m_age = 0;
        m_started = false;
        m_label?.gameObject.SetActive(false);
        m_badge?.SetActive(false);
        foreach (var d in m_digits) d.gameObject.SetActive(false);
        gameObject.SetActive(true);
    }

    /// <summary>Off the screen now, kept for the next blow.</summary>
    public void Finish()
    {
        if (!IsAlive) return;
        m_started = false;
        if (m_pool == null || !m_pool.IsAlive)
        {
            gameObject.Destroy();
            return;
        }
        gameObject.SetActive(false);
        m_pool.Free.Push(this);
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
        bool boss = Treatment == Kethrune.Rules.Slot.VISUAL_BOSS;
        if (critical)
        {
            if (string.IsNullOrEmpty(FlavorTextCritical)) FlavorTextCritical = Language.Get(CRITICAL_LABEL_KEY, LangConstants.GENERAL_SHEET);
            m_label ??= UIFactory.Text(gameObject, "FlavorText", new Vector3(0, 48, -0.2f), 26, bold: true);
            m_label.gameObject.SetActive(true);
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
        DamageValue.TryFormat(m_chars, out int n, default, CultureInfo.InvariantCulture);
        m_count = n;
        m_text = null;
        // A fly-up taken up again keeps its badge object; only a resisted blow shows it.
        var badge = string.IsNullOrEmpty(ResistanceType) ? null : m_badge;
        m_badge?.SetActive(false);
        if (badge != null)
        {
            if (m_badgeIcon == null)
            {
                var icon = UIFactory.Panel(badge, "ResistanceIcon", m_resistanceBadgeWidth, m_resistanceBadgeWidth, Vector3.Zero, "bar_bg");
                icon.Color = new Color(0.55f, 0.75f, 1f, 1f);
                UIFactory.SetText(UIFactory.Text(icon.gameObject, "Shield", new Vector3(0, 1, -0.1f), 18, bold: true), "%");
                m_badgeIcon = icon.gameObject;
            }
        }
        var (top, bottom) = Colours(Font);
        if (m_widths.Length < n) m_widths = new float[n];
        if (m_places.Length < n) m_places = new float[n];
        for (int k = 0; k < n; k++)
        {
            if (k == m_digits.Count) m_digits.Add(UIFactory.Text(m_content ?? gameObject, "Digit" + k, Vector3.Zero, 44, bold: true));
            var digit = m_digits[k];
            digit.color = top;
            digit.color2 = bottom;
            digit.useGradient = true;
            char c = m_chars[k];
            UIFactory.SetText(digit, c == '-' ? Characters[10] : Characters[c - '0']);
            digit.gameObject.SetActive(false);
            m_widths[k] = digit.printedSize.X;
        }
        for (int k = n; k < m_digits.Count; k++) m_digits[k].gameObject.SetActive(false);
        float badgeX = LayoutInto(m_widths.AsSpan(0, n), badge != null, m_places);
        for (int k = 0; k < n; k++) m_digits[k].transform.LocalPosition = new Vector3(m_places[k], 0, 0);
        if (m_content != null) m_content.Transform.LocalPosition = Vector3.Zero;
        if (badge != null) badge.Transform.LocalPosition = new Vector3(badgeX, 0, -0.1f);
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
        var w = new float[widths.Count];
        for (int k = 0; k < w.Length; k++) w[k] = widths[k];
        var places = new float[w.Length];
        float badgeX = LayoutInto(w, withBadge, places);
        return (places, badgeX);
    }

    // The places into a fly-up's own array: a blow makes no arrays.
    private static float LayoutInto(ReadOnlySpan<float> widths, bool withBadge, float[] places)
    {
        int n = widths.Length;
        float total = 0;
        for (int k = 0; k < n; k++) total += Width(widths[k]);
        float whole = withBadge ? total + m_resistanceBadgePadding + m_resistanceBadgeWidth : total;
        float x = -whole / 2;
        for (int k = 0; k < n; k++)
        {
            float w = Width(widths[k]);
            places[k] = x + w / 2;
            x += w;
        }
        return x + m_resistanceBadgePadding + m_resistanceBadgeWidth / 2;
    }

    private static float Width(float measured) => measured > 0 && float.IsFinite(measured) ? measured : m_digitWidth;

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
        int n = m_count;
        for (int k = 0; k < n; k++)
        {
            var h = HopHeight(k, m_age);
            var d = m_digits[k];
            if (h == null) continue;
            if (!d.gameObject.ActiveSelf) d.gameObject.SetActive(true);
            d.transform.LocalPosition = new Vector3(k < m_places.Length ? m_places[k] : k * m_digitWidth, h.Value, 0);
        }
        float lastLanding = FirstLanding + Math.Max(0, n - 1) * CharacterStagger;
        if (m_badge != null && !string.IsNullOrEmpty(ResistanceType) && !m_badge.ActiveSelf && m_age >= lastLanding)
        {
            m_badge.SetActive(true);
            Tween.PunchScale(m_badge, new Vector3(1f, 1f, 0), 0.3f, 1);
        }
        if (m_age >= FirstLanding + stayOnScreen) Finish();
    }

    private sealed class HostState
    {
        public string? Critical;
    }

    private static HostState S(EngineHost host) => Kethrune.Shell.GameContext.Of(host).State<HostState>();
}
