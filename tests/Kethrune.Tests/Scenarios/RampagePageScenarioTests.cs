/*
 * Plays two event pages over the world map against a local server, checking what the page shows,
 * what the device holds and what the server has stored. Each test walks the tutorial map and
 * restarts, writes the wallet straight into the server's database, and only then creates the
 * driver, so the game it plays begins from those amounts. From there it goes from town to map,
 * waits for the event's button, opens a page through navigation and reads the current popup. Both
 * tests lean on the shared clock and server set up per instance, and both end by requiring that
 * the game counted no panic.
 */
using Kethrune.App;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Events.Runs;
using Kethrune.Events.Screens;
using Kethrune.Heroes.Reveal;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.WorldMap;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The rampage's own pages over the world map: both show the heroes its pack collects, and with no rampage key left
/// the page's go button sells one, after which the map is entered at once with the key paid once on both sides.
/// With KETHRUNE_SHOTS set, in a window ("rampage-NN-*.png").
/// </summary>
public sealed class RampagePageScenarioTests : IDisposable
{
    private const string Rampage = "e_events_ember_rampage", Key = "e_resource_rampage_key", Gems = "e_resource_premiumgem";
    private static readonly DateTimeOffset Running = new(2026, 1, 7, 2, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The offset is the distance from the real time to Running, so the events are judged at a
    /// chosen moment whenever the test is run. As a field initializer it is set before the
    /// constructor body hands the clock to the game.
    /// </summary>
    private readonly OffsetClock _clock = new() { Offset = Running - DateTimeOffset.UtcNow };
    private readonly LocalServerGame _game;

    public RampagePageScenarioTests() => _game = new LocalServerGame("kethrune-rampage-", () => CoreTestState.Reset(), clock: _clock);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Reads one number from the server's saved state, not from the device. The path is pasted into
    /// the query, so it must be a plain JSON path such as "$.wallet." followed by a resource name.
    /// </summary>
    private double Stored(string path)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json_extract(state_json, '" + path + "') FROM player_state;";
        return Convert.ToDouble(command.ExecuteScalar() ?? 0.0, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Counts the journal's batch requests that mention startMap. A batch is counted once however
    /// many calls it holds, and the total includes earlier starts, so it only means something
    /// against a count taken before.
    /// </summary>
    private int Starts() => _game.Server.Journal.Entries("api/batch").Count(e => e.Body.Contains("\"startMap\"", StringComparison.Ordinal));

    private static void Looked(ScenarioDriver p, string shot)
    {
        // Time has to pass before the texts are checked and the picture is taken, since a popup
        // that has only just become current may not have been drawn yet.
        p.Wait(0.6f);
        Assert.Empty(p.RawKeys());
        p.Shot(shot);
    }

    /// <summary>The collection opened from a page shows the rampage pack's heroes; closing it goes back to the page.</summary>
    private static void SeeCollection<TPage>(ScenarioDriver p, GameButton button, string shot) where TPage : PopupBehavior
    {
        p.Tap(button.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is CardCollectionPopup, "the rampage's hero collection");
        // The page must still be open beneath the collection: Single below fails if it was closed
        // or opened twice.
        var collection = (CardCollectionPopup)PopupManager.Instance.CurrentPopup!;
        // Drawn in front of the page it was opened from (smaller depth is nearer).
        var page = PopupManager.Instance.Popups.OfType<TPage>().Single();
        Assert.True(collection.transform.Position.Z < page.transform.Position.Z);
        Assert.Equal(EventsPopup.RAMPAGE_PACK, collection.CardPackId);
        Assert.False(collection.IsPreview);
        Assert.Equal(4, collection.CardsInCollection.Count);
        Assert.NotNull(collection.characterAnimationComponent);
        Looked(p, shot);
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is TPage, "back on the page");
    }

    [Fact]
    public void TheRampagesPagesShowItsCollectionAndSellAKeyThatEntersAtOnce()
    {
        _game.WalkTutorialMapThenRestart();
        using (var connection = _game.Server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // Key count and key ticker are set in one update. The ticker's 9e15 is far beyond the
            // present Unix time in milliseconds, about 1.8e12, and the test needs the count to
            // stay at 0 until a key is bought.
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + Key + "', 0, '$.tickers." + Key + "', 9e15);";
            command.ExecuteNonQuery();
        }
        using var p = new ScenarioDriver("rampage-");
        var map = WorldMapFromTown(p);
        p.Until(() => map.EventButtonIds.Contains(Rampage), "the rampage's button", 60);
        var player = GameState.Player!;
        Assert.Equal(0, player.GetResourceValue(Key, true));

        // The run page: the collection button beside the keys' countdown.
        Assert.True(GameServices.Get<INavigation>().Open(ScreenNames.EventRunPage, new EventScreenRequest(Rampage, true)));
        p.Until(() => PopupManager.Instance.CurrentPopup is EventRunPage, "the rampage's run page");
        var runPage = (EventRunPage)PopupManager.Instance.CurrentPopup!;
        Assert.True(runPage.CollectionButton!.gameObject.ActiveInHierarchy);
        // The event's painted icon from the events' art package marks the page.
        Assert.NotNull(runPage.EventIcon);
        Looked(p, "run-page");
        Assert.Contains(EventsTabPopup.Loc("events_collection_button"), p.Texts());
        SeeCollection<EventRunPage>(p, runPage.CollectionButton, "run-page-collection");
        // The map is left without a popup before the next page opens, so the waits that follow
        // can't be met by this one.
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the run page closed");

        // The event's own page: the collection too, and with no key its go button offers one.
        Assert.True(GameServices.Get<INavigation>().Open(EventsPopup.NAME, new EventScreenRequest(Rampage, true)));
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsPopup, "the rampage's own page");
        var page = (EventsPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(Key, page.ItemRequirementEntityId);
        Assert.NotNull(page.EventIcon);
        Assert.True(page.NeedsKey);
        Assert.True(page.Keys!.NextKeyContainer!.ActiveSelf);
        Looked(p, "own-page");
        SeeCollection<EventsPopup>(p, page.CollectionButton!, "own-page-collection");

        // Both baselines are taken before the first tap and serve the declined purchase as well as
        // the completed one.
        double gems = Stored("$.wallet." + Gems);
        int starts = Starts();
        // Looks the popup up afresh on each call and gives null while another popup is on top, so
        // the waits can poll it.
        OutOfResourcePopupBehavior? Oor() => PopupManager.Instance.CurrentPopup as OutOfResourcePopupBehavior;
        // Not buying leaves the page as it was: nothing taken, nothing started.
        p.Tap(page.GoButton!.gameObject);
        p.Until(() => Oor()?.CloseButtonGo != null, "the key's purchase");
        Looked(p, "buy-key");
        p.Tap(Oor()!.CloseButtonGo!);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsPopup, "the page again");
        Assert.Equal(starts, Starts());
        Assert.Equal(gems, Stored("$.wallet." + Gems));

        // Buying enters the rampage's map at once: one key bought and paid, once, on both sides.
        p.Tap(page.GoButton!.gameObject);
        p.Until(() => Oor()?.OkButtonGO != null, "the key's purchase again");
        // The price is read while the purchase popup is still open, because the gem checks after
        // the map has loaded need it.
        int price = Oor()!.PremiumCurrencyRequired;
        // A price of 0 would let the gem checks below pass without anything having been paid.
        Assert.True(price > 0 && gems >= price);
        p.Tap(Oor()!.OkButtonGO!);
        p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true, CurrentMap.MapName: "e_map_event_ember_rampage" } && DoorsOpen, "the rampage's map", 60);
        // Calls may still be on their way when the map is drawn, so they are settled before the
        // server's state is read.
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        Assert.Equal(EventRunEntry.Outcome.Started, page.LastOutcome);
        Assert.Equal(starts + 1, Starts());
        // The key goes 0 + 1 - 1 = 0. A key bought twice would leave 1 here, and a second start
        // would show in the count above.
        Assert.Equal(0, Stored("$.wallet." + Key));
        Assert.Equal(gems - price, Stored("$.wallet." + Gems));
        Assert.Equal(0, player.GetResourceValue(Key, true));
        Assert.Equal(gems - price, player.GetResourceValue(Gems));
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    [Fact]
    public void TheBountysOwnPageShowsItsHuntsFiguresAndItsButtons()
    {
        const string Bounty = "e_events_hunters_bounty", Sigils = "e_resource_bounty3";
        _game.WalkTutorialMapThenRestart();
        using (var connection = _game.Server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // Only the sigils are set; 30 is chosen to fall between the prizes at 25 and 50.
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + Sigils + "', 30);";
            command.ExecuteNonQuery();
        }
        using var p = new ScenarioDriver("bounty-page-");
        var map = WorldMapFromTown(p);
        p.Until(() => map.EventButtonIds.Contains(Bounty), "the bounty's button", 60);
        Assert.Equal(30, GameState.Player!.GetResourceValue(Sigils));
        Assert.True(GameServices.Get<INavigation>().Open(EventsPopup.NAME, new EventScreenRequest(Bounty, true)));
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsPopup, "the bounty's own page");
        var page = (EventsPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal("BountyInfoContainer", EventsPopup.PanelOf(page.EventObj!));
        Assert.NotNull(page.EventIcon);
        var tab = page.BountyTab!;
        // The run page's figures: 30 sigils, the next prize at 50 (the table is 25, 50, 90, 150), the bar a fifth of the way.
        Assert.Equal(EventsTabPopup.Number(30), tab.RightRewardHeaderValue!.text);
        Assert.Equal(EventsTabPopup.Number(50), tab.RightRewardObjectiveText!.text);
        Assert.Equal(50, tab.ShownThreshold);
        // The bar runs from the prize already reached to the next one: (30 - 25) / (50 - 25) =
        // 0.2. Measured from zero it would be 30 / 50 = 0.6. The last argument compares to three
        // decimals.
        Assert.Equal(0.2f, tab.RewardBarFill!.ClipRect.Width, 3);
        Assert.NotEmpty(tab.LeftAnnounceTextHeader!.text);
        // The page asks for the bounty's key, a different resource from the sigils that fill the
        // bar.
        Assert.Equal("e_resource_bounty3_key", page.ItemRequirementEntityId);
        Looked(p, "page");
        Assert.Contains(EventsTabPopup.Loc("events_rules_button"), p.Texts());
        p.Tap(page.BountyInfoContainer!.Find("Buttons/RulesButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventRulesPopup, "the bounty's rules");
        Looked(p, "rules");
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsPopup, "the bounty's page again");
        Assert.Equal(0, GameBootstrap.PanicCount);
    }
}
