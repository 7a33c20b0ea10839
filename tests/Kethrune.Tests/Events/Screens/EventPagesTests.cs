using Kethrune.Shell;
using Kethrune.Events;
using Kethrune.Events.Screens;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Events.Screens;

/// <summary>The rules of the event pages: the generic pack info's bonus rows, which style shows a third info pair, the rules popup's prize picks, and which panel an event's page gets.</summary>
public sealed class EventPagesTests
{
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
        var two = GenericEventPackInfoPopup.BonusStats(Script(new[] { ("All", 25.0) }, new[] { ("All", 40.0), ("EventCommanderLevel", 1.0) }))!;
        Assert.Equal(new[] { ("stats", "+" + 40.ToString("N0") + "%"), ("EventCommanderLevel", "+") }, two.Select(s => GenericEventPackInfoPopup.RowOf(s.Stat, s.Amount)).ToArray());

        var three = GenericEventPackInfoPopup.BonusStats(Script(new[] { ("EventResourceMultiplier", 0.5), ("All", 0.1) }, new[] { ("EventCommanderLevel", 2.0) }))!;
        Assert.Equal(new[] { "stats", "EventCommanderLevel", "sigil" }, three.Select(s => GenericEventPackInfoPopup.RowOf(s.Stat, s.Amount).Shown).ToArray());
        Assert.Equal("+" + 50.ToString("N0") + "%", GenericEventPackInfoPopup.RowOf("EventResourceMultiplier", 0.5).Value);
        // No script, no lists; a script whose members raise nothing gives none of its own.
        Assert.Null(GenericEventPackInfoPopup.BonusStats(null));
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
        Assert.Equal(third, EventPackInfoPopup.ShowsThirdInfo(ev));
    }

    [Fact]
    public void TheSecondStylePlacesAnArenaEventsSecondAndThirdGroupsApart()
    {
        Assert.Equal(new[] { 550f, 560f, 540f }, EventPackInfoPopupv2.GroupPlaces(true, "pvp").Select(p => p.Y).ToArray());
        Assert.Equal(new[] { 550f, 550f, 550f }, EventPackInfoPopupv2.GroupPlaces(true, "horde").Select(p => p.Y).ToArray());
        Assert.Equal(2, EventPackInfoPopupv2.GroupPlaces(false, "pvp").Length);
    }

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
        Assert.Equal(picks, string.Join(" ", EventRulesPopup.PicksOf(GameContext.Of(Kethrune.Core.GameServices.Registry), ev).Select(p => p.Id + ":" + p.Quantity)));
        Assert.Empty(EventRulesPopup.PicksOf(GameContext.Of(Kethrune.Core.GameServices.Registry), new EventsComponent { EventType = type, Prizes1 = "e_lbrewards_missing" }));
    }
}

/// <summary>The end and results popups on a small event: the held prizes by row, at most two each, and an end without a known next start.</summary>
public sealed class EventEndAndResultsTests : IDisposable
{
    private readonly PlayerTestState _s = new(
        """{"name": "e_events_end_t", "tags": ["worldEvents"], "components": {"Events": {"eventType": "mission", "locPrefix": "e_events_end_t"}}}""");

    public void Dispose() => _s.Dispose();

    private static Dictionary<string, object?> Record(string id, double quantity) =>
        new() { ["EntityTemplateId"] = id, ["GrantType"] = "ResourceGrant", ["Quantity"] = quantity };

    [Fact]
    public void HeldPrizesGoToTheTotalsRowOrTheRunsRowTwoAtMostAndNoEscrowShowsNone()
    {
        _s.Player.EscrowGrants = new Dictionary<string, object?>
        {
            ["e_events_end_t_total_currency"] = new List<object?> { new List<object?> { Record("e_resource_coin", 500) } },
            ["e_events_end_t_streak"] = new List<object?> { new List<object?> { Record("e_resource_coin", 1), Record("e_resource_premiumgem", 2), Record("e_resource_ember", 3) } },
            ["e_events_end_t_empty"] = new List<object?>(),
        };
        var popup = EventResultsPopup.Open(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_end_t", 4, 250);
        Assert.Single(popup.TotalRewards);
        Assert.Equal(EventResultsPopup.MaxShown, popup.StreakRewards.Count);
        Assert.EndsWith(" x2", popup.StreakRewards[1]);
        Assert.Equal(("4", "250"), (popup.BestStreak!.text, popup.TotalCurrency!.text));
        popup.onOkClicked();
        Assert.Equal(0, _s.Player.GetFlagValue(EventResultsPopup.SHOW_RESULTS_FLAG, -1));

        _s.Player.EscrowGrants = null;
        var empty = EventResultsPopup.Open(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_end_t", 0, 0);
        Assert.Empty(empty.StreakRewards.Concat(empty.TotalRewards));
        Assert.Equal(EventsTabPopup.Loc("events_results_none"), empty.StreakRewardText!.text);
    }

    [Fact]
    public void AnEndWithoutAKnownNextStartLeavesTheTimeOutOfItsMessage()
    {
        var popup = EventsEndPopup.Open(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_end_t")!;
        Assert.Equal("", popup.NextStartTime);
        Assert.Equal(EventsTabPopup.Loc("events_end_message_soon"), popup.DescriptionText!.text);
        Assert.Null(EventsEndPopup.Open(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_not_there"));
    }
}
