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

/// <summary>The sunken vault played on its map, in both languages.</summary>
[LongScenario]
public sealed class VaultEventPlayedTests : EventsPlayedScenario
{
    [Theory]
    // the event, its mission and map, its currency and what one run of its map earns of it, hours from the pinned clock
    // to its run's results and to its next run, the player's language
    [InlineData("e_events_sunken_vault", "e_mission_event_sunken_vault", "e_map_event_sunken_vault", "e_resource_event_vault_marks", 160, 96, 120, "EN")]
    [InlineData("e_events_sunken_vault", "e_mission_event_sunken_vault", "e_map_event_sunken_vault", "e_resource_event_vault_marks", 160, 96, 120, "DE")]
    public void AMapEventEarnsItsCurrencyByFightingAndPaysEachThresholdOncePerRun(string eventId, string mission, string mapName, string currency, int earned, int results, int nextRun, string language) =>
        PlayAMapEvent(eventId, mission, mapName, currency, earned, results, nextRun, language);
}
