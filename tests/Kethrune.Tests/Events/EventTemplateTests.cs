/*
 * Checks how event templates written as JSON are read: defaults, loosely typed values, event
 * scripts with their buffs and map times, streak reward tables, and the server's reply about
 * active events. The templates are loaded once through the shared player state, and each test asks
 * the parsed components or a manager built on the game context. The scripts and reward tables are
 * templates of their own, which an event names by id, so an event's answers depend on those other
 * entries too. The test framework makes a new instance for each test, so state set in one does not
 * reach the next.
 */
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Events;
using Kethrune.Player;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Events;

/// <summary>Event templates, event scripts, threshold tables and the active-events reply as the game reads them.</summary>
public sealed class EventTemplateTests : IDisposable
{
    /// <summary>
    /// The set is chosen for its oddities: a number among mission names, a bundle that is plain
    /// text, a buff with an unknown key, a member with no buffs, and a reward table whose rows are
    /// written as 500, 100, 250. The assertions below lean on these exact values, so change both
    /// together.
    /// </summary>
    private readonly PlayerTestState _s = new(
        """{"name": "e_events_plain", "tags": ["worldEvents"], "components": {"Events": {"distributeKeys": false, "missionList": ["e_m_a", 12], "bundleName": "Promo-A", "bundles": [{"Promo": "Promo-B", "Tiles": 7}, "skip me"], "eventScript": "e_script_a", "currencyTotalRewards": "e_streak_a"}}}""",
        """{"name": "e_events_hunt", "tags": ["worldEvents"], "components": {"Events": {"eventType": "bounty", "linkedMission": "e_m_first", "isGeneric": "TRUE", "locPrefix": "hunt"}}}""",
        """{"name": "e_events_unordered", "tags": ["worldEvents"], "components": {"Events": {"currencyTotalRewards": "e_streak_unordered"}}}""",
        """{"name": "e_script_a", "tags": ["eventScript"], "components": {"EventScript": {"Maps": {"e_map_a": {"CostCurrency": "e_resource_coin", "CostAmount": 5, "OpenDuration": 3600, "ClosingWarningNotifTime": 60}},""" +
        """ "Members": {"e_hero_test_warden": {"Elite": true, "Buffs": {"Static": [{"Type": "buff", "TargetStat": "Attack", "ModType": "flat", "Amount": 3}], "CombatStart": [{"TargetStat": "All", "Amount": 10, "Unknown": [1]}, {"TargetStat": "EventResourceMultiplier", "Amount": 0.5}]}}, "e_hero_plain": {}}}}}""",
        """{"name": "e_streak_a", "tags": ["streak"], "components": {"StreakRewards": {"Rewards": {"100": {"Grant": {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 1}}}, "250": {"Grant": {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 2}}}, "500": {"Grant": {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 3}}}}}}}""",
        """{"name": "e_streak_unordered", "tags": ["streak"], "components": {"StreakRewards": {"Rewards": {"500": {"Grant": {"GrantType": "ResourceGrant", "Params": {"Quantity": 3}}}, "100": {"Grant": {"GrantType": "ResourceGrant", "Params": {"Quantity": 1}}}, "250": {"Grant": {"GrantType": "ResourceGrant", "Params": {"Quantity": 2}}}}}}}""");

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// An unknown id or a template without the Events component ends in a null reference at the
    /// caller, so a misspelt name fails the test at once.
    /// </summary>
    private EventsComponent Event(string id) => _s.Templates.getEntityTemplateByName(id)!.GetComponent<EventsComponent>()!;

    [Fact]
    public void AbsentKeysTakeTheirDefaultsAndPresentOnesTheirReadings()
    {
        var plain = Event("e_events_plain");
        // With no locPrefix of its own, the event uses its template name.
        Assert.Equal(("e_events_plain", "e_resource_pack_currency_tier_3", "default", "key"), (plain.LocPrefix, plain.EventPackCurrencyId, plain.EventPopupType, plain.EventEntryType));
        Assert.True(plain.IsDistributeKeysEvent);          // present, even as false
        Assert.Null(plain.Requirements);                    // never joinable
        Assert.Equal(new[] { "e_m_a", "12" }, plain.MissionList);
        // The plain text entry in the bundle list is skipped, and a value that is not text, here
        // 7, keeps its key but reads as null.
        Assert.Equal(new Dictionary<string, string?> { ["Promo"] = "Promo-B", ["Tiles"] = null }, plain.GetBundlesRequired());
        Assert.True(plain.IsEventMission("12"));
        Assert.True(plain.IsEventMission(null));            // no linked mission, none asked
        Assert.True(plain.IsMapRelevant("e_map_a"));

        var hunt = Event("e_events_hunt");
        // The flag is given as the text TRUE and still counts as true.
        Assert.True(hunt.IsGeneric);
        Assert.Null(hunt.LinkedMission);                    // a bounty's mission is the player's record's
        // The template's own linkedMission is ignored for a bounty. The mission appears only once
        // the player's record carries currentMission in its extra data.
        _s.Player.CurrentEvents["e_events_hunt"] = new Kethrune.Player.Events("e_events_hunt", new Dictionary<string, object?> { ["extraData"] = new Dictionary<string, object?> { ["currentMission"] = "e_m_second" } });
        Assert.Equal("e_m_second", hunt.LinkedMission);
    }

