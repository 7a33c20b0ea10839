/*
 * Offers gems for watching a video and starts it. Open builds the popup and calls Setup, which
 * writes the texts and fixes GrantAmount. OnWatchClicked passes GrantWatchToEarnReward to the ads
 * manager as the callback and closes the view; when the video ends, that callback opens
 * WatchToEarnFinishPopup or counts a failure. The amount, start second, vendor and owner must
 * therefore stay untouched in the fields after closing.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// The watch-to-earn offer: the gems the server will pay for one video, and the button that plays it. The video's
/// end reaches this object after its view has closed, so what it reports with is kept in its fields.
/// </summary>
public sealed class WatchToEarnPopup : PopupBehavior
{
    public const string NAME = "WatchToEarnPopup";
    private const string Section = "W2E";

    public GameObject? Owner;
    public GameTextMesh? TitleText, DescriptionText, EarnText, WatchVideosText, EarnDiamondsText, CheckBackText, AmountText, WatchToEarnText;
    public GameButton? WatchButton;
    public int GrantAmount;
    /// <summary>
    /// Holds only the second within the minute, 0 to 59, so it has meaning only together with the
    /// wrap-around in GrantWatchToEarnReward.
    /// </summary>
    public int SecondsAtAdStart;
    public string VendorWatched = "";

    public override string PopupName => NAME;

    private readonly Kethrune.Shell.GameContext m_game;

    public WatchToEarnPopup(Kethrune.Shell.GameContext game) => m_game = game;

    private IAnalytics Stats => m_game.Get<IAnalytics>();
    /// <summary>
    /// Numbers for the analytics use the invariant culture, so they do not vary with the player's
    /// language as the amount on screen does.
    /// </summary>
    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    public static WatchToEarnPopup? Open(GameObject? owner)
    {
        var go = ObjectTemplates.Instantiate(NAME, null);
        // If the component is missing, the object just created is destroyed and the caller gets
        // null.
        if (go?.GetComponent<WatchToEarnPopup>() is not { } popup) { go?.Destroy(); return null; }
        popup.Owner = owner;
        popup.Setup();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void Setup()
    {
        UIFactory.SetText(TitleText, QZ.Loc("w2e_popup_title"));
        UIFactory.SetText(DescriptionText, QZ.Loc("w2e_popup_body_text"));
        UIFactory.SetText(EarnText, QZ.Loc("w2e_town_text"));
        UIFactory.SetText(WatchVideosText, QZ.Loc("w2e_popup_watch_videos"));
        UIFactory.SetText(EarnDiamondsText, QZ.Loc("w2e_popup_earn_diamonds"));
        UIFactory.SetText(CheckBackText, QZ.Loc("w2e_popup_check_back"));
        UIFactory.SetText(WatchToEarnText, QZ.Loc("w2e_popup_watch_text"));
        // Read once and kept, so the amount shown, the amounts counted and the later claim all
        // agree. Without an ads manager it is 0.
        GrantAmount = VideoAdsManager.Find(m_game)?.GrantAmount() ?? 0;
        Stats.Count("W2E.HUD.Click", Text(GrantAmount));
        UIFactory.SetText(AmountText, GrantAmount.ToString("N0", LocalFormat.Current));
    }

    public void OnCloseClicked()
    {
        Stats.Count("W2E.HUD.Close", Text(GrantAmount));
        Close();
    }

    public override void HandleEscapeIntent() => OnCloseClicked();

    public void OnWatchClicked()
    {
        // Without an ads manager the click has no effect and the popup stays open.
        if (VideoAdsManager.Find(m_game) is not { } ads) return;
        // Taken before PlayVideo, so the start is already known whenever the callback runs.
        SecondsAtAdStart = DateTime.Now.Second;
        VendorWatched = ads.PlayVideo(GrantWatchToEarnReward);
        Stats.Count("W2E.Interstitial.Start", Text(GrantAmount), VendorWatched);
        // The owner hides its button as soon as the video is started, without waiting for its
        // result.
        HideOwnersButton();
        Close();
    }

    /// <summary>The video's end: a finished one opens the claim, anything else is only counted.</summary>
    public void GrantWatchToEarnReward(bool success)
    {
        // Adding 60 before the remainder keeps the result from 0 to 59 when the minute turns over:
        // a start at 50 and an end at 20 give (20 - 50 + 60) % 60 = 30.
        int elapsed = (DateTime.Now.Second - SecondsAtAdStart + 60) % 60;
        if (success)
        {
            Stats.Count("W2E.Interstitial.Finish", Text(GrantAmount), Text(VideoAdsManager.Find(m_game)?.WatchesThisPeriod ?? 0), VendorWatched, Text(elapsed));
            // This only opens the claim; the gems arrive through the finish popup's transaction.
            // The owner is passed on from the field because this view is already closed.
            WatchToEarnFinishPopup.Open(GrantAmount, Owner);
        }
        else
        {
            Stats.Count("W2E.Interstitial.Failed", Text(GrantAmount), VendorWatched, Text(elapsed));
            GameLog.warn("Video did not finish successfully.", Section);
        }
        // Sent after both outcomes, so the button is also hidden if the owner showed it again
        // during the video.
        HideOwnersButton();
    }

    private void HideOwnersButton()
    {
        // The owner can be destroyed while the video plays, so it is checked for being alive at
        // each send.
        if (Owner is { IsAlive: true } owner) Messages.Send(owner, "HideWatchToEarnButton");
    }

    public static GameObject BuildLayout(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new WatchToEarnPopup(Kethrune.Shell.GameContext.ForLayout(parent)), NAME, parent, 760, 500, "", nameof(TitleText));
        // DialogFrame makes the title under the name it was given, so it is looked up by that same
        // name. Passing a different name above would leave TitleText null, and Setup would have no
        // title to write to.
        popup.TitleText = root.Find(nameof(TitleText))?.GetComponent<GameTextMesh>();
        popup.DescriptionText = UIFactory.Text(root, nameof(DescriptionText), new Vector3(0, 140, -2), 22, "", 660, 60, 2);
        popup.EarnText = UIFactory.Text(root, nameof(EarnText), new Vector3(0, 86, -2), 26, "", 600, 36, 1, bold: true);
        popup.EarnText.color = new Color(1f, 0.84f, 0.4f);
        popup.WatchVideosText = UIFactory.Text(root, nameof(WatchVideosText), new Vector3(-210, 20, -2), 22, "", 240, 60, 2);
        WidgetArt.Sprite(root, "ArrowIcon", "arrow_right", new Vector3(-60, 20, -2), 40, 40);
        popup.EarnDiamondsText = UIFactory.Text(root, nameof(EarnDiamondsText), new Vector3(150, 40, -2), 22, "", 300, 34, 1);
        WidgetArt.Ensure(root.Host, WidgetArt.Icons);
        WidgetArt.Sprite(root, "GemIcon", "premiumgem", new Vector3(100, -20, -2), 64, 64, WidgetArt.Icons);
        popup.AmountText = UIFactory.Text(root, nameof(AmountText), new Vector3(190, -20, -2), 44, "", 120, 56, 1, bold: true);
        popup.CheckBackText = UIFactory.Text(root, nameof(CheckBackText), new Vector3(0, -95, -2), 18, "", 660, 30, 1);
        popup.CheckBackText.color = new Color(0.85f, 0.85f, 0.9f);
        popup.WatchButton = UIFactory.Button(root, "WatchButton", new Vector3(0, -175, -3), 300, 64, "button_green", root, nameof(OnWatchClicked), "", 24);
        // The label belongs to the button, so it can only be fetched once the button exists; Setup
        // fills in its text.
        popup.WatchToEarnText = UIFactory.LabelOf(popup.WatchButton.gameObject);
        return root;
    }
}
