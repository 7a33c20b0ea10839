/*
 * Checks what the event popups work out before or while they show it. The first class mostly calls
 * static rules with small hand-made components: bonus rows, info pairs, group places and prize
 * picks. The second opens the end and results popups on a test player, whose EventResults are used
 * when present and whose EscrowGrants fill the rows otherwise. Popups read their event through
 * GameContext, so the PlayerTestState has to exist before one is opened.
 */
using Kethrune.Shell;
using Kethrune.Events;
using Kethrune.Events.Screens;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Events.Screens;

/// <summary>The rules of the event pages: the generic pack info's bonus rows, which style shows a third info pair, the rules popup's prize picks, and which panel an event's page gets.</summary>
public sealed class EventPagesTests
{
    /// <summary>
    /// Builds an event script with one hero for each array passed, its buffs listed under Buffs and
    /// CombatStart. The heroes are named by index, so several can raise the same stat.
    /// </summary>
    private static EventScriptComponent Script(params (string Stat, double Amount)[][] members)
    {
        var map = new Dictionary<string, object?>();
        for (int i = 0; i < members.Length; i++)
            map["e_hero_" + i] = new Dictionary<string, object?>
            {
                ["Buffs"] = new Dictionary<string, object?>
                {
                    ["CombatStart"] = members[i].Select(m => (object?)new Dictionary<string, object?>
                    {
                        ["Name"] = "buff", ["Type"] = "buff", ["ModType"] = "percent", ["Amount"] = m.Amount, ["TargetStat"] = m.Stat,
                    }).ToList(),
                },
            };
        var script = new EventScriptComponent();
        script.InitializeComponent("e_eventscript_t", new Dictionary<string, object?> { ["Members"] = map });
        return script;
    }

    [Fact]
    public void TheGenericBonusRowsTakeEachStatsGreatestAmountInAlphabeticalOrder()
    {
        // "All" is raised by 25 and by 40, and the greater one wins rather than the sum of 65. Its
        // row is labelled "stats", and a commander level row shows a bare "+" without its amount.
        var two = GenericEventPackInfoPopup.BonusStats(Script(new[] { ("All", 25.0) }, new[] { ("All", 40.0), ("EventCommanderLevel", 1.0) }))!;
        Assert.Equal(new[] { ("stats", "+" + 40.ToString("N0") + "%"), ("EventCommanderLevel", "+") }, two.Select(s => GenericEventPackInfoPopup.RowOf(s.Stat, s.Amount)).ToArray());

        var three = GenericEventPackInfoPopup.BonusStats(Script(new[] { ("EventResourceMultiplier", 0.5), ("All", 0.1) }, new[] { ("EventCommanderLevel", 2.0) }))!;
        // The order follows the stat names, not the labels: All, EventCommanderLevel,
        // EventResourceMultiplier. Sorted by label, "sigil" would come before "stats".
        Assert.Equal(new[] { "stats", "EventCommanderLevel", "sigil" }, three.Select(s => GenericEventPackInfoPopup.RowOf(s.Stat, s.Amount).Shown).ToArray());
        // The multiplier is a fraction, so 0.5 reads as 50%, whereas an "All" amount of 40 is
        // already in percent.
        Assert.Equal("+" + 50.ToString("N0") + "%", GenericEventPackInfoPopup.RowOf("EventResourceMultiplier", 0.5).Value);
        // No script, no lists; a script whose members raise nothing gives none of its own.
        Assert.Null(GenericEventPackInfoPopup.BonusStats(null));
        // One empty array makes one hero with an empty buff list, not a script without heroes, so
        // the result is an empty list and not null.
        Assert.Empty(GenericEventPackInfoPopup.BonusStats(Script(Array.Empty<(string, double)>()))!);
    }

    [Theory]
    [InlineData("bounty", null, true)]
    [InlineData("guild", "bounties", true)]
    [InlineData("mission", null, false)]
    [InlineData("guild", "assault", false)]
    public void OnlyBountyEventsShowTheFirstStylesThirdInfoPair(string type, string? subType, bool third)
    {
        var ev = new EventsComponent { EventType = type, EventSubType = subType };
        // A bounty event qualifies by its type alone; a guild event needs the subtype "bounties"
        // as well.
        Assert.Equal(third, EventPackInfoPopup.ShowsThirdInfo(ev));
    }

