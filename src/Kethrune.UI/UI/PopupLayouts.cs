/*
 * Builds the object trees of the common popups in code. Register ties each template name to a
 * builder, which receives the parent and returns the finished object. A popup builder starts from
 * Root, adds its behaviour there, creates panel, texts and buttons through UIFactory and stores
 * them in the behaviour's slots. Buttons carry the name of a handler as a string and send it to
 * the root, so each name must match a method of the behaviour. Positions are relative to the root,
 * with panel, texts and buttons at z -1, -2 and -3 to layer them.
 */
using Kethrune.Shell;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The layouts of the common popups, registered as object templates: a dim that catches presses, a panel, texts and
/// buttons from the shared UI sprites, on the dialog layer. Each fills the slots of its popup behaviour.
/// </summary>
public static class PopupLayouts
{
    /// <summary>
    /// Holds the same names that Register uses, kept in step by hand: a new template has to be
    /// added in both places.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        ["OKPopup", "BigOKPopup", "YesNoPopup", "DelayedConfirmPopup", "SimpleIconPopup", "WaitingScreen", "PanicPopup", "LostConnectionPopup", "XPopup", "WelcomeToBetaPopup", "HavingDifficultyPopup", "BasicButton"];

    public static void Register(GameModuleContext context)
    {
        // One builder serves both OK popups; only name and size differ, and the name must match
        // the one OKPopupBehavior asks for.
        context.Template("OKPopup", static p => OkLayout("OKPopup", 600, 360, p));
        context.Template("BigOKPopup", static p => OkLayout("BigOKPopup", 860, 560, p));
        context.Template("YesNoPopup", YesNoLayout);
        context.Template("DelayedConfirmPopup", DelayedConfirmLayout);
        context.Template("SimpleIconPopup", SimpleIconLayout);
        context.Template("WaitingScreen", WaitingLayout);
        context.Template("PanicPopup", PanicLayout);
        context.Template("LostConnectionPopup", LostConnectionLayout);
        context.Template("XPopup", XLayout);
        context.Template("WelcomeToBetaPopup", WelcomeLayout);
        context.Template("HavingDifficultyPopup", HavingDifficultyLayout);
        context.Template("BasicButton", BasicButtonLayout);
    }

    /// <summary>A dialog's root on the dialog layer, with the dim that catches presses.</summary>
    public static GameObject Root(string name, GameObject? parent)
    {
        // A popup without a parent goes to the host running now.
        var host = parent?.Host ?? EngineHost.Current;
        var go = new GameObject(host, name, parent) { Layer = GameConstants.DIALOG_LAYER };
        UIFactory.Blocker(go);
        return go;
    }

    /// <summary>
    /// Adds the panel with title and body that several popups share, sized from the panel. For 600
    /// by 360 the title sits at y = 180 - 44 = 136 and is 480 wide, and the body gets 520 by 170,
    /// which leaves room for buttons below. With empty keys the texts stay blank until the
    /// behaviour sets them.
    /// </summary>
    private static (GameTextMesh title, GameTextMesh body) Texts(GameObject root, float width, float height, string titleKey = "", string bodyKey = "")
    {
        UIFactory.Panel(root, "Panel", width, height, new Vector3(0, 0, -1));
        var title = UIFactory.Text(root, "Title", new Vector3(0, height / 2 - 44, -2), 30, titleKey, width - 120, 44, 1, bold: true);
        var body = UIFactory.Text(root, "Body", new Vector3(0, 14, -2), 22, bodyKey, width - 80, height - 190, 0);
        body.color = new Color(0.92f, 0.92f, 0.95f);
        // Commits the colour just set on a text that already exists.
        body.Commit();
        return (title, body);
    }

