using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Pvp;

/// <summary>
/// The arena's boards: all-time honor and this week's tournament, the top rows and the player's own neighbourhood,
/// as the server ranks them. A board that does not come is said so, not left loading.
/// </summary>
public sealed class ArenaLeaderboardPopup : PopupBehavior
{
    public const string NAME = "ArenaLeaderboardPopup";
    public const float Width = 900, Height = 640;
    public const int ShownRows = 10;

    public GameTextMesh? StatusText;
    public GameObject? Rows;
    public GameButton? AllTimeTab, WeeklyTab;
    public bool Weekly;
    public readonly List<(int Rank, string Name, int Score)> Shown = new();

    public override string PopupName => NAME;

    public static ArenaLeaderboardPopup Open()
    {
        var (root, popup, _) = DialogFrame.Build<ArenaLeaderboardPopup>(NAME, null, Width, Height, "");
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), ArenaTexts.Loc("arena_leaderboard"));
        popup.AllTimeTab = UIFactory.Button(root, "AllTimeTab", new Vector3(-150, Height / 2 - 100, -2), 260, 56, "button_blue", root, nameof(OnAllTimeClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.AllTimeTab.gameObject), ArenaTexts.Loc("arena_board_alltime"));
        popup.WeeklyTab = UIFactory.Button(root, "WeeklyTab", new Vector3(150, Height / 2 - 100, -2), 260, 56, "button_blue", root, nameof(OnWeeklyClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.WeeklyTab.gameObject), ArenaTexts.Loc("arena_board_weekly"));
        popup.StatusText = UIFactory.Text(root, "StatusText", new Vector3(0, -Height / 2 + 40, -2), 20, "", Width - 100, 30, 1);
        popup.Rows = root.AddChild("Rows");
        popup.Rows.Transform.LocalPosition = new Vector3(0, Height / 2 - 160, -2);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        PopupManager.Instance.OpenPopup(popup);
        popup.Load(false);
        return popup;
    }

    public void OnAllTimeClicked() => Load(false);
    public void OnWeeklyClicked() => Load(true);

    private void Load(bool weekly)
    {
        Weekly = weekly;
        UIFactory.SetText(StatusText, ArenaTexts.Loc("arena_loading"));
        if (AllTimeTab != null) AllTimeTab.gameObject.GetComponent<SlicedSprite>()?.SetSprite(UIResources.Collection, weekly ? "button_blue" : "button_green");
        if (WeeklyTab != null) WeeklyTab.gameObject.GetComponent<SlicedSprite>()?.SetSprite(UIResources.Collection, weekly ? "button_green" : "button_blue");
        LeaderboardTransaction call = weekly ? new GetWeeklyLeaderboardTransaction() : new GetLeaderboardTransaction();
        call.SuccessCallback = _ => { if (Weekly == weekly) Show(call.Targets, call.Neighbors); };
        call.FailureCallback = _ => { if (IsAlive && Weekly == weekly) UIFactory.SetText(StatusText, ArenaTexts.Loc("arena_board_failed")); };
        PlayerTransactions.Queue(call);
    }

    /// <summary>A row [name, score, rank]; null when it does not read.</summary>
    public static (int Rank, string Name, int Score)? Row(object? row) =>
        row is List<object?> { Count: >= 3 } r && JsonValues.Text(r[0]) is { } name && JsonValues.TryDouble(r[1], out var score) && JsonValues.TryDouble(r[2], out var rank)
            ? ((int)rank, name, (int)score) : null;

    public void Show(List<object?>? targets, List<object?>? neighbors)
    {
        if (!IsAlive || Rows == null) return;
        foreach (var c in Rows.Children.ToList()) c.Destroy();
        Shown.Clear();
        var rows = (targets ?? new()).Select(Row).OfType<(int, string, int)>().Take(ShownRows).ToList();
        // The player's neighbourhood below the top, when the player is not in it.
        foreach (var n in (neighbors ?? new()).Select(Row).OfType<(int Rank, string Name, int Score)>())
            if (!rows.Any(r => r.Item1 == n.Rank)) rows.Add(n);
        string me = GameState.Authentication?.ScreenName ?? "";
        for (int i = 0; i < rows.Count && i < ShownRows + 3; i++)
        {
            var (rank, name, score) = rows[i];
            Shown.Add((rank, name, score));
            var line = UIFactory.Text(Rows, "Row" + i, new Vector3(0, -i * 34, 0), 22, "", Width - 160, 32, 1, bold: name == me);
            UIFactory.SetText(line, rank.ToString(CultureInfo.InvariantCulture) + ".  " + name + "   " + score.ToString("N0", LocalFormat.Current));
            if (name == me) line.color = new Color(1f, 0.85f, 0.35f, 1);
        }
        UIFactory.SetText(StatusText, rows.Count == 0 ? ArenaTexts.Loc("arena_board_empty") : Weekly ? ArenaTexts.Loc("arena_board_weekly_note") : "");
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();
}
