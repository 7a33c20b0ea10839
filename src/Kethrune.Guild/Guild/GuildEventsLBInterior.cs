using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Guild;

/// <summary>
/// The guild event's board inside the event tab: the guilds as the server ranks them for the running run (the
/// player's guild marked and pinned above the list) and the event's prize tiers, each opening what it holds for the
/// guild and for its members.
/// </summary>
public sealed class GuildEventsLBInterior : Behaviour
{
    private readonly GameContext m_game;

    public GuildEventsLBInterior(GameContext game) => m_game = game;

    public const int MaxRows = 6;
    public const float RowHeight = 48;

    public GuildManagementTabPopup? Owner;
    public GuildEventSettings? Event;
    public GameObject? RowsRoot, PrizesRoot;
    public GameTextMesh? MyRankText, EmptyText;
    /// <summary>Rank, guild id, name and score of each row drawn, in board order.</summary>
    public readonly List<(string Rank, string GuildId, string Name, string Score, bool Mine)> Rows = new();
    public List<GuildLeaderboardReward> Tiers = new();
    public int MyRank, TotalCount, MyTier = -1;

    /// <summary>The board on the page: inside the event tab with a way back to it, or as the popup's own tab.</summary>
    public static GuildEventsLBInterior Create(GameContext game, GuildManagementTabPopup? owner, GameObject page, GuildEventSettings ev, bool inTab = false)
    {
        var tab = page.AddComponent(new GuildEventsLBInterior(game));
        tab.Owner = owner;
        tab.Event = ev;
        tab.InTab = inTab;
        tab.Setup(page);
        return tab;
    }

    /// <summary>Shown as the popup's own tab rather than from the event tab.</summary>
    public bool InTab;

    /// <summary>
    /// The guild event whose board is shown: the primary event when it is a guild event with a board, else the first
    /// running guild event with one; none when no running guild event has a board.
    /// </summary>
    public static GuildEventSettings? GuildEventTemplate(GameContext game)
    {
        var boards = GuildEventSettings.RunningAll(game).Where(e => e.Leaderboard1.Length > 0).ToList();
        string? primary = (game.Player?.PrimaryEvent as Kethrune.Events.EventsComponent)?.GetEntityTemplateId();
        return boards.FirstOrDefault(e => e.Id == primary) ?? boards.FirstOrDefault();
    }

    /// <summary>The event's key in the board store: its text prefix, as the board requests name it.</summary>
    public static string BoardKey(GuildEventSettings ev) => ev.LocPrefix.Length > 0 ? ev.LocPrefix : ev.Id;

    private static GameTextMesh Label(GameObject parent, string name, Vector3 at, string text, int size = 20, float width = 300, bool bold = false)
    {
        var t = UIFactory.Text(parent, name, at, size, "", width, size + 12, 1, bold);
        UIFactory.SetText(t, text);
        return t;
    }

    private void Setup(GameObject page)
    {
        if (Event is not { } ev) return;
        UIFactory.Panel(page, "BoardPanel", 560, 400, new Vector3(-190, 20, -0.5f), "frame_common");
        Label(page, "BoardTitle", new Vector3(-190, 195, -1), QZ.Loc("guild_event_board_title"), 26, 520, bold: true);
        MyRankText = Label(page, "MyRankText", new Vector3(-190, 160, -1), "", 20, 520, bold: true);
        RowsRoot = page.AddChild("Rows");
        RowsRoot.Transform.LocalPosition = new Vector3(-190, 70, -1);
        EmptyText = Label(page, "EmptyText", new Vector3(-190, 0, -1), QZ.Loc("guild_event_board_empty"), 20, 500);
        UIFactory.Panel(page, "PrizePanel", 380, 400, new Vector3(290, 20, -0.5f), "frame_common");
        Label(page, "PrizeTitle", new Vector3(290, 195, -1), QZ.Loc("guild_event_board_prizes"), 24, 360, bold: true);
        PrizesRoot = page.AddChild("Prizes");
        PrizesRoot.Transform.LocalPosition = new Vector3(290, 140, -1);
        Tiers = GuildLeaderboardReward.TableOf(m_game, ev.Prizes1);
        if (!InTab)
            UIFactory.Button(page, "BoardBack", new Vector3(-190, -215, -1), 260, 50, "button_blue", gameObject, nameof(OnBackClicked), "guild_event_board_back", 20);
        Render();
        // The stored board may be old: the server ranks again and the rows follow its reply.
        if (ev.Leaderboard1.Length > 0)
        {
            var board = new GetEventLeaderboardsTransaction(ev.Leaderboard1, 1, BoardKey(ev), true);
            board.SuccessCallback = _ =>
            {
                if (IsAlive) Render();
            };
            PlayerTransactions.Queue(board);
        }
    }

    public void OnBackClicked() => Owner?.Events?.ShowEvent();

    public void OnRowClicked(object data)
    {
        if (data is string id && id.Length > 0) Owner?.ViewGuildById(id);
    }

