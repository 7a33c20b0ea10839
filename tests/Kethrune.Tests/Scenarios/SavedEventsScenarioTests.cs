using System.Text.Json.Nodes;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.WorldMap;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A player saved before an event was added to the content: loading joins the new event beside the saved ones, whose
/// records stay as they were, and the world map's column shows its button. With KETHRUNE_SHOTS set, pictures.
/// </summary>
public sealed class SavedEventsScenarioTests : IDisposable
{
    // A Wednesday inside a run of both sample guild events.
    private static readonly DateTimeOffset Running = new(2026, 1, 7, 12, 0, 0, TimeSpan.Zero);
    private readonly OffsetClock _clock = new() { Offset = Running - DateTimeOffset.UtcNow };
    private readonly LocalServerGame _game;
    private const string Portal = "e_events_guild_portal", Assault = "e_events_guild_assault";

    public SavedEventsScenarioTests() => _game = new LocalServerGame("kethrune-savedevents-", () => CoreTestState.Reset(), clock: _clock);

    public void Dispose() => _game.Dispose();

    private JsonObject StoredEvents()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json_extract(state_json, '$.events') FROM player_state;";
        return JsonNode.Parse((string)command.ExecuteScalar()!)!.AsObject();
    }

    [Fact]
    public void AnEventAddedSinceThePlayerWasSavedIsJoinedBesideTheSavedOnes()
    {
        _game.WalkTutorialMapThenRestart();
        // The player as saved before the portal event came: no record of it, and the assault's with its own progress.
        var saved = StoredEvents();
        Assert.NotNull(saved[Assault]);
        saved.Remove(Portal);
        saved[Assault]!["extraData"] = new JsonObject { ["streakLevel"] = 7 };
        var before = saved.Select(e => e.Key).ToList();
        using (var connection = _game.Server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.events', json($e));";
            command.Parameters.AddWithValue("$e", saved.ToJsonString());
            Assert.Equal(1, command.ExecuteNonQuery());
        }

        using var p = new ScenarioDriver("savedevents-");
        TownPastItsFirstVisit(p);
        p.Until(() => GameServices.Get<Kethrune.Contracts.IEventsManager>().HasLoadedEvents && GameState.Player!.GetActiveEvents().Contains(Portal), "the new event joined");
        var player = GameState.Player!;
        // The saved events are all still there, the assault's progress with them, on the device and on the server.
        Assert.All(before, id => Assert.Contains(id, player.m_events.Keys));
        Assert.Equal(7, Kethrune.Player.JsonValues.ToDouble(player.CurrentEvents[Assault].ExtraData?.GetValueOrDefault("streakLevel")));
        var stored = StoredEvents();
        Assert.Equal("active", (string?)stored[Portal]?["status"]);
        Assert.Equal(7, (double)stored[Assault]!["extraData"]!["streakLevel"]!);

        var map = WorldMapFromTown(p);
        p.Until(() => map.EventButtonIds.Contains(Portal) && map.EventButtons[map.EventButtonIds.IndexOf(Portal)].gameObject.ActiveSelf, "the new event's button on the world map", 30);
        Assert.Contains(map.EventButtonIds, id => id == Assault);
        p.Wait(1f);
        Assert.Empty(p.RawKeys());
        p.Shot("worldmap-column");
    }
}
