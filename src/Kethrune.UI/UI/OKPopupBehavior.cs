/*
 * Opens a one-button message popup in a normal or a big layout and reports the press to an
 * optional target. The Open and OpenBig overloads only fill in defaults and end in OpenLayout,
 * which creates the layout, sets the fields and hands the popup to PopupManager. Start later
 * copies the field texts into the text meshes, so the fields must be set before it runs. The
 * buttons reach OnOkayClicked and OnCloseClicked by message name, so renaming either method means
 * changing the strings that name it.
 */
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.UI;

/// <summary>A message with one button; the button closes and then sends a message to a target when one is given.</summary>
public sealed class OKPopupBehavior : PopupBehavior
{
    public string TitleText = "";
    public string BodyText = "";
    public string ButtonText = "";
    public GameObject? MessageTarget;
    public string OkClickMessageName = "";
    public GameTextMesh? TitleTextGO;
    public GameTextMesh? BodyTextGO;
    public GameObject? OkButtonGO;
    public GameTextMesh? OkButtonTextGO;
    public GameObject? CloseButtonGO;

    /// <summary>The message name sent on OK (the same as <see cref="OkClickMessageName"/>).</summary>
    public string MessageName => OkClickMessageName;

    public override string PopupName => "OKPopup";
    /// <summary>
    /// Follows the active scene's own HUD setting, and shows the HUD when there is no active scene.
    /// </summary>
    public override bool ShowHUD => UIServices.Of(Host).Scenes?.getActiveScene()?.HUDEnabled ?? true;

    public static OKPopupBehavior? Open(string title, string body) => Open(title, body, null, "", true, "", false);

    public static OKPopupBehavior? Open(string title, string body, GameObject? messageTarget, string OkClickMessageName) =>
        Open(title, body, messageTarget, OkClickMessageName, true, "", false);

    public static OKPopupBehavior? Open(string title, string body, GameObject? messageTarget, string OkClickMessageName, bool closeButtonVisible) =>
        Open(title, body, messageTarget, OkClickMessageName, closeButtonVisible, "", false);

    public static OKPopupBehavior? Open(string title, string body, GameObject? messageTarget, string OkClickMessageName, bool closeButtonVisible,
        string? OkayButtonText) =>
        Open(title, body, messageTarget, OkClickMessageName, closeButtonVisible, OkayButtonText, false);

    public static OKPopupBehavior? Open(string title, string body, GameObject? messageTarget, string OkClickMessageName, bool closeButtonVisible,
        string? OkayButtonText, bool actionlessClose) =>
        OpenLayout("OKPopup", title, body, messageTarget, OkClickMessageName, closeButtonVisible, OkayButtonText, actionlessClose);

    public static OKPopupBehavior? OpenBig(string title, string body) => OpenBig(title, body, null, "", true, false);

    public static OKPopupBehavior? OpenBig(string title, string body, GameObject? messageTarget, string OkClickMessageName) =>
        OpenBig(title, body, messageTarget, OkClickMessageName, true, false);

    public static OKPopupBehavior? OpenBig(string title, string body, GameObject? messageTarget, string OkClickMessageName, bool closeButtonVisible) =>
        OpenBig(title, body, messageTarget, OkClickMessageName, closeButtonVisible, false);

    /// <summary>
    /// Takes no button text: the empty string passed on keeps the layout's own label.
    /// </summary>
    public static OKPopupBehavior? OpenBig(string title, string body, GameObject? messageTarget, string OkClickMessageName, bool closeButtonVisible,
        bool actionlessClose) =>
        OpenLayout("BigOKPopup", title, body, messageTarget, OkClickMessageName, closeButtonVisible, "", actionlessClose);

    private static OKPopupBehavior? OpenLayout(string layout, string title, string body, GameObject? target, string message,
        bool closeButtonVisible, string? buttonText, bool actionlessClose)
    {
        var popup = CreateLayout<OKPopupBehavior>(layout);
        // No layout or no popup behaviour on it: nothing is put on the stack, and the caller gets
        // null.
        if (popup == null) return null;
        popup.TitleText = title ?? "";
        popup.BodyText = body ?? "";
        popup.MessageTarget = target;
        popup.OkClickMessageName = message ?? "";
        if (!closeButtonVisible) popup.CloseButtonGO?.SetActive(false);
        if (!string.IsNullOrEmpty(buttonText)) popup.ButtonText = buttonText;
        // The layout wires the cross to OnOkayClicked, so by default it sends the message too.
        // With a target and "OnDone", OK and cross both send OnDone; with actionlessClose the
        // cross just closes and only OK sends it.
        if (actionlessClose && popup.CloseButtonGO?.GetComponent<GameButton>() is { } close) close.messageName = "OnCloseClicked";
        // Comes last, so the manager receives a popup whose fields are already filled.
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    protected override void Start()
    {
        UIFactory.SetText(TitleTextGO, TitleText);
        UIFactory.SetText(BodyTextGO, BodyText);
        if (!string.IsNullOrEmpty(ButtonText) && OkButtonTextGO != null)
        {
            // The label was built with a localization key; it is cleared so that the custom text
            // is not tied to that key.
            OkButtonTextGO.localizationString = "";
            UIFactory.SetText(OkButtonTextGO, ButtonText);
        }
    }

    public void OnOkayClicked()
    {
        // Closing comes first, so a popup that the target opens in answer is not opened before
        // this one is told to close.
        Close();
        if (MessageTarget != null && !string.IsNullOrEmpty(OkClickMessageName)) Messages.Send(MessageTarget, OkClickMessageName);
    }

    public void OnCloseClicked() => Close();

    /// <summary>
    /// Escape never sends the message, even where the cross would.
    /// </summary>
    public override void HandleEscapeIntent() => Close();
}