    /// <summary>The rows from the stored board, the player's guild marked, then the prize tiers with the guild's own marked.</summary>
    public void Render()
    {
        if (Event is not { } ev || RowsRoot == null) return;
        Rows.Clear();
        foreach (var child in RowsRoot.Children.ToList()) child.Destroy();
        var events = EventsManager.Of(m_game);
        string key = BoardKey(ev);
        var ordered = events?.OrderedLeaderboard.GetValueOrDefault(key) ?? new List<string>();
        var scores = events?.LeaderboardEntries.GetValueOrDefault(key) ?? new Dictionary<string, object?>();
        var standings = events?.LeaderboardStandings.GetValueOrDefault(key) ?? new Dictionary<string, int>();
        var digests = events?.GuildLeaderboardBlobs.GetValueOrDefault(key) ?? new Dictionary<string, Dictionary<string, object?>>();
        MyRank = events?.MyRanks1.GetValueOrDefault(key) ?? 0;
        TotalCount = events?.LeaderboardCounts1.GetValueOrDefault(key) ?? 0;
        string mine = (m_game.Player?.Guild as Guild)?.GuildId ?? "";
        UIFactory.SetText(MyRankText, MyRank > 0
            ? QZ.LocWithParams("guild_event_board_your_rank", new Dictionary<string, string?> { ["rank"] = MyRank.ToString(CultureInfo.CurrentCulture), ["count"] = TotalCount.ToString(CultureInfo.CurrentCulture) })
            : QZ.Loc("guild_event_board_unranked"));
        var gold = new Color(1f, 0.86f, 0.45f);
        var pale = new Color(0.95f, 0.9f, 0.8f);
        foreach (var id in ordered)
        {
            // A guild row the server sent without its guild is left out.
            if (digests.GetValueOrDefault(id.ToUpperInvariant()) is not { } data) continue;
            if (Rows.Count == MaxRows) break;
            var digest = GuildDigest.FromServerData(data);
            string rank = standings.TryGetValue(id, out var at) && at > 0 ? at.ToString(CultureInfo.CurrentCulture) : "-";
            string score = ((long)Player.JsonValues.ToDouble(scores.GetValueOrDefault(id))).ToString("N0", LocalFormat.Current);
            bool own = mine.Length > 0 && id == mine;
            string name = digest.GuildName.Length > 0 ? digest.GuildName : id;
            Rows.Add((rank, id, name, score, own));
            var row = RowsRoot.AddChild("Row" + (Rows.Count - 1));
            row.Transform.LocalPosition = new Vector3(0, -RowHeight * (Rows.Count - 1), 0);
            WidgetArt.Sliced(row, "Back", own ? "tray_hot" : "tray", new Vector3(0, 0, 1), 520, RowHeight - 4);
            Label(row, "Rank", new Vector3(-225, 0, -1), rank, 22, 60, bold: true).color = gold;
            GuildManagementTabPopup.Banner(row, "Banner", digest.Herald, new Vector3(-170, 0, -1), 38);
            bool leveled = digest.Level > 0;
            Label(row, "Name", new Vector3(-20, leveled ? 8 : 0, -1), name, leveled ? 18 : 20, 240, bold: own).color = own ? gold : pale;
            if (leveled)
                Label(row, "Level", new Vector3(-20, -12, -1), QZ.LocWithParams("guild_relic_level", new Dictionary<string, string?> { ["level"] = digest.Level.ToString(CultureInfo.CurrentCulture) }), 14, 240).color = pale;
            // Another guild's row opens that guild's page; the player's own takes no tap.
            if (!own && Owner != null)
            {
                row.AddComponent<BoxCollider2D>().Size = new Vector2(520, RowHeight - 4);
                var tap = row.AddComponent<GameButton>();
                tap.targetObject = gameObject;
                tap.messageName = nameof(OnRowClicked);
                tap.Data = id;
                tap.targetScale = 1f;
            }
            Label(row, "Score", new Vector3(190, 0, -1), score, 20, 120, bold: true).color = own ? gold : pale;
        }
        EmptyText?.gameObject.SetActive(Rows.Count == 0);
        RenderPrizes();
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    private void RenderPrizes()
    {
        if (PrizesRoot == null) return;
        foreach (var child in PrizesRoot.Children.ToList()) child.Destroy();
        MyTier = Tiers.FindIndex(t => t.Holds(MyRank, TotalCount));
        for (int i = 0; i < Tiers.Count && i < 4; i++)
        {
            var tier = Tiers[i];
            var row = PrizesRoot.AddChild("Tier" + (i + 1));
            row.Transform.LocalPosition = new Vector3(0, -i * 76, 0);
            WidgetArt.Sliced(row, "Back", i == MyTier ? "tray_hot" : "tray", new Vector3(0, 0, 1), 350, 70);
            Label(row, "Range", new Vector3(-100, 14, -1), tier.RewardRangeAsString(), 18, 140, bold: true);
            var prize = tier.GuildRewards?.FirstOrDefault() ?? tier;
            for (int g = 0; g < prize.RewardGrants.Count && g < 2; g++)
            {
                var grant = prize.RewardGrants[g];
                float x = -140 + g * 70;
                WidgetArt.Sprite(row, "Icon" + g, PrizeIcon(grant), new Vector3(x + 10, -14, -1), 30, 30, WidgetArt.Icons);
                Label(row, "Amount" + g, new Vector3(x + 45, -14, -1), "x" + ((long)grant.Quantity).ToString("N0", LocalFormat.Current), 16, 60);
            }
            var info = UIFactory.Button(row, "InfoButton", new Vector3(120, 0, -1), 100, 46, "button_gold", gameObject, nameof(OnInfoClicked), "guild_event_board_info", 18);
            info.Data = i;
        }
    }

    public static string PrizeIcon(Player.Grant grant) => grant.GrantType == "CardGrant" ? "gear_relic" : WidgetArt.ResourceIcon(grant.GetEntityTemplateId() ?? "");

    public void OnInfoClicked(object data)
    {
        if (data is int i && i >= 0 && i < Tiers.Count) GuildLeaderboardRewardPopup.Of(m_game).Show(Tiers[i], Event);
    }
}
