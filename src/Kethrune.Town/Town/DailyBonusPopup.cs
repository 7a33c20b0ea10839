/*
 * Shows the daily bonus previews and turns the player's click into a claim. Build lays out the
 * dialog and keeps references to its parts, and Create hides the result. PrefetchAssets then fills
 * it from the manager's claim count and the current table; it has to run again after a claim for
 * the previews to move on a day. The claim button and the close path both reach the manager
 * through RequestClaimReward, and the manager checks eligibility itself. CleanUp only deactivates
 * the object, so the same instance can be shown again.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// Today's reward, tomorrow's and the next milestone with its progress; the claim button takes today's. Prepared
/// while the town loads, shown from the town's daily bonus button, kept (inactive) after it closes.
/// </summary>
public sealed class DailyBonusPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public DailyBonusPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "DailyBonusPopup";
    public const float Width = 900, Height = 560;

    public GameObject? TodaysBonus, TomorrowsBonus, MilestoneBonus;
    public GameObject? TodaysBonusAnchor, TomorrowsBonusAnchor;
    public GameTextMesh? TodaysBonusText, TomorrowsBonusText, TomorrowsBonusTitleText, MilestoneBonusText, MilestoneProgressText, ClaimButtonText, PopupTitleText;
    public SlicedSprite? MilestoneBarFill;
    /// <summary>
    /// CleanUp sends ExitMessage to this object on closing, provided the object is still alive and
    /// the message is not empty.
    /// </summary>
    public GameObject? ExitTarget;
    public string? ExitMessage;

    public override string PopupName => TEMPLATE_NAME;
    public override bool ShowHUD => false;

    /// <summary>Builds the popup, hidden, under the parent.</summary>
    public static DailyBonusPopup? Create(GameObject parent)
    {
        var root = Build(parent);
        var popup = root.GetComponent<DailyBonusPopup>();
        root.SetActive(false);
        return popup;
    }

    /// <summary>Fills the three previews; the callback follows once all are ready (at once: none waits on a download).</summary>
    public void PrefetchAssets(Callback? done)
    {
        var manager = DailyBonusManager.Of(m_game);
        var table = manager.GetDailyBonusTable(m_game);
        // A negative count is read as zero, as the manager does when it claims, so the entry
        // previewed first is the one a claim would take.
        int today = Math.Max(0, manager.NumOfDailyBonusesClaimed);
        Preview(table, today, TodaysBonus, TodaysBonusAnchor, TodaysBonusText);
        Preview(table, today + 1, TomorrowsBonus, TomorrowsBonusAnchor, TomorrowsBonusText);
        int milestone = GetNextMilestoneIndex(table, today);
        MilestoneBonus?.SetActive(milestone >= 0);
        if (milestone >= 0 && table != null)
        {
            // A milestone's index is also the number of claims that come before it. With 4 claimed
            // and the milestone at index 6, d is 2, the bar fills to 4/6 (about 347 of 520) and
            // the progress reads "4/6".
            int d = milestone - today;
            string key = d == 0 ? "dailybonus_milestone_today" : "dailybonus_milestone_days";
            UIFactory.SetText(MilestoneBonusText, Language.Get(key, LangConstants.GENERAL_SHEET).Replace("{0}", d.ToString(CultureInfo.CurrentCulture))
                .Replace("{1}", RewardText(table.Schedule[milestone])));
            // Nothing claimed towards a first-day milestone reads as an empty bar.
            float fraction = milestone == 0 ? 0 : Math.Clamp(today / (float)milestone, 0, 1);
            // The width runs from 1 to 520. The fill starts 10 to the right of its 540-wide track,
            // so a full bar leaves the same margin at both ends.
            if (MilestoneBarFill != null)
                MilestoneBarFill.Width = Math.Max(1, 520 * fraction);
            UIFactory.SetText(MilestoneProgressText, today + "/" + milestone);
        }
        // Runs even when no table was found, so a caller waiting on the callback is not held up by
        // missing content.
        done?.Invoke();
    }

    /// <summary>The first milestone not before today, or -1.</summary>
    public static int GetNextMilestoneIndex(DailyBonusComponent? table, int today) =>
        table?.MilestoneIndices.Where(i => i >= today).DefaultIfEmpty(-1).First() ?? -1;

    /// <summary>
    /// Fills one reward block from the entry at the index. Past the end of the schedule the block
    /// is hidden, as tomorrow's is on the last day; without a table it is left as it was.
    /// </summary>
    private static void Preview(DailyBonusComponent? table, int index, GameObject? block, GameObject? anchor, GameTextMesh? text)
    {
        if (table == null) return;
        bool shown = index < table.Schedule.Count;
        block?.SetActive(shown);
        if (!shown || anchor == null) return;
        // Clears the icon of an earlier prefetch so that icons do not pile up. The loop walks a
        // copy because destroying a child may change the list.
        foreach (var child in anchor.Children.ToList()) child.Destroy();
        var grant = table.Schedule[index];
        // A card grant gets no icon here; its name in the text stands for it.
        if (grant.GrantType == DailyBonusComponent.RESOURCE_GRANT && grant.EntityTemplateId != null)
            WidgetArt.Sprite(anchor, "Icon", WidgetArt.ResourceIcon(grant.EntityTemplateId), Vector3.Zero, 96, 96, WidgetArt.Icons);
        UIFactory.SetText(text, RewardText(grant));
    }

    /// <summary>"1,500 Gold" for the wallet's currencies, "2x Energy Pack" for the others, in the player's culture.</summary>
    public static string RewardText(Grant grant)
    {
        string id = grant.EntityTemplateId ?? "";
        string name = Language.Get(id, LangConstants.GENERAL_SHEET);
        if (grant.GrantType == DailyBonusComponent.CARD_GRANT) return name;
        string amount = grant.Quantity.ToString("N0", LocalFormat.Current);
        bool currency = id is "e_resource_ember" or "e_resource_coin" or "e_resource_premiumgem";
        return amount + (currency ? " " : "x ") + name;
    }

    /// <summary>
    /// Called by name from the button made in Build. The popup closes whether or not the claim was
    /// accepted.
    /// </summary>
    public void OnClaimButtonClicked()
    {
        RequestClaimReward();
        Close();
    }

    public void RequestClaimReward() => DailyBonusManager.Of(m_game).AwardDailyBonus(m_game);

    /// <summary>Closing claims a resource that fits in the wallet; a card, or one that would not fit, waits.</summary>
    public void OnCloseClicked()
    {
        var manager = DailyBonusManager.Of(m_game);
        var table = manager.GetDailyBonusTable(m_game);
        // Past the end of the schedule the first entry stands in for today's, but the manager
        // still refuses the claim there because it checks the index again.
        var entry = manager.TodaysEntry(table) ?? table?.Schedule.FirstOrDefault();
        // The quantity has to be below the free space. With a capacity of 1,000 and 800 held, a
        // grant of 150 is claimed on closing, while one of 250 stays for another time.
        if (entry is { GrantType: DailyBonusComponent.RESOURCE_GRANT, EntityTemplateId: { } id } && m_game.Player is { } player
            && entry.Quantity < player.GetResourceCapacity(id) - player.GetResourceValue(id))
            RequestClaimReward();
        Close();
    }

    /// <summary>
    /// Escape takes the same path as the close button, so it can claim the reward too.
    /// </summary>
    public override void HandleEscapeIntent() => OnCloseClicked();

    public override void CleanUp()
    {
        if (ExitTarget is { IsAlive: true } target && !string.IsNullOrEmpty(ExitMessage)) Messages.Send(target, ExitMessage);
        gameObject.SetActive(false);
    }

    public static GameObject Build(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new DailyBonusPopup(GameContext.ForLayout(parent)), TEMPLATE_NAME, parent, Width, Height, "dailybonus_title");
        popup.PopupTitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        (popup.TodaysBonus, popup.TodaysBonusAnchor, popup.TodaysBonusText) = Block(root, "TodaysBonus", -200, "dailybonus_today_title", out _);
        (popup.TomorrowsBonus, popup.TomorrowsBonusAnchor, popup.TomorrowsBonusText) = Block(root, "TomorrowsBonus", 200, "dailybonus_tomorrow_title", out var tomorrowTitle);
        popup.TomorrowsBonusTitleText = tomorrowTitle;
        var milestone = popup.MilestoneBonus = root.AddChild("MilestoneBonus");
        milestone.Transform.LocalPosition = new Vector3(0, -110, -2);
        UIFactory.Text(milestone, "Title", new Vector3(0, 40, 0), 22, "dailybonus_milestone_title", 400, 30, 1, bold: true);
        popup.MilestoneBonusText = UIFactory.Text(milestone, "MilestoneBonusText", new Vector3(0, 8, 0), 20, "", 700, 30, 1);
        // The bar sprites hang from their left end.
        UIFactory.Panel(milestone, "MilestoneBar", 540, 30, new Vector3(-270, -28, 0), "bar_bg");
        // Starts at width 1, and PrefetchAssets sets the real width later. Its left end stays in
        // place, so changing the width alone moves the bar's right end.
        var fill = UIFactory.Panel(milestone, "MilestoneBarFill", 1, 22, new Vector3(-260, -28, -1), "bar_fill_gold");
        popup.MilestoneBarFill = fill;
        popup.MilestoneProgressText = UIFactory.Text(milestone, "MilestoneProgressText", new Vector3(0, -28, -2), 18, "", 200, 26, 1, bold: true);
        // The click goes to the root by method name, so the popup component must sit on the root
        // and the handler must keep a matching signature.
        var claim = UIFactory.Button(root, "ClaimButton", new Vector3(0, -Height / 2 + 55, -3), 260, 64, "button_green", root, nameof(OnClaimButtonClicked), "dailybonus_claimbutton", 26);
        popup.ClaimButtonText = UIFactory.LabelOf(claim.gameObject);
        return root;
    }

    private static (GameObject block, GameObject anchor, GameTextMesh text) Block(GameObject root, string name, float x, string titleKey, out GameTextMesh title)
    {
        var block = root.AddChild(name);
        block.Transform.LocalPosition = new Vector3(x, 80, -2);
        UIFactory.Panel(block, "Backing", 300, 220, Vector3.Zero, "panel");
        title = UIFactory.Text(block, "Title", new Vector3(0, 85, -1), 24, titleKey, 280, 34, 1, bold: true);
        // The anchor holds nothing but the icon, so Preview can clear its children without
        // touching the title, backing or reward text beside it.
        var anchor = block.AddChild(name + "Anchor");
        anchor.Transform.LocalPosition = new Vector3(0, 10, -1);
        var text = UIFactory.Text(block, name + "Text", new Vector3(0, -80, -1), 22, "", 280, 34, 1, bold: true);
        return (block, anchor, text);
    }
}
