using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Pvp;

/// <summary>
/// The arena's boards: all-time honor, this week's tournament and the guilds by their members' honor, the top rows
/// and the player's own neighbourhood, as the server ranks them. A board that does not come is said so, not left loading.
/// </summary>
public sealed class ArenaLeaderboardPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public ArenaLeaderboardPopup(GameContext game) => m_game = game;

    public const string NAME = "ArenaLeaderboardPopup";
    public const float Width = 900, Height = 640;
    public const int ShownRows = 10;

    public GameTextMesh? StatusText;
    public GameObject? Rows;
    public GameButton? AllTimeTab, WeeklyTab, GuildTab;
    public bool Weekly, Guilds;
    public readonly List<(int Rank, string Name, int Score)> Shown = new();

    public override string PopupName => NAME;

    public static ArenaLeaderboardPopup Open(GameContext game)
    {
        var (root, popup, _) = DialogFrame.Build(new ArenaLeaderboardPopup(game), NAME, null, Width, Height, "");
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), ArenaTexts.Loc("arena_leaderboard"));
        popup.AllTimeTab = UIFactory.Button(root, "AllTimeTab", new Vector3(-270, Height / 2 - 100, -2), 240, 56, "button_blue", root, nameof(OnAllTimeClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.AllTimeTab.gameObject), ArenaTexts.Loc("arena_board_alltime"));
        popup.WeeklyTab = UIFactory.Button(root, "WeeklyTab", new Vector3(0, Height / 2 - 100, -2), 240, 56, "button_blue", root, nameof(OnWeeklyClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.WeeklyTab.gameObject), ArenaTexts.Loc("arena_board_weekly"));
        popup.GuildTab = UIFactory.Button(root, "GuildTab", new Vector3(270, Height / 2 - 100, -2), 240, 56, "button_blue", root, nameof(OnGuildsClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.GuildTab.gameObject), ArenaTexts.Loc("arena_board_guilds"));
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
    public void OnGuildsClicked() => Load(false, guilds: true);

    // The chosen board's tab stays green: the button's own press and release sprites are changed with it.
    private static void Mark(GameButton? tab, bool on)
    {
        if (tab == null) return;
        string sprite = on ? "button_green" : "button_blue";
        tab.buttonUpSprite = tab.buttonDownSprite = tab.buttonPressedSprite = sprite;
        tab.UpdateSpriteIds();
        tab.gameObject.GetComponent<SlicedSprite>()?.SetSprite(UIResources.Collection, sprite);
    }

    private void Load(bool weekly, bool guilds = false)
    {
        Weekly = weekly;
        Guilds = guilds;
        UIFactory.SetText(StatusText, ArenaTexts.Loc("arena_loading"));
        Mark(AllTimeTab, !weekly && !guilds);
        Mark(WeeklyTab, weekly);
        Mark(GuildTab, guilds);
        LeaderboardTransaction call = guilds ? new GetGuildLeaderboardTransaction(m_game.Player?.Guild != null) : weekly ? new GetWeeklyLeaderboardTransaction()
            : new GetLeaderboardTransaction(!string.IsNullOrEmpty(m_game.Authentication?.ScreenName));
        bool Current() => Weekly == weekly && Guilds == guilds;
        call.SuccessCallback = _ =>
        {
            if (!Current()) return;
            WeekEndsMs = weekly ? call.SeasonEndsMs : null;
            Profiles = call.Profiles;
            Show(call.Targets, call.Neighbors, call.MyRank);
        };
        call.FailureCallback = _ => { if (IsAlive && Current()) UIFactory.SetText(StatusText, ArenaTexts.Loc("arena_board_failed")); };
        PlayerTransactions.Queue(call);
    }

    /// <summary>A row [name, score, rank]; null when it does not read.</summary>
    public static (int Rank, string Name, int Score)? Row(object? row) =>
        row is List<object?> { Count: >= 3 } r && JsonValues.Text(r[0]) is { } name && JsonValues.TryDouble(r[1], out var score) && JsonValues.TryDouble(r[2], out var rank)
            ? ((int)rank, name, (int)score) : null;

    /// <summary>The player's own row (the player's guild's on the guild board), by its place; -1 while none is shown.</summary>
    public int MarkedRow = -1;
    /// <summary>When the week's tournament the weekly board shows ends, by the server's clock.</summary>
    public double? WeekEndsMs;
    /// <summary>The shown players' commanders, levels and guilds, by name, as the board sent them.</summary>
    public Dictionary<string, object?> Profiles = new();
    public const float RowSpacing = 27;

    public void Show(List<object?>? targets, List<object?>? neighbors, int myRank = 0)
    {
        if (!IsAlive || Rows == null) return;
        foreach (var c in Rows.Children.ToList()) c.Destroy();
        Shown.Clear();
        MarkedRow = -1;
        var rows = (targets ?? new()).Select(Row).OfType<(int, string, int)>().Take(ShownRows).ToList();
        // The player's neighbourhood below the top, when the player is not in it: every one of its rows is drawn.
        foreach (var n in (neighbors ?? new()).Select(Row).OfType<(int Rank, string Name, int Score)>())
            if (!rows.Any(r => r.Item1 == n.Rank)) rows.Add(n);
        float y = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var (rank, name, score) = rows[i];
            // A gap in the places between the top and the neighbourhood is shown as one.
            if (i > 0 && rank > rows[i - 1].Item1 + 1)
            {
                UIFactory.SetText(UIFactory.Text(Rows, "Gap" + i, new Vector3(0, y, 0), 20, "", Width - 160, 26, 1), "\u2026");
                y -= RowSpacing;
            }
            Shown.Add((rank, name, score));
            bool mine = myRank > 0 && rank == myRank;
            var profile = Profiles.GetValueOrDefault(name) as Dictionary<string, object?>;
            string champion = JsonValues.Text(profile?.GetValueOrDefault("championId")) ?? "";
            int level = (int)JsonValues.ToDouble(profile?.GetValueOrDefault("championLevel"));
            string guild = JsonValues.Text(profile?.GetValueOrDefault("guildName")) ?? "";
            string text = rank.ToString("N0", LocalFormat.Current) + ".  " + name;
            // A player's row carries its commander's portrait, its level and its guild; a guild's row is its name.
            if (champion.Length > 0) WidgetArt.TemplatePortrait(Rows, "Portrait" + i, champion, new Vector3(-330, y, -0.5f), 24);
            if (level > 0) text += "   " + QZ.LocWithParams("buddies_list_level", "Social", [new KeyValuePair<string, string?>("num", level.ToString("N0", LocalFormat.Current))]);
            if (guild.Length > 0) text += "   [" + guild + "]";
            var line = UIFactory.Text(Rows, "Row" + i, new Vector3(0, y, 0), 20, "", Width - 160, 26, 1, bold: mine);
            UIFactory.SetText(line, text + "   " + score.ToString("N0", LocalFormat.Current));
            if (mine)
            {
                line.color = new Color(1f, 0.85f, 0.35f, 1);
                line.Commit();
                MarkedRow = Shown.Count - 1;
                var band = UIFactory.Panel(Rows, "MineBand", Width - 140, RowSpacing, new Vector3(0, y, 0.5f), "button_gold");
                band.Color = new Color(1, 1, 1, 0.35f);
            }
            y -= RowSpacing;
        }
        UIFactory.SetText(StatusText, rows.Count == 0 ? ArenaTexts.Loc(Guilds ? "arena_board_guilds_empty" : "arena_board_empty") : Weekly ? WeekNote() : "");
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    // The time the week's tournament has left, as the shop writes times; the fixed note when the board gave no end.
    private string WeekNote() => WeekEndsMs is double ends
        ? ArenaTexts.Loc("arena_board_weekly_ends", Util.FormatTime(Math.Max(0, (ends - global::Kethrune.Player.Player.Now) / 1000), true))
        : ArenaTexts.Loc("arena_board_weekly_note");

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();
}
