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

    public static Vector3 GetLayoutLocation(int column, int row) => new(REWARD_WIDTH * column, -REWARD_HEIGHT * row, -50);

    public void Setup(string region)
    {
        RegionName = region;
        UIFactory.SetText(gameObject.Find("Title")?.GetComponent<GameTextMesh>(), QuestScreens.Loc(region));
        var r = QuestManager.Region(region);
        double renown = r?.RenownCurrency is { } c ? m_game.Player?.GetResourceValue(c) ?? 0 : 0;
        var rows = QuestManager.GetRegionRenownCurve(region)?.CurveData ?? Array.Empty<Content.RenownCurveData>();
        foreach (var level in rows)
            foreach (var grant in level.Grants)
            {
                var values = grant.GetValueOrDefault("Params") as Dictionary<string, object?> ?? grant;
                string id = JsonValues.Text(values.GetValueOrDefault("EntityTemplateId")) ?? "";
                int quantity = (int)Math.Truncate(JsonValues.ToDouble(values.GetValueOrDefault("Quantity")));
                bool earned = renown >= level.TotalRenownNeeded;
                int k = RewardItems.Count;
                var at = GetLayoutLocation(k % 2, k / 2);
                var row = UIFactory.Panel(Content!, "ThresholdRewardItem", REWARD_WIDTH - 20, REWARD_HEIGHT - 16, new Vector3(at.X, at.Y, 0), earned ? "button_gold" : "button_blue").gameObject;
                UIFactory.SetText(UIFactory.Text(row, "Title", new Vector3(30, 26, -1), 22, "", 240, 30, 1, bold: true), QZ.Loc(QuestManager.TitleKey(region, level.Level), QuestManager.SHEET));
                UIFactory.SetText(UIFactory.Text(row, "Needed", new Vector3(30, -4, -1), 18, "", 240, 26, 1), QuestScreens.Loc("quest_renown_needed", "amount", level.TotalRenownNeeded.ToString("N0", LocalFormat.Current)));
                var icon = row.AddChild("Icon");
                icon.Transform.LocalPosition = new Vector3(-120, 0, -1);
                QuestScreens.PlaceIcon(icon, WidgetArt.ResourceIcon(id), 56);
                UIFactory.SetText(UIFactory.Text(row, "Quantity", new Vector3(30, -32, -1), 20, "", 240, 26, 1, bold: true), quantity.ToString("N0", LocalFormat.Current));
                RewardItems.Add((row, earned));
            }
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();

    private static RegionRenownRewardsPopup Build(GameContext game)
    {
        var (root, popup, _) = DialogFrame.Build(new RegionRenownRewardsPopup(game), NAME, null, Width, Height, "");
        popup.Content = root.AddChild("PrizeScrollArea");
        popup.Content.Transform.LocalPosition = new Vector3(-REWARD_WIDTH / 2, Height / 2 - 150, -2);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
