/*
 * Asks for a confirmation that cannot be given too quickly: Open stamps the time, and a yes click
 * reaches the base popup only after TimeoutSeconds have passed.
 */
using Kethrune.Core;

namespace Kethrune.UI;

/// <summary>A yes/no popup whose yes button only answers once its time-out has passed.</summary>
public sealed class DelayedConfirmPopup : YesNoPopup
{
    public float TimeoutSeconds = 5f;
    private double _openedAt;

    public static DelayedConfirmPopup? Open(string title, string body, float timeoutSeconds, Callback? onYes)
    {
        var popup = Create<DelayedConfirmPopup>("DelayedConfirmPopup");
        if (popup == null) return null;
        popup.TitleText = title;
        popup.BodyText = body;
        popup.TimeoutSeconds = timeoutSeconds;
        popup.OnYes = onYes;
        // Real time, the same clock YesEnabled reads, so pausing or slowing the game does not
        // stretch the wait.
        popup._openedAt = popup.Host.Time.RealtimeSinceStartupDouble;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public bool YesEnabled => Host.Time.RealtimeSinceStartupDouble - _openedAt >= TimeoutSeconds;

    public override void OnYesClicked()
    {
        // An early click is dropped, not queued; the player has to click again.
        if (YesEnabled) base.OnYesClicked();
    }
}
