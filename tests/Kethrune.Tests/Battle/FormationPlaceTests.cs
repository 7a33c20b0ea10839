/*
 * Sends a line-up with one impossible place to the device and to the server's replay, and checks
 * that both field the same heroes. The device side changes the deck, then sets up a real map
 * battle from it; the server side gets a stored record holding the same line-up and is asked for
 * its squad's health figures. The two are compared as sorted lists of entity ids.
 */
using System.Text.Json.Nodes;
using Kethrune.Battle.Scene;
using Kethrune.Content;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Battle;

/// <summary>
/// A hero put on a place the squad's formation lacks takes no place: the device fights without it, as the stored
/// squad loads and as the server's replay fights the line-up it stores. The device is the program's own.
/// </summary>
public sealed class FormationPlaceTests : IDisposable
{
    private readonly DeviceAgainstReplay _both = new("kethrune-formation-place-");

    public void Dispose() => _both.Dispose();

    [Fact]
    public void A_hero_on_a_place_the_formation_lacks_stays_on_the_bench_and_neither_side_fights_it()
    {
        // Card h2 starts on the bench, while c1 and h1 hold places 0 and 1.
        var record = new JsonObject
        {
            ["bench"] = new JsonArray(StartingState.Card("e_3021_emberreachgoblin_clr_c1_1", "h2")),
            ["squad"] = new JsonObject
            {
                ["primaryCommanderId"] = "c1", ["squadConfigurationEntityId"] = "e_squad_configuration_tier_8",
                ["slots"] = new JsonArray(new JsonObject { ["entityId"] = "c1", ["slotIndex"] = 0 }, new JsonObject { ["entityId"] = "h1", ["slotIndex"] = 1 }),
                ["cards"] = new JsonArray(StartingState.Card("e_0001_kethrune_war_h1_1", "c1"), StartingState.Card("e_3007_runewooddwarf_kni_c1_1", "h1")),
            },
        };
        var deck = _both.OnTheDevice(record);
        // Index 99 is the place the formation lacks, so h2 has to stay on the bench while the
        // other two keep their places.
        deck.ChangeSquadLineup(new Dictionary<string, int> { ["c1"] = 0, ["h1"] = 1, ["h2"] = 99 });
        Assert.DoesNotContain(deck.Squad.Slots, s => s.EntityId == "h2");
        Assert.Contains(deck.Bench, c => c.GetKethruneEntityId() == "h2");

        // The server stores the line-up as sent and replays it.
        var stored = record.DeepClone().AsObject();
        // The edits go into a clone, so the record given to the device keeps its two cards.
        var squad = stored["squad"]!.AsObject();
        squad["cards"]!.AsArray().Add(StartingState.Card("e_3021_emberreachgoblin_clr_c1_1", "h2"));
        squad["slots"]!.AsArray().Add(new JsonObject { ["entityId"] = "h2", ["slotIndex"] = 99 });
        // The figures are keyed by entity id, so the keys alone tell which heroes the replay
        // fields.
        var onServer = _both.Replay().SquadMaxHp(stored).Keys.Order(StringComparer.Ordinal);

        var content = _both.Game.Server.Content;
        var encounter = MapGenerator.FromLayout("e_map_m1_d1", content.ComponentOf("e_map_m1_d1", "Map")!["Layout"]!.AsObject(), content, 0)["nodes"]!.AsArray()
            .OfType<JsonObject>().Select(n => n["data"] as JsonObject).First(d => d?["squad"] is JsonObject)!;
        var game = _both.Context;
        var request = MapBattle.Create(game, MapEncounter.FromData(game, ContentTestState.Obj(encounter.ToJsonString())), deck.Squad)!;
        request.SetUp();
        var onDevice = request.Engine.PlayerTeam!.Slots.Where(s => !s.Minion).Select(s => s.EntityId!).Order(StringComparer.Ordinal);
        // Naming the expected ids first keeps the next check from passing when both sides are
        // wrong in the same way.
        Assert.Equal(["c1", "h1"], onDevice);
        Assert.Equal(onDevice, onServer);
    }
}
