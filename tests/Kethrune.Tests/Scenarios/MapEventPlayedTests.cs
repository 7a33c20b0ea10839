using Kethrune.Content;
using Kethrune.Dungeon;
using Kethrune.Events.Runs;
using Kethrune.Events.Screens;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>The resistance and the rampage played on their maps.</summary>
[LongScenario]
public sealed class MapEventPlayedTests : EventsPlayedScenario
{
    [Theory]
    // the event, its mission and map, its currency and what one run of its map earns of it, hours from the pinned clock
    // to its run's results and to its next run, the player's language
    [InlineData("e_events_marsh_resistance", "e_mission_event_marsh_resistance", "e_map_event_marsh_resistance", "e_resource_event_resistance_marks", 200, 96, 120, "EN")]
    [InlineData("e_events_ember_rampage", "e_mission_event_ember_rampage", "e_map_event_ember_rampage", "e_resource_event_rampage_marks", 160, 120, 144, "DE")]
    public void AMapEventEarnsItsCurrencyByFightingAndPaysEachThresholdOncePerRun(string eventId, string mission, string mapName, string currency, int earned, int results, int nextRun, string language) =>
        PlayAMapEvent(eventId, mission, mapName, currency, earned, results, nextRun, language);
}