    [Fact]
    public void TheScriptGivesItsMembersTheirBuffsAndItsMapsTheirTimes()
    {
        var ev = Event("e_events_plain");
        var script = ev.EventScript!;
        var map = script.GetMapData("e_map_a")!;
        // Durations are written in seconds and read as milliseconds, 3600 becoming 3,600,000,
        // while the cost stays as it is.
        Assert.Equal((3_600_000.0, 60_000.0, 5.0), (map.OpenDuration, map.ClosingWarningNotificationTime, map.CostAmount));
        Assert.Null(script.GetMapData("e_map_other"));

        // A member with an empty entry still belongs to the script and merely has no buffs. A hero
        // who is not listed also gets an empty list, not null.
        Assert.True(ev.IsHeroInEventScript("e_hero_plain"));
        Assert.Empty(ev.GetEventStaticBuffsForHero("e_hero_plain"));
        Assert.Empty(ev.GetEventCombatBuffsForHero("e_hero_nobody"));
        Assert.Equal(3, Assert.Single(ev.GetEventStaticBuffsForHero("e_hero_test_warden")).Amount);
        // The unknown key in this row does not cost the row, and the missing name reads as null.
        var all = ev.GetEventCombatBuffsForHero("e_hero_test_warden")[0];
        Assert.Equal(("All", 10.0, null), (all.TargetStat, all.Amount, all.Name));
        // Marks gets the 0.5 of the EventResourceMultiplier row. A stat with no matching buff
        // gives -1, so callers must test for that before using the amount.
        Assert.Equal(0.5f, script.GetMaxBuffAmountForStatName("Marks"));
        Assert.Equal(-1f, script.GetMaxBuffAmountForStatName("Hourglass"));

        // The player's event bonus and the battle read the same script.
        var battle = ev.EventScript!.ToBattleBuffScript();
        Assert.Equal(2, battle.GetCombatBuffsForHero("e_hero_test_warden").Count);
    }

    /// <summary>
    /// The next threshold lies strictly above the current value and the previous one at or below
    /// it: at exactly 250 they are 500 and 250. Past the last row next is 0 and there is no reward.
    /// In the unordered table 500 is read first and already exceeds 120, so it is the answer
    /// although 250 is nearer, and no row has been passed.
    /// </summary>
    [Theory]
    [InlineData("e_events_plain", 250, 500, 3.0, 250)]
    [InlineData("e_events_plain", 99, 100, 1.0, 0)]
    [InlineData("e_events_plain", 600, 0, null, 500)]
    [InlineData("e_events_unordered", 120, 500, 3.0, 0)] // the walk stops at the first row above
    [InlineData("e_events_hunt", 10, 0, null, 0)]        // no table: an empty one
    public void ThresholdsAnswerFromTheEventsTable(string eventId, double current, double next, double? nextQuantity, double previous)
    {
        var streaks = new EventStreakBonusManager(GameContext.Of(Kethrune.Core.GameServices.Registry));
        Assert.Equal(next, streaks.GetNextThreshold(eventId, current));
        Assert.Equal(nextQuantity, streaks.GetNextReward(eventId, current)?.Quantity);
        Assert.Equal(previous, streaks.GetPreviousThreshold(eventId, current));
    }

    [Fact]
    public void CrossingThresholdsGrantsEachRowOnce()
    {
        var streaks = new EventStreakBonusManager(GameContext.Of(Kethrune.Core.GameServices.Registry));
        // A threshold counts when it is above the old value and no higher than the new one. From
        // 100 to 100 grants nothing, since the row at 100 was already earned, while 99 to 100
        // grants it.
        Assert.Empty(streaks.GetStreakRewards("e_events_plain", 100, 100));
        Assert.Equal(new[] { 1.0 }, streaks.GetStreakRewards("e_events_plain", 99, 100).Select(g => g.Quantity));
        Assert.Equal(new[] { 1.0, 2.0, 3.0 }, streaks.GetStreakRewards("e_events_plain", 0, 600).Select(g => g.Quantity));
        Assert.Equal(new[] { "100", "250", "500" }, streaks.GetAllStreakKeys("e_events_plain"));
    }

    /// <summary>
    /// A number in quotes is parsed. Text that is no number gives 0 and a warning, while null gives
    /// 0 silently.
    /// </summary>
    [Theory]
    [InlineData("\"1700000000123\"", 1_700_000_000_123L, false)]
    [InlineData("\"soon\"", 0L, true)]
    [InlineData("null", 0L, false)]
    public void TheActiveEventsReplyKeepsEachEventsExtraData(string serverTime, long expected, bool warned)
    {
        var t = new GetActiveEventsTransactions(GameContext.Of(Kethrune.Core.GameServices.Registry), new[] { "e_events_plain" });
        // The names are sent as one string of JSON, not as a list.
        Assert.Equal("[\"e_events_plain\"]", t.Args["allEventNames"]);
        // Each active event arrives as JSON text inside the JSON, and the null entry is dropped,
        // which leaves two of the three.
        t.onHandleSuccess(PlayerTestState.Obj("""{"activeEvents": {"a": "{\"name\": \"e_events_plain\"}", "b": "{\"name\": \"e_events_hunt\"}", "c": null},""" +
            """ "playerEvents": {"e_events_plain": {"extraData": {"n": 1}}, "e_events_hunt": {"extraData": null}}, "serverTime": """ + serverTime + "}"));
        Assert.Equal(2, t.ActiveEventData.Count);
        Assert.Equal(expected, t.ServerTime);
        // The hunt event's null replaced the data read before it, so code that wants one event's
        // data must look it up by event id, as the next assertion does.
        Assert.Null(t.ExtraData); // the last one read
        Assert.Equal(1L, JsonValues.ToLong(t.ExtraDataByEvent["e_events_plain"]!["n"]));
        Assert.Equal(warned, _s.Logged("[Events] Couldn't read serverTime"));
    }
}
