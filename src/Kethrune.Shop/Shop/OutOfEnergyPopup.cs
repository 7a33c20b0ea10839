/*
 * Asks the player to confirm using an energy pack, and leaves the use itself to the opener.
 * OpenFor resolves the pack's template and passes it to Open, which fills a popup made from the
 * layout and pushes it last, when its texts and icon are set. OK closes the popup and then sends
 * the stored message with the pack's resource component; closing or escape sends nothing. Nothing
 * here changes the wallet.
 */
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>Offers an energy pack the player already holds; OK sends the pack's resource to the opener, which uses it.</summary>
public sealed class OutOfEnergyPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public OutOfEnergyPopup(GameContext game) => m_game = game;

    public const string LAYOUT = "OutOfEnergyPopup";

    public string TitleText = "";
    public string BodyText = "";
    /// <summary>
    /// Receives OkClickMessageName on OK. The field hides the MessageTarget class of the same name,
    /// which is why OnOkayClicked writes that class with its full namespace.
    /// </summary>
    public GameObject? MessageTarget;
    public GameTextMesh? DescriptionTextGo;
    public string OkClickMessageName = "";
    public GameTextMesh? TitleTextGO, BodyTextGO, QuantityAvailableGO;
    public GameObject? OkButtonGO, CloseButtonGO;
    public ResourceComponent? rc;

    public override string PopupName => "OutOfEnergyPopup";

    /// <summary>The popup as another feature opens it by name; false without the pack's template.</summary>
    public static bool OpenFor(GameContext game, object? request)
    {
        // A request of another type is answered with false rather than an exception, as is a
        // missing layout further down.
        if (request is not Kethrune.Contracts.EnergyPackRequest r) return false;
        var pack = game.EntityTemplates?.getEntityTemplateByName(r.PackId, true)?.GetComponent<ResourceComponent>();
        return pack != null && Open(pack, r.Target, r.OkMessage) != null;
    }

    public static OutOfEnergyPopup? Open(ResourceComponent pack, GameObject? messageTarget, string okMessageName) =>
        Open(pack, messageTarget, okMessageName, MarketTexts.Loc("use_energy_pack_header"), MarketTexts.Loc("use_energy_pack_description"));

    public static OutOfEnergyPopup? Open(ResourceComponent pack, GameObject? messageTarget, string okMessageName, string title, string description)
    {
        var popup = CreateLayout<OutOfEnergyPopup>(LAYOUT);
        if (popup == null) return null;
        popup.rc = pack;
        popup.MessageTarget = messageTarget;
        popup.OkClickMessageName = okMessageName ?? "";
        // The same id names the pack in the body text and looks up how many the player holds.
        string id = pack.GetEntityTemplateId() ?? "";
        popup.TitleText = title;
        popup.BodyText = MarketTexts.ResourceName(id);
        UIFactory.SetText(popup.TitleTextGO, title);
        UIFactory.SetText(popup.BodyTextGO, popup.BodyText);
        UIFactory.SetText(popup.DescriptionTextGo, description);
        popup.ShowPackIcon(pack);
        // Without a player the popup still opens and shows 0 held.
        double held = popup.m_game.Player?.GetResourceValue(id) ?? 0;
        UIFactory.SetText(popup.QuantityAvailableGO, MarketTexts.Loc("use_energy_pack_held", "amount", MarketTexts.Whole(held)));
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>The pack's own icon in place of the plain block; the block stays when the icon set has none.</summary>
    private void ShowPackIcon(ResourceComponent pack)
    {
        string? key = pack.gameObject.GetComponent<IconComponent>()?.Default;
        // Keeps what follows the first colon: "set:bolt" gives "bolt". Without a colon IndexOf
        // returns -1, so the slice starts at 0 and the whole key is kept.
        string sprite = key == null ? "" : key[(key.IndexOf(':') + 1)..];
        WidgetArt.Ensure(Host, WidgetArt.Icons);
        // Returning before the block is hidden is what keeps the plain block visible when there is
        // no sprite to replace it.
        if (sprite.Length == 0 || !Host.Sprites.ContainsSprite(WidgetArt.Icons, sprite)) return;
        gameObject.Find("PackIcon")?.SetActive(false);
        var icon = WidgetArt.Sprite(gameObject, "PackIconArt", sprite, new Vector3(-220, 40, -2.5f), 100, 100, WidgetArt.Icons);
        // The icon is added after the layout was built, so it is given the popup's layer here.
        icon.gameObject.SetLayerRecursively(gameObject.Layer);
    }

    public void OnOkayClicked()
    {
        StatsLogOk();
        Close();
        // Sent after Close, so the receiver's handler runs once this popup has been told to close.
        Kethrune.Shop.MessageTarget.Send(MessageTarget, OkClickMessageName, rc);
    }

    public void OnCloseClicked()
    {
        StatsLogCancel();
        Close();
    }

    /// <summary>
    /// Escape counts as a cancel, with the same log entry as the close button.
    /// </summary>
    public override void HandleEscapeIntent() => OnCloseClicked();

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        // The component is added before the widgets so that each can be stored in its fields; Open
        // writes its texts through those fields.
        var popup = root.AddComponent(new OutOfEnergyPopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", 620, 400, new Vector3(0, 0, -1));
        popup.TitleTextGO = UIFactory.Text(root, "Title", new Vector3(0, 156, -2), 30, "", 500, 44, 1, bold: true);
        // The energy bar sprite hangs from its left edge.
        UIFactory.Panel(root, "PackIcon", 84, 96, new Vector3(-262, 40, -2), "bar_fill_energy");
        popup.BodyTextGO = UIFactory.Text(root, "Body", new Vector3(50, 70, -2), 26, "", 360, 40, 1, bold: true);
        popup.DescriptionTextGo = UIFactory.Text(root, "Description", new Vector3(50, 20, -2), 20, "", 360, 60, 2);
        popup.QuantityAvailableGO = UIFactory.Text(root, "Held", new Vector3(50, -30, -2), 22, "", 360, 36, 1);
        // The button carries the handler's method name as its message to the root, so the handler
        // must stay on a component there.
        var ok = UIFactory.Button(root, "OkButton", new Vector3(0, -130, -3), 240, 76, "button_green", root, nameof(OnOkayClicked));
        UIFactory.SetText(UIFactory.LabelOf(ok.gameObject), MarketTexts.Loc("use_energy_pack_ok"));
        popup.OkButtonGO = ok.gameObject;
        popup.CloseButtonGO = PopupLayouts.CloseButton(root, new Vector3(274, 164, -3), nameof(OnCloseClicked));
        return root;
    }
}
