using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>
/// One row of an event board: the rank (a medal for the first three), the commander's portrait on its affinity's
/// backdrop with the champion's level, the name, the score beside the event currency's icon, and on the player's own
/// row a "you" tag and the bright bar. A guild board's row shows the guild's banner, name and level instead. A tap on
/// another player's row shows that player's squad, on another guild's row that guild; the own row takes no tap. The
/// copy pinned under the list is the same row.
/// </summary>
public sealed class EventsLeaderboardEntry : Behaviour
{
    private readonly GameContext m_game;

    public EventsLeaderboardEntry(GameContext game) => m_game = game;

    public const float Width = 500;
    public static readonly string[] Medals = ["trophy_gold", "trophy_silver", "trophy_bronze"];
    private const string MedalArt = "Achievements";

    public string playerId = "";
    /// <summary>The guild a guild row stands for, from its digest; empty on a player row.</summary>
    public string guildId = "";
    public bool isGuild;
    public int ThisRank;
    public SocialData? playerSocialData;
    /// <summary>A guild row's summary as the board sent it ("id", "name", "herald", "level").</summary>
    public Dictionary<string, object?>? GuildDigest;
    public bool Mine;
    public GameTextMesh? RankText, NameText, ScoreText, LevelText, YouBannerText;
    public GameObject? RankBanner, ChicletRoot, LeaderboardCurrency, Banner;

    public const string BannerCollection = "Guilds-Banners", BannerPrefix = "GuildBanner_";

