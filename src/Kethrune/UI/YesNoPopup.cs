/*
 * Asks the player a two-way question: Open fills in a new popup before handing it to PopupManager,
 * then either button closes it, with escape counting as no.
 */
using Kethrune.Core;

namespace Kethrune.UI;

/// <summary>A two-button popup; yes runs the callback.</summary>
public class YesNoPopup : PopupBehavior
{
    public string TitleText = "";
    public string BodyText = "";
    public string YesLabel = "generic_yes_no_yes_option";
    public string NoLabel = "generic_yes_no_no_option";
    public Callback? OnYes;

    public static YesNoPopup? Open(string title, string body, Callback? onYes,
        int layer = GameConstants.TOP_LAYER, float depth = TOP_DEPTH)
    {
        var popup = Create<YesNoPopup>("YesNoPopup", layer, depth);
        if (popup == null) return null;
        popup.TitleText = title;
        popup.BodyText = body;
        popup.OnYes = onYes;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public virtual void OnYesClicked()
    {
        StatsLogOk();
        // OnYes is read before Close and invoked after it, so the callback runs once Close has
        // returned and does not depend on what closing does to the field.
        var yes = OnYes;
        Close();
        yes?.Invoke();
    }

    public void OnNoClicked()
    {
        StatsLogCancel();
        Close();
    }

    public override void HandleEscapeIntent() => OnNoClicked();
}
