/*
 * Checks the horde event's page headlessly, from the figures in its records to the text, fill and
 * button wiring it ends up with. A test normally writes the player's records with Joined, opens
 * the popup with Open, then reads the popup's Tab. Joined has to come before Open, because the
 * status and totals are taken from those records. The threshold theory needs no popup and calls
 * the static ThresholdFill directly. xUnit builds a new instance for each case, so player state
 * and keys never carry over between them.
 */
using Kethrune.Shell;
using Kethrune.Events.HordeScreens;
using Kethrune.Tests.Player;
using Kethrune.UI;

namespace Kethrune.Tests.Events.HordeScreens;

/// <summary>The horde event's page on a small event with a threshold table of 100, 200 and 300.</summary>
public sealed class HordeInfoTabTests : IDisposable
{
    private const string Event = "e_events_horde_i", Key = HordeInfoTab.HORDE_KEY;

    /// <summary>
    /// The templates form a chain. The event names its script, whose only map gives the map name
    /// and the key it costs, and its streak, whose reward keys 100, 200 and 300 are the thresholds.
    /// The key's InitialValue is 0, so a test that needs a key must grant one.
    /// </summary>
    private readonly PlayerTestState _s = new(
        """{"name": "e_events_horde_i", "tags": ["worldEvents"], "components": {"Events": {"eventType": "horde", "eventCurrency": "e_resource_marks", "eventScript": "e_eventscript_horde_i", "currencyTotalRewards": "e_streak_i"}}}""",
        """{"name": "e_events_pvp_i", "tags": ["worldEvents"], "components": {"Events": {"eventType": "pvp"}}}""",
        """{"name": "e_eventscript_horde_i", "tags": ["eventScript"], "components": {"EventScript": {"Maps": {"e_map_horde_i": {"CostCurrency": "e_resource_horde_key", "CostAmount": 1}}}}}""",
        """{"name": "e_streak_i", "tags": ["streakRewards"], "components": {"StreakRewards": {"Rewards": {"100": {"Grant": {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 5}}}, "200": {"Grant": {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 10}}}, "300": {"Grant": {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 20}}}}}}}""",
        """{"name": "e_resource_marks", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "MaxQuantity": 99999}}}""",
        """{"name": "e_resource_horde_key", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "InitialValue": 0, "MaxQuantity": 3, "Regen": true, "RegenDurationSecondsBase": 3600, "RegenDurationSecondsMin": 1800, "RegenDurationSecondsMax": 3600, "PremiumConversionRate": 5.0}}}""");

    public void Dispose() => _s.Dispose();

    /// <summary>The player's records of the event: its status and, when given, the extra data.</summary>
    private void Joined(string status, Dictionary<string, object?>? extra)
    {
        // One dictionary serves both places below, so whatever the page writes into it can be seen
        // through the test's own reference. When extra is null the "extraData" entry is missing
        // altogether, not present with a null value.
        var record = new Dictionary<string, object?> { ["status"] = status, ["time_started"] = 0.0 };
        if (extra != null) record["extraData"] = extra;
        _s.Player.Events[Event] = record;
        _s.Player.CurrentEvents[Event] = new Kethrune.Player.Events(Event, record);
    }

    /// <summary>
    /// IsType also fails on null, so a refused page stops the test here and callers can use the
    /// result without a check.
    /// </summary>
    private HordeInfoPopup Open(bool onWorldMap = false) => Assert.IsType<HordeInfoPopup>(HordeInfoPopup.Show(GameContext.Of(Kethrune.Core.GameServices.Registry), Event, onWorldMap));

    /// <summary>
    /// The fill is the part of the span already covered: for 150 between 100 and 200 it is 50 / 100
    /// = 0.5. In the out-of-order row plain division would give -50 / -100 = 0.5, yet 1 is
    /// expected, so clamping a quotient is not enough to pass.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100, true, 0f)]      // nothing earned: empty
    [InlineData(150, 100, 200, true, 0.5f)] // half way between two thresholds
    [InlineData(100, 100, 200, true, 0f)]  // exactly on a threshold: the next span starts empty
    [InlineData(300, 300, 0, false, 1f)]   // at the last threshold: full, not negative
    [InlineData(450, 300, 0, false, 1f)]   // past the last threshold: full, not negative
    [InlineData(40, 0, 0, false, 0f)]      // no table at all: empty, not NaN
    [InlineData(250, 300, 200, true, 1f)]  // a table out of order never leaves 0..1
    public void TheThresholdBarStaysBetweenEmptyAndFull(double value, double previous, double next, bool hasNext, float fill)
    {
        float f = HordeInfoTab.ThresholdFill(value, previous, next, hasNext);
        Assert.False(float.IsNaN(f));
        Assert.Equal(fill, f, 3);
    }

