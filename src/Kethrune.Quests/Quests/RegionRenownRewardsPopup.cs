/*
 * Shows what each renown level of a region grants and which levels the player has earned. Open
 * builds the frame, Setup fills it and the popup manager then shows it. Setup reads the player's
 * renown once, walks the curve's levels and their grants, and gives each grant one cell of a
 * two-column grid, which SetupForQuestRegion draws. The length of RewardItems doubles as the index
 * of the next free cell, so each cell must be recorded there after it is drawn.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Quests;

/// <summary>A region's renown levels, two to a line: the renown each needs, its reward, and whether it is earned.</summary>
public sealed class RegionRenownRewardsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public RegionRenownRewardsPopup(GameContext game) => m_game = game;

    public const string NAME = "RegionRenownRewardsPopup";
    public const float REWARD_WIDTH = 370, REWARD_HEIGHT = 130;
    public const float Width = 860, Height = 640;

    public string? RegionName;
    public GameObject? Content;
    public readonly List<(GameObject row, bool earned)> RewardItems = new();

    public override string PopupName => NAME;

    public static RegionRenownRewardsPopup Open(GameContext game, string region)
    {
        var popup = Build(game);
        popup.Setup(region);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>
    /// Columns run right and rows run down from the parent's origin: column 1, row 2 gives x 370
    /// and y -260.
    /// </summary>
    public static Vector3 GetLayoutLocation(int column, int row) => new(REWARD_WIDTH * column, -REWARD_HEIGHT * row, -50);

    public void Setup(string region)
    {
        RegionName = region;
        UIFactory.SetText(gameObject.Find("Title")?.GetComponent<GameTextMesh>(), QuestScreens.Loc(region));
        var r = QuestManager.Region(region);
        // An unknown region, one without a renown currency, or a missing player counts as zero
        // renown.
        double renown = r?.RenownCurrency is { } c ? m_game.Player?.GetResourceValue(c) ?? 0 : 0;
        // A region without a curve yields no rows and leaves the popup with its title only.
        var rows = QuestManager.GetRegionRenownCurve(region)?.CurveData ?? Array.Empty<Content.RenownCurveData>();
        foreach (var level in rows)
            foreach (var grant in level.Grants)
            {
                // The prize's fields are read from a nested Params dictionary where there is one,
                // otherwise from the grant itself.
                var values = grant.GetValueOrDefault("Params") as Dictionary<string, object?> ?? grant;
                string id = JsonValues.Text(values.GetValueOrDefault("EntityTemplateId")) ?? "";
                // Fractions are cut off, not rounded: 2.9 becomes 2.
                int quantity = (int)Math.Truncate(JsonValues.ToDouble(values.GetValueOrDefault("Quantity")));
                // Reaching the threshold exactly counts as earned. The comparison uses the uncut
                // threshold; the cast to int below serves only the drawing.
                bool earned = renown >= level.TotalRenownNeeded;
                // Cells are counted by grant, not by level, so a level with two grants fills two.
                // The fourth grant has k = 3, hence column 1, row 1, at (370, -130).
                int k = RewardItems.Count;
                var at = GetLayoutLocation(k % 2, k / 2);
                var row = Content!.AddChild("ThresholdRewardItem");
                // Only x and y come from the grid; the depth is set to 0 in place of its -50.
                row.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
                SetupForQuestRegion(row, region, (int)level.TotalRenownNeeded, id, quantity, earned);
                RewardItems.Add((row, earned));
            }
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    public const float ALPHA_LEVEL = 0.5f;

    /// <summary>
    /// One renown level's row: the renown it needs, the prize's picture and name (" x" and the quantity when more
    /// than one), and, once earned, a check mark over the row drawn faded. A prize the content does not know leaves
    /// the row its background alone.
    /// </summary>
    public void SetupForQuestRegion(GameObject row, string regionName, int renown, string rewardEt, int quantity, bool earned)
    {
        // The fade has to be given to each sprite and text colour on its own; the check mark is
        // left at full strength.
        float alpha = earned ? ALPHA_LEVEL : 1f;
        UIFactory.Panel(row, "Background", REWARD_WIDTH - 20, REWARD_HEIGHT - 16, Vector3.Zero, "button_blue").Color = new Color(1, 1, 1, alpha);
        if (earned)
        {
            WidgetArt.Ensure(row.Host, WidgetArt.Icons);
            WidgetArt.Sprite(row, "EarnedCheckmark", "prize_check", new Vector3(REWARD_WIDTH / 2 - 48, 26, -2), 40, 40, WidgetArt.Icons);
        }
        var template = m_game.EntityTemplates?.getEntityTemplateByName(rewardEt, true);
        // Background and check mark are already drawn here, so an unknown prize still keeps its
        // cell in the grid.
        if (template == null)
        {
            GameLog.warn(regionName + "'s renown " + renown + " names no prize the content knows: " + rewardEt, QuestManager.SHEET);
            return;
        }
        // A template with a level-up component counts as a card, which decides both the picture
        // and the table its name comes from.
        bool card = template.GetComponent<Kethrune.Heroes.LevelUpComponent>() != null;
        var icon = row.AddChild("PrizeIcon");
        icon.Transform.LocalPosition = new Vector3(-120, 0, -1);
        if (card) WidgetArt.TemplatePortrait(icon, "Chiclet", rewardEt, Vector3.Zero, 72).Color = new Color(1, 1, 1, alpha);
        else
        {
            QuestScreens.PlaceIcon(icon, WidgetArt.ResourceIcon(rewardEt), 56);
            // PlaceIcon is given no colour, so the fade is applied afterwards to the sprites found
            // under the icon.
            foreach (var sprite in icon.GetComponentsInChildren<SpriteRenderer>()) sprite.Color = new Color(1, 1, 1, alpha);
        }
        var gold = new Color(1f, 0.86f, 0.45f, alpha);
        var pale = new Color(0.95f, 0.9f, 0.8f, alpha);
        var threshold = UIFactory.Text(row, "ThresholdNumber", new Vector3(30, 16, -1), 24, "", 240, 30, 1, bold: true);
        UIFactory.SetText(threshold, QuestScreens.Loc("quest_renown_needed", "amount", renown.ToString("N0", LocalFormat.Current)));
        threshold.color = gold;
        // Cards take their name from the card table. Other prizes use the resource table if it has
        // their key, and otherwise a market key built from the id, such as entity_X_MarketName for
        // X.
        string name = card ? QZ.Loc(rewardEt, "Cards") : QZ.HasKey(rewardEt, "Resources") ? QZ.Loc(rewardEt, "Resources") : QZ.Loc("entity_" + rewardEt + "_MarketName", "MarketItems");
        // A single prize is named alone.
        if (quantity > 1) name += " x" + quantity.ToString("N0", LocalFormat.Current);
        var prize = UIFactory.Text(row, "PrizeName", new Vector3(30, -18, -1), 20, "", 240, 28, 1);
        UIFactory.SetText(prize, name);
        prize.color = pale;
    }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();

    private static RegionRenownRewardsPopup Build(GameContext game)
    {
        var (root, popup, _) = DialogFrame.Build(new RegionRenownRewardsPopup(game), NAME, null, Width, Height, "");
        popup.Content = root.AddChild("PrizeScrollArea");
        // Half a column to the left centres the grid: the two columns stand at x -185 and 185, and
        // the first row at y 320 - 150 = 170.
        popup.Content.Transform.LocalPosition = new Vector3(-REWARD_WIDTH / 2, Height / 2 - 150, -2);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
