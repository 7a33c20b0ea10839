/*
 * Runs the academy panel for one researcher's study, from countdown through rush to collection.
 * Show binds the researcher, has SetUp fill the widgets in their running state, and subscribes the
 * panel's game object to that researcher's timer. TimerUpdate then keeps price, button target and
 * bar current, and ExpireTimer swaps in the finished state. A rush goes through the player model
 * and ends in ShowRushed, whereas closing a finished study asks the academy to collect it.
 * Artifact studies leave early for their own panel. Build creates the widgets and wires buttons by
 * method name.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// One researcher's research while it runs and when it is done: the countdown with the gem price of finishing now
/// (free within the early window), what it gives, and a continue button that collects it.
/// </summary>
public sealed class ResearchCompleteSubPopup : Behaviour
{
    private readonly GameContext m_game;

    public ResearchCompleteSubPopup(GameContext game) => m_game = game;

    public const float Width = 720, Height = 500;
    public const string EmberRateResearch = "e_research_cmd_emberrate_1";

    public ResearchManagementPopup? ResearchManagementPopupObj;
    public GameButton? BuyButton, CloseButton, ContinueButton;
    public GameTextMesh? TitleText, ResearchName, ResearchTime, BuyButtonCostText, BuyButtonFreeText;
    public readonly GameTextMesh?[] UnlockTexts = new GameTextMesh?[3];
    public GameObject? ResearchIcon, ResearchComplete, ClockIcon, TimerRoot, GemIcon;
    public TimerBar? TimerBar;
    /// <summary>
    /// Kept apart from Researcher so that closing can still report the id to the tutorial after a
    /// rush has collected the research.
    /// </summary>
    public string? m_researchName;
    /// <summary>
    /// Set while a rush is being carried out, so that a second click or a nested message cannot
    /// start another.
    /// </summary>
    public bool m_finishNowInProgress;
    public bool m_restoreGuidedCompletionInput;

    /// <summary>A redirected tutorial step: closing the panel gives input back.</summary>
    public void RequireGuidedCompletionInputRestore() => m_restoreGuidedCompletionInput = true;
    /// <summary>
    /// Written by TimerUpdate and read again by PopImpulseBuy, which makes the label, the button's
    /// target and the shortfall rest on one number.
    /// </summary>
    public int ShownPrice;
    public Researcher? Researcher;

    /// <summary>
    /// Looked up on each use and may be null; a missing player counts as holding no gems and as a
    /// refused rush.
    /// </summary>
    private global::Kethrune.Player.Player? P => m_game.Player;

    public void Show(Researcher figure)
    {
        ResearchManagementPopupObj?.HideSpeechBubble();
        Researcher = figure;
        m_finishNowInProgress = false;
        // Each showing starts without a pending restore, so RequireGuidedCompletionInputRestore
        // only has effect when called after this.
        m_restoreGuidedCompletionInput = false;
        SetUp(figure.ResearchName ?? "");
        // SetUp may have handed an artifact over and hidden the panel. Hide has then already run
        // its RemoveListener, so subscribing now would leave a closed panel listening.
        if (gameObject.ActiveSelf) m_game.TimerManager?.TimerForResearcher(figure.ResearcherID)?.AddListener(gameObject);
    }

    /// <summary>
    /// Expects Researcher to be assigned already, because the finished check below reads it.
    /// </summary>
    public void SetUp(string id)
    {
        gameObject.SetActive(true);
        m_researchName = id;
        var research = ResearchComponent.Find(m_game.EntityTemplates, id);
        string name = QZ.Loc(id, LangConstants.RESEARCH_SHEET);
        UIFactory.SetText(ResearchName, name);
        UIFactory.SetText(TitleText, QZ.LocWithParams("e_academy_finish_prompt", new Dictionary<string, string?> { ["researchName"] = name }));
        ResearchIcons.Place(ResearchIcon, research?.Icon, 150);
        var lines = ResearchDoSubPopup.RewardLines(research);
        // Walks the three slots rather than the lines: with two reward lines the third slot is
        // hidden, and a fourth line would not be shown.
        for (int i = 0; i < UnlockTexts.Length; i++)
        {
            UnlockTexts[i]?.gameObject.SetActive(i < lines.Count);
            if (i < lines.Count) UIFactory.SetText(UnlockTexts[i], "• " + lines[i]);
        }
        // The panel is reused, so the finished look left by an earlier research has to be undone
        // here.
        TimerRoot?.SetActive(true);
        ResearchComplete?.SetActive(false);
        BuyButton?.gameObject.SetActive(true);
        ContinueButton?.gameObject.SetActive(false);
        if (Researcher?.HasCompletedResearch() == true)
        {
            // A finished artifact study ends on the artifact's own panel, which collects it when it closes.
            if (ResearchArtifactCompleteSubPopup.IsArtifactReward(research) && HandOffArtifact(id)) return;
            // A research that finished before the panel opened goes straight to the finished state
            // instead of waiting for its timer.
            ExpireTimer();
        }
    }

    /// <summary>
    /// Returns true when the artifact panel has taken over and this one is closed, so the caller
    /// must stop there. False means there is no artifact panel, and the caller goes on with the
    /// ordinary finished view.
    /// </summary>
    private bool HandOffArtifact(string id)
    {
        if (ResearchManagementPopupObj?.ArtifactCompletePopup is not { } artifact) return false;
        // Shown first, so that closing this one pumps no other collection over it.
        artifact.Setup(id, Researcher);
        // The first flag skips the speech bubble and the board message, the second leaves
        // collecting to the artifact panel; the researchers row is still refreshed.
        OnCloseClicked(true, false);
        return true;
    }

    /// <summary>The price shown with so many seconds left: free within the early window.</summary>
    public static int PriceFor(double secondsLeft, IVipManager? vip) =>
        secondsLeft <= global::Kethrune.Player.Player.ResearchEarlySeconds(vip) ? 0 : global::Kethrune.Player.Player.ResearchRushPrice(secondsLeft, vip);

    public void TimerUpdate(double timeLeft)
    {
        UIFactory.SetText(ResearchTime, Util.FormatTime(timeLeft, showMinutesAndSeconds: true));
        // The early window includes its own end: a time left exactly equal to it already gives 0.
        ShownPrice = PriceFor(timeLeft, m_game.Find<IVipManager>());
        BuyButtonCostText?.gameObject.SetActive(ShownPrice > 0);
        GemIcon?.SetActive(ShownPrice > 0);
        BuyButtonFreeText?.gameObject.SetActive(ShownPrice == 0);
        UIFactory.SetText(BuyButtonCostText, ShownPrice.ToString("N0", LocalFormat.Current));
        UIFactory.SetText(BuyButtonFreeText, QZ.Loc("e_academy_free"));
        // Holding exactly the price is enough, and a price of 0 is never short. With 30 gems and a
        // price of 50 the label turns red and the button leads to the purchase offer.
        bool short_ = ShownPrice > (P?.GetResourceValue(Content.ResourceComponent.RESOURCE_GEMS) ?? 0);
        if (BuyButtonCostText != null) BuyButtonCostText.color = short_ ? new Color(1, 0, 0, 1) : Color.White;
        // The click's target is chosen anew on each update, so gems gained while the panel is open
        // turn the button back into a rush.
        if (BuyButton != null) BuyButton.messageName = short_ ? nameof(PopImpulseBuy) : nameof(OnFinishNowClicked);
        double total = Researcher?.ResearchTime ?? 0;
        // Elapsed share of the whole: with a total of 1200 and 300 left the bar stands at 0.75. A
        // total of 0 leaves the bar as it was and avoids dividing by zero.
        if (TimerBar != null && total > 0) TimerBar.progress = (total - timeLeft) / total;
    }

    public void ExpireTimer()
    {
        // This guided step waits for a rush, which is no longer possible once the research has
        // ended and the buy button goes away, so the chain is completed here.
        if (SpotlightMaskPopup.ActiveChainName == "Leadership1PayToRush")
        {
            GameLog.warn("Research completed while Leadership1PayToRush was active; advancing to the collect step.", ResearchManagementPopup.Section);
            SpotlightMaskPopup.CompleteActiveChain(true);
        }
        if (Researcher?.ResearchName is { } id)
            UIFactory.SetText(TitleText, QZ.LocWithParams("e_academy_research_done", new Dictionary<string, string?> { ["researchName"] = QZ.Loc(id, LangConstants.RESEARCH_SHEET) }));
        BuyButton?.gameObject.SetActive(false);
        TimerRoot?.SetActive(false);
        ContinueButton?.gameObject.SetActive(true);
        ResearchComplete?.SetActive(true);
        m_game.SoundManager?.PlayClip("QZ Research_Start_End_Complete Stinger v1");
    }

    /// <summary>Rushes through the player model, which charges the price (free in the window) or refuses.</summary>
    public void OnFinishNowClicked()
    {
        if (m_finishNowInProgress || Researcher == null) return;
        m_finishNowInProgress = true;
        SpotlightMaskPopup.CompleteActiveChain(true);
        // Taken before the rush, since a successful one also collects the research and the figure
        // may no longer name it.
        string id = Researcher.ResearchName ?? "";
        bool rushed = P?.RushResearch(Researcher.ResearcherID) ?? false;
        if (rushed)
        {
            m_game.Get<IAnalytics>().Count("Research.Rush", id);
            ResearchManagementPopupObj?.updateResearchersRow();
            ShowRushed(id);
        }
        // Cleared after a refusal too, which leaves the panel as it was and lets the player try
        // again.
        m_finishNowInProgress = false;
    }

    /// <summary>The panel for a research the rush list has just finished: shown done, already collected.</summary>
    public void ShowRushed(Researcher figure, string id)
    {
        ResearchManagementPopupObj?.HideSpeechBubble();
        Researcher = figure;
        m_finishNowInProgress = false;
        m_restoreGuidedCompletionInput = false;
        // Fills name, icon and rewards in the running state; the call after it switches to the
        // finished one. No timer is subscribed, as nothing is left to count down.
        SetUp(id);
        ShowRushed(id);
    }

    /// <summary>A rushed research is already collected: the panel shows it done, and closing collects nothing more.</summary>
    private void ShowRushed(string id)
    {
        if (ResearchArtifactCompleteSubPopup.IsArtifactReward(ResearchComponent.Find(m_game.EntityTemplates, id)) && HandOffArtifact(id)) return;
        m_researchName = id;
        UIFactory.SetText(TitleText, QZ.LocWithParams("e_academy_research_done", new Dictionary<string, string?> { ["researchName"] = QZ.Loc(id, LangConstants.RESEARCH_SHEET) }));
        BuyButton?.gameObject.SetActive(false);
        TimerRoot?.SetActive(false);
        ContinueButton?.gameObject.SetActive(true);
        ResearchComplete?.SetActive(true);
        m_game.SoundManager?.PlayClip("QZ Research_Start_End_Complete Stinger v1");
    }

    /// <summary>The shortfall is the price itself less the gems held, never a number read back from the label.</summary>
    public void PopImpulseBuy()
    {
        // A price of 120 with 75 gems held gives 45.
        int shortfall = (int)Math.Round(ShownPrice - (P?.GetResourceValue(Content.ResourceComponent.RESOURCE_GEMS) ?? 0), MidpointRounding.ToEven);
        // Gems may have arrived since the last update pointed the button here, in which case the
        // rush goes ahead without an offer.
        if (shortfall <= 0)
        {
            OnFinishNowClicked();
            return;
        }
        var popup = Shop.OutOfResourcePopupBehavior.Open(m_game, Content.ResourceComponent.RESOURCE_GEMS, shortfall, "");
        if (popup == null) return;
        popup.SetTitleText(QZ.Loc("e_out_of_premium_currency_title"));
        popup.SetBodyText(QZ.LocWithParams("e_out_of_premium_currency_body", new Dictionary<string, string?> { ["num"] = shortfall.ToString(CultureInfo.InvariantCulture) }));
        // The popup reports back to this object by method name, so both handlers below must keep a
        // form without parameters.
        popup.OnCloseTarget = gameObject;
        popup.OnClosePurchaseSuccessfulMessageName = nameof(OnSuccessfulOORPurchase);
        popup.OnClosePurchaseDidNothingMessageName = nameof(OnDismissOORPopup);
    }

    /// <summary>
    /// Only retries the rush; the player model decides again whether the gems suffice.
    /// </summary>
    public void OnSuccessfulOORPurchase() => OnFinishNowClicked();

    public void OnDismissOORPopup() { }

    /// <summary>
    /// The close and continue buttons both name this form, so either one collects a finished
    /// research.
    /// </summary>
    public void OnCloseClicked() => OnCloseClicked(false, true);

    public void OnCloseClicked(bool artifactClose, bool collect)
    {
        var figure = Researcher;
        var academy = ResearchManagementPopupObj;
        bool restore = m_restoreGuidedCompletionInput;
        // Read and cleared up front, so one request gives input back on one close only.
        m_restoreGuidedCompletionInput = false;
        SpotlightMaskPopup.CompleteActiveChain(true);
        m_game.Get<Contracts.ITutorial>().ProcessTrigger("e_triggerevents_post_research_complete",
            new Dictionary<string, object?> { ["research_id"] = m_researchName ?? "" }, true);
        // Comes before collecting, so the panel is hidden and unsubscribed by the time the academy
        // acts on the researcher.
        Hide();
        if (!artifactClose)
        {
            academy?.ShowSpeechBubble();
            if (academy?.TabMenu is { gameObject.ActiveSelf: true } board)
            {
                UIFactory.SetText(academy.SpeechText, QZ.Loc(figure?.hasActiveResearch() == true ? "e_research_during_message_2" : "e_research_complete_message"));
                board.OnCommandClicked();
            }
        }
        // Closing during the countdown, or without a researcher, only refreshes the row.
        if (collect && figure is { ResearchName: not null } && figure.HasCompletedResearch()) academy?.OnCollectResearcher(figure);
        else academy?.updateResearchersRow();
        if (restore) academy?.RestoreGuidedCompletionInput();
    }

    public void Hide()
    {
        // Finds the timer through Researcher, which must therefore still be the figure that Show
        // subscribed with.
        if (Researcher != null) m_game.TimerManager?.TimerForResearcher(Researcher.ResearcherID)?.RemoveListener(gameObject);
        gameObject.SetActive(false);
    }

    public static ResearchCompleteSubPopup Build(GameContext game, GameObject parent, ResearchManagementPopup academy)
    {
        var go = parent.AddChild("ResearchCompleteSubPopup");
        go.Transform.LocalPosition = new Vector3(0, -20, -30);
        var panel = go.AddComponent(new ResearchCompleteSubPopup(game));
        panel.ResearchManagementPopupObj = academy;
        UIFactory.Blocker(go, 0.5f);
        UIFactory.Panel(go, "Panel", Width, Height, new Vector3(0, 0, -1), "panel");
        panel.TitleText = UIFactory.Text(go, "TitleText", new Vector3(0, Height / 2 - 40, -2), 28, "", Width - 120, 44, 1, bold: true);
        panel.CloseButton = UIFactory.Button(go, "CloseButton", new Vector3(Width / 2 - 34, Height / 2 - 34, -3), 50, 50, "button_red", go, nameof(OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(panel.CloseButton.gameObject), "X");
        panel.ResearchIcon = go.AddChild("ResearchIcon");
        panel.ResearchIcon.Transform.LocalPosition = new Vector3(-220, 40, -2);
        panel.ResearchName = UIFactory.Text(go, "ResearchName", new Vector3(-220, -70, -2), 24, "", 260, 60, 2, bold: true);
        UIFactory.Text(go, "RewardsLabel", new Vector3(110, 110, -2), 24, "e_academy_rewards", 380, 34, 1, bold: true);
        for (int i = 0; i < 3; i++) panel.UnlockTexts[i] = UIFactory.Text(go, "UnlockItemText" + i, new Vector3(110, 60 - i * 44, -2), 21, "", 400, 40, 2);
        var timer = go.AddChild("TimerRoot");
        timer.Transform.LocalPosition = new Vector3(0, -95, -2);
        panel.TimerRoot = timer;
        panel.ClockIcon = WidgetArt.Sprite(timer, "ClockIcon", "icon_clock", new Vector3(-250, 0, 0), 34, 34).gameObject;
        var track = UIFactory.Panel(timer, "TimerTrack", 420, 22, new Vector3(-220, 0, 0), "bar_bg");
        var fill = track.gameObject.AddChild("BlueBar");
        fill.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        var clip = fill.AddComponent<ClippedSprite>();
        clip.SetSprite(UIResources.Collection, "bar_fill_energy");
        clip.Size = new Vector2(420, 22);
        panel.TimerBar = track.gameObject.AddComponent<TimerBar>();
        panel.TimerBar.BlueBar = clip;
        panel.ResearchTime = UIFactory.Text(timer, "ResearchTime", new Vector3(0, 0, -1), 20, "", 200, 26, 1, bold: true);
        var done = UIFactory.Text(go, "ResearchComplete", new Vector3(0, -95, -2), 30, "e_academy_complete", 400, 40, 1, bold: true);
        done.color = new Color(0.4f, 1f, 0.4f, 1);
        panel.ResearchComplete = done.gameObject;
        // Shares its place with the continue button, at y = -500 / 2 + 60 = -190; SetUp and the
        // finished states keep just one of them active.
        panel.BuyButton = UIFactory.Button(go, "BuyButton", new Vector3(0, -Height / 2 + 60, -3), 300, 70, "button_gold", go, nameof(OnFinishNowClicked), "", 26);
        panel.BuyButtonCostText = UIFactory.LabelOf(panel.BuyButton.gameObject);
        // Shifted right to leave room for the gem icon at -70; the free label stays centred
        // because the icon is hidden with it.
        panel.BuyButtonCostText!.gameObject.Transform.LocalPosition = new Vector3(24, 0, -1);
        panel.GemIcon = UIFactory.Panel(panel.BuyButton.gameObject, "GemIcon", 34, 34, new Vector3(-70, 0, -1), "icon_gem").gameObject;
        panel.BuyButtonFreeText = UIFactory.Text(panel.BuyButton.gameObject, "BuyButtonFreeText", new Vector3(0, 0, -1), 26, "e_academy_free", 280, 60, 1, bold: true);
        panel.ContinueButton = UIFactory.Button(go, "ContinueButton", new Vector3(0, -Height / 2 + 60, -3), 300, 70, "button_green", go, nameof(OnCloseClicked), "e_academy_continue", 26);
        // Starts hidden; SetUp activates it.
        go.SetActive(false);
        return panel;
    }
}
