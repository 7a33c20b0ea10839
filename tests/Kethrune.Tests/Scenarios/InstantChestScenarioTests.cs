using Kethrune.Dungeon;
using Kethrune.Dungeon.End;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The resistance's map walked by taps to its instant chest: the chest opens on the spot, shows each reward with its
/// icon and amount, the wallet holds what the server paid and the event's run tally counts the marks. With
/// KETHRUNE_SHOTS set, in a window ("instant-chest-NN-*.png").
/// </summary>
[LongScenario]
public sealed class InstantChestScenarioTests : IDisposable
{
    private static readonly DateTimeOffset Running = new(2026, 1, 7, 2, 0, 0, TimeSpan.Zero);
    private const string Event = "e_events_marsh_resistance", MapName = "e_map_event_marsh_resistance";
    private const string Marks = "e_resource_event_resistance_marks", Coin = "e_resource_coin";
    private readonly OffsetClock _clock = new() { Offset = Running - DateTimeOffset.UtcNow };
    private readonly LocalServerGame _game;

    public InstantChestScenarioTests() => _game = new LocalServerGame("kethrune-instant-chest-", () => CoreTestState.Reset(), clock: _clock);

    public void Dispose() => _game.Dispose();

    private double Stored(string path) => EventRunSteps.Stored(_game, path);

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheInstantChestOpensWhereItStandsAndPaysWhatTheServerPays(string language)
    {
        _game.RunOnlyEvents(Event);
        _game.WalkTutorialMapThenRestart();
        SpeakIn(language);
        using var p = new ScenarioDriver("instant-chest-");
        var map = WorldMapFromTown(p);
        var page = EventRunSteps.PageFromTheMap(p, map, Event);
        p.Tap(page.GoButton!.gameObject);
        p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true, CurrentMap.MapName: MapName } && DoorsOpen, "the resistance's map", 60);
        var board = Active<DungeonExplorerScene>()!;
        var player = GameState.Player!;

        // The chest behind the first fight gives its 40 coins, then its 40 marks, one reward at a time.
        var shown = new List<(string Id, string Name)>();
        double runTally = 0, mapTally = 0;
        board = Walk(p, board, chestReward: chest =>
        {
            if (shown.Count == 0)
            {
                runTally = player.GetCounterValue("genericEventCurrencyRun");
                mapTally = board.CurrentMap!.GetTrackedResource(Marks);
            }
            p.Wait(0.3f);
            string id = chest.ThisGrant!.GetEntityTemplateId()!;
            shown.Add((id, chest.ItemNameText!.text));
            p.Shot(language + "-chest-" + id.Replace("e_resource_", "", StringComparison.Ordinal));
            Assert.Empty(p.RawKeys());
            Assert.Equal(RewardTexts.Amount(id, 40), chest.ItemNameText.text);
            Assert.DoesNotContain("e_resource", chest.ItemNameText.text);
            Assert.NotEmpty(DrawnUnder(p, chest.ChestItemIcon!));
            Assert.NotEmpty(DrawnUnder(p, chest.ChestFx!));
            if (id == Marks)
            {
                // The run's event tally and the map's finds count the chest's marks.
                Assert.Equal(runTally + 40, player.GetCounterValue("genericEventCurrencyRun"));
                Assert.Equal(mapTally + 40, board.CurrentMap!.GetTrackedResource(Marks));
            }
        });
        Assert.Equal(new[] { Coin, Marks }, shown.Select(s => s.Id));
        Assert.True(board.Won, "the resistance's map was not won");

        // The server paid the chest once, as the device showed it: the run's marks are the fights' 160 and the chest's 40.
        p.Until(() => Stored("$.wallet." + Marks) == 200, "the server's marks", 30);
        Assert.Equal(Stored("$.wallet." + Marks), player.GetResourceValue(Marks));
        ThroughTheEnd(p);
        p.Until(() => PopupManager.Instance.CurrentPopup != null || Active<DungeonExplorerScene>() == null, "the board to give way", 30);
        p.Until(() => Stored("$.wallet." + Coin) == player.GetResourceValue(Coin), "the wallet to agree with the server", 30);
    }
}
