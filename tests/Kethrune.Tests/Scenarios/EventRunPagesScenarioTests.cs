using Kethrune.Dungeon;
using Kethrune.Events.Runs;
using Kethrune.Events.Screens;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.WorldMap;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The run pages of the sample rampage, resistance and mission events from the world map's event buttons: the
/// rampage's map takes a rampage key and nothing else, the free resistance map takes no key, and leaving either opens
/// the event's report (earning by play is EventsPlayedScenario's). With KETHRUNE_SHOTS set, in a window ("event-runs-NN-*.png").
/// </summary>
public sealed class EventRunPagesScenarioTests : IDisposable
{
    private static readonly DateTimeOffset Running = new(2026, 1, 7, 2, 0, 0, TimeSpan.Zero);
    private static readonly string[] Keys = ["e_resource_rampage_key", "e_resource_event_vault_key", "e_resource_bounty3_key"];
    private readonly OffsetClock _clock = new() { Offset = Running - DateTimeOffset.UtcNow };
    private readonly LocalServerGame _game;

    public EventRunPagesScenarioTests() => _game = new LocalServerGame("kethrune-event-runs-", () => CoreTestState.Reset(), clock: _clock);

    public void Dispose() => _game.Dispose();

    private double Stored(string path) => EventRunSteps.Stored(_game, path);

    private Dictionary<string, double> StoredKeys() => Keys.ToDictionary(k => k, k => Stored("$.wallet." + k));

    [Fact]
    public void TheRampageTakesItsOwnKeyTheResistanceNoneAndItsReportShowsTheServersPrizes()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("event-runs-");
        var map = WorldMapFromTown(p);
        p.Until(() => new[] { "e_events_ember_rampage", "e_events_marsh_resistance", "e_events_sunken_vault" }.All(map.EventButtonIds.Contains), "the events' buttons", 60);

        // The mission's button leads to its flag on the board: the first tap centres it, the next shows its map; it
        // starts nothing itself.
        int starts = _game.Server.Journal.Entries("api/batch").Count(e => e.Body.Contains("\"startMap\"", StringComparison.Ordinal));
        var vault = map.EventButtons[map.EventButtonIds.IndexOf("e_events_sunken_vault")].gameObject;
        for (int tries = 0; !map.NodesLoadedOnMap.Any(n => n.Name == "e_map_event_sunken_vault"); tries++)
        {
            Assert.True(tries < 6, "the mission's button does not lead to its map");
            p.Tap(vault);
            p.Wait(1.5f);
        }
        p.Shot("mission-flag");
        Assert.Empty(p.RawKeys());
        Assert.Equal(WorldMapScene.NAME, p.ActiveScene);
        Assert.Equal(starts, _game.Server.Journal.Entries("api/batch").Count(e => e.Body.Contains("\"startMap\"", StringComparison.Ordinal)));

