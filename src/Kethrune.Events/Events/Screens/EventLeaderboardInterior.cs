using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>
/// The board tab: one of the event's boards as the server last ranked it, its rows scrolling in a window with the
/// player's own row pinned under them, and every prize tier beside it with the player's own marked; kept per event so
/// that two running events never show each other's ranks.
/// </summary>
public sealed class EventLeaderboardInterior : Behaviour
{
    private readonly GameContext m_game;

    public EventLeaderboardInterior(GameContext game) => m_game = game;

    public const float Width = 900, Height = 480, RowHeight = 44;
    /// <summary>Rows the window shows at once; the rest scroll.</summary>
    public const int MaxRows = 7;
    public const float RowsTop = 122, TierHeight = 84;

    public EventsTabPopup? Owner;
    /// <summary>The event whose first board this shows: its screen's, or the page's that holds it.</summary>
    public EventsComponent? Event;
    public GameTextMesh? MyRankText, EmptyText;
    public GameObject? RowsRoot, PrizeIcons, OwnRow;
    public VerticalScrollArea? RowsScroll;
    /// <summary>The prize tiers as listed: their standings and whether the player's rank is in them.</summary>
    public readonly List<(string Range, bool Mine)> TierRows = new();
    public GameTextMesh? PrizeText, NextTierText;
    public int PrizeTier = -1, PlacesToNextTier;
    /// <summary>The board ranks guilds: a guild event's.</summary>
    public bool IsGuildLeaderboard => Event?.EventType == EventsComponent.GUILD_EVENT;
    /// <summary>Which of the event's boards this shows: 1, or 2 for an event with a second board.</summary>
    public int BoardNumber = 1;
    public readonly List<(string Rank, string Name, string Score)> Rows = new();

    public void Build(EventsTabPopup owner)
    {
        Owner = owner;
        Build(owner.Event);
    }

    public void Build(EventsComponent? ev, int boardNumber = 1)
    {
        Event = ev;
        BoardNumber = boardNumber == 2 ? 2 : 1;
        var root = gameObject;
        WidgetArt.Sliced(root, "Tray", "tray", Vector3.Zero, Width, Height);
        var gold = new Color(1f, 0.86f, 0.45f);
        var pale = new Color(0.95f, 0.9f, 0.8f);
        // Over the rows it sums up, clear of the prize box beside them.
        MyRankText = EventsTabPopup.Text(root, "MyRankText", new Vector3(-185, 190, -1), 28, 500, bold: true, color: gold);
        UIFactory.SetText(EventsTabPopup.Text(root, "RankHeader", new Vector3(-390, 140, -1), 20, 100, color: pale), EventsTabPopup.Loc("events_rank_header"));
        UIFactory.SetText(EventsTabPopup.Text(root, "NameHeader", new Vector3(-230, 140, -1), 20, 240, color: pale), EventsTabPopup.Loc("events_name_header"));
        UIFactory.SetText(EventsTabPopup.Text(root, "ScoreHeader", new Vector3(-15, 140, -1), 20, 160, color: pale), EventsTabPopup.Loc("events_score_header"));
        var window = root.AddChild("RowsWindow");
        window.Transform.LocalPosition = new Vector3(-185, RowsTop - MaxRows * RowHeight / 2, -1);
        var rect = window.AddComponent<UIRect>();
        rect.Width = 510;
        rect.Height = MaxRows * RowHeight;
        RowsScroll = window.AddComponent<VerticalScrollArea>();
        RowsRoot = RowsScroll.Content;
        BuildPrizeBox(root);
        EmptyText = EventsTabPopup.Text(root, "EmptyText", new Vector3(-185, 0, -1), 24, 480, color: pale);
        Render();
        // The stored board may be from start-up; the server ranks it again and the rows follow its reply. Each
        // tab asks for its own board only.
        if (ev?.gameObject is { } template)
            EventsManager.Of(m_game)?.RefreshLeaderboards(template, () =>
            {
                if (gameObject.IsAlive) Render();
            }, BoardNumber);
    }

    /// <summary>The event's key in the board store: its text prefix, as the board requests name it.</summary>
    public static string BoardKey(EventsComponent ev) => ev.LocPrefix ?? ev.GetEntityTemplateId() ?? "";