    private static GameObject OkLayout(string name, float width, float height, GameObject? parent)
    {
        var root = Root(name, parent);
        var popup = root.AddComponent<OKPopupBehavior>();
        (popup.TitleTextGO, popup.BodyTextGO) = Texts(root, width, height);
        // Placed from the bottom edge so that it fits both sizes: y is -120 at height 360 and -220
        // at 560.
        var ok = UIFactory.Button(root, "OkButton", new Vector3(0, -height / 2 + 60, -3), 220, 72, "button_green", root, "OnOkayClicked", "button_label_ok");
        popup.OkButtonGO = ok.gameObject;
        // Gives OKPopupBehavior the label it rewrites when the opener passes a button text.
        popup.OkButtonTextGO = UIFactory.LabelOf(ok.gameObject);
        // Closing with the cross counts as the button unless the opener asks for a plain close.
        popup.CloseButtonGO = CloseButton(root, new Vector3(width / 2 - 36, height / 2 - 36, -3), "OnOkayClicked");
        return root;
    }

    private static GameObject YesNoLayout(GameObject? parent)
    {
        var root = Root("YesNoPopup", parent);
        var popup = root.AddComponent<YesNoPopup>();
        (popup.TitleTextGO, popup.BodyTextGO) = Texts(root, 600, 360);
        // Two buttons 220 wide at -130 and 130 leave a gap of 40 between them. They get no label
        // key, so their labels are handed to the behaviour through the slots below.
        var yes = UIFactory.Button(root, "YesButton", new Vector3(-130, -120, -3), 220, 72, "button_green", root, "OnYesClicked");
        var no = UIFactory.Button(root, "NoButton", new Vector3(130, -120, -3), 220, 72, "button_red", root, "OnNoClicked");
        popup.YesButtonTextGo = UIFactory.LabelOf(yes.gameObject);
        popup.NoButtonTextGo = UIFactory.LabelOf(no.gameObject);
        return root;
    }

    private static GameObject DelayedConfirmLayout(GameObject? parent)
    {
        var root = Root("DelayedConfirmPopup", parent);
        var popup = root.AddComponent<DelayedConfirmPopup>();
        (popup.TitleTextGO, popup.BodyTextGO) = Texts(root, 600, 360);
        var yes = UIFactory.Button(root, "YesButton", new Vector3(-130, -120, -3), 220, 72, "button_green", root, "OnYesClicked");
        var no = UIFactory.Button(root, "NoButton", new Vector3(130, -120, -3), 220, 72, "button_red", root, "OnNoClicked");
        // Same arrangement as the yes/no popup, but the behaviour also gets the yes button itself
        // and not just its label.
        popup.YesButtonGO = yes.gameObject;
        popup.YesButtonTextGo = UIFactory.LabelOf(yes.gameObject);
        popup.NoButtonTextGo = UIFactory.LabelOf(no.gameObject);
        return root;
    }

