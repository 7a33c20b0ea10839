using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>A one-line coloured status over a unit that pops in and hides itself after a second.</summary>
public sealed class BattleStatusText : Behaviour
{
    public const float SHOW_SECONDS = 1f;
    public const float LINE_HEIGHT = 36f;
    public const float ICON_SIZE = 34f;
    private float m_age;

    public static readonly Color HealTop = new(0f, 1f, 0.2f, 1f), HealBottom = new(0f, 0.3f, 0.3f, 1f);
    public static readonly Color DamageTop = new(1f, 0f, 0f, 1f), DamageBottom = new(0.8f, 0.3f, 0.3f, 1f);
    public const float STATUS_POP = 1.3f, DAMAGE_POP = 1.5f;
    public const float ICON_SCALE = 0.75f;

    public GameTextMesh? Text { get; private set; }
    public GameObject? ItemIcon { get; private set; }

    public static BattleStatusText Show(GameObject parent, Vector3 at, string text, Color colour) =>
        Show(parent, at, text, colour, colour, STATUS_POP);

    /// <summary>A healed amount, green fading to teal.</summary>
    public static BattleStatusText ShowHeal(GameObject parent, Vector3 at, int amount) =>
        Show(parent, at, amount.ToString(System.Globalization.CultureInfo.InvariantCulture), HealTop, HealBottom, STATUS_POP);

    /// <summary>A damage amount, red fading to a dull rose, with a larger pop than a status.</summary>
    public static BattleStatusText ShowDamage(GameObject parent, Vector3 at, int amount) =>
        Show(parent, at, amount.ToString(System.Globalization.CultureInfo.InvariantCulture), DamageTop, DamageBottom, DAMAGE_POP);

    private static BattleStatusText Show(GameObject parent, Vector3 at, string text, Color top, Color bottom, float pop)
    {
        var go = parent.AddChild("HealthText");
        go.Transform.LocalPosition = at;
        var label = UIFactory.Text(go, "Text", Vector3.Zero, 26, bold: true);
        label.color = top;
        label.color2 = bottom;
        label.useGradient = top != bottom;
        UIFactory.SetText(label, text);
        var s = go.AddComponent<BattleStatusText>();
        s.Text = label;
        s.ItemIcon = go.AddChild("ItemIcon");
        go.Transform.LocalScale = new Vector3(pop, pop, 1f);
        Tween.ScaleTo(go, Vector3.One, SHOW_SECONDS).SetEase(Ease.OutExpo);
        return s;
    }

    /// <summary>
    /// The icon of what the text counts (a stolen resource's template id) at three quarters size, just right of the
    /// text and a little below its top; a new icon replaces the old one.
    /// </summary>
    public void ShowIcon(string templateId)
    {
        if (ItemIcon == null) return;
        foreach (var child in ItemIcon.Children.ToArray()) child.Destroy();
        var size = Text?.printedSize ?? Vector2.Zero;
        float width = ICON_SIZE * ICON_SCALE;
        var icon = WidgetArt.Sprite(ItemIcon, "Icon", GenericIconToaster.IconSprite(Host, templateId),
            new Vector3(size.X / 2f + width / 2f, size.Y / 2f - 6f, -1), ICON_SIZE, ICON_SIZE, WidgetArt.Icons);
        icon.transform.LocalScale = new Vector3(ICON_SCALE, ICON_SCALE, ICON_SCALE);
        icon.gameObject.Layer = gameObject.Layer;
    }

    protected override void Update()
    {
        m_age += Host.Time.DeltaTime;
        transform.LocalPosition += new Vector3(0, 30 * Host.Time.DeltaTime, 0);
        if (m_age >= SHOW_SECONDS) gameObject.Destroy();
    }
}
