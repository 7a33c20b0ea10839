using Kethrune.Shell;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>
/// Every threshold prize of an event, two to a line in a scrolling window: the threshold beside the event's currency,
/// the prize's name and amount; those the player's total has reached faded and checked.
/// </summary>
public sealed class EventThresholdRewardsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public EventThresholdRewardsPopup(GameContext game) => m_game = game;

    public const string NAME = "EventThresholdRewardsPopup";
    public const float REWARD_WIDTH = 370, REWARD_HEIGHT = 130;
    public const float Width = 860, Height = 620;

    public string EventName = "";
    public double CurrentCurencyEarned;
    public GameTextMesh? TitleText;
    public GameObject? PrizeScrollArea;
    public float ContentLength;
    public GameObject? Content;
    public VerticalScrollArea? Scroll;
    /// <summary>The prize window's top and bottom edges in the dialog.</summary>
    public const float ViewTop = Height / 2 - 95, ViewBottom = -Height / 2 + 95;
    public readonly List<(int Threshold, Grant Grant, bool Reached)> RewardItems = new();

    public override string PopupName => NAME;

    public static EventThresholdRewardsPopup Open(GameContext game, double total, string eventId)
    {
        var popup = Build(game);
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
        var ev = EventPackages.Of(m_game, EventName);
        UIFactory.SetText(TitleText, EventScreenKit.EventText(ev, EventName, "_threshold_rewards_header", "events_threshold_rewards_header"));
        var table = GeneralEventInterior.ThresholdTable(m_game, ev);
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

    /// <summary>A prize's name as the shop names it; a hero card by its hero's name.</summary>
    public static string PrizeName(Grant grant)
    {
        string id = grant.GetEntityTemplateId() ?? "";
        return PrizeName(grant.GrantType, id);
    }

    /// <summary>A prize's name by its grant type and template: a card's hero, else the resource's own name, else the shop's.</summary>
    public static string PrizeName(string? grantType, string id)
    {
        if (grantType == "CardGrant") return QZ.Loc(id, "Cards");
        return QZ.HasKey(id, "Resources") ? QZ.Loc(id, "Resources") : QZ.Loc("entity_" + id + "_MarketName", "MarketItems");
    }

    private void LayoutRewards()
    {
        if (Content == null) return;
        var gold = new Color(1f, 0.86f, 0.45f);
        string? currency = EventPackages.Of(m_game, EventName) is { } ev ? (!string.IsNullOrEmpty(ev.DungeonDisplayCurrency) ? ev.DungeonDisplayCurrency : ev.EventCurrencyId) : null;
        for (int i = 0; i < RewardItems.Count; i++)
        {
            var (threshold, grant, reached) = RewardItems[i];
            var row = Content.AddChild("Reward" + i);
            row.Transform.LocalPosition = GetLocalPositionForReward(i % 2, i / 2) + new Vector3(-REWARD_WIDTH / 2, -REWARD_HEIGHT / 2, 0);
            // A prize already reached is shown faded, with its check mark.
            float alpha = reached ? 0.55f : 1f;
            WidgetArt.Sliced(row, "Back", reached ? "tray_hot" : "tray", new Vector3(0, 0, 1), REWARD_WIDTH - 14, REWARD_HEIGHT - 14).Color = new Color(1, 1, 1, alpha);
            if (grant.GetEntityTemplateId() is { Length: > 0 } id)
            {
                // A hero prize shows the hero itself.
                var icon = grant.GrantType == "CardGrant"
                    ? WidgetArt.TemplatePortrait(row, "Icon", id, new Vector3(-120, 0, -1), 80)
                    : WidgetArt.Sprite(row, "Icon", WidgetArt.ResourceIcon(id), new Vector3(-120, 0, -1), 80, 80, WidgetArt.Icons);
                icon.Color = new Color(1, 1, 1, alpha);
            }
            var text = new Color(gold.R, gold.G, gold.B, alpha);
            if (!string.IsNullOrEmpty(currency))
                WidgetArt.Sprite(row, "CurrencyIcon", WidgetArt.ResourceIcon(currency), new Vector3(-40, 34, -1), 30, 30, WidgetArt.Icons).Color = new Color(1, 1, 1, alpha);
            UIFactory.SetText(EventsTabPopup.Text(row, "Threshold", new Vector3(50, 34, -1), 26, 160, bold: true, color: text), EventsTabPopup.Number(threshold));
            UIFactory.SetText(EventsTabPopup.Text(row, "PrizeName", new Vector3(40, 0, -1), 20, 220, color: new Color(0.95f, 0.9f, 0.8f, alpha)), PrizeName(grant));
            // A single prize is named alone.
            if (grant.Quantity > 1)
                UIFactory.SetText(EventsTabPopup.Text(row, "Quantity", new Vector3(40, -30, -1), 22, 220, bold: true, color: text), "x" + EventsTabPopup.Number(grant.Quantity));
            if (reached)
            {
                WidgetArt.Sprite(row, "CheckMark", "prize_check", new Vector3(REWARD_WIDTH / 2 - 44, 30, -2), 44, 44, WidgetArt.Icons);
                UIFactory.SetText(EventsTabPopup.Text(row, "Reached", new Vector3(110, -30, -1), 16, 110, bold: true, color: new Color(0.6f, 1f, 0.6f)), EventsTabPopup.Loc("events_prize_reached"));
            }
        }
        int lines = (RewardItems.Count + 1) / 2;
        ContentLength = REWARD_HEIGHT * lines;
        Scroll?.SetContentLength(ContentLength);
        gameObject.SetLayerRecursively(GameConstants.DIALOG_3_LAYER);
    }

    public void OnOkayClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    private static EventThresholdRewardsPopup Build(GameContext game)
    {
        var (root, popup, _) = DialogFrame.Build(new EventThresholdRewardsPopup(game), NAME, null, Width, Height, "");
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        // The prizes scroll in a window between the title and the button, however many lines the table has.
        var area = root.AddChild("PrizeScrollArea");
        area.Transform.LocalPosition = new Vector3(0, (ViewTop + ViewBottom) / 2, -2);
        var rect = area.AddComponent<UIRect>();
        rect.Width = REWARD_WIDTH * 2 + 20;
        rect.Height = ViewTop - ViewBottom;
        popup.PrizeScrollArea = area;
        popup.Scroll = area.AddComponent<VerticalScrollArea>();
        popup.Content = popup.Scroll.Content;
        var ok = UIFactory.Button(root, "OkButton", new Vector3(0, -Height / 2 + 50, -3), 220, 62, "button_green", root, nameof(OnOkayClicked), "", 26);
        UIFactory.SetText(UIFactory.LabelOf(ok.gameObject), QZ.Loc("button_label_ok"));
        root.SetLayerRecursively(GameConstants.DIALOG_3_LAYER);
        return popup;
    }
}