        // The rampage's page counts rampage keys; entering takes one of them and no other event's key.
        var rampage = EventRunSteps.PageFromTheMap(p, map, "e_events_ember_rampage");
        p.Shot("rampage-page");
        Assert.Empty(p.RawKeys());
        Assert.True(rampage.AvailableContainer!.ActiveSelf);
        var before = StoredKeys();
        Assert.Equal(3, before["e_resource_rampage_key"]);
        Assert.Contains("3", rampage.AvailableText!.text, StringComparison.Ordinal);
        p.Tap(rampage.GoButton!.gameObject);
        p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true, CurrentMap.MapName: "e_map_event_ember_rampage" } && DoorsOpen, "the rampage's map", 60);
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        var after = StoredKeys();
        Assert.All(Keys, k => Assert.Equal(before[k] - (k == "e_resource_rampage_key" ? 1 : 0), after[k]));
        Assert.Equal(2, GameState.Player!.GetResourceValue("e_resource_rampage_key", true));
        EventRunSteps.Leave(p, Active<DungeonExplorerScene>()!);
        // Its report comes as any map event's does: left before a fight, nothing earned and nothing paid.
        p.Until(() => PopupManager.Instance.CurrentPopup is GenericEventEndSequence { Answered: true } && Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the rampage's report", 60);
        Assert.Empty(((GenericEventEndSequence)PopupManager.Instance.CurrentPopup!).Rewards);
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the rampage's report closed");
        map = Active<WorldMapScene>()!;

        // Tried once, the rampage's next attempt costs its retry price in gems besides the key.
        var again = EventRunSteps.PageFromTheMap(p, map, "e_events_ember_rampage");
        Assert.Equal(25, again.RetryPrice);
        Assert.Contains("25", again.ButtonText!.text, StringComparison.Ordinal);
        p.Shot("rampage-again");
        Assert.Empty(p.RawKeys());
        p.Tap(again.gameObject.Find("CloseButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the rampage's page closed");

        // The resistance is free: its map takes no key; leaving it before a fight opens its report with nothing paid.
        var resistance = EventRunSteps.PageFromTheMap(p, map, "e_events_marsh_resistance");
        p.Shot("resistance-page");
        Assert.Empty(p.RawKeys());
        Assert.False(resistance.AvailableContainer!.ActiveSelf || resistance.NextKeyContainer!.ActiveSelf);
        double gems = Stored("$.wallet.e_resource_premiumgem");
        p.Tap(resistance.GoButton!.gameObject);
        p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true, CurrentMap.MapName: "e_map_event_marsh_resistance" } && DoorsOpen, "the resistance's map", 60);
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        Assert.Equal(after, StoredKeys());
        // The resistance's overlay counts its marks over the board.
        var hud = Active<DungeonExplorerScene>()!.gameObject.GetComponentInChildren<GenericEventHUD>();
        Assert.NotNull(hud);
        Assert.Equal("0", hud!.EventCurrency!.Value!.text);
        Assert.NotNull(hud.PromoIcon);
        Assert.False(hud.ProgressPanel!.ActiveSelf);
        p.Wait(0.5f);
        p.Shot("resistance-map");
        Assert.Empty(p.RawKeys());
        EventRunSteps.Leave(p, Active<DungeonExplorerScene>()!);
        GenericEventEndSequence? End() => PopupManager.Instance.CurrentPopup as GenericEventEndSequence;
        p.Until(() => End() is { Answered: true } && Active<WorldMapScene>() != null && DoorsOpen, "the resistance's report", 60);
        var end = End()!;
        p.Wait(1f);
        p.Shot("resistance-report");
        Assert.Empty(p.RawKeys());
        Assert.Empty(end.Rewards);
        Assert.Equal(gems, Stored("$.wallet.e_resource_premiumgem"));
        Assert.Equal(EventsTabPopup.Number(0), end.TotalEventValue!.text);
        // A free event offers no next map and no keys.
        Assert.False(end.NextMapButton!.ActiveSelf);
        Assert.False(end.AvailableContainer!.ActiveSelf || end.NextKeyContainer!.ActiveSelf);
        Assert.True(end.EnlistButton!.ActiveSelf);
        p.Tap(end.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");

        // The event ends while its map is walked: the run is left on its own and the report offers only the way back.
        map = Active<WorldMapScene>()!;
        resistance = EventRunSteps.PageFromTheMap(p, map, "e_events_marsh_resistance");
        p.Tap(resistance.GoButton!.gameObject);
        p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true, CurrentMap.MapName: "e_map_event_marsh_resistance" } && DoorsOpen, "the resistance's map again", 60);
        _clock.Offset += TimeSpan.FromDays(4);
        // Any answer of the server carries its clock.
        ServiceLocator.TransactionManager!.addTransaction(new Kethrune.Events.SettleEventRunTransaction("e_events_marsh_resistance"));
        // The bounty's next run has begun meanwhile: its last run's end popup and its results come first and are tapped away.
        var deadline = LocalServerGame.Deadline(60);
        while (!(End() is { Answered: true } && Active<WorldMapScene>() != null && DoorsOpen))
        {
            Assert.True(DateTime.UtcNow < deadline, "no report of the ended event; popup " + PopupManager.Instance.CurrentPopup?.PopupName + ", scene " + p.ActiveScene + ", doors " + DoorsOpen);
            if (PopupManager.Instance.CurrentPopup is EventsEndPopup ended && DoorsOpen) p.Tap(ended.gameObject.FindDeep("GoButton")!);
            else if (PopupManager.Instance.CurrentPopup is EventResultsPopup results && DoorsOpen) p.Tap(results.gameObject.FindDeep("OkButton")!);
            p.Wait(0.5f);
        }
        Assert.Null(GameState.Player!.CurrentMap);
        Assert.False(End()!.EnlistButton!.ActiveSelf);
        Assert.False(End()!.NextMapButton!.ActiveSelf);
    }
}
