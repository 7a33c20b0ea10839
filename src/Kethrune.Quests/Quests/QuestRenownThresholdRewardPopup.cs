/*
 * Announces one reached renown level of a region and the first reward it grants. Open builds the
 * frame, fills it through Setup and only then hands it to the popup manager, so Setup can count on
 * the widgets Build created. Setup also remembers the region, because closing by button or by
 * escape leads back to the quest offers of that same region.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Shell;

namespace Kethrune.Quests;

/// <summary>A region's new renown level: its title and the first reward the level gave; closing returns to the region's quests.</summary>
public sealed class QuestRenownThresholdRewardPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public QuestRenownThresholdRewardPopup(GameContext game) => m_game = game;

    public const string NAME = "QuestRenownThresholdRewardPopup";
    public const float Width = 620, Height = 460;

    public GameObject? RewardObject;
    public GameTextMesh? RegionTitleText, RewardAmount;
    public string? RegionName;

    public override string PopupName => NAME;

    public static QuestRenownThresholdRewardPopup Open(GameContext game, string region, int level)
    {
        var popup = Build(game);
        popup.Setup(region, level);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>The row whose level is the one reached; only its first grant is shown, and a level without one shows none.</summary>
    public void Setup(string region, int level)
    {
        RegionName = region;
        UIFactory.SetText(RegionTitleText, QuestManager.GetTitleForRegion(region));
        // A region without a curve, or a curve without this level, ends as a null grant, and the
        // popup then shows its titles alone.
        var row = QuestManager.GetRegionRenownCurve(region)?.CurveData.FirstOrDefault(r => r != null && r.Level == level);
        var grant = row?.Grants.FirstOrDefault();
        if (grant == null) return;
        // The reward's fields may sit in a nested Params dictionary or directly in the grant;
        // without a nested one the grant itself is read.
        var values = grant.GetValueOrDefault("Params") as Dictionary<string, object?> ?? grant;
        string? id = Player.JsonValues.Text(values.GetValueOrDefault("EntityTemplateId"));
        if (string.IsNullOrEmpty(id) || QuestManager.Region(region) == null) return;
        QuestScreens.PlaceIcon(RewardObject, WidgetArt.ResourceIcon(id), 96);
        UIFactory.SetText(RewardAmount, Player.JsonValues.ToDouble(values.GetValueOrDefault("Quantity")).ToString("N0", LocalFormat.Current));
        // Build set the layer before the icon was placed, so the tree is passed over again.
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    public void OnCloseClicked()
    {
        Close();
        AvailableQuestsPopup.Open(m_game, RegionName);
    }

    public override void HandleEscapeIntent() => OnCloseClicked();

    private static QuestRenownThresholdRewardPopup Build(GameContext game)
    {
        var (root, popup, _) = DialogFrame.Build(new QuestRenownThresholdRewardPopup(game), NAME, null, Width, Height, "");
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), QuestScreens.Loc("quest_renown_level_title"));
        popup.RegionTitleText = UIFactory.Text(root, "RegionTitleText", new Vector3(0, 110, -2), 30, "", Width - 80, 40, 1, bold: true);
        popup.RegionTitleText.color = new Color(1f, 0.85f, 0.3f, 1);
        popup.RewardObject = root.AddChild("RewardObject");
        popup.RewardObject.Transform.LocalPosition = new Vector3(0, 10, -2);
        popup.RewardAmount = UIFactory.Text(root, "RewardAmount", new Vector3(0, -60, -2), 28, "", 200, 40, 1, bold: true);
        // Sits 56 units above the bottom edge: -460 / 2 + 56 = -174.
        var ok = UIFactory.Button(root, "OkButton", new Vector3(0, -Height / 2 + 56, -3), 220, 64, "button_green", root, nameof(OnCloseClicked), "", 26);
        UIFactory.SetText(UIFactory.LabelOf(ok.gameObject), QuestScreens.Loc("quest_done"));
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
