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
    public const int MaxShown = 2;

    public string EventId = "";
    public GameTextMesh? BestStreak, TotalCurrency, BestStreakRank, TotalCurrencyRank, StreakRewardText, TotalCurrencyRewardText;
    public GameObject? StreakRewardIconRoot, TotalCurrencyRewardIconRoot;
    /// <summary>The prize lines of each row, as shown.</summary>
    public readonly List<string> StreakRewards = new(), TotalRewards = new();

    public override string PopupName => NAME;
    public override bool ShowHUD => false;

    public static EventResultsPopup Open(GameContext game, string eventId, double bestStreak, double totalCurrency)
    {
        var popup = Build(game);
        popup.SetupUI(eventId, bestStreak, totalCurrency);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void SetupUI(string eventId, double bestStreak, double totalCurrency)
    {
        EventId = eventId;
        var ev = EventPackages.Of(m_game, eventId);
        UIFactory.SetText(gameObject.Find("Title")?.GetComponent<GameTextMesh>(), EventScreenKit.EventText(ev, eventId, "_results_title", "events_results_title"));
        UIFactory.SetText(StreakRewardText, EventsTabPopup.Loc("events_results_none"));
        UIFactory.SetText(TotalCurrencyRewardText, EventsTabPopup.Loc("events_results_none"));
        setupPrizes();
        UIFactory.SetText(BestStreak, EventScreenKit.Number(bestStreak));
        UIFactory.SetText(TotalCurrency, EventScreenKit.Number(totalCurrency));
        // Each board's rank is kept per event, so another running event's rank never shows here.
        var manager = EventsManager.Instance;
        string board = ev == null ? eventId : EventLeaderboardInterior.BoardKey(ev);
        UIFactory.SetText(TotalCurrencyRank, RankText(manager?.MyRanks1.GetValueOrDefault(board) ?? 0));
        UIFactory.SetText(BestStreakRank, RankText(manager?.MyRank2 ?? 0));
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    private static string RankText(int rank) => rank > 0 ? "#" + EventScreenKit.Number(rank) : "-";

    /// <summary>
    /// The escrowed prizes of this event only (keys beginning with its id): each key's first list of grant records, the
    /// total's row for keys naming "total_currency", the run row for the others.
    /// </summary>
    public void setupPrizes()
    {
        StreakRewards.Clear();
        TotalRewards.Clear();
        var escrow = m_game.Player?.EscrowGrants;
        if (escrow == null)
        {
            GameLog.warn("Escrow is null?", EventsManager.Section);
            return;
        }
        foreach (var (key, value) in escrow)
        {
            if (!key.StartsWith(EventId + "_", StringComparison.Ordinal)) continue;
            if (value is not List<object?> { Count: > 0 } list || list[0] is not List<object?> records) continue;
            bool total = key.Contains("total_currency", StringComparison.Ordinal);
            handleRewards(records, total ? TotalRewards : StreakRewards, total ? TotalCurrencyRewardText : StreakRewardText, total ? TotalCurrencyRewardIconRoot : StreakRewardIconRoot);
        }
    }

    private void handleRewards(List<object?> records, List<string> lines, GameTextMesh? text, GameObject? icons)
    {
        int n = 0;
        foreach (var record in records.OfType<Dictionary<string, object?>>())
        {
            if (n >= MaxShown) break;
            string id = JsonValues.Text(record.GetValueOrDefault("EntityTemplateId")) ?? "";
            string quantity = JsonValues.Num(JsonValues.ToDouble(record.GetValueOrDefault("Quantity")));
            string name = EventThresholdRewardsPopup.PrizeName(JsonValues.Text(record.GetValueOrDefault("GrantType")), id);
            lines.Add(name + " x" + quantity);
            if (icons != null && id.Length > 0) EventScreenKit.Icon(icons, "Prize" + n, id, new Vector3(60 * n + 45, 0, 0), 64);
            n++;
        }
        UIFactory.SetText(text, lines.Count == 0 ? EventsTabPopup.Loc("events_results_none") : string.Join("\n", lines));
    }

    public void onOkClicked()
    {
        m_game.Player?.setFlag(SHOW_RESULTS_FLAG, 0);
        Close();
    }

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
            var value = EventScreenKit.Text(row, "Value", new Vector3(-260, 0, -1), 32, 280, bold: true);
            var rank = EventScreenKit.Text(row, "Rank", new Vector3(-260, -42, -1), 22, 280, color: gold);
            var prizes = EventScreenKit.Text(row, "Prizes", new Vector3(180, -20, -1), 20, 380, lines: 2);
            EventScreenKit.Text(row, "PrizesCaption", new Vector3(180, 40, -1), 20, 380, EventsTabPopup.Loc("events_results_prizes"), color: gold);
            var icons = row.AddChild("Icons");
            icons.Transform.LocalPosition = new Vector3(340, 30, -1);
            return (value, rank, prizes, icons);
        }
        var streak = Row("StreakRow", 110, EventsTabPopup.Loc("events_results_best_run"));
        var totalRow = Row("TotalRow", -60, EventsTabPopup.Loc("events_results_total"));
        (popup.BestStreak, popup.BestStreakRank, popup.StreakRewardText, popup.StreakRewardIconRoot) = streak;
        (popup.TotalCurrency, popup.TotalCurrencyRank, popup.TotalCurrencyRewardText, popup.TotalCurrencyRewardIconRoot) = totalRow;
        EventScreenKit.Button(root, "OkButton", new Vector3(0, -Height / 2 + 50, -3), 220, "button_green", root, nameof(onOkClicked), QZ.Loc("button_label_ok"), 26);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
