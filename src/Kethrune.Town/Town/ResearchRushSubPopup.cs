/*
 * Lists the running researches and lets the player finish one for gems. Build creates a fixed set
 * of lines once, and PopulateResearchInProgress refills them from the player's researcher records,
 * leaving id, name, price and shortfall on each finish button. A click comes back by method name:
 * to OnFinishNowClicked, which rushes through the player model, or to PopImpulseBuy when gems are
 * short, which opens an offer and resumes with the button kept in LastButtonPressed.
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
/// The academy's list of running research: one line per researcher at work, with the research's name, the gems that
/// finish it now and a finish-now button. The price counts the early window as the rush itself does, so the list
/// never asks gems for a research the rush would finish free.
/// </summary>
public sealed class ResearchRushSubPopup : Behaviour
{
    private readonly GameContext m_game;

    public ResearchRushSubPopup(GameContext game) => m_game = game;

    public const float Width = 760, Height = 560, LineHeight = 78;

    public ResearchManagementPopup? ResearchManagementPopupObj;
    public GameTextMesh? TitleText;
    public GameButton? CloseButton;
    /// <summary>
    /// Slots are null until Build fills them, and both Hide and the refill dereference each one, so
    /// a panel has to come from Build.
    /// </summary>
    public readonly ResearchInProgressLineItem[] LineItems = new ResearchInProgressLineItem[ResearchManagementPopup.ResearcherCount];
    /// <summary>
    /// The button whose gem offer was opened last; the purchase callback takes no argument, so this
    /// is how it knows which line to finish.
    /// </summary>
    public GameButton? LastButtonPressed;

    private global::Kethrune.Player.Player? P => m_game.Player;

    public void Show()
    {
        gameObject.SetActive(true);
        ResearchManagementPopupObj?.HideSpeechBubble();
        PopulateResearchInProgress();
    }

    /// <summary>One line per running research whose end lies ahead, in the researchers' order; the rest stay hidden.</summary>
    public void PopulateResearchInProgress()
    {
        // Hiding all lines first keeps old ones from lingering when fewer researches run, and
        // leaves the list empty when there is no player.
        foreach (var line in LineItems) line.gameObject.SetActive(false);
        var p = P;
        if (p == null) return;
        double now = global::Kethrune.Player.Player.Now, gems = p.GetResourceValue(Content.ResourceComponent.RESOURCE_GEMS);
        int n = 0;
        // Sorted by key because a dictionary promises no order, and lines should not swap places
        // between refills.
        foreach (var (id, record) in p.Researchers.OrderBy(r => r.Key))
        {
            if (n >= LineItems.Length) break;
            if (JsonValues.Text(record?.GetValueOrDefault("status")) != "active") continue;
            double end = JsonValues.ToDouble(record!.GetValueOrDefault("time_end"));
            // A research past its end is left out even if its status still reads active; n has not
            // advanced yet, so no gap appears.
            if (end <= now) continue;
            string research = JsonValues.Text(record!.GetValueOrDefault("research_name")) ?? "";
            var line = LineItems[n++];
            line.gameObject.SetActive(true);
            UIFactory.SetText(line.Description, QZ.Loc(research, LangConstants.RESEARCH_SHEET));
            ResearchIcons.Place(line.Icon, ResearchComponent.Find(m_game.EntityTemplates, research)?.Icon, 56);
            // The time left is divided by 1000 for the price: an end 90,000 ahead of now is priced
            // as 90.
            int price = ResearchCompleteSubPopup.PriceFor((end - now) / 1000.0, m_game.Find<Kethrune.Contracts.IVipManager>());
            var finish = line.FinishButton!;
            // n was already advanced when the line was taken, so names count from 1: the line at
            // index 0 gets FinishNow1.
            finish.gameObject.Name = "FinishNow" + n.ToString(CultureInfo.InvariantCulture);
            var data = finish.GetComponent<ResearchInProgressFinishButton>()!;
            (data.ResearcherID, data.ResearchName, data.TotalCost, data.DeltaCost) = (id, research, price, 0);
            finish.targetObject = gameObject;
            finish.PastSelfAsArg = true;
            // Set again on every refill, because a reused line may still point at PopImpulseBuy
            // from a time when gems were short; the white cost text is reset for the same reason.
            finish.messageName = nameof(OnFinishNowClicked);
            if (line.CostText != null) line.CostText.color = Color.White;
            if (gems < price)
            {
                if (line.CostText != null) line.CostText.color = new Color(1, 0, 0, 1);
                finish.messageName = nameof(PopImpulseBuy);
                // With 30 gems and a price of 50 the offer asks for 20; with exactly 50 gems this
                // branch is skipped and the click rushes directly.
                data.DeltaCost = price - gems;
            }
            UIFactory.SetText(line.CostText, price > 0 ? price.ToString(CultureInfo.InvariantCulture) : QZ.Loc("e_academy_free"));
            line.GemIcon?.SetActive(price > 0);
        }
        gameObject.SetLayerRecursively(gameObject.Layer);
    }

    /// <summary>Rushes through the player model (which charges or refuses), then shows the research done.</summary>
    public void OnFinishNowClicked(object? sender)
    {
        var data = (sender as GameButton)?.GetComponent<ResearchInProgressFinishButton>();
        var academy = ResearchManagementPopupObj;
        if (data == null || academy == null || P == null) return;
        SpotlightMaskPopup.HideActiveInstances(true);
        var figure = academy.Figures.FirstOrDefault(f => f.ResearcherID == data.ResearcherID);
        // The player model has the last word, whatever the line showed; on a refusal the panel
        // stays open and is refilled to match the present state.
        if (!P.RushResearch(data.ResearcherID))
        {
            PopulateResearchInProgress();
            return;
        }
        m_game.Get<IAnalytics>().Count("Research.Rush", data.ResearchName ?? "");
        Hide();
        academy.updateResearchersRow();
        // Without a matching figure the rush still stands and only the completion panel is
        // skipped.
        if (figure != null) academy.ResearchCompletePopup?.ShowRushed(figure, data.ResearchName ?? "");
    }

    /// <summary>Offers the gems the line's price lacks; a purchase refills the list and finishes that line at once.</summary>
    public void PopImpulseBuy(object? sender)
    {
        var button = sender as GameButton;
        var data = button?.GetComponent<ResearchInProgressFinishButton>();
        if (data == null) return;
        LastButtonPressed = button;
        // The shortfall is a double because the gem balance is; halves go to the even number, so
        // 19.5 becomes 20 and 0.4 becomes 0, which goes straight to the rush.
        int shortfall = (int)Math.Round(data.DeltaCost, MidpointRounding.ToEven);
        if (shortfall <= 0)
        {
            OnFinishNowClicked(button);
            return;
        }
        var popup = Shop.OutOfResourcePopupBehavior.Open(m_game, Content.ResourceComponent.RESOURCE_GEMS, shortfall, "");
        if (popup == null) return;
        // The offer reports back to this object by method name after this method has returned, so
        // renaming a handler must keep going through nameof.
        popup.OnCloseTarget = gameObject;
        popup.OnClosePurchaseSuccessfulMessageName = nameof(OnSuccessfulOORPurchase);
        popup.OnClosePurchaseDidNothingMessageName = nameof(OnDismissOORPopup);
    }

    public void OnSuccessfulOORPurchase()
    {
        // Refilled first so that costs and handlers reflect the new balance; the refill reuses the
        // button objects, so the remembered one still carries line data for the rush.
        PopulateResearchInProgress();
        OnFinishNowClicked(LastButtonPressed);
    }

    /// <summary>
    /// Closing the offer without buying changes nothing in the list, so there is nothing to undo.
    /// </summary>
    public void OnDismissOORPopup() { }

    public void OnCloseClicked()
    {
        SpotlightMaskPopup.HideActiveInstances(true);
        Hide();
        ResearchManagementPopupObj?.ShowSpeechBubble();
    }

    /// <summary>
    /// Leaves the speech bubble alone: OnCloseClicked brings it back itself, while a successful
    /// rush goes on to the completion panel.
    /// </summary>
    public void Hide()
    {
        foreach (var line in LineItems) line.gameObject.SetActive(false);
        gameObject.SetActive(false);
    }

    public void UpdateTheResearchersRow() => ResearchManagementPopupObj?.updateResearchersRow();

    public static ResearchRushSubPopup Build(GameContext game, GameObject parent, ResearchManagementPopup academy)
    {
        var go = parent.AddChild("ResearchRushSubPopup");
        go.Transform.LocalPosition = new Vector3(0, -20, -30);
        var panel = go.AddComponent(new ResearchRushSubPopup(game));
        panel.ResearchManagementPopupObj = academy;
        UIFactory.Blocker(go, 0.5f);
        UIFactory.Panel(go, "Panel", Width, Height, new Vector3(0, 0, -1), "panel");
        panel.TitleText = UIFactory.Text(go, "TitleText", new Vector3(0, Height / 2 - 40, -2), 28, "e_academy_rush_title", Width - 140, 44, 1, bold: true);
        panel.CloseButton = UIFactory.Button(go, "CloseButton", new Vector3(Width / 2 - 34, Height / 2 - 34, -3), 50, 50, "button_red", go, nameof(OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(panel.CloseButton.gameObject), "X");
        // Lines run downwards from y = 560 / 2 - 120 = 160, so the second sits at 82, one
        // LineHeight lower.
        for (int i = 0; i < panel.LineItems.Length; i++)
            panel.LineItems[i] = ResearchInProgressLineItem.Create(go, i, new Vector3(0, Height / 2 - 120 - i * LineHeight, -2));
        go.SetActive(false);
        return panel;
    }
}