    [Fact]
    public void ARecordWithoutRunTotalsGainsBothAtZeroAndShowsTheFirstThresholdWithAnEmptyBar()
    {
        // The dictionary is kept in hand because opening the page is expected to add the two
        // missing totals to this very object.
        var extra = new Dictionary<string, object?>();
        Joined("active", extra);
        var popup = Open();
        // Convert.ToInt32 accepts whichever number type was boxed, and the indexer throws if the
        // page did not add the entry.
        Assert.Equal(0, Convert.ToInt32(extra[HordeInfoTab.BEST_CURRENCY_RUN]));
        Assert.Equal(0, Convert.ToInt32(extra[HordeInfoTab.TOTAL_CURRENCY_EARNED]));
        Assert.Equal("0", popup.Tab!.RightRewardHeaderValue!.text);
        Assert.Equal("100", popup.Tab.RightRewardObjectiveText!.text);
        Assert.Equal(0f, popup.Tab.RewardFill);
        Assert.Equal(Key, popup.ItemRequirementEntityId);
        Assert.Equal("e_map_horde_i", popup.MapName);
    }

    /// <summary>
    /// A total of 150 lies between 100 and 200, so 200 is announced with the bar at 0.5. At 300 and
    /// beyond no threshold is left, so the text is empty and the bar full.
    /// </summary>
    [Theory]
    [InlineData(150.0, "200", 0.5f)]
    [InlineData(300.0, "", 1f)]
    [InlineData(900.0, "", 1f)]
    public void TheEventTotalPlacesTheNextThresholdAndFillsTheBar(double total, string next, float fill)
    {
        Joined("active", new Dictionary<string, object?> { ["totalCurrencyEarned"] = total });
        var tab = Open().Tab!;
        Assert.Equal(next, tab.RightRewardObjectiveText!.text);
        Assert.Equal(fill, tab.RewardFill, 3);
        // Past the last threshold there is no reward to show.
        Assert.Equal(next.Length > 0, tab.RightRewardIcon!.Children.Any());
        // The fill is also checked on the drawn bar, whose clip width is the same 0 to 1 fraction.
        Assert.Equal(fill, tab.RewardBarFill!.ClipRect.Width, 3);
    }

    [Fact]
    public void WithoutKeysTheEnterButtonOffersOneAndWithAKeyItEntersAgain()
    {
        Joined("active", null);
        var popup = Open();
        var tab = popup.Tab!;
        // The button is judged by the message it is wired to and is never pressed, so no key is
        // spent and no battle starts.
        Assert.Equal(nameof(HordeInfoPopup.OnNoConsumeItemClicked), tab.GoButton!.messageName);
        Assert.True(tab.NextKeyContainer!.ActiveSelf);
        Assert.False(tab.AvailableContainer!.ActiveSelf);
        _s.Player.GrantResource(Key, 1);
        // No frame is stepped here, so Sync is called directly to make the tab take up the new key
        // count.
        tab.Sync();
        Assert.Equal(nameof(HordeInfoPopup.OnGoNowClicked), tab.GoButton.messageName);
        Assert.True(tab.AvailableContainer.ActiveSelf);
        Assert.False(tab.NextKeyContainer.ActiveSelf);
    }

    [Fact]
    public void FromTheWorldMapTheEnterButtonFightsAtOnce()
    {
        Joined("active", null);
        _s.Player.GrantResource(Key, 2);
        // A key is in hand as in the test above, so the world map flag alone turns OnGoNowClicked
        // into OnEnterClicked.
        Assert.Equal(nameof(HordeInfoPopup.OnEnterClicked), Open(onWorldMap: true).Tab!.GoButton!.messageName);
    }

    [Fact]
    public void AnEventOverShowsItEndedHidesTheKeyCountdownTheEnlistAndTheNextThresholdAndKeepsTheButton()
    {
        Joined("over", null);
        var tab = Open().Tab!;
        // The expected text goes through the same lookup as the page's, so the test does not
        // depend on the wording or the language.
        Assert.Equal(Kethrune.Core.QZ.Loc("motd_ended", "General"), tab.TimeLeft!.text);
        Assert.False(tab.NextKeyContainer!.ActiveSelf);
        Assert.False(tab.EnlistButton!.ActiveSelf);
        // With no total earned the next threshold would be 100, so it is the ended status that
        // hides it, not a finished table.
        Assert.False(tab.RightRewardObjectiveText!.gameObject.ActiveSelf);
        Assert.False(tab.RightRewardIcon!.ActiveSelf);
        // With no key and the event over, the button is not turned into a key offer.
        Assert.Equal(nameof(HordeInfoPopup.OnGoNowClicked), tab.GoButton!.messageName);
    }

    [Fact]
    public void OnlyAHordeEventHasThisPage()
    {
        // Show answers null both for an event of another type and for an id that has no template.
        // Callers must expect null instead of an exception.
        Assert.Null(HordeInfoPopup.Show(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_pvp_i", false));
        Assert.Null(HordeInfoPopup.Show(GameContext.Of(Kethrune.Core.GameServices.Registry), "e_events_missing", false));
    }
}
