/*
 * Shows how one event run ended: a row for the best run and a row for the total, each with its
 * figure, its rank and up to two prizes. Open builds the widget tree, fills it through SetupUI and
 * only then hands it to the PopupManager. Build has to come first, because it creates the texts
 * and icon roots that SetupUI and handleRewards write to. The OK button, the close handler and the
 * escape intent all end in onOkClicked, which sets a player flag to 0 before closing.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>The player's results of an event: the best run, the total, both ranks and the prizes held for the player.</summary>
public sealed class EventResultsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public EventResultsPopup(GameContext game) => m_game = game;

    public const string NAME = "EventResultsPopup";
    public const string SHOW_RESULTS_FLAG = "showLatestEventResults";
    public const float Width = 880, Height = 560;
    /// <summary>
    /// Caps icons and prize lines alike; the Prizes text in Build is laid out for two lines, so
    /// raising this needs a taller text as well.
    /// </summary>
    public const int MaxShown = 2;
    /// <summary>
    /// Spacing runs from one icon's position to the next, so 64-wide icons stand 8 units apart.
    /// </summary>
    public const float IconSize = 64, IconSpacing = 72;

    public string EventId = "";
    /// <summary>
    /// Null until Build assigns them from the two rows.
    /// </summary>
    public GameTextMesh? BestStreak, TotalCurrency, BestStreakRank, TotalCurrencyRank, StreakRewardText, TotalCurrencyRewardText;
    public GameObject? StreakRewardIconRoot, TotalCurrencyRewardIconRoot;
    /// <summary>The prize lines of each row, as shown.</summary>
    public readonly List<string> StreakRewards = new(), TotalRewards = new();

    public override string PopupName => NAME;
    public override bool ShowHUD => false;

    public static EventResultsPopup Open(GameContext game, string eventId, EventRunResult result)
    {
        var popup = Build(game);
        popup.SetupUI(eventId, result);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>The ended run's figures, ranks and prizes, as the server settled them.</summary>
    public void SetupUI(string eventId, EventRunResult result)
    {
        EventId = eventId;
        var ev = EventPackages.Of(m_game, eventId);
        UIFactory.SetText(gameObject.Find("Title")?.GetComponent<GameTextMesh>(), EventScreenKit.EventText(ev, eventId, "_results_title", "events_results_title"));
        // handleRewards only appends, so without clearing, a second call would list the earlier
        // prizes again.
        StreakRewards.Clear();
        TotalRewards.Clear();
        handleRewards(result.BestRunPrizes, StreakRewards, StreakRewardText, StreakRewardIconRoot);
        handleRewards(result.TotalPrizes, TotalRewards, TotalCurrencyRewardText, TotalCurrencyRewardIconRoot);
        UIFactory.SetText(BestStreak, EventScreenKit.Number(result.BestRun));
        UIFactory.SetText(TotalCurrency, EventScreenKit.Number(result.Total));
        UIFactory.SetText(TotalCurrencyRank, RankText(result.TotalRank));
        UIFactory.SetText(BestStreakRank, RankText(result.BestRunRank));
        // handleRewards has just added icons that did not exist when Build set the layer, so the
        // whole tree gets it again.
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>
    /// A rank of 0 or less counts as unranked and shows "-"; rank 7 shows "#7".
    /// </summary>
    private static string RankText(int rank) => rank > 0 ? "#" + EventScreenKit.Number(rank) : "-";

    private void handleRewards(List<Dictionary<string, object?>> records, List<string> lines, GameTextMesh? text, GameObject? icons)
    {
        int n = 0;
        foreach (var record in records)
        {
            if (n >= MaxShown) break;
            // A record without an id still gets its text line and uses up a place, but draws no
            // icon.
            string id = JsonValues.Text(record.GetValueOrDefault("EntityTemplateId")) ?? "";
            string? type = JsonValues.Text(record.GetValueOrDefault("GrantType"));
            // A record without a quantity counts as one, so it shows the bare name.
            double quantity = JsonValues.ToDouble(record.GetValueOrDefault("Quantity"), 1);
            string name = EventThresholdRewardsPopup.PrizeName(type, id);
            // A single prize is named alone; a quantity follows the name only when there are more.
            lines.Add(quantity > 1 ? name + " x" + EventScreenKit.Number(quantity) : name);
            if (icons != null && id.Length > 0)
            {
                // The first icon stands at x 0, the second at 72, measured from the row's icon
                // root.
                var at = new Vector3(IconSpacing * n, 0, 0);
                // A hero card shows the hero; the resource sheet holds no cards.
                if (type == "CardGrant") WidgetArt.TemplatePortrait(icons, "Prize" + n, id, at, IconSize);
                else EventScreenKit.Icon(icons, "Prize" + n, id, at, IconSize);
            }
            n++;
        }
        // With no lines the row shows the common "none" text instead of staying blank.
        UIFactory.SetText(text, lines.Count == 0 ? EventsTabPopup.Loc("events_results_none") : string.Join("\n", lines));
    }

    public void onOkClicked()
    {
        // Done before closing, so the flag is already 0 when the popup goes; without a player the
        // popup just closes.
        m_game.Player?.setFlag(SHOW_RESULTS_FLAG, 0);
        Close();
    }

    /// <summary>
    /// Routed through the OK handler so that these ways out reset the flag too.
    /// </summary>
    public void OnCloseClicked() => onOkClicked();
    public override void HandleEscapeIntent() => onOkClicked();

    private static EventResultsPopup Build(GameContext game)
    {
        var (root, popup, _) = DialogFrame.Build(new EventResultsPopup(game), NAME, null, Width, Height, "");
        var gold = EventScreenKit.Gold;
        (GameTextMesh Value, GameTextMesh Rank, GameTextMesh Prizes, GameObject Icons) Row(string name, float y, string caption)
        {
            var row = root.AddChild(name);
            row.Transform.LocalPosition = new Vector3(0, y, -2);
            EventScreenKit.Plate(row, "Plate", new Vector3(0, 0, 1), Width - 80, 150);
            EventScreenKit.Text(row, "Caption", new Vector3(-260, 40, -1), 22, 280, caption, bold: true, color: gold);
            // The kit moves texts half a unit forward, so z -1 becomes -1.5, in front of the plate
            // at -1.2.
            var value = EventScreenKit.Text(row, "Value", new Vector3(-260, 0, -1), 32, 280, bold: true);
            var rank = EventScreenKit.Text(row, "Rank", new Vector3(-260, -42, -1), 22, 280, color: gold);
            // The prizes' icons, then their names, all inside the row's plate.
            EventScreenKit.Text(row, "PrizesCaption", new Vector3(130, 40, -1), 20, 480, EventsTabPopup.Loc("events_results_prizes"), color: gold);
            var icons = row.AddChild("Icons");
            // In front of the plate, which the kit lifts to -1.2.
            icons.Transform.LocalPosition = new Vector3(-60, -14, -2);
            var prizes = EventScreenKit.Text(row, "Prizes", new Vector3(235, -14, -1), 20, 300, lines: 2);
            return (value, rank, prizes, icons);
        }
        // The rows lie 170 apart and their plates are 150 tall, which leaves 20 units between
        // them.
        var streak = Row("StreakRow", 110, EventsTabPopup.Loc("events_results_best_run"));
        var totalRow = Row("TotalRow", -60, EventsTabPopup.Loc("events_results_total"));
        (popup.BestStreak, popup.BestStreakRank, popup.StreakRewardText, popup.StreakRewardIconRoot) = streak;
        (popup.TotalCurrency, popup.TotalCurrencyRank, popup.TotalCurrencyRewardText, popup.TotalCurrencyRewardIconRoot) = totalRow;
        // The handler is passed by name with the root as target, so onOkClicked must stay a method
        // that can be found there.
        EventScreenKit.Button(root, "OkButton", new Vector3(0, -Height / 2 + 50, -3), 220, "button_green", root, nameof(onOkClicked), QZ.Loc("button_label_ok"), 26);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