    private static GameObject SimpleIconLayout(GameObject? parent)
    {
        var root = Root("SimpleIconPopup", parent);
        var popup = root.AddComponent<SimpleIconPopup>();
        // Builds its own panel and title instead of calling Texts, because the description must
        // leave the left side free for the icon: centred at 70 and 380 wide, it runs from -120 to
        // 260.
        UIFactory.Panel(root, "Panel", 640, 420, new Vector3(0, 0, -1));
        popup.TitleField = UIFactory.Text(root, "Title", new Vector3(0, 166, -2), 30, "", 520, 44, 1, bold: true);
        popup.IconAnchor = root.AddChild("IconAnchor");
        popup.IconAnchor.Transform.LocalPosition = new Vector3(-200, 30, -3);
        popup.SubIconAnchor = root.AddChild("SubIconAnchor");
        // Down and right of the icon's anchor by 40 each, and one step further in z so that it
        // overlaps the icon in front.
        popup.SubIconAnchor.Transform.LocalPosition = new Vector3(-160, -10, -4);
        popup.DescriptionField = UIFactory.Text(root, "Description", new Vector3(70, 30, -2), 22, "", 380, 200, 0);
        popup.ExtraTextField = UIFactory.Text(root, "ExtraText", new Vector3(0, -80, -2), 18, "", 520, 30, 1);
        popup.LockField = root.AddChild("Lock");
        // Starts hidden; the lock appears only when something activates it.
        popup.LockField.SetActive(false);
        var confirm = UIFactory.Button(root, "ConfirmButton", new Vector3(0, -150, -3), 240, 72, "button_green", root, "onConfirmClicked");
        popup.ConfirmButton = confirm.gameObject;
        var labelText = UIFactory.LabelOf(confirm.gameObject);
        // Renamed to tell it from the two further labels added to the same button below.
        if (labelText != null) labelText.gameObject.Name = "OKLabel";
        popup.OKLabel = labelText;
        // This label and SmallLabel take the same place on the button, so showing both would print
        // one over the other. At x = 20 and 160 wide they start at -60, just where the 40 wide
        // coin centred at -80 ends.
        popup.ConfirmLabel = UIFactory.Text(confirm.gameObject, "ConfirmLabel", new Vector3(20, 0, -1), 26, "", 160, 60, 1, bold: true);
        popup.SmallLabel = UIFactory.Text(confirm.gameObject, "SmallLabel", new Vector3(20, 0, -1), 18, "", 160, 60, 1, bold: true);
        var cost = confirm.gameObject.AddChild("ConfirmCost");
        cost.Transform.LocalPosition = new Vector3(-80, 0, -1);
        var coin = cost.AddComponent<SpriteRenderer>();
        coin.SetSprite(UIResources.Collection, "icon_coin");
        coin.Size = new Vector2(40, 40);
        popup.ConfirmCost = cost;
        // The button with its labels and cost stays hidden until it is activated, so a popup
        // opened without doing that offers only the cross.
        confirm.gameObject.SetActive(false);
        // This handler name starts with a small letter, like onConfirmClicked above and unlike
        // those of the other popups; keep the spelling equal to the method's. The place is 36 in
        // from the corner of the 640 by 420 panel: 320 - 36 and 210 - 36.
        CloseButton(root, new Vector3(284, 174, -3), "onCloseClicked");
        return root;
    }

    private static GameObject WelcomeLayout(GameObject? parent)
    {
        var root = Root("WelcomeToBetaPopup", parent);
        // The texts come from the keys given to Texts below, so they are there without an opener
        // setting them.
        var popup = root.AddComponent<WelcomeToBetaPopupBehavior>();
        (popup.TitleTextGO, popup.BodyTextGO) = Texts(root, 640, 400, "welcome_popup_title", "welcome_popup_body");
        var ok = UIFactory.Button(root, "OkButton", new Vector3(0, -140, -3), 240, 72, "button_gold", root, "OnOkClicked", "button_label_ok");
        popup.OkButtonGO = ok.gameObject;
        return root;
    }

    private static GameObject HavingDifficultyLayout(GameObject? parent)
    {
        var root = Root("HavingDifficultyPopup", parent);
        var popup = root.AddComponent<HavingDifficultyPopup>();
        (popup.PopupTitleText, popup.PopupBodyText) = Texts(root, 640, 380);
        var gotIt = UIFactory.Button(root, "GotItButton", new Vector3(0, -130, -3), 240, 72, "button_green", root, "OnGotItButtonClicked");
        // The button is made without a label key, so its text has to come through this slot.
        popup.GotItButtonText = UIFactory.LabelOf(gotIt.gameObject);
        CloseButton(root, new Vector3(284, 154, -3), "OnCloseButtonClicked");
        return root;
    }

    /// <summary>The red "X" in a popup's corner, sending <paramref name="handler"/> to the popup's root.</summary>
    /// <summary>The corner close button, sending <paramref name="handler"/> to the root.</summary>
    public static GameObject CloseButton(GameObject root, Vector3 at, string handler)
    {
        // Made without a label key, as the "X" is written directly and is the same in each
        // language.
        var close = UIFactory.Button(root, "CloseButton", at, 52, 52, "button_red", root, handler);
        UIFactory.SetText(UIFactory.LabelOf(close.gameObject), "X");
        return close.gameObject;
    }