    [Fact]
    public void TheSecondStylePlacesAnArenaEventsSecondAndThirdGroupsApart()
    {
        // For "pvp" the second group moves up by 10 and the third down by 10 from the shared 550.
        // The first argument decides between three groups and two.
        Assert.Equal(new[] { 550f, 560f, 540f }, EventPackInfoPopupv2.GroupPlaces(true, "pvp").Select(p => p.Y).ToArray());
        Assert.Equal(new[] { 550f, 550f, 550f }, EventPackInfoPopupv2.GroupPlaces(true, "horde").Select(p => p.Y).ToArray());
        Assert.Equal(2, EventPackInfoPopupv2.GroupPlaces(false, "pvp").Length);
    }

    /// <summary>
    /// The order of the grants matters, as the picks are taken in turn. The gem comes first but is
    /// picked for neither kind, and the quantity 1.9 shows how fractions are treated.
    /// </summary>
    private const string Tier = """
        {"name": "e_lbrewards_t", "tags": ["leaderboardRewards"], "components": {"LeaderboardRewards": {"Rewards": [{"RewardGrants": [
        {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_premiumgem", "Quantity": 50}},
        {"GrantType": "CardGrant", "Params": {"EntityTemplateId": "e_card_a", "Quantity": 1.9}},
        {"GrantType": "GuildResourceGrant", "Params": {"EntityTemplateId": "e_guild_res", "Quantity": 300}},
        {"GrantType": "CardGrant", "Params": {"EntityTemplateId": "e_card_b", "Quantity": 2}},
        {"GrantType": "CardGrant", "Params": {"EntityTemplateId": "e_card_c", "Quantity": 3}}]}]}}}
        """;

    [Theory]
    [InlineData("guild", "e_card_a:1 e_guild_res:300")]
    [InlineData("pvp", "e_card_a:1 e_card_b:2")]
    public void TheRulesPrizePreviewPicksFromTheFirstTierByTheEventsKind(string type, string picks)
    {
        using var s = new PlayerTestState(Tier);
        var ev = new EventsComponent { EventType = type, Prizes1 = "e_lbrewards_t" };
        // A guild event shows the first card and the guild resource, an arena event the first two
        // cards, so e_card_c is left out of both. The quantity 1.9 is cut to 1, not rounded to 2.
        Assert.Equal(picks, string.Join(" ", EventRulesPopup.PicksOf(GameContext.Of(Kethrune.Core.GameServices.Registry), ev).Select(p => p.Id + ":" + p.Quantity)));
        // A prize table that cannot be found gives no picks instead of an error.
        Assert.Empty(EventRulesPopup.PicksOf(GameContext.Of(Kethrune.Core.GameServices.Registry), new EventsComponent { EventType = type, Prizes1 = "e_lbrewards_missing" }));
    }
}

/// <summary>The end and results popups on a small event: the held prizes by row, at most two each, and an end without a known next start.</summary>
public sealed class EventEndAndResultsTests : IDisposable
{
    /// <summary>
    /// The event has no start date or duration, so no next start can be worked out from its
    /// package.
    /// </summary>
    private readonly PlayerTestState _s = new(
        """{"name": "e_events_end_t", "tags": ["worldEvents"], "components": {"Events": {"eventType": "mission", "locPrefix": "e_events_end_t"}}}""");

    public void Dispose() => _s.Dispose();

    private static Dictionary<string, object?> Record(string id, double quantity) =>
        new() { ["EntityTemplateId"] = id, ["GrantType"] = "ResourceGrant", ["Quantity"] = quantity };

    [Fact]
    public void TheResultsShowTheSettledRunsFiguresRanksAndPrizesOverTheNewRunsRecord()
    {
        var game = GameContext.Of(Kethrune.Core.GameServices.Registry);
        // The server's results of the ended run, whatever the new run's record holds.
        _s.Player.EventResults = new Dictionary<string, object?>
        {
            ["e_events_end_t"] = new Dictionary<string, object?>
            {
                ["total"] = 1600, ["bestRun"] = 160, ["rank1"] = 1, ["rank2"] = 2,
                ["prizes1"] = new List<object?> { new Dictionary<string, object?> { ["EntityTemplateId"] = "e_3091_x", ["GrantType"] = "CardGrant", ["Quantity"] = 1 }, Record("e_resource_premiumgem", 50) },
            },
        };
        var end = EventsEndPopup.Open(game, "e_events_end_t")!;
        // Going on from the end popup is what opens the results, so the next line expects them as
        // the current popup.
        end.OnGoNowClicked();
        var popup = Assert.IsType<EventResultsPopup>(Kethrune.UI.PopupManager.Instance.CurrentPopup);
        // bestRun fills the streak figure and total the currency figure; rank1 belongs to the
        // total and rank2 to the streak.
        Assert.Equal((EventsTabPopup.Number(160), EventsTabPopup.Number(1600)), (popup.BestStreak!.text, popup.TotalCurrency!.text));
        Assert.Equal(("#1", "#2"), (popup.TotalCurrencyRank!.text, popup.BestStreakRank!.text));
        // A single card is named alone and drawn from the heroes' art, not the resource sheet.
        Assert.Equal(2, popup.TotalRewards.Count);
        Assert.DoesNotContain(" x", popup.TotalRewards[0]);
        Assert.EndsWith(" x" + EventsTabPopup.Number(50), popup.TotalRewards[1]);
        var card = popup.TotalCurrencyRewardIconRoot!.Find("Prize0")!.GetComponent<Kethrune.Engine.SpriteRenderer>()!;
        Assert.True(popup.Host.Sprites.ContainsSprite(card.Collection!, card.SpriteName!), "the card prize has no art: " + card.Collection + ":" + card.SpriteName);
        // The settled results hold prizes1 only, so the streak row falls back to the text for no
        // prize.
        Assert.Equal(EventsTabPopup.Loc("events_results_none"), popup.StreakRewardText!.text);
        popup.onOkClicked();
        // The default of -1 would come back if the flag had never been set, so 0 proves that
        // closing the popup wrote it.
        Assert.Equal(0, _s.Player.GetFlagValue(EventResultsPopup.SHOW_RESULTS_FLAG, -1));
    }

