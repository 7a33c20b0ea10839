using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>Every threshold prize of an event, two to a line, those the player's total has reached marked.</summary>
public sealed class EventThresholdRewardsPopup : PopupBehavior
{
    public const string NAME = "EventThresholdRewardsPopup";
    public const float REWARD_WIDTH = 370, REWARD_HEIGHT = 130;
    public const float Width = 860, Height = 620;

    public string EventName = "";
    public double CurrentCurencyEarned;
    public GameTextMesh? TitleText;
    public GameObject? PrizeScrollArea;
    public float ContentLength;
    public GameObject? Content;
    public readonly List<(int Threshold, Grant Grant, bool Reached)> RewardItems = new();

    public override string PopupName => NAME;

    public static EventThresholdRewardsPopup Open(double total, string eventId)
    {
        var popup = Build();
        popup.CurrentCurencyEarned = total;
        popup.EventName = eventId;
        popup.Setup();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>A row's place: two columns, left then right, line after line downward.</summary>
    public static Vector3 GetLocalPositionForReward(int column, int row) => new(REWARD_WIDTH * column, -REWARD_HEIGHT * row, -50);

    /// <summary>Whether a total reaches a threshold: the total is taken to the nearest whole number, ties to even.</summary>
    public static bool Reached(double total, int threshold) => Math.Round(total, MidpointRounding.ToEven) >= threshold;

    public void Setup()
    {
        var ev = EventPackages.Of(EventName);
        UIFactory.SetText(TitleText, EventsTabPopup.Loc("events_threshold_rewards_header"));
        var table = GeneralEventInterior.ThresholdTable(ev);
        if (table == null)
        {
            GameLog.error(EventName + " has no threshold table " + (ev?.CurrencyTotalRewards ?? "(none)"), EventsManager.Section);
            return;
        }
        foreach (int t in table.KeyList)
            foreach (var grant in table.GetRewardForStreak(t - 1, t))
                RewardItems.Add((t, grant, Reached(CurrentCurencyEarned, t)));
        LayoutRewards();
    }

    private void LayoutRewards()
    {
        if (Content == null) return;
        var gold = new Color(1f, 0.86f, 0.45f);
        for (int i = 0; i < RewardItems.Count; i++)
        {
            var (threshold, grant, reached) = RewardItems[i];
            var row = Content.AddChild("Reward" + i);
            row.Transform.LocalPosition = GetLocalPositionForReward(i % 2, i / 2);
            WidgetArt.Sliced(row, "Back", reached ? "tray_hot" : "tray", new Vector3(0, 0, 1), REWARD_WIDTH - 14, REWARD_HEIGHT - 14);
            if (grant.GetEntityTemplateId() is { Length: > 0 } id)
                WidgetArt.Sprite(row, "Icon", WidgetArt.ResourceIcon(id), new Vector3(-120, 0, -1), 80, 80, WidgetArt.Icons);
            var text = gold;
            UIFactory.SetText(EventsTabPopup.Text(row, "Threshold", new Vector3(40, 28, -1), 26, 220, bold: true, color: text), EventsTabPopup.Number(threshold));
            double quantity = grant.Quantity;
            UIFactory.SetText(EventsTabPopup.Text(row, "Quantity", new Vector3(40, -4, -1), 22, 220, color: text), "x" + EventsTabPopup.Number(quantity));
            if (reached) UIFactory.SetText(EventsTabPopup.Text(row, "Reached", new Vector3(40, -36, -1), 18, 220, bold: true, color: new Color(0.6f, 1f, 0.6f)), EventsTabPopup.Loc("events_prize_reached"));
        }
        int lines = (RewardItems.Count + 1) / 2;
        ContentLength = REWARD_HEIGHT * Math.Max(0, lines - 1);
        gameObject.SetLayerRecursively(GameConstants.DIALOG_3_LAYER);
    }

    public void OnOkayClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    private static EventThresholdRewardsPopup Build()
    {
        var (root, popup, _) = DialogFrame.Build<EventThresholdRewardsPopup>(NAME, null, Width, Height, "");
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        var area = root.AddChild("PrizeScrollArea");
        area.Transform.LocalPosition = new Vector3(-REWARD_WIDTH / 2, Height / 2 - 160, -2);
        popup.PrizeScrollArea = area;
        popup.Content = area.AddChild("Content");
        var ok = UIFactory.Button(root, "OkButton", new Vector3(0, -Height / 2 + 50, -3), 220, 62, "button_green", root, nameof(OnOkayClicked), "", 26);
        UIFactory.SetText(UIFactory.LabelOf(ok.gameObject), QZ.Loc("button_label_ok"));
        root.SetLayerRecursively(GameConstants.DIALOG_3_LAYER);
        return popup;
    }
}