    private static GameObject WaitingLayout(GameObject? parent)
    {
        var root = Root("WaitingScreen", parent);
        var popup = root.AddComponent<WaitingScreen>();
        // There is no button here, so nothing in the layout itself can close the screen.
        UIFactory.Panel(root, "Panel", 420, 140, new Vector3(0, 0, -1));
        popup.TextObject = UIFactory.Text(root, "Text", new Vector3(0, 0, -2), 26, "", 380, 100, 2);
        return root;
    }

    private static GameObject PanicLayout(GameObject? parent)
    {
        var root = Root("PanicPopup", parent);
        var popup = root.AddComponent<PanicPopupBehavior>();
        // The keys give the default wording. PanicPopupBehavior replaces title or body only when
        // it has a text of its own, and adds its diagnostic below the body.
        var (title, body) = Texts(root, 640, 380, "System:|panic_title", "System:|panic_body");
        popup.TitleTextGO = title;
        popup.BodyTextGO = body;
        // Root has put the popup on the dialog layer; PanicPopupBehavior.Open then moves the whole
        // tree to the top layer.
        var ok = UIFactory.Button(root, "OkButton", new Vector3(0, -130, -3), 240, 72, "button_blue", root, "OnOkayClicked", "System:|panic_button_ok");
        popup.OkButtonGO = ok.gameObject;
        return root;
    }

    private static GameObject XLayout(GameObject? parent)
    {
        var root = Root("XPopup", parent);
        var popup = root.AddComponent<XPopupBehavior>();
        (popup.TitleTextGO, popup.BodyTextGO) = Texts(root, 600, 320);
        // The cross is the one button of this popup, 36 in from the corner of the 600 by 320
        // panel.
        CloseButton(root, new Vector3(264, 124, -3), "OnCloseClicked");
        return root;
    }

    private static GameObject BasicButtonLayout(GameObject? parent)
    {
        var host = parent?.Host ?? EngineHost.Current;
        // Skips Root, so there is no dim and the button can sit inside another screen, on its
        // parent's layer. The holder exists just to give UIFactory.Button an object to build
        // under.
        var holder = new GameObject(host, "BasicButtonHolder", parent) { Layer = parent?.Layer ?? GameConstants.DIALOG_LAYER };
        var button = UIFactory.Button(holder, "BasicButton", Vector3.Zero, 220, 72, "button_blue", holder, "OnButtonClicked");
        var go = button.gameObject;
        // Must come before the holder is destroyed, or the button would go with it as its child.
        go.SetParent(parent);
        holder.Destroy();
        go.AddComponent<BasicButton>().ButtonLabelTextMesh = go.Find("Label");
        return go;
    }

    private static GameObject LostConnectionLayout(GameObject? parent)
    {
        var root = Root("LostConnectionPopup", parent);
        var popup = root.AddComponent<LostConnectionPopup>();
        (popup.TitleTextGO, popup.BodyTextGO) = Texts(root, 600, 340, "System:|lost_connection_title", "System:|lost_connection_body");
        var sign = root.AddChild("NoConnectionIcon");
        sign.Transform.LocalPosition = new Vector3(0, 84, -2);
        var icon = sign.AddComponent<SpriteRenderer>();
        icon.SetSprite(UIResources.Collection, "icon_no_connection");
        icon.Size = new Vector2(64, 64);
        // The only button of the layout, with no cross beside it. It is not kept in a slot,
        // because its label comes from the key and the press reaches the root by name.
        UIFactory.Button(root, "OkButton", new Vector3(0, -110, -3), 240, 72, "button_blue", root, "OnOkayClicked", "System:|lost_connection_retry");
        return root;
    }
}
