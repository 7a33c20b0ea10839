/*
 * Checks what Requirement and RequirementCollection answer when asked against a known player. The
 * constructor seeds counters, a flag, a history entry, a resource and an install date; tests then
 * build requirements from JSON and compare Check, Delta or CheckPossible with figures worked out
 * from that seed. Requirements read the player, guild, roster and shop when asked, so a test can
 * change those between two calls on the same requirement. Data known to the caller alone, such as
 * a card slot, is passed in as a dictionary.
 */
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Player;

public sealed class RequirementTests : IDisposable
{
    private readonly PlayerTestState _s = new();
    private readonly FakeRoster _roster = new();
    private Kethrune.Player.Player P => _s.Player;

    /// <summary>
    /// The theory rows below are computed from these figures, so a change here shifts their
    /// expected results. The achievement is stored as ach_first_blood_claimed while its row asks
    /// for ach_first_blood: the requirement adds the suffix itself.
    /// </summary>
    public RequirementTests()
    {
        GameServices.Register<IDeck>(_roster);
        P.SetCounterValue("e_map_m1_d2_complete", 2);
        P.Flags["SEEN_FRIENDS_POPUP"] = 1;
        P.PlayerHistory["e_hero_test_warden_captured"] = 4;
        P.SetCounterValue("ach_first_blood_claimed", 1);
        P._setResourceRaw("e_resource_coin", 250);
        // Fifty hours ago: tenure is measured in hours, so a minimum of 49 passes and 51 fails.
        P.InstallDate = _s.Now - 50 * 3_600_000.0;
    }

    public void Dispose() => _s.Dispose();

    private static Requirement R(string json) => Requirement.Create(PlayerTestState.Obj(json));

    /// <summary>
    /// The JSON is glued together without escaping, so arguments must not hold quotes or
    /// backslashes, and extra has to begin with a comma. The invariant culture keeps the decimal
    /// point in values such as 2.0000001 on any machine.
    /// </summary>
    private static string Req(string type, string op, double value, string counter = "e_map_m1_d2_complete", string extra = "") =>
        "{\"Type\": \"" + type + "\", \"CheckType\": \"" + op + "\", \"Value\": " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        ", \"CounterName\": \"" + counter + "\"" + extra + "}";

    /// <summary>
    /// The counter stands at 2. The last two rows use operators that the check doesn't know: 2
    /// differs from 5 and exceeds 1, yet both fail.
    /// </summary>
    [Theory]
    [InlineData(">", 1, true)]
    [InlineData(">", 2, false)]
    [InlineData("<", 3, true)]
    [InlineData("<", 2, false)]
    [InlineData("=", 2, true)]
    [InlineData("=", 2.0000001, false)]
    [InlineData(">=", 2, true)]
    [InlineData(">=", 3, false)]
    [InlineData("<=", 2, true)]
    [InlineData("<=", 1, false)]
    [InlineData("!=", 5, false)]
    [InlineData("=>", 1, false)]
    public void EveryOperatorComparesTheCurrentFigureWithTheTarget(string op, double value, bool passes) =>
        Assert.Equal(passes, R(Req("CounterRequirement", op, value)).Check());

