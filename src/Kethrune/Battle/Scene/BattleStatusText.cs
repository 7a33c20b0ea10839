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

    public static BattleStatusText Show(GameObject parent, Vector3 at, string text, Color colour)
    {
        var go = parent.AddChild("HealthText");
        go.Transform.LocalPosition = at;
        var label = UIFactory.Text(go, "Text", Vector3.Zero, 26, bold: true);
        label.color = colour;
        UIFactory.SetText(label, text);
        var s = go.AddComponent<BattleStatusText>();
        go.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
        Tween.ScaleTo(go, Vector3.One, SHOW_SECONDS).SetEase(Ease.OutExpo);
        return s;
    }

    /// <summary>The icon of what the text counts (a stolen resource's template id), just right of the text.</summary>
    public void ShowIcon(string templateId)
    {
        var label = gameObject.Find("Text")?.GetComponent<GameTextMesh>();
        float right = label != null ? label.printedSize.X / 2f : 0f;
        var icon = WidgetArt.Sprite(gameObject, "Icon", GenericIconToaster.IconSprite(Host, templateId),
            new Vector3(right + ICON_SIZE / 2f + 4f, 0, -1), ICON_SIZE, ICON_SIZE, WidgetArt.Icons);
        icon.gameObject.Layer = gameObject.Layer;
    }

    protected override void Update()
    {
        m_age += Host.Time.DeltaTime;
        transform.LocalPosition += new Vector3(0, 30 * Host.Time.DeltaTime, 0);
        if (m_age >= SHOW_SECONDS) gameObject.Destroy();
    }
}
