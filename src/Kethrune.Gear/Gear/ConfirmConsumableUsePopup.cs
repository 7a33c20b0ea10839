/*
 * Shows a popup that asks whether to use a consumable and then stays open to show the amount it
 * fills. Open instantiates the template, stores the resource and the opener, fills the widgets
 * that Build laid out and hands the popup to PopupManager. Update keeps the amount current through
 * Sync. The first OK sends rc to the opener as a message and sets Done, which turns the same
 * button into a close button.
 */
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Gear;

/// <summary>
/// Asks before a consumable is opened from the inventory: the item, its usage tip and the amount of what it fills.
/// OK hands the choice to the opener once and turns into a done button while the amount follows.
/// </summary>
public sealed class ConfirmConsumableUsePopup : PopupBehavior
{
    private readonly GameContext m_game;

    public ConfirmConsumableUsePopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "ConfirmConsumableUsePopup";

    public GameObject? MessageTarget;
    public string OkClickMessageName = "";
    public ResourceComponent? rc;
    public string Resource = "";
    public string? ShownCurrency;
    public bool Done;
    public float lastUpdate;
    public GameTextMesh? TitleText, BodyText, DescriptionText, OkButtonText, CurrencyText;
    public GameObject? IconAnchor, CurrencyIcon;

    public override string PopupName => TEMPLATE_NAME;

    /// <summary>The currency the consumable fills, by its template name ("pvpenergypack" before "energypack", which it contains); null for none.</summary>
    public static string? CurrencyShownFor(string templateName) =>
        templateName.Contains("coinpack", StringComparison.Ordinal) ? "e_resource_coin"
        : templateName.Contains("emberpack", StringComparison.Ordinal) ? "e_resource_ember"
        : templateName.Contains("xpcrystal", StringComparison.Ordinal) ? "e_resource_xp_crystal"
        : templateName.Contains("pvpenergypack", StringComparison.Ordinal) ? "e_resource_pvp_energy"
        : templateName.Contains("energypack", StringComparison.Ordinal) ? "e_resource_energy"
        : null;

    /// <summary>
    /// Returns null, after destroying whatever was instantiated, when the template yields no popup
    /// component; callers have to allow for that.
    /// </summary>
    public static ConfirmConsumableUsePopup? Open(ResourceComponent rc, string resource, GameObject? opener, string okMessage)
    {
        var go = ObjectTemplates.Instantiate(TEMPLATE_NAME, null);
        if (go?.GetComponent<ConfirmConsumableUsePopup>() is not { } popup) { go?.Destroy(); return null; }
        popup.rc = rc;
        popup.Resource = resource;
        popup.MessageTarget = opener;
        popup.OkClickMessageName = okMessage;
        UIFactory.SetText(popup.TitleText, QZ.Loc("consumable_use_title"));
        UIFactory.SetText(popup.BodyText, GearText.NameOf(resource));
        // The tip's key is the resource name plus "_usageTip"; a resource without such a key gets
        // an empty description instead of a missing-text marker.
        string tip = resource + "_usageTip";
        UIFactory.SetText(popup.DescriptionText, QZ.HasKey(tip, LangConstants.RESOURCE_SHEET) ? QZ.Loc(tip, LangConstants.RESOURCE_SHEET) : "");
        if (popup.IconAnchor != null) GearText.Icon(popup.IconAnchor, "Icon", resource, Vector3.Zero, 96);
        popup.ShownCurrency = CurrencyShownFor(resource);
        if (popup.ShownCurrency != null && popup.CurrencyIcon != null)
            WidgetArt.Sprite(popup.CurrencyIcon, "Icon", GearText.IconOf(popup.CurrencyIcon, popup.ShownCurrency), Vector3.Zero, 44, 44, WidgetArt.Icons);
        // ShownCurrency must be set by now, since Sync hides the currency icon when it is null.
        popup.Sync();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>The shown amount follows the player's.</summary>
    public void Sync()
    {
        CurrencyIcon?.SetActive(ShownCurrency != null);
        // The text is blank when the consumable fills no known currency or there is no player to
        // read from.
        UIFactory.SetText(CurrencyText, ShownCurrency == null || m_game.Player is not { } p ? "" : GearRules.Format(p.GetResourceValue(ShownCurrency)));
    }

    protected override void Update()
    {
        // Limits the refresh to about twice a second: at 0.4 seconds since the last one the frame
        // is skipped, at 0.6 it syncs.
        if (Time.time - lastUpdate <= 0.5f) return;
        lastUpdate = Time.time;
        Sync();
    }

    /// <summary>The first OK sends the choice (when the opener still exists) and becomes "done"; the next closes.</summary>
    public void OnOkayClicked()
    {
        if (Done) { Close(); return; }
        // Set before the message goes out, so a second OK, even one raised while the opener
        // handles the message, closes the popup and does not send the choice twice.
        Done = true;
        UIFactory.SetText(OkButtonText, QZ.Loc("screenname_done_button"));
        if (MessageTarget is { IsAlive: true } target && rc != null) Messages.Send(target, OkClickMessageName, rc);
        // Shows a change the opener made at once, without waiting for the next half-second
        // refresh.
        Sync();
    }

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    public static GameObject Build(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new ConfirmConsumableUsePopup(GameContext.ForLayout(parent)), TEMPLATE_NAME, parent, 560, 440, "");
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.IconAnchor = root.AddChild("IconAnchor");
        popup.IconAnchor.Transform.LocalPosition = new Vector3(-170, 70, -5);
        popup.BodyText = UIFactory.Text(root, "BodyText", new Vector3(60, 90, -3), 28, "", 330, 40, 1, bold: true);
        popup.DescriptionText = UIFactory.Text(root, "DescriptionText", new Vector3(60, 30, -3), 20, "", 330, 80, 3);
        popup.CurrencyIcon = root.AddChild("CurrencyIcon");
        popup.CurrencyIcon.Transform.LocalPosition = new Vector3(-60, -60, -3);
        popup.CurrencyText = UIFactory.Text(root, "CurrencyText", new Vector3(40, -60, -3), 28, "", 160, 40, 1, bold: true);
        // The button finds its handler on root by method name, and OnOkayClicked later relabels
        // this same button through OkButtonText.
        var ok = UIFactory.Button(root, "OkButton", new Vector3(0, -150, -3), 240, 64, "button_green", root, nameof(OnOkayClicked), "button_label_ok");
        popup.OkButtonText = UIFactory.LabelOf(ok.gameObject);
        return root;
    }
}