    /// <summary>
    /// A non-zero delta is the target minus the current figure: 300 - 250 coins leaves 50 to go,
    /// and 200 - 250 gives -50. Several types report 0 even when they fail, so a delta of 0 doesn't
    /// prove a pass. Without a purchase LastSpendRequirement passes, while the guild rows fail
    /// without a guild. The lower-case counterrequirement row fails because type names are matched
    /// by case.
    /// </summary>
    [Theory]
    [InlineData("CounterRequirement", "e_map_m1_d2_complete", 2, true, 0)]
    [InlineData("FlagRequirement", "SEEN_FRIENDS_POPUP", 1, true, 0)]
    [InlineData("FlagRequirement", "NEVER_SEEN", 1, false, 1)]
    [InlineData("AchievementRequirement", "e_hero_test_warden_captured", 5, false, 1)]
    [InlineData("CompleteAchievementRequirement", "ach_first_blood", 1, true, 0)]
    [InlineData("ResourceRequirement", "e_resource_coin", 300, false, 50)]
    [InlineData("ProcResourceRequirement", "e_resource_coin", 200, true, -50)]
    [InlineData("TotalSpendRequirement", "", 0, true, 0)]
    [InlineData("PeakSpendRequirement", "", 1, false, 0)]
    [InlineData("TenureRequirement", "", 49, true, 0)]
    [InlineData("TenureRequirement", "", 51, false, 0)]
    [InlineData("LastSpendRequirement", "", 1, true, 0)]
    [InlineData("CardPackSingleRequirement", "", 0, false, 1)]
    [InlineData("UserHasGuildRequirement", "", 0, false, 1)]
    [InlineData("GuildLevelRequirement", "", 1, false, 0)]
    [InlineData("GuildMembershipRequirement", "", 1, false, 0)]
    [InlineData("GuildResourceRequirement", "e_resource_guild_ore", 1, false, 0)]
    [InlineData("GuildCounterRequirement", "raids", 0, false, 0)]
    [InlineData("GuildMapUnlocked", "e_map_ga_1", 0, false, 0)]
    [InlineData("CardAffinityRequirement", "", 0, false, 0)]
    [InlineData("CardClassRequirement", "", 0, false, 0)]
    [InlineData("CommanderLevelRequirement", "", 1, false, 0)]
    [InlineData("counterrequirement", "e_map_m1_d2_complete", 1, false, 0)]
    [InlineData("NoSuchRequirement", "", 0, false, 0)]
    public void EachTypeReadsItsOwnFigure(string type, string counter, double value, bool passes, double delta)
    {
        var r = R(Req(type, ">=", value, counter));
        Assert.Equal(passes, r.Check());
        Assert.Equal(delta, r.Delta());
        Assert.True(r.CheckPossible());
    }

    [Fact]
    public void GuildTypesReadThePlayersGuild()
    {
        var guild = new FakeGuild { Level = 4, RosterCount = 20 };
        guild.Resources["e_resource_guild_ore"] = 30;
        guild.Counters["raids"] = 2;
        guild.Maps.Add("e_map_ga_1");
        P.Guild = guild;
        Assert.True(R(Req("UserHasGuildRequirement", ">=", 0)).Check());
        Assert.True(R(Req("GuildLevelRequirement", ">=", 4)).Check());
        Assert.Equal(5, R(Req("GuildMembershipRequirement", ">=", 25)).Delta());
        Assert.False(R(Req("GuildResourceRequirement", ">", 30, "e_resource_guild_ore")).Check());
        Assert.True(R(Req("GuildCounterRequirement", "=", 2, "raids")).Check());
        Assert.True(R(Req("GuildMapUnlocked", ">=", 0, "e_map_ga_1")).Check());
        Assert.Equal(1, R(Req("GuildMapUnlocked", ">=", 0, "e_map_ga_2")).Delta());
    }

    [Theory]
    [InlineData(">=", true, 0)]
    [InlineData(">", true, 0)]
    [InlineData("<", false, 0)]
    [InlineData("=", false, 0)]
    public void AMissingTickerIsCreatedAtZeroAndPassesOnlyTheGreaterOperators(string op, bool passes, double ticker)
    {
        var r = R(Req("TickerRequirement", op, 0, "vip_daily"));
        // The order of these assertions matters: CheckPossible is false until Check has created
        // the ticker, and true afterwards.
        Assert.False(r.CheckPossible());
        Assert.Equal(passes, r.Check());
        Assert.Equal(ticker, P.GetTicker("vip_daily"));
        Assert.True(r.CheckPossible());
    }

    [Fact]
    public void TickersAndTimestampsCompareWithNow()
    {
        // Ticker deltas are in seconds relative to now, so a ticker five seconds old with a target
        // of 0 gives -5. Timestamps take their target in seconds since the epoch, hence the
        // division by 1000, and 90,000 ms ahead gives 90.
        P.Tickers["vip_daily"] = _s.Now - 5000;
        Assert.True(R(Req("TickerRequirement", ">", 0, "vip_daily")).Check());
        Assert.Equal(-5, R(Req("TickerRequirement", ">", 0, "vip_daily")).Delta());
        var ts = R(Req("TimestampRequirement", "<=", (_s.Now + 90_000) / 1000));
        Assert.True(ts.Check());
        Assert.Equal(90, ts.Delta(), 6);
    }

