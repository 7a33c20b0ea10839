/*
 * Builds and runs the dialog that asks the player for a review and reports the answer through two
 * callbacks. Open creates the popup from its layout, fills in the text, stores the callbacks and
 * hands it to the PopupManager. The accept button calls the confirm callback directly, while Not
 * Now, the close button and Escape meet in Dismiss. BuildLayout makes the objects and wires the
 * buttons to this component by method name.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Platform;

/// <summary>
/// The game's own ask before the platform's review request, with a reward when the live setting offers one.
/// A decline or close is acted on once, however many ways it arrives.
/// </summary>
public sealed class RateAppPopup : PopupBehavior
{
    public const string LAYOUT = "RateAppPopup";
    private const string Sheet = "General";

    public GameTextMesh? DoReviewText;
    public GameTextMesh? CancelReviewText;
    public GameTextMesh? HeaderText;
    public GameTextMesh? BodyText;
    public GameTextMesh? TitleText;
    public GameObject? IncentiveAnchor;
    private Callback? m_reviewConfirmedCallback;
    private Callback? m_reviewCancelledCallback;
    /// <summary>
    /// Set by the first Dismiss and not cleared again. An accept leaves it false, so IsDismissed
    /// tells a decline or close, not merely a closed popup.
    /// </summary>
    private bool m_dismissHandled;

    public override string PopupName => "RateAppPopup";

    // Made from its layout, so no maker hands it a registry: it counts in the host it is built in.
    private IAnalytics Analytics => Host.Items.Get<ServiceRegistry>().Get<IAnalytics>();
    public bool IsDismissed => m_dismissHandled;

    public static RateAppPopup? Open(Callback? accept, Callback? decline)
    {
        var popup = CreateLayout<RateAppPopup>(LAYOUT);
        // Without a layout neither callback runs; the null result is the caller's only sign that
        // nothing opened.
        if (popup == null) return null;
        // BuildLayout has already filled the texts, but filling again makes them follow the
        // incentive setting as it stands at opening.
        popup.Fill(GameConstants.RATE_APP_INCENTIVE_ENABLED);
        // Both callbacks are stored before the popup opens, so they are in place when the first
        // button press arrives.
        popup.m_reviewConfirmedCallback = accept;
        popup.m_reviewCancelledCallback = decline;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    private void Fill(bool incentive)
    {
        // The prefix picks the wording: with an incentive the body key is
        // "app_review_incentivized_prequal_body", without one "app_review_prequal_body". Both
        // families need the same five endings in the sheet.
        string p = incentive ? "app_review_incentivized_" : "app_review_";
        UIFactory.SetText(BodyText, QZ.Loc(p + "prequal_body", Sheet));
        UIFactory.SetText(TitleText, QZ.Loc(p + "prequal_title", Sheet));
        UIFactory.SetText(HeaderText, QZ.Loc(p + "prequal_header", Sheet));
        UIFactory.SetText(DoReviewText, QZ.Loc(p + "yes_option", Sheet));
        UIFactory.SetText(CancelReviewText, QZ.Loc(p + "no_option", Sheet));
        IncentiveAnchor?.SetActive(incentive);
    }

    public void OnLetsGoButtonClicked()
    {
        // The reward, the count and the callback go together: with no accept callback the button
        // only closes the popup, and no reward is queued.
        if (m_reviewConfirmedCallback != null)
        {
            if (GameConstants.RATE_APP_INCENTIVE_ENABLED) PlayerTransactions.Queue(new RateAppRewardTransaction());
            Analytics.Count("PopUp.Rate.Rate");
            m_reviewConfirmedCallback();
        }
        Close();
    }

    public void OnNotNowButtonClicked() => Dismiss(true);

    public void OnCloseButtonClicked() => Dismiss(false);

    public override void HandleEscapeIntent() => Dismiss(false);

    public void Dismiss(bool countDecline)
    {
        if (m_dismissHandled) return;
        // Set before the callback runs, so a callback that leads back into Dismiss returns at the
        // check above instead of declining twice.
        m_dismissHandled = true;
        m_reviewCancelledCallback?.Invoke();
        // Only Not Now is counted; the close button and Escape still run the decline callback but
        // pass false here.
        if (countDecline) Analytics.Count("PopUp.Rate.NotNow");
        Close();
    }

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        var popup = root.AddComponent<RateAppPopup>();
        UIFactory.Panel(root, "Panel", 640, 420, new Vector3(0, 0, -1));
        popup.TitleText = UIFactory.Text(root, "Title", new Vector3(0, 166, -2), 30, "", 520, 44, 1, bold: true);
        popup.HeaderText = UIFactory.Text(root, "Header", new Vector3(0, 110, -2), 24, "", 560, 36, 1);
        popup.BodyText = UIFactory.Text(root, "Body", new Vector3(0, 30, -2), 22, "", 560, 110, 3);
        var anchor = root.AddChild("IncentiveAnchor");
        anchor.Transform.LocalPosition = new Vector3(0, -50, -2);
        var reward = UIFactory.Text(anchor, "Reward", Vector3.Zero, 24, "", 400, 36, 1, bold: true);
        reward.color = new Color(1f, 0.85f, 0.3f);
        UIFactory.SetText(reward, "+ Gems");
        popup.IncentiveAnchor = anchor;
        // The handlers are found by name on the root, where the popup component sits; nameof keeps
        // the names right when a method is renamed.
        var yes = UIFactory.Button(root, "LetsGoButton", new Vector3(-140, -140, -3), 240, 72, "button_green", root, nameof(OnLetsGoButtonClicked));
        var no = UIFactory.Button(root, "NotNowButton", new Vector3(140, -140, -3), 240, 72, "button_red", root, nameof(OnNotNowButtonClicked));
        popup.DoReviewText = UIFactory.LabelOf(yes.gameObject);
        popup.CancelReviewText = UIFactory.LabelOf(no.gameObject);
        PopupLayouts.CloseButton(root, new Vector3(294, 184, -3), nameof(OnCloseButtonClicked));
        // Comes last because Fill writes to the text fields and the incentive anchor assigned
        // above.
        popup.Fill(GameConstants.RATE_APP_INCENTIVE_ENABLED);
        return root;
    }
}
