/*
 * Claims the gems for a finished video and shows the outcome. Open creates the popup and calls
 * Setup, which shows the expected amount, queues a WatchToEarnTransaction and restarts the ad
 * timer. The transaction later calls OnClaimAnswered or OnClaimFailed, which record the result in
 * Granted, Refused or Failed. OnCloseClicked reads those fields to decide whether to celebrate.
 * The answer may arrive after the popup has closed, so the callbacks check IsAlive before they
 * touch its texts.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// A finished video's claim. The gems are the server's to give: the popup shows what the server granted once it
/// answers, and the device's wallet follows the reply; a refused or unanswered claim grants nothing here.
/// </summary>
public sealed class WatchToEarnFinishPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public WatchToEarnFinishPopup(GameContext game) => m_game = game;

    public const string NAME = "WatchToEarnFinishPopup";
    private const string Section = "W2E";

    public GameTextMesh? TitleText, DescriptionText, DoneText, AmountText, StatusText;
    public GameObject? Owner;
    public int GemsAwarded;
    /// <summary>What the server granted: null until it has answered.</summary>
    public int? Granted;
    /// <summary>
    /// Refused means a reply came that turned the claim down or had no content; Failed means the
    /// transaction itself failed. Both show the same text to the player.
    /// </summary>
    public bool Refused, Failed;
    public WatchToEarnTransaction? m_claim;

    public override string PopupName => NAME;

    public static WatchToEarnFinishPopup? Open(int amount, GameObject? owner = null)
    {
        var go = ObjectTemplates.Instantiate(NAME, null);
        // An object without the expected component is destroyed here, so a failed open leaves
        // nothing behind.
        if (go?.GetComponent<WatchToEarnFinishPopup>() is not { } popup) { go?.Destroy(); return null; }
        popup.Owner = owner;
        popup.Setup(amount);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void Setup(int amount)
    {
        // The amount that was offered. It is shown while the claim is pending and never added to
        // the wallet; only the reply changes that.
        GemsAwarded = amount;
        UIFactory.SetText(TitleText, QZ.Loc("w2e_popup_finish_title"));
        UIFactory.SetText(DescriptionText, QZ.Loc("w2e_popup_finish_youearned"));
        UIFactory.SetText(DoneText, QZ.Loc("w2e_popup_finish_done"));
        UIFactory.SetText(AmountText, amount.ToString("N0", LocalFormat.Current));
        UIFactory.SetText(StatusText, QZ.Loc("w2e_claim_pending"));
        var claim = new WatchToEarnTransaction(amount);
        m_claim = claim;
        // Both callbacks are attached before the claim is queued, so no answer can come in without
        // a handler.
        claim.SuccessCallback = _ => OnClaimAnswered(claim);
        claim.FailureCallback = _ => OnClaimFailed(claim);
        PlayerTransactions.Queue(claim);
        var ads = VideoAdsManager.Find(m_game);
        ads?.RecordServerClaim();
        // The timer restarts when the claim is queued, whatever the server answers later.
        if (ads != null) ads.WatchToEarnTimer = ads.NowMs();
        GameLog.warn("[W2E] Claiming " + amount + " diamonds for a rewarded video", Section);
    }

    private void OnClaimAnswered(WatchToEarnTransaction claim)
    {
        var reply = claim.ResultsRaw;
        // Done before the refusal check, so a refused reply can still bring the ad state up to
        // date. A missing or differently typed entry is passed on as null.
        VideoAdsManager.Find(m_game)?.TakeServerState(reply?.GetValueOrDefault("watchToEarn") as Dictionary<string, object?>);
        if (claim.Refused || reply == null)
        {
            Refused = true;
            if (IsAlive) UIFactory.SetText(StatusText, QZ.Loc("w2e_claim_refused"));
            return;
        }
        int granted = JsonValues.ToInt(reply.GetValueOrDefault("granted"));
        // May differ from the amount asked for; from here on the texts and the closing message use
        // this number.
        Granted = granted;
        if (m_game.Player is { } player && reply.GetValueOrDefault("wallet") is Dictionary<string, object?> wallet)
            foreach (var (resource, value) in wallet)
            {
                // The wallet holds new totals and not additions: with 120 gems in the reply and 5
                // granted, the balance becomes 120. The grant must therefore not be added on top.
                player._setResourceRaw(resource, JsonValues.ToDouble(value));
                player.UpdateResourceUI(resource, player.GetResourceValue(resource));
            }
        m_game.Get<IAnalytics>().CurrencyGiven(ResourceComponent.RESOURCE_GEMS, granted);
        // The wallet and the analytics are handled above this check, so closing the popup early
        // does not lose the grant; only the texts need a living view.
        if (!IsAlive) return;
        UIFactory.SetText(AmountText, granted.ToString("N0", LocalFormat.Current));
        UIFactory.SetText(StatusText, "");
    }

    private void OnClaimFailed(WatchToEarnTransaction claim)
    {
        Failed = true;
        GameLog.warn("[W2E] The claim was not answered: " + claim.FailureMessage, Section);
        if (IsAlive) UIFactory.SetText(StatusText, QZ.Loc("w2e_claim_refused"));
    }

    public void OnCloseClicked()
    {
        Close();
        // Closed before an answer, none of the three results is set, so there is neither sound nor
        // message. A grant of 0 is also passed over in silence.
        if (Granted is int granted && granted > 0)
        {
            m_game.SoundManager?.PlayClip("QZ Store Purchase Stinger");
            FlyUpText.Show(gameObject.Host, "+" + granted.ToString("N0", LocalFormat.Current) + " " + MarketTexts.ResourceName(ResourceComponent.RESOURCE_GEMS));
        }
        else if (Refused || Failed) GameLog.warn("[W2E] Not granting " + GemsAwarded + " diamonds locally: the server refused the claim", Section);
    }

    public override void HandleEscapeIntent() => OnCloseClicked();

    public static GameObject BuildLayout(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new WatchToEarnFinishPopup(GameContext.ForLayout(parent)), NAME, parent, 640, 440, "", nameof(TitleText));
        popup.TitleText = root.Find(nameof(TitleText))?.GetComponent<GameTextMesh>();
        popup.DescriptionText = UIFactory.Text(root, nameof(DescriptionText), new Vector3(0, 110, -2), 24, "", 560, 40, 1);
        WidgetArt.Ensure(root.Host, WidgetArt.Icons);
        WidgetArt.Sprite(root, "GemIcon", "premiumgem", new Vector3(-60, 30, -2), 84, 84, WidgetArt.Icons);
        popup.AmountText = UIFactory.Text(root, nameof(AmountText), new Vector3(50, 30, -2), 56, "", 140, 70, 1, bold: true);
        popup.AmountText.color = new Color(1f, 0.86f, 0.35f);
        popup.StatusText = UIFactory.Text(root, nameof(StatusText), new Vector3(0, -55, -2), 20, "", 560, 56, 2);
        var done = UIFactory.Button(root, "DoneButton", new Vector3(0, -145, -3), 240, 64, "button_green", root, nameof(OnCloseClicked), "", 24);
        // The button is built without a text; Setup writes it through this label.
        popup.DoneText = UIFactory.LabelOf(done.gameObject);
        return root;
    }
}