    [Fact]
    public void TheWeekRuleIgnoresTheYear()
    {
        // Ticker on 2023-12-28 (week 52); now 2024-01-03 (week 1).
        long week52 = new DateTimeOffset(2023, 12, 28, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        long week1 = new DateTimeOffset(2024, 1, 3, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal((52, 1), (TickerWeekRequirement.IsoWeek(week52), TickerWeekRequirement.IsoWeek(week1)));
        // An ISO week belongs to the year that holds its Thursday, so 1 January 2021 still falls
        // in week 53 of 2020.
        Assert.Equal(53, TickerWeekRequirement.IsoWeek(new DateTimeOffset(2021, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds()));
        _s.Advance(week1 - _s.Now);
        P.Tickers["weekly_chest"] = week52;
        // The week numbers alone are compared: 1 is less than 52, so > fails and < passes although
        // the ticker lies six days in the past.
        Assert.False(R(Req("TickerWeekRequirement", ">", 0, "weekly_chest")).Check());
        Assert.True(R(Req("TickerWeekRequirement", "<", 0, "weekly_chest")).Check());
    }

    /// <summary>
    /// CounterName carries the day and Value the hour, with 6.5 meaning 06:30. An unknown day name
    /// fails even for &gt;= 0.
    /// </summary>
    [Fact]
    public void DayOfWeekTargetsAnHourOfTheCurrentWeek()
    {
        // Start is Tuesday 22:13:20 UTC; Sunday 10:00 of this week lies behind, Saturday 06:30 ahead.
        Assert.True(R(Req("DayOfWeekRequirement", ">=", 10, "Sunday")).Check());
        var saturday = R(Req("DayOfWeekRequirement", "<", 6.5, "Saturday"));
        Assert.True(saturday.Check());
        // Saturday is four days on from Tuesday: 96 + 6.5 - 22 is 80.5 hours, or 289,800 seconds,
        // and taking off the 13 minutes 20 seconds already gone leaves 289,000.
        Assert.Equal(((4 * 24 + 6.5 - 22) * 3600 - 13 * 60 - 20), saturday.Delta(), 3);
        Assert.False(R(Req("DayOfWeekRequirement", ">=", 0, "Someday")).Check());
    }

    /// <summary>
    /// The rows fit a current version of 3.7.0, which passes &gt;= and fails &gt; against itself.
    /// As text, 3.10.0 would sort before 3.7.0; as numbers it lies three minor steps ahead, each
    /// worth 100, so the delta is 300. The version with two parts fails with a delta of 0.
    /// </summary>
    [Theory]
    [InlineData("<", "3.10.0", true, 300)]
    [InlineData(">=", "3.7.0", true, 0)]
    [InlineData(">", "3.7.0", false, 0)]
    [InlineData(">=", "3.7", false, 0)]
    public void LogicalVersionsCompareAsNumbers(string op, string version, bool passes, double delta)
    {
        var r = R("{\"Type\": \"LogicalVersionRequirement\", \"CheckType\": \"" + op + "\", \"StringValue\": \"" + version + "\"}");
        Assert.Equal(passes, r.Check());
        Assert.Equal(delta, r.Delta());
    }

    /// <summary>
    /// This is not a plain comparison: &gt; or = with 1 asks for the event to be present, and &lt;
    /// with 0 asks for it to be absent. The other pairings here, even &gt;= with 0, fail in both
    /// states.
    /// </summary>
    [Theory]
    [InlineData(">", 1, true, false)]
    [InlineData("=", 1, true, false)]
    [InlineData(">=", 0, false, false)]
    [InlineData("<", 0, false, true)]
    [InlineData("<=", 1, false, false)]
    [InlineData("!", 1, false, false)]
    public void TheEventRuleAsksForPresenceOrAbsence(string op, double value, bool whenActive, bool whenAbsent)
    {
        var r = R(Req("EventRequirement", op, value, "e_event_frostfair"));
        Assert.Equal(whenAbsent, r.Check());
        P.AddNewEvent("e_event_frostfair", new Dictionary<string, object?> { ["status"] = "active" });
        Assert.Equal(whenActive, r.Check());
    }

    [Fact]
    public void GenericEventsMatchOnTheirKey()
    {
        // Gives the event the key winter. That alone isn't enough: the player must also hold the
        // event before the check passes.
        FakeEvent.Attach(new Dictionary<string, FakeEvent> { ["e_event_frostfair"] = new() { EventGenericKey = "winter" } });
        var r = R(Req("GenericEventRequirement", ">=", 1, "winter"));
        Assert.False(r.Check());
        P.AddNewEvent("e_event_frostfair", new Dictionary<string, object?> { ["status"] = "active" });
        Assert.True(r.Check());
    }

    [Fact]
    public void CommanderAndCardTypesReadTheRosterAndTheCaller()
    {
        Assert.False(R(Req("CommanderLevelRequirement", "!=", 0)).Check()); // no commander
        _roster.PrimaryCommander = FakeRoster.Card(_s, 12, rank: 3);
        Assert.True(R(Req("CommanderLevelRequirement", ">=", 12)).Check());
        Assert.True(R(Req("CommanderLevelRequirement", "!=", 99)).Check()); // an unknown operator passes here
        Assert.Equal(2, R(Req("CommanderRankRequirement", ">=", 5)).Delta());

        _roster.Counts["e_hero_test_warden"] = 2;
        Assert.True(R(Req("CardInDeckRequirement", ">=", 2, "", ", \"EntityTemplateId\": \"e_hero_test_warden\"")).Check());
        Assert.False(R(Req("CardInDeckRequirement", "", 0, "", ", \"EntityTemplateId\": \"e_hero_test_warden\"")).Check());

        var card = FakeRoster.Card(_s, 30, rank: 2);
        // Card checks take the card from slot, and the rank check also needs type to be rank:
        // without it the same card of rank 2 fails = 2 below.
        var slot = new Dictionary<string, object?> { ["slot"] = card, ["type"] = "rank" };
        Assert.True(R(Req("CardLevelRequirement", ">=", 30)).Check(slot));
        Assert.False(R(Req("CardLevelRequirement", ">=", 30)).Check());
        Assert.True(R(Req("CardLevelRequirement", "<=", 51)).CheckPossible(slot)); // the test rules cap at tier × 10 + 1
        Assert.True(R(Req("CardRankRequirement", "=", 2)).Check(slot));
        Assert.False(R(Req("CardRankRequirement", "=", 2)).Check(new Dictionary<string, object?> { ["slot"] = card }));
        Assert.False(R(Req("CardRankRequirement", ">", 5)).CheckPossible(slot));
    }

    [Fact]
    public void QuestCardCriteriaAreTestedInOrder()
    {
        // The criteria come from the caller's ProceduralQuestData, not from the requirement. The
        // card is a Warrior with affinity Frost, so any lets Frost through and Mage fails. Level
        // 20 meets a criterion of 20 but not one of 21.
        var card = FakeRoster.Card(_s, 20);
        Dictionary<string, object?> Extra(string criteria) => new() { ["SlotData"] = card, ["ProceduralQuestData"] = PlayerTestState.Obj(criteria) };
        var r = R(Req("ProcCardRequirement", ">=", 0));
        Assert.True(r.Check(Extra("""{"Class": "Warrior", "Affinity": "any", "Rarity": 50, "Level": 20}""")));
        Assert.False(r.Check(Extra("""{"Class": "Mage"}""")));
        Assert.False(r.Check(Extra("""{"Level": 21}""")));
        Assert.False(r.Check(new Dictionary<string, object?> { ["SlotData"] = "not a card" }));
        Assert.True(_s.Logged("Null?!?!"));
        Assert.True(_s.Logged("CHECKING PROC CARD!!!!"));
    }

    [Fact]
    public void ProcResourceTakesTheCallersTarget()
    {
        // With 250 coins the built-in target of 1000 fails; a Value passed by the caller replaces
        // it, and 250 then passes. The log text has no space before the result, so the expected
        // fragment has none either.
        var r = R(Req("ProcResourceRequirement", ">=", 1000, "e_resource_coin"));
        Assert.False(r.Check());
        Assert.True(r.Check(new Dictionary<string, object?> { ["Value"] = 250 }));
        Assert.True(_s.Logged("CHECKING PROC RESOURCE!!!!True"));
    }

    [Fact]
    public void OfferWindowsAndSpendReadTheirServices()
    {
        Assert.True(R("""{"Type": "MatrixTimeRequirement", "EntityTemplateId": "e_shop_bundle"}""").Check());
        FakeShop.Installed().Offers = _ => (_s.Now - 1000, _s.Now + 60_000);
        var lto = R("""{"Type": "MatrixTimeRequirement", "EntityTemplateId": "e_lto_frost_bundle"}""");
        Assert.True(lto.Check());
        Assert.Equal(60, lto.Delta());
        FakeShop.Installed().Products = () => new[] { ("e_iap_gems_small", (string?)"kethrune.gems.small", (string?)null, 4.99) };
        // The purchase is priced through the product list, so that list has to be set first.
        // LastSpendRequirement then counts in hours from this moment.
        P.RecordIAPComplete("kethrune.gems.small", "tx-1");
        Assert.True(R(Req("TotalSpendRequirement", "=", 4.99)).Check());
        Assert.False(R(Req("LastSpendRequirement", ">=", 1)).Check()); // bought just now: an hour has not passed
        _s.Advance(3_600_000);
        Assert.True(R(Req("LastSpendRequirement", ">=", 1)).Check());
        FakeShop.Installed().CardPack = () => true;
        Assert.True(R(Req("CardPackSingleRequirement", ">=", 0)).Check());
    }

    [Fact]
    public void ReadingTrimsTextsAndKeepsDefaults()
    {
        // Covers conversion as well as trimming: the text 1 becomes a number and a numeric
        // template id becomes the text 42, but a numeric StringValue ends up as null. CounterName
        // is left out, so it takes its default.
        var r = R("""{"Type": "  CounterRequirement ", "CheckType": " > ", "Value": "1", "EntityTemplateId": 42, "StringValue": 7}""");
        Assert.Equal(("CounterRequirement", ">", 1.0, "42", (string?)null, "e_rimeholm_map_1_complete"), (r.Type, r.CheckType, r.Value, r.EntityTemplateId, r.StringValue, r.CounterName));
        var d = R("{}");
        Assert.Equal((">=", 0.0, (string?)null), (d.CheckType, d.Value, d.Type));
    }

    [Fact]
    public void SetsAreAskedWholeAndTheLastOfANameWins()
    {
        var c = new RequirementCollection(PlayerTestState.Obj("""
            {"Visible": [],
             "Enabled": [{"Type": "FlagRequirement", "CounterName": "nope", "Value": 1},
                         {"Type": "TickerRequirement", "CounterName": "made_on_the_way", "CheckType": ">"},
                         {"Type": "CounterRequirement", "CounterName": "nope", "Value": 1}],
             "Purchase": "oops"}
            """));
        // Initialize adds to what the constructor read, so Visible now exists twice and the later,
        // failing set wins. Purchase isn't a list; it is logged and then behaves as an empty set,
        // which passes.
        c.Initialize(PlayerTestState.Obj("""{"Visible": [{"Type": "CounterRequirement", "CounterName": "nope", "Value": 1}]}"""));
        Assert.True(_s.Logged("REQUIREMENTS WAS NULL Purchase"));
        Assert.True(c.Check("Purchase").Success);

        var enabled = c.Check("Enabled");
        Assert.False(enabled.Success);
        // A failure doesn't end the check: the third requirement is listed too, while the ticker
        // between them passes and so is absent.
        Assert.Equal(new[] { "FlagRequirement", "CounterRequirement" }, enabled.FailedRequirements.Select(r => r.Type));
        Assert.Equal(0, P.GetTicker("made_on_the_way")); // the middle one was still asked

        Assert.False(c.Check("Visible").Success); // the second "Visible" set
        // The second name is a fallback for when the first set is missing. If both are missing the
        // result fails with an empty list, which tells it apart from a set whose requirements
        // failed.
        Assert.False(c.Check("Shown", "Enabled").Success);
        var missing = c.Check("Shown", "Gone");
        Assert.False(missing.Success);
        Assert.Empty(missing.FailedRequirements);
        Assert.True(_s.Logged("Couldn't find a requirement set by name Shown or Gone"));
        Assert.True(c.HasRequirements("Visible") && !c.HasRequirements("Shown"));
    }

    [Fact]
    public void RequiredLevelsFollowTheSetOrder()
    {
        var slot = new Dictionary<string, object?> { ["slot"] = "card", ["type"] = "rank" };
        var c = new RequirementCollection(PlayerTestState.Obj("""
            {"A": [{"Type": "CardLevelRequirement", "Value": 40.9}, {"Type": "GuildLevelRequirement", "Value": 5}],
             "B": [{"Type": "GuildLevelRequirement", "Value": 5}, {"Type": "CardLevelRequirement", "Value": 40}],
             "T": [{"Type": "CardRankRequirement", "Value": 3}, {"Type": "CardRankRequirement", "Value": 7.5}]}
            """));
        // The last applicable requirement wins, not the highest: A ends with the guild's 5 after
        // the card's 40.9, B with the card's 40. Without caller data the card entry in B is
        // skipped, leaving 5. Train values lose their fraction, so 7.5 gives 7, and without type
        // set to rank no entry applies and the answer is 0.
        Assert.Equal((5, 40, 0), (c.GetRequiredLevel("A", slot), c.GetRequiredLevel("B", slot), c.GetRequiredLevel("Z", slot)));
        Assert.Equal(5, c.GetRequiredLevel("B", null));
        Assert.Equal((7, 0), (c.GetRequiredTrainValue("T", slot), c.GetRequiredTrainValue("T", new Dictionary<string, object?> { ["slot"] = "card" })));
    }
}