    [Fact]
    public void WithoutSettledResultsTheHeldPrizesGoToTheirRowsTwoAtMostAndNoEscrowShowsNone()
    {
        var game = GameContext.Of(Kethrune.Core.GameServices.Registry);
        // Held prizes are keyed by the event id plus a suffix for the row, and each value is a
        // list of grant lists.
        _s.Player.EscrowGrants = new Dictionary<string, object?>
        {
            ["e_events_end_t_total_currency"] = new List<object?> { new List<object?> { Record("e_resource_coin", 500) } },
            ["e_events_end_t_streak"] = new List<object?> { new List<object?> { Record("e_resource_coin", 1), Record("e_resource_premiumgem", 2), Record("e_resource_ember", 3) } },
            ["e_events_end_t_empty"] = new List<object?>(),
        };
        var popup = EventResultsPopup.Open(game, "e_events_end_t", EventRunResult.Of(game, "e_events_end_t"));
        Assert.Single(popup.TotalRewards);
        // Three prizes are held for the streak but only MaxShown of them appear, in their stored
        // order, so the second is the one with quantity 2.
        Assert.Equal(EventResultsPopup.MaxShown, popup.StreakRewards.Count);
        Assert.EndsWith(" x2", popup.StreakRewards[1]);
        // Without settled results no rank is known, and each shows a dash.
        Assert.Equal(("-", "-"), (popup.BestStreakRank!.text, popup.TotalCurrencyRank!.text));
        popup.onOkClicked();

        _s.Player.EscrowGrants = null;
        var empty = EventResultsPopup.Open(game, "e_events_end_t", EventRunResult.Of(game, "e_events_end_t"));
        Assert.Empty(empty.StreakRewards.Concat(empty.TotalRewards));
        Assert.Equal(EventsTabPopup.Loc("events_results_none"), empty.StreakRewardText!.text);
    }

    [Fact]
    public void AnEndWithoutAKnownNextStartLeavesTheTimeOutOfItsMessage()
    {
        var popup = EventsEndPopup.Open(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_end_t")!;
        Assert.Equal("", popup.NextStartTime);
        Assert.Equal(EventsTabPopup.Loc("events_end_message_soon"), popup.DescriptionText!.text);
        // An unknown event opens no popup and gives null, so callers have to check the result.
        Assert.Null(EventsEndPopup.Open(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_not_there"));
    }

    [Fact]
    public void AnEndSeenWhileTheNextRunIsOnSaysSoRatherThanToWatchForIt()
    {
        var game = GameContext.Of(Kethrune.Core.GameServices.Registry);
        // PlayerNowTime is in milliseconds and the active event's times are in seconds, hence the
        // division. The run set below began 60 seconds ago and has an hour left.
        long now = (long)(_s.Player.PlayerNowTime / 1000);
        var events = new Kethrune.Events.EventsManager(game) { ActiveEventData = new() };
        // The manager is registered before the popup opens, because the popup gets only the game
        // context and must find the active run through it.
        Kethrune.Core.GameServices.Register<Kethrune.Contracts.IEventsManager>(events);
        events.ActiveEventData["e_events_end_t"] = new Dictionary<string, object?> { ["startTime"] = now - 60, ["endTime"] = now + 3600 };
        var popup = EventsEndPopup.Open(game, "e_events_end_t")!;
        Assert.Equal(EventsTabPopup.Loc("events_end_message_next_on"), popup.DescriptionText!.text);
    }
}
