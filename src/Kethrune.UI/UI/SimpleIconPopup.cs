/*
 * Shows a card with a title, a text and up to two icons, which Open builds from its layout, fills
 * through Setup and only then hands to the popup manager. A caller wanting a confirm button calls
 * addConfirm on the returned popup, which also stores the message to send. Confirming closes the
 * popup and sends that message; the close button and the escape intent just close it.
 */
using Kethrune.Core;
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>A title, text and icon card, optionally with a priced confirm button that sends a named message.</summary>
public sealed class SimpleIconPopup : PopupBehavior
{
    public GameTextMesh? TitleField;
    public GameTextMesh? DescriptionField;
    public GameTextMesh? ExtraTextField;
    public GameObject? LockField;
    public GameObject? IconAnchor;
    public GameObject? SubIconAnchor;
    public GameObject? ConfirmButton;
    public GameTextMesh? ConfirmLabel;
    public GameObject? ConfirmCost;
    public GameTextMesh? OKLabel;
    public GameTextMesh? SmallLabel;
    public GameObject? callbackTarget;
    public string callbackName = "";
    public string callbackParam = "";

    public override string PopupName => "SimpleIconPopup";

    /// <summary>
    /// Returns null, with nothing opened, when the layout can't be created, so callers must check
    /// before using addConfirm.
    /// </summary>
    public static SimpleIconPopup? Open(string title, string body, GameObject? icon, GameObject? subIcon)
    {
        var popup = CreateLayout<SimpleIconPopup>("SimpleIconPopup");
        if (popup == null) return null;
        popup.Setup(title, body, icon, subIcon);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void Setup(string title, string body, GameObject? icon, GameObject? subIcon)
    {
        UIFactory.SetText(TitleField, title);
        UIFactory.SetText(DescriptionField, body);
        Attach(icon, IconAnchor);
        Attach(subIcon, SubIconAnchor);
    }

    /// <summary>
    /// Reparents the caller's own object instead of copying it, and gives it the anchor's layer. If
    /// either one is null, the icon stays where it was.
    /// </summary>
    private static void Attach(GameObject? icon, GameObject? anchor)
    {
        if (icon == null || anchor == null) return;
        icon.SetParent(anchor);
        icon.Transform.LocalPosition = Vector3.Zero;
        icon.SetLayerRecursively(anchor.Layer);
    }

    /// <summary>Shows the confirm button: with a cost on the regular label (under 6 characters) or the small one, else the okay label.</summary>
    public void addConfirm(string? cost, GameObject? cbTarget, string? cbName, string? cbParam)
    {
        ConfirmButton?.SetActive(true);
        bool hasCost = !string.IsNullOrEmpty(cost);
        ConfirmCost?.SetActive(hasCost);
        OKLabel?.gameObject.SetActive(!hasCost);
        // Both cost labels go off first, so a repeated call with a cost of another length can't
        // leave two showing.
        ConfirmLabel?.gameObject.SetActive(false);
        SmallLabel?.gameObject.SetActive(false);
        if (!hasCost)
        {
            UIFactory.SetText(OKLabel, QZ.Loc("e_academy_okay"));
        }
        else
        {
            // "12345" has 5 characters and takes the regular label; "12,000" has 6 and takes the
            // small one.
            var label = cost!.Length < 6 ? ConfirmLabel : SmallLabel;
            label?.gameObject.SetActive(true);
            UIFactory.SetText(label, cost);
        }
        callbackTarget = cbTarget;
        callbackName = cbName ?? "";
        callbackParam = cbParam ?? "";
    }

    public void onConfirmClicked()
    {
        Close();
        // An empty name, which addConfirm also stores for null, means confirming only closes.
        if (!string.IsNullOrEmpty(callbackName)) Messages.Send(callbackTarget, callbackName, callbackParam);
    }

    public void onCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();
}
