using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Pvp;

/// <summary>
/// The arena's boards: all-time honor, this week's tournament and the guilds by their members' honor, every row the
/// server ranks (its top and the player's own neighbourhood) in one scrolling list. A board that does not come is said
/// so, not left loading.
/// </summary>
public sealed class ArenaLeaderboardPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public ArenaLeaderboardPopup(GameContext game) => m_game = game;

    public const string NAME = "ArenaLeaderboardPopup";
    public const float Width = 900, Height = 640;
    /// <summary>The top's length: on a long board the divider stands after this many rows.</summary>
    public const int DIVIDER_POINT = 50;
    /// <summary>A board of more names than this parts its top from the player's neighbourhood.</summary>
    public const int LongBoard = 99;
    public const string DividerName = "LeaderboardDivider";
    public const string TOURNEY_TAB = "tournament", TOP_PLAYERS_TAB = "topPlayers", TOP_GUILDS_TAB = "topGuilds";

    public GameTextMesh? StatusText;
    public GameObject? Rows, NotInTourneyRoot;
    /// <summary>The rows' list: only the rows in view are built.</summary>
    public ScrollPanel? List;
    public GameButton? AllTimeTab, WeeklyTab, GuildTab;
    public bool Weekly, Guilds;
    /// <summary>Every row of the board shown, in order.</summary>
    public readonly List<(int Rank, string Name, int Score)> Shown = new();
    /// <summary>The list's item that is the divider; -1 on a board without one.</summary>
    public int DividerItem = -1;
    private readonly Dictionary<GameObject, ArenaLeaderboardRow> m_bound = new();
    // The row turned to its back, by its place in Shown; it stays turned when scrolled away and back.
    private int m_back = -1;

    /// <summary>The rows built now (those in view), in order, with their faces.</summary>
    public List<ArenaLeaderboardRow> Entries
    {
        get
        {
            var rows = new List<ArenaLeaderboardRow>();
            if (List == null) return rows;
            for (int i = List.FirstBoundIndex; i < List.FirstBoundIndex + List.BoundCount; i++)
                if (List.RowFor(i) is { } row && m_bound.TryGetValue(row, out var entry)) rows.Add(entry);
            return rows;
        }
    }

    /// <summary>The built row of a place in Shown; null while it is out of view.</summary>
    public ArenaLeaderboardRow? RowAt(int shown) => List?.RowFor(ItemOf(shown)) is { } row && m_bound.TryGetValue(row, out var entry) ? entry : null;

    /// <summary>The list's item of a place in Shown: the divider takes one item.</summary>
    public int ItemOf(int shown) => DividerItem >= 0 && shown >= DividerItem ? shown + 1 : shown;

    private int ShownOf(int item) => DividerItem >= 0 && item > DividerItem ? item - 1 : item;

    public override string PopupName => NAME;

    /// <summary>The tab shown, in the names the boards go by.</summary>
    public string CurrentTab => Guilds ? TOP_GUILDS_TAB : Weekly ? TOURNEY_TAB : TOP_PLAYERS_TAB;

    /// <summary>The boards on <paramref name="tab"/>; with <paramref name="scrollPoint"/>, that tab's list comes back where it was left.</summary>
    public static ArenaLeaderboardPopup Open(GameContext game, string tab = TOP_PLAYERS_TAB, float? scrollPoint = null)
    {
        var (root, popup, _) = DialogFrame.Build(new ArenaLeaderboardPopup(game), NAME, null, Width, Height, "");
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), ArenaTexts.Loc("arena_leaderboard"));
        popup.AllTimeTab = UIFactory.Button(root, "AllTimeTab", new Vector3(-270, Height / 2 - 100, -2), 240, 56, "button_blue", root, nameof(OnAllTimeClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.AllTimeTab.gameObject), ArenaTexts.Loc("arena_board_alltime"));
        popup.WeeklyTab = UIFactory.Button(root, "WeeklyTab", new Vector3(0, Height / 2 - 100, -2), 240, 56, "button_blue", root, nameof(OnWeeklyClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.WeeklyTab.gameObject), ArenaTexts.Loc("arena_board_weekly"));
        popup.GuildTab = UIFactory.Button(root, "GuildTab", new Vector3(270, Height / 2 - 100, -2), 240, 56, "button_blue", root, nameof(OnGuildsClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.GuildTab.gameObject), ArenaTexts.Loc("arena_board_guilds"));
        popup.StatusText = UIFactory.Text(root, "StatusText", new Vector3(0, -Height / 2 + 28, -2), 20, "", Width - 100, 30, 1);
        popup.Rows = root.AddChild("Rows");
        popup.Rows.Transform.LocalPosition = new Vector3(0, ListTop - ListHeight / 2, -2);
        var rect = popup.Rows.AddComponent<UIRect>();
        rect.Width = Width - 40;
        rect.Height = ListHeight;
        var list = popup.List = popup.Rows.AddComponent<ScrollPanel>();
        list.CellSize = new Vector2(rect.Width, RowSpacing - 2);
        list.Spacing = new Vector2(0, 2);
        _ = list.Clip;
        // The list's own face under its rows: a drag or the wheel anywhere on it scrolls it, between buttons too.
        popup.Rows.AddComponent<BoxCollider2D>().Size = new Vector2(rect.Width, rect.Height);
        popup.NotInTourneyRoot = BuildNotInTourney(root);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        PopupManager.Instance.OpenPopup(popup);
        popup.m_scrollPoint = scrollPoint;
        popup.Load(tab == TOURNEY_TAB, guilds: tab == TOP_GUILDS_TAB);
        return popup;
    }

    // Told on the week's tab to a player who has not fought this week: how to join, and the way to a fight.
    private static GameObject BuildNotInTourney(GameObject root)
    {
        var panel = root.AddChild("NotInTourneyRoot");
        panel.Transform.LocalPosition = new Vector3(0, -30, -2);
        UIFactory.Panel(panel, "Background", 620, 300, Vector3.Zero, "panel");
        WidgetArt.Sprite(panel, "Icon", "honor", new Vector3(0, 82, -1), 96, 96, WidgetArt.Icons);
        var title = UIFactory.Text(panel, "Title", new Vector3(0, 8, -1), 26, "", 580, 36, 1, bold: true);
        UIFactory.SetText(title, ArenaTexts.Loc("arena_board_not_in_tourney_title"));
        var body = UIFactory.Text(panel, "Body", new Vector3(0, -42, -1), 19, "", 560, 56, 2);
        UIFactory.SetText(body, ArenaTexts.Loc("arena_board_not_in_tourney_body"));
        var fight = UIFactory.Button(panel, "FindMatchButton", new Vector3(0, -110, -1), 240, 56, "button_green", root, nameof(OnFindOpponentClicked), "", 22);
        UIFactory.SetText(UIFactory.LabelOf(fight.gameObject), ArenaTexts.Loc("arena_find_match"));
        panel.SetActive(false);
        return panel;
    }

    // Where the first board shown should stand instead of on the player's row; used once.
    private float? m_scrollPoint;

    /// <summary>How far the shown board is scrolled.</summary>
    public float GetScrollPoint() => List?.Offset ?? 0;

    public void SetScrollPoint(float offset) => List?.ScrollTo(offset, animate: false);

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
        NotInTourneyRoot?.SetActive(false);
        Mark(AllTimeTab, !weekly && !guilds);
        Mark(WeeklyTab, weekly);
        Mark(GuildTab, guilds);
        // A board already read in this opening is drawn again as it came, not asked for again.
        if (m_read.TryGetValue(CurrentTab, out var read))
        {
            WeekEndsMs = read.WeekEnds;
            Profiles = read.Profiles;
            Show(read.Targets, read.Neighbors, read.MyRank);
            return;
        }
        string tab = CurrentTab;
        LeaderboardTransaction call = guilds ? new GetGuildLeaderboardTransaction(m_game.Player?.Guild != null) : weekly ? new GetWeeklyLeaderboardTransaction()
            : new GetLeaderboardTransaction(!string.IsNullOrEmpty(m_game.Authentication?.ScreenName));
        bool Current() => Weekly == weekly && Guilds == guilds;
        call.SuccessCallback = _ =>
        {
            if (!Current()) return;
            WeekEndsMs = weekly ? call.SeasonEndsMs : null;
            Profiles = (call as GetGuildLeaderboardTransaction)?.GuildDigests ?? call.Profiles;
            m_read[tab] = (call.Targets, call.Neighbors, call.MyRank, Profiles, WeekEndsMs);
            Show(call.Targets, call.Neighbors, call.MyRank);
        };
        call.FailureCallback = _ => { if (IsAlive && Current()) UIFactory.SetText(StatusText, ArenaTexts.Loc("arena_board_failed")); };
        PlayerTransactions.Queue(call);
    }

    private readonly Dictionary<string, (List<object?>? Targets, List<object?>? Neighbors, int MyRank, Dictionary<string, object?> Profiles, double? WeekEnds)> m_read = new();

    /// <summary>How many boards this opening has asked the server for.</summary>
    public int BoardsRead => m_read.Count;

    /// <summary>A row [name, score, rank]; null when it does not read.</summary>
    public static (int Rank, string Name, int Score)? Row(object? row) =>
        row is List<object?> { Count: >= 3 } r && JsonValues.Text(r[0]) is { } name && JsonValues.TryDouble(r[1], out var score) && JsonValues.TryDouble(r[2], out var rank)
            ? ((int)rank, name, (int)score) : null;

    /// <summary>The player's own row (the player's guild's on the guild board), by its place; -1 while none is shown.</summary>
    public int MarkedRow = -1;
    /// <summary>When the week's tournament the weekly board shows ends, by the server's clock.</summary>
    public double? WeekEndsMs;
    /// <summary>The shown players' commanders, levels and guilds (the guilds' ids and banners on the guild board), by name.</summary>
    public Dictionary<string, object?> Profiles = new();
    public const float RowSpacing = 29;
    public const float ListTop = Height / 2 - 136, ListHeight = 15 * RowSpacing;
    public const float MoreX = 385;

    /// <summary>Whether the week's board holds the player: a screen name and a place the server gave.</summary>
    public bool InWeeklyTourney(int myRank) => myRank > 0 && !string.IsNullOrEmpty(m_game.Authentication?.ScreenName);

    public void Show(List<object?>? targets, List<object?>? neighbors, int myRank = 0)
    {
        if (!IsAlive || Rows == null) return;
        Shown.Clear();
        m_bound.Clear();
        m_back = -1;
        DividerItem = -1;
        MarkedRow = -1;
        if (List != null) List.Source = null;
        NotInTourneyRoot?.SetActive(false);
        if (Weekly && !InWeeklyTourney(myRank))
        {
            // Not in this week's tournament: the week's rows give way to the panel that says how to join.
            UIFactory.SetText(StatusText, WeekNote());
            NotInTourneyRoot?.SetActive(true);
            gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
            return;
        }
        var rows = (targets ?? new()).Select(Row).OfType<(int Rank, string Name, int Score)>().ToList();
        // The player's neighbourhood below the top, less the rows the top already holds.
        foreach (var n in (neighbors ?? new()).Select(Row).OfType<(int Rank, string Name, int Score)>())
            if (!rows.Any(r => r.Rank == n.Rank)) rows.Add(n);
        Shown.AddRange(rows);
        DividerItem = rows.Count > LongBoard ? DIVIDER_POINT : -1;
        for (int i = 0; i < rows.Count; i++)
            if (myRank > 0 && rows[i].Rank == myRank) MarkedRow = i;
        if (List != null)
        {
            List.Source = new ScrollItems(() => Shown.Count + (DividerItem >= 0 ? 1 : 0), static content => content.AddChild("Entry"), BindItem);
            // The player opens the board on their own row, as near the middle of the view as the ends allow; back
            // from a guild's page, where they left it.
            if (m_scrollPoint is float back) List.ScrollTo(back, animate: false);
            else if (MarkedRow >= 0) List.ScrollTo(ItemOf(MarkedRow) * List.LineStep - (List.ViewLength - List.LineStep) / 2, animate: false);
            m_scrollPoint = null;
            List.Layout();
        }
        UIFactory.SetText(StatusText, rows.Count == 0 ? ArenaTexts.Loc(Guilds ? "arena_board_guilds_empty" : "arena_board_empty") : Weekly ? WeekNote() : "");
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    private static string Num(int n) => n.ToString("N0", LocalFormat.Current);

    // A row scrolled into view is built afresh for its item: the divider, or a board row with its faces.
    private void BindItem(GameObject row, int item)
    {
        foreach (var child in row.Children.ToList())
        {
            child.Name = "Unbound";
            child.SetActive(false);
            child.Destroy();
        }
        m_bound.Remove(row);
        if (item == DividerItem)
        {
            row.Name = DividerName;
            // The white fill grows from its left end.
            UIFactory.Panel(row, "Line", Width - 140, 3, new Vector3(-(Width - 140) / 2, 0, 0), "bar_fill_white").Color = new Color(0.95f, 0.78f, 0.35f, 0.9f);
        }
        else if (ShownOf(item) is int i && i < Shown.Count)
        {
            var (rank, name, score) = Shown[i];
            row.Name = "Entry" + i;
            var entry = BuildRow(row, i, rank, name, score, i == MarkedRow);
            m_bound[row] = entry;
            if (i == m_back) entry.ShowBack();
        }
        row.SetLayerRecursively(gameObject.Layer);
    }

    private ArenaLeaderboardRow BuildRow(GameObject root, int i, int rank, string name, int score, bool mine)
    {
        var entry = new ArenaLeaderboardRow { Index = i, Rank = rank, Name = name, IsGuild = Guilds, Mine = mine };
        var profile = Profiles.GetValueOrDefault(name) as Dictionary<string, object?>;
        var front = entry.Front = root.AddChild("Front");
        string text = Num(rank) + ".  " + name;
        if (Guilds)
        {
            entry.GuildId = JsonValues.Text(profile?.GetValueOrDefault("id")) ?? "";
            entry.GuildName = name;
            // A guild's row carries its banner and its level.
            string herald = JsonValues.Text(profile?.GetValueOrDefault("herald")) ?? "";
            if (herald.Length > 0 && WidgetArt.Ensure(root.Host, BannerCollection) && root.Host.Sprites.ContainsSprite(BannerCollection, BannerPrefix + herald))
                WidgetArt.Sprite(front, "Banner", BannerPrefix + herald, new Vector3(-330, 0, -0.5f), 26, 26, BannerCollection);
            int guildLevel = (int)JsonValues.ToDouble(profile?.GetValueOrDefault("level"));
            if (guildLevel > 0) text += "   " + Level(guildLevel);
        }
        else
        {
            // A player's row carries its commander's portrait, its level and its guild.
            string champion = JsonValues.Text(profile?.GetValueOrDefault("championId")) ?? "";
            int level = (int)JsonValues.ToDouble(profile?.GetValueOrDefault("championLevel"));
            entry.GuildName = JsonValues.Text(profile?.GetValueOrDefault("guildName")) ?? "";
            if (champion.Length > 0) WidgetArt.TemplatePortrait(front, "Portrait", champion, new Vector3(-330, 0, -0.5f), 24);
            if (level > 0) text += "   " + Level(level);
            if (entry.GuildName.Length > 0) text += "   [" + entry.GuildName + "]";
        }
        // The week's rows say whether the week has brought the player honor or cost it.
        if (Weekly && !Guilds && score != 0)
        {
            var arrow = WidgetArt.Sprite(front, score > 0 ? "UpArrow" : "DownArrow", "StreakSliderArrow", new Vector3(-300, 0, -0.5f), 16, 14, WidgetArt.Icons);
            arrow.Color = score > 0 ? new Color(0.4f, 1f, 0.4f, 1) : new Color(1f, 0.35f, 0.3f, 1);
            if (score > 0) arrow.transform.LocalRotation = 180;
        }
        var line = UIFactory.Text(front, "Line", new Vector3(-10, 0, 0), 20, "", Width - 220, 26, 1, bold: mine);
        UIFactory.SetText(line, text + "   " + Num(score));
        if (mine)
        {
            // The player's own row (or guild) is marked and has no other side to turn to.
            line.color = new Color(1f, 0.85f, 0.35f, 1);
            line.Commit();
            var band = UIFactory.Panel(root, "MineBand", Width - 140, RowSpacing - 2, new Vector3(0, 0, 0.5f), "button_gold");
            band.Color = new Color(1, 1, 1, 0.35f);
            return entry;
        }
        entry.MoreButton = UIFactory.Button(front, "MoreButton", new Vector3(MoreX, 0, -0.5f), 84, RowSpacing - 4, "button_blue", gameObject, nameof(OnMoreClicked), "", 15);
        entry.MoreButton.Data = entry;
        UIFactory.SetText(UIFactory.LabelOf(entry.MoreButton.gameObject), ArenaTexts.Loc("arena_board_more"));

        var back = entry.Back = root.AddChild("Back");
        UIFactory.Panel(back, "Plate", Width - 140, RowSpacing - 2, new Vector3(0, 0, 0.5f), "button_blue").Color = new Color(1, 1, 1, 0.25f);
        var who = UIFactory.Text(back, "Name", new Vector3(-250, 0, 0), 19, "", 260, 26, 1, bold: true);
        UIFactory.SetText(who, name);
        bool squad = !entry.IsGuild, guild = entry.IsGuild || entry.GuildName.Length > 0;
        // One way alone stands in the middle of the back; both stand side by side.
        if (squad)
        {
            entry.ViewSquadButton = UIFactory.Button(back, "ViewSquadButton", new Vector3(guild ? 20 : 110, 0, -0.5f), 170, RowSpacing - 4, "button_gold", gameObject, nameof(OnViewSquadClicked), "", 15);
            entry.ViewSquadButton.Data = entry;
            UIFactory.SetText(UIFactory.LabelOf(entry.ViewSquadButton.gameObject), ArenaTexts.Loc("arena_board_view_squad"));
        }
        if (guild)
        {
            entry.ViewGuildButton = UIFactory.Button(back, "ViewGuildButton", new Vector3(squad ? 200 : 110, 0, -0.5f), 170, RowSpacing - 4, "button_gold", gameObject, nameof(OnViewGuildClicked), "", 15);
            entry.ViewGuildButton.Data = entry;
            UIFactory.SetText(UIFactory.LabelOf(entry.ViewGuildButton.gameObject), ArenaTexts.Loc("arena_board_view_guild"));
        }
        var turn = UIFactory.Button(back, "FrontButton", new Vector3(MoreX, 0, -0.5f), 84, RowSpacing - 4, "button_blue", gameObject, nameof(OnFrontClicked), "", 15);
        turn.Data = entry;
        UIFactory.SetText(UIFactory.LabelOf(turn.gameObject), ArenaTexts.Loc("arena_board_back"));
        back.SetActive(false);
        return entry;
    }

    public const string BannerCollection = "Guilds-Banners", BannerPrefix = "GuildBanner_";

    private static string Level(int level) =>
        QZ.LocWithParams("buddies_list_level", "Social", [new KeyValuePair<string, string?>("num", level.ToString("N0", LocalFormat.Current))]);

    /// <summary>The row's back, the ways to its squad and guild; every other row shows its front.</summary>
    public void OnMoreClicked(object? data)
    {
        if (data is not ArenaLeaderboardRow row) return;
        foreach (var e in Entries) e.ShowFront();
        row.ShowBack();
        m_back = row.Index;
    }

    public void OnFrontClicked(object? data)
    {
        if (data is not ArenaLeaderboardRow row) return;
        row.ShowFront();
        if (m_back == row.Index) m_back = -1;
    }

    /// <summary>The row's player's squad, looked up by name and shown over the boards.</summary>
    public void OnViewSquadClicked(object? data)
    {
        if (data is not ArenaLeaderboardRow { IsGuild: false } row) return;
        m_game.Get<IAnalytics>().Count("Arena.ViewSquad.Leaderboard");
        m_game.Get<INavigation>().Open(ScreenNames.ArenaOpponent, new ArenaOpponentRequest(row.Name, ArenaOpponentAction.View));
    }

    /// <summary>
    /// The row's guild (a player row's guild by its name): the boards close for the guild's page, and come back on
    /// the same tab at the same scroll point when it closes over the hall.
    /// </summary>
    public void OnViewGuildClicked(object? data)
    {
        if (data is not ArenaLeaderboardRow row || (row.GuildId.Length == 0 && row.GuildName.Length == 0)) return;
        m_game.Get<IAnalytics>().Count("Arena.ViewGuild.Leaderboard");
        string tab = CurrentTab;
        float scrollPoint = GetScrollPoint();
        var game = m_game;
        var request = new GuildViewRequest(row.IsGuild && row.GuildId.Length > 0 ? row.GuildId : null, row.GuildName, () =>
        {
            if (game.SceneManager?.getActiveScene() is ArenaLobbyScene { IsAlive: true } lobby && game.Popups?.CurrentPopup == null)
            {
                lobby.HideLobby();
                Open(game, tab, scrollPoint);
            }
        });
        Close();
        if (game.SceneManager?.getActiveScene() is ArenaLobbyScene hall) hall.HideNarrator();
        if (!m_game.Get<INavigation>().Open(ScreenNames.GuildView, request)) request.Closed?.Invoke();
    }

    /// <summary>From the not-in-tournament panel: the boards close and the hall looks for a match.</summary>
    public void OnFindOpponentClicked()
    {
        m_game.Get<IAnalytics>().Count("Arena.Leaderboard.Enter");
        var lobby = m_game.SceneManager?.getActiveScene() as ArenaLobbyScene;
        Close();
        lobby?.OnChooseClosed();
        lobby?.FindNextMatch();
    }

    // The time the week's tournament has left, as the shop writes times; the fixed note when the board gave no end.
    private string WeekNote() => WeekEndsMs is double ends
        ? ArenaTexts.Loc("arena_board_weekly_ends", Util.FormatTime(Math.Max(0, (ends - global::Kethrune.Player.Player.Now) / 1000), true))
        : ArenaTexts.Loc("arena_board_weekly_note");

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();
}
