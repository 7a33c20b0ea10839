/*
 * Fills a notice popup, puts it on PopupManager's stack, and on the button click sends an optional
 * message before closing.
 */
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>A one-button popup; its button sends a message to a target object when one is given.</summary>
public sealed class OKPopupBehavior : PopupBehavior
{
    public string TitleText = "";
    public string BodyText = "";
    public string? ButtonLabel;
    public GameObject? MessageTarget;
    public string? MessageName;
    public bool CloseButtonVisible = true;

    public static OKPopupBehavior? Open(string title, string body) => Open(title, body, null, null, true);

    public static OKPopupBehavior? Open(string title, string body, GameObject? target, string? message, bool closeButton,
        string? buttonLabel = null, int layer = Kethrune.Core.GameConstants.TOP_LAYER, float depth = TOP_DEPTH)
    {
        var popup = Create<OKPopupBehavior>("OKPopup", layer, depth);
        // Create gives null when the template yields no object; nothing is stacked then, and
        // callers get null.
        if (popup == null) return null;
        // The fields are set before OpenPopup because it calls Show at once.
        popup.TitleText = title;
        popup.BodyText = body;
        popup.MessageTarget = target;
        popup.MessageName = message;
        popup.CloseButtonVisible = closeButton;
        popup.ButtonLabel = buttonLabel;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void OnOkClicked()
    {
        StatsLogOk();
        // The message goes out before Close, which destroys this popup's object. A null target or
        // an empty name just closes.
        if (MessageTarget != null && !string.IsNullOrEmpty(MessageName)) Messages.Send(MessageTarget, MessageName);
        Close();
    }

    public override void HandleEscapeIntent()
    {
        // Escape closes without sending the message; with the close button hidden it does nothing.
        if (CloseButtonVisible) Close();
    }
}