    /// <summary>A row child of <paramref name="parent"/> centred at <paramref name="at"/>, filled at once.</summary>
    public static EventsLeaderboardEntry Create(GameContext game, GameObject parent, string name, Vector3 at, float height, int rank, string id, double score,
        SocialData? profile, bool mine, EventsComponent? ev, string? eventType = null, Dictionary<string, object?>? guild = null, bool isGuild = false)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var row = go.AddComponent(new EventsLeaderboardEntry(game));
        row.isGuild = isGuild;
        row.GuildDigest = guild;
        row.Setup(height, rank, id, score, profile, mine, ev, eventType ?? ev?.EventType);
        return row;
    }

    /// <summary>
    /// A board's score: a raid's in full, any other's short from 10,000 on (12,500 reads 12.50K), so a large score
    /// keeps to its column.
    /// </summary>
    public static string FormatScore(double score, string? eventType) =>
        eventType == "raid" ? EventsTabPopup.Number(score) : Util.FormatLargeNumber((float)score);

    public void Setup(float height, int rank, string id, double score, SocialData? profile, bool mine, EventsComponent? ev, string? eventType = null)
    {
        playerId = id;
        ThisRank = rank;
        playerSocialData = profile;
        Mine = mine;
        var root = gameObject;
        var gold = new Color(1f, 0.86f, 0.45f);
        var pale = new Color(0.95f, 0.9f, 0.8f);
        var color = mine ? gold : pale;
        WidgetArt.Sliced(root, "Back", mine ? "tray_hot" : "tray", new Vector3(0, 0, 1), Width, height - 4);

        string rankText = rank > 0 ? rank.ToString(CultureInfo.CurrentCulture) : "-";
        if (rank is >= 1 and <= 3)
        {
            RankBanner = WidgetArt.Sprite(root, "RankBanner", Medals[rank - 1], new Vector3(-228, 0, -0.5f), height - 10, height - 10, MedalArt).gameObject;
            RankText = EventsTabPopup.Text(root, "Rank", new Vector3(-200, 0, -1), 22, 30, bold: true, color: gold);
        }
        else RankText = EventsTabPopup.Text(root, "Rank", new Vector3(-205, 0, -1), 22, 70, bold: true, color: gold);
        UIFactory.SetText(RankText, rankText);

        int level = 0;
        string name = id;
        if (isGuild && GuildDigest is { } digest)
        {
            guildId = Player.JsonValues.Text(digest.GetValueOrDefault("id")) ?? "";
            if (Player.JsonValues.Text(digest.GetValueOrDefault("name")) is { Length: > 0 } guildName) name = guildName;
            level = Player.JsonValues.ToInt(digest.GetValueOrDefault("level"));
            // A herald the banner sheet lacks leaves the banner out; the name and level still stand.
            string banner = BannerPrefix + (Player.JsonValues.Text(digest.GetValueOrDefault("herald")) ?? "");
            WidgetArt.Ensure(root.Host, BannerCollection);
            if (root.Host.Sprites.ContainsSprite(BannerCollection, banner))
            {
                ChicletRoot = root.AddChild("ChicletRoot");
                ChicletRoot.Transform.LocalPosition = new Vector3(-160, 0, -0.5f);
                Banner = WidgetArt.Sprite(ChicletRoot, "Banner", banner, Vector3.Zero, height - 6, height - 6, BannerCollection).gameObject;
            }
        }
        // A profile the board did not carry leaves the portrait and the level out; the name still stands.
        else if (profile != null && profile.CommanderEntityId.Length > 0)
        {
            ChicletRoot = root.AddChild("ChicletRoot");
            ChicletRoot.Transform.LocalPosition = new Vector3(-160, 0, -0.5f);
            string? affinity = m_game.EntityTemplates?.getEntityTemplateByName(profile.CommanderEntityId, true)?.GetComponent<StatisticsComponent>()?.Affinity;
            if (affinity is "red" or "green" or "blue" or "black" or "white")
            {
                string backdrop = "affinity_" + affinity;
                WidgetArt.Sprite(ChicletRoot, "ChicletBackground", backdrop, Vector3.Zero, height - 6, height - 6, UIResources.Collection);
            }
            WidgetArt.TemplatePortrait(ChicletRoot, "Chiclet", profile.CommanderEntityId, new Vector3(0, 0, -0.5f), height - 10);
        }
        if (!isGuild && profile is { ChampionLevel: > 0 }) level = profile.ChampionLevel;
        bool leveled = level > 0;
        NameText = EventsTabPopup.Text(root, "Name", new Vector3(-45, leveled ? 7 : 0, -1), leveled ? 20 : 22, 170, color: color);
        UIFactory.SetText(NameText, name);
        if (leveled)
        {
            LevelText = EventsTabPopup.Text(root, "LevelText", new Vector3(-45, -11, -1), 14, 170, color: pale);
            UIFactory.SetText(LevelText, QZ.LocWithParams("guild_relic_level", "General",
                new Dictionary<string, string?> { ["level"] = level.ToString(CultureInfo.CurrentCulture) }));
        }
        if (mine)
        {
            YouBannerText = EventsTabPopup.Text(root, "YouBanner", new Vector3(75, 0, -1), 16, 60, bold: true, color: gold);
            UIFactory.SetText(YouBannerText, QZ.Loc("friends_you", "Social"));
        }
        ScoreText = EventsTabPopup.Text(root, "Score", new Vector3(170, 0, -1), 22, 110, bold: true, color: color);
        UIFactory.SetText(ScoreText, FormatScore(score, eventType ?? ev?.EventType));
        if (ev?.EventCurrencyId is { Length: > 0 } currency)
        {
            LeaderboardCurrency = root.AddChild("LeaderboardCurrency");
            LeaderboardCurrency.Transform.LocalPosition = new Vector3(228, 0, -1);
            WidgetArt.Sprite(LeaderboardCurrency, "Icon", WidgetArt.ResourceIcon(currency), Vector3.Zero, 28, 28, WidgetArt.Icons);
        }
        if (!mine && (isGuild ? guildId.Length > 0 : id.Length > 0))
        {
            root.AddComponent<BoxCollider2D>().Size = new Vector2(Width, height - 4);
            var tap = root.AddComponent<GameButton>();
            tap.targetObject = root;
            tap.messageName = nameof(OnEntryClicked);
            // A row is wide: growing on a press would run it over its neighbours.
            tap.targetScale = 1f;
        }
    }

    /// <summary>Another guild's row opens that guild; another player's row fetches and shows that player's squad.</summary>
    public void OnEntryClicked()
    {
        var navigation = m_game.Get<INavigation>();
        if (isGuild)
        {
            if (guildId.Length > 0) navigation.Open(ScreenNames.GuildHall, new GuildViewRequest(guildId, null));
            return;
        }
        if (playerId.Length > 0) navigation.Open(ScreenNames.ArenaOpponent, new ArenaOpponentRequest(playerId, ArenaOpponentAction.View));
    }
}
