using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.WorldMap;
using Kethrune.Engine;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>The town and the world map ask the server for the active events each time they show, as the player walks between them.</summary>
public sealed class EventsRefreshScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-events-refresh-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private int EventQueries() => _game.Server.Journal.Entries().Count(e => e.Body.Contains("getActiveEvents", StringComparison.Ordinal));

    [Fact]
    public void EachShowingOfTheTownAndTheWorldMapRefreshesTheEvents()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("events-refresh-");
        TownPastItsFirstVisit(p);
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, "the town's calls");
        int inTown = EventQueries();
        Assert.True(inTown >= 2, "start-up and the town's showing asked " + inTown + " times");

        var map = WorldMapFromTown(p);
        p.Until(() => EventQueries() > inTown, "the world map's refresh");
        Assert.True(map.MissionsPlaced);
        int onMap = EventQueries();

        p.Press(Key.Escape);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town again", 60);
        p.Until(() => EventQueries() > onMap, "the town's refresh");
        // The refreshed reply is taken: the events service has loaded it.
        p.Until(() => GameServices.Get<Kethrune.Contracts.IEventsManager>().HasLoadedEvents, "the refreshed events");
    }
}
