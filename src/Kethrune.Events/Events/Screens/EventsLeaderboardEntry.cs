using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>
/// One row of an event board: the rank (a medal for the first three), the commander's portrait on its affinity's
/// backdrop with the champion's level, the name, the score beside the event currency's icon, and on the player's own
/// row a "you" tag and the bright bar. The copy pinned under the list is the same row.
/// </summary>
public sealed class EventsLeaderboardEntry : Behaviour
{
    private readonly GameContext m_game;

    public EventsLeaderboardEntry(GameContext game) => m_game = game;

    public const float Width = 500;
    public static readonly string[] Medals = ["trophy_gold", "trophy_silver", "trophy_bronze"];
    private const string MedalArt = "Achievements";

    public string playerId = "";
    public int ThisRank;
    public SocialData? playerSocialData;
    public bool Mine;
    public GameTextMesh? RankText, NameText, ScoreText, LevelText, YouBannerText;
    public GameObject? RankBanner, ChicletRoot, LeaderboardCurrency;

    /// <summary>A row child of <paramref name="parent"/> centred at <paramref name="at"/>, filled at once.</summary>
    public static EventsLeaderboardEntry Create(GameContext game, GameObject parent, string name, Vector3 at, float height, int rank, string id, double score,
        SocialData? profile, bool mine, EventsComponent? ev, string? eventType = null)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var row = go.AddComponent(new EventsLeaderboardEntry(game));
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

        // A profile the board did not carry leaves the portrait and the level out; the name still stands.
        if (profile != null && profile.CommanderEntityId.Length > 0)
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
        bool leveled = profile is { ChampionLevel: > 0 };
        NameText = EventsTabPopup.Text(root, "Name", new Vector3(-45, leveled ? 7 : 0, -1), leveled ? 20 : 22, 170, color: color);
        UIFactory.SetText(NameText, id);
        if (leveled)
        {
            LevelText = EventsTabPopup.Text(root, "LevelText", new Vector3(-45, -11, -1), 14, 170, color: pale);
            UIFactory.SetText(LevelText, QZ.LocWithParams("guild_relic_level", "General",
                new Dictionary<string, string?> { ["level"] = profile!.ChampionLevel.ToString(CultureInfo.CurrentCulture) }));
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
    }
}
