using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// An event mission's map opened from its flag on the world map: its details show the event's icon from the event's
/// package beside the story. With KETHRUNE_SHOTS set, in a window ("event-map-details-NN-*.png").
/// </summary>
[LongScenario]
public sealed class EventMapDetailsScenarioTests : IDisposable
{
    private static readonly DateTimeOffset Running = new(2026, 1, 7, 2, 0, 0, TimeSpan.Zero);
    private const string Event = "e_events_sunken_vault", Mission = "e_mission_event_sunken_vault", MapName = "e_map_event_sunken_vault";
    private readonly OffsetClock _clock = new() { Offset = Running - DateTimeOffset.UtcNow };
    private readonly LocalServerGame _game;

    public EventMapDetailsScenarioTests() => _game = new LocalServerGame("kethrune-event-map-details-", () => CoreTestState.Reset(), clock: _clock);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AnEventMapsDetailsShowTheEventsIconFromItsPackage(string language)
    {
        _game.RunOnlyEvents(Event);
        _game.WalkTutorialMapThenRestart();
        SpeakIn(language);
        using var p = new ScenarioDriver("event-map-details-");
        var map = WorldMapFromTown(p);
        var details = OpenDetails(p, map, Mission, MapName);
        p.Wait(0.5f);
        p.Shot(language + "-vault-details");
        Assert.Empty(p.RawKeys());
        var icon = details.Icon?.GetComponent<SpriteRenderer>();
        Assert.Equal(("sunken_vault_icon", "Events-General"), (icon?.SpriteName, icon?.Collection));
        Assert.NotEmpty(DrawnUnder(p, details.Icon!));
        Assert.True(details.IconFlavorText!.gameObject.ActiveInHierarchy);
    }
}
