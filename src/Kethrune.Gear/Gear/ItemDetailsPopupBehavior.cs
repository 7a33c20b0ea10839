/*
 * Shows a dialog for one item and acts on its confirm button. Build lays out the dialog, binds the
 * OK button to OnOkayClicked by name and keeps references to the parts that vary per item. Open
 * instantiates the dialog by template name, stores the item and the callback on it, fills the
 * texts and icon, and only then hands it to the popup manager. The stored fields matter again at
 * the click, which either passes them to the chest screen or sends the callback message.
 */
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Gear;

/// <summary>One item that is neither used nor worn from the inventory: its name, icon and usage tip. A mystery chest is opened here.</summary>
public sealed class ItemDetailsPopupBehavior : PopupBehavior
{
    private readonly GameContext m_game;

    public ItemDetailsPopupBehavior(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "ItemDetailsPopup";

    public GameObject? MessageTarget;
    public string OkClickMessageName = "";
    public ResourceComponent? rc;
    public string Resource = "";
    public GameTextMesh? BodyText, DescriptionText, ConfirmButtonText;
    public GameObject? IconAnchor;

    public override string PopupName => "ItemDetailsPopupBehavior";

    public static bool IsMysteryChest(string resource) => resource.Contains("e_resource_mystery", StringComparison.Ordinal);

    /// <summary>The usage tip: an artifact's general one, a chest's, else the item's own ("id_usageTip", the template id when it has no localisation id).</summary>
    public static string UsageTip(GameObject? template, string resource)
    {
        // The artifact test comes first, so an artifact gets the general tip even if its id also
        // matches the chest pattern.
        if (template.HasComponent<ArtifactComponent>()) return QZ.Loc("artifact_general_usageTip");
        if (IsMysteryChest(resource)) return QZ.Loc("e_resource_mystery_box_info", LangConstants.RESOURCE_SHEET);
        // With no localisation id, a resource "abc" looks up "abc_usageTip"; a key missing from
        // the sheet gives an empty tip instead of a raw key.
        string key = (template.GetLocId() is { Length: > 0 } loc ? loc : resource) + "_usageTip";
        return QZ.HasKey(key, LangConstants.RESOURCE_SHEET) ? QZ.Loc(key, LangConstants.RESOURCE_SHEET) : "";
    }

    public static ItemDetailsPopupBehavior? Open(ResourceComponent? rc, string resource, GameObject? messageTarget, string okMessage)
    {
        var go = ObjectTemplates.Instantiate(TEMPLATE_NAME, null);
        // If the template is missing or carries no popup behavior, whatever was instantiated is
        // destroyed and the caller gets null.
        if (go?.GetComponent<ItemDetailsPopupBehavior>() is not { } popup) { go?.Destroy(); return null; }
        var template = popup.m_game.EntityTemplates?.getEntityTemplateByName(resource, true);
        popup.rc = rc;
        popup.Resource = resource;
        popup.MessageTarget = messageTarget;
        popup.OkClickMessageName = okMessage ?? "";
        UIFactory.SetText(popup.BodyText, GearText.NameOf(resource));
        UIFactory.SetText(popup.DescriptionText, UsageTip(template, resource));
        // Other items keep the OK label that Build put on the button.
        if (IsMysteryChest(resource)) UIFactory.SetText(popup.ConfirmButtonText, QZ.Loc("guildpopup_edit_policyopenlabel"));
        if (popup.IconAnchor != null) GearText.Icon(popup.IconAnchor, "Icon", resource, Vector3.Zero, 110);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void OnOkayClicked()
    {
        // The popup closes on each path, and the item and callback fields are read after it, so
        // closing must not reset them.
        Close();
        // A chest is opened by the server in the shop's chest popup, which redraws the opener when the player is done.
        var navigation = m_game.Get<Contracts.INavigation>();
        // The chest screen is tried only for a chest with a route. If it does not open, control
        // falls through to the plain message below.
        if (IsMysteryChest(Resource) && navigation.IsRouted(Contracts.ScreenNames.MysteryChestRecievePopup)
            && navigation.Open(Contracts.ScreenNames.MysteryChestRecievePopup, new Contracts.MysteryChestRequest(Resource, MessageTarget, OkClickMessageName)))
            return;
        // The target may have been destroyed while the dialog was up, hence the alive check; an
        // empty message name means no callback.
        if (MessageTarget is { IsAlive: true } target && OkClickMessageName.Length > 0) Messages.Send(target, OkClickMessageName, rc);
    }

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    public static GameObject Build(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new ItemDetailsPopupBehavior(GameContext.ForLayout(parent)), TEMPLATE_NAME, parent, 560, 420, "geardetailspopup_popuptitle");
        popup.IconAnchor = root.AddChild("IconAnchor");
        popup.IconAnchor.Transform.LocalPosition = new Vector3(-160, 40, -5);
        popup.BodyText = UIFactory.Text(root, "BodyText", new Vector3(70, 80, -3), 28, "", 320, 40, 1, bold: true);
        popup.DescriptionText = UIFactory.Text(root, "DescriptionText", new Vector3(70, 10, -3), 20, "", 320, 100, 4);
        var ok = UIFactory.Button(root, "OkButton", new Vector3(0, -140, -3), 240, 64, "button_green", root, nameof(OnOkayClicked), "button_label_ok");
        popup.ConfirmButtonText = UIFactory.LabelOf(ok.gameObject);
        return root;
    }
}