    public void Render()
    {
        Rows.Clear();
        if (RowsRoot != null) foreach (var child in RowsRoot.Children.ToList()) child.Destroy();
        var events = EventsManager.Of(m_game);
        string key = Event is { } ev ? BoardKey(ev) : "";
        bool second = BoardNumber == 2;
        var ordered = events != null && (second ? events.OrderedLeaderboard2ByEvent : events.OrderedLeaderboard).TryGetValue(key, out var o) ? o : new List<string>();
        var scores = events != null && (second ? events.Leaderboard2EntriesByEvent : events.LeaderboardEntries).TryGetValue(key, out var s) ? s : new Dictionary<string, object?>();
        var standings = events != null && (second ? events.Leaderboard2StandingsByEvent : events.LeaderboardStandings).TryGetValue(key, out var st) ? st : new Dictionary<string, int>();
        int myRank = events != null && (second ? events.MyRanks2 : events.MyRanks1).TryGetValue(key, out var r) ? r : 0;
        int count = events != null && (second ? events.LeaderboardCounts2 : events.LeaderboardCounts1).TryGetValue(key, out var n) ? n : 0;
        UIFactory.SetText(MyRankText, myRank > 0
            ? QZ.LocWithParams("events_your_rank", EventsTabPopup.Sheet, new Dictionary<string, string?>
            {
                ["rank"] = myRank.ToString(CultureInfo.CurrentCulture),
                ["count"] = count.ToString(CultureInfo.CurrentCulture),
            })
            // The second board ranks the best wave, which no mark earns.
            : EventsTabPopup.Loc(second ? "events_unranked_best_wave" : "events_unranked"));
        string? me = m_game.Authentication.ScreenName;
        // A guild event's board ranks guilds: each row is its guild's, the player's own guild's marked.
        bool guilds = IsGuildLeaderboard;
        string myGuild = m_game.Player?.Guild?.Id ?? "";
        var digests = events == null || !guilds ? null : second ? events.GuildLeaderboardBlobs2 : events.GuildLeaderboardBlobs.GetValueOrDefault(key);
        var profiles = events == null ? null : second ? events.Leaderboard2BlobsByEvent.GetValueOrDefault(key) : events.LeaderboardBlobs.GetValueOrDefault(key);
        // Only the first board ranks the currency held or earned; a second one ranks its own figure (the best wave).
        var currencyOf = second ? null : Event;
        if (OwnRow != null) OwnRow.Destroy();
        OwnRow = null;
        OwnIndex = -1;
        foreach (var name in ordered)
        {
            var digest = digests?.GetValueOrDefault(name.ToUpperInvariant()) ?? digests?.GetValueOrDefault(name);
            // A guild the board sent without its summary is left out rather than shown by its id.
            if (guilds && digest == null) continue;
            int at = standings.TryGetValue(name, out var st2) ? st2 : 0;
            string rank = at > 0 ? at.ToString(CultureInfo.CurrentCulture) : "-";
            double score = Player.JsonValues.ToDouble(scores.GetValueOrDefault(name));
            Rows.Add((rank, name, EventsLeaderboardEntry.FormatScore(score, Event?.EventType)));
            if (RowsRoot == null) continue;
            int i = Rows.Count - 1;
            // Without a screen name of its own the player is known by the rank the server gave it.
            bool mine = guilds ? myGuild.Length > 0 && name == myGuild : string.IsNullOrEmpty(me) ? myRank > 0 && at == myRank : name == me;
            var profile = guilds ? null : profiles?.GetValueOrDefault(name);
            EventsLeaderboardEntry.Create(m_game, RowsRoot, "Row" + i, new Vector3(0, -RowHeight * i - RowHeight / 2, 0), RowHeight, at, name, score, profile, mine, currencyOf, Event?.EventType, digest, guilds);
            if (mine && OwnRow == null)
            {
                OwnIndex = i;
                OwnRow = EventsLeaderboardEntry.Create(m_game, gameObject, "OwnRow", new Vector3(-185, RowsTop - MaxRows * RowHeight - 32, -1), RowHeight, at, name, score, profile, true, currencyOf, Event?.EventType, digest, guilds).gameObject;
                WidgetArt.Sliced(OwnRow, "Divider", "tray", new Vector3(0, RowHeight / 2 + 3, 1), EventsLeaderboardEntry.Width, 4);
            }
        }
        RowsScroll?.SetContentLength(Rows.Count * RowHeight);
        ShowPrize(myRank, count);
        EmptyText?.gameObject.SetActive(Rows.Count == 0);
        UIFactory.SetText(EmptyText, EventsTabPopup.Loc("events_board_empty"));
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        Update();
    }

    /// <summary>Where the player's own row is in the list, or -1 when the board does not list it.</summary>
    public int OwnIndex = -1;

    /// <summary>The pinned copy shows only while the scrolled window hides the row itself.</summary>
    public bool OwnRowInView => OwnIndex >= 0 && RowsScroll is { } scroll
        && OwnIndex * RowHeight >= scroll.Offset - 0.5f && (OwnIndex + 1) * RowHeight <= scroll.Offset + MaxRows * RowHeight + 0.5f;

    protected override void Update()
    {
        if (OwnRow != null && OwnRow.IsAlive) OwnRow.SetActive(!OwnRowInView);
    }

    private void BuildPrizeBox(GameObject root)
    {
        var box = root.AddChild("PrizeBox");
        box.Transform.LocalPosition = new Vector3(285, 0, -1);
        WidgetArt.Sliced(box, "Back", "tray", new Vector3(0, 0, 1), 290, 420);
        var pale = new Color(0.95f, 0.9f, 0.8f);
        PrizeText = EventsTabPopup.Text(box, "PrizeText", new Vector3(0, 180, -1), 22, 260, bold: true, color: new Color(1f, 0.86f, 0.45f));
        PrizeIcons = box.AddChild("PrizeTiers");
        PrizeIcons.Transform.LocalPosition = new Vector3(0, 130, -1);
        NextTierText = EventsTabPopup.Text(box, "NextTierText", new Vector3(0, -180, -1), 20, 260, color: pale, lines: 2);
    }

