using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Dungeon.Hud;

/// <summary>
/// One consumable on the dungeon's bar: its icon, its name a word a line and the player's count; a tap is reported
/// to the owner with the consumable's template id.
/// </summary>
public sealed class ConsumableUIElement : Behaviour
{
    // The host's shell, read when used.
    private GameContext Context => GameContext.Of(gameObject.Host);

    public const string TEMPLATE_NAME = "ConsumableUIElement";
    public const float Width = 80, Height = 112, IconSize = 50;

    public string m_resourceName = "";
    public GameObject? m_messageTarget;
    public GameTextMesh? m_quantityText, m_friendlyName;
    public GameButton? m_button;
    public SpriteRenderer? m_sprite;
    public GameObject? m_spriteAnchor;

    public static ConsumableUIElement? Create(string templateId, GameObject? owner, GameObject parent)
    {
        var go = ObjectTemplates.Instantiate(TEMPLATE_NAME, parent);
        if (go?.GetComponent<ConsumableUIElement>() is not { } element)
        {
            GameLog.error("The consumable widget could not be built for " + templateId, "DungeonHud");
            go?.Destroy();
            return null;
        }
        element.m_resourceName = templateId;
        element.m_messageTarget = owner;
        element.m_quantityText = go.Find("QuantityText")?.GetComponent<GameTextMesh>();
        element.m_button = go.Find("Button")?.GetComponent<GameButton>();
        element.m_spriteAnchor = go.Find("SpriteAnchor");
        element.m_friendlyName = go.Find("FriendlyName")?.GetComponent<GameTextMesh>();
        if (element.m_spriteAnchor != null)
            element.m_sprite = DungeonHudArt.ResourceIcon(element.m_spriteAnchor, "Icon", templateId, new Vector3(0, 0, -2), IconSize);
        element.UpdateConsumableUIElement();
        UIFactory.SetText(element.m_friendlyName, StackedName(FriendlyName(templateId)));
        return element;
    }

    /// <summary>Every word on its own line, each ending with a line break.</summary>
    public static string StackedName(string name) =>
        string.Concat(name.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w + "\n"));

    /// <summary>The count as the widget writes it: the whole number, truncated.</summary>
    public static string CountText(double amount) => Math.Truncate(amount).ToString(CultureInfo.InvariantCulture);

    // The resource's own name, else the one the shop sells it by.
    private static string FriendlyName(string templateId) =>
        QZ.HasKey(templateId, LangConstants.RESOURCE_SHEET) ? QZ.Loc(templateId, LangConstants.RESOURCE_SHEET) : Kethrune.Shop.ShopEntry.NameOf(templateId);

    public void UpdateConsumableUIElement() =>
        UIFactory.SetText(m_quantityText, "x" + CountText(Context.Player?.GetResourceValue(m_resourceName) ?? 0));

    public void OnConsumableClicked()
    {
        if (string.IsNullOrEmpty(m_resourceName)) return;
        Messages.Send(m_messageTarget, "OnConsumableClicked", m_resourceName);
    }

    public void SetLayer(int layer)
    {
        gameObject.Layer = layer;
        foreach (var go in new[] { m_quantityText?.gameObject, m_button?.gameObject, m_sprite?.gameObject, m_spriteAnchor, m_friendlyName?.gameObject })
            if (go != null) go.Layer = layer;
    }

    public static GameObject Build(GameObject? parent)
    {
        DungeonHudArt.Ensure(parent?.Host ?? EngineHost.Current);
        var go = parent?.AddChild(TEMPLATE_NAME) ?? new GameObject(EngineHost.Current, TEMPLATE_NAME);
        var element = go.AddComponent<ConsumableUIElement>();
        DungeonHudArt.Sliced(go, "Plate", "hud_counter_plate", new Vector3(0, 0, 0), Width, Height);
        // The whole plate takes the tap.
        var hit = go.AddChild("Button");
        hit.Transform.LocalPosition = new Vector3(0, 0, -1);
        hit.AddComponent<BoxCollider2D>().Size = new Vector2(Width, Height);
        var button = hit.AddComponent<GameButton>();
        button.targetObject = go;
        button.messageName = nameof(OnConsumableClicked);
        element.m_button = button;
        element.m_spriteAnchor = go.AddChild("SpriteAnchor");
        element.m_spriteAnchor.Transform.LocalPosition = new Vector3(0, 24, -2);
        element.m_quantityText = UIFactory.Text(go, "QuantityText", new Vector3(22, 4, -5), 17, "", 40, 22, 1, bold: true);
        // Clear of the plate's frame on both sides.
        element.m_friendlyName = UIFactory.Text(go, "FriendlyName", new Vector3(0, -30, -3), 13, "", Width - 14, 48, 3);
        return go;
    }
}
