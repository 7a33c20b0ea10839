/*
 * Drives the detail panel for one chosen research. Build lays the panel out hidden, and Show binds
 * a board item to it and has PopulateResearchSkillRow test requirements, a free researcher and the
 * price, in that order of weight. The outcome is kept in State and in the start button's
 * messageName, so the button reaches a different handler for each case. Starting goes back to the
 * academy popup, which picks the researcher, while a shortfall or a missing research opens another
 * popup. Closing ends in Hide, which clears the price, so Show must run again before the panel is
 * reused.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// One research before it starts: name, picture, duration, what it gives and its price, and a start button that
/// starts it, offers the missing gold or explains what it still needs.
/// </summary>
public sealed class ResearchDoSubPopup : Behaviour
{
    private readonly GameContext m_game;

    public ResearchDoSubPopup(GameContext game) => m_game = game;

    /// <summary>
    /// Build places the title, close button and start button relative to these two, so a new size
    /// moves them along; the picture, timers and rewards have fixed positions.
    /// </summary>
    public const float Width = 720, Height = 500;
    public const string CountersSheet = "Counters";

    /// <summary>"20 Embers": a whole amount and the resource's name.</summary>
    public static string AmountText(string? resource, double quantity) =>
        Math.Truncate(quantity).ToString("N0", LocalFormat.Current) + " " + QZ.Loc(resource ?? "", LangConstants.RESOURCE_SHEET);

    /// <summary>
    /// The academy that Build hands in: it answers whether a researcher is free, starts the
    /// research and owns the speech bubble this panel hides and shows again.
    /// </summary>
    public ResearchManagementPopup? ResearchManagementPopupObj;
    public GameTextMesh? TitleText, ResearchName, TimerText, VipTimerText, ErrorText;
    public GameObject? BuyButton, BuyIcon, ResearchIcon, ErrorBar, VipTimerRoot;
    public GameButton? BuyGameButton;
    public GameTextMesh? CostText;
    public readonly GameTextMesh?[] Rewards = new GameTextMesh?[3];
    public ResearchButtonItem? ThisResearchObj;
    /// <summary>
    /// Rewritten on every populate. The required research stays null unless a counter requirement
    /// failed, and its click handler does nothing on null.
    /// </summary>
    public string? researchResource, entityResearchName, requiredResearch;
    public double researchCost;
    public ResearchComponent? m_researchEntity;

    /// <summary>
    /// Read through the context at each use, so the panel keeps no player of its own; null counts
    /// as an empty purse in PopImpulseBuy.
    /// </summary>
    private global::Kethrune.Player.Player? P => m_game.Player;

    public void Show(ResearchButtonItem item)
    {
        ThisResearchObj = item;
        gameObject.SetActive(true);
        PopulateResearchSkillRow(item.ResearchComp, item.ResearchEntityTemplateId ?? "");
        ResearchManagementPopupObj?.HideSpeechBubble();
    }

    /// <summary>What the start button does for the research as the player stands now.</summary>
    public enum StartState { Start, BuyShortfall, NoResearcher, Blocked }

    /// <summary>
    /// PopulateResearchSkillRow sets this before it calls SetLook, which reads it to decide whether
    /// the button takes taps.
    /// </summary>
    public StartState State { get; private set; }

    /// <summary>
    /// Fills the whole panel from the research and picks the start button's case. A null research
    /// passes both checks, shows a zero time and has no reward lines. The results of an earlier
    /// research are reset on the way, because the same panel serves one research after another.
    /// </summary>
    public void PopulateResearchSkillRow(ResearchComponent? research, string id)
    {
        m_researchEntity = research;
        entityResearchName = id;
        requiredResearch = null;
        researchResource = null;
        UIFactory.SetText(ResearchName, QZ.Loc(id, LangConstants.RESEARCH_SHEET));
        ResearchIcons.Place(ResearchIcon, research?.Icon, 150);
        // A research with no cost counts as payable, and one with no requirements as unlocked.
        bool costOk = research?.Cost?.Check("Purchase").Success ?? true;
        var check = research?.Requirements?.Check("Requirements");
        bool reqOk = check?.Success ?? true;
        // With the flag on, a summon research gets past its failed requirements, so it can reach
        // the start or shortfall case; a free researcher is still needed.
        if (research?.Type == "summon" && GameConstants.FORCE_SHOW_CMD_RESEARCH) reqOk = true;
        // Undoes the red of an earlier shortfall and the error bar of an earlier refusal; the
        // branches below turn them on again where they apply.
        if (CostText != null) CostText.color = Color.White;
        ErrorBar?.SetActive(false);
        BuyGameButton!.targetObject = gameObject;
        bool free = ResearchManagementPopupObj?.HasAvailableResearcher() ?? false;
        if (reqOk && free)
        {
            // Requirements and researcher are settled here, so the price alone decides. The button
            // stays green in both cases, but with too little in the purse it opens the purchase
            // offer and the price turns red.
            State = costOk ? StartState.Start : StartState.BuyShortfall;
            BuyGameButton.messageName = costOk ? nameof(OnStartResearchClicked) : nameof(PopImpulseBuy);
            if (!costOk && CostText != null) CostText.color = new Color(1, 0, 0, 1);
            SetLook(true);
        }
        else if (reqOk)
        {
            State = StartState.NoResearcher;
            // An empty message name leaves the tap without a handler, and SetLook also disables
            // the button for this state.
            BuyGameButton.messageName = "";
            SetLook(false);
            ShowError(QZ.Loc("e_academy_no_researchers"));
        }
        else
        {
            State = StartState.Blocked;
            var names = new List<string>();
            bool eventDependency = false;
            string message = nameof(OnRequiredResearchClicked);
            // The check is non-null here, because a missing one would have counted as met. Names
            // gather from all failed counter and resource requirements, while requiredResearch
            // keeps the last counter seen, so that is the one a tap explains.
            foreach (var failed in check!.FailedRequirements)
            {
                switch (failed.Type)
                {
                    case Requirement.EVENT_REQUIREMENT:
                        eventDependency = true;
                        break;
                    case Requirement.COUNTER_REQUIREMENT when failed.CounterName is { } counter:
                        // Cuts the text after the last underscore to get the research id:
                        // "iron_forge_2" has it at index 10 and gives "iron_forge". A counter with
                        // no underscore, or with its sole one in front, is used whole.
                        int cut = counter.LastIndexOf('_');
                        requiredResearch = cut > 0 ? counter[..cut] : counter;
                        names.Add(QZ.Loc(requiredResearch, LangConstants.RESEARCH_SHEET));
                        break;
                    case Requirement.RESOURCE_REQUIREMENT when failed.CounterName is { } resource:
                        names.Add(QZ.Loc(resource, LangConstants.RESOURCE_SHEET));
                        break;
                }
            }
            BuyGameButton.messageName = message;
            SetLook(false);
            // A failed event requirement takes over the message, and the gathered names are then
            // not shown.
            ShowError(eventDependency ? QZ.Loc("e_academy_event_dependency")
                : QZ.LocWithParams("e_academy_research_dependency", new Dictionary<string, string?> { ["researchName"] = string.Join(", ", names) }));
        }
        UIFactory.SetText(TitleText, QZ.LocWithParams("e_academy_research_prompt", new Dictionary<string, string?> { ["researchName"] = QZ.Loc(id, LangConstants.RESEARCH_SHEET) }));
        UIFactory.SetText(TimerText, Util.FormatTime((research?.Time ?? 0) * 60));
        var vip = m_game.Find<Contracts.IVipManager>();
        if (vip is { IsVipActive: true })
        {
            VipTimerRoot?.SetActive(true);
            UIFactory.SetText(VipTimerText, QZ.LocWithParams("research_vip_claim_early",
                new Dictionary<string, string?> { ["time"] = Util.FormatTime(vip.GetResearchEarlyTime(), showMinutesAndSeconds: true).Trim() }));
        }
        else VipTimerRoot?.SetActive(false);
        SetupRewards(research);
        (researchResource, researchCost) = ResearchButtonItem.ScanCost(id.Contains("artifact", StringComparison.Ordinal) ? research?.Consumes : research?.Cost);
        // Uses the resource just scanned: from what is consumed when the id contains "artifact",
        // from the cost otherwise.
        ResearchIcons.PlaceCostIcon(BuyIcon, researchResource);
        // Must follow the icon's placement, which builds the drawables to be greyed.
        if (State is StartState.NoResearcher or StartState.Blocked)
            foreach (var s in BuyIcon?.GetComponentsInChildren<SpriteDrawable>() ?? new List<SpriteDrawable>()) s.LightGrayOut();
        UIFactory.SetText(CostText, researchCost.ToString("N0", LocalFormat.Current));
    }

    /// <summary>
    /// Sets the sprite shown now as well as the three the button switches between, since otherwise
    /// the next press would bring the old colour back.
    /// </summary>
    private void SetLook(bool active)
    {
        if (BuyGameButton?.sprite is SlicedSprite s) s.SetSprite(s.Collection, active ? "button_green" : "button_disabled");
        if (BuyGameButton != null) BuyGameButton.buttonUpSprite = BuyGameButton.buttonDownSprite = BuyGameButton.buttonPressedSprite = active ? "button_green" : "button_disabled";
        BuyGameButton?.UpdateSpriteIds();
        // A blocked research keeps an enabled button under its grey look, so that a tap can still
        // open the explanation of what is required.
        if (BuyGameButton != null) BuyGameButton.enabled = State != StartState.NoResearcher;
    }

    private void ShowError(string text)
    {
        ErrorBar?.SetActive(true);
        UIFactory.SetText(ErrorText, text);
    }

    /// <summary>The first three description lines, or else the first three grants that say something.</summary>
    public static List<string> RewardLines(ResearchComponent? research)
    {
        // Descriptions, when there are any, replace the grants altogether; the two are not mixed.
        var lines = new List<string>();
        if (research == null) return lines;
        if (research.Descriptions.Count > 0)
        {
            foreach (var d in research.Descriptions.Take(3)) lines.Add(QZ.Loc(d, ResearchDoSubPopup.CountersSheet));
            return lines;
        }
        foreach (var g in research.Grants)
        {
            // Counts lines and not grants: of four grants whose second is of another type, the
            // first, third and fourth are shown.
            if (lines.Count == 3) break;
            string? text = g.GrantType switch
            {
                RewardManager.RESOURCE_GRANT => AmountText(g.EntityTemplateId, g.Quantity),
                RewardManager.COUNTER_GRANT => QZ.Loc(g.EntityTemplateId ?? "", ResearchDoSubPopup.CountersSheet),
                _ => null,
            };
            if (!string.IsNullOrEmpty(text)) lines.Add(text.ApplyMacros() ?? text);
        }
        return lines;
    }

    private void SetupRewards(ResearchComponent? research)
    {
        var lines = RewardLines(research);
        // Rows past the last line are switched off, so a research with one reward hides the second
        // and third row left by an earlier one.
        for (int i = 0; i < Rewards.Length; i++)
        {
            Rewards[i]?.gameObject.SetActive(i < lines.Count);
            if (i < lines.Count) UIFactory.SetText(Rewards[i], "• " + lines[i]);
        }
    }

    /// <summary>
    /// Also reached after a successful purchase. The academy's answer is not looked at: the panel
    /// closes whether or not the research started.
    /// </summary>
    public void OnStartResearchClicked()
    {
        SpotlightMaskPopup.CompleteActiveChain(true);
        if (entityResearchName != null) ResearchManagementPopupObj?.OnStartResearch(entityResearchName);
        OnCloseClicked();
    }

    public void PopImpulseBuy()
    {
        // Hide clears the resource, so a late message to a closed panel ends here.
        if (researchResource == null) return;
        // A price of 100 with 70 held asks for 30. A gap of 0.4 rounds to 0 and is raised to 1 in
        // the call below, so the offer is for at least one unit.
        int shortfall = (int)Math.Round(researchCost - (P?.GetResourceValue(researchResource) ?? 0), MidpointRounding.ToEven);
        var popup = Shop.OutOfResourcePopupBehavior.Open(m_game, researchResource, Math.Max(1, shortfall), "");
        if (popup == null) return;
        popup.BodyText = "";
        // The shop popup reports back by sending one of these method names to this object, so
        // renaming a handler without nameof would break the link.
        popup.OnCloseTarget = gameObject;
        popup.OnClosePurchaseSuccessfulMessageName = nameof(OnSuccessfulOORPurchase);
        popup.OnClosePurchaseDidNothingMessageName = nameof(OnDismissOORPopup);
    }

    /// <summary>After a purchase the research starts only if the player can now pay: the player model checks again.</summary>
    public void OnSuccessfulOORPurchase() => OnStartResearchClicked();

    /// <summary>
    /// The named target for a dismissed offer; the panel stays open with its price unchanged.
    /// </summary>
    public void OnDismissOORPopup() { }

    public void OnRequiredResearchClicked()
    {
        if (requiredResearch == null) return;
        var popup = ResearchRequiredPopup.Open(m_game, requiredResearch,
            QZ.LocWithParams("e_research_blocked_body", new Dictionary<string, string?> { ["research1"] = QZ.Loc(requiredResearch, LangConstants.RESEARCH_SHEET) }));
        if (popup != null)
        {
            // Keeps x and y and replaces the depth alone.
            var at = popup.transform.Position;
            popup.transform.Position = at with { Z = -1300 };
        }
    }

    public void OnCloseClicked()
    {
        SpotlightMaskPopup.CompleteActiveChain(true);
        ResearchManagementPopupObj?.ShowSpeechBubble();
        Hide();
    }

    /// <summary>
    /// Leaves entityResearchName as it is; the next populate overwrites it.
    /// </summary>
    public void Hide()
    {
        researchResource = null;
        researchCost = 0;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Returns a hidden panel with its references set and no research bound. The texts are empty
    /// and the start button's first handler is a placeholder until Show fills them in.
    /// </summary>
    public static ResearchDoSubPopup Build(GameContext game, GameObject parent, ResearchManagementPopup academy)
    {
        var go = parent.AddChild("ResearchDoSubPopup");
        go.Transform.LocalPosition = new Vector3(0, -20, -30);
        var panel = go.AddComponent(new ResearchDoSubPopup(game));
        panel.ResearchManagementPopupObj = academy;
        UIFactory.Blocker(go, 0.5f);
        UIFactory.Panel(go, "Panel", Width, Height, new Vector3(0, 0, -1), "panel");
        panel.TitleText = UIFactory.Text(go, "TitleText", new Vector3(0, Height / 2 - 40, -2), 28, "", Width - 120, 44, 1, bold: true);
        var close = UIFactory.Button(go, "CloseButton", new Vector3(Width / 2 - 34, Height / 2 - 34, -3), 50, 50, "button_red", go, nameof(OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(close.gameObject), "X");
        panel.ResearchIcon = go.AddChild("ResearchIcon");
        panel.ResearchIcon.Transform.LocalPosition = new Vector3(-220, 40, -2);
        panel.ResearchName = UIFactory.Text(go, "ResearchName", new Vector3(-220, -70, -2), 24, "", 260, 60, 2, bold: true);
        WidgetArt.Sprite(go, "ClockIcon", "icon_clock", new Vector3(-270, -120, -2), 30, 30);
        panel.TimerText = UIFactory.Text(go, "TimerText", new Vector3(-200, -120, -2), 22, "", 150, 30, 1, bold: true);
        var vip = go.AddChild("VipTimerRoot");
        vip.Transform.LocalPosition = new Vector3(-220, -150, -2);
        panel.VipTimerRoot = vip;
        panel.VipTimerText = UIFactory.Text(vip, "VipTimerText", Vector3.Zero, 18, "", 280, 26, 1);
        UIFactory.Text(go, "RewardsLabel", new Vector3(110, 110, -2), 24, "e_academy_rewards", 380, 34, 1, bold: true);
        // Names the rows Rewards, Rewards2 and Rewards3 and sets them 44 apart, at heights 60, 16
        // and -28.
        for (int i = 0; i < 3; i++) panel.Rewards[i] = UIFactory.Text(go, "Rewards" + (i == 0 ? "" : (i + 1).ToString(CultureInfo.InvariantCulture)), new Vector3(110, 60 - i * 44, -2), 21, "", 400, 40, 2);
        var error = UIFactory.Panel(go, "ErrorBar", Width - 80, 46, new Vector3(0, -110, -2), "button_red");
        panel.ErrorBar = error.gameObject;
        panel.ErrorText = UIFactory.Text(error.gameObject, "ErrorText", new Vector3(0, 0, -1), 20, "", Width - 100, 40, 2, bold: true);
        panel.BuyGameButton = UIFactory.Button(go, "BuyButton", new Vector3(110, -Height / 2 + 60, -3), 300, 70, "button_green", go, nameof(OnStartResearchClicked), "", 26);
        panel.BuyButton = panel.BuyGameButton.gameObject;
        // The button's own label doubles as the price text, moved 20 to the right to leave room
        // for the icon.
        var label = UIFactory.LabelOf(panel.BuyButton)!;
        label.gameObject.Transform.LocalPosition = new Vector3(20, 0, -1);
        panel.CostText = label;
        panel.BuyIcon = panel.BuyButton.AddChild("BuyIcon");
        panel.BuyIcon.Transform.LocalPosition = new Vector3(-90, 0, -1);
        go.SetActive(false);
        return panel;
    }
}