    /// <summary>Every prize tier of the board with its standings and grants, the one the player's rank wins marked, and the places left to the next better one.</summary>
    private void ShowPrize(int myRank, int count)
    {
        var table = (BoardNumber == 2 ? Event?.Prizes2 : Event?.Prizes1) is { Length: > 0 } name
            ? m_game.EntityTemplates?.getEntityTemplateByName(name, true)?.GetComponent<LeaderboardRewardsComponent>() : null;
        PrizeTier = table?.TierFor(myRank, count) ?? -1;
        PlacesToNextTier = table?.PlacesToNextTier(myRank, count) ?? 0;
        TierRows.Clear();
        if (PrizeIcons != null) foreach (var child in PrizeIcons.Children.ToList()) child.Destroy();
        // A board without a prize table pays nothing: its box says so rather than asking for points.
        UIFactory.SetText(PrizeText, EventsTabPopup.Loc(table == null ? "events_board_no_prizes" : PrizeTier >= 0 ? "events_your_prize" : "events_no_prize"));
        // Alone in its box, the no-prizes line stands in the middle of it rather than over an empty list.
        if (PrizeText != null) PrizeText.transform.LocalPosition = PrizeText.transform.LocalPosition with { Y = table == null ? 0 : 180 };
        var gold = new Color(1f, 0.86f, 0.45f);
        var pale = new Color(0.95f, 0.9f, 0.8f);
        for (int t = 0; table != null && t < table.Tiers.Count && PrizeIcons != null; t++)
        {
            bool mine = t == PrizeTier;
            string range = table.RangeText(t);
            TierRows.Add((range, mine));
            var row = PrizeIcons.AddChild("Tier" + t);
            row.Transform.LocalPosition = new Vector3(0, -TierHeight * t - TierHeight / 2, 0);
            WidgetArt.Sliced(row, "Back", mine ? "tray_hot" : "tray", new Vector3(0, 0, 1), 270, TierHeight - 6);
            // The tier's number over its range of ranks.
            UIFactory.SetText(EventsTabPopup.Text(row, "TierLine", new Vector3(-70, 16, -1), 15, 120, bold: true, color: gold), TierLine(t + 1));
            // (a long range wraps onto a second line under it)
            UIFactory.SetText(EventsTabPopup.Text(row, "Range", new Vector3(-70, -9, -1), 15, 120, bold: mine, color: mine ? gold : pale, lines: 2), range);
            var grants = table.Tiers[t];
            for (int i = 0; i < grants.Count && i < 2; i++)
            {
                float x = 40 + 62 * i;
                string? id = grants[i].GetEntityTemplateId();
                // A hero prize shows that hero, so two tiers that give different heroes look different.
                if (grants[i].GrantType == "CardGrant" && !string.IsNullOrEmpty(id) && m_game.EntityTemplates?.getEntityTemplateByName(id, true) != null)
                    HeroPrize(row, "Prize" + i, id, new Vector3(x, 6, -1));
                else
                    WidgetArt.Sprite(row, "Prize" + i, grants[i].GrantType == "CardGrant" ? "prize_hero" : WidgetArt.ResourceIcon(id ?? ""), new Vector3(x, 6, -1), 40, 40, WidgetArt.Icons);
                UIFactory.SetText(EventsTabPopup.Text(row, "Quantity" + i, new Vector3(x, -19, -3), 14, 60, bold: true), "x" + EventsTabPopup.Number(grants[i].Quantity));
            }
        }
        UIFactory.SetText(NextTierText, PrizeTier < 0
            ? (PlacesToNextTier > 0 ? PlacesText() : "")
            : PlacesToNextTier > 0 ? PlacesText() : EventsTabPopup.Loc("events_best_tier"));
    }

    /// <summary>"Tier N": the tier's place in the prize table, counted from 1.</summary>
    public static string TierLine(int tier) => QZ.LocWithParams("event_leaderboard_tier_header", EventsTabPopup.Sheet,
        new Dictionary<string, string?> { ["tier"] = tier.ToString(CultureInfo.CurrentCulture) });

    /// <summary>The prize hero's card preview, small enough for the tier's row; greyed when the player has had it.</summary>
    private void HeroPrize(GameObject row, string name, string hero, Vector3 at)
    {
        var preview = Heroes.Widgets.CardPreviewChiclet.Create(row, at);
        preview.gameObject.Name = name;
        preview.ShowStats = false;
        if (m_game.Player?.GetPlayerHistoryValue(hero + "_owned") > 0) preview.MarkOwnedBefore();
        preview.transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        preview.LoadChiclet(hero, () =>
        {
            if (preview.IsAlive) preview.gameObject.SetLayerRecursively(row.Layer);
        });
        preview.gameObject.SetLayerRecursively(row.Layer);
    }

    private string PlacesText() => QZ.LocWithParams("events_places_to_next_tier", EventsTabPopup.Sheet,
        new Dictionary<string, string?> { ["num"] = PlacesToNextTier.ToString(CultureInfo.CurrentCulture) });
}
